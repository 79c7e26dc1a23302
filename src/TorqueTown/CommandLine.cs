/*
 * Turns the program's arguments into one object of settings, or into a one-line error. Parse first
 * looks for a leading "prefs" command, then walks the arguments once with a single index, which
 * its local helper moves on when an option takes a value. Values that name files go through
 * PathProblem before they are stored. The first mistake ends the walk with a null result, so a
 * caller never receives half-read settings. Nothing is carried out here: the object only records
 * what was asked, and a nullable property stays null when its option was not given.
 */
using System.Globalization;
using TorqueTown.Game.City.World;
using TorqueTown.Platform.Web;

namespace TorqueTown;

/// <summary>What the player or a test asked for on the command line.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Kept by hand next to Parse: an option added there does not show up here by itself. The text
    /// is a raw literal without interpolation, so $XDG_DATA_HOME is printed as written, and the
    /// indentation of the closing quotes is cut from each line.
    /// </summary>
    public const string Usage = """
        Usage: TorqueTown [options]
               TorqueTown prefs list | prefs get KEY | prefs set KEY VALUE   [--prefs PATH]

        Options:
          --prefs PATH        the progress store to use (default: $XDG_DATA_HOME/TorqueTown/prefs.db)
          --headless          run without a window (no graphics; every frame lasts 1/60 s)
          --frames N          run N frames, then exit
          --screenshot PATH   save the last frame as a PNG before exiting (window only)
          --window-size WxH   open a window at this size (default: as it was left; first 1280x720)
          --seed N            seed of the game's random numbers
          --scene NAME        start in this scene instead of the garage
          --script FILE       play the steps of FILE from the first frame
          --no-ads            never show an advertisement
          --autodrive         let the autopilot drive the level's checkpoints (tuning and tests)
          --time T            drive the city at this time of day: Day, Dusk or Night
          --audio-out FILE    write the game's sound to FILE as a 16-bit 48 kHz stereo WAV
                              (headless too: 800 frames of sound a frame)
          --promo-feed URL    the promotion feed of the "more games" panel (http, https or file address)
          --version           print the game's version
          --help              show this help

        Exit codes: 0 done, 1 a failed script, screenshot or save, 2 a mistake on the command line or in a
        script, 3 no display, 4 the game is already running with this save.
        """;

    /// <summary>The exit code when the progress of the session could not be saved.</summary>
    public const int SaveFailedExitCode = 1;

    /// <summary>The exit code when another running copy of the game holds the save.</summary>
    public const int SaveInUseExitCode = 4;

    /// <summary>
    /// Null when --prefs was not given. The text is kept as typed, so a relative path still depends
    /// on the working directory when it is used.
    /// </summary>
    public string? PrefsPath { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Null when no frame count was given, otherwise at least 1, since Parse refuses 0 and below.
    /// </summary>
    public int? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    /// <summary>The window's size in pixels, when given.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>
    /// Null means no seed was given, which keeps it apart from an explicit seed of 0. Negative
    /// seeds are allowed.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>
    /// Taken as typed: Parse does not check that a scene of this name exists.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>
    /// Parse checks only the form of this path, not that the file exists or can be read.
    /// </summary>
    public string? Script { get; private set; }

    /// <summary>The WAV that receives everything the mixer renders.</summary>
    public string? AudioOut { get; private set; }

    /// <summary>
    /// Parse sets this and reads on, so "--help --bogus" still ends in an error rather than in the
    /// help.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>--version: print the game's version and end.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>A test of the crash report (never in the usage): the frame on which the game throws.</summary>
    public int? CrashAtFrame { get; private set; }

    /// <summary>With <see cref="CrashAtFrame"/>: the exception is thrown on a worker thread instead of the game loop's.</summary>
    public bool CrashOnWorker { get; private set; }

    /// <summary>
    /// A test of the first frame's preparation (never in the usage): true ("--first-frame warmed") waits until the
    /// window has readied the first frame before handing it the game, false ("cold") has it ready nothing ahead.
    /// Without it, the window readies what it can while it would wait for the game anyway.
    /// </summary>
    public bool? WarmFirstFrame { get; private set; }

    public bool NoAds { get; private set; }

    public bool Autodrive { get; private set; }

    /// <summary>--time: the time of day every drive of the city runs at, when given.</summary>
    public TimeOfDay? Time { get; private set; }

    /// <summary>The address of another promotion feed, when given.</summary>
    public string? PromoFeed { get; private set; }

    /// <summary>"list", "get" or "set" for the store tool; null to play.</summary>
    public string? PrefsCommand { get; private set; }

    /// <summary>
    /// The words after the prefs command, in the order typed: the key first, then the value. After
    /// a successful Parse there are 0 for list, 1 for get and 2 for set, so they can be indexed
    /// without another check.
    /// </summary>
    public List<string> PrefsArguments { get; } = new();

    /// <summary>
    /// Both limits are inclusive and hold for each side by itself: 100x100 passes the lower one,
    /// 99x720 does not.
    /// </summary>
    private const int MinWindowSide = 100;
    /// <summary>
    /// Taken from the window host, so that the parser and the window share one upper limit.
    /// </summary>
    private const int MaxWindowSide = TorqueTown.Platform.Raylib.WindowHost.MaxSide;

    /// <summary>What is wrong with a path given to <paramref name="option"/>, in one line; null when it can be used.</summary>
    private static string? PathProblem(string option, string value)
    {
        // Has to come before GetFullPath, which throws on an empty path; here the message can name
        // the option instead.
        if (string.IsNullOrWhiteSpace(value))
        {
            return $"{option} needs a path, not an empty text";
        }
        if (value.Contains('\0', StringComparison.Ordinal))
        {
            return $"{option} needs a path without a NUL character";
        }
        string full;
        try
        {
            // Resolved only for the checks below; the caller goes on to store the text as typed.
            // An exception outside the filter is not turned into a message and leaves Parse.
            full = Path.GetFullPath(value);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} cannot use \"{value}\": {ex.Message}";
        }
        // The first test catches a trailing separator, as in "saves/". The second catches a path
        // that resolves to a root and so has no last part, as "/tmp/.." does on Linux.
        if (Path.EndsInDirectorySeparator(value) || string.IsNullOrEmpty(Path.GetFileName(full)))
        {
            return $"{option} needs the path of a file, and \"{value}\" names a folder";
        }
        // Only the screenshot has rules of its own. The ending is compared without regard to case,
        // so "shot.PNG" passes, and the folder test catches an existing folder that happens to be
        // called "shot.png".
        if (option == "--screenshot")
        {
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                return $"--screenshot saves a PNG: its path must end in .png, not \"{value}\"";
            }
            if (Directory.Exists(full))
            {
                return $"--screenshot needs the path of a file, and \"{value}\" is a folder";
            }
        }
        return null;
    }

    /// <summary>Reads the arguments; on a mistake, <paramref name="error"/> says what in one line.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        // Shared by the prefs prefix, the Value helper and the loop, which therefore has no start
        // value of its own: it begins at 0, or at 2 after "prefs list".
        var i = 0;
        // "prefs" counts only as the very first argument; anywhere later, without a prefs command,
        // it is refused as an unexpected argument.
        if (args.Count > 0 && args[0] == "prefs")
        {
            i = 1;
            if (args.Count < 2)
            {
                error = "prefs needs list, get KEY or set KEY VALUE";
                return null;
            }
            c.PrefsCommand = args[1];
            i = 2;
            if (c.PrefsCommand is not ("list" or "get" or "set"))
            {
                error = $"unknown prefs command \"{c.PrefsCommand}\"";
                return null;
            }
        }
        // Takes the argument after the current option and moves the index onto it, so the loop
        // does not read it again as an option. A next argument that starts with "--" and is longer
        // than that counts as a missing value: "--seed --headless" fails, while "--seed -7" works
        // because of its single dash. An empty text is returned as a value, not as null.
        string? Value(string option)
        {
            if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
            {
                return null;
            }
            i++;
            return args[i];
        }
        // An option given twice keeps its last value, but each occurrence is checked, so an
        // earlier bad one still fails.
        for (; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--help":
                case "-h":
                    c.Help = true;
                    break;
                case "--headless":
                    c.Headless = true;
                    break;
                case "--version":
                    c.ShowVersion = true;
                    break;
                case "--crash-on-worker":
                    c.CrashOnWorker = true;
                    break;
                case "--no-ads":
                    c.NoAds = true;
                    break;
                case "--autodrive":
                    c.Autodrive = true;
                    break;
                // Options with a value share the fetching and the path check, then part again in
                // the inner switch. A new one needs its name in both places: missing here, it is
                // reported as unknown; missing below, its value is consumed and dropped without an
                // error.
                case "--prefs":
                case "--screenshot":
                case "--scene":
                case "--script":
                case "--audio-out":
                case "--frames":
                case "--seed":
                case "--window-size":
                case "--promo-feed":
                case "--crash-at-frame":
                case "--first-frame":
                case "--time":
                {
                    var v = Value(a);
                    if (v == null)
                    {
                        error = $"{a} needs a value";
                        return null;
                    }
                    // The pattern list is tested as a whole before the &&, so PathProblem runs for
                    // these four options only. Another option that takes a path has to be added
                    // here to be checked.
                    if (a is "--prefs" or "--screenshot" or "--script" or "--audio-out" && PathProblem(a, v) is { } problem)
                    {
                        error = problem;
                        return null;
                    }
                    switch (a)
                    {
                        case "--prefs":
                            c.PrefsPath = v;
                            break;
                        case "--screenshot":
                            c.Screenshot = v;
                            break;
                        case "--scene":
                            c.Scene = v;
                            break;
                        case "--promo-feed":
                            // Uses the fetcher's own rule, so an address it would refuse is
                            // reported at the start rather than when the feed is requested.
                            if (!WebRequests.TryAddress(v, out _, out _))
                            {
                                error = $"--promo-feed needs an http, https or file address, not \"{v}\"";
                                return null;
                            }
                            c.PromoFeed = v;
                            break;
                        case "--script":
                            c.Script = v;
                            break;
                        case "--window-size":
                            // "1280x720" splits into two parts; "1280X720" stays one and is
                            // refused. NumberStyles.None allows digits only, so signs and spaces
                            // fail too. The order of the tests matters: the length guards the
                            // indexing, and both numbers must have parsed before their ranges are
                            // compared.
                            var size = v.Split('x');
                            if (size.Length != 2
                                || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
                                || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
                                || width is < MinWindowSide or > MaxWindowSide || height is < MinWindowSide or > MaxWindowSide)
                            {
                                error = $"--window-size needs WIDTHxHEIGHT in pixels, each {MinWindowSide} to {MaxWindowSide}, not \"{v}\"";
                                return null;
                            }
                            c.WindowSize = (width, height);
                            break;
                        case "--audio-out":
                            c.AudioOut = v;
                            break;
                        case "--frames":
                            // A number too large for an int fails to parse and gets the same
                            // message as 0 or a word.
                            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                            {
                                error = $"--frames needs a whole number of at least 1, not \"{v}\"";
                                return null;
                            }
                            c.Frames = frames;
                            break;
                        case "--crash-at-frame":
                            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var crashFrame) || crashFrame < 1)
                            {
                                error = $"--crash-at-frame needs a frame number of at least 1, not \"{v}\"";
                                return null;
                            }
                            c.CrashAtFrame = crashFrame;
                            break;
                        case "--first-frame":
                            if (v is not ("warmed" or "cold"))
                            {
                                error = $"--first-frame is warmed or cold, not \"{v}\"";
                                return null;
                            }
                            // Only the two exact spellings reach this point, so anything but
                            // "warmed" is "cold" and gives false. Null remains for the option not
                            // being given.
                            c.WarmFirstFrame = v == "warmed";
                            break;
                        case "--time":
                            // Enum.TryParse alone is too generous, since it also reads numbers.
                            // IsDefined drops values without a name, and the int test drops a
                            // number even when it matches a member. Names pass in any case, so
                            // "dusk" works.
                            if (!Enum.TryParse<TimeOfDay>(v, ignoreCase: true, out var time) || !Enum.IsDefined(time) || int.TryParse(v, out _))
                            {
                                error = $"--time takes Day, Dusk or Night, not \"{v}\"";
                                return null;
                            }
                            c.Time = time;
                            break;
                        case "--seed":
                            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                            {
                                error = $"--seed needs a whole number, not \"{v}\"";
                                return null;
                            }
                            c.Seed = seed;
                            break;
                    }
                    break;
                }
                default:
                    // In prefs mode a word with a single dash is data, so "prefs set KEY -5"
                    // stores "-5" as the value. A leading "--" is still an unknown option, which
                    // keeps a mistyped "--pref" from being taken as a key.
                    if (c.PrefsCommand != null && !a.StartsWith("--", StringComparison.Ordinal))
                    {
                        c.PrefsArguments.Add(a);
                        break;
                    }
                    error = a.StartsWith('-') ? $"unknown option \"{a}\"" : $"unexpected argument \"{a}\"";
                    return null;
            }
        }
        // Counted only after the loop, because options may stand between the words: "prefs get
        // --prefs FILE KEY" is valid.
        if (c.PrefsCommand != null)
        {
            // The command was checked at the top, so the default arm can only mean "set"; a
            // further command would need its own arm here and in the messages below.
            var want = c.PrefsCommand switch { "list" => 0, "get" => 1, _ => 2 };
            if (c.PrefsArguments.Count != want)
            {
                error = c.PrefsCommand switch
                {
                    "list" => "prefs list takes no argument",
                    "get" => "prefs get needs KEY",
                    _ => "prefs set needs KEY VALUE",
                };
                return null;
            }
        }
        return c;
    }
}

using System.Globalization;

namespace TorqueTown;

/// <summary>What the player or a test asked for on the command line.</summary>
internal sealed class CommandLine
{
    public const string Usage = """
        Usage: TorqueTown [options]
               TorqueTown prefs list | prefs get KEY | prefs set KEY VALUE   [--prefs PATH]

        Options:
          --prefs PATH        the progress store to use (default: $XDG_DATA_HOME/TorqueTown/prefs.db)
          --headless          run without a window (no graphics; every frame lasts 1/60 s)
          --frames N          run N frames, then exit
          --screenshot PATH   save the last frame as a PNG before exiting (window only)
          --seed N            seed of the game's random numbers
          --scene NAME        start in this scene instead of the garage
          --script FILE       play the steps of FILE from the first frame
          --no-ads            never show an advertisement
          --autodrive         let the autopilot drive the level's checkpoints (tuning and tests)
          --audio-out FILE    write the game's sound to FILE as a 16-bit 48 kHz stereo WAV
                              (headless too: 800 frames of sound a frame)
          --help              show this help
        """;

    public string? PrefsPath { get; private set; }

    public bool Headless { get; private set; }

    public int? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public int? Seed { get; private set; }

    public string? Scene { get; private set; }

    public string? Script { get; private set; }

    /// <summary>The WAV that receives everything the mixer renders.</summary>
    public string? AudioOut { get; private set; }

    public bool Help { get; private set; }

    public bool NoAds { get; private set; }

    public bool Autodrive { get; private set; }

    /// <summary>"list", "get" or "set" for the store tool; null to play.</summary>
    public string? PrefsCommand { get; private set; }

    public List<string> PrefsArguments { get; } = new();

    /// <summary>Reads the arguments; on a mistake, <paramref name="error"/> says what in one line.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        var i = 0;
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
        string? Value(string option)
        {
            if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
            {
                return null;
            }
            i++;
            return args[i];
        }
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
                case "--no-ads":
                    c.NoAds = true;
                    break;
                case "--autodrive":
                    c.Autodrive = true;
                    break;
                case "--prefs":
                case "--screenshot":
                case "--scene":
                case "--script":
                case "--audio-out":
                case "--frames":
                case "--seed":
                {
                    var v = Value(a);
                    if (v == null)
                    {
                        error = $"{a} needs a value";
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
                        case "--script":
                            c.Script = v;
                            break;
                        case "--audio-out":
                            c.AudioOut = v;
                            break;
                        case "--frames":
                            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                            {
                                error = $"--frames needs a whole number of at least 1, not \"{v}\"";
                                return null;
                            }
                            c.Frames = frames;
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
                    if (c.PrefsCommand != null && !a.StartsWith("--", StringComparison.Ordinal))
                    {
                        c.PrefsArguments.Add(a);
                        break;
                    }
                    error = a.StartsWith('-') ? $"unknown option \"{a}\"" : $"unexpected argument \"{a}\"";
                    return null;
            }
        }
        if (c.PrefsCommand != null)
        {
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

using System.Globalization;
using System.Runtime.InteropServices;
using TorqueTown;
using TorqueTown.Game;
using TorqueTown.Game.City.World;
using TorqueTown.Game.Content;
using TorqueTown.Game.Rewards.Promotion;
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;
using TorqueTown.Platform.Raylib;
using TorqueTown.Platform.Store;

var command = CommandLine.Parse(args, out var error);
if (command == null)
{
    Console.Error.WriteLine("TorqueTown: " + error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (command.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (command.ShowVersion)
{
    Console.WriteLine("TorqueTown " + BuildInfo.Description);
    return 0;
}

// The save is its real file, every link on the way followed: two paths to it are one save, with one lock.
var storePath = RealSavePath(command.PrefsPath ?? PreferencesStore.DefaultPath());
var log = Log.ToConsole();

// A file that is not a save (a text given by mistake) is refused before anything is created beside it.
if (PreferencesStore.WhyNotASave(storePath) is { } notASave)
{
    Console.Error.WriteLine($"TorqueTown: {notASave}; it was left as it is.");
    return 2;
}

if (command.PrefsCommand != null)
{
    log.ConsoleLevel = LogLevel.Warning;
    return PrefsTool.Run(command, storePath, log);
}

// Everything that can be checked is checked before any file of the save is made.
if (command.Scene != null && !SceneNames.All.Contains(command.Scene))
{
    Console.Error.WriteLine($"TorqueTown: there is no scene \"{command.Scene}\"; the scenes are: {string.Join(", ", SceneNames.All)}");
    return 2;
}

var logPath = Outputs.LogPathOf(storePath);

ScriptRunner? script = null;
if (command.Script != null)
{
    try
    {
        script = ScriptRunner.FromFile(command.Script);
        script.OutputRefusal = path => Outputs.Refusal(path, storePath, logPath);
        script.CheckOutputs();
    }
    catch (Exception ex) when (ex is ScriptParseException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"TorqueTown: {command.Script}: {ex.Message}");
        return 2;
    }
}

// The sound and the screenshot are never written over the save, its lock, its backups, its journal or the log.
string? audioOutPath = null;
if (command.AudioOut != null)
{
    audioOutPath = Path.GetFullPath(command.AudioOut);
    if (Outputs.Refusal(audioOutPath, storePath, logPath) is { } refusal)
    {
        Console.Error.WriteLine($"TorqueTown: cannot write the sound to \"{command.AudioOut}\": {refusal}");
        return 2;
    }
}
if (command.Screenshot != null && Outputs.Refusal(command.Screenshot, storePath, logPath) is { } shotRefusal)
{
    Console.Error.WriteLine($"TorqueTown: cannot save the screenshot to \"{command.Screenshot}\": {shotRefusal}");
    return 2;
}

if (!command.Headless)
{
    // Every check of the command line passed: the window opens on a thread of its own while the save is
    // locked and opened and the game built here. A start that stops before it plays closes it unused.
    WindowHost.OpenEarly(log);
}

SaveLock? saveLock;
try
{
    // One running game per save: taken before anything of the save (or its log) is touched.
    saveLock = SaveLock.Acquire(storePath, log);
}
catch (SaveInUseException)
{
    // The log file belongs to the copy that runs: this one only says so on the console and in a window.
    Console.Error.WriteLine($"TorqueTown: the game is already running with the save {storePath}; close the other copy first.");
    WindowHost.CloseEarly();
    if (!command.Headless)
    {
        WindowHost.ShowNotice("TorqueTown is already running",
            ["Another copy of the game is playing with this save:", storePath, "Close that copy first, or carry on playing in it."],
            new WindowOptions { ScreenshotOnExit = command.Screenshot }, command.Frames);
    }
    return CommandLine.SaveInUseExitCode;
}
catch (UnsafePathException ex)
{
    Console.Error.WriteLine($"TorqueTown: the save's lock cannot be used: {ex.Message} Remove it and start again.");
    WindowHost.CloseEarly();
    return 2;
}

WavWriter? audioOut = null;
if (audioOutPath != null)
{
    try
    {
        audioOut = WavWriter.Create(audioOutPath);
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        var reason = ex switch
        {
            DirectoryNotFoundException => "its folder does not exist",
            UnauthorizedAccessException => "permission denied",
            _ => ex.Message,
        };
        Console.Error.WriteLine($"TorqueTown: cannot write the sound to \"{command.AudioOut}\": {reason}");
        WindowHost.CloseEarly();
        saveLock?.Dispose();
        return 2;
    }
}

// A log that leads to one of the save's files (a link put in its place), or to a pipe, is not written.
if (Outputs.Refusal(logPath, storePath, logPath: "") is { } logRefusal)
{
    log.Warning($"The log {logPath} is not written: {logRefusal}.");
}
else
{
    log.AttachFile(logPath);
}
var crashes = CrashReporter.Install(log, Path.GetDirectoryName(logPath) ?? ".", storePath);
log.Info($"TorqueTown {BuildInfo.Description} starting; progress is saved in {storePath}");

var store = PreferencesStore.Open(storePath, log, saveLock);
using var engine = new Engine(new EngineOptions
{
    Preferences = store,
    Log = log,
    Seed = command.Seed ?? Environment.TickCount,
});
engine.Ads.Disabled = command.NoAds;
if (audioOut != null)
{
    engine.Audio.Record(audioOut);
}
if (command.Autodrive)
{
    engine.Flags.Add("autodrive");
}
if (command.Time is { } time)
{
    engine.Flags.Add(CityTimeOfDay.Flag(time));
}
if (command.PromoFeed != null)
{
    engine.LaunchValues[CrossPromotion.LaunchValueName] = command.PromoFeed;
}
TorqueTownGame.Install(engine);
if (!command.Headless && command.WarmFirstFrame != false)
{
    // The window readies the garage's first frame meanwhile, when it is open before the game is built.
    WindowHost.WarmUp(TorqueTownGame.StartQuality(engine));
}
// The game's sounds are made on a worker thread from the start, so no first chime or sting waits for its sound.
_ = engine.Audio.Sounds.PrepareInBackground();

var startScene = command.Scene ?? TorqueTownGame.StartScene;
// The save's quality from the first frame: the garage sets it as it opens, and a game started in
// another scene (--scene OpenCity) draws at it too.
engine.Quality.SetLevel(TorqueTownGame.StartQualityIndex(engine));

// Ctrl+C, a terminate request and a closed terminal all end the game the normal way: the last frame
// finishes, the progress is flushed and backed up, and the log gets its closing line. A second signal
// while that runs is not held back.
var signals = new List<PosixSignalRegistration>();
foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
{
    try
    {
        signals.Add(PosixSignalRegistration.Create(signal, context =>
        {
            if (engine.QuitRequested)
            {
                return;
            }
            context.Cancel = true;
            log.Info($"TorqueTown was asked to stop ({context.Signal}).");
            engine.Quit();
        }));
    }
    catch (PlatformNotSupportedException)
    {
        // Not a signal of this system.
    }
}

engine.Scenes.LoadNow(startScene);
// What the first frame would build, built now, while the window may still be opening.
TorqueTownGame.Prepare(engine);
if (command.WarmFirstFrame == true)
{
    WindowHost.WaitForWarmUp();
}
var loop = new GameLoop(engine, script, command.Frames);
crashes.Watch(loop);
if (command.CrashAtFrame is { } crashFrame)
{
    CrashTest.Arm(engine, crashFrame, command.CrashOnWorker);
}
var window = new WindowOptions
{
    ScreenshotOnExit = command.Screenshot,
    Width = command.WindowSize?.Width ?? 1280,
    Height = command.WindowSize?.Height ?? 720,
    FitToScreen = command.WindowSize == null,
    // A size given on the command line wins over the one the player left the window at.
    UseRememberedPlacement = command.WindowSize == null,
    RememberPlacement = true,
};
int exitCode;
try
{
    exitCode = command.Headless ? HeadlessHost.Run(loop) : WindowHost.Run(engine, loop, window).ExitCode;
}
catch (Exception crash)
{
    // Nothing caught it: reported, saved as at a normal exit, and said in a window when the game had one.
    var report = crashes.Report(crash);
    log.Info(string.Create(CultureInfo.InvariantCulture, $"TorqueTown ended after {loop.FramesRun} frames."));
    engine.Dispose();
    Console.Error.WriteLine($"TorqueTown stopped because of an error; the report is at {report ?? "the console above"}");
    // The notice says what became of the progress: saved as at a normal exit, or, when the save could not be
    // written, why not.
    var progress = store.ChangesLost
        ? $"The progress of this session could not be saved: {store.SaveProblem ?? "see the log"}."
        : "Your progress is saved.";
    if (store.ChangesLost)
    {
        Console.Error.WriteLine($"TorqueTown: {progress}");
    }
    if (!command.Headless)
    {
        WindowHost.ShowNotice("TorqueTown stopped because of an error",
            ["The report is at:", report ?? "(it could not be written; see the console)", progress],
            new WindowOptions { ScreenshotOnExit = command.Screenshot },
            command.Script != null || command.Frames != null ? 30 : null);
    }
    crashes.Finished();
    return CrashReporter.ExitCode;
}
// The last changes and the backup are written now, so the exit code can say whether the progress was saved.
store.Dispose();
if (store.ChangesLost && exitCode == 0)
{
    log.Error($"The progress of this session was not saved to {storePath}: {store.SaveProblem ?? "see above"}.");
    exitCode = CommandLine.SaveFailedExitCode;
}
log.Info(string.Create(CultureInfo.InvariantCulture, $"TorqueTown ended after {loop.FramesRun} frames."));
foreach (var registration in signals)
{
    registration.Dispose();
}
// The window closed on its own thread while the progress was written.
WindowHost.WaitClosed();
crashes.Finished();
return exitCode;

// The real file of the save, or the full path as given when no real one can be named (a loop of links): the
// store then explains what is wrong with it.
static string RealSavePath(string path)
{
    try
    {
        return SavePaths.OfSave(path);
    }
    catch (IOException)
    {
        return Path.GetFullPath(path);
    }
}

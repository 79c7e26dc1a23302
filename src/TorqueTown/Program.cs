using System.Globalization;
using System.Runtime.InteropServices;
using TorqueTown;
using TorqueTown.Game;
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

var storePath = Path.GetFullPath(command.PrefsPath ?? PreferencesStore.DefaultPath());
var log = Log.ToConsole();

if (command.PrefsCommand != null)
{
    log.ConsoleLevel = LogLevel.Warning;
    return PrefsTool.Run(command, storePath, log);
}

ScriptRunner? script = null;
if (command.Script != null)
{
    try
    {
        script = ScriptRunner.FromFile(command.Script);
    }
    catch (Exception ex) when (ex is ScriptParseException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"TorqueTown: {command.Script}: {ex.Message}");
        return 2;
    }
}

var logPath = Path.Combine(Path.GetDirectoryName(storePath) ?? ".", "TorqueTown.log");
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
    if (!command.Headless)
    {
        WindowHost.ShowNotice("TorqueTown is already running",
            ["Another copy of the game is playing with this save:", storePath, "Close that copy first, or carry on playing in it."],
            new WindowOptions { ScreenshotOnExit = command.Screenshot }, command.Frames);
    }
    return CommandLine.SaveInUseExitCode;
}

log.AttachFile(logPath);
log.Info($"TorqueTown starting; progress is saved in {storePath}");

var store = PreferencesStore.Open(storePath, log, saveLock);
using var engine = new Engine(new EngineOptions
{
    Preferences = store,
    Log = log,
    Seed = command.Seed ?? Environment.TickCount,
});
engine.Ads.Disabled = command.NoAds;
if (command.Autodrive)
{
    engine.Flags.Add("autodrive");
}
TorqueTownGame.Install(engine);

var startScene = command.Scene ?? TorqueTownGame.StartScene;
if (engine.Scenes.IndexOf(startScene) < 0)
{
    Console.Error.WriteLine($"TorqueTown: there is no scene \"{startScene}\"; the scenes are: {string.Join(", ", engine.Scenes.Names)}");
    return 2;
}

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
var loop = new GameLoop(engine, script, command.Frames);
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
var exitCode = command.Headless ? HeadlessHost.Run(loop) : WindowHost.Run(engine, loop, window).ExitCode;
log.Info(string.Create(CultureInfo.InvariantCulture, $"TorqueTown ended after {loop.FramesRun} frames."));
foreach (var registration in signals)
{
    registration.Dispose();
}
return exitCode;

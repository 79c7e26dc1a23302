using System.Globalization;
using System.Runtime.InteropServices;
using TorqueTown;
using TorqueTown.Game;
using TorqueTown.Game.Rewards;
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

// The sound is never written over the save, its lock, its backups, its journal or the log.
string? audioOutPath = null;
if (command.AudioOut != null)
{
    string? refusal = null;
    try
    {
        audioOutPath = Path.GetFullPath(command.AudioOut);
        refusal = SaveFileOf(audioOutPath, storePath, logPath);
    }
    catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
    {
        refusal = ex.Message;
    }
    if (refusal != null)
    {
        Console.Error.WriteLine($"TorqueTown: cannot write the sound to \"{command.AudioOut}\": {refusal}");
        return 2;
    }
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
    if (!command.Headless)
    {
        WindowHost.ShowNotice("TorqueTown is already running",
            ["Another copy of the game is playing with this save:", storePath, "Close that copy first, or carry on playing in it."],
            new WindowOptions { ScreenshotOnExit = command.Screenshot }, command.Frames);
    }
    return CommandLine.SaveInUseExitCode;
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
        saveLock?.Dispose();
        return 2;
    }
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
if (audioOut != null)
{
    engine.Audio.Record(audioOut);
}
if (command.Autodrive)
{
    engine.Flags.Add("autodrive");
}
if (command.PromoFeed != null)
{
    engine.LaunchValues[CrossPromotion.LaunchValueName] = command.PromoFeed;
}
TorqueTownGame.Install(engine);
// The game's sounds are made on a worker thread from the start, so no first chime or sting waits for its sound.
_ = engine.Audio.Sounds.PrepareInBackground();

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

// What a file beside the save is to the game, or null when it is none of the save's own files.
static string? SaveFileOf(string path, string storePath, string logPath)
{
    var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
    if (string.Equals(path, logPath, comparison) || string.Equals(path, logPath + ".1", comparison))
    {
        return "that is the game's log";
    }
    return PreferencesStore.FileOfSave(storePath, path) is { } what ? "that is " + what : null;
}

using System.Globalization;
using TorqueTown;
using TorqueTown.Game;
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

log.AttachFile(Path.Combine(Path.GetDirectoryName(storePath) ?? ".", "TorqueTown.log"));
log.Info($"TorqueTown starting; progress is saved in {storePath}");

ScriptRunner? script = null;
if (command.Script != null)
{
    try
    {
        script = ScriptRunner.FromFile(command.Script);
    }
    catch (Exception ex) when (ex is ScriptParseException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("TorqueTown: " + ex.Message);
        return 2;
    }
}

WavWriter? audioOut = null;
if (command.AudioOut != null)
{
    try
    {
        if (string.Equals(Path.GetFullPath(command.AudioOut), storePath, StringComparison.Ordinal))
        {
            throw new IOException("that is the progress store");
        }
        audioOut = WavWriter.Create(command.AudioOut);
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
        return 2;
    }
}

var store = PreferencesStore.Open(storePath, log);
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
TorqueTownGame.Install(engine);

var startScene = command.Scene ?? TorqueTownGame.StartScene;
if (engine.Scenes.IndexOf(startScene) < 0)
{
    Console.Error.WriteLine($"TorqueTown: there is no scene \"{startScene}\"; the scenes are: {string.Join(", ", engine.Scenes.Names)}");
    return 2;
}

Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    engine.Quit();
};

engine.Scenes.LoadNow(startScene);
var loop = new GameLoop(engine, script, command.Frames);
var exitCode = command.Headless
    ? HeadlessHost.Run(loop)
    : WindowHost.Run(engine, loop, new WindowOptions { ScreenshotOnExit = command.Screenshot });
log.Info(string.Create(CultureInfo.InvariantCulture, $"TorqueTown ended after {loop.FramesRun} frames."));
return exitCode;

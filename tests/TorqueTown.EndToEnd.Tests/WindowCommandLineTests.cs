/*
 * Checks how the windowed game ends when something goes wrong or it is told to stop: 1 for an
 * unsaved screenshot, 4 when the save is already in use, 5 after an uncaught error and 0 after a
 * terminate request. xUnit builds a new instance for each test, so each one has its own temporary
 * folder and save, deleted in Dispose. Tests that need a game already running poll for a file it
 * writes before they go on.
 */
namespace TorqueTown.EndToEnd.Tests;

/// <summary>What the windowed game does with a screenshot it cannot save and with a save another copy holds.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowCommandLineTests : IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("torquetown-window-cli-");

    public WindowCommandLineTests(XvfbDisplay display)
    {
        _display = display;
    }

    private string Prefs => Path.Combine(_work.FullName, "prefs.db");

    public void Dispose() => _work.Delete(recursive: true);

    [Fact]
    public void A_screenshot_that_cannot_be_saved_ends_the_game_with_exit_code_1()
    {
        // Folders cannot be created under /proc, even by root, so the save fails for whichever
        // user runs the test.
        var r = GameProcess.Run(["--prefs", Prefs, "--frames", "5", "--screenshot", "/proc/torquetown/shot.png"], _display.Display, TimeSpan.FromMinutes(1));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Cannot save the screenshot /proc/torquetown/shot.png", r.Error);
        Assert.Contains("screenshot(s) could not be saved", r.Error);
    }

    [Fact]
    public void A_terminate_request_ends_the_windowed_game_the_normal_way()
    {
        using var game = GameProcess.Start(["--prefs", Prefs, "--seed", "7"], _display.Display);
        var logPath = Path.Combine(_work.FullName, "TorqueTown.log");
        // The garage starts on the first frame, once the window is open.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The existence check comes first because ReadAllText throws on a missing file. The log is
        // looked for in the save's folder.
        while (!File.Exists(logPath) || !File.ReadAllText(logPath).Contains("Ads started", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, "the game did not get going");
            Thread.Sleep(100);
        }
        Thread.Sleep(500);
        var r = game.Stop(signal: 15, TimeSpan.FromSeconds(30));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        var log = File.ReadAllLines(logPath);
        // These must be the last two lines in this order, so nothing may be logged after the
        // closing line.
        Assert.Contains("was asked to stop (SIGTERM)", log[^2]);
        Assert.Contains("TorqueTown ended after ", log[^1]);
    }

    private void WaitForBackup()
    {
        // The backup beside the save shows that the first copy has got hold of it. Without this
        // wait the second copy could open the save first and run normally.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(Prefs + ".bak"))
        {
            Assert.True(DateTime.UtcNow < deadline, "the game did not get going");
            Thread.Sleep(100);
        }
    }

    [Fact]
    public void An_uncaught_error_in_the_window_says_where_its_report_is_and_exits_5()
    {
        var shot = Path.Combine(GameProcess.ScreenshotDirectory("crash"), "stopped.png");
        // Delete does nothing if the file is missing. Removing a leftover means the picture loaded
        // below comes from this run.
        File.Delete(shot);

        var r = GameProcess.Run(["--prefs", Prefs, "--frames", "600", "--crash-at-frame", "20", "--screenshot", shot], _display.Display, TimeSpan.FromMinutes(1));

        Assert.True(r.ExitCode == 5, $"exit {r.ExitCode}\n{r.Error}");
        var report = Assert.Single(_work.GetFiles("crash-*.txt"));
        Assert.Contains("the report is at " + report.FullName, r.Error);
        // The notice replaces the game's window: a small window, not the garage's 1280x720.
        var picture = Png.Load(shot);
        Assert.True(picture.Width >= 320 && picture.Height < 720, $"{picture.Width}x{picture.Height}");
        // The save must still be readable after the crash, with its money at 10000. This command
        // opens no window, so it gets no display.
        Assert.Equal("10000", GameProcess.Run(["prefs", "get", "money", "--prefs", Prefs], null, TimeSpan.FromMinutes(1)).Output.Trim());
    }

    [Fact]
    public void A_second_copy_in_a_window_shows_that_the_game_is_already_running_and_exits_4()
    {
        // Headless, so this copy needs no display and only holds the save.
        using var first = GameProcess.Start(["--headless", "--prefs", Prefs]);
        WaitForBackup();
        var shot = Path.Combine(GameProcess.ScreenshotDirectory("second-copy"), "already-running.png");
        File.Delete(shot);

        var r = GameProcess.Run(["--prefs", Prefs, "--frames", "10", "--screenshot", shot], _display.Display, TimeSpan.FromMinutes(1));

        Assert.Equal(4, r.ExitCode);
        Assert.Contains("the game is already running with the save " + Prefs, r.Error);
        var picture = Png.Load(shot);
        Assert.True(picture.Width >= 320);
        first.Stop(signal: 15, TimeSpan.FromSeconds(30));
    }
}

using TorqueTown.Platform.Core;
using TorqueTown.Platform.Services;
using TorqueTown.Platform.Store;

namespace TorqueTown.EndToEnd.Tests;

/// <summary>Full screen on F11 and the window's size and place kept from one start to the next, in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopWindowTests : IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("torquetown-desktop-");
    private readonly string _shots = GameProcess.ScreenshotDirectory("desktop-window");

    public DesktopWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    private string Prefs => Path.Combine(_work.FullName, "prefs.db");

    public void Dispose() => _work.Delete(recursive: true);

    /// <summary>Plays a script in the window on this test's save and returns the sizes of its screenshots, in order.</summary>
    private List<(int Width, int Height)> Play(string name, string steps, params string[] options)
    {
        var script = Path.Combine(_work.FullName, name + ".script");
        var shots = new List<string>();
        var lines = new List<string>();
        foreach (var step in steps.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "shot")
            {
                var path = Path.Combine(_shots, $"{name}-{shots.Count + 1}.png");
                File.Delete(path);
                shots.Add(path);
                lines.Add("screenshot " + path);
            }
            else
            {
                lines.Add(step);
            }
        }
        lines.Add("quit");
        File.WriteAllLines(script, lines);
        var args = new List<string> { "--prefs", Prefs, "--seed", "7", "--no-ads", "--script", script };
        args.AddRange(options);
        var result = GameProcess.Run(args, _display.Display, TimeSpan.FromMinutes(1));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Error}");
        return shots.Select(Png.Load).Select(p => (p.Width, p.Height)).ToList();
    }

    private (int Width, int Height, int Fullscreen) Kept()
    {
        using var store = PreferencesStore.Open(Prefs, new Log());
        return (store.GetInt(DisplaySettings.WidthKey), store.GetInt(DisplaySettings.HeightKey), store.GetInt(DisplaySettings.FullscreenKey));
    }

    [Fact]
    public void F11_fills_the_screen_and_back_and_the_next_start_opens_as_the_window_was_left()
    {
        // The test display is 1280x720.
        var first = Play("first", """
            wait 20
            shot
            key F11
            wait 10
            shot
            key F11
            wait 10
            shot
            """, "--window-size", "900x600");
        Assert.Equal([(900, 600), (1280, 720), (900, 600)], first);
        Assert.Equal((900, 600, 0), Kept());

        // Without a size on the command line the window opens as it was left; it is left in full screen.
        var second = Play("second", """
            wait 20
            shot
            key LeftAlt+Enter
            wait 10
            shot
            """);
        Assert.Equal([(900, 600), (1280, 720)], second);
        Assert.Equal((900, 600, 1), Kept());

        // Left in full screen, it starts in full screen; a size given on the command line wins and opens a window.
        Assert.Equal([(1280, 720)], Play("third", "wait 20\nshot"));
        Assert.Equal([(640, 400)], Play("fourth", "wait 20\nshot", "--window-size", "640x400"));
        Assert.Equal((640, 400, 0), Kept());
    }

    [Theory]
    [InlineData(16384, 16384, 1280, 720)]
    [InlineData(4000, 300, 1280, 300)]
    [InlineData(900, 600, 900, 600)]
    public void A_kept_size_opens_fitted_into_the_screen(int keptWidth, int keptHeight, int width, int height)
    {
        using (var store = PreferencesStore.Open(Prefs, new Log()))
        {
            store.SetInt(DisplaySettings.WidthKey, keptWidth);
            store.SetInt(DisplaySettings.HeightKey, keptHeight);
        }

        // The test display is 1280x720.
        Assert.Equal([(width, height)], Play("kept-" + keptWidth, "wait 20\nshot"));
        Assert.Equal((width, height, 0), Kept());
    }
}


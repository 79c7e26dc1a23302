using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.EndToEnd.Tests;

[Collection(WindowCollection.Name)]
public class CityWindowTests
{
    private readonly XvfbDisplay _display;

    public CityWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    [Fact]
    public void Free_roam_starts_from_the_level_panel_and_the_car_drives_the_streets()
    {
        var shots = GameProcess.ScreenshotDirectory("free-roam");
        var work = Directory.CreateTempSubdirectory("torquetown-e2e-");
        var prefs = Path.Combine(work.FullName, "prefs.db");
        var script = Path.Combine(work.FullName, "roam.script");
        File.WriteAllText(script, $"""
            wait 20
            click-label AGREE
            wait 5
            click-label LEVELS
            wait 6
            click-label "FREE ROAM"
            wait 4
            expect-pref free_roam 1
            screenshot {shots}/1-level-panel.png
            click-label START
            wait 90
            expect-active Canvas/Speedometer
            screenshot {shots}/2-intro.png
            wait 150
            key Up 150
            screenshot {shots}/3-driving.png
            key Up 60
            expect-active "Canvas/Driving Controls"
            click Canvas/GarageButton
            wait 90
            expect-active GarageScene/LeftArrow
            quit
            """);
        var result = GameProcess.Run(new[] { "--prefs", prefs, "--seed", "7", "--no-ads", "--script", script }, _display.Display, TimeSpan.FromMinutes(2));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Error}");
        using (var store = PreferencesStore.Open(prefs, new Log()))
        {
            Assert.Equal(1, store.GetInt("free_roam"));
        }
        var intro = Png.Load(Path.Combine(shots, "2-intro.png"));
        var driving = Png.Load(Path.Combine(shots, "3-driving.png"));
        Assert.True(Png.DistinctColours(driving) > 200, "the drive looks blank");
        Assert.True(Png.CentreDifference(intro, driving) > 5, "the view did not move");
        work.Delete(recursive: true);
    }
}

/*
 * Plays scripted sessions of the game in a window on the shared Xvfb display and judges them by
 * what they leave behind. Each test passes GameProcess.PlayScript a function that takes the
 * screenshot folder and returns the script, which starts with the common steps that open the level
 * panel. The script's own expect steps check the game while it runs. After the call returns, the
 * test reads the preferences store or the PNG files found through the run's Prefs and Shots.
 */
using TorqueTown.Game.City.Hud;
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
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
        // The raw string starts with an empty line so that a line break separates the steps of
        // OpenLevelPanel from the first step here.
        using var run = GameProcess.PlayScript("free-roam", _display.Display, shots => GameProcess.OpenLevelPanel + $"""

            click-label "FREE ROAM"
            wait 4
            expect-pref free_roam 1
            screenshot {shots}/1-level-panel.png
            click-label START
            wait 90
            expect-active {OpenCityScene.SpeedometerPath}
            screenshot {shots}/2-intro.png
            wait 150
            key Up 150
            screenshot {shots}/3-driving.png
            key Up 60
            expect-active "{OpenCityScene.DrivingControlsPath}"
            click {OpenCityScene.GarageButtonPath}
            wait 90
            expect-active {BrowseCanvas.LeftArrowPath}
            quit
            """, TimeSpan.FromMinutes(2), "--no-ads");
        using (var store = PreferencesStore.Open(run.Prefs, new Log()))
        {
            Assert.Equal(1, store.GetInt("free_roam"));
        }
        // The intro shot is taken before the Up key is first pressed and the driving shot after it
        // was held, so a difference between them means the car moved.
        var intro = Png.Load(Path.Combine(run.Shots, "2-intro.png"));
        var driving = Png.Load(Path.Combine(run.Shots, "3-driving.png"));
        Assert.True(Png.DistinctColours(driving) > 200, "the drive looks blank");
        Assert.True(Png.CentreDifference(intro, driving) > 5, "the view did not move");
    }

    [Fact]
    public void The_autopilot_finishes_level_one_and_the_next_level_and_the_end_screens_show_their_stars()
    {
        using var run = GameProcess.PlayScript("levels", _display.Display, shots => GameProcess.OpenLevelPanel + $"""

            screenshot {shots}/1-level-grid.png
            click-label START
            wait 90
            expect-active {LevelScreens.TimerPanelPath}
            wait 400
            screenshot {shots}/2-drive.png
            wait-active {LevelScreens.EndScreenPath} 4000
            wait 40
            screenshot {shots}/3-end.png
            expect-pref level_locked_1 1
            click-label "NEXT LEVEL ▶"
            wait-active {LevelScreens.CountScreenPath} 5000
            wait 20
            screenshot {shots}/4-count.png
            wait-active {LevelScreens.EndScreenPath} 400
            wait 40
            screenshot {shots}/5-end-finish-zone.png
            expect-pref current_selected_level 1
            quit
            """, TimeSpan.FromMinutes(5), "--no-ads", "--autodrive");
        using var store = PreferencesStore.Open(run.Prefs, new Log());
        // The keys count levels from zero, so level one is level_stars_0 and the next level is
        // level_stars_1.
        Assert.InRange(store.GetInt("level_stars_0"), 1, 3);
        Assert.InRange(store.GetInt("level_stars_1"), 1, 3);
        Assert.Equal(1, store.GetInt("level_locked_2"));
        // A new save starts with 10000, so a larger sum shows that finishing levels paid out.
        Assert.True(store.GetInt("money") > 10000);
    }

    [Fact]
    public void When_the_clock_runs_out_the_fail_screen_shows()
    {
        // There is no --autodrive here, so the level is left to run out of time. Time runs at
        // scale 8 to shorten that wait and goes back to 1 before the fail screen is read.
        using var run = GameProcess.PlayScript("levels-fail", _display.Display, shots => GameProcess.OpenLevelPanel + $"""

            click-label START
            wait 90
            time-scale 8
            wait-active {LevelScreens.FailScreenPath} 2000
            time-scale 1
            wait 20
            expect-text {LevelScreens.TimeLeftPath} 00:00
            screenshot {shots}/1-fail.png
            click-label GARAGE
            wait 90
            expect-active {BrowseCanvas.LeftArrowPath}
            quit
            """, TimeSpan.FromMinutes(3), "--no-ads");
        Assert.True(File.Exists(Path.Combine(run.Shots, "1-fail.png")));
    }
}

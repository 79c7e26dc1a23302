/*
 * Drives one long scripted game through the garage's menus and on into the city and back. The test
 * builds the script as a list of lines, with the simple panels coming from a table and the rest
 * written out by hand, and runs it on a fresh store. The steps depend on each other: the consent
 * dialog must be answered first, and each panel is closed before the next is opened. Afterwards
 * the test checks the exit code, the values left in the store and the screenshots.
 */
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.CarRow;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Paint;
using TorqueTown.Game.Garage.Settings;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Game.Rewards.Daily;
using TorqueTown.Game.Rewards.Promotion;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.EndToEnd.Tests;

[Collection(WindowCollection.Name)]
public class GarageMenusWindowTests
{
    private readonly XvfbDisplay _display;

    public GarageMenusWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    /// <summary>The tiles' labels and the panels they open, each closed by its ✕.</summary>
    private static readonly (string Label, string Path, string Close)[] Panels =
    {
        ("LEVELS", LevelPanel.Path, LevelPanel.ClosePath),
        ("CARS", CarRowPanel.Path, CarRowPanel.ClosePath),
        ("PAINT", PaintPanel.Path, PaintPanel.ClosePath),
        ("DAILY", DailyBonusPanel.Path, DailyBonusPanel.ClosePath),
        ("MORE GAMES", CrossPromotionPanel.Path, CrossPromotionPanel.ClosePath),
    };

    [Fact]
    public void Every_menu_opens_and_the_city_loads_behind_an_ad_and_the_loading_screen()
    {
        var shots = GameProcess.ScreenshotDirectory("garage-menus");
        // A new folder means an empty store, which is why the script starts by answering the
        // consent dialog.
        var work = Directory.CreateTempSubdirectory("torquetown-e2e-");
        var prefs = Path.Combine(work.FullName, "prefs.db");
        var lines = new List<string>
        {
            "wait 20",
            "click-label AGREE",
            "wait 10",
            $"screenshot {shots}/01-garage.png",
        };
        // Number of the next screenshot; 01 is already used by the garage picture above.
        var n = 2;
        foreach (var (label, path, close) in Panels)
        {
            // The label is quoted because MORE GAMES holds a space, which would otherwise split it
            // into two words.
            lines.Add($"click-label \"{label}\"");
            lines.Add("wait 6");
            lines.Add($"expect-active {path}");
            // The number goes up as the line is built, so file names follow the order of the
            // script: LEVELS gives 02-levels.png and MORE GAMES gives 06-more-games.png.
            lines.Add($"screenshot {shots}/{n++:00}-{label.ToLowerInvariant().Replace(' ', '-')}.png");
            lines.Add($"click {close}");
            lines.Add("wait 4");
        }
        // WHEELS is kept out of the table because it needs waits of 50 both ways, and the browse
        // arrow must be active again before SETTINGS is clicked. The array's elements are
        // evaluated from top to bottom, so a screenshot added in the middle renumbers the later
        // ones. The ad step relies on the sped-up wait before it, and the city step on the ad
        // having been closed.
        lines.AddRange(new[]
        {
            "click-label WHEELS",
            "wait 50",
            $"expect-active {WheelShopPanel.Path}",
            $"screenshot {shots}/{n++:00}-wheels.png",
            $"click {WheelShopPanel.ClosePath}",
            "wait 50",
            $"expect-active {BrowseCanvas.LeftArrowPath}",
            "click-label SETTINGS",
            "wait 6",
            $"screenshot {shots}/{n++:00}-settings-graphics.png",
            $"click {SettingsPanel.QualityDropdownPath}",
            "wait 6",
            $"screenshot {shots}/{n++:00}-settings-quality-list.png",
            "click \"Item 3\"",
            "wait 6",
            "expect-pref graphics_quality 3",
            $"screenshot {shots}/{n++:00}-settings-ultra.png",
            $"click {SettingsPanel.TabPath(1)}",
            "wait 6",
            $"screenshot {shots}/{n++:00}-settings-controls.png",
            $"click {SettingsPanel.TabPath(2)}",
            "wait 6",
            $"click {SettingsPanel.VolumeSliderPath}",
            "wait 2",
            $"expect-text {SettingsPanel.VolumeValuePath} 50 %",
            "expect-pref master_volume 50",
            $"screenshot {shots}/{n++:00}-settings-sound.png",
            $"click {SettingsPanel.AdsTogglePath}",
            "wait 4",
            "expect-pref ads.consent_answer 2",
            $"click {SettingsPanel.ClosePath}",
            "wait 4",
            "click-label VIEW",
            "wait 6",
            $"expect-active {ViewCanvas.BackButtonPath}",
            "drag 400 360 900 360 20",
            $"screenshot {shots}/{n++:00}-view.png",
            $"click {ViewCanvas.BackButtonPath}",
            "wait 4",
            "key Escape",
            "wait 4",
            $"expect-active {GarageNotices.ExitPath}",
            $"screenshot {shots}/{n++:00}-exit.png",
            "click-label STAY",
            "wait 4",
            $"click {BrowseCanvas.LeftArrowPath}",
            "wait 4",
            "click-label BUY",
            "wait 4",
            $"expect-active {GarageNotices.NoMoneyPath}",
            $"screenshot {shots}/{n++:00}-no-money.png",
            "click-label OK",
            "wait 4",
            // Three minutes of play (at thirty times the speed) before an ad may show.
            "time-scale 30",
            "wait 400",
            "time-scale 1",
            "click-label LEVELS",
            "wait 4",
            "click-label START",
            $"wait-active {AdsPackage.InterstitialObjectName} 30",
            "wait 30",
            $"screenshot {shots}/{n++:00}-interstitial.png",
            "wait 100",
            "click-label ✕",
            "wait 3",
            $"screenshot {shots}/{n++:00}-loading.png",
            "wait 60",
            $"expect-active {OpenCityScene.GarageButtonPath}",
            $"screenshot {shots}/{n++:00}-city.png",
            $"click {OpenCityScene.GarageButtonPath}",
            "wait 60",
            $"expect-active {BrowseCanvas.LeftArrowPath}",
            "quit",
        });
        var script = Path.Combine(work.FullName, "menus.script");
        File.WriteAllLines(script, lines);

        // The script's own expectations reach this test only through the exit code; a game still
        // running after three minutes is killed and raises a TimeoutException.
        var result = GameProcess.Run(new[] { "--prefs", prefs, "--seed", "7", "--script", script }, _display.Display, TimeSpan.FromMinutes(3));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Error}");
        // Opened after the game has ended, so these values are what it really saved; the store is
        // closed again before its folder is deleted.
        using (var store = PreferencesStore.Open(prefs, new Log()))
        {
            // The 3 comes from the click on Item 3 in the quality list.
            Assert.Equal(3, store.GetInt("graphics_quality"));
            Assert.Equal(0, store.GetInt("current_selected_level"));
        }
        foreach (var file in Directory.GetFiles(shots, "*.png"))
        {
            // A frame of one flat colour, or of a few, fails here; the menus and scenes hold far
            // more than 100 colours.
            Assert.True(Png.DistinctColours(Png.Load(file)) > 100, $"{file} looks blank");
        }
        // The counter ends one past the last number: 18 screenshots leave it at 19. The folder is
        // kept between runs, so after renaming or renumbering a screenshot the old files have to
        // be cleared for the count to hold.
        Assert.Equal(n - 1, Directory.GetFiles(shots, "*.png").Length);
        work.Delete(recursive: true);
    }
}

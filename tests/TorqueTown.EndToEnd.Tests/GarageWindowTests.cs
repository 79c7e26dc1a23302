/*
 * Plays a purchase from start to end in a fresh game: consent, a step to the next car, then BUY.
 * The script checks the state while the game runs, and the test then opens the store itself to see
 * that the same values were saved. Two of the screenshots are compared to show that the car on
 * display really changed.
 */
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;

namespace TorqueTown.EndToEnd.Tests;

[Collection(WindowCollection.Name)]
public class GarageWindowTests
{
    private readonly XvfbDisplay _display;

    public GarageWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    [Fact]
    public void A_player_browses_to_the_next_car_and_buys_it()
    {
        var shots = GameProcess.ScreenshotDirectory("garage-buy");
        var work = Directory.CreateTempSubdirectory("torquetown-e2e-");
        var prefs = Path.Combine(work.FullName, "prefs.db");
        var script = Path.Combine(work.FullName, "buy.script");
        // The purchase is waited for before the other values are checked, since it need not be
        // complete right after the click. The money text has its own wait because it may reach
        // 7500 later than the stored amount.
        File.WriteAllText(script, $"""
            # The first start asks for the ads consent.
            wait 20
            expect-active {GarageNotices.TermsPath}
            click-label AGREE
            wait 10
            expect-pref selected_car_id 0
            screenshot {shots}/1-first-car.png
            wait 2
            click {BrowseCanvas.RightArrowPath}
            wait 10
            expect-active {BrowseCanvas.BuyPanelPath}
            expect-text {BrowseCanvas.PricePath} 2500
            screenshot {shots}/2-next-car-for-sale.png
            wait 2
            click-label BUY
            wait-pref bought_car_1 0 60
            expect-pref selected_car_id 1
            expect-pref money 7500
            wait-text {MoneyBar.MoneyPath} 7500 60
            wait 10
            screenshot {shots}/3-bought.png
            wait 2
            quit
            """);

        var result = GameProcess.Run(new[] { "--prefs", prefs, "--seed", "7", "--script", script }, _display.Display, TimeSpan.FromMinutes(2));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");

        using (var store = PreferencesStore.Open(prefs, new Log()))
        {
            Assert.Equal(0, store.GetInt("bought_car_1"));
            Assert.Equal(1, store.GetInt("selected_car_id"));
            // The car costs 2500, so a balance of 7500 means the new game began with 10000.
            Assert.Equal(7500, store.GetInt("money"));
            Assert.NotEqual(0, store.GetInt("ads.consent_answer"));
        }

        var first = Png.Load(Path.Combine(shots, "1-first-car.png"));
        var second = Png.Load(Path.Combine(shots, "2-next-car-for-sale.png"));
        Assert.Equal(1280, first.Width);
        Assert.Equal(720, first.Height);
        Assert.True(Png.DistinctColours(first) > 200, "the first frame looks blank");
        // Compares the middle of the pictures, where the car stands, so that a change in the
        // panels at the edges does not count as a new car.
        Assert.True(Png.CentreDifference(first, second) > 3, "the two cars look the same");
        work.Delete(recursive: true);
    }
}

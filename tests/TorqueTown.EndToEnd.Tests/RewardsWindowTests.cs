/*
 * Plays scripts in the real windowed game on the shared virtual display, then judges each run by
 * its exit code, saved preferences, output and screenshots. The daily bonus test starts the game
 * twice on one preferences file, so the second start acts on what the first one saved. The
 * more-games test serves a feed and its picture from a loopback server, then uses Mean to check
 * that the picture reached the screen. Script text is filled in from the game's own object paths
 * and reward values, so the expectations follow those constants.
 */
using System.Globalization;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Rewards.Daily;
using TorqueTown.Game.Rewards.Promotion;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Testing;

namespace TorqueTown.EndToEnd.Tests;

/// <summary>The daily bonus and the more-games panel in the real window.</summary>
[Collection(WindowCollection.Name)]
public class RewardsWindowTests
{
    private readonly XvfbDisplay _display;

    public RewardsWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    [Fact]
    public void The_daily_bonus_waits_for_the_second_start_opens_by_itself_then_and_a_claim_raises_the_money()
    {
        var shots = GameProcess.ScreenshotDirectory("daily-bonus");
        var work = Directory.CreateTempSubdirectory("torquetown-e2e-");
        try
        {
            // Both scripts run on this one file. With a file each, the second start would be a
            // first start again and the panel would not open by itself.
            var prefs = Path.Combine(work.FullName, "prefs.db");
            var first = Path.Combine(work.FullName, "first.script");
            // The waits before the second screenshot add up to 20 + 10 + 215 = 245, which puts it
            // at the shake noted in the script as four seconds in.
            File.WriteAllText(first, $"""
                # The first start: the reward is due at once, but the panel waits for the next start.
                wait 20
                click-label AGREE
                wait 10
                expect-active {BrowseCanvas.TilesPath}
                expect-active {BrowseCanvas.DailyBadgePath}
                expect-pref current_day_reward -1
                screenshot {shots}/1-first-start.png
                # Four seconds into the game the daily tile shakes.
                wait 215
                screenshot {shots}/1b-daily-tile-shakes.png
                quit
                """);
            var second = Path.Combine(work.FullName, "second.script");
            File.WriteAllText(second, $"""
                # The next start opens the panel by itself; the first day's reward is ready.
                wait-active {DailyBonusPanel.Path} 30
                wait-active {DailyBonusPanel.ClaimPath(0)} 60
                wait 10
                screenshot {shots}/2-second-start.png
                click {DailyBonusPanel.ClaimPath(0)}
                wait-pref money {10000 + DailyBonusPanel.DayMoney[0]} 60
                wait-text {MoneyBar.MoneyPath} {10000 + DailyBonusPanel.DayMoney[0]} 30
                expect-pref current_day_reward 0
                expect-active {DailyBonusPanel.CheckPath(0)}
                wait-active {DailyBonusPanel.TimerPath(1)} 60
                wait 10
                screenshot {shots}/3-claimed.png
                click {DailyBonusPanel.ClosePath}
                wait 10
                screenshot {shots}/4-back-in-the-garage.png
                quit
                """);

            // The order matters: first has to save its state before second runs. The failure
            // message carries the script's name and both output streams, because the failing step
            // happens in another process.
            foreach (var script in new[] { first, second })
            {
                var result = GameProcess.Run(["--prefs", prefs, "--seed", "7", "--script", script], _display.Display, TimeSpan.FromMinutes(2));
                Assert.True(result.ExitCode == 0, $"{Path.GetFileName(script)}: exit {result.ExitCode}\n{result.Output}\n{result.Error}");
            }

            // Read only after both game processes have ended, and closed by the using block before
            // the finally block deletes the folder.
            using (var store = PreferencesStore.Open(prefs, new Log()))
            {
                Assert.Equal(10000 + DailyBonusPanel.DayMoney[0], store.GetInt(PrefKeys.Money));
                Assert.Equal(0, store.GetInt(PrefKeys.CurrentDayReward));
                // The saved text is parsed with the current culture and compared with local time.
                // The claim happens inside the second run, which may last two minutes, so three
                // minutes leaves one to spare.
                Assert.True(DateTime.TryParse(store.GetString(PrefKeys.LastRewarded), CultureInfo.CurrentCulture, DateTimeStyles.None, out var claimed));
                Assert.InRange(DateTime.Now - claimed, TimeSpan.Zero, TimeSpan.FromMinutes(3));
            }
            foreach (var file in Directory.GetFiles(shots, "*.png"))
            {
                Assert.True(Png.DistinctColours(Png.Load(file)) > 100, $"{file} looks blank");
            }
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_more_games_panel_shows_the_picture_price_and_colour_fed_by_a_web_server()
    {
        var shots = GameProcess.ScreenshotDirectory("more-games");
        var feedFolder = Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "content", "Promotion", "Feed");
        using var server = new LoopbackServer();
        // The price, picture and store ID checked below come from newGame. Its colour has mixed
        // case and three letters after six hex digits, and the panel has to get through that too.
        server.Serve("/feed.json", """
            {"newGame":{"name":"Neon Karts","image":"pictures/karts.png","playStoreID":"com.torquetown.neonkarts","appStoreID":"","hexColor":"00ff7Fxyz","price":"$2.99","id":4},
             "game0":{"name":"TorqueTown","image":"pictures/karts.png","playStoreID":"com.torquetown.garage","appStoreID":"","hexColor":"FF9E1A","price":"FREE","id":1}}
            """);
        server.Serve("/pictures/karts.png", File.ReadAllBytes(Path.Combine(feedFolder, "neon-karts.png")), "image/png");

        // Usings are disposed in reverse order, so the run goes before the server it reads from.
        // The price gets a long wait of 600 because it appears only once the feed has been
        // fetched.
        using var run = GameProcess.PlayScript("more-games", _display.Display, folder => $"""
            wait 20
            click-label AGREE
            wait 5
            click-label "MORE GAMES"
            wait-text {CrossPromotionPanel.PricePath} $2.99 600
            wait 30
            screenshot {folder}/1-fed-game.png
            click {CrossPromotionPanel.StoreButtonPath}
            wait-active {CrossPromotionPanel.NoticePath} 60
            wait 5
            screenshot {folder}/2-store-page-not-here.png
            click {CrossPromotionPanel.ClosePath}
            wait 5
            expect-active {BrowseCanvas.TilesPath}
            quit
            """, TimeSpan.FromMinutes(2), "--promo-feed", server.Url("/feed.json"));

        // The list must match exactly and in order: the feed comes first because it names the
        // picture, and the picture is fetched once although both entries point to it.
        Assert.Equal(["/feed.json", "/pictures/karts.png"], server.Requests);
        Assert.Contains("market://details?id=com.torquetown.neonkarts cannot be opened here", run.Result.Output + run.Result.Error);
        // The picture's sky, magenta and violet, fills the top of the panel's picture.
        var shot = Png.Load(Path.Combine(shots, "1-fed-game.png"));
        var (r, g, b) = Mean(shot, 300, 250, 660, 330);
        // Grey or white has equal channels and fails at any brightness; red and blue must both
        // lead green by more than 30 of 255.
        Assert.True(r > g + 30 && b > g + 30, $"the picture's sky reads ({r}, {g}, {b})");
    }

    /// <summary>The mean colour of a box of a screenshot.</summary>
    private static (double R, double G, double B) Mean(StbImageSharp.ImageResult image, int x0, int y0, int x1, int y1)
    {
        // The box includes x0 and y0 but not x1 and y1, so 300, 250, 660, 330 covers 360 x 80 =
        // 28800 pixels. An empty box would give NaN.
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Png.Load asks for three bytes per pixel, row by row. At a width of 1280, pixel
                // (300, 250) starts at (250 * 1280 + 300) * 3 = 960900.
                var i = (y * image.Width + x) * 3;
                r += image.Data[i];
                g += image.Data[i + 1];
                b += image.Data[i + 2];
                n++;
            }
        }
        return (r / n, g / n, b / n);
    }
}

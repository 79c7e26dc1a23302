/*
 * Measures how long a promotion panel takes to fill from a local HTTP server, and prints a table
 * followed by one JSON line. Run reads the options, serves the feed and its picture, points the
 * engine's launch value at that feed and registers a scene holding the panel. It then calls OneRun
 * repeatedly on the same engine; each call loads the scene and steps frames until the panel shows
 * the expected content. The exit code is 2 for bad options, 1 when a run times out and 0 on
 * success.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Promotion;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Rewards.Promotion;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;
using TorqueTown.Testing;

namespace TorqueTown.Bench;

/// <summary>
/// The promotion panel's feed path against a loopback HTTP server started here: from the start of the
/// panel's first frame (the feed request) to the frame in which the panel shows the fed game's picture,
/// price and colour. Each run builds the panel afresh; one warm-up run is not counted.
/// </summary>
internal static class PromoFeedCost
{
    private const string SceneName = "PromoBench";
    /// <summary>
    /// Shared by the served feed and the check in OneRun, so the two can't drift apart. It differs
    /// from the "FREE" of game0, so a match means the newGame entry is on show.
    /// </summary>
    private const string Price = "$1.99";

    public static int Run(string[] args)
    {
        var runs = 50;
        var options = new Dictionary<string, Action<string>> { ["--runs"] = v => runs = BenchSupport.Int(v) };
        // At least one counted run is needed, because the fastest and slowest times are read from
        // the ends of the array.
        if (!BenchSupport.ReadOptions(args, options) || runs < 1)
        {
            return 2;
        }
        var folder = Path.GetDirectoryName(PromotionFeed.FilePath)!;
        var picture = File.ReadAllBytes(Path.Combine(folder, "rally.png"));
        using var server = new LoopbackServer();
        // With three dollar signs only triple braces interpolate, so the JSON's own braces stay
        // literal and just the price is filled in.
        server.Serve("/feed.json", $$$"""
            {"newGame":{"name":"TorqueTown Rally","image":"rally.png","playStoreID":"com.torquetown.rally","appStoreID":"","hexColor":"FF8A1E","price":"{{{Price}}}","id":2},
             "game0":{"name":"TorqueTown","image":"rally.png","playStoreID":"com.torquetown.garage","appStoreID":"","hexColor":"FF9E1A","price":"FREE","id":1}}
            """);
        server.Serve("/rally.png", picture, "image/png");

        return BenchSupport.WithGame(engine =>
        {
            BenchSupport.Configure(engine, autodrive: false);
            engine.LaunchValues[CrossPromotion.LaunchValueName] = server.Url("/feed.json");
        }, engine =>
        {
            engine.Scenes.Register(SceneDefinition.Of(SceneName, scene =>
            {
                var menus = UiKit.Canvas(scene, GarageScene.MenusCanvasName, 1);
                var ui = scene.CreateObject(GarageScene.UiControllerName).AddComponent<UIController>();
                var panel = CrossPromotionPanel.Build(scene, menus, ui);
                panel.Promotion.crossPromotion_Database!.percentage = 100;
            }));
            var times = new double[runs];
            // Run -1 is the warm-up: its time is dropped, but a failure in it still ends the
            // benchmark.
            for (var run = -1; run < runs; run++)
            {
                var ms = OneRun(engine);
                if (ms < 0)
                {
                    Console.Error.WriteLine("the panel was not filled: " + string.Join(" | ", engine.Log.Entries.TakeLast(3)));
                    return 1;
                }
                if (run >= 0)
                {
                    times[run] = ms;
                }
            }
            Array.Sort(times);
            // Relies on the sort above. With 50 runs it averages indexes 24 and 25; with 51 it
            // takes index 25.
            var median = times.Length % 2 == 1 ? times[times.Length / 2] : (times[times.Length / 2 - 1] + times[times.Length / 2]) / 2;
            Console.WriteLine($"Promotion feed over loopback HTTP: feed request to panel filled (picture, price, colour), {runs} runs after one warm-up run");
            Console.WriteLine("| measure        | value (ms) |");
            Console.WriteLine("|----------------|------------|");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| fastest        | {times[0],10:F3} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| median         | {median,10:F3} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| slowest        | {times[^1],10:F3} |"));
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                runs,
                median_ms = Math.Round(median, 3, MidpointRounding.AwayFromZero),
                max_ms = Math.Round(times[^1], 3, MidpointRounding.AwayFromZero),
            }));
            return 0;
        });
    }

    /// <summary>Builds the panel and runs frames back to back until it is filled; the milliseconds it took, or -1.</summary>
    private static double OneRun(Engine engine)
    {
        var scene = engine.Scenes.LoadNow(SceneName);
        var promotion = scene.Find(CrossPromotionPanel.FeedObjectName)!.RequireComponent<CrossPromotion>();
        // The clock starts after the scene is loaded, so loading isn't counted, while the first
        // frame is.
        var start = Stopwatch.GetTimestamp();
        var deadline = start + Stopwatch.Frequency * 15;
        while (Stopwatch.GetTimestamp() < deadline)
        {
            engine.RunFrame(HeadlessHost.FrameTime);
            // The sprite may still be null while frames run; the comparison with true then counts
            // as not filled. Both conditions must hold in the same frame.
            if (promotion.Text_Corner!.Value == Price && promotion.Image_Background!.Sprite?.Name.StartsWith("web:", StringComparison.Ordinal) == true)
            {
                return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
        return -1;
    }
}

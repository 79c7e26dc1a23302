/*
 * Measures a scene change by running frames back to back, without a window, until the target scene
 * is active. Each run loads the starting scene directly, lets it settle, asks the loading service
 * for the target and counts frames until it arrives. The sorted times give the median and maximum,
 * printed as a table and a JSON line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TorqueTown.Platform.Hosting;

namespace TorqueTown.Bench;

/// <summary>
/// Milliseconds from a scene change asked for in one scene to the end of the first frame of the
/// target, through the loading scene, headless and without an interstitial.
/// </summary>
internal static class SceneChange
{
    public static int Run(string[] args)
    {
        var from = "Garage";
        var to = "OpenCity";
        var runs = 20;
        var options = new Dictionary<string, Action<string>>
        {
            ["--from"] = v => from = v,
            ["--to"] = v => to = v,
            ["--runs"] = v => runs = BenchSupport.Int(v),
        };
        if (!BenchSupport.ReadOptions(args, options))
        {
            return 2;
        }
        return BenchSupport.WithGame(engine => engine.Ads.Disabled = true, engine =>
        {
            if (!BenchSupport.HasScene(engine, from) || !BenchSupport.HasScene(engine, to))
            {
                return 2;
            }
            var times = new List<double>();
            var frames = new List<int>();
            // One run more than asked: the first warms up the code paths and is not counted.
            for (var run = 0; run <= runs; run++)
            {
                engine.Scenes.LoadNow(from);
                // Ten frames outside the clock let the starting scene get past its first updates,
                // so their cost is not charged to the change.
                for (var i = 0; i < 10; i++)
                {
                    engine.RunFrame(HeadlessHost.FrameTime);
                }
                var start = Stopwatch.GetTimestamp();
                engine.Loading.LoadScene(to);
                var count = 0;
                // The change only advances as frames run; the cap of 10,000 keeps the loop from
                // spinning forever if the target does not become active.
                while (engine.Scenes.ActiveSceneName != to && count < 10_000)
                {
                    engine.RunFrame(HeadlessHost.FrameTime);
                    count++;
                }
                // The target's first full frame belongs to the measured time, which is why count +
                // 1 is recorded below.
                engine.RunFrame(HeadlessHost.FrameTime);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (run > 0)
                {
                    times.Add(ms);
                    frames.Add(count + 1);
                }
            }
            times.Sort();
            // Takes the upper middle value for an even count: with 20 runs, index 10, the eleventh
            // smallest.
            var median = times[times.Count / 2];
            var max = times[^1];
            Console.WriteLine($"Scene change {from} -> LoadScreen -> {to}, headless, no interstitial, {runs} runs");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| median (ms) | {median,9:F2} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| max (ms)    | {max,9:F2} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| frames      | {frames.Min(),9} |  (the loading screen stays at least {engine.Loading.MinimumDisplaySeconds:F1} s of game frames)"));
            Console.WriteLine(JsonSerializer.Serialize(new { from, to, runs, median_ms = Math.Round(median, 2), max_ms = Math.Round(max, 2) }));
            return 0;
        });
    }
}

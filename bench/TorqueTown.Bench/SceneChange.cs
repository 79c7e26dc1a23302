using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TorqueTown.Game;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;
using TorqueTown.Platform.Store;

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
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--from":
                    from = Next();
                    break;
                case "--to":
                    to = Next();
                    break;
                case "--runs":
                    runs = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }

        var dir = Directory.CreateTempSubdirectory("torquetown-bench-");
        try
        {
            var log = new Log();
            var store = PreferencesStore.Open(Path.Combine(dir.FullName, "prefs.db"), log);
            using var engine = new Engine(new EngineOptions { Preferences = store, Log = log, Seed = 1 });
            engine.Ads.Disabled = true;
            TorqueTownGame.Install(engine);
            foreach (var name in new[] { from, to })
            {
                if (engine.Scenes.IndexOf(name) < 0)
                {
                    Console.Error.WriteLine($"there is no scene \"{name}\"");
                    return 2;
                }
            }
            var times = new List<double>();
            var frames = new List<int>();
            // One run more than asked: the first warms up the code paths and is not counted.
            for (var run = 0; run <= runs; run++)
            {
                engine.Scenes.LoadNow(from);
                for (var i = 0; i < 10; i++)
                {
                    engine.RunFrame(HeadlessHost.FrameTime);
                }
                var start = Stopwatch.GetTimestamp();
                engine.Loading.LoadScene(to);
                var count = 0;
                while (engine.Scenes.ActiveSceneName != to && count < 10_000)
                {
                    engine.RunFrame(HeadlessHost.FrameTime);
                    count++;
                }
                engine.RunFrame(HeadlessHost.FrameTime);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (run > 0)
                {
                    times.Add(ms);
                    frames.Add(count + 1);
                }
            }
            times.Sort();
            var median = times[times.Count / 2];
            var max = times[^1];
            Console.WriteLine($"Scene change {from} -> LoadScreen -> {to}, headless, no interstitial, {runs} runs");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| median (ms) | {median,9:F2} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| max (ms)    | {max,9:F2} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| frames      | {frames.Min(),9} |  (the loading screen stays at least {engine.Loading.MinimumDisplaySeconds:F1} s of game frames)"));
            Console.WriteLine(JsonSerializer.Serialize(new { from, to, runs, median_ms = Math.Round(median, 2), max_ms = Math.Round(max, 2) }));
            return 0;
        }
        finally
        {
            try
            {
                dir.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

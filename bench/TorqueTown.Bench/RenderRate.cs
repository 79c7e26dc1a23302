/*
 * Measures how fast a chosen scene renders in a real window and prints a table followed by one
 * JSON line. Run checks the options and the display before it starts the engine, then checks the
 * scene and quality names against the running engine. It loads the scene, arranges for the panel
 * to open and hands a frame-limited loop to the window host, whose statistics and drawing work it
 * reports. Bad options give exit code 2, a missing display 3, and a failed window run passes on
 * its own code.
 */
using System.Globalization;
using System.Text.Json;
using TorqueTown.Platform.Hosting;
using TorqueTown.Platform.Raylib;

namespace TorqueTown.Bench;

/// <summary>
/// Frame rate of the real window (1280x720, frame pacing off) on the display in DISPLAY, e.g. a
/// virtual one: median frames per second and the 99th-percentile frame time after a warm-up.
/// </summary>
internal static class RenderRate
{
    public static int Run(string[] args)
    {
        var scene = "OpenCity";
        var panel = "none";
        var quality = "High";
        var frames = 1200;
        var autodrive = false;
        string? traffic = null;
        string? time = null;
        // Each handler writes to a local above, so a default stands unless its option is given.
        var options = new Dictionary<string, Action<string>>
        {
            ["--scene"] = v => scene = v,
            ["--panel"] = v => panel = v,
            ["--quality"] = v => quality = v,
            ["--frames"] = v => frames = BenchSupport.Int(v),
            ["--traffic"] = v => traffic = v,
            ["--time"] = v => time = v,
        };
        var flags = new Dictionary<string, Action> { ["--autodrive"] = () => autodrive = true };
        // Options are read first because the later checks look at the values the handlers have
        // just stored.
        if (!BenchSupport.ReadOptions(args, options, flags) || !GaragePanels.Check(scene, panel) || !BenchSupport.CheckTraffic(traffic) || !BenchSupport.CheckTime(time))
        {
            return 2;
        }
        if (!WindowHost.CanOpenWindow)
        {
            Console.Error.WriteLine("render needs a display: run it under Xvfb (xvfb-run) or set DISPLAY");
            return 3;
        }
        return BenchSupport.WithGame(engine => BenchSupport.Configure(engine, autodrive, traffic, time), engine =>
        {
            if (!BenchSupport.HasScene(engine, scene))
            {
                return 2;
            }
            if (!BenchSupport.SetQuality(engine, quality))
            {
                return 2;
            }
            engine.Scenes.LoadNow(scene);
            GaragePanels.OpenInFirstFrame(engine, panel);
            // The limit includes the warm-up: the default 1200 frames make a loop of 1260. The 60
            // here must match WarmupFrames below and the heading's text, or the measured count
            // changes.
            var loop = new GameLoop(engine, maxFrames: frames + 60);
            var run = WindowHost.Run(engine, loop, new WindowOptions { FramePacing = false, RecordFrameTimes = true, WarmupFrames = 60 });
            // A failed run prints no figures, so a partial measurement can't be taken for a
            // result.
            if (run.ExitCode != 0)
            {
                return run.ExitCode;
            }
            var stats = run.Statistics;
            Console.WriteLine($"Rendered frame rate, scene {scene}{(panel == "none" ? "" : $", panel {panel} open")}, quality {engine.Quality.Current.Name}{(time == null ? "" : $", time {time}")}, {stats.Frames} frames after 60 warm-up frames, pacing off");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| median fps          | {stats.MedianFps,8:F1} |"));
            // Frame times are held in seconds, so 0.0125 prints as 12.50 ms.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| 99th pct frame (ms) | {stats.P99 * 1000,8:F2} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| slowest frame (ms)  | {stats.Max * 1000,8:F2} |"));
            var work = run.Work;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| lit draws / frame   | {work.LitDraws,8:F1} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| lit vertices        | {work.LitVertices,8:F0} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| shadow draws        | {work.ShadowDraws,8:F1} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| shadow vertices     | {work.ShadowVertices,8:F0} |"));
            // The same figures for scripts, rounded to the table's decimals; the slowest frame
            // appears only in the table.
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                scene,
                panel,
                quality = engine.Quality.Current.Name,
                frames = stats.Frames,
                fps_median = Math.Round(stats.MedianFps, 1),
                p99_frame_ms = Math.Round(stats.P99 * 1000, 2),
                lit_draws = Math.Round(work.LitDraws, 1),
                lit_vertices = Math.Round(work.LitVertices),
                shadow_draws = Math.Round(work.ShadowDraws, 1),
                shadow_vertices = Math.Round(work.ShadowVertices),
            }));
            return 0;
        });
    }
}

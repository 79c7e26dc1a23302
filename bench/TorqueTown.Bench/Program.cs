/*
 * Starts the benchmark named by the first argument, passes it the remaining arguments and returns
 * its result as the exit code of the process. FrameCost, declared below the switch, measures a
 * scene without a window: it loads the scene into a temporary game, runs warm-up frames, then
 * times each frame and counts the bytes allocated. It prints a table and one JSON line. Bad
 * arguments end with a message and exit code 2.
 */
using TorqueTown.Game.City.Effects;
using TorqueTown.Game.City.Traffic;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Running;
using TorqueTown.Bench;
using TorqueTown.Platform.Hosting;

// The text is separate from the switch below and from the options each benchmark reads, so a new
// command or option has to be added here as well.
const string usage = """
    Usage: TorqueTown.Bench frames [--scene NAME] [--panel NAME] [--frames N] [--warmup N] [--autodrive] [--drift] [--traffic OFF|LOW|NORMAL|HIGH|CARS] [--time Day|Dusk|Night]
           TorqueTown.Bench scene-change [--from NAME] [--to NAME] [--runs N]
           TorqueTown.Bench render [--scene NAME] [--panel NAME] [--autodrive] [--traffic OFF|LOW|NORMAL|HIGH|CARS] [--time Day|Dusk|Night] [--quality NAME] [--frames N]
           TorqueTown.Bench startup [--runs N] [--headless] [--game PATH] [--vs-empty-window]
           TorqueTown.Bench pictures [--scene NAME] [--quality NAME] [--frames N] [--per-frame N]
                                     [--size WxH] [--supersampling N] [--screenshot PATH]
           TorqueTown.Bench audio [--frames N] [--warmup N]
           TorqueTown.Bench sounds [--out DIR]
           TorqueTown.Bench spectrogram FILE.wav [--png OUT.png] [--width N] [--height N]
           TorqueTown.Bench handling [--car NAME] [--behaviour-car NAME] [--stages S,A,H,B,N]
           TorqueTown.Bench promo [--runs N]
           TorqueTown.Bench promo-art [--out FOLDER]
           TorqueTown.Bench icon [--out FILE.png]
           TorqueTown.Bench micro [BenchmarkDotNet arguments]
    """;

// The length is tested first, so args[0] is not read from an empty array. Asking for help is a
// success, while giving no command prints the same text but returns 2.
if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine(usage);
    return args.Length == 0 ? 2 : 0;
}

switch (args[0])
{
    case "frames":
        return FrameCost.Run(args.Skip(1).ToArray());
    case "render":
        return RenderRate.Run(args.Skip(1).ToArray());
    case "pictures":
        return PictureCost.Run(args.Skip(1).ToArray());
    case "handling":
        return Handling.Run(args.Skip(1).ToArray());
    case "scene-change":
        return SceneChange.Run(args.Skip(1).ToArray());
    case "audio":
        return MixerCost.Run(args.Skip(1).ToArray());
    case "sounds":
        return SoundFiles.Run(args.Skip(1).ToArray());
    case "spectrogram":
        return SonogramPicture.Run(args.Skip(1).ToArray());
    case "startup":
        return StartUp.Run(args.Skip(1).ToArray());
    case "promo":
        return PromoFeedCost.Run(args.Skip(1).ToArray());
    case "promo-art":
        return PromoArt.Run(args.Skip(1).ToArray());
    case "icon":
        return PromoArt.Icon(args.Skip(1).ToArray());
    case "micro":
        // FrameCost only serves to name this assembly, in which BenchmarkDotNet looks for methods
        // marked as benchmarks, such as the one in CarBodyBenchmarks. The remaining arguments are
        // read by BenchmarkDotNet itself.
        BenchmarkSwitcher.FromAssembly(typeof(FrameCost).Assembly).Run(args.Skip(1).ToArray());
        return 0;
    default:
        Console.Error.WriteLine($"unknown benchmark \"{args[0]}\"");
        Console.Error.WriteLine(usage);
        return 2;
}

namespace TorqueTown.Bench
{
    /// <summary>Headless frame cost of a scene: median and 99th percentile milliseconds and bytes allocated per frame.</summary>
    internal static class FrameCost
    {
        /// <summary>
        /// The exit code of the inner function comes back through WithGame, which also disposes the
        /// engine and tries to delete the temporary store, even when a frame throws.
        /// </summary>
        public static int Run(string[] args)
        {
            var scene = "Garage";
            var panel = "none";
            var frames = 3000;
            var warmup = 600;
            var autodrive = false;
            string? traffic = null;
            string? time = null;
            var options = new Dictionary<string, Action<string>>
            {
                ["--scene"] = v => scene = v,
                ["--panel"] = v => panel = v,
                ["--frames"] = v => frames = BenchSupport.Int(v),
                ["--traffic"] = v => traffic = v,
                ["--time"] = v => time = v,
                ["--warmup"] = v => warmup = BenchSupport.Int(v),
            };
            var drift = false;
            var flags = new Dictionary<string, Action> { ["--autodrive"] = () => autodrive = true, ["--drift"] = () => drift = true };
            // The checks stop at the first failure, so one message is printed, and they all run
            // before the cost of setting up a game.
            if (!BenchSupport.ReadOptions(args, options, flags) || !GaragePanels.Check(scene, panel) || !BenchSupport.CheckTraffic(traffic) || !BenchSupport.CheckTime(time))
            {
                return 2;
            }
            return BenchSupport.WithGame(engine => BenchSupport.Configure(engine, autodrive, traffic, time), engine =>
            {
                // This check has to wait until the game is installed, as the engine is asked for
                // its scenes.
                if (!BenchSupport.HasScene(engine, scene))
                {
                    return 2;
                }
                engine.Scenes.LoadNow(scene);
                // This only adds an object that opens the panel when it starts, in the first frame
                // run below. With --warmup 0 that opening would fall into the measured frames.
                GaragePanels.OpenInFirstFrame(engine, panel);
                for (var i = 0; i < warmup; i++)
                {
                    engine.RunFrame(HeadlessHost.FrameTime);
                }
                // Added after the warm-up, when the car may already be at speed, since the pulse
                // does nothing at 35 km/h or less. Its clock starts at 0, inside the hold time, so
                // a fast car is pulled at once and the first skid falls in these 120 extra frames.
                // They are not part of the printed warm-up count. A scene without a player vehicle
                // skips all this.
                if (drift && engine.Vehicles.PlayerVehicle is { } driven)
                {
                    driven.SceneObject.AddComponent<DriftPulse>();
                    for (var i = 0; i < 120; i++)
                    {
                        engine.RunFrame(HeadlessHost.FrameTime);
                    }
                }
                // Settings changed so far are written out now, and garbage is collected next, so
                // that neither is charged to a measured frame.
                engine.Preferences.Flush();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();

                // Stays null when the scene shows no daily countdown, and the line about it is
                // then left out.
                var countdownBefore = GaragePanels.Countdown(engine);
                var times = new double[frames];
                var ticksToMs = 1000.0 / Stopwatch.Frequency;
                var marks = engine.ActiveScene?.FindFirst<SkidMarks>();
                var smoke = engine.ActiveScene?.FindFirst<TyreSmoke>();
                // Both counters run from the start of the scene, so their values now are
                // subtracted later to leave what the measured frames made.
                var (laidBefore, puffsBefore) = (marks?.Laid ?? 0, smoke?.Made ?? 0);
                // Read last before the loop, after the searches and the times array, so that their
                // allocations are not counted. Work done on other threads is not included.
                var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < frames; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    engine.RunFrame(HeadlessHost.FrameTime);
                    times[i] = (Stopwatch.GetTimestamp() - start) * ticksToMs;
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                // Sorting loses the order of the frames, but Percentile and the slowest figure,
                // read from the end, both need it.
                Array.Sort(times);
                var median = BenchSupport.Percentile(times, 0.5);
                var p99 = BenchSupport.Percentile(times, 0.99);
                var perFrame = (double)allocated / frames;

                Console.WriteLine($"Headless frame cost, scene {scene}{(panel == "none" ? "" : $", panel {panel} open")}, {frames} frames after {warmup} warm-up frames");
                Console.WriteLine("| measure                  | value       |");
                Console.WriteLine("|--------------------------|-------------|");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| median frame (ms)        | {median,11:F4} |"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| 99th percentile (ms)     | {p99,11:F4} |"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| slowest frame (ms)       | {times[^1],11:F4} |"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| allocated per frame (B)  | {perFrame,11:F1} |"));
                // A snapshot after the last frame, not a mean. The first number counts the active
                // cars, the second those of them faster than 0.5, which leaves out cars that stand
                // or barely creep. Scenes without traffic get no row.
                if (engine.ActiveScene?.FindFirst<CityTraffic>()?.Simulation is { } sim)
                {
                    var moving = 0;
                    foreach (var car in sim.Cars)
                    {
                        moving += car.Active && car.Speed > 0.5f ? 1 : 0;
                    }
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| traffic cars (moving)    | {sim.ActiveCount,5} ({moving,3}) |"));
                }
                if (marks != null && smoke != null)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| skid marks laid (puffs)  | {marks.Laid - laidBefore,5} ({smoke.Made - puffsBefore,3}) |"));
                }
                if (countdownBefore != null)
                {
                    // Shows whether the countdown really ticked while it was measured. The default
                    // 3000 frames are 50 s of game time, in which the panel's date, running at
                    // double speed, moves on by about 100 s.
                    Console.WriteLine($"The daily countdown read \"{countdownBefore}\" before the measured frames and \"{GaragePanels.Countdown(engine)}\" after them.");
                }
                // The property names are the keys in the output, so renaming a local such as
                // frames or scene would change what a reader of the line finds.
                Console.WriteLine(JsonSerializer.Serialize(new
                {
                    scene,
                    panel,
                    frames,
                    median_ms = Math.Round(median, 4),
                    p99_ms = Math.Round(p99, 4),
                    alloc_bytes_per_frame = Math.Round(perFrame, 1),
                }));
                return 0;
            });
        }
    }
}

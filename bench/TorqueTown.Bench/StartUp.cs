using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace TorqueTown.Bench;

/// <summary>
/// Start-up to the first garage frame: the built game is started with a fresh save and stopped
/// after its first frame (--frames 1), several times; the median wall time from starting the
/// process to its end is reported, in a window (on the display in DISPLAY) or headless.
/// </summary>
internal static class StartUp
{
    public static int Run(string[] args)
    {
        var runs = 9;
        var headless = false;
        string? game = null;
        var options = new Dictionary<string, Action<string>>
        {
            ["--runs"] = v => runs = BenchSupport.Int(v),
            ["--game"] = v => game = v,
        };
        var flags = new Dictionary<string, Action> { ["--headless"] = () => headless = true };
        if (!BenchSupport.ReadOptions(args, options, flags))
        {
            return 2;
        }
        if (runs < 1)
        {
            Console.Error.WriteLine("--runs must be at least 1");
            return 2;
        }
        game ??= FindGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("the game is not built: build src/TorqueTown (Release) or give --game PATH/TorqueTown.dll");
            return 2;
        }
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup needs a display: run it under Xvfb (xvfb-run) or set DISPLAY, or pass --headless");
            return 3;
        }
        var times = new List<double>();
        // One run more than asked: the first warms the disk cache and is not counted.
        for (var run = 0; run <= runs; run++)
        {
            var dir = Directory.CreateTempSubdirectory("torquetown-startup-");
            try
            {
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { game, "--prefs", Path.Combine(dir.FullName, "prefs.db"), "--frames", "1", "--no-ads", "--seed", "1" })
                {
                    start.ArgumentList.Add(a);
                }
                if (headless)
                {
                    start.ArgumentList.Add("--headless");
                }
                var clock = Stopwatch.StartNew();
                using var process = Process.Start(start)!;
                // Both streams are read at once, so neither pipe can fill up and stall the game.
                var errors = process.StandardError.ReadToEndAsync();
                process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                var ms = clock.Elapsed.TotalMilliseconds;
                if (process.ExitCode != 0)
                {
                    Console.Error.WriteLine($"the game ended with exit code {process.ExitCode}\n{errors.Result}");
                    return 1;
                }
                if (run > 0)
                {
                    times.Add(ms);
                }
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
        times.Sort();
        var median = BenchSupport.Percentile(times.ToArray(), 0.5);
        Console.WriteLine($"Start-up to the first garage frame and exit, {(headless ? "headless" : "in a window")}, {runs} runs of {game}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| median (ms)   | {median,8:F0} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| fastest (ms)  | {times[0],8:F0} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| slowest (ms)  | {times[^1],8:F0} |"));
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            window = !headless,
            runs,
            median_ms = Math.Round(median, 0),
            min_ms = Math.Round(times[0], 0),
            max_ms = Math.Round(times[^1], 0),
        }));
        return 0;
    }

    /// <summary>The game built next to this checkout: Release first, else Debug.</summary>
    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TorqueTown.sln")))
            {
                foreach (var configuration in new[] { "Release", "Debug" })
                {
                    var path = Path.Combine(dir.FullName, "src", "TorqueTown", "bin", configuration, "net10.0", "TorqueTown.dll");
                    if (File.Exists(path))
                    {
                        return path;
                    }
                }
                return null;
            }
        }
        return null;
    }
}

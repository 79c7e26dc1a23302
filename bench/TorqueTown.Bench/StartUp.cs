using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace TorqueTown.Bench;

/// <summary>
/// Start-up to the first garage frame: the built game is started with a fresh save and stopped
/// after its first frame (--frames 1), several times; the median wall time from starting the
/// process to its end is reported, in a window (on the display in DISPLAY) or headless. With
/// --vs-empty-window, a program that only opens a Raylib window and draws one frame, built the same
/// way as the game (a dll for the dotnet host, or published beside a published game), is started
/// alternately with it, and the medians and their ratio are reported.
/// </summary>
internal static class StartUp
{
    public static int Run(string[] args)
    {
        var runs = 9;
        var headless = false;
        var versusEmpty = false;
        string? game = null;
        var options = new Dictionary<string, Action<string>>
        {
            ["--runs"] = v => runs = BenchSupport.Int(v),
            ["--game"] = v => game = v,
        };
        var flags = new Dictionary<string, Action>
        {
            ["--headless"] = () => headless = true,
            ["--vs-empty-window"] = () => versusEmpty = true,
        };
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
        game = Path.GetFullPath(game);
        if (versusEmpty)
        {
            if (headless)
            {
                Console.Error.WriteLine("--vs-empty-window compares windows: leave out --headless");
                return 2;
            }
            return VersusEmptyWindow(game, runs);
        }
        var times = new List<double>();
        // One run more than asked: the first warms the disk cache and is not counted.
        for (var run = 0; run <= runs; run++)
        {
            var ms = TimeGame(game, headless, out var failure);
            if (failure != null)
            {
                Console.Error.WriteLine(failure);
                return 1;
            }
            if (run > 0)
            {
                times.Add(ms);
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

    /// <summary>The game and the empty window, started one after the other <paramref name="runs"/> times (and once more, not counted, first).</summary>
    private static int VersusEmptyWindow(string game, int runs)
    {
        var empty = EmptyWindowLike(game);
        if (empty == null)
        {
            return 1;
        }
        var gameTimes = new List<double>();
        var emptyTimes = new List<double>();
        for (var run = 0; run <= runs; run++)
        {
            var ms = TimeGame(game, headless: false, out var failure);
            if (failure != null)
            {
                Console.Error.WriteLine(failure);
                return 1;
            }
            var emptyMs = Time(empty, [], out failure);
            if (failure != null)
            {
                Console.Error.WriteLine("the empty window " + failure);
                return 1;
            }
            if (run > 0)
            {
                gameTimes.Add(ms);
                emptyTimes.Add(emptyMs);
            }
        }
        gameTimes.Sort();
        emptyTimes.Sort();
        var gameMedian = BenchSupport.Percentile(gameTimes.ToArray(), 0.5);
        var emptyMedian = BenchSupport.Percentile(emptyTimes.ToArray(), 0.5);
        Console.WriteLine($"Start-up to the first garage frame and exit against an empty Raylib window, {runs} runs each, alternately");
        Console.WriteLine($"  game:  {game}");
        Console.WriteLine($"  empty: {empty}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| median, game (ms)   | {gameMedian,8:F0} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| median, empty (ms)  | {emptyMedian,8:F0} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| ratio               | {gameMedian / emptyMedian,8:F2} |"));
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            runs,
            game_ms = Math.Round(gameMedian, 0),
            empty_ms = Math.Round(emptyMedian, 0),
            ratio = Math.Round(gameMedian / emptyMedian, 2),
        }));
        return 0;
    }

    /// <summary>
    /// The empty window built as <paramref name="game"/> is: beside a dll, the Release dll of the empty-window
    /// project (built now); beside a published executable, that project published the same way for the same
    /// system into artifacts/publish/empty-window-RID (published now when it is missing).
    /// </summary>
    private static string? EmptyWindowLike(string game)
    {
        var root = RepositoryRoot();
        if (root == null)
        {
            Console.Error.WriteLine("--vs-empty-window runs from a checkout of the game (it builds bench/TorqueTown.EmptyWindow)");
            return null;
        }
        var project = Path.Combine(root, "bench", "TorqueTown.EmptyWindow");
        if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            if (!Dotnet(["build", project, "-c", "Release", "--nologo", "-v", "quiet"]))
            {
                return null;
            }
            return Path.Combine(project, "bin", "Release", "net10.0", "EmptyWindow.dll");
        }
        var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        var folder = Path.Combine(root, "artifacts", "publish", "empty-window-" + rid);
        var program = Path.Combine(folder, OperatingSystem.IsWindows() ? "EmptyWindow.exe" : "EmptyWindow");
        if (!File.Exists(program) && !Dotnet(["publish", project, "-c", "Release", "-r", rid, "--self-contained", "-o", folder, "--nologo", "-v", "quiet"]))
        {
            return null;
        }
        return program;
    }

    private static bool Dotnet(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"dotnet {string.Join(' ', args)} failed:\n{output}{errors.Result}");
            return false;
        }
        return true;
    }

    /// <summary>One start of the game on a fresh save until its first frame ends; milliseconds from starting the process to its end.</summary>
    private static double TimeGame(string game, bool headless, out string? failure)
    {
        var dir = Directory.CreateTempSubdirectory("torquetown-startup-");
        try
        {
            var args = new List<string> { "--prefs", Path.Combine(dir.FullName, "prefs.db"), "--frames", "1", "--no-ads", "--seed", "1" };
            if (headless)
            {
                args.Add("--headless");
            }
            return Time(game, args, out failure);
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

    /// <summary>Runs <paramref name="program"/> (a dll through the dotnet host, or an executable) to its end; its wall time in milliseconds.</summary>
    private static double Time(string program, IReadOnlyList<string> args, out string? failure)
    {
        var dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (dll)
        {
            start.ArgumentList.Add(program);
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Both streams are read at once, so neither pipe can fill up and stall the program.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var ms = clock.Elapsed.TotalMilliseconds;
        failure = process.ExitCode == 0 ? null : $"ended with exit code {process.ExitCode}\n{errors.Result}";
        return ms;
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TorqueTown.sln")))
            {
                return dir.FullName;
            }
        }
        return null;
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

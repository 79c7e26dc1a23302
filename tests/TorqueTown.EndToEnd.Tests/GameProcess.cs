using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace TorqueTown.EndToEnd.Tests;

/// <summary>Starts the built game executable and collects what it prints.</summary>
internal static class GameProcess
{
    public static string RepositoryRoot { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TorqueTown.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Cannot find the repository from " + AppContext.BaseDirectory);
    }

    /// <summary>The game's dll built beside these tests (same configuration).</summary>
    public static string GameDll
    {
        get
        {
            var local = Path.Combine(AppContext.BaseDirectory, "TorqueTown.dll");
            if (File.Exists(local))
            {
                return local;
            }
            var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            return Path.Combine(RepositoryRoot, "src", "TorqueTown", "bin", configuration, "net10.0", "TorqueTown.dll");
        }
    }

    /// <summary>Where the end-to-end screenshots are kept for people to look at.</summary>
    public static string ScreenshotDirectory(string test)
    {
        var dir = Path.Combine(RepositoryRoot, "artifacts", "screenshots", test);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>A scripted game on a fresh store: where its screenshots go, its store, and how it ended.</summary>
    public sealed record ScriptedRun(string Shots, string Prefs, Result Result, DirectoryInfo Work) : IDisposable
    {
        public void Dispose() => Work.Delete(recursive: true);
    }

    /// <summary>
    /// Plays a script (made from the screenshot folder) in the window on a fresh store and checks
    /// that the game ended with exit code 0.
    /// </summary>
    public static ScriptedRun PlayScript(string test, string? display, Func<string, string> script, TimeSpan timeout, params string[] options)
    {
        var shots = ScreenshotDirectory(test);
        var work = Directory.CreateTempSubdirectory("torquetown-e2e-");
        var prefs = Path.Combine(work.FullName, "prefs.db");
        var file = Path.Combine(work.FullName, test + ".script");
        File.WriteAllText(file, script(shots));
        var args = new List<string> { "--prefs", prefs, "--seed", "7", "--script", file };
        args.AddRange(options);
        var result = Run(args, display, timeout);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Error}");
        return new ScriptedRun(shots, prefs, result, work);
    }

    /// <summary>The first steps of a fresh game: the consent dialog answered and the level panel open.</summary>
    public const string OpenLevelPanel = """
        wait 20
        click-label AGREE
        wait 5
        click-label LEVELS
        wait 6
        """;

    /// <summary>A game started in the background, its output collected; stopped with a signal or killed.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output;
        private readonly StringBuilder _error;

        internal Running(Process process, StringBuilder output, StringBuilder error)
        {
            _process = process;
            _output = output;
            _error = error;
        }

        public int Id => _process.Id;

        public bool HasExited => _process.HasExited;

        /// <summary>Sends a signal (SIGTERM is 15, SIGHUP 1, SIGINT 2, SIGKILL 9) and waits for the game to end.</summary>
        public Result Stop(int signal, TimeSpan timeout)
        {
            if (!_process.HasExited && Kill(_process.Id, signal) != 0)
            {
                throw new InvalidOperationException($"Cannot send signal {signal} to the game ({Marshal.GetLastPInvokeError()}).");
            }
            if (!_process.WaitForExit(timeout))
            {
                _process.Kill();
                _process.WaitForExit();
                throw new TimeoutException($"The game did not end {timeout} after signal {signal}.");
            }
            _process.WaitForExit();
            lock (_output)
            {
                lock (_error)
                {
                    return new Result(_process.ExitCode, _output.ToString(), _error.ToString());
                }
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit();
            }
            _process.Dispose();
        }

        [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Kill(int pid, int signal);
    }

    /// <summary>Starts the game and returns at once.</summary>
    public static Running Start(IEnumerable<string> args, string? display = null)
    {
        var (process, output, error) = Launch(GameDll, args, display, defaultSignals: true);
        return new Running(process, output, error);
    }

    public static Result Run(IEnumerable<string> args, string? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null) =>
        RunProgram(GameDll, args, display, timeout, environment);

    /// <summary>Runs a built program (a dll) with the dotnet host, on the display given, with <paramref name="environment"/> added to its environment.</summary>
    public static Result RunProgram(string dll, IEnumerable<string> args, string? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var (process, output, error) = Launch(dll, args, display, environment: environment);
        using (process)
        {
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException($"{Path.GetFileNameWithoutExtension(dll)} did not finish in {timeout}. Output:\n{output}\nErrors:\n{error}");
            }
            process.WaitForExit();
            return new Result(process.ExitCode, output.ToString(), error.ToString());
        }
    }

    /// <param name="defaultSignals">
    /// Starts the game with the stop signals handled as a terminal would hand them over. Tests run from a
    /// background job inherit an ignored Ctrl+C (SIGINT), and a program keeps such a signal ignored, as the game does.
    /// </param>
    private static (Process Process, StringBuilder Output, StringBuilder Error) Launch(string dll, IEnumerable<string> args, string? display, bool defaultSignals = false,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(defaultSignals ? "env" : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (defaultSignals)
        {
            start.ArgumentList.Add("--default-signal=INT,HUP,TERM");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var error = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (error)
                {
                    error.AppendLine(e.Data);
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, output, error);
    }
}

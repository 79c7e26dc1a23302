using System.Diagnostics;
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

    public static Result Run(IEnumerable<string> args, string? display, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(GameDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
        }
        using var process = new Process { StartInfo = start };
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
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The game did not finish in {timeout}. Output:\n{output}\nErrors:\n{error}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.ToString(), error.ToString());
    }
}

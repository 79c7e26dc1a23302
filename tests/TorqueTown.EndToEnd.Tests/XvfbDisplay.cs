/*
 * Gives the window tests a screen of 1280 by 720 without a monitor. The constructor tries display
 * numbers until an Xvfb server has opened its socket, and publishes that number in Display;
 * Dispose ends the server. WindowCollection makes xUnit create one instance and hand it to the
 * constructor of each test class that carries the collection's name.
 */
using System.Diagnostics;

namespace TorqueTown.EndToEnd.Tests;

/// <summary>A virtual X display for the window tests: a private Xvfb started for the test run.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;

    public XvfbDisplay()
    {
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "The window tests need Xvfb (Debian package xvfb): apt-get install xvfb");
        // The process id spreads the first number over 90 to 139, so test runs side by side seldom
        // compete: id 1234 starts at 90 + 34 = 124.
        for (var number = 90 + Environment.ProcessId % 50; number < 250; number++)
        {
            // A socket or a lock file means that the number is taken, or was left behind by a
            // server that died; either way the next one is tried.
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }
            var start = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }
            var server = Process.Start(start)!;
            // Both streams are redirected, so they must be read, or a full pipe would block the
            // server.
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The socket file is the sign that the server accepts clients. The loop also ends
            // early when the server exits, as it does when another process took the number in
            // between.
            while (DateTime.UtcNow < deadline && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                Thread.Sleep(50);
            }
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                _server = server;
                Display = $":{number}";
                return;
            }
            // A server that is alive but has no socket after ten seconds is stopped before the
            // next number is tried, so it does not linger.
            if (!server.HasExited)
            {
                server.Kill();
            }
        }
        throw new InvalidOperationException("Could not start Xvfb on any display number.");
    }

    public string Display { get; } = "";

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    public void Dispose()
    {
        // Killing a process that has already ended is skipped, and the wait is limited to five
        // seconds so that the end of the test run cannot hang here.
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server?.Dispose();
    }
}

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, so the windows of
/// two classes do not share the screen at the same moment.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "window";
}

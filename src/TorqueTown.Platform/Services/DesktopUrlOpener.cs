using System.Diagnostics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Services;

public sealed class DesktopUrlOpener : IUrlOpener
{
    private static readonly string[] AllowedSchemes = { "http", "https", "market" };
    private readonly Log _log;
    private readonly Dictionary<string, Task<bool>> _handlers = new(StringComparer.Ordinal);

    public DesktopUrlOpener(Log log)
    {
        _log = log;
    }

    /// <summary>
    /// The links the game may open: absolute http, https and store links, with no white space or control
    /// character in them. An allowed link is handed on as it is written (a store link keeps its form,
    /// "market://details?id=...", which the parsed address would change).
    /// </summary>
    public static bool IsAllowed(string url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048 || url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            return false;
        }
        if (Array.IndexOf(AllowedSchemes, parsed.Scheme.ToLowerInvariant()) < 0)
        {
            return false;
        }
        uri = parsed;
        return true;
    }

    /// <summary>
    /// Web links go to the browser; for another scheme (a store link) the desktop is asked once whether it
    /// has a handler for it (xdg-mime), since the opener itself starts even when nothing can take the link.
    /// The question runs on a worker thread from <see cref="Prepare"/> on; asked for before it is answered,
    /// the answer is waited for.
    /// </summary>
    public bool CanOpen(string url) => Handler(url) is { } answer && answer.Result;

    public void Prepare(string url) => Handler(url);

    /// <summary>The answer for the link's scheme, asked for once; null for a link that would be refused.</summary>
    private Task<bool>? Handler(string url)
    {
        if (!IsAllowed(url, out var uri))
        {
            return null;
        }
        var scheme = uri!.Scheme.ToLowerInvariant();
        if (scheme is "http" or "https")
        {
            return Task.FromResult(true);
        }
        lock (_handlers)
        {
            if (!_handlers.TryGetValue(scheme, out var known))
            {
                known = Task.Run(() => HasHandler(scheme));
                _handlers[scheme] = known;
            }
            return known;
        }
    }

    private static bool HasHandler(string scheme)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-mime") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("query");
            start.ArgumentList.Add("default");
            start.ArgumentList.Add("x-scheme-handler/" + scheme);
            using var process = Process.Start(start);
            if (process == null)
            {
                return false;
            }
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return false;
            }
            return process.ExitCode == 0 && output.Wait(500) && output.Result.Trim().Length > 0;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url, out var uri))
        {
            _log.Warning($"Refused to open the link \"{url}\": only http, https and market links are opened.");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"This machine has no link opener; could not open {url}: {ex.Message}");
            return false;
        }
    }
}

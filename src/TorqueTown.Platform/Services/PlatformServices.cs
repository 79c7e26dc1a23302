using System.Diagnostics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Services;

/// <summary>Opens links with the desktop's opener, never through a shell, for an allow-list of schemes.</summary>
public interface IUrlOpener
{
    bool Open(string url);
}

public sealed class DesktopUrlOpener : IUrlOpener
{
    private static readonly string[] AllowedSchemes = { "http", "https", "market" };
    private readonly Log _log;

    public DesktopUrlOpener(Log log)
    {
        _log = log;
    }

    /// <summary>The links the game may open: absolute http, https and store links.</summary>
    public static bool IsAllowed(string url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048 || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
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
            start.ArgumentList.Add(uri!.AbsoluteUri);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"This machine has no link opener; could not open {uri!.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }
}

/// <summary>Records the links asked for instead of opening them (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!DesktopUrlOpener.IsAllowed(url, out var uri))
        {
            return false;
        }
        Opened.Add(uri!.AbsoluteUri);
        return true;
    }
}

/// <summary>The platform's game-services account: this desktop build has none signed in.</summary>
public sealed class GameServices
{
    public bool IsSignedIn { get; set; }

    public int AchievementsShown { get; private set; }

    public void ShowAchievements()
    {
        if (IsSignedIn)
        {
            AchievementsShown++;
        }
    }
}

namespace TorqueTown.Platform.Services;

/// <summary>Records the links asked for instead of opening them (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>Schemes this pretend desktop has no handler for ("market" on a desktop without a store).</summary>
    public HashSet<string> SchemesWithoutHandler { get; } = new(StringComparer.OrdinalIgnoreCase);

    public bool CanOpen(string url) => DesktopUrlOpener.IsAllowed(url, out var uri) && !SchemesWithoutHandler.Contains(uri!.Scheme);

    public bool Open(string url)
    {
        if (!CanOpen(url))
        {
            return false;
        }
        Opened.Add(url);
        return true;
    }
}

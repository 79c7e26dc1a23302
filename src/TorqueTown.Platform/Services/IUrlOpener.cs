namespace TorqueTown.Platform.Services;

/// <summary>Opens links with the desktop's opener, never through a shell, for an allow-list of schemes.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the link; false when it was refused or could not be handed to an opener.</summary>
    bool Open(string url);

    /// <summary>
    /// Whether this desktop has something to open the link with (a store link needs a handler for its
    /// scheme); false for a link that would be refused.
    /// </summary>
    bool CanOpen(string url) => DesktopUrlOpener.IsAllowed(url, out _);

    /// <summary>Starts finding out, off the main thread, what <see cref="CanOpen"/> will answer for links like <paramref name="url"/>.</summary>
    void Prepare(string url)
    {
    }
}

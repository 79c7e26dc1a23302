namespace TorqueTown.Platform.Web;

/// <summary>
/// How long a web request may take and how much it may bring back. Everything fetched is outside input:
/// a server that never answers, trickles its answer or sends far too much must not hold a request for good
/// or fill the memory.
/// </summary>
public sealed record WebLimits
{
    /// <summary>The limits the game runs with.</summary>
    public static WebLimits Default { get; } = new();

    /// <summary>How long opening a connection may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a whole request may take, from the start to the last byte (and the decoding of a picture).</summary>
    public TimeSpan Deadline { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How many redirects are followed; an answer that still redirects after them fails.</summary>
    public int MaxRedirects { get; init; } = 3;

    /// <summary>The largest text taken (a promotion feed is a few kilobytes).</summary>
    public int MaxTextBytes { get; init; } = 256 * 1024;

    /// <summary>The largest picture file taken.</summary>
    public int MaxImageBytes { get; init; } = 1024 * 1024;

    /// <summary>The largest width and height a picture may declare, checked before it is decoded.</summary>
    public int MaxImageSide { get; init; } = 1024;
}

using TorqueTown.Platform.Rendering;

namespace TorqueTown.Platform.Web;

/// <summary>A picture fetched from an address and decoded off the main thread into raw RGBA pixels.</summary>
public sealed class ImageRequest : WebRequest
{
    private Texture? _pendingTexture;

    internal ImageRequest(string url) : base(url)
    {
    }

    /// <summary>The decoded picture; null when the request failed.</summary>
    public Texture? Texture { get; private set; }

    internal void SetResult(Texture texture) => _pendingTexture = texture;

    private protected override void Publish(bool succeeded) => Texture = succeeded ? _pendingTexture : null;
}

using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.Cameras;

/// <summary>
/// A post drawn by its own renderer (a finish zone's post) that the chase camera's
/// <see cref="PostFade"/> fades while it stands between the camera and the car. Its object's place is
/// the post's middle; it is <see cref="Width"/> across and <see cref="Height"/> tall at scale 1, and
/// grows with its object.
/// </summary>
public sealed class FadingPost : Component
{
    public MeshRenderer? Renderer;

    public float Width = 0.3f;

    public float Height = 1.8f;

    /// <summary>Its colour when seen whole; the fade changes only the alpha.</summary>
    public Color Colour = Color.White;

    /// <summary>How opaque it is drawn now, 0 to 1.</summary>
    public float Opacity { get; internal set; } = 1f;

    internal void Show(float opacity)
    {
        Opacity = opacity;
        if (Renderer != null)
        {
            Renderer.Color = new Color(Colour.R, Colour.G, Colour.B, Colour.A * opacity);
        }
    }
}

namespace TorqueTown.Platform.Rendering;

public enum LightKind
{
    /// <summary>The sun or the moon: parallel rays along the light's forward, the one light that casts shadows.</summary>
    Directional,

    /// <summary>A lamp: light in every direction from its position, fading out at its range.</summary>
    Point,

    /// <summary>A headlight: a cone along the light's forward from its position, fading out at its range.</summary>
    Spot,
}

using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// A light: the directional sun (or moon) shining along its object's forward, or a lamp or a
/// headlight at its object's position that reaches <see cref="Range"/> metres.
/// </summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>A lamp's or headlight's reach in metres: full at the light, nothing from here on.</summary>
    public float Range = 12f;

    /// <summary>A headlight's half angle in degrees: the cone's edge, where its light has faded out.</summary>
    public float SpotAngle = 30f;

    /// <summary>
    /// A street lamp or a car's headlight: lit only after dark, at its full intensity by night and at
    /// the scene's <see cref="SceneEnvironment.NightFactor"/> of it at dusk.
    /// </summary>
    public bool AfterDarkOnly;

    /// <summary>Whether the sun (or moon) casts the shadow map; without it each car sits on the soft patch under it.</summary>
    public bool CastsShadows = true;

    public Vector3 Direction => Transform.Forward;

    public Vector3 Position => Transform.Position;

    /// <summary>How strongly the light shines in a scene whose night factor is <paramref name="nightFactor"/>.</summary>
    public float IntensityAt(float nightFactor) => AfterDarkOnly ? Intensity * Math.Clamp(nightFactor, 0f, 1f) : Intensity;
}

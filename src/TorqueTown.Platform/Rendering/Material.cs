using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>Surface look shared by many renderers: a base colour, shininess and glow.</summary>
public sealed class Material
{
    public Material(string name, Color color, float specular = 0.2f, float emission = 0f)
    {
        Name = name;
        Color = color;
        Specular = specular;
        Emission = emission;
    }

    public string Name { get; }

    public Color Color { get; set; }

    /// <summary>Strength of the highlight from the directional light, 0 to 1.</summary>
    public float Specular { get; set; }

    /// <summary>Self-lit share, 0 (lit) to 1 (glows: lamps, windows, lights).</summary>
    public float Emission { get; set; }

    /// <summary>
    /// Extra self-lit share the surface takes on after dark (windows, lamps, head and rear lights),
    /// scaled by the scene's <see cref="SceneEnvironment.NightFactor"/>.
    /// </summary>
    public float NightEmission { get; set; }

    /// <summary>The self-lit share under a scene whose night factor is <paramref name="nightFactor"/>.</summary>
    public float EmissionAt(float nightFactor) => Math.Clamp(Emission + NightEmission * nightFactor, 0f, 1f);

    /// <summary>Optional picture drawn over the surface, with the mesh's texture coordinates.</summary>
    public Texture? Texture { get; set; }

    /// <summary>
    /// True for a solid surface (a car's paint): its colour's alpha is ignored and it is always
    /// drawn opaque, so a colour read with no alpha shows as that colour, never as see-through.
    /// </summary>
    public bool Opaque { get; set; }

    /// <summary>The suffix of a renderer's own copy of a shared material.</summary>
    public const string InstanceSuffix = " (Instance)";

    /// <summary>A copy with the same look under another name.</summary>
    public Material Copy(string name) => new(name, Color, Specular, Emission) { Texture = Texture, Opaque = Opaque, NightEmission = NightEmission };
}

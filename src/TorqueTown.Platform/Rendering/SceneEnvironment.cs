using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>A scene's look: ambient light, fog and sky colours.</summary>
public sealed class SceneEnvironment
{
    public Color Ambient { get; set; } = new(0.35f, 0.38f, 0.42f, 1f);

    public Color FogColor { get; set; } = new(0.6f, 0.68f, 0.78f, 1f);

    /// <summary>Distance where fog starts and where it is full.</summary>
    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 400f;

    public Color SkyTop { get; set; } = new(0.32f, 0.55f, 0.86f, 1f);

    /// <summary>How far into the night the scene is: 0 by day, about 0.5 at dusk, 1 at night.</summary>
    public float NightFactor { get; set; }

    public Color SkyHorizon { get; set; } = new(0.75f, 0.84f, 0.93f, 1f);

    /// <summary>
    /// The glow of the sun (or the moon) in the sky, toward where its light comes from: a wide haze
    /// and a small bright disc. Black (the default) draws no disc.
    /// </summary>
    public Color SunGlow { get; set; } = Color.Black;
}

using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.World;

/// <summary>
/// The city's light at each time of day: where the sun (or the moon) stands and its colour, the
/// ambient light, the fog and the sky, and how far into the night it is, which lights the windows,
/// the lamps and the cars' lights.
/// </summary>
public static class TimeOfDayLook
{
    /// <summary>The street lamps' light: warm, reaching past the kerb into the road.</summary>
    public static readonly Color LampColor = new(1f, 0.8f, 0.52f);
    public const float LampIntensity = 1.25f;
    public const float LampRange = 19f;

    /// <summary>The player's headlights, as one cone from the middle of the nose.</summary>
    public static readonly Color HeadlightColor = new(1f, 0.96f, 0.86f);
    public const float HeadlightIntensity = 2.4f;
    public const float HeadlightRange = 48f;
    public const float HeadlightAngle = 30f;

    /// <summary>The scene's night factor at <paramref name="time"/>: 0 by day, 0.5 at dusk, 1 at night.</summary>
    public static float NightFactor(TimeOfDay time) => time switch
    {
        TimeOfDay.Dusk => 0.5f,
        TimeOfDay.Night => 1f,
        _ => 0f,
    };

    /// <summary>Sets the scene's look and its sun (when there is one) to <paramref name="time"/>.</summary>
    public static void Apply(TimeOfDay time, SceneEnvironment env, Light? sun)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.NightFactor = NightFactor(time);
        Vector3 angles;
        switch (time)
        {
            case TimeOfDay.Dusk:
                // A low sun in the west: long shadows, an orange light and a glowing horizon.
                env.Ambient = new Color(0.34f, 0.3f, 0.38f);
                env.FogColor = new Color(0.74f, 0.52f, 0.46f);
                env.FogStart = 100;
                env.FogEnd = 540;
                env.SkyTop = new Color(0.2f, 0.22f, 0.45f);
                env.SkyHorizon = new Color(0.97f, 0.6f, 0.4f);
                env.SunGlow = new Color(1f, 0.55f, 0.25f);
                angles = new Vector3(-13f, 112f, 0);
                Shine(sun, new Color(1f, 0.66f, 0.42f), 1f);
                break;
            case TimeOfDay.Night:
                // A high pale moon: enough to see the blocks' outlines, the streets lit by their lamps.
                env.Ambient = new Color(0.13f, 0.15f, 0.22f);
                env.FogColor = new Color(0.05f, 0.07f, 0.12f);
                env.FogStart = 80;
                env.FogEnd = 460;
                env.SkyTop = new Color(0.01f, 0.02f, 0.07f);
                env.SkyHorizon = new Color(0.08f, 0.11f, 0.2f);
                env.SunGlow = new Color(0.55f, 0.6f, 0.7f);
                angles = new Vector3(-42f, -140f, 0);
                Shine(sun, new Color(0.55f, 0.66f, 0.95f), 0.4f);
                break;
            default:
                env.Ambient = new Color(0.5f, 0.53f, 0.58f);
                env.FogColor = new Color(0.72f, 0.8f, 0.9f);
                env.FogStart = 120;
                env.FogEnd = 600;
                env.SkyTop = new Color(0.3f, 0.52f, 0.85f);
                env.SkyHorizon = new Color(0.78f, 0.86f, 0.95f);
                env.SunGlow = new Color(0.3f, 0.28f, 0.22f);
                angles = new Vector3(-48f, 35f, 0);
                Shine(sun, Color.White, 1.1f);
                break;
        }
        if (sun != null)
        {
            sun.Transform.LocalRotation = Euler.FromEuler(angles.X, angles.Y, angles.Z);
            // The moon's shadows are faint, and after dark the lamps' light costs what the shadow map
            // would: by night each car sits on the soft patch under it instead.
            sun.CastsShadows = time != TimeOfDay.Night;
        }
    }

    private static void Shine(Light? sun, Color colour, float intensity)
    {
        if (sun != null)
        {
            sun.Color = colour;
            sun.Intensity = intensity;
        }
    }
}

using System.Numerics;

namespace TorqueTown.Game.City.Cameras;

/// <summary>
/// A shake of the camera after a hit: each hit adds to it by how hard it was (none for a touch, the
/// most at <see cref="HardestKmh"/>), and it dies away within about a second. The camera is moved
/// and turned by the square of what is left, so a small hit is a nudge and a hard one a jolt.
/// </summary>
public sealed class CameraShake
{
    /// <summary>Hits slower than this (km/h into the obstacle) do not shake the camera.</summary>
    public const float GentlestKmh = 4f;

    /// <summary>A hit this hard shakes the camera the most.</summary>
    public const float HardestKmh = 60f;

    /// <summary>How much of the full shake is lost each second.</summary>
    public const float DecayPerSecond = 1.4f;

    /// <summary>The farthest the camera is moved, in metres, and turned, in degrees.</summary>
    public const float MostMove = 0.22f;
    public const float MostTurnDegrees = 1.6f;

    /// <summary>What is left of the shake, 0 to 1.</summary>
    public float Trauma { get; private set; }

    /// <summary>How strongly the camera is shaken now, 0 to 1.</summary>
    public float Strength => Trauma * Trauma;

    public void Kick(float impactKmh)
    {
        var hit = Math.Clamp((impactKmh - GentlestKmh) / (HardestKmh - GentlestKmh), 0f, 1f);
        Trauma = Math.Clamp(MathF.Max(Trauma, hit) + hit * 0.25f, 0f, 1f);
    }

    public void Step(float dt) => Trauma = MathF.Max(0f, Trauma - DecayPerSecond * MathF.Max(0f, dt));

    /// <summary>The camera's move (x right, y up, in metres) at game time <paramref name="time"/>: a quick, uneven tremble.</summary>
    public Vector2 Move(float time)
    {
        var s = Strength * MostMove;
        return new Vector2(
            s * (0.65f * MathF.Sin(time * 41f) + 0.35f * MathF.Sin(time * 73f + 1.3f)),
            s * (0.65f * MathF.Sin(time * 47f + 0.7f) + 0.35f * MathF.Sin(time * 89f + 2.1f)));
    }

    /// <summary>The camera's turn (yaw, pitch, roll, in radians) at game time <paramref name="time"/>.</summary>
    public Vector3 Turn(float time)
    {
        var s = Strength * MostTurnDegrees * (MathF.PI / 180f);
        return new Vector3(
            s * MathF.Sin(time * 37f + 0.4f),
            s * MathF.Sin(time * 53f + 1.9f),
            s * 0.7f * MathF.Sin(time * 29f + 2.6f));
    }
}

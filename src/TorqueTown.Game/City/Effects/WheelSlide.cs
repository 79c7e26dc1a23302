using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Effects;

/// <summary>How hard a tyre slides, 0 to 1, for the marks and the smoke it leaves.</summary>
public static class WheelSlide
{
    /// <summary>A tyre sliding at least this hard lays a mark.</summary>
    public const float MarkThreshold = 0.25f;

    /// <summary>
    /// The slide of <paramref name="wheel"/>: sideways well past the slip angle at which the tyres
    /// grip best (<paramref name="peakSlipDegrees"/>, the driving behaviour's) once the car moves,
    /// or spinning (a burnout) or locked along the road; nothing in the air.
    /// </summary>
    public static float Of(CarController car, PhysicsWheel wheel, float peakSlipDegrees)
    {
        if (!wheel.IsGrounded)
        {
            return 0f;
        }
        var moving = Math.Clamp((car.SpeedKmh - 6f) / 20f, 0f, 1f);
        var peak = MathF.Max(1f, peakSlipDegrees);
        var sideways = Math.Clamp((MathF.Abs(wheel.SlipAngle) - 1.5f * peak) / (3f * peak), 0f, 1f) * moving;
        var along = Math.Clamp(wheel.LongitudinalSlip * 1.5f, 0f, 1f);
        return MathF.Max(sideways, along);
    }
}

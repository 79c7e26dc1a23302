using System.Numerics;

namespace TorqueTown.Platform.Vehicles;

public sealed partial class CarController
{
    /// <summary>
    /// Steering: follows its input at a steady rate and comes back faster; at speed full lock
    /// turns the wheels only as far as the tyres can use, further when turning against a slide.
    /// Gives the steering angle on the car's centre line in radians.
    /// </summary>
    private float UpdateSteering(float dt, in DrivingPreset preset, Vector2 fwd, Vector2 right)
    {
        var steerIn = Math.Clamp(Steer, -1f, 1f);
        var rate = _tuning.SteerSpeed * (MathF.Abs(steerIn) < MathF.Abs(_steerSmoothed) || steerIn * _steerSmoothed < 0 ? 1.5f : 1f);
        _steerSmoothed = MoveToward(_steerSmoothed, steerIn, rate * dt);
        SteerAngle = _steerSmoothed * SteerLock(preset, fwd, right, _steerSmoothed);
        return SteerAngle * (MathF.PI / 180f);
    }

    /// <summary>
    /// The full lock in degrees at this moment. At speed it is what asks the front tyres for the
    /// preset's share of their grip, so a full input turns the car as hard as it can and no harder;
    /// turned against a slide, the wheels may follow the direction the front slides in as well.
    /// </summary>
    private float SteerLock(in DrivingPreset preset, Vector2 fwd, Vector2 right, float input)
    {
        var full = Math.Clamp(_tuning.MaxSteerAngle * preset.SteerScale, 0f, 60f);
        var vLong = Vector2.Dot(_vel, fwd);
        if (preset.SteerGripUse <= 0 || MathF.Abs(vLong) < 1f)
        {
            return full;
        }
        var grip = _tuning.TyreGrip * preset.FrontGrip * Gravity * preset.SteerGripUse;
        var lockAngle = MathF.Atan(Wheelbase * grip / (vLong * vLong)) * (180f / MathF.PI);
        // The direction the front axle moves in, seen from the car (positive to the right).
        var frontZ = _wheels.Length >= 2 ? (_wheels[0]._localRest.Z + _wheels[1]._localRest.Z) * 0.5f : -Wheelbase * 0.5f;
        var frontSide = Vector2.Dot(_vel, right) + _yawRate * frontZ;
        var frontSlide = MathF.Atan2(frontSide, MathF.Abs(vLong)) * (180f / MathF.PI);
        if (input * frontSlide > 0)
        {
            lockAngle += MathF.Abs(frontSlide);
        }
        return MathF.Min(full, lockAngle);
    }
}

using System.Numerics;

namespace TorqueTown.Platform.Vehicles;

public sealed partial class CarController
{
    /// <summary>The driving aids of the behaviour and the car, after the tyres have pushed: yaw stability, the slide limit and the steering assist.</summary>
    private void ApplyAids(float dt, in DrivingPreset preset, Vector2 fwd, Vector2 right, float delta)
    {
        var vLong = Vector2.Dot(_vel, fwd);
        HoldYaw(dt, preset, vLong, delta);
        LimitSlide(dt, preset, fwd, right);
        AssistSteering(dt, preset, fwd, right, vLong);
    }

    /// <summary>Stability aid: pull the yaw rate toward what the steering asks for.</summary>
    private void HoldYaw(float dt, in DrivingPreset preset, float vLong, float delta)
    {
        if (!(preset.YawStability > 0))
        {
            return;
        }
        // Never more turn than the tyres can hold, or the aid itself would swing the tail out.
        var gripTurn = _tuning.TyreGrip * MathF.Min(preset.FrontGrip, preset.RearGrip) * Gravity / MathF.Max(1f, MathF.Abs(vLong));
        var wanted = Math.Clamp(-vLong * MathF.Tan(delta) / MathF.Max(0.5f, Wheelbase), -gripTurn, gripTurn);
        var strength = preset.YawStability * (Handbrake ? 0.5f : 1f);
        _yawRate += (wanted - _yawRate) * MathF.Min(1f, strength * dt);
    }

    /// <summary>Slide aid: hold a slide at the preset's limit instead of spinning.</summary>
    private void LimitSlide(float dt, in DrivingPreset preset, Vector2 fwd, Vector2 right)
    {
        if (!(preset.SlipLimitDegrees > 0 && _vel.LengthSquared() > 4f))
        {
            return;
        }
        var slipDeg = MathF.Atan2(Vector2.Dot(_vel, right), MathF.Abs(Vector2.Dot(_vel, fwd))) * (180f / MathF.PI);
        var excess = (MathF.Abs(slipDeg) - preset.SlipLimitDegrees) / 10f;
        if (excess > 0 && slipDeg * _yawRate > 0)
        {
            _yawRate -= _yawRate * MathF.Min(1f, Math.Clamp(excess, 0f, 1f) * 8f * dt);
        }
    }

    /// <summary>Steering assist: turn the velocity toward the heading.</summary>
    private void AssistSteering(float dt, in DrivingPreset preset, Vector2 fwd, Vector2 right, float vLong)
    {
        var assist = _tuning.SteeringAssistLinearVelocity * preset.AssistScale + preset.AssistBase;
        if (!(assist > 0 && vLong > 2f && !Handbrake))
        {
            return;
        }
        var along = Vector2.Dot(_vel, fwd);
        var side = Vector2.Dot(_vel, right);
        var k = MathF.Min(1f, assist * dt);
        side -= side * k;
        var len = _vel.Length();
        var nv = fwd * along + right * side;
        var nl = nv.Length();
        _vel = nl > 1e-5f ? nv * (len / nl) : nv;
    }
}

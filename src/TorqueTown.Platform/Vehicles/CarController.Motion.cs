/*
 * Moves the car for one physics step from the velocity and yaw rate it already has, then works out
 * what that motion does to the body. Collisions may change the velocity in each sub-step, so
 * acceleration is measured only after the last one. The smoothed accelerations feed the load
 * transfer in BeginTyres, while the suspension reads the wheel loads that TyreForce stored.
 */
using System.Numerics;
using TorqueTown.Platform.Physics;

namespace TorqueTown.Platform.Vehicles;

public sealed partial class CarController
{
    /// <summary>
    /// Motion in sub-steps, so nothing is crossed at any speed; then the felt acceleration, the
    /// suspension and the pose. The step's hits are counted once the cars have met each other too.
    /// </summary>
    private void Move(float dt, StaticCollisionWorld statics, float mass, float inertia, Vector2 oldVel)
    {
        var travel = _vel.Length() * dt;
        // One sub-step per 0.2 m: 55 m/s over 0.02 s is 1.1 m, giving 6. Past 12.8 m the cap of 64
        // holds and each sub-step grows longer.
        var steps = Math.Clamp((int)MathF.Ceiling(travel / 0.2f), 1, 64);
        var h = dt / steps;
        // Cleared before the sub-steps because NoteContact keeps only the largest value, which
        // CountImpact reads later.
        _stepImpact = 0f;
        for (var s = 0; s < steps; s++)
        {
            _pos += _vel * h;
            _yaw += _yawRate * h;
            ResolveCollisions(statics, mass, inertia, h);
        }
        _yaw = WrapAngle(_yaw);

        var accel = (_vel - oldVel) / dt;
        var fwd = Forward2;
        var right = Right2;
        // Moves 0.3 of the way per step, whatever dt is: a steady 10 reads 3, then 5.1.
        _accelLong += (Vector2.Dot(accel, fwd) - _accelLong) * 0.3f;
        _accelLat += (Vector2.Dot(accel, right) - _accelLat) * 0.3f;

        UpdateSuspension(dt, fwd, right);
        var sp = _vel.Length();
        // The absolute forward speed keeps straight reversing at 0 degrees instead of 180.
        BodySlipAngle = sp > 1f ? MathF.Atan2(Vector2.Dot(_vel, right), MathF.Abs(Vector2.Dot(_vel, fwd))) * (180f / MathF.PI) : 0f;
        WritePhysicsPose();
    }

    private void UpdateSuspension(float dt, Vector2 fwd, Vector2 right)
    {
        var groundCenter = Ground(_pos.X, _pos.Y);
        float front = 0, rear = 0, left = 0, rightSide = 0, sum = 0;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            var l = w._localRest;
            var wp = _pos + right * l.X - fwd * l.Z;
            var bump = Ground(wp.X, wp.Y) - groundCenter;
            var k = MathF.Max(1f, w.Spring);
            // The spring settles where it carries the tyre load, shifted by the ground's height
            // under this wheel relative to the car's origin.
            var target = w.Load / k + bump;
            var m = MathF.Max(1f, w.UnsprungMass);
            var c = 2f * w.DampingRatio * MathF.Sqrt(k * m);
            var acc = (k * (target - w._compression) - c * w._compressionVelocity) / m;
            // Velocity goes first and the compression uses the new value, which keeps a stiff
            // spring steadier.
            w._compressionVelocity += acc * dt;
            w._compression += w._compressionVelocity * dt;
            var lo = w._staticCompression - w.SuspensionDistance;
            var hi = w._staticCompression + w.SuspensionDistance;
            if (w._compression < lo || w._compression > hi)
            {
                // At the end of its travel the wheel rebounds with 30% of its speed.
                w._compression = Math.Clamp(w._compression, lo, hi);
                w._compressionVelocity *= -0.3f;
            }
            var off = w.SuspensionOffset - bump * 0.5f;
            sum += off;
            if (w.IsFront)
            {
                front += off;
            }
            else
            {
                rear += off;
            }
            if (w.IsLeft)
            {
                left += off;
            }
            else
            {
                rightSide += off;
            }
        }
        var n = MathF.Max(1, _wheels.Length);
        _y = groundCenter + _baseY - sum / n * 0.5f;
        // Nose dips when the front compresses more; the body leans toward the compressed side.
        _pitch = -(front - rear) * 2f / n / MathF.Max(0.5f, Wheelbase);
        // With two of four wheels per side, 2 / n turns the sums into side averages: 0.08 against
        // 0.04 over a 1.6 track gives 0.0125.
        _roll = (left - rightSide) * 2f / n / MathF.Max(0.5f, TrackWidth);
    }
}

using System.Numerics;
using TorqueTown.Platform.Physics;

namespace TorqueTown.Platform.Vehicles;

public sealed partial class CarController
{
    /// <summary>
    /// Keeps the body out of the obstacles in one sub-step: the body itself is never let in, at any
    /// speed. Around it lies its crumple zone, where the speed into an obstacle is shed evenly over
    /// what is left of the zone, so a hit takes a few steps and the car comes to rest as the body
    /// touches. Friction along the obstacle takes only a share of the speed, so a glance keeps most of it.
    /// </summary>
    private void ResolveCollisions(StaticCollisionWorld statics, float mass, float inertia, float h)
    {
        var minY = _y + _boxCenter.Y - _boxHalf.Y;
        var maxY = _y + _boxCenter.Y + _boxHalf.Y;
        var half = new Vector2(_boxHalf.X, _boxHalf.Z);
        PushOut(statics, mass, inertia, half, minY, maxY);
        Crumple(statics, mass, inertia, h, half, minY, maxY);
    }

    /// <summary>Moves the body out of the obstacles it overlaps and takes away its speed into them, with a bounce.</summary>
    private void PushOut(StaticCollisionWorld statics, float mass, float inertia, Vector2 half, float minY, float maxY)
    {
        for (var iter = 0; iter < 4; iter++)
        {
            var fwd = Forward2;
            var right = Right2;
            var center = _pos + right * _boxCenter.X - fwd * _boxCenter.Z;
            if (!statics.FindDeepestContact(center, right, fwd, half, minY, maxY, out var contact))
            {
                break;
            }
            var nrm = contact.Normal;
            _pos += nrm * (contact.Depth + 0.001f);
            var r = contact.Point - _pos;
            var vn = Vector2.Dot(_vel + new Vector2(_yawRate * r.Y, -_yawRate * r.X), nrm);
            if (vn >= 0)
            {
                continue;
            }
            CollisionCount++;
            NoteContact(-vn, nrm);
            ApplyContactImpulse(r, nrm, -(1f + _tuning.CollisionBounce) * vn, mass, inertia);
            // Never leave speed into the obstacle.
            var into = Vector2.Dot(_vel, nrm);
            if (into < 0)
            {
                _vel -= nrm * into;
            }
        }
    }

    /// <summary>
    /// The crumple zone: sheds the speed into an obstacle ahead evenly over what is left of the
    /// zone, so that it is gone where the body would touch.
    /// </summary>
    private void Crumple(StaticCollisionWorld statics, float mass, float inertia, float h, Vector2 half, float minY, float maxY)
    {
        var crumple = MathF.Max(0f, _tuning.CrumpleDepth);
        if (crumple <= 0f)
        {
            return;
        }
        var zone = new Vector2(crumple * 0.1f, crumple);
        var fwd = Forward2;
        var right = Right2;
        var center = _pos + right * _boxCenter.X - fwd * _boxCenter.Z;
        if (!statics.FindDeepestContact(center, right, fwd, half + zone, minY, maxY, out var contact))
        {
            return;
        }
        var n = contact.Normal;
        var zoneDepth = zone.X * MathF.Abs(Vector2.Dot(right, n)) + zone.Y * MathF.Abs(Vector2.Dot(fwd, n));
        var gap = MathF.Max(0.02f, zoneDepth - contact.Depth);
        var arm = BodyPoint(center, right, fwd, half, -n) - _pos;
        var approach = -Vector2.Dot(_vel + new Vector2(_yawRate * arm.Y, -_yawRate * arm.X), n);
        if (approach <= 0)
        {
            return;
        }
        CollisionCount++;
        NoteContact(approach, n);
        ApplyContactImpulse(arm, n, MathF.Min(approach, approach * approach / (2f * gap) * h), mass, inertia);
    }

    /// <summary>Keeps the hardest contact of this physics step: its speed into the obstacle (m/s) and the normal away from it.</summary>
    private void NoteContact(float speedInto, Vector2 normal)
    {
        if (speedInto > _stepImpact)
        {
            _stepImpact = speedInto;
            _stepImpactNormal = normal;
        }
    }

    /// <summary>Hands the other cars this step's body: where it started and ended, its box, mass and motion.</summary>
    internal void LoadBody(CarBody body, out Vector2 start, out float startYaw)
    {
        body.Mass = _stepMass;
        body.Inertia = _stepInertia;
        body.HalfExtents = _boxHalf;
        body.BoxOffset = _boxCenter;
        body.Bounce = _tuning.CollisionBounce;
        body.Friction = _tuning.CollisionFriction;
        body.Position = Position;
        body.Yaw = _yaw;
        body.Velocity = Velocity;
        body.YawRate = _yawRate;
        start = _prevPos;
        startYaw = _prevYaw;
    }

    /// <summary>Takes back the body's place and motion after another car pushed it.</summary>
    internal void StoreBody(CarBody body)
    {
        _pos = new Vector2(body.Position.X, body.Position.Z);
        _yaw = WrapAngle(body.Yaw);
        _vel = new Vector2(body.Velocity.X, body.Velocity.Z);
        _yawRate = body.YawRate;
        WritePhysicsPose();
    }

    /// <summary>Another car's body touched this one: a collision like any obstacle's, for the hits and their sound.</summary>
    internal void NoteBodyContact(float speedInto, Vector2 normal)
    {
        CollisionCount++;
        NoteContact(speedInto, normal);
    }

    /// <summary>At the end of a physics step: a contact after enough clear steps is a new hit.</summary>
    internal void CountImpact()
    {
        IsTouching = _stepImpact > 0f;
        if (IsTouching)
        {
            var fwd = Forward2;
            var right = Right2;
            var center = _pos + right * _boxCenter.X - fwd * _boxCenter.Z;
            var p = BodyPoint(center, right, fwd, new Vector2(_boxHalf.X, _boxHalf.Z), -_stepImpactNormal);
            ContactPoint = new Vector3(p.X, _y + _boxCenter.Y, p.Y);
            ContactNormal = new Vector3(_stepImpactNormal.X, 0f, _stepImpactNormal.Y);
        }
        if (_stepImpact <= 0f)
        {
            if (_clearSteps < ImpactQuietSteps)
            {
                _clearSteps++;
            }
            return;
        }
        if (_clearSteps >= ImpactQuietSteps && _stepImpact * 3.6f >= ImpactMinimumKmh)
        {
            ImpactCount++;
            LastImpactKmh = _stepImpact * 3.6f;
            // The obstacle lies against the normal; the side is how far that points to the car's right.
            LastImpactSide = Math.Clamp(-Vector2.Dot(_stepImpactNormal, Right2), -1f, 1f);
            LastImpactPoint = ContactPoint;
        }
        _clearSteps = 0;
    }

    /// <summary>Changes the speed into the obstacle at <paramref name="r"/> (from the car's origin) by <paramref name="dv"/> along the normal, with friction along the obstacle in proportion.</summary>
    private void ApplyContactImpulse(Vector2 r, Vector2 nrm, float dv, float mass, float inertia)
    {
        var rn = Cross(r, nrm);
        var j = dv / (1f / mass + rn * rn / inertia);
        _vel += nrm * (j / mass);
        _yawRate += rn * j / inertia;
        var tangent = new Vector2(-nrm.Y, nrm.X);
        var vt = Vector2.Dot(_vel + new Vector2(_yawRate * r.Y, -_yawRate * r.X), tangent);
        var rt = Cross(r, tangent);
        var jt = Math.Clamp(-vt / (1f / mass + rt * rt / inertia), -_tuning.CollisionFriction * j, _tuning.CollisionFriction * j);
        _vel += tangent * (jt / mass);
        _yawRate += rt * jt / inertia;
    }

    /// <summary>The corner (or edge middle) of the body box that reaches furthest along <paramref name="dir"/>.</summary>
    private static Vector2 BodyPoint(Vector2 center, Vector2 right, Vector2 fwd, Vector2 half, Vector2 dir)
    {
        var p = center;
        var du = Vector2.Dot(right, dir);
        var dw = Vector2.Dot(fwd, dir);
        if (MathF.Abs(du) > 0.05f)
        {
            p += right * (MathF.Sign(du) * half.X);
        }
        if (MathF.Abs(dw) > 0.05f)
        {
            p += fwd * (MathF.Sign(dw) * half.Y);
        }
        return p;
    }

    /// <summary>World bounds of a car collider at the latest physics pose, united with the previous step's (a swept box).</summary>
    internal Bounds SweptBounds(int index)
    {
        var now = _colliders[index].WorldBounds;
        var prev = _boundsValid[index] ? _previousBounds[index] : now;
        _previousBounds[index] = now;
        _boundsValid[index] = true;
        return new Bounds(Vector3.Min(now.Min, prev.Min), Vector3.Max(now.Max, prev.Max));
    }
}

using System.Numerics;
using TorqueTown.Platform.Physics;

namespace TorqueTown.Platform.Vehicles;

/// <summary>
/// The cars meeting each other, once a physics step, after every car has moved. The bodies are
/// sorted along x by their swept bounds, so only neighbours are compared, then each pair is tried
/// along its path in short slices: the first slice where the two boxes overlap is where they met,
/// so no speed carries one through the other. There the moving bodies are put back, pushed apart
/// by impulses weighed by their masses at the contact point, and moved out of each other. Two
/// more rounds at the final places settle cars that lean on each other. Nothing is allocated once
/// the arrays have grown to the number of bodies.
/// </summary>
internal sealed class CarBodyCollisions
{
    /// <summary>The length of a slice of the path, in metres: less than any car is wide.</summary>
    private const float SliceLength = 0.1f;

    private const int MaxSlices = 64;

    /// <summary>Rounds at the final places, at most, to part cars leaning on each other (a pile-up takes a few).</summary>
    private const int SettleRounds = 8;

    /// <summary>How far apart two bodies are left after they have been pushed out of each other.</summary>
    private const float Gap = 0.002f;

    private readonly List<CarBody> _bodies = new(128);
    private Slot[] _slots = new Slot[128];
    private int[] _order = new int[128];
    private int _count;

    private struct Slot
    {
        public CarBody Body;
        public Vector2 Start;
        public float StartYaw;
        public float MinX;
        public float MaxX;
        public float MinZ;
        public float MaxZ;
        public float Reach;
        public bool Moved;
    }

    /// <summary>A body's box at one pose: centre, right and forward axes, half width and half length.</summary>
    internal struct Box
    {
        public Vector2 Center;
        public Vector2 Right;
        public Vector2 Forward;
        public Vector2 Half;
    }

    public IReadOnlyList<CarBody> Bodies => _bodies;

    public void Add(CarBody body)
    {
        if (body._registered)
        {
            return;
        }
        body._registered = true;
        body._placed = true;
        _bodies.Add(body);
    }

    public void Remove(CarBody body)
    {
        if (!body._registered)
        {
            return;
        }
        body._registered = false;
        _bodies.Remove(body);
    }

    public void Step(float dt, StaticCollisionWorld statics)
    {
        Gather(dt, statics);
        if (_count >= 2)
        {
            Bound(swept: true);
            Sweep(swept: true);
            for (var round = 0; round < SettleRounds; round++)
            {
                Bound(swept: false);
                if (Sweep(swept: false) == 0)
                {
                    break;
                }
            }
        }
        Finish();
    }

    private void Gather(float dt, StaticCollisionWorld statics)
    {
        _count = 0;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.Enabled)
            {
                body._placed = true;
                continue;
            }
            Vector2 start;
            float startYaw;
            if (body.Car != null)
            {
                if (!body.Car.IsActiveAndEnabled)
                {
                    continue;
                }
                body.Car.LoadBody(body, out start, out startYaw);
            }
            else
            {
                if (body._placed)
                {
                    body._startPos = Flat(body.Position);
                    body._startYaw = body.Yaw;
                    body._placed = false;
                }
                start = body._startPos;
                startYaw = body._startYaw;
                if (!body.IsKinematic)
                {
                    Integrate(body, dt, statics);
                }
            }
            body._stepImpact = 0f;
            body._stepImpulse = 0f;
            body._stepOther = null;
            if (_count == _slots.Length)
            {
                Array.Resize(ref _slots, _count * 2);
                Array.Resize(ref _order, _count * 2);
            }
            ref var slot = ref _slots[_count];
            slot.Body = body;
            slot.Start = start;
            slot.StartYaw = startYaw;
            slot.Moved = false;
            var h = body.HalfExtents;
            var o = body.BoxOffset;
            slot.Reach = MathF.Sqrt(o.X * o.X + o.Z * o.Z) + MathF.Sqrt(h.X * h.X + h.Z * h.Z);
            _order[_count] = _count;
            _count++;
        }
    }

    /// <summary>Moves a dynamic body by its velocity, slows it, and keeps it out of the city's obstacles.</summary>
    private static void Integrate(CarBody body, float dt, StaticCollisionWorld statics)
    {
        var v = Flat(body.Velocity);
        var speed = v.Length();
        if (body.SlideDeceleration > 0f)
        {
            var slow = body.SlideDeceleration * dt;
            v = speed > slow ? v * (1f - slow / speed) : Vector2.Zero;
            var arm = MathF.Max(0.5f, body.HalfExtents.Z);
            var w = body.YawRate;
            body.YawRate = MathF.Abs(w) > slow / arm ? w - MathF.Sign(w) * slow / arm : 0f;
            body.Velocity = new Vector3(v.X, 0, v.Y);
        }
        var steps = Math.Clamp((int)MathF.Ceiling(speed * dt / 0.25f), 1, 16);
        var h = dt / steps;
        for (var s = 0; s < steps; s++)
        {
            body.Position += new Vector3(v.X, 0, v.Y) * h;
            body.Yaw += body.YawRate * h;
            if (body.CollidesWithCity && statics.Count > 0)
            {
                KeepOutOfCity(body, statics, ref v);
            }
        }
        body.Yaw = CarController.WrapAngle(body.Yaw);
        body.Velocity = new Vector3(v.X, 0, v.Y);
    }

    private static void KeepOutOfCity(CarBody body, StaticCollisionWorld statics, ref Vector2 v)
    {
        for (var iter = 0; iter < 3; iter++)
        {
            var box = BoxAt(body, Flat(body.Position), body.Yaw);
            var minY = body.Position.Y + body.BoxOffset.Y - body.HalfExtents.Y;
            var maxY = body.Position.Y + body.BoxOffset.Y + body.HalfExtents.Y;
            if (!statics.FindDeepestContact(box.Center, box.Right, box.Forward, box.Half, minY, maxY, out var contact))
            {
                return;
            }
            var n = contact.Normal;
            body.Position += new Vector3(n.X, 0, n.Y) * (contact.Depth + 0.001f);
            var into = Vector2.Dot(v, n);
            if (into < 0)
            {
                v -= n * ((1f + body.Bounce) * into);
            }
        }
    }

    /// <summary>Sets each slot's bounds (over the step's path when swept) and sorts the slots along x.</summary>
    private void Bound(bool swept)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var slot = ref _slots[i];
            var body = slot.Body;
            Extent(BoxAt(body, Flat(body.Position), body.Yaw), out var lo, out var hi);
            if (swept)
            {
                Extent(BoxAt(body, slot.Start, slot.StartYaw), out var lo0, out var hi0);
                lo = Vector2.Min(lo, lo0);
                hi = Vector2.Max(hi, hi0);
            }
            slot.MinX = lo.X;
            slot.MaxX = hi.X;
            slot.MinZ = lo.Y;
            slot.MaxZ = hi.Y;
        }
        // Insertion sort: the order changes little from one step to the next.
        for (var i = 1; i < _count; i++)
        {
            var item = _order[i];
            var key = _slots[item].MinX;
            var j = i - 1;
            while (j >= 0 && _slots[_order[j]].MinX > key)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = item;
        }
    }

    /// <summary>Tries every pair whose bounds meet; the number of pairs found touching.</summary>
    private int Sweep(bool swept)
    {
        var touching = 0;
        for (var i = 0; i < _count; i++)
        {
            var a = _order[i];
            for (var j = i + 1; j < _count; j++)
            {
                var b = _order[j];
                if (_slots[b].MinX > _slots[a].MaxX)
                {
                    break;
                }
                if (_slots[b].MinZ > _slots[a].MaxZ || _slots[b].MaxZ < _slots[a].MinZ)
                {
                    continue;
                }
                if (Collide(a, b, swept))
                {
                    touching++;
                }
            }
        }
        return touching;
    }

    private bool Collide(int ia, int ib, bool swept)
    {
        ref var sa = ref _slots[ia];
        ref var sb = ref _slots[ib];
        var a = sa.Body;
        var b = sb.Body;
        if (a.IsKinematic && b.IsKinematic)
        {
            return false;
        }
        var aLo = a.Position.Y + a.BoxOffset.Y - a.HalfExtents.Y;
        var aHi = a.Position.Y + a.BoxOffset.Y + a.HalfExtents.Y;
        var bLo = b.Position.Y + b.BoxOffset.Y - b.HalfExtents.Y;
        var bHi = b.Position.Y + b.BoxOffset.Y + b.HalfExtents.Y;
        if (aLo >= bHi || bLo >= aHi)
        {
            return false;
        }
        Vector2 normal, point;
        float depth;
        bool referenceA;
        if (swept)
        {
            var endA = Flat(a.Position);
            var endB = Flat(b.Position);
            var turnA = CarController.WrapAngle(a.Yaw - sa.StartYaw);
            var turnB = CarController.WrapAngle(b.Yaw - sb.StartYaw);
            var travel = ((endA - sa.Start) - (endB - sb.Start)).Length() + MathF.Abs(turnA) * sa.Reach + MathF.Abs(turnB) * sb.Reach;
            var slices = Math.Clamp((int)MathF.Ceiling(travel / SliceLength), 1, MaxSlices);
            var met = -1f;
            normal = point = default;
            depth = 0f;
            referenceA = false;
            for (var s = 1; s <= slices; s++)
            {
                var t = (float)s / slices;
                var boxA = BoxAt(a, Vector2.Lerp(sa.Start, endA, t), sa.StartYaw + turnA * t);
                var boxB = BoxAt(b, Vector2.Lerp(sb.Start, endB, t), sb.StartYaw + turnB * t);
                if (Overlap(in boxA, in boxB, out normal, out depth, out referenceA))
                {
                    met = t;
                    point = ContactPoint(in boxA, in boxB, normal, depth, referenceA);
                    break;
                }
            }
            if (met < 0f)
            {
                return false;
            }
            if (met < 1f)
            {
                // Back to where they met: what is left of the step is not driven through the other car.
                PutBack(ref sa, endA, turnA, met);
                PutBack(ref sb, endB, turnB, met);
                var nowA = BoxAt(a, Flat(a.Position), a.Yaw);
                var nowB = BoxAt(b, Flat(b.Position), b.Yaw);
                depth = Overlap(in nowA, in nowB, out var n2, out var d2, out _) && Vector2.Dot(n2, normal) > 0.5f ? d2 : 0f;
            }
        }
        else
        {
            var boxA = BoxAt(a, Flat(a.Position), a.Yaw);
            var boxB = BoxAt(b, Flat(b.Position), b.Yaw);
            if (!Overlap(in boxA, in boxB, out normal, out depth, out referenceA))
            {
                return false;
            }
            point = ContactPoint(in boxA, in boxB, normal, depth, referenceA);
        }
        Resolve(ref sa, ref sb, normal, point, depth, MathF.Max(aLo, bLo) + 0.5f * (MathF.Min(aHi, bHi) - MathF.Max(aLo, bLo)));
        return true;
    }

    private static void PutBack(ref Slot slot, Vector2 end, float turn, float t)
    {
        var body = slot.Body;
        if (body.IsKinematic)
        {
            return;
        }
        var p = Vector2.Lerp(slot.Start, end, t);
        body.Position = new Vector3(p.X, body.Position.Y, p.Y);
        body.Yaw = CarController.WrapAngle(slot.StartYaw + turn * t);
        slot.Moved = true;
    }

    /// <summary>Pushes two bodies apart: out of each other, then an impulse against their speed into each other with a bounce, and friction along the faces.</summary>
    private static void Resolve(ref Slot sa, ref Slot sb, Vector2 n, Vector2 point, float depth, float pointY)
    {
        var a = sa.Body;
        var b = sb.Body;
        var imA = a.InverseMass;
        var imB = b.InverseMass;
        var iiA = a.InverseInertia;
        var iiB = b.InverseInertia;
        var share = imA + imB;
        if (share <= 0f)
        {
            return;
        }
        if (depth > 0f)
        {
            var push = depth + Gap;
            a.Position += new Vector3(n.X, 0, n.Y) * (push * imA / share);
            b.Position -= new Vector3(n.X, 0, n.Y) * (push * imB / share);
        }
        sa.Moved = true;
        sb.Moved = true;
        var rA = point - Flat(a.Position);
        var rB = point - Flat(b.Position);
        var vA = Flat(a.Velocity);
        var vB = Flat(b.Velocity);
        var wA = a.YawRate;
        var wB = b.YawRate;
        var vn = Vector2.Dot(PointVelocity(vA, wA, rA) - PointVelocity(vB, wB, rB), n);
        if (vn >= 0f)
        {
            return;
        }
        var rnA = Cross(rA, n);
        var rnB = Cross(rB, n);
        var k = imA + imB + rnA * rnA * iiA + rnB * rnB * iiB;
        var bounce = -vn > 1f ? MathF.Min(a.Bounce, b.Bounce) : 0f;
        var j = -(1f + bounce) * vn / k;
        vA += n * (j * imA);
        wA += rnA * j * iiA;
        vB -= n * (j * imB);
        wB -= rnB * j * iiB;

        var tangent = new Vector2(-n.Y, n.X);
        var vt = Vector2.Dot(PointVelocity(vA, wA, rA) - PointVelocity(vB, wB, rB), tangent);
        var rtA = Cross(rA, tangent);
        var rtB = Cross(rB, tangent);
        var kt = imA + imB + rtA * rtA * iiA + rtB * rtB * iiB;
        var mu = 0.5f * (a.Friction + b.Friction);
        var jt = Math.Clamp(-vt / kt, -mu * j, mu * j);
        vA += tangent * (jt * imA);
        wA += rtA * jt * iiA;
        vB -= tangent * (jt * imB);
        wB -= rtB * jt * iiB;

        a.Velocity = new Vector3(vA.X, 0, vA.Y);
        b.Velocity = new Vector3(vB.X, 0, vB.Y);
        a.YawRate = wA;
        b.YawRate = wB;
        Note(a, b, -vn, j, n, point, pointY);
        Note(b, a, -vn, j, -n, point, pointY);
    }

    private static void Note(CarBody body, CarBody other, float speedInto, float impulse, Vector2 normal, Vector2 point, float pointY)
    {
        body._stepImpulse += impulse;
        if (speedInto > body._stepImpact)
        {
            body._stepImpact = speedInto;
            body._stepOther = other;
            body._stepNormal = normal;
            body._stepPoint = point;
            body._stepPointY = pointY;
        }
        body.Car?.NoteBodyContact(speedInto, normal);
    }

    /// <summary>Hands the moved cars their new places and speeds, keeps where every body ended, and tells of new hits.</summary>
    private void Finish()
    {
        for (var i = 0; i < _count; i++)
        {
            ref var slot = ref _slots[i];
            var body = slot.Body;
            if (body.Car != null)
            {
                if (slot.Moved)
                {
                    body.Car.StoreBody(body);
                }
            }
            else
            {
                body._startPos = Flat(body.Position);
                body._startYaw = body.Yaw;
            }
        }
        for (var i = 0; i < _count; i++)
        {
            var body = _slots[i].Body;
            _slots[i].Body = null!;
            if (body._stepImpact <= 0f)
            {
                if (body._clearSteps < CarController.ImpactQuietSteps)
                {
                    body._clearSteps++;
                }
                continue;
            }
            if (body._clearSteps >= CarController.ImpactQuietSteps && body._stepImpact * 3.6f >= CarController.ImpactMinimumKmh)
            {
                var n = body._stepNormal;
                var p = body._stepPoint;
                body.RaiseHit(new CarBodyHit(body._stepOther!, new Vector3(p.X, body._stepPointY, p.Y), new Vector3(n.X, 0, n.Y), body._stepImpulse, body._stepImpact * 3.6f));
            }
            body._clearSteps = 0;
        }
    }

    internal static Box BoxAt(CarBody body, Vector2 position, float yaw)
    {
        var (sin, cos) = MathF.SinCos(yaw);
        var right = new Vector2(cos, -sin);
        var forward = new Vector2(-sin, -cos);
        var o = body.BoxOffset;
        return new Box
        {
            Center = position + right * o.X - forward * o.Z,
            Right = right,
            Forward = forward,
            Half = new Vector2(body.HalfExtents.X, body.HalfExtents.Z),
        };
    }

    private static void Extent(in Box b, out Vector2 lo, out Vector2 hi)
    {
        var ex = MathF.Abs(b.Right.X) * b.Half.X + MathF.Abs(b.Forward.X) * b.Half.Y;
        var ez = MathF.Abs(b.Right.Y) * b.Half.X + MathF.Abs(b.Forward.Y) * b.Half.Y;
        lo = new Vector2(b.Center.X - ex, b.Center.Y - ez);
        hi = new Vector2(b.Center.X + ex, b.Center.Y + ez);
    }

    /// <summary>
    /// Separating-axis test of two boxes seen from above: on overlap, the axis of least overlap, as a
    /// normal pointing from <paramref name="b"/> toward <paramref name="a"/>, the overlap along it,
    /// and whether that axis is one of <paramref name="a"/>'s faces.
    /// </summary>
    internal static bool Overlap(in Box a, in Box b, out Vector2 normal, out float depth, out bool referenceA)
    {
        normal = default;
        depth = float.MaxValue;
        referenceA = false;
        var d = a.Center - b.Center;
        for (var axis = 0; axis < 4; axis++)
        {
            var n = axis switch { 0 => a.Right, 1 => a.Forward, 2 => b.Right, _ => b.Forward };
            var ra = a.Half.X * MathF.Abs(Vector2.Dot(a.Right, n)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.Forward, n));
            var rb = b.Half.X * MathF.Abs(Vector2.Dot(b.Right, n)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.Forward, n));
            var dist = Vector2.Dot(d, n);
            var o = ra + rb - MathF.Abs(dist);
            if (o <= 0f)
            {
                return false;
            }
            // Faces of the second box win near-ties, so two aligned cars pick one face steadily.
            if (o < depth - 1e-4f)
            {
                depth = o;
                normal = dist >= 0f ? n : -n;
                referenceA = axis < 2;
            }
        }
        return true;
    }

    /// <summary>
    /// Where two overlapping boxes touch: the deepest corner of the box whose face was not chosen,
    /// or the middle of the stretch where its edge lies along the other's face.
    /// </summary>
    private static Vector2 ContactPoint(in Box a, in Box b, Vector2 n, float depth, bool referenceA)
    {
        ref readonly var inc = ref referenceA ? ref b : ref a;
        ref readonly var reference = ref referenceA ? ref a : ref b;
        var toward = referenceA ? n : -n;
        var tangent = new Vector2(-n.Y, n.X);
        var du = Vector2.Dot(inc.Right, toward);
        var dw = Vector2.Dot(inc.Forward, toward);
        var corner = inc.Center + inc.Right * (du >= 0 ? inc.Half.X : -inc.Half.X) + inc.Forward * (dw >= 0 ? inc.Half.Y : -inc.Half.Y);
        var lo = Vector2.Dot(corner, tangent);
        var hi = lo;
        const float Flat = 0.08f;
        if (MathF.Abs(du) < Flat)
        {
            var other = Vector2.Dot(corner - inc.Right * (2f * (du >= 0 ? inc.Half.X : -inc.Half.X)), tangent);
            lo = MathF.Min(lo, other);
            hi = MathF.Max(hi, other);
        }
        else if (MathF.Abs(dw) < Flat)
        {
            var other = Vector2.Dot(corner - inc.Forward * (2f * (dw >= 0 ? inc.Half.Y : -inc.Half.Y)), tangent);
            lo = MathF.Min(lo, other);
            hi = MathF.Max(hi, other);
        }
        var rc = Vector2.Dot(reference.Center, tangent);
        var re = reference.Half.X * MathF.Abs(Vector2.Dot(reference.Right, tangent)) + reference.Half.Y * MathF.Abs(Vector2.Dot(reference.Forward, tangent));
        var from = MathF.Max(lo, rc - re);
        var to = MathF.Min(hi, rc + re);
        var along = from <= to ? 0.5f * (from + to) : 0.5f * (lo + hi);
        var across = Vector2.Dot(corner, n) + (referenceA ? -0.5f : 0.5f) * depth;
        return n * across + tangent * along;
    }

    private static Vector2 PointVelocity(Vector2 v, float yawRate, Vector2 r) => v + new Vector2(yawRate * r.Y, -yawRate * r.X);

    /// <summary>Torque about +y of a push <paramref name="f"/> at the arm <paramref name="r"/> in the ground plane (x, z).</summary>
    private static float Cross(Vector2 r, Vector2 f) => r.Y * f.X - r.X * f.Y;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

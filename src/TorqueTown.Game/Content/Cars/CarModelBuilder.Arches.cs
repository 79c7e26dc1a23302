/*
 * Fills each wheel well with geometry in the trim mesh, working from the arch radius, the arch
 * height and the axle positions, which must be set beforehand. For each axle a side profile is
 * traced from the front sill over the wheel to the rear sill, then swept across the car as a
 * liner, edged with lips and closed by an inner wall on each side. SUVs and pickups also get a
 * raised flare around the opening. Profile points are Vector2 values holding z in X and height in
 * Y, so they are swapped back when a Vector3 is made.
 */
using System.Numerics;

namespace TorqueTown.Game.Content.Cars;

// The wheel arches: liners, the inner walls of the wheel wells and the plastic flares.
internal sealed partial class CarModelBuilder
{
    private void BuildArchLiners()
    {
        // The liner is 12 mm tighter than the arch. The lips below reach 2 cm outwards from it, so
        // they end 8 mm beyond the arch radius and overlap the body there.
        var r = _archRadius - 0.012f;
        foreach (var zc in _axles)
        {
            // The sill height is sampled 1 cm outside the arch and raised by 4 mm. Front and rear
            // are sampled separately, so the two ends of the profile may differ in height.
            var low = BottomAt(zc - _archRadius - 0.01f) + 0.004f;
            var path = new List<Vector2> { new(zc - r, low) };
            const int steps = 12;
            for (var k = 0; k <= steps; k++)
            {
                // t runs from 0 to pi, front to back: k = 0 gives z = zc - r, k = 6 the crown at
                // _archY + r, and k = 12 gives zc + r. With the two sill points the path has 15
                // points and 14 segments.
                var t = MathF.PI * k / steps;
                path.Add(new Vector2(zc - r * MathF.Cos(t), _archY + r * MathF.Sin(t)));
            }
            path.Add(new Vector2(zc + r, BottomAt(zc + _archRadius + 0.01f) + 0.004f));
            var centre = new Vector3(0, _archY, zc);
            for (var i = 0; i + 1 < path.Count; i++)
            {
                var p = path[i];
                var q = path[i + 1];
                // Inside the sill at every point, so the liner never shows past the body side.
                var hp = HalfWidthAt(p.X) - SkirtInset - 0.004f;
                var hq = HalfWidthAt(q.X) - SkirtInset - 0.004f;
                var a = new Vector3(-hp, p.Y, p.X);
                var b = new Vector3(hp, p.Y, p.X);
                var c = new Vector3(hq, q.Y, q.X);
                var d = new Vector3(-hq, q.Y, q.X);
                var mid = (a + c) * 0.5f;
                // The direction passed points from the segment towards the axle line, so the liner
                // shows its face to the wheel.
                Face(_trim, a, b, c, d, centre - new Vector3(0, mid.Y, mid.Z), Liner);
                // Lips from the liner's edges up into the body, closing the gap to the arch.
                var up = i == 0 ? new Vector2(-1, 0) : i == path.Count - 2 ? new Vector2(1, 0) : Vector2.Normalize((p + q) * 0.5f - new Vector2(zc, _archY));
                // The first and last segments are the upright legs, so their lips move straight
                // forwards or backwards; the others move radially away from the wheel.
                var pu = p + up * 0.02f;
                var qu = q + up * 0.02f;
                for (var side = -1; side <= 1; side += 2)
                {
                    var inner0 = new Vector3(side * hp, p.Y, p.X);
                    var inner1 = new Vector3(side * hq, q.Y, q.X);
                    var outer1 = new Vector3(side * (hq + 0.004f), qu.Y, qu.X);
                    var outer0 = new Vector3(side * (hp + 0.004f), pu.Y, pu.X);
                    Face(_trim, inner0, inner1, outer1, outer0, new Vector3(side, -up.Y, -up.X), Liner);
                }
            }
            // Inner walls close each wheel well behind the wheel.
            var wallX = HalfWidthAt(zc, withFlare: false) - _d.WheelWidth - 0.1f;
            // The wall is a fan of triangles from a point below the axle. Taking the lower of the
            // two ends keeps that point at or below the whole profile.
            var foot = new Vector2(zc, MathF.Min(path[0].Y, path[^1].Y));
            for (var side = -1; side <= 1; side += 2)
            {
                for (var i = 0; i + 1 < path.Count; i++)
                {
                    Tri(_trim, new Vector3(side * wallX, foot.Y, foot.X), new Vector3(side * wallX, path[i].Y, path[i].X), new Vector3(side * wallX, path[i + 1].Y, path[i + 1].X), new Vector3(side, 0, 0), Liner);
                }
            }
            if (_d.Shape is CarShape.Suv or CarShape.Pickup)
            {
                ArchFlare(zc);
            }
        }
    }

    /// <summary>A black plastic flare around an arch on both sides.</summary>
    private void ArchFlare(float zc)
    {
        const int steps = 12;
        var rin = _archRadius;
        // The flare is a band 8.5 cm wide. The side strips of the SUV and pickup start 9 cm from
        // the arch, which leaves 5 mm between them, so change both together.
        var rout = _archRadius + 0.085f;
        var outX = HalfWidthAt(zc) + 0.025f;
        var centre = new Vector3(0, _archY, zc);
        var low = _d.RideHeight + 0.02f;
        var path = new List<(float Angle, float Y)>();
        path.Add((0, low));
        for (var k = 0; k <= steps; k++)
        {
            // NaN marks a point whose height comes from the circle; the two end entries carry a
            // fixed height and so form the upright legs.
            path.Add((MathF.PI * k / steps, float.NaN));
        }
        path.Add((MathF.PI, low));
        Vector2 Rim(int i, float radius)
        {
            var (angle, y) = path[i];
            var z = zc - radius * MathF.Cos(angle);
            return float.IsNaN(y) ? new Vector2(z, _archY + radius * MathF.Sin(angle)) : new Vector2(z, y);
        }
        for (var side = -1; side <= 1; side += 2)
        {
            var sideDir = new Vector3(side, 0, 0);
            for (var i = 0; i + 1 < path.Count; i++)
            {
                var i0 = Rim(i, rin);
                var i1 = Rim(i + 1, rin);
                var o0 = Rim(i, rout);
                var o1 = Rim(i + 1, rout);
                var x0 = side * outX;
                // The outer face lies in one flat plane, but the body narrows along z, so the
                // rim's inner edge is taken from the width at each point and sunk 2 cm into the
                // side to leave no gap.
                var inner0 = side * (HalfWidthAt(o0.X) - 0.02f);
                var inner1 = side * (HalfWidthAt(o1.X) - 0.02f);
                // Outer face.
                Face(_trim, new Vector3(x0, i0.Y, i0.X), new Vector3(x0, i1.Y, i1.X), new Vector3(x0, o1.Y, o1.X), new Vector3(x0, o0.Y, o0.X), sideDir, Plastic);
                // Rim facing away from the wheel.
                var away = new Vector3(0, (o0.Y + o1.Y) * 0.5f - centre.Y, (o0.X + o1.X) * 0.5f - centre.Z);
                Face(_trim, new Vector3(x0, o0.Y, o0.X), new Vector3(x0, o1.Y, o1.X), new Vector3(inner1, o1.Y, o1.X), new Vector3(inner0, o0.Y, o0.X), away, Plastic);
                // Lip facing the wheel.
                var innerX = side * (HalfWidthAt(zc) - 0.03f);
                Face(_trim, new Vector3(x0, i0.Y, i0.X), new Vector3(x0, i1.Y, i1.X), new Vector3(innerX, i1.Y, i1.X), new Vector3(innerX, i0.Y, i0.X), -away, Plastic);
            }
        }
    }
}

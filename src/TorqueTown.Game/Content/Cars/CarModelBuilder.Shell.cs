using System.Numerics;

namespace TorqueTown.Game.Content.Cars;

// The lower body's shell: its side line, its cross-sections and the loft through them.
internal sealed partial class CarModelBuilder
{
    private void BuildTopLine()
    {
        var d = _d;
        _topLine.Add(new Vector2(_front, d.NoseHeight));
        var hoodStart = _front + NoseLength;
        // The nose rounds over into the bonnet.
        foreach (var t in NoseCurve)
        {
            _topLine.Add(new Vector2(_front + NoseLength * t, d.NoseHeight + (d.HoodHeight - d.NoseHeight) * (1 - (1 - t) * (1 - t))));
        }
        _topLine.Add(new Vector2(hoodStart, d.HoodHeight));
        _topLine.Add(new Vector2(Lerp(hoodStart, d.CabinFront, 0.55f), Lerp(d.HoodHeight, d.BeltHeight, 0.55f) + 0.02f));
        _topLine.Add(new Vector2(d.CabinFront, d.BeltHeight));
        _topLine.Add(new Vector2(d.CabinRear, d.BeltHeight));
        if (d.BedFloor > 0)
        {
            _topLine.Add(new Vector2(d.CabinRear + 0.012f, d.BedFloor));
            _topLine.Add(new Vector2(_rear, d.BedFloor));
            return;
        }
        var (fromZ, fromY) = (d.CabinRear, d.BeltHeight);
        if (d.DeckHeight > 0)
        {
            _topLine.Add(new Vector2(_rear - TailSlope, d.DeckHeight));
            (fromZ, fromY) = (_rear - TailSlope, d.DeckHeight);
        }
        // The boot lid or the tail rounds down into the rear face.
        foreach (var t in TailCurve)
        {
            _topLine.Add(new Vector2(fromZ + (_rear - fromZ) * t, fromY + (d.TailHeight - fromY) * t * t));
        }
        _topLine.Add(new Vector2(_rear, d.TailHeight));
    }

    private static readonly float[] NoseCurve = [0.3f, 0.6f];

    private static readonly float[] TailCurve = [0.45f, 0.75f];

    private float TopAt(float z)
    {
        if (z <= _topLine[0].X)
        {
            return _topLine[0].Y;
        }
        for (var i = 1; i < _topLine.Count; i++)
        {
            var a = _topLine[i - 1];
            var b = _topLine[i];
            if (z <= b.X)
            {
                return b.X - a.X < 1e-5f ? b.Y : Lerp(a.Y, b.Y, (z - a.X) / (b.X - a.X));
            }
        }
        return _topLine[^1].Y;
    }

    private float BottomAt(float z)
    {
        var y = _d.RideHeight;
        var fromFront = 1f - (z - _front) / 0.3f;
        if (fromFront > 0)
        {
            y += FrontLift * fromFront * fromFront;
        }
        var fromRear = 1f - (_rear - z) / 0.3f;
        if (fromRear > 0)
        {
            y += RearLift * fromRear * fromRear;
        }
        foreach (var zc in _axles)
        {
            var dz = z - zc;
            if (MathF.Abs(dz) <= _archRadius)
            {
                y = MathF.Max(y, _archY + MathF.Sqrt(MathF.Max(0, _archRadius * _archRadius - dz * dz)));
            }
        }
        return MathF.Min(y, TopAt(z) - MinThickness);
    }

    private float HalfWidthAt(float z, bool withFlare = true)
    {
        var hw = _halfWidth;
        var fromFront = 1f - (z - _front) / 0.45f;
        if (fromFront > 0)
        {
            hw -= _d.FrontTaper * fromFront * fromFront;
        }
        var fromRear = 1f - (_rear - z) / 0.45f;
        if (fromRear > 0)
        {
            hw -= _d.RearTaper * fromRear * fromRear;
        }
        // The corners of the nose and the tail are rounded off in plan, not cut square.
        hw -= CornerRound(z - _front, FrontCorner) + CornerRound(_rear - z, RearCorner);
        if (withFlare && _d.FenderFlare > 0)
        {
            foreach (var zc in _axles)
            {
                var u = (z - zc) / (_archRadius * 1.6f);
                if (MathF.Abs(u) < 1)
                {
                    hw += _d.FenderFlare * 0.5f * (1 + MathF.Cos(MathF.PI * u));
                }
            }
        }
        return hw;
    }

    /// <summary>How much a corner of radius <paramref name="radius"/> takes off the half-width at <paramref name="fromEnd"/> metres from the end of the car.</summary>
    private static float CornerRound(float fromEnd, float radius)
    {
        if (fromEnd >= radius)
        {
            return 0;
        }
        var t = 1f - MathF.Max(fromEnd, 0) / radius;
        return radius * (1f - MathF.Sqrt(MathF.Max(0, 1f - t * t)));
    }

    private void BuildSections()
    {
        var zs = new List<float> { _front, _front + 0.05f, _front + 0.12f, _front + 0.22f, _front + 0.35f, _rear - 0.35f, _rear - 0.22f, _rear - 0.12f, _rear - 0.05f, _rear };
        // Close sections round the corners of the nose and the tail.
        foreach (var f in CornerSteps)
        {
            zs.Add(_front + FrontCorner * f);
            zs.Add(_rear - RearCorner * f);
        }
        foreach (var p in _topLine)
        {
            zs.Add(p.X);
        }
        foreach (var zc in _axles)
        {
            zs.Add(zc - _archRadius - 0.002f);
            zs.Add(zc + _archRadius + 0.002f);
            const int steps = 12;
            for (var k = 0; k <= steps; k++)
            {
                zs.Add(zc - _archRadius * MathF.Cos(MathF.PI * k / steps));
            }
            if (_d.FenderFlare > 0)
            {
                foreach (var f in new[] { -1.6f, -1.3f, 1.3f, 1.6f })
                {
                    zs.Add(zc + f * _archRadius);
                }
            }
        }
        zs.RemoveAll(z => z < _front || z > _rear);
        zs.Sort();
        var filled = new List<float>();
        foreach (var z in zs)
        {
            if (filled.Count > 0)
            {
                var last = filled[^1];
                if (z - last < 0.001f)
                {
                    continue;
                }
                var gaps = (int)MathF.Ceiling((z - last) / 0.4f);
                for (var g = 1; g < gaps; g++)
                {
                    filled.Add(last + (z - last) * g / gaps);
                }
            }
            filled.Add(z);
        }
        foreach (var z in filled)
        {
            _sections.Add(new Section(z, BottomAt(z), TopAt(z), HalfWidthAt(z)));
        }
    }

    private static float ShoulderDrop(Section s) => MathF.Min(0.075f, (s.Yt - s.Yb) * 0.45f);

    private static float SkirtRise(Section s) => MathF.Min(0.05f, MathF.Max(0, s.Yt - s.Yb - ShoulderDrop(s) - 0.01f) * 0.5f);

    /// <summary>
    /// The right half of a cross-section, bottom to top: sill, tucked-in lower side, the crease
    /// (the widest line), the shoulder and the edge of the top.
    /// </summary>
    private Vector2[] HalfProfile(Section s)
    {
        var sh = ShoulderDrop(s);
        var br = SkirtRise(s);
        var ys = s.Yt - sh;
        var lo = s.Yb + br + 0.01f;
        var hi = MathF.Max(lo, ys - 0.01f);
        var crease = Math.Clamp(Lerp(_d.RideHeight, _d.BeltHeight, 0.58f), lo, hi);
        return
        [
            new Vector2(s.Hw - SkirtInset, s.Yb),
            new Vector2(s.Hw - LowerTuck, s.Yb + br),
            new Vector2(s.Hw, crease),
            new Vector2(s.Hw - 0.012f, ys),
            // The shoulder turns over in a curve to the top.
            new Vector2(s.Hw - 0.012f - (_d.ShoulderInset - 0.012f) * 0.3f, ys + sh * 0.7f),
            new Vector2(s.Hw - 0.012f - (_d.ShoulderInset - 0.012f) * 0.68f, ys + sh * 0.95f),
            new Vector2(s.Hw - _d.ShoulderInset, s.Yt),
        ];
    }

    /// <summary>Cross-section points, counter-clockwise seen from behind: right side up, across the top, left side down.</summary>
    private Vector3[] SectionRing(Section s)
    {
        var half = HalfProfile(s);
        var ring = new Vector3[half.Length * 2];
        for (var i = 0; i < half.Length; i++)
        {
            ring[i] = new Vector3(half[i].X, half[i].Y, s.Z);
            ring[ring.Length - 1 - i] = new Vector3(-half[i].X, half[i].Y, s.Z);
        }
        return ring;
    }

    private Section SectionAt(float z) => new(z, BottomAt(z), TopAt(z), HalfWidthAt(z));

    /// <summary>Distance of the right body side from the centre line at height <paramref name="y"/>.</summary>
    private float SurfaceX(Section s, float y)
    {
        var half = HalfProfile(s);
        if (y <= half[0].Y)
        {
            return half[0].X;
        }
        for (var i = 1; i < half.Length; i++)
        {
            if (y <= half[i].Y)
            {
                var a = half[i - 1];
                var b = half[i];
                return b.Y - a.Y < 1e-5f ? b.X : Lerp(a.X, b.X, (y - a.Y) / (b.Y - a.Y));
            }
        }
        return half[^1].X;
    }

    /// <summary>Heights from y0 to y1 with the section's profile corners in between, so strips follow the side.</summary>
    private List<float> SideStops(Section s, float y0, float y1)
    {
        var stops = new List<float> { y0 };
        foreach (var p in HalfProfile(s))
        {
            if (p.Y > y0 + 1e-3f && p.Y < y1 - 1e-3f)
            {
                stops.Add(p.Y);
            }
        }
        stops.Add(y1);
        return stops;
    }

    private void LoftBody()
    {
        var rings = _sections.Select(SectionRing).ToArray();
        var count = rings[0].Length;
        // Each quad's normal, weighted by its area; a corner is shaded with the quads around it that
        // turn less than the crease angle from its own, so the panels read curved and the sills stay sharp.
        var faces = new Vector3[rings.Length - 1, count];
        for (var k = 0; k + 1 < rings.Length; k++)
        {
            for (var i = 0; i < count; i++)
            {
                var j = (i + 1) % count;
                faces[k, i] = Vector3.Cross(rings[k][j] - rings[k][i], rings[k + 1][j] - rings[k][i]) + Vector3.Cross(rings[k + 1][j] - rings[k][i], rings[k + 1][i] - rings[k][i]);
            }
        }
        for (var k = 0; k + 1 < rings.Length; k++)
        {
            for (var i = 0; i < count; i++)
            {
                var j = (i + 1) % count;
                var own = faces[k, i];
                if (own.LengthSquared() < 1e-14f)
                {
                    continue;
                }
                _body.Quad(rings[k][i], rings[k][j], rings[k + 1][j], rings[k + 1][i],
                    CornerNormal(faces, k, i, own), CornerNormal(faces, k, j, own), CornerNormal(faces, k + 1, j, own), CornerNormal(faces, k + 1, i, own), Paint);
            }
        }
        var first = rings[0];
        var last = rings[^1];
        var fc = new Vector3(0, (_sections[0].Yb + _sections[0].Yt) * 0.5f, _sections[0].Z);
        var rc = new Vector3(0, (_sections[^1].Yb + _sections[^1].Yt) * 0.5f, _sections[^1].Z);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            _body.Triangle(fc, first[j], first[i], Paint);
            _body.Triangle(rc, last[i], last[j], Paint);
        }
    }

    /// <summary>The corners turn in a quarter circle over these shares of their radius.</summary>
    private static readonly float[] CornerSteps = [0.08f, 0.22f, 0.42f, 0.68f];

    /// <summary>Surfaces meeting at less than this angle are shaded as one smooth surface.</summary>
    private static readonly float CreaseCos = MathF.Cos(52f * MathF.PI / 180f);

    /// <summary>The normal at ring point (<paramref name="k"/>, <paramref name="i"/>) of the quad whose normal is <paramref name="own"/>.</summary>
    private static Vector3 CornerNormal(Vector3[,] faces, int k, int i, Vector3 own)
    {
        var rows = faces.GetLength(0);
        var count = faces.GetLength(1);
        var ownDir = Vector3.Normalize(own);
        var sum = Vector3.Zero;
        for (var kk = k - 1; kk <= k; kk++)
        {
            if (kk < 0 || kk >= rows)
            {
                continue;
            }
            for (var ii = i - 1; ii <= i; ii++)
            {
                var f = faces[kk, (ii + count) % count];
                var len = f.Length();
                if (len > 1e-7f && Vector3.Dot(f / len, ownDir) >= CreaseCos)
                {
                    sum += f;
                }
            }
        }
        return sum.LengthSquared() > 0 ? Vector3.Normalize(sum) : ownDir;
    }
}

using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content.Cars;

/// <summary>
/// Builds the meshes of one car design. The lower body is lofted through cross-sections along
/// the car (bevelled at the sill and the shoulder, lifted over the wheels into arches); the cabin
/// is lofted through three rings, from the waist to the roof. Glass, trim and lights sit a few
/// millimetres outside the painted surfaces.
/// </summary>
internal sealed class CarModelBuilder
{
    private const float SkirtInset = 0.05f;
    private const float LowerTuck = 0.03f;
    private const float NoseLength = 0.18f;
    private const float TailSlope = 0.16f;
    private const float FrontLift = 0.1f;
    private const float RearLift = 0.08f;
    private const float MinThickness = 0.06f;
    private const float SurroundLift = 0.006f;
    private const float GlassLift = 0.012f;
    private const float DecalLift = 0.008f;
    private const float PillarGap = 0.085f;

    private static readonly Color Paint = Color.White;
    private static readonly Color Black = new(0.045f, 0.045f, 0.05f);
    private static readonly Color Plastic = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Liner = new(0.05f, 0.05f, 0.055f);
    private static readonly Color Seam = new(0.16f, 0.16f, 0.17f);
    private static readonly Color Glass = new(0.15f, 0.2f, 0.28f);
    private static readonly Color Chrome = new(0.78f, 0.8f, 0.83f);
    private static readonly Color RailGrey = new(0.32f, 0.33f, 0.35f);
    private static readonly Color Plate = new(0.92f, 0.92f, 0.86f);
    private static readonly Color Grille = new(0.07f, 0.075f, 0.08f);
    private static readonly Color Headlight = new(1f, 0.97f, 0.86f);
    private static readonly Color TailLight = new(0.82f, 0.04f, 0.04f);
    private static readonly Color Indicator = new(1f, 0.55f, 0.08f);

    private readonly CarDesign _d;
    private readonly MeshBuilder _body = new();
    private readonly MeshBuilder _trim = new();
    private readonly MeshBuilder _glass = new();
    private readonly MeshBuilder _lights = new();
    private readonly List<Vector2> _topLine = new();
    private readonly List<Section> _sections = new();
    private readonly List<float> _doorLines = new();
    private readonly float _front;
    private readonly float _rear;
    private readonly float _rearFace;
    private readonly float _halfWidth;
    private readonly float _archRadius;
    private readonly float _archY;
    private readonly float[] _axles;
    private Vector3[] _ring0 = [];
    private Vector3[] _ring1 = [];
    private Vector3[] _ring2 = [];
    private Vector3 _cabinCentre;

    private readonly record struct Section(float Z, float Yb, float Yt, float Hw);

    public CarModelBuilder(CarDesign design)
    {
        _d = design;
        _front = -design.Length * 0.5f;
        _rear = design.Length * 0.5f;
        _halfWidth = design.Width * 0.5f;
        _axles = [-design.WheelBase * 0.5f + design.AxleShift, design.WheelBase * 0.5f + design.AxleShift];
        _archRadius = design.WheelRadius + design.ArchGap;
        _archY = design.WheelRadius + 0.015f;
        _rearFace = design.BedFloor > 0 ? _rear + 0.006f : _rear;
        BuildTopLine();
    }

    public CarMeshSet Build()
    {
        BuildSections();
        LoftBody();
        BuildCabin();
        BuildGlass();
        BuildArchLiners();
        BuildFront();
        BuildRear();
        BuildSides();
        BuildShapeExtras();
        var name = _d.TemplateName;
        return new CarMeshSet
        {
            Body = _body.Build(name + "_body"),
            Trim = _trim.Build(name + "_trim"),
            Glass = _glass.Build(name + "_glass"),
            Lights = _lights.Build(name + "_lights"),
            WheelCentres = WheelCentres(),
        };
    }

    private Vector3[] WheelCentres()
    {
        var result = new Vector3[4];
        for (var axle = 0; axle < 2; axle++)
        {
            var z = _axles[axle];
            var x = HalfWidthAt(z) - _d.WheelWidth * 0.5f - 0.02f;
            result[axle * 2] = new Vector3(-x, _d.WheelRadius, z);
            result[axle * 2 + 1] = new Vector3(x, _d.WheelRadius, z);
        }
        return result;
    }

    // ---- Side line and cross-sections of the lower body ----

    private void BuildTopLine()
    {
        var d = _d;
        _topLine.Add(new Vector2(_front, d.NoseHeight));
        var hoodStart = _front + NoseLength;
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
        if (d.DeckHeight > 0)
        {
            _topLine.Add(new Vector2(_rear - TailSlope, d.DeckHeight));
        }
        _topLine.Add(new Vector2(_rear, d.TailHeight));
    }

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

    private void BuildSections()
    {
        var zs = new List<float> { _front, _front + 0.05f, _front + 0.12f, _front + 0.22f, _front + 0.35f, _rear - 0.35f, _rear - 0.22f, _rear - 0.12f, _rear - 0.05f, _rear };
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
        for (var k = 0; k + 1 < rings.Length; k++)
        {
            for (var i = 0; i < count; i++)
            {
                var j = (i + 1) % count;
                _body.Quad(rings[k][i], rings[k][j], rings[k + 1][j], rings[k + 1][i], Paint);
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

    // ---- Cabin ----

    private static Vector3[] CabinRing(float y, float zf, float zr, float hw, float c) =>
    [
        new Vector3(hw, y, zf + c),
        new Vector3(hw, y, zr - c),
        new Vector3(hw - c, y, zr),
        new Vector3(-(hw - c), y, zr),
        new Vector3(-hw, y, zr - c),
        new Vector3(-hw, y, zf + c),
        new Vector3(-(hw - c), y, zf),
        new Vector3(hw - c, y, zf),
    ];

    private float CabinBaseHalfWidth()
    {
        var wb = float.MaxValue;
        for (var i = 0; i <= 8; i++)
        {
            var z = Lerp(_d.CabinFront + 0.15f, _d.CabinRear - 0.15f, i / 8f);
            wb = MathF.Min(wb, HalfWidthAt(z, withFlare: false) - _d.ShoulderInset - _d.CabinSideGap);
        }
        return wb;
    }

    private void BuildCabin()
    {
        var d = _d;
        var belt = d.BeltHeight;
        var roof = d.RoofHeight;
        var wb = CabinBaseHalfWidth();
        var y1 = roof - 0.07f;
        var f1 = (y1 - belt) / (roof - belt);
        var zf1 = Lerp(d.CabinFront, d.RoofFront, f1);
        var zr1 = Lerp(d.CabinRear, d.RoofRear, f1);
        var hw1 = wb - d.Tumblehome * f1;
        _ring0 = CabinRing(belt, d.CabinFront, d.CabinRear, wb, 0.15f);
        _ring1 = CabinRing(y1, zf1, zr1, hw1, 0.12f);
        _ring2 = CabinRing(roof, d.RoofFront + 0.05f, d.RoofRear - 0.05f, hw1 - 0.07f, 0.09f);
        _cabinCentre = new Vector3(0, (belt + roof) * 0.5f, (d.CabinFront + d.CabinRear) * 0.5f);
        // Cars with glass along the whole cabin side are open there: the driver shows through
        // see-through side windows, over a dark interior.
        var openSides = d.SideGlassSpan >= 1f;
        LoftRings(_body, _ring0, _ring1, _cabinCentre, Paint, openSides ? SideFaces : null);
        LoftRings(_body, _ring1, _ring2, _cabinCentre, Paint);
        if (openSides)
        {
            BuildInterior(belt, roof, wb);
        }
        var top = new Vector3(0, roof, (d.RoofFront + d.RoofRear) * 0.5f);
        for (var i = 0; i < 8; i++)
        {
            Tri(_body, top, _ring2[i], _ring2[(i + 1) % 8], Vector3.UnitY, Paint);
        }
    }

    /// <summary>The faces of a cabin ring loft that are the left and right sides of the greenhouse.</summary>
    private static readonly int[] SideFaces = { 0, 4 };

    private static void LoftRings(MeshBuilder mb, Vector3[] lower, Vector3[] upper, Vector3 centre, Color color, int[]? skip = null)
    {
        for (var i = 0; i < lower.Length; i++)
        {
            if (skip != null && Array.IndexOf(skip, i) >= 0)
            {
                continue;
            }
            var j = (i + 1) % lower.Length;
            var mid = (lower[i] + lower[j] + upper[i] + upper[j]) * 0.25f;
            Face(mb, lower[i], lower[j], upper[j], upper[i], mid - centre, color);
        }
    }

    /// <summary>A dark cabin seen through the side windows: a tub up to the belt line.</summary>
    private void BuildInterior(float belt, float roof, float halfWidth)
    {
        var d = _d;
        var dark = new Color(0.09f, 0.09f, 0.1f);
        var front = d.CabinFront + 0.1f;
        var rear = d.CabinRear - 0.1f;
        var w = halfWidth * 2 - 0.12f;
        var floor = d.RideHeight + 0.15f;
        _trim.Box(new Vector3(0, (floor + belt) * 0.5f, (front + rear) * 0.5f), new Vector3(w, belt - floor, rear - front), dark);
    }

    // ---- Glass ----

    private void BuildGlass()
    {
        SideGlass(_ring0[0], _ring0[1], _ring1[0], _ring1[1], recordDoors: true);
        SideGlass(_ring0[5], _ring0[4], _ring1[5], _ring1[4], recordDoors: false);
        EndGlass(_ring0[6], _ring0[7], _ring1[7], _ring1[6], inset: 0.045f, bottom: 0.03f, top: 0.95f, split: false);
        var rearBottom = _d.Shape is CarShape.Hatchback or CarShape.Suv ? 0.18f : _d.Shape == CarShape.Van ? 0.3f : 0.05f;
        EndGlass(_ring0[3], _ring0[2], _ring1[2], _ring1[3], inset: 0.06f, bottom: rearBottom, top: 0.95f, split: _d.Shape == CarShape.Van);
    }

    /// <summary>Windows on one cabin side, between the front (A) and rear pillars, split by upright pillars.</summary>
    private void SideGlass(Vector3 baseFront, Vector3 baseRear, Vector3 topFront, Vector3 topRear, bool recordDoors)
    {
        var n = Vector3.Normalize(Vector3.Cross(baseRear - baseFront, topFront - baseFront));
        if (n.X * baseFront.X < 0)
        {
            n = -n;
        }
        const float vb = 0.08f;
        const float vt = 0.92f;
        Vector3 At(float v, float z) => new(Lerp(baseFront.X, topFront.X, v), Lerp(baseFront.Y, topFront.Y, v), z);
        float StartAt(float v) => Lerp(baseFront.Z, topFront.Z, v) + 0.05f;
        float EndAt(float v) => Lerp(baseRear.Z, topRear.Z, v) - 0.07f;

        var zs = StartAt(vb);
        var ze = EndAt(vb);
        var limit = zs + (ze - zs) * Math.Clamp(_d.SideGlassSpan, 0.05f, 1f);
        var weights = _d.SideWindows switch
        {
            <= 1 => new[] { 1f },
            2 => new[] { 0.52f, 0.48f },
            _ => new[] { 0.4f, 0.35f, 0.25f },
        };
        var cuts = new float[weights.Length + 1];
        cuts[0] = float.NegativeInfinity;
        var sum = 0f;
        for (var j = 0; j < weights.Length; j++)
        {
            sum += weights[j];
            cuts[j + 1] = zs + (limit - zs) * sum;
        }

        var seeThrough = _d.SideGlassSpan >= 1f;
        if (!seeThrough)
        {
            // A dark surround under the whole glass area, so pillars between the panes read black.
            var surroundEnd = MathF.Min(limit, EndAt(vt + 0.03f)) + 0.025f;
            Pane(At(vb - 0.03f, zs - 0.025f), At(vb - 0.03f, limit + 0.025f), At(vt + 0.03f, surroundEnd), At(vt + 0.03f, StartAt(vt + 0.03f) - 0.025f), n, SurroundLift, _trim, Black);
        }
        for (var j = 0; j < weights.Length; j++)
        {
            var lastPane = j == weights.Length - 1;
            var from = cuts[j] + PillarGap * 0.5f;
            var to = lastPane ? limit : cuts[j + 1] - PillarGap * 0.5f;
            var b0 = MathF.Max(StartAt(vb), from);
            var b1 = MathF.Min(EndAt(vb), to);
            var t0 = MathF.Max(StartAt(vt), from);
            var t1 = MathF.Min(EndAt(vt), to);
            if (t1 < t0 + 0.02f)
            {
                t1 = t0 + 0.02f;
            }
            Pane(At(vb, b0), At(vb, b1), At(vt, t1), At(vt, t0), n, GlassLift, seeThrough ? _glass : _trim, seeThrough ? Color.White : Glass);
            if (seeThrough && !lastPane)
            {
                // The pillar between two panes.
                var p0 = cuts[j + 1] - PillarGap * 0.5f;
                var p1 = cuts[j + 1] + PillarGap * 0.5f;
                Pane(At(vb - 0.03f, p0), At(vb - 0.03f, p1), At(vt + 0.03f, p1), At(vt + 0.03f, p0), n, GlassLift, _trim, Black);
            }
        }
        if (seeThrough)
        {
            // The frame around the side windows: sill, header and the front and rear edges.
            Pane(At(vb - 0.05f, zs - 0.03f), At(vb - 0.05f, limit + 0.03f), At(vb, limit + 0.03f), At(vb, zs - 0.03f), n, GlassLift, _trim, Black);
            Pane(At(vt, StartAt(vt) - 0.03f), At(vt, MathF.Min(limit, EndAt(vt)) + 0.03f), At(vt + 0.05f, MathF.Min(limit, EndAt(vt + 0.05f)) + 0.03f), At(vt + 0.05f, StartAt(vt + 0.05f) - 0.03f), n, GlassLift, _trim, Black);
        }
        if (!recordDoors)
        {
            return;
        }
        _doorLines.Add(zs - 0.04f);
        if (_d.SideGlassSpan < 1)
        {
            _doorLines.Add(limit + 0.04f);
        }
        else if (weights.Length == 1)
        {
            _doorLines.Add(Lerp(zs, ze, 0.62f));
        }
        else
        {
            _doorLines.Add(cuts[1]);
            _doorLines.Add(weights.Length >= 3 ? cuts[2] : ze + 0.05f);
        }
    }

    /// <summary>Windscreen or rear window on the face from the left foot <paramref name="a"/> to the right foot <paramref name="b"/>.</summary>
    private void EndGlass(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float inset, float bottom, float top, bool split)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        var mid = (a + b + c + d) * 0.25f;
        if (Vector3.Dot(n, mid - _cabinCentre) < 0)
        {
            n = -n;
        }
        Vector3 Left(float v) => Vector3.Lerp(a, d, v);
        Vector3 Right(float v) => Vector3.Lerp(b, c, v);
        var dx = new Vector3(1, 0, 0);
        Pane(Left(0.005f), Right(0.005f), Right(0.975f), Left(0.975f), n, SurroundLift, _trim, Black);
        if (!split)
        {
            Pane(Left(bottom) + dx * inset, Right(bottom) - dx * inset, Right(top) - dx * inset, Left(top) + dx * inset, n, GlassLift, _trim, Glass);
            return;
        }
        var half = PillarGap * 0.4f;
        var cb = (Left(bottom) + Right(bottom)) * 0.5f;
        var ct = (Left(top) + Right(top)) * 0.5f;
        Pane(Left(bottom) + dx * inset, cb - dx * half, ct - dx * half, Left(top) + dx * inset, n, GlassLift, _trim, Glass);
        Pane(cb + dx * half, Right(bottom) - dx * inset, Right(top) - dx * inset, ct + dx * half, n, GlassLift, _trim, Glass);
    }

    private static void Pane(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, float lift, MeshBuilder mb, Color color)
    {
        var o = normal * lift;
        Face(mb, a + o, b + o, c + o, d + o, normal, color);
    }

    // ---- Wheel arches ----

    private void BuildArchLiners()
    {
        var r = _archRadius - 0.012f;
        foreach (var zc in _axles)
        {
            var low = BottomAt(zc - _archRadius - 0.01f) + 0.004f;
            var path = new List<Vector2> { new(zc - r, low) };
            const int steps = 12;
            for (var k = 0; k <= steps; k++)
            {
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
                Face(_trim, a, b, c, d, centre - new Vector3(0, mid.Y, mid.Z), Liner);
                // Lips from the liner's edges up into the body, closing the gap to the arch.
                var up = i == 0 ? new Vector2(-1, 0) : i == path.Count - 2 ? new Vector2(1, 0) : Vector2.Normalize((p + q) * 0.5f - new Vector2(zc, _archY));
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
        var rout = _archRadius + 0.085f;
        var outX = HalfWidthAt(zc) + 0.025f;
        var centre = new Vector3(0, _archY, zc);
        var low = _d.RideHeight + 0.02f;
        var path = new List<(float Angle, float Y)>();
        path.Add((0, low));
        for (var k = 0; k <= steps; k++)
        {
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

    // ---- Front and back ----

    private void BuildFront()
    {
        var s = _sections[0];
        var hw = s.Hw;
        var yb = s.Yb;
        var yt = s.Yt;
        var h = yt - yb;
        var edge = hw - _d.ShoulderInset - 0.01f;
        var lampBottom = yt - MathF.Min(0.12f, h * 0.34f);
        var big = _d.Shape is CarShape.Suv or CarShape.Pickup or CarShape.Van;
        for (var side = -1; side <= 1; side += 2)
        {
            var inner = side * MathF.Max(hw * 0.5f, edge - 0.36f);
            FrontDecal(_trim, inner - side * 0.015f, side * (edge + 0.006f), lampBottom - 0.015f, yt - 0.004f, Black, DecalLift * 0.5f);
            TopDecal(_trim, inner - side * 0.015f, side * (edge + 0.006f), _front + 0.002f, _front + 0.115f, Black, DecalLift * 0.5f);
            FrontDecal(_lights, inner, side * edge, lampBottom, yt - 0.012f, Headlight);
            TopDecal(_lights, inner, side * edge, _front + 0.004f, _front + 0.1f, Headlight);
            FrontDecal(_lights, side * (edge - 0.09f), side * edge, lampBottom - 0.05f, lampBottom - 0.015f, Indicator);
        }
        var grilleHalf = MathF.Max(hw * 0.5f, edge - 0.36f) - 0.04f;
        var grilleBottom = big ? yb + h * 0.35f : yb + h * 0.45f;
        FrontDecal(_trim, -grilleHalf, grilleHalf, grilleBottom, yt - 0.03f, Grille);
        if (big || _d.Shape == CarShape.Muscle)
        {
            var bars = big ? 3 : 2;
            for (var i = 1; i <= bars; i++)
            {
                var y = Lerp(grilleBottom, yt - 0.03f, i / (bars + 1f));
                FrontDecal(_trim, -grilleHalf, grilleHalf, y - 0.008f, y + 0.008f, Chrome, DecalLift + 0.003f);
            }
        }
        FrontDecal(_trim, -hw * 0.62f, hw * 0.62f, yb + 0.035f, yb + h * 0.3f, Black);
        if (big)
        {
            _trim.Box(new Vector3(0, yb + 0.1f, _front + 0.04f), new Vector3(2 * hw + 0.04f, 0.2f, 0.14f), Plastic);
            _trim.Box(new Vector3(0, yb + 0.1f, _front - 0.04f), new Vector3(0.52f, 0.115f, 0.012f), Plate);
        }
        else
        {
            _trim.Box(new Vector3(0, yb + h * 0.18f, _front - 0.006f), new Vector3(0.52f, 0.115f, 0.012f), Plate);
        }
    }

    private void BuildRear()
    {
        var s = _sections[^1];
        var hw = s.Hw;
        var yb = s.Yb;
        var pickup = _d.BedFloor > 0;
        var top = pickup ? _d.BeltHeight : s.Yt;
        var h = top - yb;
        var edge = hw - _d.ShoulderInset - 0.01f;
        var big = _d.Shape is CarShape.Suv or CarShape.Pickup or CarShape.Van;
        for (var side = -1; side <= 1; side += 2)
        {
            if (pickup)
            {
                RearDecal(_lights, side * (hw - 0.068f), side * (hw - 0.008f), top - 0.32f, top - 0.02f, TailLight, _rear);
                continue;
            }
            var tall = _d.Shape is CarShape.Hatchback or CarShape.Suv or CarShape.Van;
            var lampBottom = top - MathF.Min(tall ? 0.2f : 0.13f, h * 0.4f);
            var inner = side * MathF.Max(hw * 0.45f, edge - (tall ? 0.2f : 0.34f));
            RearDecal(_lights, inner, side * edge, lampBottom, top - 0.012f, TailLight, _rearFace);
            if (_d.DeckHeight > 0)
            {
                TopDecal(_lights, inner, side * edge, _rear - 0.07f, _rear - 0.004f, TailLight);
            }
        }
        if (big)
        {
            _trim.Box(new Vector3(0, yb + 0.09f, _rear - 0.03f), new Vector3(2 * hw + 0.04f, 0.18f, 0.14f), Plastic);
            _trim.Box(new Vector3(0, yb + 0.26f, _rearFace + 0.006f), new Vector3(0.52f, 0.115f, 0.012f), Plate);
        }
        else
        {
            RearDecal(_trim, -hw * 0.82f, hw * 0.82f, yb + 0.025f, yb + 0.085f, Black, _rearFace);
            _trim.Box(new Vector3(0, yb + h * 0.42f, _rearFace + 0.006f), new Vector3(0.52f, 0.115f, 0.012f), Plate);
        }
        if (_d.Shape == CarShape.Van)
        {
            RearDecal(_trim, -0.006f, 0.006f, yb + 0.2f, top - 0.01f, Seam, _rearFace);
        }
        var pipes = _d.Shape is CarShape.Muscle or CarShape.Sports ? 2 : 1;
        for (var side = -1; side <= 1; side += 2)
        {
            if (pipes == 1 && side < 0)
            {
                continue;
            }
            var x = side * hw * (_d.Shape == CarShape.Sports ? 0.25f : 0.6f);
            Exhaust(new Vector3(x, yb - 0.015f, _rear - 0.06f), big ? 0.035f : 0.04f);
            if (_d.Shape == CarShape.Muscle)
            {
                Exhaust(new Vector3(x - side * 0.1f, yb - 0.015f, _rear - 0.06f), 0.04f);
            }
        }
    }

    private void Exhaust(Vector3 centre, float radius)
    {
        _trim.Placement = Matrix4x4.CreateRotationY(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(centre);
        _trim.CylinderX(Vector3.Zero, radius, 0.22f, 10, Chrome, Black, smooth: true);
        _trim.Placement = Matrix4x4.Identity;
    }

    // ---- Sides: mirrors, door lines, handles ----

    private void BuildSides()
    {
        var d = _d;
        var mirrorZ = d.CabinFront + (d.Shape == CarShape.Van ? 0.34f : 0.26f);
        var rise = d.RoofHeight - d.BeltHeight;
        float CabinSideX(float y) => Lerp(_ring0[0].X, _ring1[0].X, (y - d.BeltHeight) / (rise - 0.07f));
        var mirrorY = d.BeltHeight + MathF.Min(0.11f, rise * 0.25f);
        for (var side = -1; side <= 1; side += 2)
        {
            var inner = CabinSideX(mirrorY);
            _trim.Box(new Vector3(side * (inner + 0.1f), mirrorY, mirrorZ), new Vector3(0.14f, 0.095f, 0.07f), Black);
            // The arm, from the door top to the housing.
            var armY = d.BeltHeight + 0.03f;
            var armIn = CabinSideX(armY) - 0.02f;
            _trim.Box(new Vector3(side * (armIn + inner + 0.04f) * 0.5f, (armY + mirrorY) * 0.5f - 0.01f, mirrorZ + 0.005f), new Vector3(inner + 0.06f - armIn, mirrorY - armY, 0.05f), Black);
        }
        if (d.Shape == CarShape.Van)
        {
            // Sliding door behind the front door.
            _doorLines.Add(_doorLines[^1] + 1.15f);
        }
        for (var i = 0; i < _doorLines.Count; i++)
        {
            var z = _doorLines[i];
            var s = SectionAt(z);
            var top = s.Yt - ShoulderDrop(s) - 0.012f;
            var bottom = s.Yb + SkirtRise(s) + 0.02f;
            if (bottom > top - 0.1f)
            {
                continue;
            }
            var stops = SideStops(s, bottom, top);
            for (var side = -1; side <= 1; side += 2)
            {
                for (var k = 0; k + 1 < stops.Count; k++)
                {
                    var x0 = side * (SurfaceX(s, stops[k]) + 0.003f);
                    var x1 = side * (SurfaceX(s, stops[k + 1]) + 0.003f);
                    Face(_trim, new Vector3(x0, stops[k], z - 0.007f), new Vector3(x0, stops[k], z + 0.007f), new Vector3(x1, stops[k + 1], z + 0.007f), new Vector3(x1, stops[k + 1], z - 0.007f), new Vector3(side, 0, 0), Seam);
                }
                if (i > 0)
                {
                    var hs = SectionAt(z - 0.2f);
                    var hy = top - 0.07f;
                    _trim.Box(new Vector3(side * (SurfaceX(hs, hy) + 0.004f), hy, hs.Z), new Vector3(0.014f, 0.028f, 0.13f), Black);
                }
            }
        }
    }

    // ---- Extras of each shape ----

    private void BuildShapeExtras()
    {
        switch (_d.Shape)
        {
            case CarShape.Hatchback:
                RoofSpoiler(Paint, _body);
                break;
            case CarShape.Pickup:
                PickupBed();
                SideStrip(_axles[0] + _archRadius + 0.09f, _axles[1] - _archRadius - 0.09f, 0.0f, 0.12f, Plastic);
                break;
            case CarShape.Suv:
                RoofRails();
                SideStrip(_axles[0] + _archRadius + 0.09f, _axles[1] - _archRadius - 0.09f, 0.0f, 0.16f, Plastic);
                RoofSpoiler(Paint, _body);
                break;
            case CarShape.Muscle:
                HoodScoopAndStripes();
                DeckLip(0.05f);
                break;
            case CarShape.Sports:
                RearWing();
                FrontSplitter();
                SideStrip(_axles[0] + _archRadius + 0.02f, _axles[1] - _archRadius - 0.02f, 0.0f, 0.07f, Black);
                break;
            case CarShape.Coupe:
                DeckLip(0.035f);
                FrontSplitter();
                break;
            case CarShape.Sedan:
            case CarShape.Van:
            default:
                break;
        }
    }

    private void RoofSpoiler(Color color, MeshBuilder mb)
    {
        var r = _ring2[2];
        var hw = _ring1[0].X - 0.04f;
        mb.Box(new Vector3(0, _d.RoofHeight + 0.005f, r.Z + 0.02f), new Vector3(2 * hw, 0.045f, 0.2f), color);
    }

    private void RoofRails()
    {
        var front = _ring2[6].Z + 0.08f;
        var back = _ring2[2].Z - 0.02f;
        var x = _ring2[0].X - 0.05f;
        var y = _d.RoofHeight;
        for (var side = -1; side <= 1; side += 2)
        {
            _trim.Box(new Vector3(side * x, y + 0.055f, (front + back) * 0.5f), new Vector3(0.04f, 0.035f, back - front), RailGrey);
            _trim.Box(new Vector3(side * x, y + 0.02f, front + 0.04f), new Vector3(0.045f, 0.05f, 0.08f), Black);
            _trim.Box(new Vector3(side * x, y + 0.02f, back - 0.04f), new Vector3(0.045f, 0.05f, 0.08f), Black);
        }
    }

    /// <summary>A strip along the sill between the arches, hugging the body side.</summary>
    private void SideStrip(float z0, float z1, float fromBottom, float height, Color color)
    {
        for (var k = 0; k + 1 < _sections.Count; k++)
        {
            var a = _sections[k];
            var b = _sections[k + 1];
            if (a.Z < z0 - 1e-4f || b.Z > z1 + 1e-4f)
            {
                continue;
            }
            var a0 = a.Yb + fromBottom;
            var b0 = b.Yb + fromBottom;
            var stops = SideStops(a, a0, a0 + height);
            for (var side = -1; side <= 1; side += 2)
            {
                var outward = new Vector3(side, 0, 0);
                for (var i = 0; i + 1 < stops.Count; i++)
                {
                    var lo = stops[i] - a0;
                    var hi = stops[i + 1] - a0;
                    var p = new Vector3(side * (SurfaceX(a, a0 + lo) + 0.005f), a0 + lo, a.Z);
                    var q = new Vector3(side * (SurfaceX(b, b0 + lo) + 0.005f), b0 + lo, b.Z);
                    var r = new Vector3(side * (SurfaceX(b, b0 + hi) + 0.005f), b0 + hi, b.Z);
                    var t = new Vector3(side * (SurfaceX(a, a0 + hi) + 0.005f), a0 + hi, a.Z);
                    Face(_trim, p, q, r, t, outward, color);
                }
                // The underside of the strip, so it has some thickness seen from low down.
                var pa = new Vector3(side * (SurfaceX(a, a0) + 0.005f), a0, a.Z);
                var pb = new Vector3(side * (SurfaceX(b, b0) + 0.005f), b0, b.Z);
                Face(_trim, pa, pb, new Vector3(side * (b.Hw - 0.06f), b0, b.Z), new Vector3(side * (a.Hw - 0.06f), a0, a.Z), -Vector3.UnitY, color);
            }
        }
    }

    private void PickupBed()
    {
        var d = _d;
        var z0 = d.CabinRear + 0.012f;
        var z1 = _rear;
        var hw = HalfWidthAt((z0 + z1) * 0.5f, withFlare: false);
        var wall = 0.07f;
        var bottom = d.BedFloor - 0.075f;
        var top = d.BeltHeight;
        for (var side = -1; side <= 1; side += 2)
        {
            _body.Box(new Vector3(side * (hw - wall * 0.5f), (bottom + top) * 0.5f, (z0 + z1) * 0.5f), new Vector3(wall, top - bottom, z1 - z0), Paint);
            _trim.Box(new Vector3(side * (hw - wall * 0.5f), top + 0.01f, (z0 + z1) * 0.5f), new Vector3(wall + 0.012f, 0.02f, z1 - z0 + 0.01f), Black);
        }
        var inner = hw - wall;
        _body.Box(new Vector3(0, (bottom + top) * 0.5f, _rearFace - 0.033f), new Vector3(2 * inner, top - bottom, 0.066f), Paint);
        _trim.Box(new Vector3(0, top + 0.01f, _rearFace - 0.033f), new Vector3(2 * inner, 0.02f, 0.07f), Black);
        var liner = d.BedFloor + 0.004f;
        Face(_trim, new Vector3(-inner, liner, z0), new Vector3(inner, liner, z0), new Vector3(inner, liner, _rearFace - 0.066f), new Vector3(-inner, liner, _rearFace - 0.066f), Vector3.UnitY, Plastic);
    }

    private void HoodScoopAndStripes()
    {
        var d = _d;
        var hoodStart = _front + NoseLength;
        var zc = Lerp(hoodStart, d.CabinFront, 0.45f);
        var len = 0.6f;
        var y = TopAt(zc);
        var scoopTop = y + 0.075f;
        _body.Box(new Vector3(0, y + 0.005f, zc), new Vector3(0.46f, 0.14f, len), Paint);
        var front = zc - len * 0.5f - DecalLift;
        var frontY = TopAt(zc - len * 0.5f);
        Face(_trim, new Vector3(-0.19f, frontY + 0.01f, front), new Vector3(0.19f, frontY + 0.01f, front), new Vector3(0.19f, scoopTop - 0.02f, front), new Vector3(-0.19f, scoopTop - 0.02f, front), -Vector3.UnitZ, Black);

        const float s0 = 0.07f;
        const float s1 = 0.19f;
        for (var side = -1; side <= 1; side += 2)
        {
            var x0 = side * s0;
            var x1 = side * s1;
            TopDecal(_trim, x0, x1, _front + 0.004f, zc - len * 0.5f, Black);
            Face(_trim, new Vector3(x0, scoopTop + DecalLift, zc - len * 0.5f), new Vector3(x1, scoopTop + DecalLift, zc - len * 0.5f), new Vector3(x1, scoopTop + DecalLift, zc + len * 0.5f), new Vector3(x0, scoopTop + DecalLift, zc + len * 0.5f), Vector3.UnitY, Black);
            TopDecal(_trim, x0, x1, zc + len * 0.5f, d.CabinFront - 0.02f, Black);
            var rz0 = _ring2[6].Z + 0.02f;
            var rz1 = _ring2[2].Z - 0.02f;
            var ry = d.RoofHeight + DecalLift;
            Face(_trim, new Vector3(x0, ry, rz0), new Vector3(x1, ry, rz0), new Vector3(x1, ry, rz1), new Vector3(x0, ry, rz1), Vector3.UnitY, Black);
            TopDecal(_trim, x0, x1, d.CabinRear + 0.02f, _rear - 0.004f, Black);
            FrontDecal(_trim, x0, x1, d.NoseHeight - 0.05f, d.NoseHeight - 0.004f, Black, DecalLift + 0.002f);
        }
    }

    private void DeckLip(float height)
    {
        var z = _rear - TailSlope;
        var y = TopAt(z);
        var hw = HalfWidthAt(z, withFlare: false) - _d.ShoulderInset - 0.02f;
        _body.Box(new Vector3(0, y + height * 0.5f - 0.01f, z + 0.06f), new Vector3(2 * hw, height + 0.02f, 0.1f), Paint);
    }

    private void RearWing()
    {
        var z = _rear - 0.2f;
        var y = TopAt(z);
        var hw = HalfWidthAt(z, withFlare: false) - 0.12f;
        var wingY = y + 0.2f;
        for (var side = -1; side <= 1; side += 2)
        {
            _trim.Box(new Vector3(side * (hw - 0.25f), (y + wingY) * 0.5f, z + 0.03f), new Vector3(0.03f, wingY - y + 0.02f, 0.1f), Black);
            _trim.Box(new Vector3(side * hw, wingY + 0.02f, z), new Vector3(0.018f, 0.1f, 0.3f), Black);
        }
        _trim.Box(new Vector3(0, wingY + 0.01f, z), new Vector3(2 * hw, 0.025f, 0.26f), Black);
    }

    private void FrontSplitter()
    {
        var s = _sections[0];
        _trim.Box(new Vector3(0, s.Yb + 0.004f, _front + 0.05f), new Vector3(2 * s.Hw, 0.022f, 0.16f), Black);
    }

    // ---- Surface helpers ----

    private void FrontDecal(MeshBuilder mb, float x0, float x1, float y0, float y1, Color color, float lift = DecalLift)
    {
        var z = _front - lift;
        Face(mb, new Vector3(x0, y0, z), new Vector3(x1, y0, z), new Vector3(x1, y1, z), new Vector3(x0, y1, z), -Vector3.UnitZ, color);
    }

    private static void RearDecal(MeshBuilder mb, float x0, float x1, float y0, float y1, Color color, float face)
    {
        var z = face + DecalLift;
        Face(mb, new Vector3(x0, y0, z), new Vector3(x1, y0, z), new Vector3(x1, y1, z), new Vector3(x0, y1, z), Vector3.UnitZ, color);
    }

    /// <summary>A strip lying on the top of the lower body from z0 to z1, following its side line.</summary>
    private void TopDecal(MeshBuilder mb, float x0, float x1, float z0, float z1, Color color, float lift = DecalLift)
    {
        var stops = new List<float> { z0 };
        foreach (var p in _topLine)
        {
            if (p.X > z0 + 1e-3f && p.X < z1 - 1e-3f)
            {
                stops.Add(p.X);
            }
        }
        stops.Add(z1);
        for (var i = 0; i + 1 < stops.Count; i++)
        {
            var za = stops[i];
            var zb = stops[i + 1];
            var ya = TopAt(za) + lift;
            var yb = TopAt(zb) + lift;
            Face(mb, new Vector3(x0, ya, za), new Vector3(x1, ya, za), new Vector3(x1, yb, zb), new Vector3(x0, yb, zb), Vector3.UnitY, color);
        }
    }

    /// <summary>A quad a-b-c-d whose front faces along <paramref name="outward"/>.</summary>
    private static void Face(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
        {
            n = Vector3.Cross(c - a, d - a);
        }
        if (Vector3.Dot(n, outward) < 0)
        {
            mb.Quad(d, c, b, a, color);
        }
        else
        {
            mb.Quad(a, b, c, d, color);
        }
    }

    private static void Tri(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0)
        {
            mb.Triangle(a, c, b, color);
        }
        else
        {
            mb.Triangle(a, b, c, color);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

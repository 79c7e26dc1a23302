using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content.Cars;

// The glass: the side windows with their pillars and frames, the windscreen and the rear window.
internal sealed partial class CarModelBuilder
{
    private void BuildGlass()
    {
        SideGlass(_ring0[0], _ring0[1], _ring1[0], _ring1[1], recordDoors: true);
        SideGlass(_ring0[5], _ring0[4], _ring1[5], _ring1[4], recordDoors: false);
        EndGlass(_ring0[6], _ring0[7], _ring1[7], _ring1[6], inset: 0.045f, bottom: 0.03f, top: 0.95f, split: false);
        var rearBottom = _d.Shape is CarShape.Hatchback or CarShape.Suv ? 0.18f : _d.Shape == CarShape.Van ? 0.3f : 0.05f;
        EndGlass(_ring0[3], _ring0[2], _ring1[2], _ring1[3], inset: 0.06f, bottom: rearBottom, top: 0.95f, split: _d.Shape == CarShape.Van);
    }

    /// <summary>Heights of the side windows' foot and top as shares of the cabin side.</summary>
    private const float WindowFoot = 0.08f;

    private const float WindowTop = 0.92f;

    /// <summary>One side of the cabin between its front and rear pillars, from the waist (v = 0) to the roof (v = 1).</summary>
    private readonly struct CabinSide(Vector3 baseFront, Vector3 baseRear, Vector3 topFront, Vector3 topRear)
    {
        /// <summary>The side's outward normal.</summary>
        public Vector3 Outward
        {
            get
            {
                var n = Vector3.Normalize(Vector3.Cross(baseRear - baseFront, topFront - baseFront));
                return n.X * baseFront.X < 0 ? -n : n;
            }
        }

        public Vector3 At(float v, float z) => new(Lerp(baseFront.X, topFront.X, v), Lerp(baseFront.Y, topFront.Y, v), z);

        /// <summary>Where the glass may start at height v, just behind the front pillar.</summary>
        public float StartAt(float v) => Lerp(baseFront.Z, topFront.Z, v) + 0.05f;

        /// <summary>Where the glass must end at height v, before the rear pillar.</summary>
        public float EndAt(float v) => Lerp(baseRear.Z, topRear.Z, v) - 0.07f;
    }

    /// <summary>Windows on one cabin side, between the front (A) and rear pillars, split by upright pillars.</summary>
    private void SideGlass(Vector3 baseFront, Vector3 baseRear, Vector3 topFront, Vector3 topRear, bool recordDoors)
    {
        var side = new CabinSide(baseFront, baseRear, topFront, topRear);
        var n = side.Outward;
        const float vb = WindowFoot;
        const float vt = WindowTop;
        var zs = side.StartAt(vb);
        var ze = side.EndAt(vb);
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
            var surroundEnd = MathF.Min(limit, side.EndAt(vt + 0.03f)) + 0.025f;
            Pane(side.At(vb - 0.03f, zs - 0.025f), side.At(vb - 0.03f, limit + 0.025f), side.At(vt + 0.03f, surroundEnd), side.At(vt + 0.03f, side.StartAt(vt + 0.03f) - 0.025f), n, SurroundLift, _trim, Black);
        }
        SidePanes(side, n, cuts, limit, seeThrough);
        if (seeThrough)
        {
            // The frame around the side windows: sill, header and the front and rear edges.
            Pane(side.At(vb - 0.05f, zs - 0.03f), side.At(vb - 0.05f, limit + 0.03f), side.At(vb, limit + 0.03f), side.At(vb, zs - 0.03f), n, GlassLift, _trim, Black);
            Pane(side.At(vt, side.StartAt(vt) - 0.03f), side.At(vt, MathF.Min(limit, side.EndAt(vt)) + 0.03f), side.At(vt + 0.05f, MathF.Min(limit, side.EndAt(vt + 0.05f)) + 0.03f), side.At(vt + 0.05f, side.StartAt(vt + 0.05f) - 0.03f), n, GlassLift, _trim, Black);
        }
        if (recordDoors)
        {
            RecordDoorLines(cuts, zs, ze, limit);
        }
    }

    /// <summary>The panes between the cuts (the first cut lies before the glass); see-through panes get a dark pillar between them.</summary>
    private void SidePanes(in CabinSide side, Vector3 n, float[] cuts, float limit, bool seeThrough)
    {
        const float vb = WindowFoot;
        const float vt = WindowTop;
        var panes = cuts.Length - 1;
        for (var j = 0; j < panes; j++)
        {
            var lastPane = j == panes - 1;
            var from = cuts[j] + PillarGap * 0.5f;
            var to = lastPane ? limit : cuts[j + 1] - PillarGap * 0.5f;
            var b0 = MathF.Max(side.StartAt(vb), from);
            var b1 = MathF.Min(side.EndAt(vb), to);
            var t0 = MathF.Max(side.StartAt(vt), from);
            var t1 = MathF.Min(side.EndAt(vt), to);
            if (t1 < t0 + 0.02f)
            {
                t1 = t0 + 0.02f;
            }
            Pane(side.At(vb, b0), side.At(vb, b1), side.At(vt, t1), side.At(vt, t0), n, GlassLift, seeThrough ? _glass : _trim, seeThrough ? Color.White : Glass);
            if (seeThrough && !lastPane)
            {
                // The pillar between two panes.
                var p0 = cuts[j + 1] - PillarGap * 0.5f;
                var p1 = cuts[j + 1] + PillarGap * 0.5f;
                Pane(side.At(vb - 0.03f, p0), side.At(vb - 0.03f, p1), side.At(vt + 0.03f, p1), side.At(vt + 0.03f, p0), n, GlassLift, _trim, Black);
            }
        }
    }

    /// <summary>Where the doors part, along the window cuts: the door lines the sides draw.</summary>
    private void RecordDoorLines(float[] cuts, float zs, float ze, float limit)
    {
        var panes = cuts.Length - 1;
        _doorLines.Add(zs - 0.04f);
        if (_d.SideGlassSpan < 1)
        {
            _doorLines.Add(limit + 0.04f);
        }
        else if (panes == 1)
        {
            _doorLines.Add(Lerp(zs, ze, 0.62f));
        }
        else
        {
            _doorLines.Add(cuts[1]);
            _doorLines.Add(panes >= 3 ? cuts[2] : ze + 0.05f);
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
}

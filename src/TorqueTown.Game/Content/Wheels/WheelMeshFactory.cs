using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content.Wheels;

/// <summary>
/// Builds the mesh of a wheel design: the tyre (tread, shoulder and sidewall, with its band,
/// stripe or tread blocks), the rim's lip and barrel, the spokes sloping from the lip down into
/// the dish, the hub with its lug nuts and cap. The wheel turns about x; its face is on the -x
/// side, its inner side a plain dark rim.
/// </summary>
internal static class WheelMeshFactory
{
    private const int Segments = 32;

    private static readonly Color Tread = new(0.065f, 0.065f, 0.07f);
    private static readonly Color Sidewall = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Barrel = new(0.1f, 0.1f, 0.11f);
    private static readonly Color WhiteBand = new(0.92f, 0.92f, 0.9f);
    private static readonly Color Nut = new(0.7f, 0.71f, 0.73f);

    public static Mesh Build(string name, WheelDesign d, float radius, float width)
    {
        var mb = new MeshBuilder();
        var tw = width * d.WidthShare;
        var face = -tw * 0.5f;
        var rim = radius * d.RimShare;
        var shoulder = MathF.Min(0.03f, (radius - rim) * 0.3f);

        // The tyre: the tread, a shoulder stepping in on each side, and the sidewalls down to the rim.
        var tread = tw * 0.42f;
        Band(mb, -tread, tread, radius, Tread, outward: true);
        Band(mb, face, -tread, radius - shoulder, Tread, outward: true);
        Band(mb, tread, -face, radius - shoulder, Tread, outward: true);
        Ring(mb, -tread, radius - shoulder, radius, Sidewall, -1);
        Ring(mb, tread, radius - shoulder, radius, Sidewall, +1);
        Ring(mb, face, rim, radius - shoulder, Sidewall, -1);
        Ring(mb, -face, rim, radius - shoulder, Sidewall, +1);
        var wall = face - 0.002f;
        switch (d.Tyre)
        {
            case TyreStyle.Whitewall:
                Ring(mb, wall, rim + (radius - rim) * 0.18f, rim + (radius - rim) * 0.55f, WhiteBand, -1);
                break;
            case TyreStyle.Stripe:
                Ring(mb, wall, rim + (radius - rim) * 0.62f, rim + (radius - rim) * 0.72f, d.AccentColor, -1);
                break;
            case TyreStyle.Offroad:
                TreadBlocks(mb, radius, tw);
                break;
        }

        // The rim: the lip on the face, the dark barrel behind the spokes, a plain inner side.
        var lipColor = d.LipColor ?? d.RimColor;
        var lip = face - 0.006f;
        Ring(mb, lip, rim * 0.9f, rim + 0.006f, lipColor, -1);
        Band(mb, lip, lip + d.Dish + 0.02f, rim * 0.9f, Shade(lipColor, 0.55f), outward: false);
        Band(mb, lip, face, rim + 0.006f, Shade(lipColor, 0.7f), outward: true);
        Ring(mb, lip + d.Dish + 0.02f, 0, rim * 0.9f, Barrel, -1);
        Ring(mb, -face + 0.004f, 0, rim, Barrel, +1);

        var hub = rim * 0.26f;
        var hubX = lip + d.Dish;
        Spokes(mb, d, rim * 0.9f, lip + 0.004f, hub * 0.9f, hubX);

        // The hub: a short boss, lug nuts round it and the centre cap.
        Band(mb, hubX - 0.012f, hubX + 0.01f, hub, Shade(d.RimColor, 0.8f), outward: true);
        Ring(mb, hubX - 0.012f, 0, hub, Shade(d.RimColor, 0.92f), -1);
        var nuts = d.SpokeCount % 5 == 0 || d.SpokeCount > 6 ? 5 : Math.Max(4, d.SpokeCount);
        for (var k = 0; k < nuts; k++)
        {
            var a = MathF.Tau * (k + 0.5f) / nuts;
            mb.Box(new Vector3(hubX - 0.017f, MathF.Cos(a) * hub * 0.62f, MathF.Sin(a) * hub * 0.62f), new Vector3(0.01f, hub * 0.16f, hub * 0.16f), Nut);
        }
        Ring(mb, hubX - 0.02f, 0, hub * 0.38f, d.CapColor, -1);
        return mb.Build(name);
    }

    private static void Spokes(MeshBuilder mb, WheelDesign d, float outer, float outerX, float inner, float innerX)
    {
        var n = Math.Max(1, d.SpokeCount);
        var w = d.SpokeWidth;
        const float thick = 0.014f;
        switch (d.Spokes)
        {
            case SpokeStyle.Bar:
                for (var k = 0; k < n; k++)
                {
                    var a = Angle(k, n);
                    Spoke(mb, inner, a, innerX, outer, a, outerX, w, w, thick, d.RimColor);
                }
                break;
            case SpokeStyle.Blade:
                for (var k = 0; k < n; k++)
                {
                    var a = Angle(k, n);
                    Spoke(mb, inner, a, innerX, outer, a, outerX, w * 0.45f, w * 1.9f, thick, d.RimColor);
                }
                break;
            case SpokeStyle.Star:
                for (var k = 0; k < n; k++)
                {
                    var a = Angle(k, n);
                    Spoke(mb, inner, a, innerX, outer, a, outerX, w * 2.1f, w * 0.35f, thick, d.RimColor);
                }
                break;
            case SpokeStyle.Twin:
                for (var k = 0; k < n; k++)
                {
                    var a = Angle(k, n);
                    var spread = w * 0.9f / outer;
                    Spoke(mb, inner, a - spread * 0.35f, innerX, outer, a - spread, outerX, w * 0.45f, w * 0.55f, thick, d.RimColor);
                    Spoke(mb, inner, a + spread * 0.35f, innerX, outer, a + spread, outerX, w * 0.45f, w * 0.55f, thick, d.RimColor);
                }
                break;
            case SpokeStyle.Split:
                for (var k = 0; k < n; k++)
                {
                    var a = Angle(k, n);
                    var mid = inner + (outer - inner) * 0.45f;
                    var midX = innerX + (outerX - innerX) * 0.45f;
                    var fork = MathF.PI / n * 0.42f;
                    Spoke(mb, inner, a, innerX, mid, a, midX, w * 1.1f, w, thick, d.RimColor);
                    Spoke(mb, mid, a, midX, outer, a - fork, outerX, w * 0.6f, w * 0.55f, thick, d.RimColor);
                    Spoke(mb, mid, a, midX, outer, a + fork, outerX, w * 0.6f, w * 0.55f, thick, d.RimColor);
                }
                break;
            case SpokeStyle.Mesh:
                for (var k = 0; k < n; k++)
                {
                    var a = Angle(k, n);
                    var cross = MathF.Tau / n * 0.9f;
                    Spoke(mb, inner, a, innerX, outer, a + cross, outerX, w * 0.4f, w * 0.4f, thick * 0.8f, d.RimColor);
                    Spoke(mb, inner, a, innerX - 0.003f, outer, a - cross, outerX - 0.003f, w * 0.4f, w * 0.4f, thick * 0.8f, Shade(d.RimColor, 0.88f));
                }
                break;
            case SpokeStyle.Turbine:
                for (var k = 0; k < n; k++)
                {
                    var a = Angle(k, n);
                    Spoke(mb, inner, a, innerX, outer, a + 0.55f, outerX, w * 0.5f, w * 0.9f, thick, d.RimColor);
                }
                break;
            case SpokeStyle.Disc:
            {
                // A pressed disc from the hub to the lip with a ring of holes.
                var discX = innerX + (outerX - innerX) * 0.4f;
                Ring(mb, discX, inner, outer, d.RimColor, -1);
                Band(mb, outerX, discX, outer, Shade(d.RimColor, 0.7f), outward: false);
                var holeR = (outer - inner) * 0.24f;
                var at = inner + (outer - inner) * 0.52f;
                for (var k = 0; k < n; k++)
                {
                    var a = Angle(k, n);
                    Hole(mb, discX - 0.001f, at, a, holeR, Barrel);
                }
                break;
            }
        }
    }

    private static float Angle(int k, int n) => MathF.Tau * k / n + MathF.PI / 2;

    /// <summary>
    /// A spoke from the hub end (radius, angle, x) to the rim end, <paramref name="thick"/> deep
    /// along the axle: a six-sided prism whose width changes from one end to the other.
    /// </summary>
    private static void Spoke(MeshBuilder mb, float r0, float a0, float x0, float r1, float a1, float x1, float w0, float w1, float thick, Color color)
    {
        var p0 = new Vector3(x0, MathF.Cos(a0) * r0, MathF.Sin(a0) * r0);
        var p1 = new Vector3(x1, MathF.Cos(a1) * r1, MathF.Sin(a1) * r1);
        var along = new Vector2(p1.Y - p0.Y, p1.Z - p0.Z);
        along = along.LengthSquared() > 1e-10f ? Vector2.Normalize(along) : Vector2.UnitX;
        var side = new Vector3(0, -along.Y, along.X);
        var depth = new Vector3(thick * 0.5f, 0, 0);
        // Front (facing out, -x) and back corners: hub left, hub right, rim right, rim left.
        var f = new[] { p0 - side * (w0 * 0.5f) - depth, p0 + side * (w0 * 0.5f) - depth, p1 + side * (w1 * 0.5f) - depth, p1 - side * (w1 * 0.5f) - depth };
        var b = new[] { f[0] + depth * 2, f[1] + depth * 2, f[2] + depth * 2, f[3] + depth * 2 };
        var centre = (p0 + p1) * 0.5f;
        Face(mb, f[0], f[1], f[2], f[3], centre, color);
        Face(mb, b[0], b[1], b[2], b[3], centre, Shade(color, 0.6f));
        Face(mb, f[1], b[1], b[2], f[2], centre, Shade(color, 0.8f));
        Face(mb, f[0], b[0], b[3], f[3], centre, Shade(color, 0.8f));
        Face(mb, f[0], f[1], b[1], b[0], centre, Shade(color, 0.7f));
        Face(mb, f[3], f[2], b[2], b[3], centre, Shade(color, 0.7f));
    }

    /// <summary>A quad facing away from <paramref name="centre"/>.</summary>
    private static void Face(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 centre, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c + d) * 0.25f - centre) < 0)
        {
            mb.Quad(d, c, b, a, color);
        }
        else
        {
            mb.Quad(a, b, c, d, color);
        }
    }

    /// <summary>A flat ring (or, from radius 0, a disc) across the axle at <paramref name="x"/>, facing -x or +x.</summary>
    private static void Ring(MeshBuilder mb, float x, float r0, float r1, Color color, int facing)
    {
        for (var i = 0; i < Segments; i++)
        {
            var a0 = MathF.Tau * i / Segments;
            var a1 = MathF.Tau * (i + 1) / Segments;
            var i0 = new Vector3(x, MathF.Cos(a0) * r0, MathF.Sin(a0) * r0);
            var i1 = new Vector3(x, MathF.Cos(a1) * r0, MathF.Sin(a1) * r0);
            var o0 = new Vector3(x, MathF.Cos(a0) * r1, MathF.Sin(a0) * r1);
            var o1 = new Vector3(x, MathF.Cos(a1) * r1, MathF.Sin(a1) * r1);
            // Turning from y toward z runs counter-clockwise seen from +x.
            if (r0 <= 0)
            {
                if (facing > 0)
                {
                    mb.Triangle(i0, o0, o1, color);
                }
                else
                {
                    mb.Triangle(i0, o1, o0, color);
                }
                continue;
            }
            if (facing > 0)
            {
                mb.Quad(i0, o0, o1, i1, color);
            }
            else
            {
                mb.Quad(i1, o1, o0, i0, color);
            }
        }
    }

    /// <summary>A band round the axle between two x: its outside (a tread) or its inside (a rim's barrel).</summary>
    private static void Band(MeshBuilder mb, float xFrom, float xTo, float radius, Color color, bool outward)
    {
        for (var i = 0; i < Segments; i++)
        {
            var a0 = MathF.Tau * i / Segments;
            var a1 = MathF.Tau * (i + 1) / Segments;
            var p0 = new Vector3(0, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var p1 = new Vector3(0, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            var a = p0 with { X = xFrom };
            var b = p1 with { X = xFrom };
            var c = p1 with { X = xTo };
            var d = p0 with { X = xTo };
            var mid = (a0 + a1) * 0.5f;
            var away = outward ? new Vector3((xFrom + xTo) * 0.5f, 0, 0) : new Vector3((xFrom + xTo) * 0.5f, MathF.Cos(mid) * radius * 2, MathF.Sin(mid) * radius * 2);
            Face(mb, a, b, c, d, away, color);
        }
    }

    /// <summary>A round hole of a pressed disc: a dark disc just in front of it.</summary>
    private static void Hole(MeshBuilder mb, float x, float at, float angle, float radius, Color color)
    {
        var c = new Vector2(MathF.Cos(angle) * at, MathF.Sin(angle) * at);
        const int n = 12;
        for (var i = 0; i < n; i++)
        {
            var a0 = MathF.Tau * i / n;
            var a1 = MathF.Tau * (i + 1) / n;
            var q0 = new Vector3(x, c.X + MathF.Cos(a0) * radius, c.Y + MathF.Sin(a0) * radius);
            var q1 = new Vector3(x, c.X + MathF.Cos(a1) * radius, c.Y + MathF.Sin(a1) * radius);
            mb.Triangle(new Vector3(x, c.X, c.Y), q1, q0, color);
        }
    }

    /// <summary>Blocks of tread standing out of the tyre, staggered left and right.</summary>
    private static void TreadBlocks(MeshBuilder mb, float radius, float width)
    {
        const int blocks = 18;
        for (var k = 0; k < blocks; k++)
        {
            var a = MathF.Tau * k / blocks;
            var side = (k & 1) == 0 ? -1 : 1;
            mb.Placement = Matrix4x4.CreateTranslation(side * width * 0.2f, radius, 0) * Matrix4x4.CreateRotationX(a);
            mb.Box(Vector3.Zero, new Vector3(width * 0.5f, 0.026f, 0.07f), Tread);
        }
        mb.Placement = Matrix4x4.Identity;
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}

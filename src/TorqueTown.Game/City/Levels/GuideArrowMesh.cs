using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// The guide arrow's mesh, pointing along -z: a solid arrow (a shaft and a wide head) with a bevelled
/// bright top, darker sides and underside, and a dark outline around it (a slightly larger shell seen
/// only from inside, so it shows as an edge behind the arrow from every side). Centred on its origin.
/// </summary>
public static class GuideArrowMesh
{
    public static readonly Color Top = new(1f, 0.7f, 0.1f);
    public static readonly Color Bevel = new(1f, 0.88f, 0.45f);
    public static readonly Color Side = new(0.86f, 0.42f, 0.04f);
    public static readonly Color Under = new(0.55f, 0.25f, 0.02f);
    public static readonly Color Outline = new(0.12f, 0.06f, 0.02f);

    /// <summary>Half the arrow's thickness, its bevel and its outline, in metres at scale 1.</summary>
    public const float HalfThickness = 0.2f;
    public const float BevelSize = 0.09f;
    public const float OutlineSize = 0.07f;

    /// <summary>The arrow's outline in the ground plane (x, z), counter-clockwise seen from above: tip, head, shaft.</summary>
    private static readonly Vector2[] Shape =
    {
        new(0f, -1.15f),
        new(-0.82f, -0.2f),
        new(-0.3f, -0.2f),
        new(-0.3f, 0.95f),
        new(0.3f, 0.95f),
        new(0.3f, -0.2f),
        new(0.82f, -0.2f),
    };

    /// <summary>A point every ray to a corner of the shape stays inside it from: the fan of the top and bottom faces starts here.</summary>
    private static readonly Vector2 FanCentre = new(0f, -0.35f);

    public static Mesh Build()
    {
        var b = new MeshBuilder();
        var inner = Offset(Shape, -BevelSize);
        var outer = Offset(Shape, OutlineSize);
        var top = HalfThickness;
        var shoulder = HalfThickness - BevelSize;
        // The bright top, inset by the bevel.
        Fan(b, inner, top, Top, up: true);
        // The bevel from the top's edge down to the sides.
        Band(b, inner, top, Shape, shoulder, Bevel);
        // The sides and the underside.
        Band(b, Shape, shoulder, Shape, -HalfThickness, Side);
        Fan(b, Shape, -HalfThickness, Under, up: false);
        // The outline: a shell a little larger all round, its faces turned inward.
        var lift = HalfThickness + OutlineSize;
        Fan(b, outer, lift, Outline, up: false);
        Fan(b, outer, -lift, Outline, up: true);
        Band(b, outer, -lift, outer, lift, Outline);
        return b.Build("guide-arrow");
    }

    /// <summary>The largest distance of the mesh from its origin, at scale 1 (for the space it takes on screen).</summary>
    public static float Radius
    {
        get
        {
            var r = 0f;
            foreach (var p in Offset(Shape, OutlineSize))
            {
                r = MathF.Max(r, new Vector3(p.X, HalfThickness + OutlineSize, p.Y).Length());
            }
            return r;
        }
    }

    /// <summary>A flat face of the shape at height <paramref name="y"/>, facing up or down.</summary>
    private static void Fan(MeshBuilder b, Vector2[] shape, float y, Color colour, bool up)
    {
        var c = new Vector3(FanCentre.X, y, FanCentre.Y);
        for (var i = 0; i < shape.Length; i++)
        {
            var p = At(shape[i], y);
            var q = At(shape[(i + 1) % shape.Length], y);
            if (up)
            {
                b.Triangle(c, p, q, colour);
            }
            else
            {
                b.Triangle(c, q, p, colour);
            }
        }
    }

    /// <summary>The faces joining the outline <paramref name="upper"/> at <paramref name="y1"/> to <paramref name="lower"/> at <paramref name="y0"/>, facing out.</summary>
    private static void Band(MeshBuilder b, Vector2[] upper, float y1, Vector2[] lower, float y0, Color colour)
    {
        for (var i = 0; i < upper.Length; i++)
        {
            var j = (i + 1) % upper.Length;
            b.Quad(At(lower[i], y0), At(lower[j], y0), At(upper[j], y1), At(upper[i], y1), colour);
        }
    }

    private static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>The shape grown (or, with a negative <paramref name="by"/>, shrunk) by a distance, its corners mitred.</summary>
    private static Vector2[] Offset(Vector2[] shape, float by)
    {
        var n = shape.Length;
        var result = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var prev = shape[(i + n - 1) % n];
            var at = shape[i];
            var next = shape[(i + 1) % n];
            var n1 = Outward(prev, at);
            var n2 = Outward(at, next);
            var mitre = n1 + n2;
            var k = 1f + Vector2.Dot(n1, n2);
            result[i] = at + mitre * (by / k);
        }
        return result;
    }

    /// <summary>The outward normal of an edge of a shape wound counter-clockwise seen from above.</summary>
    private static Vector2 Outward(Vector2 a, Vector2 b)
    {
        var e = Vector2.Normalize(b - a);
        return new Vector2(-e.Y, e.X);
    }
}

/*
 * Lays flat coloured shapes just off the car's painted surfaces and winds them so that they face
 * outward. The decal methods turn a rectangle into four corners and pass them to Face, which
 * compares the corners' normal with the wanted direction and reverses their order when the two
 * disagree, so callers need not think about winding. TopDecal also reads the shared _topLine,
 * which must already be filled, in order of rising z.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content.Cars;

// Surface helpers: decals lying on the body and faces turned outward.
internal sealed partial class CarModelBuilder
{
    private void FrontDecal(MeshBuilder mb, float x0, float x1, float y0, float y1, Color color, float lift = DecalLift)
    {
        // The nose points towards -z, so subtracting the lift moves the decal outward.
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
            // Cuts the strip at the bends inside it, so that each quad spans one straight stretch;
            // a bend within 0.001 of an end is skipped, as it would only add a sliver.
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
        // Near zero when a, b and c coincide or lie in a line, as in a quad pinched to a triangle;
        // the other half then supplies the normal.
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

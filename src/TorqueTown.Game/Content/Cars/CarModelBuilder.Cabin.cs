using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content.Cars;

// The cabin: lofted through three rings from the waist to the roof, over a dark interior.
internal sealed partial class CarModelBuilder
{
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
        LoftCabin(openSides ? SideFaces : null);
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

    /// <summary>
    /// The cabin's two bands, waist to roof edge and roof edge to roof, shaded smooth where their faces
    /// meet at a shallow angle (the corner pillars and the edge of the roof read rounded); the glass
    /// lies on the same flat faces.
    /// </summary>
    private void LoftCabin(int[]? skip)
    {
        Vector3[][] rings = [_ring0, _ring1, _ring2];
        var count = _ring0.Length;
        // The roof's flat top counts as one more band above the last ring, facing up.
        var faces = new Vector3[rings.Length, count];
        for (var k = 0; k + 1 < rings.Length; k++)
        {
            for (var i = 0; i < count; i++)
            {
                var j = (i + 1) % count;
                var n = Vector3.Cross(rings[k][j] - rings[k][i], rings[k + 1][j] - rings[k][i]) + Vector3.Cross(rings[k + 1][j] - rings[k][i], rings[k + 1][i] - rings[k][i]);
                var mid = (rings[k][i] + rings[k][j] + rings[k + 1][i] + rings[k + 1][j]) * 0.25f;
                faces[k, i] = Vector3.Dot(n, mid - _cabinCentre) < 0 ? -n : n;
            }
        }
        for (var i = 0; i < count; i++)
        {
            faces[rings.Length - 1, i] = Vector3.UnitY * faces[rings.Length - 2, i].Length();
        }
        for (var k = 0; k + 1 < rings.Length; k++)
        {
            for (var i = 0; i < count; i++)
            {
                if (k == 0 && skip != null && Array.IndexOf(skip, i) >= 0)
                {
                    continue;
                }
                var j = (i + 1) % count;
                var own = faces[k, i];
                if (own.LengthSquared() < 1e-14f)
                {
                    continue;
                }
                Vector3 a = rings[k][i], b = rings[k][j], c = rings[k + 1][j], d = rings[k + 1][i];
                Vector3 na = CornerNormal(faces, k, i, own), nb = CornerNormal(faces, k, j, own), nc = CornerNormal(faces, k + 1, j, own), nd = CornerNormal(faces, k + 1, i, own);
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), own) < 0)
                {
                    _body.Quad(d, c, b, a, nd, nc, nb, na, Paint);
                }
                else
                {
                    _body.Quad(a, b, c, d, na, nb, nc, nd, Paint);
                }
            }
        }
    }

    /// <summary>The faces of a cabin ring loft that are the left and right sides of the greenhouse.</summary>
    private static readonly int[] SideFaces = { 0, 4 };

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
}

/*
 * Adds the side details from the cabin rings and the body's cross-sections. BuildGlass must run
 * first, because its right side glass records the _doorLines used here, and a van reads the last
 * of them. A van also appends a line, so a second call would add another door.
 */
using System.Numerics;

namespace TorqueTown.Game.Content.Cars;

// The sides: mirrors, door lines and handles.
internal sealed partial class CarModelBuilder
{
    private void BuildSides()
    {
        var d = _d;
        var mirrorZ = d.CabinFront + (d.Shape == CarShape.Van ? 0.34f : 0.26f);
        var rise = d.RoofHeight - d.BeltHeight;
        // Runs from the waist ring at belt height to the upper ring 7 cm below the roof, so the
        // mirrors follow the cabin's lean.
        float CabinSideX(float y) => Lerp(_ring0[0].X, _ring1[0].X, (y - d.BeltHeight) / (rise - 0.07f));
        var mirrorY = d.BeltHeight + MathF.Min(0.11f, rise * 0.25f);
        for (var side = -1; side <= 1; side += 2)
        {
            var inner = CabinSideX(mirrorY);
            _trim.Box(new Vector3(side * (inner + 0.1f), mirrorY, mirrorZ), new Vector3(0.14f, 0.095f, 0.07f), Black);
            // The arm, from the door top to the housing.
            var armY = d.BeltHeight + 0.03f;
            var armIn = CabinSideX(armY) - 0.02f;
            // Spans armIn - 0.01 to inner + 0.05, sinking into the cabin side and 2 cm into the
            // housing, so no gap shows.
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
            // Over a wheel arch the underside rises; with under 10 cm of side left, both seam and
            // handle are dropped.
            if (bottom > top - 0.1f)
            {
                continue;
            }
            var stops = SideStops(s, bottom, top);
            for (var side = -1; side <= 1; side += 2)
            {
                for (var k = 0; k + 1 < stops.Count; k++)
                {
                    // Each stop is a profile corner, so the strip bends with the side, 3 mm proud
                    // of the paint.
                    var x0 = side * (SurfaceX(s, stops[k]) + 0.003f);
                    var x1 = side * (SurfaceX(s, stops[k + 1]) + 0.003f);
                    Face(_trim, new Vector3(x0, stops[k], z - 0.007f), new Vector3(x0, stops[k], z + 0.007f), new Vector3(x1, stops[k + 1], z + 0.007f), new Vector3(x1, stops[k + 1], z - 0.007f), new Vector3(side, 0, 0), Seam);
                }
                // The first line is the front door's leading edge; later ones close a door, so its
                // handle goes 20 cm ahead.
                if (i > 0)
                {
                    // A fresh section, since taper and flares change the width along z.
                    var hs = SectionAt(z - 0.2f);
                    var hy = top - 0.07f;
                    _trim.Box(new Vector3(side * (SurfaceX(hs, hy) + 0.004f), hy, hs.Z), new Vector3(0.014f, 0.028f, 0.13f), Black);
                }
            }
        }
    }
}

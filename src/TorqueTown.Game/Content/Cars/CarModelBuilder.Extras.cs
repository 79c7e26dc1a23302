/*
 * Adds the parts that set one car shape apart from another, after the main body and cabin exist.
 * BuildShapeExtras picks the parts by shape, and each helper places boxes, faces or decals by
 * measuring the finished car. The roof parts and the roof stripes read _ring1 and _ring2, which
 * BuildCabin fills, so the cabin must be built first; the side strip and splitter likewise need
 * _sections. Painted parts go into the body mesh and black, grey or plastic ones into the trim
 * mesh. Boxes are mostly sunk a little into the surface they stand on, so that no gap shows.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content.Cars;

// The extras of each shape: spoilers, roof rails, load bed, scoop and stripes, wing and splitter.
internal sealed partial class CarModelBuilder
{
    private void BuildShapeExtras()
    {
        switch (_d.Shape)
        {
            case CarShape.Hatchback:
                RoofSpoiler(Paint, _body);
                break;
            case CarShape.Pickup:
                PickupBed();
                // The 9 cm margin clears the 8.5 cm arch flare that this shape gets; the sports
                // car has no flare and makes do with 2 cm.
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
        // Ring point 2 is a rear corner of the roof. The box reaches from 8 cm ahead of that edge
        // to 12 cm behind it, and its width comes from the wider ring below the roof.
        var r = _ring2[2];
        var hw = _ring1[0].X - 0.04f;
        mb.Box(new Vector3(0, _d.RoofHeight + 0.005f, r.Z + 0.02f), new Vector3(2 * hw, 0.045f, 0.2f), color);
    }

    private void RoofRails()
    {
        // In a cabin ring, points 6 and 2 lie on the front and rear edges and point 0 on the side,
        // so these give the roof's length and half width.
        var front = _ring2[6].Z + 0.08f;
        var back = _ring2[2].Z - 0.02f;
        var x = _ring2[0].X - 0.05f;
        var y = _d.RoofHeight;
        for (var side = -1; side <= 1; side += 2)
        {
            _trim.Box(new Vector3(side * x, y + 0.055f, (front + back) * 0.5f), new Vector3(0.04f, 0.035f, back - front), RailGrey);
            // The feet span from 5 mm below the roof to 4.5 cm above it, while the rail starts at
            // 3.75 cm, so they join both. Their centres sit 4 cm in from the rail ends, which
            // makes the ends flush.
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
            // Only spans lying wholly inside the range are used, with 0.1 mm of slack for
            // rounding. The strip therefore starts and ends at existing sections, and a range that
            // holds no whole span draws nothing.
            if (a.Z < z0 - 1e-4f || b.Z > z1 + 1e-4f)
            {
                continue;
            }
            var a0 = a.Yb + fromBottom;
            var b0 = b.Yb + fromBottom;
            // The height stops come from section a and are reused for b as offsets from its own
            // bottom, so both ends have matching rows and the strip follows a rising or falling
            // sill.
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
        // The width is taken once, halfway along the bed, so the walls run straight even where the
        // body tapers.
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
        // The tailgate fits between the side walls and is 6.6 cm thick, ending at the rear face.
        // The floor liner stops at that same depth, so it meets the tailgate's inner side.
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
        // The box reaches from 6.5 cm below the bonnet height at its centre to 7.5 cm above it,
        // which is scoopTop. The buried part keeps the ends closed where the bonnet slopes.
        _body.Box(new Vector3(0, y + 0.005f, zc), new Vector3(0.46f, 0.14f, len), Paint);
        var front = zc - len * 0.5f - DecalLift;
        var frontY = TopAt(zc - len * 0.5f);
        Face(_trim, new Vector3(-0.19f, frontY + 0.01f, front), new Vector3(0.19f, frontY + 0.01f, front), new Vector3(0.19f, scoopTop - 0.02f, front), new Vector3(-0.19f, scoopTop - 0.02f, front), -Vector3.UnitZ, Black);

        // Each stripe is 12 cm wide with 14 cm between the pair. The outer edge at 0.19 stays on
        // the scoop, whose half width is 0.23, and lines up with the black intake.
        const float s0 = 0.07f;
        const float s1 = 0.19f;
        for (var side = -1; side <= 1; side += 2)
        {
            var x0 = side * s0;
            var x1 = side * s1;
            TopDecal(_trim, x0, x1, _front + 0.004f, zc - len * 0.5f, Black);
            // Each stripe is laid in pieces: bonnet up to the scoop, scoop top, bonnet behind it,
            // roof, tail and nose. The windscreen and rear window are left out.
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
        // The extra 2 cm of height goes below the surface: for a height of 0.05 the box is 0.07
        // tall and spans from y - 0.02 to y + 0.05.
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
            // The struts start 1 cm inside the deck and end 1 cm above wingY, within the thickness
            // of the blade, so they touch at both ends.
            _trim.Box(new Vector3(side * (hw - 0.25f), (y + wingY) * 0.5f, z + 0.03f), new Vector3(0.03f, wingY - y + 0.02f, 0.1f), Black);
            _trim.Box(new Vector3(side * hw, wingY + 0.02f, z), new Vector3(0.018f, 0.1f, 0.3f), Black);
        }
        _trim.Box(new Vector3(0, wingY + 0.01f, z), new Vector3(2 * hw, 0.025f, 0.26f), Black);
    }

    private void FrontSplitter()
    {
        var s = _sections[0];
        // The plate starts 3 cm ahead of the nose and runs 13 cm back under it, using the bottom
        // and half width of the first section, the foremost one.
        _trim.Box(new Vector3(0, s.Yb + 0.004f, _front + 0.05f), new Vector3(2 * s.Hw, 0.022f, 0.16f), Black);
    }
}

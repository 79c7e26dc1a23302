/*
 * Dresses both ends of the lofted shell, measuring from the first and last entries of _sections,
 * so the sections must exist before BuildFront or BuildRear runs. Z grows from _front to _rear,
 * and a side factor of -1 or 1 mirrors x. Flat details are decals and bulky ones are solids in
 * _trim, while the lamps go to separate builders by function. BuildRear finishes with
 * ExhaustPipes, which calls Exhaust for each pipe and so fills _exhaustTips.
 */
using System.Numerics;

namespace TorqueTown.Game.Content.Cars;

// The front and the back: lamps, grille, bumpers, number plates and tail pipes.
internal sealed partial class CarModelBuilder
{
    private void BuildFront()
    {
        var s = _sections[0];
        var hw = s.Hw;
        var yb = s.Yb;
        var yt = s.Yt;
        var h = yt - yb;
        // The flat top ends at Hw - ShoulderInset; staying 1 cm inside keeps the lamps off the
        // curved shoulder.
        var edge = hw - _d.ShoulderInset - 0.01f;
        var lampBottom = yt - MathF.Min(0.12f, h * 0.34f);
        var big = _d.Shape is CarShape.Suv or CarShape.Pickup or CarShape.Van;
        for (var side = -1; side <= 1; side += 2)
        {
            // Lamps are at most 0.36 wide and stay out of the middle half: hw 0.8 and edge 0.74
            // give max(0.4, 0.38) = 0.4.
            var inner = side * MathF.Max(hw * 0.5f, edge - 0.36f);
            // Half the lift keeps this black backing closer to the body than the lamp it frames.
            FrontDecal(_trim, inner - side * 0.015f, side * (edge + 0.006f), lampBottom - 0.015f, yt - 0.004f, Black, DecalLift * 0.5f);
            TopDecal(_trim, inner - side * 0.015f, side * (edge + 0.006f), _front + 0.002f, _front + 0.115f, Black, DecalLift * 0.5f);
            FrontDecal(_lights, inner, side * edge, lampBottom, yt - 0.012f, Headlight);
            TopDecal(_lights, inner, side * edge, _front + 0.004f, _front + 0.1f, Headlight);
            FrontDecal(_lights, side * (edge - 0.09f), side * edge, lampBottom - 0.05f, lampBottom - 0.015f, Indicator);
        }
        // Repeats the lamps' inner limit less 4 cm, so the grille clears them; change both
        // together.
        var grilleHalf = MathF.Max(hw * 0.5f, edge - 0.36f) - 0.04f;
        var grilleBottom = big ? yb + h * 0.35f : yb + h * 0.45f;
        FrontDecal(_trim, -grilleHalf, grilleHalf, grilleBottom, yt - 0.03f, Grille);
        if (big || _d.Shape == CarShape.Muscle)
        {
            var bars = big ? 3 : 2;
            for (var i = 1; i <= bars; i++)
            {
                // Dividing by bars + 1 spaces the bars evenly without touching the edges: three
                // fall at 1/4, 1/2 and 3/4.
                var y = Lerp(grilleBottom, yt - 0.03f, i / (bars + 1f));
                FrontDecal(_trim, -grilleHalf, grilleHalf, y - 0.008f, y + 0.008f, Chrome, DecalLift + 0.003f);
            }
        }
        FrontDecal(_trim, -hw * 0.62f, hw * 0.62f, yb + 0.035f, yb + h * 0.3f, Black);
        if (big)
        {
            _trim.Box(new Vector3(0, yb + 0.1f, _front + 0.04f), new Vector3(2 * hw + 0.04f, 0.2f, 0.14f), Plastic);
            // The bumper's front face is at _front - 0.03 and the plate's back at _front - 0.034,
            // so the plate stands clear of it.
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
        // With a bed, the top line ends at the bed floor, so Yt would be too low for the tailgate;
        // it reaches the belt instead.
        var top = pickup ? _d.BeltHeight : s.Yt;
        var h = top - yb;
        var edge = hw - _d.ShoulderInset - 0.01f;
        var big = _d.Shape is CarShape.Suv or CarShape.Pickup or CarShape.Van;
        for (var side = -1; side <= 1; side += 2)
        {
            if (pickup)
            {
                // A tall lamp at each corner of the tailgate, its lowest part the reversing light.
                RearDecal(_rearLights, side * (hw - 0.068f), side * (hw - 0.008f), top - 0.24f, top - 0.02f, TailLight, _rear);
                RearDecal(_reverseLights, side * (hw - 0.068f), side * (hw - 0.008f), top - 0.32f, top - 0.245f, ReverseLight, _rear);
                continue;
            }
            var tall = _d.Shape is CarShape.Hatchback or CarShape.Suv or CarShape.Van;
            var lampBottom = top - MathF.Min(tall ? 0.2f : 0.13f, h * 0.4f);
            var inner = side * MathF.Max(hw * 0.45f, edge - (tall ? 0.2f : 0.34f));
            // The inner end of each cluster is the reversing light, the rest the rear and brake light.
            var split = inner + (side * edge - inner) * 0.28f;
            RearDecal(_reverseLights, inner, split, lampBottom, top - 0.012f, ReverseLight, _rearFace);
            // Starts 8 mm outboard of the split to leave a gap; multiplying by side keeps that
            // true on the left, where x is negative.
            RearDecal(_rearLights, split + side * 0.008f, side * edge, lampBottom, top - 0.012f, TailLight, _rearFace);
            if (_d.DeckHeight > 0)
            {
                // Carries the lamp round onto the boot lid.
                TopDecal(_rearLights, inner, side * edge, _rear - 0.07f, _rear - 0.004f, TailLight);
            }
        }
        if (big)
        {
            _trim.Box(new Vector3(0, yb + 0.09f, _rear - 0.03f), new Vector3(2 * hw + 0.04f, 0.18f, 0.14f), Plastic);
            // The plate's lower edge, at yb + 0.2025, clears the bumper's top at yb + 0.18.
            _trim.Box(new Vector3(0, yb + 0.26f, _rearFace + 0.006f), new Vector3(0.52f, 0.115f, 0.012f), Plate);
        }
        else
        {
            RearDecal(_trim, -hw * 0.82f, hw * 0.82f, yb + 0.025f, yb + 0.085f, Black, _rearFace);
            _trim.Box(new Vector3(0, yb + h * 0.42f, _rearFace + 0.006f), new Vector3(0.52f, 0.115f, 0.012f), Plate);
        }
        if (_d.Shape == CarShape.Van)
        {
            // The gap between the two rear doors, in line with the split in the van's rear window.
            RearDecal(_trim, -0.006f, 0.006f, yb + 0.2f, top - 0.01f, Seam, _rearFace);
        }
        ExhaustPipes(hw, yb, big);
    }

    /// <summary>One tail pipe on the right, or a pair (twin pipes each side on a muscle car) on the fast cars.</summary>
    private void ExhaustPipes(float hw, float yb, bool big)
    {
        var pipes = _d.Shape is CarShape.Muscle or CarShape.Sports ? 2 : 1;
        for (var side = -1; side <= 1; side += 2)
        {
            if (pipes == 1 && side < 0)
            {
                continue;
            }
            // With hw 0.9, sports pipes sit at ±0.225 and muscle pipes at ±0.54, the latter paired
            // with ±0.44 below.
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
        // Turns the cylinder from the x axis to z, then moves it; the other order would swing the
        // centre round the origin.
        _trim.Placement = Matrix4x4.CreateRotationY(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(centre);
        _trim.CylinderX(Vector3.Zero, radius, 0.22f, 10, Chrome, Black, smooth: true);
        // _trim is shared, so a placement left set would displace whatever is added next.
        _trim.Placement = Matrix4x4.Identity;
        // Half the pipe's 0.22 length behind its centre, which is the open rear end.
        _exhaustTips.Add(centre + new Vector3(0, 0, 0.11f));
    }
}

/*
 * Checks how a view picks the few lights that matter to it: by kind, by distance, by reach and by
 * the time of day. Most tests lay out a shuffled street of lamps, call Choose from some eye
 * position and read the picked lights back by index. The chooser keeps its last choice and is used
 * again for the next one, which also lets the final test demand that repeated choosing allocates
 * nothing.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Rendering;

/// <summary>Which lamps and headlights a view lights its surfaces with.</summary>
public class NearestLightsTests
{
    /// <summary>
    /// Lamps are after-dark lights unless told otherwise, so a test must pass a night factor above
    /// zero to have them chosen.
    /// </summary>
    private static Light Lamp(float x, float z, LightKind kind = LightKind.Point, bool afterDark = true, float range = 12f)
    {
        var obj = new SceneObject($"Lamp {x} {z}");
        obj.Transform.LocalPosition = new Vector3(x, 6f, z);
        var light = obj.AddComponent<Light>();
        light.Kind = kind;
        light.AfterDarkOnly = afterDark;
        light.Range = range;
        return light;
    }

    /// <summary>A street of lamps every 10 m along x, from -200 to 200, in a shuffled order.</summary>
    private static List<Light> Street()
    {
        // The 41 numbers from -20 to 20 give x from -200 to 200.
        var lamps = Enumerable.Range(-20, 41).Select(i => Lamp(i * 10f, 0f)).ToList();
        // The fixed seed gives the same shuffle on each run; without shuffling, a chooser that
        // relied on list order could pass.
        var random = new Random(7);
        return lamps.OrderBy(_ => random.Next()).ToList();
    }

    /// <summary>
    /// Reads the lights in the order chosen, so comparing the array also checks the sorting.
    /// </summary>
    private static float[] ChosenX(NearestLights nearest) =>
        Enumerable.Range(0, nearest.Count).Select(i => nearest[i].Position.X).ToArray();

    /// <summary>
    /// No eye stands midway between lamps, so there are no ties: from -1 the distances along x are
    /// 1, 9, 11, 19, 21 and 29. The row at 196 is near the street's end, where the lamps lie mostly
    /// to one side.
    /// </summary>
    [Theory]
    [InlineData(-1f, new[] { 0f, -10f, 10f, -20f, 20f, -30f })]
    [InlineData(34f, new[] { 30f, 40f, 20f, 50f, 10f, 60f })]
    [InlineData(196f, new[] { 200f, 190f, 180f, 170f, 160f, 150f })]
    public void The_lamps_chosen_are_the_nearest_nearest_first(float eyeX, float[] expected)
    {
        var nearest = new NearestLights(6);
        var count = nearest.Choose(Street(), LightKind.Point, new Vector3(eyeX, 1.5f, 3f), nightFactor: 1f);
        Assert.Equal(6, count);
        Assert.Equal(expected, ChosenX(nearest));
    }

    [Fact]
    public void Lamps_out_of_reach_of_the_view_and_lights_of_another_kind_are_left_out()
    {
        var lights = Street();
        // These two stand closer to the eye than all lamps but the one at 0, so they would be
        // picked if the kind were ignored.
        lights.Add(Lamp(1f, 0f, LightKind.Spot));
        lights.Add(Lamp(2f, 0f, LightKind.Directional));
        var nearest = new NearestLights(6);
        // Within 25 m of x = 0 a lamp of 12 m reach can light something: those at most 37 m off.
        var count = nearest.Choose(lights, LightKind.Point, new Vector3(0, 6f, 0), nightFactor: 1f, within: 25f);
        Assert.Equal(6, count);
        // Seven lamps, from -30 to 30, are within 37 m, so the six places are filled and one lamp
        // in reach is left out.
        Assert.All(ChosenX(nearest), x => Assert.True(MathF.Abs(x) <= 30f, $"lamp at {x}"));
        Assert.Equal(1, nearest.Choose(lights, LightKind.Spot, Vector3.Zero, nightFactor: 1f));
        Assert.Equal(1f, nearest[0].Position.X);
        // The closest lamp is 800 m away, far more than the 112 m of view and reach together.
        Assert.Equal(0, new NearestLights(6).Choose(lights, LightKind.Point, new Vector3(1000f, 0, 0), nightFactor: 1f, within: 100f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Lamps_lit_after_dark_shine_by_the_night_factor_and_none_is_chosen_by_day(float nightFactor, float share)
    {
        var lamp = Lamp(0, 0);
        lamp.Intensity = 2f;
        Assert.Equal(2f * share, lamp.IntensityAt(nightFactor), 4);
        // Burns by day too, so at a night factor of 0 it is the one light left to choose.
        var always = Lamp(50f, 0, afterDark: false);
        var nearest = new NearestLights(4);
        nearest.Choose(new[] { lamp, always }, LightKind.Point, Vector3.Zero, nightFactor);
        Assert.Equal(nightFactor > 0f ? new[] { 0f, 50f } : new[] { 50f }, ChosenX(nearest));
    }

    [Fact]
    public void The_sun_is_the_first_directional_light_wherever_it_stands_in_the_list()
    {
        var lamp = Lamp(0, 0);
        var sun = Lamp(0, 0, LightKind.Directional, afterDark: false);
        var moon = Lamp(0, 0, LightKind.Directional, afterDark: false);
        // The lamp comes first to show that the kind is checked, and the second directional light
        // shows that the earlier one wins.
        Assert.Same(sun, NearestLights.Sun(new[] { lamp, sun, moon }));
        Assert.Null(NearestLights.Sun(new[] { lamp }));
    }

    [Fact]
    public void Choosing_every_frame_allocates_nothing()
    {
        var lights = Street();
        var nearest = new NearestLights(6);
        // One call before measuring keeps any first-use allocation out of the count.
        nearest.Choose(lights, LightKind.Point, Vector3.Zero, 1f);
        var bytes = SteadyAllocation.Bytes(() =>
        {
            for (var frame = 0; frame < 600; frame++)
            {
                // The eye moves half a metre a frame, from -150 to 149.5, so the chosen set keeps
                // changing while allocation is measured.
                nearest.Choose(lights, LightKind.Point, new Vector3(frame * 0.5f - 150f, 1.5f, 0), 1f, within: 140f);
            }
        });
        Assert.Equal(0, bytes);
    }
}

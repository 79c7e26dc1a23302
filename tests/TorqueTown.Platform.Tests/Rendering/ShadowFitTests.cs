/*
 * Checks how ShadowFit wraps the light's box around one slice of the camera's view. The tests turn
 * yaw and pitch into camera axes with Axes, hand them to ShadowFit.Fit, then send world points
 * through the ViewProjection of the returned box and look at where they land. AssertInside judges
 * the result in clip space, while TexelCoordinates scales it to texels of the map. The inputs are
 * fixed numbers and no test changes shared state, so the order of the tests does not matter.
 */
using System.Numerics;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Platform.Tests.Rendering;

/// <summary>The light's box around what the camera sees: it holds the view, keeps its size and moves in whole texels.</summary>
public class ShadowFitTests
{
    /// <summary>
    /// The tables give angles in degrees, while ShadowFit and Quaternion take radians.
    /// </summary>
    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// The fourth row's light falls straight down, parallel to the world's up axis, where a basis
    /// built from that axis alone would collapse. The last one is nearly level and far from the
    /// origin. Most light vectors are not of unit length, so Fit has to cope with that.
    /// </summary>
    public static TheoryData<Vector3, float, float, float, float, float, float, Vector3, int> Views => new()
    {
        // position, yaw, pitch, fov, aspect, near, far, light direction, map size
        { new Vector3(0, 1.85f, 6.6f), 222f, -9f, 50f, 16f / 9f, 0.3f, 60f, new Vector3(0.33f, -0.79f, 0.51f), 2048 },
        { new Vector3(120, 3f, -340), 10f, -12f, 60f, 16f / 9f, 0.1f, 40f, new Vector3(-0.4f, -0.7f, -0.6f), 1024 },
        { new Vector3(-50, 40f, 20), 95f, -60f, 75f, 4f / 3f, 12f, 90f, new Vector3(0.2f, -0.9f, 0.1f), 2048 },
        { new Vector3(5, 1f, 5), 300f, 20f, 30f, 2.4f, 0.05f, 8f, new Vector3(0f, -1f, 0f), 512 },
        { new Vector3(1000, 2f, 1000), 45f, 0f, 90f, 1f, 1f, 200f, new Vector3(0.9f, -0.1f, 0.0f), 4096 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_corner_of_the_view_slice_falls_inside_the_light_box(Vector3 position, float yaw, float pitch, float fov, float aspect, float near, float far, Vector3 light, int size)
    {
        var (forward, up, right) = Axes(yaw, pitch);
        var box = ShadowFit.Fit(position, forward, fov * Deg, aspect, near, far, light, size);
        Span<Vector3> corners = stackalloc Vector3[8];
        ShadowFit.SliceCorners(position, forward, up, right, fov * Deg, aspect, near, far, corners);
        // The light vector points the way the light travels, so casters stand on the opposite
        // side. Normalising makes the offset below a true distance.
        var towardsLight = -Vector3.Normalize(light);
        foreach (var corner in corners)
        {
            AssertInside(box, corner);
            // A caster a little above the view, towards the light, still lands in the map.
            AssertInside(box, corner + towardsLight * (ShadowFit.DefaultCasterReach * 0.9f));
        }
        // The box is no bigger than the slice needs: its half size is the slice sphere's radius, rounded up a little.
        var (radius, _) = ShadowFit.SliceSphere(fov * Deg, aspect, near, far);
        // The margin is one sixteenth of a unit plus float error: a radius of 10.01 allows a half
        // size up to 10.0726.
        Assert.InRange(box.HalfSize, radius, radius + 1f / 16f + 1e-4f);
        Assert.Equal(2f * box.HalfSize / size, box.TexelWorld, 5);
    }

    [Theory]
    [InlineData(0.013f, 0f, 0f)]
    [InlineData(0f, 0f, 0.37f)]
    [InlineData(2.5f, 0.4f, -7.1f)]
    [InlineData(-31.2f, 0f, 12.9f)]
    public void A_moving_camera_moves_the_box_by_whole_texels(float dx, float dy, float dz)
    {
        var light = new Vector3(0.3f, -0.8f, 0.5f);
        var (forward, _, _) = Axes(30f, -10f);
        var start = new Vector3(12.3f, 1.7f, -40.2f);
        var a = ShadowFit.Fit(start, forward, 60f * Deg, 16f / 9f, 0.3f, 60f, light, 2048);
        var b = ShadowFit.Fit(start + new Vector3(dx, dy, dz), forward, 60f * Deg, 16f / 9f, 0.3f, 60f, light, 2048);
        // Exact equality matters here: with two texel sizes the shift below would mean nothing.
        Assert.Equal(a.HalfSize, b.HalfSize);
        // A point on the ground sits at the same place within its texel in both maps.
        var ground = new Vector3(20f, 0f, -55f);
        var ta = TexelCoordinates(a, ground, 2048);
        var tb = TexelCoordinates(b, ground, 2048);
        // The ground point is fixed, so the shift is the box's own movement in texels. A shift of
        // 3.002 passes as 3, while 3.4 fails.
        var shift = tb - ta;
        Assert.Equal(MathF.Round(shift.X), shift.X, 2);
        Assert.Equal(MathF.Round(shift.Y), shift.Y, 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, -5f)]
    [InlineData(200f, -40f)]
    [InlineData(333f, 25f)]
    public void Turning_the_camera_never_changes_the_box_size(float yaw, float pitch)
    {
        var light = new Vector3(0.3f, -0.8f, 0.5f);
        var (forward, _, _) = Axes(yaw, pitch);
        // The reference looks along -Z, the direction Axes gives for yaw 0 and pitch 0.
        var reference = ShadowFit.Fit(Vector3.Zero, -Vector3.UnitZ, 50f * Deg, 16f / 9f, 0.3f, 60f, light, 2048);
        var turned = ShadowFit.Fit(Vector3.Zero, forward, 50f * Deg, 16f / 9f, 0.3f, 60f, light, 2048);
        Assert.Equal(reference.HalfSize, turned.HalfSize);
        Assert.Equal(reference.TexelWorld, turned.TexelWorld);
    }

    [Theory]
    [InlineData(0.3f, 90f, 2)]
    [InlineData(0.1f, 60f, 3)]
    [InlineData(1f, 500f, 4)]
    public void Cascade_splits_grow_and_end_at_the_far_distance(float near, float far, int cascades)
    {
        // Starting at near makes the first slice prove that it has some depth too.
        var previous = near;
        for (var i = 0; i < cascades; i++)
        {
            var split = ShadowFit.SplitDistance(near, far, cascades, i);
            Assert.True(split > previous, $"slice {i} ends at {split}, not beyond {previous}");
            previous = split;
        }
        // The last split must equal far without tolerance, or the view would end short of it or
        // run past it.
        Assert.Equal(far, previous);
        // The nearest slice is shorter than an even share, so it gets the sharpest texels.
        Assert.True(ShadowFit.SplitDistance(near, far, cascades, 0) < near + (far - near) / cascades);
    }

    [Fact]
    public void A_map_without_texels_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ShadowFit.Fit(Vector3.Zero, -Vector3.UnitZ, 1f, 1f, 0.1f, 10f, -Vector3.UnitY, 0));
    }

    /// <summary>
    /// At rest the camera looks along -Z. Yaw 90 turns that to -X, and a positive pitch raises it.
    /// </summary>
    private static (Vector3 Forward, Vector3 Up, Vector3 Right) Axes(float yaw, float pitch)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(yaw * Deg, pitch * Deg, 0f);
        return (Vector3.Transform(-Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitX, rotation));
    }

    private static void AssertInside(in ShadowBox box, Vector3 point)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), box.ViewProjection);
        var p = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        Assert.InRange(p.X, -1f, 1f);
        Assert.InRange(p.Y, -1f, 1f);
        Assert.InRange(p.Z, -1f, 1f);
    }

    private static Vector2 TexelCoordinates(in ShadowBox box, Vector3 point, int size)
    {
        // Clip -1 to 1 becomes 0 to size: 0.25 on a 2048 map gives 0.625 * 2048 = 1280. The result
        // is not rounded, since the caller needs the fraction.
        var clip = Vector4.Transform(new Vector4(point, 1f), box.ViewProjection);
        return new Vector2(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f) * size;
    }
}

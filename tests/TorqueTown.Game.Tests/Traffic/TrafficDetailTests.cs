using System.Numerics;
using TorqueTown.Game.City.Traffic;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Tests.Levels;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Tests.Traffic;

public class TrafficDetailTests
{
    /// <summary>Each level is kept until a car is a few metres past the distance that ends it, so a car at a boundary does not flicker.</summary>
    [Theory]
    [InlineData(TrafficDetail.Far, 250f, TrafficDetail.Far)]
    [InlineData(TrafficDetail.Far, 98f, TrafficDetail.Far)]
    [InlineData(TrafficDetail.Far, 96f, TrafficDetail.Mid)]
    [InlineData(TrafficDetail.Far, 10f, TrafficDetail.Near)]
    [InlineData(TrafficDetail.Mid, 102f, TrafficDetail.Mid)]
    [InlineData(TrafficDetail.Mid, 104f, TrafficDetail.Far)]
    [InlineData(TrafficDetail.Mid, 28f, TrafficDetail.Mid)]
    [InlineData(TrafficDetail.Mid, 26f, TrafficDetail.Near)]
    [InlineData(TrafficDetail.Near, 32f, TrafficDetail.Near)]
    [InlineData(TrafficDetail.Near, 34f, TrafficDetail.Mid)]
    [InlineData(TrafficDetail.Near, 150f, TrafficDetail.Far)]
    public void A_car_changes_level_only_past_the_margin(TrafficDetail from, float distance, TrafficDetail to) =>
        Assert.Equal(to, CityTraffic.DetailFor(from, distance));

    [Theory]
    [InlineData(TrafficDetail.Near, CityTraffic.NearDetailDistance)]
    [InlineData(TrafficDetail.Mid, CityTraffic.NearDetailDistance)]
    [InlineData(TrafficDetail.Mid, CityTraffic.FarDetailDistance)]
    [InlineData(TrafficDetail.Far, CityTraffic.FarDetailDistance)]
    public void A_car_wavering_about_a_boundary_keeps_its_level(TrafficDetail start, float boundary)
    {
        var detail = start;
        for (var k = 0; k < 200; k++)
        {
            detail = CityTraffic.DetailFor(detail, boundary + 2.5f * MathF.Sin(k * 0.7f));
            Assert.Equal(start, detail);
        }
    }

    /// <summary>The middle car is each shape's outline in few vertices: as long, as wide and as high as the shape, with paint on its body.</summary>
    [Fact]
    public void The_middle_car_has_each_shapes_size_in_a_fraction_of_its_vertices()
    {
        var assets = new AssetStore();
        foreach (var design in CarCatalogue.Designs)
        {
            var near = TrafficCarLooks.Near(assets, design);
            var mid = TrafficCarLooks.Mid(assets, design);
            var (min, max) = mid.Bounds;
            var (nearMin, nearMax) = near.Bounds;
            Assert.True(mid.Positions.Length * 8 < near.Positions.Length, $"{design.Letter}: {mid.Positions.Length} vertices against {near.Positions.Length}");
            Assert.Equal(design.Length, max.Z - min.Z, 0.05f);
            Assert.Equal(design.Width, max.X - min.X, 0.05f);
            Assert.Equal(design.RoofHeight + 0.03f, max.Y, 0.02f);
            Assert.Equal(nearMax.Z - nearMin.Z, max.Z - min.Z, 0.15f);
            Assert.Equal(nearMin.Y, min.Y, 0.02f);
            Assert.Contains(mid.Colors, c => c.A == 0f);
        }
    }

    /// <summary>
    /// Through a drive among heavy traffic every car is drawn once a frame, in the level its distance
    /// from the camera gives: whole near it, far ones as the box car, which casts no shadow, and the
    /// near ones cast the middle car's shadow.
    /// </summary>
    [Fact]
    public void Each_car_is_drawn_once_in_the_level_of_its_distance_from_the_camera()
    {
        using var w = new CityWorld(s =>
        {
            s.SetInt(PrefKeys.CurrentSelectedLevel, 2);
            s.SetInt(PrefKeys.TrafficDensity, (int)TrafficDensity.High);
        }, autodrive: true);
        var traffic = w.Scene.FindFirst<CityTraffic>()!;
        var sim = traffic.Simulation!;
        var sets = traffic.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshInstances>()).OfType<MeshInstances>().ToList();
        var far = sets.Single(s => s.SceneObject.Name == "FarCars");
        var near = sets.Where(s => s.SceneObject.Name.StartsWith("Cars_", StringComparison.Ordinal)).ToList();
        var mid = sets.Where(s => s.SceneObject.Name.StartsWith("MidCars_", StringComparison.Ordinal)).ToList();
        Assert.False(far.CastsShadow);
        Assert.All(near, s => Assert.Same(mid[near.IndexOf(s)].Mesh, s.ShadowMesh));
        var seen = new HashSet<TrafficDetail>();
        var lastEye = Vector3.Zero;
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            w.Step();
            var eye = w.Engine.Registry.MainCamera!.Transform.Position;
            Assert.Equal(sim.ActiveCount, sets.Sum(s => s.Count));
            // The frame of a cut (the opening shot handing over to the chase camera) goes by; the next one is judged.
            var cut = Vector3.Distance(eye, lastEye) > 3f;
            lastEye = eye;
            if (cut)
            {
                continue;
            }
            for (var i = 0; i < sim.Cars.Length; i++)
            {
                if (!sim.Cars[i].Active)
                {
                    continue;
                }
                var distance = Vector3.Distance(traffic.DrawnPosition(i), eye);
                var detail = traffic.DetailOf(i);
                seen.Add(detail);
                if (distance < CityTraffic.NearDetailDistance - CityTraffic.DetailMargin - 1f)
                {
                    Assert.Equal(TrafficDetail.Near, detail);
                }
                else if (distance > CityTraffic.FarDetailDistance + CityTraffic.DetailMargin + 1f)
                {
                    Assert.Equal(TrafficDetail.Far, detail);
                }
                else if (distance > CityTraffic.NearDetailDistance + CityTraffic.DetailMargin + 1f && distance < CityTraffic.FarDetailDistance - CityTraffic.DetailMargin - 1f)
                {
                    Assert.True(detail == TrafficDetail.Mid, $"frame {frame}: car {i} at {distance:F1} m drawn {detail}");
                }
            }
        }
        Assert.Equal(3, seen.Count);
    }
}

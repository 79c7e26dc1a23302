/*
 * Builds the catalogue's cars without a running game and measures the results: materials, lights,
 * mesh bounds, wheel mounts, prices and names. Several checks compare measured geometry with the
 * figures of the design it was built from, so a change to a design or to the mesh building can
 * fail here. The asset store owns the shared meshes and materials, and the tests cover both sides
 * of that: sharing within one store and separation between two. AllObjects and WorldBounds walk a
 * car's object tree for the checks on tags and sizes.
 */
using System.Numerics;
using TorqueTown.Game.City.Cars;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Content.Wheels;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Tests.Content;

public sealed class CarCatalogueTests
{
    /// <summary>
    /// Feeds the theory an index for each design, so every car is reported as its own case and a
    /// new design is covered without a change here. The index also picks the wheel set to fit.
    /// </summary>
    public static TheoryData<int> DesignIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < CarCatalogue.Designs.Count; i++)
        {
            data.Add(i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DesignIndices))]
    public void Every_car_template_has_a_painted_body_four_wheels_on_the_ground_and_its_figures(int index)
    {
        var design = CarCatalogue.Designs[index];
        var assets = new AssetStore();
        var car = CarCatalogue.BuildTemplate(assets, design);

        Assert.Equal($"{design.Letter}_{design.Key}", car.Name);
        // A template belongs to no scene. It is there to be copied or measured.
        Assert.Null(car.Scene);

        var stats = car.GetComponent<CarPriceAndStats>();
        Assert.NotNull(stats);
        Assert.Equal(design.Price, stats.price);
        Assert.Equal(design.TopSpeed, stats.top_speed);
        Assert.Equal(design.Whp, stats.whp);

        var body = Assert.Single(AllObjects(car), o => o.Tag == CarCatalogue.BodyTag);
        var paint = body.GetComponent<MeshRenderer>();
        Assert.NotNull(paint?.Mesh);
        Assert.NotNull(paint.Material);
        Assert.True(paint.Material.Specular > 0);
        // The paint is the solid material's colour, the same material as the city's car.
        Assert.Equal(CarCatalogue.PaintMaterialName, paint.Material.Name);
        Assert.True(paint.Material.Opaque);
        // The colour sits in the material alone. The renderer's tint and the vertex colours stay
        // white, so neither can alter the paint.
        Assert.Equal(design.DefaultColor, paint.Material.Color);
        Assert.Equal(Color.White, paint.Color);
        Assert.All(paint.Mesh.Colors, c => Assert.Equal(Color.White, c));

        // Unpainted glass and trim, and lights that glow.
        var details = car.Find(CarCatalogue.DetailsName);
        Assert.NotNull(details);
        var detailRenderers = new List<MeshRenderer>();
        details.GetComponentsInChildren(detailRenderers);
        Assert.InRange(detailRenderers.Count, 4, 5);
        Assert.Contains(detailRenderers, r => r.Material!.Emission > 0);
        // Head and rear lights glow brighter after dark, on materials of their own, and throw no shadow.
        foreach (var lamp in new[] { CarCatalogue.LightsName, CarCatalogue.RearLightsName, CarCatalogue.ReverseLightsName })
        {
            var r = details.Find(lamp)?.GetComponent<MeshRenderer>();
            Assert.NotNull(r?.Mesh);
            Assert.True(r.Mesh.VertexCount > 0, lamp);
            Assert.True(r.Material!.Emission > 0, lamp);
            Assert.False(r.CastsShadow, lamp);
        }
        Assert.True(details.Find(CarCatalogue.LightsName)!.GetComponent<MeshRenderer>()!.Material!.NightEmission > 0);
        Assert.True(details.Find(CarCatalogue.RearLightsName)!.GetComponent<MeshRenderer>()!.Material!.NightEmission > 0);

        // Empty mounts, and any wheel set fitted to them at the car's wheel scale stands on the ground.
        var bodyOnly = new List<MeshRenderer>();
        // The renderers are collected before the wheels are fitted, so the counts at the end cover
        // the car's own meshes and not those of the wheels.
        car.GetComponentsInChildren(bodyOnly);
        var wheelMin = new Vector3(float.MaxValue);
        // Stepping by three gives neighbouring cars different wheel sets, and the remainder keeps
        // the number inside the catalogue.
        var set = WheelCatalogue.BuildTemplate(assets, index * 3 % WheelCatalogue.Designs.Count);
        foreach (var mount in CarCatalogue.WheelMountNames)
        {
            var m = car.Find(WheelMounts.PathOf(mount));
            Assert.NotNull(m);
            Assert.Equal(0, m.Transform.ChildCount);
            // Prepare has to run before WorldBounds, which reads the mesh of every renderer it
            // finds. The third argument of Fit is true for the right-hand mounts, FR and RR.
            WheelCatalogue.Prepare(assets, WheelFitting.Fit(set, m, mount[1] == 'R', new Vector3(CarCatalogue.WheelScale(design))));
            var p = m.Transform.LocalPosition;
            // The mount's name gives its place: F is at negative z because the car faces -z, and L
            // is at negative x.
            Assert.Equal(mount[0] == 'F', p.Z < 0);
            Assert.Equal(mount[1] == 'L', p.X < 0);
            // The mount is one wheel radius above the ground, so a tyre of the right scale just
            // touches y = 0. The check after the loop measures this on the fitted meshes.
            Assert.Equal(design.WheelRadius, p.Y, 3);
            var (min, _) = WorldBounds(m);
            wheelMin = Vector3.Min(wheelMin, min);
        }
        Assert.Equal(0f, wheelMin.Y, 2);

        // The wheels are on by now, so these bounds describe the whole car standing on the ground.
        var (carMin, carMax) = WorldBounds(car);
        var size = carMax - carMin;
        Assert.InRange(size.Z, 3.8f, 5.5f);
        Assert.InRange(size.X, 1.6f, 2.2f);
        Assert.InRange(carMin.Y, -0.01f, 0.01f);
        // The sum of both ends is twice the offset of the middle, so 0.02 allows the car to be 1
        // cm off centre sideways, and 0.15 allows 7.5 cm lengthwise.
        Assert.InRange(carMin.X + carMax.X, -0.02f, 0.02f);
        Assert.InRange(carMin.Z + carMax.Z, -0.15f, 0.15f);

        var (bodyMin, bodyMax) = paint.Mesh.Bounds;
        Assert.True(bodyMin.Y > 0.05f, "the body rides above the ground, on its wheels");
        Assert.True(bodyMax.Y > design.BeltHeight, "the cabin rises above the waist line");

        // Body, trim, head, rear and reversing lights, and see-through side windows where the cabin has them.
        Assert.InRange(bodyOnly.Count, 5, 6);
        Assert.InRange(bodyOnly.Sum(r => r.Mesh!.VertexCount), 800, 10000);
    }

    [Fact]
    public void The_catalogue_runs_a_b_c_with_rising_prices_from_a_free_first_car()
    {
        var designs = CarCatalogue.Designs;
        Assert.True(designs.Count >= 8);
        for (var i = 0; i < designs.Count; i++)
        {
            // The letter follows from the position in the list, so putting a design in the middle
            // shifts the letters, and with them the asset names, of those after it.
            Assert.Equal((char)('a' + i), designs[i].Letter);
        }
        Assert.Equal(0, designs[0].Price);
        Assert.True(designs.Max(d => d.Price) > 10000);
        for (var i = 1; i < designs.Count; i++)
        {
            // Prices must rise strictly, so two cars at the same price fail as well.
            Assert.True(designs[i].Price > designs[i - 1].Price, $"{designs[i].Key} costs more than {designs[i - 1].Key}");
        }
        Assert.Equal(designs.Count, designs.Select(d => d.Key).Distinct().Count());
        Assert.Equal(designs.Count, designs.Select(d => d.DisplayName).Distinct().Count());
        Assert.Equal(designs.Count, designs.Select(d => d.Shape).Distinct().Count());

        var assets = new AssetStore();
        CarCatalogue.Register(assets);
        var paths = assets.PathsIn("cars");
        // The stored paths must come back in catalogue order. The leading letter keeps that order
        // the same as the alphabetical one.
        Assert.Equal(designs.Select(d => $"cars/{d.Letter}_{d.Key}"), paths);
        var cars = assets.LoadAll<SceneObject>("cars");
        Assert.Equal(designs.Select(d => d.Price), cars.Select(c => c.RequireComponent<CarPriceAndStats>().price));

        // The test registers only the car catalogue, so that call must bring in the wheel sets
        // too.
        var wheels = assets.LoadAll<SceneObject>("wheels");
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"wheel_{i:00}"), wheels.Select(w => w.Name));
        Assert.All(wheels, w => Assert.NotNull(w.Find(WheelCatalogue.WheelObjectName)?.GetComponent<MeshRenderer>()));
        // The meshes are built when a set is first fitted, not with the catalogue.
        Assert.All(wheels, w => Assert.Null(w.Find(WheelCatalogue.WheelObjectName)!.GetComponent<MeshRenderer>()!.Mesh));
    }

    [Fact]
    public void The_cars_differ_in_shape_and_share_their_meshes_between_templates()
    {
        var assets = new AssetStore();
        // Only the body mesh is measured, and the list keeps the order of the designs, so a
        // design's index also finds its size.
        var sizes = CarCatalogue.Designs.Select(d =>
        {
            var (min, max) = CarCatalogue.BuildTemplate(assets, d).Find(CarCatalogue.BodyName)!.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            return max - min;
        }).ToList();
        for (var i = 0; i < sizes.Count; i++)
        {
            for (var j = i + 1; j < sizes.Count; j++)
            {
                var difference = Vector3.Abs(sizes[i] - sizes[j]);
                // A difference of more than 5 cm along one axis is enough: two cars of equal
                // length and width pass if their heights differ by 6 cm.
                Assert.True(MathF.Max(difference.X, MathF.Max(difference.Y, difference.Z)) > 0.05f, $"cars {i} and {j} have bodies of the same size");
            }
        }
        var byKey = CarCatalogue.Designs.ToDictionary(d => d.Key, d => sizes[CarCatalogue.Designs.ToList().IndexOf(d)]);
        Assert.True(byKey["sports"].Y < byKey["sedan"].Y, "the sports car is the lowest");
        Assert.True(byKey["van"].Y > byKey["suv"].Y && byKey["suv"].Y > byKey["sedan"].Y);
        Assert.True(byKey["van"].Z > byKey["sedan"].Z && byKey["pickup"].Z > byKey["sedan"].Z);
        Assert.True(CarCatalogue.Designs.First(d => d.Key == "suv").WheelRadius > CarCatalogue.Designs.First(d => d.Key == "hatchback").WheelRadius);

        var design = CarCatalogue.Designs[1];
        var first = CarCatalogue.BuildTemplate(assets, design);
        var second = CarCatalogue.BuildTemplate(assets, design);
        // Each build makes new objects, but the heavy part, the mesh, comes from the store and is
        // the same instance both times.
        Assert.NotSame(first, second);
        Assert.Same(first.Find(CarCatalogue.BodyName)!.GetComponent<MeshRenderer>()!.Mesh, second.Find(CarCatalogue.BodyName)!.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Two_engines_build_their_own_car_meshes_and_driver_materials()
    {
        // An uploaded mesh remembers the renderer that uploaded it: engines side by side must not share one.
        var design = CarCatalogue.Designs[2];
        var ours = new AssetStore();
        var theirs = new AssetStore();
        // Two cars come from one store and a third from another. The first pair must share meshes,
        // and the third must share none with them on the paths below.
        var car = SceneCars.Build(ours, design);
        var again = SceneCars.Build(ours, design);
        var other = SceneCars.Build(theirs, design);
        var wheel = WheelCatalogue.MeshOf(ours, 7);

        static MeshRenderer RendererAt(SceneObject car, string path) => car.Find(path)!.GetComponent<MeshRenderer>()!;
        foreach (var path in new[] { CarCatalogue.BodyName, CarCatalogue.TrimPath, Driver.LegsPath, Driver.SteeringWheelPath })
        {
            Assert.Same(RendererAt(car, path).Mesh, RendererAt(again, path).Mesh);
            Assert.NotSame(RendererAt(car, path).Mesh, RendererAt(other, path).Mesh);
        }
        // The driver's material is kept per store in the same way as the meshes.
        Assert.Same(RendererAt(car, Driver.LegsPath).Material, RendererAt(again, Driver.LegsPath).Material);
        Assert.NotSame(RendererAt(car, Driver.LegsPath).Material, RendererAt(other, Driver.LegsPath).Material);
        Assert.Same(wheel, WheelCatalogue.MeshOf(ours, 7));
        Assert.NotSame(wheel, WheelCatalogue.MeshOf(theirs, 7));
    }

    /// <summary>How a car sits on its wheels: the sports and muscle cars low, the van and the SUV tall.</summary>
    public enum Stance { Low, Middle, Tall }

    [Theory]
    [InlineData(CarShape.Sports, Stance.Low)]
    [InlineData(CarShape.Muscle, Stance.Low)]
    [InlineData(CarShape.Hatchback, Stance.Middle)]
    [InlineData(CarShape.Sedan, Stance.Middle)]
    [InlineData(CarShape.Coupe, Stance.Middle)]
    [InlineData(CarShape.Van, Stance.Tall)]
    [InlineData(CarShape.Suv, Stance.Tall)]
    public void Each_class_sits_at_its_own_stance_over_its_wheels(CarShape shape, Stance stance)
    {
        // Single also requires that exactly one design has this shape.
        var design = CarCatalogue.Designs.Single(d => d.Shape == shape);
        var car = CarCatalogue.BuildTemplate(new AssetStore(), design);
        var body = car.Find(CarCatalogue.BodyName)!.GetComponent<MeshRenderer>()!.Mesh!;
        // The front axle has a negative z, so adding half the wheelbase gives the point midway
        // between the axles. The sill is the lowest body vertex within 35 cm of it.
        var frontAxle = car.Find("Wheel Models/FL")!.Transform.LocalPosition.Z;
        // The sill between the wheels, and the gap between the top of the tyre and its arch.
        var sill = body.Positions.Where(p => MathF.Abs(p.Z - (frontAxle + design.WheelBase * 0.5f)) < 0.35f).Min(p => p.Y);
        // Only vertices within 3 cm of the axle's plane count, and the height limit leaves out
        // lower parts of the body. With a radius of 0.32 the limit is 0.48 and the tyre's top is
        // at 0.64, so an arch at 0.70 gives a gap of 0.06.
        var archTop = body.Positions.Where(p => MathF.Abs(p.Z - frontAxle) < 0.03f && p.Y > design.WheelRadius * 1.5f).Min(p => p.Y);
        var gap = archTop - 2 * design.WheelRadius;
        // This check is needed besides the ranges, because the low stance's range starts at 0 and
        // would accept a tyre that touches its arch.
        Assert.True(gap > 0.015f, $"the tyre clears its arch ({gap:0.000} m)");
        // The gap ranges meet at their ends, while the sill ranges leave 0.2 to 0.28 free, so a
        // sill in between fits no stance.
        var (sillRange, gapRange) = stance switch
        {
            Stance.Low => ((0f, 0.15f), (0f, 0.05f)),
            Stance.Middle => ((0.15f, 0.2f), (0.05f, 0.085f)),
            _ => ((0.28f, 0.5f), (0.085f, 0.13f)),
        };
        Assert.InRange(sill, sillRange.Item1, sillRange.Item2);
        Assert.InRange(gap, gapRange.Item1, gapRange.Item2);
    }

    /// <summary>
    /// Yields the root first and then each child's whole subtree, one object at a time as the
    /// caller asks for them.
    /// </summary>
    private static IEnumerable<SceneObject> AllObjects(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var o in AllObjects(child.SceneObject))
            {
                yield return o;
            }
        }
    }

    /// <summary>
    /// Transforms every vertex instead of the corners of each mesh's box, so the result stays tight
    /// for turned parts too. Every renderer under the root must have a mesh. With no renderers the
    /// minimum stays at the largest float and the maximum at the smallest.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBounds(SceneObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            var world = r.Transform.WorldMatrix;
            foreach (var p in r.Mesh!.Positions)
            {
                var w = Vector3.Transform(p, world);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }
}

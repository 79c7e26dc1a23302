/*
 * Checks the city at two stages. CityDistrictTests makes the layout from a seed as plain data and
 * checks which district each block gets, how tall its solids are and where shops face.
 * CityBuildTests loads the city through CityWorld in free roam and inspects the finished scene:
 * walls against colliders, props against trigger zones, textures and lit windows, and the cutting
 * of meshes into tiles. Scene objects are found there by name or by the prefix of their mesh name,
 * so renaming one in the game can take it out of a check.
 */
using System.Numerics;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.City.World;
using TorqueTown.Game.Content;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Tests.Levels;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Tests.World;

public class CityDistrictTests
{
    /// <summary>
    /// The rules have to hold for the game's own seed and for two others, so a layout change that
    /// only happens to suit CitySeed can fail here.
    /// </summary>
    [Theory]
    [InlineData(StreetPlan.CitySeed)]
    [InlineData(3)]
    [InlineData(101)]
    public void Every_district_appears_where_it_belongs(int seed)
    {
        var layout = CityLayout.Make(StreetPlan.Make(seed), seed);
        var seen = new HashSet<District>();
        var shopRows = new HashSet<int>();
        for (var bx = 0; bx < StreetPlan.Blocks; bx++)
        {
            for (var bz = 0; bz < StreetPlan.Blocks; bz++)
            {
                var d = layout.DistrictOf(bx, bz);
                seen.Add(d);
                // Rings are squares around block (6, 6), numbered by the larger of the two
                // offsets: block (8, 5) lies in ring 2 and block (0, 3) in ring 6.
                var ring = Math.Max(Math.Abs(bx - 6), Math.Abs(bz - 6));
                // Holds both ways: a park block of the street plan must be a Park district, and no
                // other block may be one.
                Assert.Equal(layout.Streets.IsPark(bx, bz), d == District.Park);
                if (d == District.Downtown)
                {
                    Assert.InRange(ring, 0, 2);
                }
                if (d == District.Industrial)
                {
                    Assert.Equal(6, ring);
                }
                if (d == District.Shopping)
                {
                    shopRows.Add(bz);
                }
                // Stricter than the range above: in the nine central blocks Downtown is a must,
                // parks aside, while ring 2 may hold it or something else.
                if (ring <= 1 && d != District.Park)
                {
                    Assert.Equal(District.Downtown, d);
                }
            }
        }
        // Without this the checks in the loop would pass for a district that no block was given.
        Assert.Equal(Enum.GetValues<District>().Length, seen.Count);
        // The shops face each other across one street: the two rows of blocks on either side of it.
        Assert.Equal(2, shopRows.Count);
        Assert.Equal(1, shopRows.Max() - shopRows.Min());
    }

    [Fact]
    public void The_districts_build_differently_tall_cities_and_shops_open_onto_the_street()
    {
        var layout = CityLayout.Make(StreetPlan.Make(StreetPlan.CitySeed), StreetPlan.CitySeed);
        var heights = new Dictionary<District, List<float>>();
        foreach (var s in layout.Solids)
        {
            var (bx, bz) = BlockOf(s.Center);
            // A solid outside the block grid comes back as (-1, -1) and has no district to be
            // counted under.
            if (bx < 0)
            {
                continue;
            }
            var d = layout.DistrictOf(bx, bz);
            if (!heights.TryGetValue(d, out var list))
            {
                heights[d] = list = new List<float>();
            }
            list.Add(s.Size.Y);
            // Plain solids in a shopping block take the other branch and must have no shop faces,
            // like the solids of other districts.
            if (d == District.Shopping && s.Facade != Facade.Plain)
            {
                // Its shop faces are those that look away from its block's centre, toward the streets.
                var centre = StreetPlan.BlockCentre(bx, bz);
                // One X face and one Z face are joined as flags. A solid at larger X and smaller Z
                // than the centre must have FacePlusX | FaceMinusZ and nothing more, since the
                // comparison is exact.
                var expected = (s.Center.X > centre.X ? CityLayout.FacePlusX : CityLayout.FaceMinusX) | (s.Center.Z > centre.Z ? CityLayout.FacePlusZ : CityLayout.FaceMinusZ);
                Assert.Equal(expected, s.ShopFaces);
                // The front stands at the back of the sidewalk.
                var front = MathF.Abs(s.Center.X - centre.X) + s.Size.X / 2;
                // front is the distance from the block's centre to the solid's outer X face. It
                // may end up to 1 m short of the sidewalk's inner edge but may not reach over it.
                Assert.InRange(front, StreetPlan.BlockSize / 2 - StreetPlan.Sidewalk - 1f, StreetPlan.BlockSize / 2 - StreetPlan.Sidewalk);
            }
            else
            {
                Assert.Equal(0, s.ShopFaces);
            }
        }
        // A key is made only when a solid is met, so a missing key means that no solid stands in a
        // park.
        Assert.False(heights.ContainsKey(District.Park));
        Assert.True(heights[District.Downtown].Average() > 2 * heights[District.Flats].Average());
        // Heights are grouped by district and not by facade, so the filter leaves solids of 14 m
        // and more in industrial blocks out of the average.
        Assert.True(heights[District.Flats].Average() > heights[District.Industrial].Where(h => h < 14f).Average());
        Assert.All(layout.Solids.Where(s => s.Facade == Facade.Industrial), s => Assert.InRange(s.Size.Y, 6f, 14f));
    }

    /// <summary>
    /// Turns a point into block indices, measured from the inner edge of the first street. Floor
    /// matters here: a point just before that edge may give -0.2, which a plain cast would make
    /// block 0 and Floor makes -1, outside the grid. The street that follows a block counts as part
    /// of it.
    /// </summary>
    private static (int Bx, int Bz) BlockOf(Vector3 p)
    {
        var bx = (int)MathF.Floor((p.X + StreetPlan.HalfExtent - StreetPlan.StreetWidth / 2) / StreetPlan.Pitch);
        var bz = (int)MathF.Floor((p.Z + StreetPlan.HalfExtent - StreetPlan.StreetWidth / 2) / StreetPlan.Pitch);
        return bx is >= 0 and < StreetPlan.Blocks && bz is >= 0 and < StreetPlan.Blocks ? (bx, bz) : (-1, -1);
    }
}

public class CityBuildTests
{
    [Fact]
    public void Every_wall_drawn_stands_on_a_building_the_car_meets()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1));
        var colliders = w.Scene.AllObjects().Where(o => o.Name == "Building").Select(o => o.RequireComponent<BoxCollider>().WorldBounds).ToList();
        // The positions of these meshes are compared with world bounds below without the
        // renderer's transform, so the check relies on walls being built in world coordinates.
        var walls = w.Scene.AllObjects().Select(o => o.GetComponent<MeshRenderer>()).Where(r => r?.Mesh != null && (r.Mesh.Name.StartsWith(CityLayout.WallMeshPrefix) || r.Mesh.Name.StartsWith(CityLayout.WindowMeshPrefix))).ToList();
        Assert.NotEmpty(walls);
        // Each windowed facade needs at least one wall mesh, or the vertex check would pass for it
        // with nothing drawn.
        foreach (var facade in CityTextures.Windowed)
        {
            Assert.Contains(walls, r => r!.Mesh!.Name.StartsWith(CityLayout.WallMeshPrefix + facade.ToString().ToLowerInvariant()));
        }
        // Buildings are sorted into 32 m cells so that a vertex is compared with a few boxes and
        // not with the whole city. A building is listed in each cell it touches: one from x = 20
        // to x = 70 goes into columns 0, 1 and 2.
        var grid = new Dictionary<(int, int), List<Bounds>>();
        foreach (var b in colliders)
        {
            for (var x = (int)MathF.Floor(b.Min.X / 32); x <= (int)MathF.Floor(b.Max.X / 32); x++)
            {
                for (var z = (int)MathF.Floor(b.Min.Z / 32); z <= (int)MathF.Floor(b.Max.Z / 32); z++)
                {
                    if (!grid.TryGetValue((x, z), out var cell))
                    {
                        grid[(x, z)] = cell = new List<Bounds>();
                    }
                    cell.Add(b);
                }
            }
        }
        foreach (var r in walls)
        {
            foreach (var p in r!.Mesh!.Positions)
            {
                // Every corner of every facade lies on the face of a collider (just in front of it at most).
                var near = grid.GetValueOrDefault(((int)MathF.Floor(p.X / 32), (int)MathF.Floor(p.Z / 32))) ?? new List<Bounds>();
                // A cell without buildings gives an empty list, so a stray wall fails here with
                // its mesh and position named.
                Assert.True(near.Any(b => new Bounds(b.Min - new Vector3(0.06f), b.Max + new Vector3(0.06f)).Contains(p)), $"{r.Mesh.Name} draws a wall at {p} where nothing collides");
            }
        }
    }

    [Fact]
    public void Props_and_their_colliders_stand_off_the_street_and_outside_every_checkpoint_finish_and_destination()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1));
        var plan = StreetPlan.Of(w.Engine.Assets);
        var props = w.Scene.Find("City/" + CityProps.ObjectName)!;
        var sets = props.Transform.Children.Select(c => c.SceneObject.RequireComponent<MeshInstances>()).ToList();
        Assert.Equal(Enum.GetValues<PropKind>().Length, sets.Count);
        var zones = new List<Bounds>();
        foreach (var o in w.Scene.AllObjects())
        {
            var box = o.GetComponent<BoxCollider>();
            // The zones are found as the trigger boxes of the scene, whatever they belong to,
            // except those on the car layer.
            if (box is not { IsTrigger: true } || o.Layer == Platform.Vehicles.CarController.CarLayer)
            {
                continue;
            }
            var b = box.WorldBounds;
            // A finish zone pulses up to its largest size: keep clear of all of it.
            var grow = o.GetComponent<FinishZoneTrigger>() is { } finish ? finish.growthBound / o.Transform.LocalScale.X : 1f;
            // The box is rebuilt around its centre at the grown size. With a scale of 2 and a
            // growthBound of 3, grow is 1.5; a zone that does not pulse keeps 1.
            zones.Add(new Bounds(b.Center - b.Size * grow / 2, b.Center + b.Size * grow / 2));
        }
        // Makes sure that a finish zone was found and that its growth was applied; at its plain
        // size it would not pass 1.5 times FinishSize.
        Assert.Contains(zones, z => z.Size.X > CityLevels.FinishSize * 1.5f);
        var checkedProps = 0;
        foreach (var set in sets)
        {
            Assert.True(set.Count > 0, set.SceneObject.Name);
            for (var k = 0; k < set.Count; k++)
            {
                var at = set.Transforms[k].Translation;
                Assert.NotEqual(Ground.Street, plan.GroundAt(at.X, at.Z));
                Assert.NotEqual(Ground.Outside, plan.GroundAt(at.X, at.Z));
                foreach (var z in zones)
                {
                    // The zone is widened by half a metre on each side, because the prop is tested
                    // as a single point. Its height is replaced by the zone's own, so only the
                    // place on the ground decides.
                    var foot = new Bounds(z.Min - new Vector3(0.5f, 0, 0.5f), z.Max + new Vector3(0.5f, 0, 0.5f));
                    Assert.False(foot.Contains(at with { Y = z.Center.Y }), $"a {set.SceneObject.Name} at {at} stands in the zone at {z.Center}");
                }
                checkedProps++;
            }
        }
        // Guards against loops that pass because there were hardly any props to check.
        Assert.True(checkedProps > 500);

        // Each prop has its collider, and no collider reaches a lane, a crossing or a zone: every corner of its box is off the street.
        var colliders = Enum.GetValues<PropKind>().SelectMany(k => w.Scene.Find("City/Obstacles/" + k)!.Components.OfType<BoxCollider>()).ToList();
        // The sum over all kinds is compared, so a prop without a collider, or a collider too
        // many, shows up as a difference.
        Assert.Equal(checkedProps, colliders.Count);
        foreach (var box in colliders)
        {
            Assert.False(box.IsTrigger);
            var b = box.WorldBounds;
            Assert.True(b.Size.Y > 0.6f, $"the {box.SceneObject.Name} at {b.Center} is low enough to drive over");
            // Min and Max are two opposite corners seen from above and the mixed pairs are the
            // other two. Their heights do not matter, as GroundAt takes only X and Z.
            foreach (var corner in new[] { b.Min, b.Max, new Vector3(b.Min.X, 0, b.Max.Z), new Vector3(b.Max.X, 0, b.Min.Z) })
            {
                Assert.NotEqual(Ground.Street, plan.GroundAt(corner.X, corner.Z));
            }
            foreach (var z in zones)
            {
                // Two boxes overlap on the ground when their X ranges and their Z ranges both do;
                // boxes that merely touch pass.
                Assert.False(z.Min.X < b.Max.X && z.Max.X > b.Min.X && z.Min.Z < b.Max.Z && z.Max.Z > b.Min.Z, $"the {box.SceneObject.Name} at {b.Center} collides in the zone at {z.Center}");
            }
        }
    }

    [Fact]
    public void The_city_pictures_are_made_once_and_its_lit_windows_glow_only_after_dark()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1));
        // Reads w.Scene anew on each call, so it can be used again after a reload. Sorting by name
        // makes two results comparable whatever the order of the objects.
        Texture[] Pictures() => w.Scene.AllObjects().Select(o => o.GetComponent<MeshRenderer>()?.Material?.Texture).OfType<Texture>().Distinct().OrderBy(t => t.Name).ToArray();
        var first = Pictures();
        // Walls and lit windows of every facade, asphalt, paving and zebras.
        Assert.Equal(CityTextures.Windowed.Length * 2 + 3, first.Length);
        // Loading the scene again must give equal textures and no extra ones.
        w.World.Load(OpenCityScene.SceneName, 2);
        Assert.Equal(first, Pictures());

        // Collected after the reload, so that the steps below act on the renderers of the scene
        // now running.
        var windowRenderers = w.Scene.AllObjects().Select(o => o.GetComponent<MeshRenderer>()).Where(r => r?.Mesh?.Name.StartsWith(CityLayout.WindowMeshPrefix) == true).Select(r => r!).ToList();
        var windows = windowRenderers.Select(r => r.Material!).ToList();
        Assert.NotEmpty(windows);
        // By day the wall's own glass shows through: the lit windows are not drawn at all.
        Assert.All(windowRenderers, r => Assert.False(r.Enabled));
        Assert.All(windows, m => Assert.True(m.Emission == 0 && m.NightEmission >= 1f));
        // ToList takes the colours now, before the night steps change them, to be compared once it
        // is day again.
        var byDay = windows.Select(m => m.Color).ToList();
        // By day a lit window is tinted to look like the glass around it: darker than its own light.
        Assert.All(byDay, c => Assert.True(c.R + c.G + c.B < 2.4f, $"{c}"));
        w.Scene.Environment.NightFactor = 0.5f;
        // A new NightFactor is judged only after a step, in which the windows take it up. Halfway
        // to night they must already be drawn.
        w.Step();
        Assert.All(windowRenderers, r => Assert.True(r.Enabled));
        w.Scene.Environment.NightFactor = 1f;
        w.Step();
        Assert.All(windows, m => Assert.Equal(Platform.Core.Color.White, m.Color));
        Assert.All(windows, m => Assert.Equal(1f, m.EmissionAt(w.Scene.Environment.NightFactor)));
        // Going back to day has to restore the very same tints and switch the renderers off, so
        // nothing of the night may stay behind in the materials.
        w.Scene.Environment.NightFactor = 0f;
        w.Step();
        Assert.Equal(byDay, windows.Select(m => m.Color).ToList());
        Assert.All(windowRenderers, r => Assert.False(r.Enabled));
    }

    [Fact]
    public void The_city_is_cut_into_tiles_a_view_can_leave_out_and_only_the_ground_takes_shadows()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1));
        // Props share the city- prefix but are left out, as the rules on tiles, shadows and
        // sorting below are for the city's own surfaces.
        var city = w.Scene.AllObjects().Select(o => o.GetComponent<MeshRenderer>()).Where(r => r?.Mesh?.Name.StartsWith("city-") == true && !r.Mesh.Name.StartsWith("city-prop")).Select(r => r!).ToList();
        Assert.NotEmpty(city);
        // A tile spans two blocks and their streets (160 m): no mesh reaches much past its tile.
        var tile = StreetPlan.Pitch * CityLayout.TileBlocks;
        foreach (var r in city)
        {
            // The extremes start the wrong way round so that the first vertex replaces both.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in r.Mesh!.Positions)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            // With a tile of 160 m the limit is 270 m, which leaves room for surfaces that run on
            // past the tile's edge.
            Assert.True(max.X - min.X < tile + 110 && max.Z - min.Z < tile + 110, $"{r.Mesh.Name} spans {max - min}");
        }
        // Every kind of city surface is there, in more than one tile.
        foreach (var kind in new[] { "city-asphalt", "city-blocks", "city-paving", "city-buildings", CityLayout.WallMeshPrefix + "flats" })
        {
            // More than four meshes of a kind are asked for, so a surface merged into one large
            // mesh would fail.
            Assert.True(city.Count(r => r.Mesh!.Name.StartsWith(kind)) > 4, kind);
        }
        // Holds both ways: the five kinds of ground surface must take shadows, and walls, windows
        // and buildings must not.
        Assert.All(city, r => Assert.Equal(r.Mesh!.Name.StartsWith("city-asphalt") || r.Mesh.Name.StartsWith("city-blocks") || r.Mesh.Name.StartsWith("city-paving") || r.Mesh.Name.StartsWith("city-ground") || r.Mesh.Name.StartsWith("city-markings"), r.ReceivesShadows));
        // The asphalt lies under everything else: it is drawn after every other surface.
        Assert.All(city, r => Assert.True(r.Mesh!.Name.StartsWith("city-asphalt") ? r.SortBias > 10000 : r.SortBias < 10));
    }
}

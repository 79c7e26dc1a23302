/*
 * Checks what shows the player the way: the route along the streets, the minimap, the checkpoint
 * line, the guide arrow and the camera flight that opens a drive. The route search, the rim rule
 * and the distance text are called directly, while the other tests start a CityWorld on a level or
 * in free roam. Those move the car with Teleport or let time run, then read the positions, texts
 * and active flags of the scene's objects. The expected lengths rest on the street grid, whose
 * lines lie 80 m apart.
 */
using System.Numerics;
using TorqueTown.Game.City.Hud;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.City.World;
using TorqueTown.Game.Content;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Tests.Levels;

/// <summary>
/// Tries the route search on a street plan alone, without a scene, so lengths and corners can be
/// compared with values worked out by hand.
/// </summary>
public class StreetRouteTests
{
    /// <summary>
    /// Position in metres of a street's centre line, the same for X and Z. It grows with the index,
    /// and north is towards smaller Z.
    /// </summary>
    private static float L(int i) => StreetPlan.Line(i);

    /// <summary>Start and target (x, z), the route's length and how many corners it has (start and target counted).</summary>
    public static TheoryData<float, float, float, float, float, int> Routes => new()
    {
        // Straight up a street, crossing to crossing.
        { L(6), L(7), L(6), L(5), 160f, 2 },
        // One turn: two blocks east and four north, never a zigzag.
        { L(6), L(7), L(8), L(3), 480f, 3 },
        // Both halfway along parallel streets: round the nearer end of the block.
        { L(2), L(3) + 30f, L(5), L(3) + 20f, 30f + 240f + 20f, 4 },
        { L(2), L(4) - 20f, L(5), L(4) - 30f, 20f + 240f + 30f, 4 },
        // Along one stretch of street: no crossing at all.
        { L(4), L(4) + 10f, L(4), L(4) + 70f, 60f, 2 },
        // To a destination beside the street along the wall: the last step leaves the centre line.
        { L(1), L(6), L(0) + 3f, L(6) - 40f, 80f + 40f + 3f, 4 },
        // Across the whole city, corner to corner.
        { L(0), L(0), L(13), L(13), 2 * 13 * StreetPlan.Pitch, 3 },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_route_follows_the_streets_the_shortest_way(float sx, float sz, float tx, float tz, float length, int corners)
    {
        var route = new StreetRoute(StreetPlan.Make(StreetPlan.CitySeed));
        // Find reports whether there is a way and leaves the result in the route itself, where
        // Points and RemainingLength are read afterwards.
        Assert.True(route.Find(new Vector3(sx, 0, sz), new Vector3(tx, 0, tz)));
        var points = route.Points.ToArray();
        Assert.Equal(length, route.RemainingLength, 2);
        Assert.Equal(corners, points.Length);
        Assert.Equal(new Vector2(tx, tz), new Vector2(points[^1].X, points[^1].Z));
        // The last step may leave the street for a destination beside it, so its end point is
        // dropped. It stays when the route has only two points, or when the last two coincide and
        // there is no such step.
        var onStreets = points[^1] == points[^2] || points.Length < 3 ? points : points[..^1];
        for (var k = 0; k + 1 < onStreets.Length; k++)
        {
            // Each leg has to keep X or Z constant within a centimetre. A leg of no length keeps
            // both and passes.
            var (a, b) = (onStreets[k], onStreets[k + 1]);
            var alongZ = MathF.Abs(a.X - b.X) < 0.01f;
            var alongX = MathF.Abs(a.Z - b.Z) < 0.01f;
            Assert.True(alongX || alongZ, $"leg {k} from {a} to {b} runs across a block");
            // The coordinate that stays the same along the leg, which tells the street it runs on.
            var line = alongZ ? a.X : a.Z;
            // A leg that ends at the target itself need not lie on a centre line. This matters
            // only where the end point was kept above.
            var last = k + 2 == points.Length;
            Assert.True(last || MathF.Abs(line - L(StreetPlan.NearestLine(line))) < 0.01f, $"leg {k} from {a} to {b} is off the streets' centre lines");
        }
    }

    /// <summary>
    /// Follow shortens the remaining length as the car moves and returns false once the car is off
    /// the way. It does not search by itself: the count of searches is the same at the end as after
    /// Find, so a new search is up to the caller.
    /// </summary>
    [Fact]
    public void A_route_is_followed_as_the_car_drives_it_and_searched_again_only_when_the_car_leaves_it()
    {
        var route = new StreetRoute(StreetPlan.Make(StreetPlan.CitySeed));
        route.Find(new Vector3(L(6), 0, L(7)), new Vector3(L(8), 0, L(3)));
        var searches = route.Searches;
        // Along the way, in the right-hand lane, and round the corner.
        Assert.True(route.Follow(new Vector3(L(6) + 4, 0, L(7) - 100)));
        // 100 m of the 480 m are driven. The 4 m between the lane and the centre line do not
        // count.
        Assert.Equal(380f, route.RemainingLength, 1);
        Assert.True(route.Follow(new Vector3(L(6) + 4, 0, L(6) - 60)));
        Assert.True(route.Follow(new Vector3(L(6) + 40, 0, L(3) + 4)));
        // The car is 40 m along the last leg, which is two blocks or 160 m long, so 120 m remain.
        Assert.Equal(120f, route.RemainingLength, 1);
        // Down a wrong street, far enough to be off the way.
        Assert.False(route.Follow(new Vector3(L(6) + 40, 0, L(3) + 40)));
        Assert.Equal(searches, route.Searches);
    }

    /// <summary>
    /// Compares the built scene with the plan it came from, in both directions: buildings where the
    /// plan has them, and none in its parks or on its streets.
    /// </summary>
    [Fact]
    public void The_city_is_built_on_its_street_plan_parks_and_all()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1));
        var plan = StreetPlan.Of(w.Engine.Assets);
        var parks = 0;
        for (var bx = 0; bx < StreetPlan.Blocks; bx++)
        {
            for (var bz = 0; bz < StreetPlan.Blocks; bz++)
            {
                var centre = StreetPlan.BlockCentre(bx, bz);
                // A point 15.5 m from the block's centre on both axes and 1 m above it has to lie
                // inside a building, unless the block is a park.
                var built = w.Scene.AllObjects().Any(o => o.Name == "Building" && o.RequireComponent<BoxCollider>().WorldBounds.Contains(centre + new Vector3(15.5f, 1, 15.5f)));
                Assert.Equal(!plan.IsPark(bx, bz), built);
                parks += plan.IsPark(bx, bz) ? 1 : 0;
            }
        }
        // Guards the comparison above, which would also hold for a plan with no parks or with
        // nothing else.
        Assert.InRange(parks, 5, 40);
        // No building stands on a street.
        foreach (var building in w.Scene.AllObjects().Where(o => o.Name == "Building"))
        {
            var b = building.RequireComponent<BoxCollider>().WorldBounds;
            // Only boxes higher than 4.5 m are held to this rule.
            if (b.Size.Y > 4.5f)
            {
                Assert.NotEqual(Ground.Street, plan.GroundAt(b.Center.X, b.Center.Z));
                // The corners are taken 0.1 m inside the box, so a wall that stands exactly on the
                // edge of a street is not read as being on it.
                Assert.NotEqual(Ground.Street, plan.GroundAt(b.Min.X + 0.1f, b.Min.Z + 0.1f));
                Assert.NotEqual(Ground.Street, plan.GroundAt(b.Max.X - 0.1f, b.Max.Z - 0.1f));
            }
        }
    }
}

public class MinimapTests
{
    /// <summary>
    /// The rim is a square, so (88, 88) stays. Beyond it both coordinates shrink by the same
    /// factor, which keeps the direction: (200, -100) is scaled by 0.44 to (88, -44).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(50f, -80f, 50f, -80f)]
    [InlineData(88f, 88f, 88f, 88f)]
    [InlineData(176f, 0f, 88f, 0f)]
    [InlineData(200f, -100f, 88f, -44f)]
    [InlineData(-30f, 300f, -8.8f, 88f)]
    public void A_marker_stays_where_it_is_inside_the_map_and_keeps_its_direction_on_the_rim_beyond_it(float x, float y, float heldX, float heldY)
    {
        var held = Minimap.HoldOnRim(new Vector2(x, y), 88f);
        Assert.Equal(heldX, held.X, 3);
        Assert.Equal(heldY, held.Y, 3);
    }

    /// <summary>
    /// On a turning map the marker has to be above the centre at each yaw. The north-up case uses a
    /// yaw of 90, because at yaw 0 both kinds of map would show the same.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(90f, false)]
    [InlineData(-90f, false)]
    [InlineData(180f, false)]
    [InlineData(90f, true)]
    public void The_next_checkpoint_ahead_shows_above_the_car_on_a_turning_map_and_north_on_a_north_up_map(float yaw, bool northUp)
    {
        using var w = new CityWorld(s =>
        {
            s.SetInt(PrefKeys.CurrentSelectedLevel, 0);
            s.SetInt(PrefKeys.MinimapNorthUp, northUp ? 1 : 0);
        });
        var checkpoint = w.Controller(0).checkpoints[0]!.Transform.Position;
        // 100 m short of the checkpoint, facing it; with yaw 0 the checkpoint lies north.
        var facing = Vector3.Transform(-Vector3.UnitZ, Euler.FromEuler(0, yaw, 0));
        // Stepping back 100 m against the facing direction puts the checkpoint straight ahead of
        // the car.
        w.Teleport(checkpoint - facing * 100f, yaw, frames: 3);
        var marker = w.World.Find(MinimapPanel.CheckpointMarkerPath).RectTransform!;
        var map = w.Scene.FindFirst<Minimap>()!;
        var at = marker.AnchoredPosition;
        // Up on the map is negative Y. North-up takes the world's X and Z directly, since north is
        // negative Z, while the turning map puts the whole distance straight up.
        var expected = northUp ? new Vector2(facing.X, facing.Z) * 100f * map.unitsPerMetre : new Vector2(0, -100f * map.unitsPerMetre);
        Assert.True(Vector2.Distance(expected, at) < 1f, $"the checkpoint's marker is at {at}, not {expected}");
        Assert.True(w.World.Find(MinimapPanel.PlayerMarkerPath).ActiveSelf);
    }

    /// <summary>
    /// The same marker is read twice, first held on the rim and then at its true place.
    /// </summary>
    [Fact]
    public void A_destination_far_away_waits_on_the_rim_and_comes_inside_as_the_car_nears_it()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1));
        var garage = w.Scene.Find(CityLevels.GarageDestinationName)!.Transform.Position;
        var map = w.Scene.FindFirst<Minimap>()!;
        var rim = MinimapPanel.ViewSize / 2 - 8 - 2;
        // Of the destination markers, picks the one nearest to the map's centre. It is sorted
        // again on each call, as moving the car changes the order.
        RectTransform Marker() => w.Scene.AllObjects().Where(o => o.Name == "DestinationMarker").Select(o => o.RectTransform!)
            .OrderBy(m => m.AnchoredPosition.LengthSquared()).First();

        w.Teleport(new Vector3(StreetPlan.Line(10), 0, StreetPlan.Line(6)), 0f, frames: 3);
        var far = Marker().AnchoredPosition;
        // On the square rim the larger of the two coordinates equals the limit, whichever side the
        // marker is held on.
        Assert.Equal(rim, MathF.Max(MathF.Abs(far.X), MathF.Abs(far.Y)), 2);

        // 40 m and 30 m aside make 50 m in a straight line, near enough for the marker to lie
        // inside the rim.
        w.Teleport(garage + new Vector3(40, 0, 30), 0f, frames: 3);
        var near = Marker().AnchoredPosition;
        var expected = Minimap.ToView(garage - w.Car!.Position, map.TurnDegrees, map.unitsPerMetre);
        Assert.True(Vector2.Distance(expected, near) < 0.5f, $"the marker is at {near}, not {expected}");
        Assert.True(MathF.Max(MathF.Abs(near.X), MathF.Abs(near.Y)) < rim);
    }

    [Fact]
    public void The_route_is_drawn_to_the_checkpoint_and_other_parts_of_the_city_can_add_their_dots()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.CurrentSelectedLevel, 2));
        w.Step(2);
        var legs = w.Scene.AllObjects().Where(o => o.Name.StartsWith("Leg", StringComparison.Ordinal) && o.ActiveSelf).ToList();
        Assert.NotEmpty(legs);
        // The route must not use up the pool of segments, or a longer one could be cut short
        // without notice.
        Assert.True(legs.Count < MinimapPanel.RouteSegments);

        var map = w.Scene.FindFirst<Minimap>()!;
        Assert.Equal(MinimapPanel.DotCapacity, map.Dots.Length);
        // Dots holds world positions in an array of fixed length. Callers write into it and set
        // DotCount, and only that many entries are drawn from the next step on.
        map.Dots[0] = w.Car!.Position + new Vector3(20, 0, 0);
        map.Dots[1] = w.Car.Position + new Vector3(0, 0, 20);
        map.DotCount = 2;
        w.Step();
        // The object called "Dots" also begins with "Dot", so it is left out of the count.
        Assert.Equal(2, w.Scene.AllObjects().Count(o => o.Name.StartsWith("Dot", StringComparison.Ordinal) && o.Name != "Dots" && o.ActiveSelf));
        // Setting the count to zero is enough to hide the dots, although their positions remain in
        // the array.
        map.DotCount = 0;
        w.Step();
        Assert.DoesNotContain(w.Scene.AllObjects(), o => o.Name.StartsWith("Dot", StringComparison.Ordinal) && o.Name != "Dots" && o.ActiveSelf);
    }
}

public class CheckpointReadoutTests
{
    /// <summary>
    /// Plays level 0 by putting the car on its three checkpoints in turn. The number rises only
    /// when a checkpoint is reached, and the distance then starts again for the next one.
    /// </summary>
    [Fact]
    public void The_HUD_counts_the_checkpoints_and_tells_the_way_to_the_next_one_through_a_level()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.CurrentSelectedLevel, 0));
        var cps = w.Controller(0).checkpoints.Select(c => c!).ToArray();
        w.Step(2);
        var panel = w.World.Find(CheckpointPanel.Path);
        var count = w.World.Find(CheckpointPanel.CountPath).RequireComponent<Text>();
        var distance = w.World.Find(CheckpointPanel.DistancePath).RequireComponent<Text>();
        Assert.Equal("CHECKPOINT 1/3", count.Value);
        Assert.Equal("160 m", distance.Value);

        // 40 m along the street and 4 m to the side is 40.2 m in a straight line, told as 40 m.
        // Being near does not yet count as reaching it.
        w.Teleport(cps[0].Transform.Position + new Vector3(4, 0, 40));
        Assert.Equal("CHECKPOINT 1/3", count.Value);
        Assert.Equal("40 m", distance.Value);

        w.Teleport(cps[0].Transform.Position);
        w.Step(2);
        Assert.Equal("CHECKPOINT 2/3", count.Value);
        Assert.Equal("160 m", distance.Value);
        w.Teleport(cps[1].Transform.Position);
        w.Step(2);
        Assert.Equal("CHECKPOINT 3/3", count.Value);
        Assert.Equal("160 m", distance.Value);
        w.Teleport(cps[2].Transform.Position);
        w.Step(2);
        // After the last checkpoint there is nothing left to point to, so the whole panel is
        // switched off and not left at 3/3.
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void In_free_roam_there_is_no_checkpoint_line()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1));
        w.Step(5);
        // The panel exists in free roam too but is inactive. First would throw if it had not been
        // built.
        Assert.False(w.Scene.AllObjects().First(o => o.Name == CheckpointPanel.Name).ActiveSelf);
    }

    /// <summary>
    /// Rounds to the nearest ten: 4.9 falls to 0, 5.1 rises to 10, and 1995, halfway between two
    /// tens, goes up to 2000.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 m")]
    [InlineData(4.9f, "0 m")]
    [InlineData(5.1f, "10 m")]
    [InlineData(236f, "240 m")]
    [InlineData(1995f, "2000 m")]
    public void Distances_are_told_to_ten_metres(float metres, string text) => Assert.Equal(text, CheckpointReadout.DistanceText(metres));
}

public class GuideArrowTests
{
    /// <summary>
    /// The sizes cover wide, square and upright screens, since the arrow is placed in the 3D scene
    /// while the panels are laid out on the canvas, and their distance on screen changes with the
    /// shape.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0)]
    [InlineData(1280, 720, 0)]
    [InlineData(2560, 1440, 0)]
    [InlineData(720, 1280, 0)]
    [InlineData(1024, 1024, 5)]
    [InlineData(2560, 1080, 12)]
    public void The_arrow_is_seen_whole_and_clear_of_every_HUD_panel(int width, int height, int level)
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.CurrentSelectedLevel, level), screen: (width, height));
        // Waits until the intro is over, because the arrow is judged through the chase camera.
        w.Seconds(OpenCityScene.IntroLength + 0.5f);
        var arrow = w.Arrow!;
        var look = arrow.Find(CityLevels.ArrowLookName)!;
        Assert.True(look.ActiveInHierarchy);
        var camera = w.Scene.Find(ChaseCamera.ObjectName)!.RequireComponent<Camera>();
        var mesh = look.RequireComponent<MeshRenderer>().Mesh!;
        var (min, max) = mesh.Bounds;
        // Starts inside out, so the first projected corner sets all four edges.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            // The three bits of the number choose the low or the high side of each axis. Corner 5,
            // binary 101, is high X, low Y and high Z.
            var local = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var p = camera.WorldToScreen(look.Transform.TransformPoint(local), width, height);
            // The screen position of a point behind the camera would mean nothing, so this has to
            // hold before the corners are used.
            Assert.True(p.Z > 0, "the arrow is in front of the camera");
            (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        }
        // The frame around the projected corners of the mesh's box is at least as large as the
        // arrow itself, so a frame that is clear of a panel means a clear arrow.
        var seen = new UiRect(x0, y0, x1 - x0, y1 - y0);
        Assert.True(x0 >= 0 && y0 >= 0 && x1 <= width && y1 <= height / 2f, $"the arrow at {seen} is not whole in the upper half of the {width}x{height} screen");
        var canvas = w.Scene.Find(OpenCityScene.CanvasName)!.Transform;
        var panels = 0;
        for (var i = 0; i < canvas.ChildCount; i++)
        {
            var child = canvas.GetChild(i).SceneObject;
            // Only direct children of the canvas that are shown and carry a graphic of their own
            // are compared.
            if (!child.ActiveInHierarchy || child.GetComponent<Graphic>() is not { } panel)
            {
                continue;
            }
            // Layout units become pixels here, the unit of the arrow's frame.
            var rect = panel.LayoutRect.Scaled(panel.CanvasScale);
            // Layers that cover more than 60 percent of the screen both ways lie under the arrow
            // in any case and are not panels. At 1280x720 that means wider than 768 and higher
            // than 432.
            if (rect.Width > width * 0.6f && rect.Height > height * 0.6f)
            {
                continue;
            }
            panels++;
            Assert.False(rect.Overlaps(seen), $"the arrow at {seen} lies over {child.Name} at {rect} on a {width}x{height} screen");
        }
        // Without this the test would pass if no panel had been found to compare.
        Assert.True(panels >= 6, "the timer, the checkpoint line, the map, the speedometer and the buttons are on the screen");
    }
}

public class IntroCameraPathTests
{
    /// <summary>
    /// Level -1 stands for free roam, which is seeded with its own key.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(17)]
    public void The_intro_camera_flies_down_to_the_car_without_entering_a_building(int level)
    {
        using var w = new CityWorld(s =>
        {
            if (level < 0)
            {
                s.SetInt(PrefKeys.FreeRoam, 1);
            }
            else
            {
                s.SetInt(PrefKeys.CurrentSelectedLevel, level);
            }
        });
        // The boxes are collected once before the flight, which spares a search of the scene in
        // each frame.
        var buildings = w.Scene.AllObjects().Where(o => o.Name == "Building").Select(o => o.RequireComponent<BoxCollider>().WorldBounds).ToList();
        var intro = w.Scene.Find(OpenCityScene.IntroCameraName)!;
        var samples = 0;
        var last = Vector3.Zero;
        // The flight ends when its camera is switched off. The cap of 400 stops a camera that
        // never ends, and the range check below then fails.
        while (intro.ActiveInHierarchy && samples < 400)
        {
            var at = intro.Transform.Position;
            foreach (var b in buildings)
            {
                Assert.False(b.Contains(at), $"the intro camera at {at} is inside the building at {b.Center}");
            }
            // Kept before the step, because after the final step the camera is no longer active
            // and the loop does not read it again.
            last = at;
            samples++;
            w.Step();
        }
        Assert.InRange(samples, 150, 200);
        // The last position seen has to be within 13 m of the car, so the change to the next
        // camera is not a jump across the city.
        Assert.True(Vector3.Distance(last, w.Car!.Position) < 13f, $"the shot ends at {last}, away from the car at {w.Car.Position}");
    }
}

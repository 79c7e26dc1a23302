/*
 * Runs the city with simulated traffic in a headless world and checks how many cars there are,
 * where they appear, how they recover from a knock and that a busy drive allocates nothing. Each
 * test writes its settings to the store before the world starts, then steps frames and reads the
 * simulation's car slots directly. A slot is reused as cars come and go, so appearances are found
 * by comparing its active flag before and after a step. The knock test instead empties the streets
 * and sets up one slot by hand.
 */
using System.Numerics;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.City.Traffic;
using TorqueTown.Game.City.World;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Tests.Levels;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Rendering;
using TorqueTown.Testing;
using Xunit.Abstractions;

namespace TorqueTown.Game.Tests.Traffic;

public class CityTrafficTests(ITestOutputHelper output)
{
    private static CityTraffic Traffic(CityWorld w) => w.Scene.FindFirst<CityTraffic>()!;

    [Theory]
    [InlineData(TrafficDensity.Off, 0)]
    [InlineData(TrafficDensity.Low, 24)]
    [InlineData(TrafficDensity.Normal, 48)]
    [InlineData(TrafficDensity.High, 80)]
    public void The_stored_density_fills_the_streets_with_its_number_of_cars(TrafficDensity density, int cars)
    {
        using var w = new CityWorld(s =>
        {
            s.SetInt(PrefKeys.FreeRoam, 1);
            s.SetInt(PrefKeys.TrafficDensity, (int)density);
        });
        w.Seconds(2f);
        // With traffic off there may be no simulation at all, which counts as zero cars.
        Assert.Equal(cars, Traffic(w).Simulation?.ActiveCount ?? 0);
    }

    [Fact]
    public void Without_a_stored_density_the_traffic_is_normal()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1));
        // The density key is left out of the store here, so the value read is the game's default.
        w.Seconds(1f);
        Assert.Equal(TrafficDensity.Normal, Traffic(w).Density);
    }

    /// <summary>
    /// Through a level driven by the autodrive at high density, every car that appears does so out
    /// of every camera's view (outside its field of view, beyond the distance it draws, or behind a
    /// building from where the camera stood), far from the player's car and outside every checkpoint
    /// and finish zone.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void Cars_appear_only_out_of_sight_away_from_the_player_and_outside_checkpoints(int level)
    {
        using var w = new CityWorld(s =>
        {
            s.SetInt(PrefKeys.CurrentSelectedLevel, level);
            s.SetInt(PrefKeys.TrafficDensity, (int)TrafficDensity.High);
        }, autodrive: true);
        var sim = Traffic(w).Simulation!;
        var buildings = w.Scene.AllObjects().Where(o => o.Name == "Building").Select(o => o.GetComponent<BoxCollider>()!.WorldBounds).ToList();
        // Holds the active flag of each slot as it was before the step; one array is refilled
        // every frame.
        var wasActive = new bool[sim.Capacity];
        var spawned = sim.Spawned;
        var checkedCars = 0;
        // A car cannot be seen past the nearer of the draw distance and the end of the fog.
        var drawn = MathF.Min(w.Engine.Quality.Current.DrawDistance, w.Scene.Environment.FogEnd);
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            for (var i = 0; i < wasActive.Length; i++)
            {
                wasActive[i] = sim.Cars[i].Active;
            }
            // The cameras as they stood when the cars were placed.
            var cameras = w.Scene.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Camera>()).OfType<Camera>()
                .Select(c => (c.Name, Eye: c.Transform.Position, Look: c.Transform.Forward, c.FieldOfView)).ToList();
            var player = w.Car!.Position;
            w.Step();
            // The spawn counter has not moved, so no car appeared in this frame and the costly
            // checks are skipped.
            if (sim.Spawned == spawned)
            {
                continue;
            }
            spawned = sim.Spawned;
            for (var i = 0; i < wasActive.Length; i++)
            {
                ref var car = ref sim.Cars[i];
                // Picks the slots that went from empty to active in this step. A slot that was
                // emptied and refilled within the same step looks unchanged and is passed over.
                if (!car.Active || wasActive[i])
                {
                    continue;
                }
                checkedCars++;
                var p = car.Position;
                Assert.True(Vector3.Distance(p, player) >= TrafficSimulation.NearestSpawn, $"a car appeared {Vector3.Distance(p, player)} m from the player");
                foreach (var zone in w.Scene.AllObjects().Where(o => o.ActiveInHierarchy && (o.GetComponent<CheckpointTrigger>() != null || o.GetComponent<FinishZoneTrigger>() != null)))
                {
                    var b = zone.GetComponent<Collider>()!.WorldBounds;
                    // Compares X and Z alone, so a car above or below the zone's box would still
                    // count as inside it.
                    Assert.False(p.X >= b.Min.X && p.X <= b.Max.X && p.Z >= b.Min.Z && p.Z <= b.Max.Z, $"a car appeared in {zone.Name} at {p}");
                }
                foreach (var (name, eye, look, fov) in cameras)
                {
                    // Height is dropped from both directions, so the angle is the one seen on the
                    // map and a camera's downward tilt does not add to it.
                    var to = Vector3.Normalize(new Vector3(p.X - eye.X, 0, p.Z - eye.Z));
                    var flatLook = Vector3.Normalize(new Vector3(look.X, 0, look.Z));
                    var angle = MathF.Acos(Math.Clamp(Vector3.Dot(to, flatLook), -1f, 1f)) * 180f / MathF.PI;
                    var distance = Vector3.Distance(eye, p);
                    // The sight line ends 1.5 above the car's position, so a building has to cover
                    // the upper part of the car to count as hiding it.
                    var roof = p + new Vector3(0, 1.5f, 0);
                    var hidden = buildings.Any(b => Crosses(eye, roof, b));
                    // The angle off the axis is held against the whole field of view, not half of
                    // it: with a field of 60, a car 50 degrees to the side still counts as in
                    // view. This is stricter than the picture's height alone would ask.
                    Assert.True(angle > fov || distance > drawn || hidden, $"a car appeared in the view of {name}, {angle:0} degrees off its axis, {distance:0} m away, in plain sight");
                }
            }
        }
        output.WriteLine($"level {level}: {checkedCars} cars appeared, {sim.Despawned} left");
        // Without enough appearances the checks in the loop would pass without having tested
        // anything.
        Assert.True(checkedCars > 5, $"only {checkedCars} cars appeared");
    }

    /// <summary>Whether the segment from a to b passes through the box.</summary>
    private static bool Crosses(Vector3 a, Vector3 b, Bounds box)
    {
        // Clips the segment against the box one axis at a time. t0 and t1 bound the part still
        // inside, as fractions of the way from a to b, and the box is missed once that part is
        // empty.
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var min = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            var max = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            // The segment runs parallel to this pair of faces, so dividing by v would be
            // meaningless: it either lies between them all the way or misses the box.
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < min || o > max)
                {
                    return false;
                }
                continue;
            }
            // For a segment from X 0 to 10 and a box from 4 to 6, these are 0.4 and 0.6. Going the
            // other way they come out swapped, hence the Min and Max below.
            var ta = (min - o) / v;
            var tb = (max - o) / v;
            t0 = MathF.Max(t0, MathF.Min(ta, tb));
            t1 = MathF.Min(t1, MathF.Max(ta, tb));
            if (t0 > t1)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A traffic car standing in its lane is knocked aside by the player's car, stands a moment, then drives on along its lane.</summary>
    [Fact]
    public void A_knocked_car_is_pushed_then_eases_back_into_its_lane_and_drives_on()
    {
        using var w = new CityWorld(s =>
        {
            s.SetInt(PrefKeys.FreeRoam, 1);
            s.SetInt(PrefKeys.TrafficDensity, (int)TrafficDensity.Low);
        });
        w.Seconds(4f);
        var sim = Traffic(w).Simulation!;
        // Empties the streets and asks for a single car, matching the one set up by hand in slot 0
        // below.
        sim.Clear();
        sim.Wanted = 1;
        var lanes = sim.Lanes;
        // Stays -1 if no lane joins the two crossings, and the lookup after the loop then throws.
        var lane = -1;
        for (var i = 0; i < lanes.Lanes.Length; i++)
        {
            if (lanes.Lanes[i].From == StreetPlan.Crossing(6, 8) && lanes.Lanes[i].To == StreetPlan.Crossing(6, 7))
            {
                lane = i;
            }
        }
        var start = lanes.Lanes[lane].PointAt(2f);
        // The player starts 2 along the lane and the traffic car stands at 16, which leaves a
        // run-up of 14.
        w.Teleport(start, 0f);
        // A reference into the slot, so the assignments below change the simulation's own car and
        // not a copy.
        ref var car = ref sim.Cars[0];
        car.Active = true;
        car.Lane = lane;
        car.Along = 16f;
        car.Turn = lanes.TurnsFrom(lane).First;
        car.Speed = 0f;
        // A cruise speed of zero keeps the car standing in its lane until the test raises it after
        // the knock.
        car.Cruise = 0f;
        car.Position = lanes.Lanes[lane].PointAt(16f);
        car.Yaw = lanes.Lanes[lane].Yaw;
        w.Step(3);
        var before = sim.Cars[0].Position;
        // Into the back of it at about 35 km/h, then off the gas.
        w.World.HoldKey(Key.W, 150);
        w.World.HoldKey(Key.S, 60);
        var hits = Engine(w).Vehicles.Bodies.Sum(b => b.Owner is CityTraffic ? b.HitCount : 0);
        Assert.True(hits > 0, "the traffic car was never hit");
        // Measured on the drawn position, where the push shows, against the car's place before the
        // hit.
        Assert.True(Vector3.Distance(Traffic(w).DrawnPosition(0), before) > 0.5f, "the knocked car was not pushed");
        // Gives the car a speed to drive at again; the eight seconds that follow leave room for it
        // to settle and move off.
        sim.Cars[0].Cruise = 10f;
        w.Seconds(8f);
        ref var after = ref sim.Cars[0];
        output.WriteLine($"lane {after.Lane} along {after.Along:0.0} speed {after.Speed:0.0} held {after.Held}");
        Assert.False(after.Held);
        // The car may be slow at a crossing when the time is up, so having reached another lane
        // counts as well as speed.
        Assert.True(after.Speed > 3f || after.Lane != lane, $"the car stands at {after.Position} after the knock");
        Assert.True(Vector3.Distance(after.Position, before) > 10f, "the car did not drive on");
    }

    private static Platform.Core.Engine Engine(CityWorld w) => w.Engine;
}

/// <summary>
/// Kept apart from the tests above; it measures memory allocated by the stepping itself, so
/// creating the world and the first stretch of driving stay outside the measured call.
/// </summary>
public class CityTrafficSteadyStateTests
{
    /// <summary>A drive among heavy traffic (cars coming and going, bodies near the player's car, the map's dots) allocates nothing once under way.</summary>
    [Fact]
    public void A_drive_among_heavy_traffic_allocates_nothing_frame_to_frame()
    {
        using var w = new CityWorld(s =>
        {
            s.SetInt(PrefKeys.FreeRoam, 1);
            s.SetInt(PrefKeys.TrafficDensity, (int)TrafficDensity.High);
        }, autodrive: true);
        // Twenty seconds of driving let one-time work, such as buffers growing to size, happen
        // before the count starts.
        w.Seconds(20f);
        // Covers 300 frames in a row, and the total for all of them must be zero bytes.
        var bytes = SteadyAllocation.Bytes(() => w.Step(300));
        Assert.Equal(0, bytes);
    }
}

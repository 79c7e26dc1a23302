/*
 * Steps TrafficSimulation by hand over the lanes of one fixed city and checks how its cars turn,
 * give way, brake and appear. A test writes cars straight into sim.Cars, or lets Fill place them,
 * then calls Step in slices of 0.02 s, so 50 steps make one second, and reads the same slots back.
 * Around and Coming play the game's part: through ITrafficSurroundings they tell the simulation
 * where the player is, what is in sight and which zones stay clear. The lanes are shared by the
 * tests, while each test makes its own simulation with a set random seed.
 */
using System.Numerics;
using TorqueTown.Game.City.Traffic;
using TorqueTown.Game.City.World;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Tests.Traffic;

public class TrafficSimulationTests
{
    /// <summary>
    /// Every simulation here is built on this one object, so an index found through LaneFrom or
    /// TurnsFrom can be written straight into car.Lane or car.Turn.
    /// </summary>
    private static readonly TrafficLanes Lanes = new(StreetPlan.Make(StreetPlan.CitySeed));

    /// <summary>A player standing at one point, a camera looking one way from it, and zones kept clear.</summary>
    private sealed class Around(Vector3 player, Vector3 look) : ITrafficSurroundings
    {
        /// <summary>
        /// Can be changed because the spawning test moves the player between steps; the velocity
        /// reported stays zero all the same.
        /// </summary>
        public Vector3 Player = player;
        public List<(Vector3 Min, Vector3 Max)> Clear { get; } = new();

        public bool TryGetPlayer(out Vector3 position, out Vector3 velocity)
        {
            position = Player;
            velocity = Vector3.Zero;
            return true;
        }

        public bool InSight(Vector3 point)
        {
            // Height is dropped, so look has to be a level unit vector. Within 35 m a point is in
            // sight on every side, and that test comes first, which keeps a point on the player
            // itself from being normalised as a zero vector. Farther out, up to 600 m, a dot
            // product above 0.34 takes in about 70 degrees to each side of look.
            var to = point - Player;
            to.Y = 0;
            return to.Length() < 35f || (to.Length() < 600f && Vector3.Dot(Vector3.Normalize(to), look) > 0.34f);
        }

        /// <summary>
        /// Only X and Z count, edges included, so the heights given to a zone have no effect.
        /// </summary>
        public bool KeptClear(Vector3 point) => Clear.Exists(z => point.X >= z.Min.X && point.X <= z.Max.X && point.Z >= z.Min.Z && point.Z <= z.Max.Z);
    }

    /// <summary>The player standing in the block beside crossing (i, j), clear of its streets.</summary>
    private static Around Beside(int i, int j) => new(StreetPlan.CrossingPosition(StreetPlan.Crossing(i, j)) + new Vector3(30, 0, 30), Vector3.Normalize(new Vector3(-1, 0, -1)));

    /// <summary>
    /// Finds a one-way lane by its two end crossings with a linear search. A pair with no lane
    /// between them throws, so a wrong coordinate fails at once instead of putting the car on some
    /// other lane.
    /// </summary>
    private static int LaneFrom(int fromI, int fromJ, int toI, int toJ)
    {
        var from = StreetPlan.Crossing(fromI, fromJ);
        var to = StreetPlan.Crossing(toI, toJ);
        for (var i = 0; i < Lanes.Lanes.Length; i++)
        {
            if (Lanes.Lanes[i].From == from && Lanes.Lanes[i].To == to)
            {
                return i;
            }
        }
        throw new InvalidOperationException("no such lane");
    }

    /// <summary>A car placed on a lane heading for a crossing, made to take the given way on.</summary>
    private static TrafficSimulation OneCar(int lane, TurnKind kind)
    {
        var sim = new TrafficSimulation(Lanes, new RandomSource(1), 1, 1) { Wanted = 1 };
        // The slot is written by hand so that lane, pace and turn are known. Position is not set
        // here, so it means nothing until the first Step.
        ref var car = ref sim.Cars[0];
        car.Active = true;
        car.Lane = lane;
        car.Along = 10f;
        car.Cruise = 12f;
        var (first, count) = Lanes.TurnsFrom(lane);
        // TurnsFrom gives a range within Lanes.Turns and car.Turn is an index into that whole
        // array, hence first + k. The -1 is left only when the lane has no turn of the wanted
        // kind.
        car.Turn = -1;
        for (var k = 0; k < count; k++)
        {
            if (Lanes.Turns[first + k].Kind == kind)
            {
                car.Turn = first + k;
            }
        }
        Assert.True(car.Turn >= 0, $"no {kind} way on from lane {lane}");
        return sim;
    }

    [Theory]
    [InlineData(TurnKind.Ahead)]
    [InlineData(TurnKind.Right)]
    [InlineData(TurnKind.Left)]
    public void A_car_follows_its_lane_through_a_crossing_and_keeps_to_the_right_of_the_street_it_takes(TurnKind kind)
    {
        // Northward on the street x = line 6, from crossing (6, 8) to (6, 7).
        var lane = LaneFrom(6, 8, 6, 7);
        var sim = OneCar(lane, kind);
        // Taken before the loop, while car.Turn still names the way out of the first lane; the
        // lane reached is compared with it afterwards.
        var turn = Lanes.Turns[sim.Cars[0].Turn];
        var around = Beside(6, 7);
        var maxStep = 0f;
        for (var step = 0; step < 50 * 20 && sim.Cars[0].Lane == lane; step++)
        {
            var before = sim.Cars[0].Position;
            sim.Step(0.02f, around);
            // The first step is left out because its starting Position was never set, and the
            // distance from there to the lane would count as a jump.
            if (step > 0)
            {
                maxStep = MathF.Max(maxStep, Vector3.Distance(before, sim.Cars[0].Position));
            }
            var p = sim.Cars[0].Position;
            // Never off the streets: inside the crossing or on one of the two streets.
            var centre = StreetPlan.CrossingPosition(StreetPlan.Crossing(6, 7));
            Assert.True(MathF.Abs(p.X - centre.X) <= TrafficLanes.CrossingHalf || MathF.Abs(p.Z - centre.Z) <= TrafficLanes.CrossingHalf, $"off the street at {p}");
        }
        ref var car = ref sim.Cars[0];
        Assert.Equal(turn.To, car.Lane);
        Assert.False(car.InTurn);
        // At a cruise of 12 m/s one step covers 0.24 m. The limit is 14 * 0.02 + 0.01 = 0.29 m, so
        // a gap where lane and turn meet shows up.
        Assert.True(maxStep < 14f * 0.02f + 0.01f, $"jumped {maxStep} m in a step");
        // On the new lane, 4 m right of its street's centre line, heading along it.
        var taken = Lanes.Lanes[car.Lane];
        var from = StreetPlan.CrossingPosition(taken.From);
        var offset = car.Position - from;
        // The right-hand side of a heading: northward (0, 0, -1) gives (1, 0, 0), the same
        // direction the right turn is expected to take.
        var right = new Vector3(-taken.Along.Z, 0, taken.Along.X);
        Assert.Equal(StreetPlan.LaneOffset, Vector3.Dot(offset, right), 2);
        Assert.Equal(TrafficLanes.YawOf(taken.Along), car.Yaw, 2);
        var expected = kind switch
        {
            TurnKind.Ahead => new Vector3(0, 0, -1),
            TurnKind.Right => new Vector3(1, 0, 0),
            _ => new Vector3(-1, 0, 0),
        };
        Assert.Equal(expected, taken.Along);
    }

    [Fact]
    public void A_car_waits_at_the_crossing_while_a_car_of_the_other_street_is_in_it_then_drives_on()
    {
        var sim = new TrafficSimulation(Lanes, new RandomSource(1), 2, 1) { Wanted = 2 };
        var around = Beside(6, 7);
        // One car eastward right at the crossing (6, 7), one northward a little before it.
        var east = LaneFrom(5, 7, 6, 7);
        var north = LaneFrom(6, 8, 6, 7);
        // With 1 m left against 12 m at the same 8 m/s, the eastward car is in the crossing well
        // before the other reaches it.
        Place(sim, 0, east, TrafficLanes.StraightLength - 1f, 8f);
        Place(sim, 1, north, TrafficLanes.StraightLength - 12f, 8f);
        var waited = false;
        for (var step = 0; step < 50 * 15; step++)
        {
            sim.Step(0.02f, around);
            ref var first = ref sim.Cars[0];
            ref var second = ref sim.Cars[1];
            if (first.InTurn && second.InTurn)
            {
                Assert.Fail("both cars were in the crossing at once");
            }
            // Kept once true, since the second car stands for only part of the run.
            waited |= first.InTurn && second.Speed < 0.5f && !second.InTurn;
            // A new lane means the second car got through. If that never happens, the loop runs
            // its 15 s and the last assertion fails.
            if (second.Lane != north)
            {
                break;
            }
        }
        Assert.True(waited, "the second car never stood at the crossing");
        Assert.NotEqual(north, sim.Cars[1].Lane);
    }

    [Fact]
    public void A_car_brakes_to_a_stop_behind_the_players_car_standing_in_its_lane()
    {
        var lane = LaneFrom(6, 8, 6, 7);
        var sim = OneCar(lane, TurnKind.Ahead);
        // Replaces the 10 m start OneCar gives, so the car has 40 m in which to stop from 12 m/s.
        sim.Cars[0].Along = 0f;
        sim.Cars[0].Speed = 12f;
        var player = Lanes.Lanes[lane].PointAt(40f);
        var around = new Around(player, Vector3.UnitX);
        for (var step = 0; step < 50 * 10; step++)
        {
            sim.Step(0.02f, around);
        }
        var gap = Vector3.Distance(sim.Cars[0].Position, player);
        Assert.True(sim.Cars[0].Speed < 0.1f, $"still at {sim.Cars[0].Speed} m/s");
        Assert.InRange(gap, TrafficSimulation.CarLength, TrafficSimulation.CarLength + 6f);
    }

    /// <summary>Around one car nearing the crossing (6, 7) from the south: the player's car coming along the street from the east.</summary>
    private sealed class Coming(Vector3 player, Vector3 velocity) : ITrafficSurroundings
    {
        public bool TryGetPlayer(out Vector3 position, out Vector3 v)
        {
            // The position stays put while the velocity says the player moves, so every step
            // judges the same situation and a row's result does not depend on when the car
            // arrives.
            position = player;
            v = velocity;
            return true;
        }

        public bool InSight(Vector3 point) => true;

        public bool KeptClear(Vector3 point) => false;
    }

    /// <summary>
    /// The rows pair a distance east of the crossing's centre with a speed toward it. At 80 m and
    /// 25 m/s the player is 3.2 s away and the car must wait; from 200 m it is 8 s away and the car
    /// may go. At 80 m a player standing still or driving off does not hold it.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, false)]
    [InlineData(14f, 0f, true)]
    [InlineData(10f, 0f, true)]
    [InlineData(80f, 25f, true)]
    [InlineData(80f, 0f, false)]
    [InlineData(80f, -25f, false)]
    [InlineData(200f, 25f, false)]
    public void A_car_keeps_out_of_a_crossing_the_players_car_stands_at_or_is_coming_into(float playerDistance, float playerSpeed, bool waits)
    {
        var sim = new TrafficSimulation(Lanes, new RandomSource(1), 1, 1) { Wanted = 1 };
        var north = LaneFrom(6, 8, 6, 7);
        Place(sim, 0, north, TrafficLanes.StraightLength - 20f, 8f);
        var centre = StreetPlan.CrossingPosition(StreetPlan.Crossing(6, 7));
        // West-bound along the street z = line 7, in the middle of the street.
        var around = new Coming(centre + new Vector3(playerDistance, 0, 0), new Vector3(-playerSpeed, 0, 0));
        var entered = false;
        // Four seconds are enough to tell, as an unhindered car covers its 20 m at 8 m/s in 2.5 s.
        for (var step = 0; step < 50 * 4; step++)
        {
            sim.Step(0.02f, around);
            entered |= sim.Cars[0].InTurn;
        }
        Assert.Equal(waits, !entered);
        if (waits)
        {
            Assert.True(sim.Cars[0].Speed < 0.1f && TrafficLanes.StraightLength - sim.Cars[0].Along > TrafficSimulation.CarLength / 2, "the car did not stop short of the crossing");
        }
    }

    /// <summary>
    /// Sets up a car that goes straight on. The lane's first turn is the fallback where no Ahead
    /// turn exists, so the lane needs at least one turn. Cruise equals the starting speed, so the
    /// car has no reason to speed up.
    /// </summary>
    private static void Place(TrafficSimulation sim, int slot, int lane, float along, float speed)
    {
        ref var car = ref sim.Cars[slot];
        car.Active = true;
        car.Lane = lane;
        car.Along = along;
        car.Speed = speed;
        car.Cruise = speed;
        var (first, count) = Lanes.TurnsFrom(lane);
        car.Turn = first;
        for (var k = 0; k < count; k++)
        {
            if (Lanes.Turns[first + k].Kind == TurnKind.Ahead)
            {
                car.Turn = first + k;
            }
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-200f, 120f)]
    [InlineData(360f, -360f)]
    public void Cars_appear_only_out_of_sight_away_from_the_player_and_never_in_a_zone_kept_clear(float x, float z)
    {
        var player = new Vector3(x, 0, z);
        // The zone added next is placed once and does not follow the player. It lies opposite to
        // the look direction with its nearest corner about 72 m away, so sight alone would not
        // keep cars out of it.
        var around = new Around(player, Vector3.Normalize(new Vector3(1, 0, -1)));
        // A checkpoint-sized zone behind the player, where a car would otherwise fit.
        around.Clear.Add((player + new Vector3(-120, -1, 40), player + new Vector3(-60, 5, 120)));
        var sim = new TrafficSimulation(Lanes, new RandomSource(7), 80, 8) { Wanted = 80 };
        sim.Fill(around);
        for (var step = 0; step < 50 * 30; step++)
        {
            var spawnedBefore = sim.Spawned;
            // A slot that was empty before the step and is active after it holds a car that has
            // just appeared, and only then is its place judged. A car already on the road may
            // drive into sight or into the zone.
            var before = new bool[sim.Capacity];
            for (var i = 0; i < before.Length; i++)
            {
                before[i] = sim.Cars[i].Active;
            }
            sim.Step(0.02f, around);
            around.Player += new Vector3(0.04f, 0, -0.04f);
            for (var i = 0; i < before.Length; i++)
            {
                ref var car = ref sim.Cars[i];
                if (!car.Active || (before[i] && sim.Spawned == spawnedBefore))
                {
                    continue;
                }
                if (!before[i])
                {
                    AssertFairPlace(car.Position, around);
                }
            }
        }
        Assert.True(sim.ActiveCount > 40, $"only {sim.ActiveCount} cars");
        // More spawns than cars now on the road means that some left and others came, which gives
        // the loop above appearances to judge.
        Assert.True(sim.Spawned > sim.ActiveCount, "no car came after the first ones");
    }

    private static void AssertFairPlace(Vector3 p, Around around)
    {
        Assert.False(around.InSight(p), $"a car appeared in sight at {p}");
        Assert.False(around.KeptClear(p), $"a car appeared in a zone kept clear at {p}");
        Assert.True(Vector3.Distance(p, around.Player) >= TrafficSimulation.NearestSpawn, $"a car appeared {Vector3.Distance(p, around.Player)} m from the player");
    }
}

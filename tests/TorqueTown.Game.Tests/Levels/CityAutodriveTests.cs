/*
 * Lets the level autodrive play the city and judges the outcome from the saved preferences, the
 * end screens and the log. The tests seed the store through CityWorld, which turns the autodrive
 * on only on request, then step frames until the end screen shows or a frame budget runs out. One
 * test starts no world at all and checks the level plans themselves as routes on the street grid.
 * A second class watches a level in progress for logged errors.
 */
using TorqueTown.Game.City.Traffic;
using System.Numerics;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content;
using TorqueTown.Game.Progress;
using Xunit.Abstractions;

namespace TorqueTown.Game.Tests.Levels;

public class CityAutodriveTests(ITestOutputHelper output)
{
    [Fact]
    public void The_autodrive_drives_level_0_from_the_start_to_a_rated_finish()
    {
        using var w = new CityWorld(s =>
        {
            s.SetInt(PrefKeys.CurrentSelectedLevel, 0);
            s.SetInt(PrefKeys.Money, 100);
        }, autodrive: true);
        Assert.True(w.Scene.FindFirst<LevelAutodrive>()!.Enabled);
        // Sixty frames make one second, so the budget is 180 * 60 = 10,800 frames, the full three
        // minutes of a level.
        Assert.True(w.StepUntil(() => w.End.endScreen!.ActiveSelf, 180 * 60));
        var stars = w.Store.GetInt(PrefKeys.LevelStars(0));
        Assert.InRange(stars, 1, 3);
        // A star pays 2000 on top of the seeded 100, so a three-star drive leaves 6100.
        Assert.Equal(100 + stars * 2000, w.Store.GetInt(PrefKeys.Money));
        Assert.Equal(1, w.Store.GetInt(PrefKeys.LevelLocked(1)));
        // The controller's index counts the checkpoints passed, so after the last one it equals
        // the array length.
        Assert.Equal(w.Controller(0).checkpoints.Length, w.Controller(0).current);
        Assert.False(w.End.failScreen!.ActiveSelf);
    }

    [Fact]
    public void Without_the_switch_the_autodrive_stays_off()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.CurrentSelectedLevel, 0));
        // The component exists in the scene either way; only its Enabled state depends on the
        // switch.
        Assert.False(w.Scene.Find(CityLevels.AutodriveName)!.RequireComponent<LevelAutodrive>().Enabled);
        w.Seconds(2f);
        Assert.True(w.Car!.SpeedKmh < 1f);
    }

    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < CityLevels.Plans.Length; i++)
        {
            data.Add(i);
        }
        return data;
    }

    /// <summary>
    /// Pairs each level index with both densities, empty streets first, so the number of cases is
    /// twice the number of plans.
    /// </summary>
    public static TheoryData<int, TrafficDensity> AllLevelsWithTraffic()
    {
        var data = new TheoryData<int, TrafficDensity>();
        foreach (var density in new[] { TrafficDensity.Off, TrafficDensity.Normal })
        {
            for (var i = 0; i < CityLevels.Plans.Length; i++)
            {
                data.Add(i, density);
            }
        }
        return data;
    }

    /// <summary>
    /// Every level can be finished: on empty streets the autodrive drives each one cleanly to its end
    /// and earns three stars, since each three-star time is such a drive plus three seconds; among
    /// the normal traffic (the same cars every time, from the seeded random source) it still finishes
    /// each one within the limit, with at least one star.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLevelsWithTraffic))]
    public void Every_level_is_driven_by_the_autodrive_to_its_end_well_within_the_limit(int level, TrafficDensity traffic)
    {
        using var w = new CityWorld(s =>
        {
            s.SetInt(PrefKeys.CurrentSelectedLevel, level);
            s.SetInt(PrefKeys.TrafficDensity, (int)traffic);
        }, autodrive: true);
        // Stops ten seconds short of the three-minute limit, so a drive that only just beats the
        // clock does not pass.
        var finished = w.StepUntil(() => w.End.endScreen!.ActiveSelf, 170 * 60);
        var used = w.End.LastFinishMs / 1000.0;
        // Written before the assertions, so the figures are there for a failed drive too.
        output.WriteLine($"level {level}, traffic {traffic}: used {used:0.000} s, stars {w.End.LastStars}, three-star time {w.End.LevelsTimes[level]}, collisions {w.Car!.CollisionCount}");
        Assert.True(finished, $"level {level} not finished within 170 s; the car stands at {w.Car.Position}");
        Assert.False(w.End.failScreen!.ActiveSelf);
        if (traffic == TrafficDensity.Off)
        {
            Assert.Equal(3, w.End.LastStars);
            // Strictly below: a finish at exactly the three-star time already rates two stars.
            Assert.True(used < w.End.LevelsTimes[level], $"level {level}: {used} s used, three stars below {w.End.LevelsTimes[level]} s");
        }
        else
        {
            Assert.InRange(w.End.LastStars, 1, 3);
        }
    }

    [Fact]
    public void Every_level_has_a_route_of_its_own_along_the_inner_streets()
    {
        var routes = new HashSet<string>();
        for (var l = 0; l < CityLevels.Count; l++)
        {
            var plan = CityLevels.Plans[l];
            // The start goes in front of the checkpoints so that the leg from the start to the
            // first checkpoint is checked like the others.
            var points = new List<(int I, int J)> { (plan.StartI, plan.StartJ) };
            points.AddRange(plan.Points);
            // HashSet.Add returns false for a text it already holds, which is how two levels with
            // the same start and points are caught.
            Assert.True(routes.Add(string.Join(" ", points)), $"level {l} drives the route of another level");
            Assert.All(points, p => Assert.True(p.I is >= 1 and <= OpenCityScene.Blocks - 1 && p.J is >= 1 and <= OpenCityScene.Blocks - 1, $"level {l}: {p} is not on an inner street"));
            for (var k = 1; k < points.Count; k++)
            {
                var (a, b) = (points[k - 1], points[k]);
                // True when exactly one coordinate stays the same. From (2, 3) to (2, 5) passes;
                // (2, 3) to (3, 5) changes both and fails, and a repeated point changes neither
                // and fails as well.
                Assert.True((a.I == b.I) != (a.J == b.J), $"level {l}: the leg {a} to {b} is not one straight street");
            }
            // The car starts facing its first checkpoint.
            var (di, dj) = (plan.Points[0].I - plan.StartI, plan.Points[0].J - plan.StartJ);
            // J falls towards the north and rises towards the south. The first leg was just shown
            // to be straight, so one of di and dj is zero and the last case can only be west.
            var facing = dj < 0 ? CityLevels.Heading.North : dj > 0 ? CityLevels.Heading.South : di > 0 ? CityLevels.Heading.East : CityLevels.Heading.West;
            Assert.Equal(facing, plan.Facing);
            // The upper bound keeps the whole two-star band inside the limit: 180 - 30 allows at
            // most 150 seconds.
            Assert.InRange(plan.ThreeStarTime, 20, StartLevel.TimeLimit - LevelEnd.TwoStarBand);
        }
    }

    [Fact]
    public void In_free_roam_the_autodrive_cruises_the_streets()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.FreeRoam, 1), autodrive: true);
        var travelled = 0f;
        var last = w.Car!.Position;
        for (var i = 0; i < 60 * 60; i++)
        {
            w.Step();
            // Adds up the movement of each frame over one minute, because a car that circles a
            // block may end close to where it began.
            travelled += Vector3.Distance(last, w.Car.Position);
            last = w.Car.Position;
        }
        output.WriteLine($"travelled {travelled:0} m, collisions {w.Car.CollisionCount}");
        Assert.True(travelled > 400f, $"travelled {travelled} m");
    }
}

/// <summary>
/// Runs level 1 under the autodrive and fails on an error entry in the log. The allocation figure
/// is printed for the reader and decides nothing.
/// </summary>
public class CitySteadyStateTests(ITestOutputHelper output)
{
    [Fact]
    public void A_level_in_progress_runs_without_errors()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.CurrentSelectedLevel, 1), autodrive: true);
        w.Seconds(8f);
        // Counting starts after eight seconds of play, which leaves the allocations of loading and
        // starting the level out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(300);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"allocated {bytes} bytes in 300 frames");
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == TorqueTown.Platform.Core.LogLevel.Error);
    }
}

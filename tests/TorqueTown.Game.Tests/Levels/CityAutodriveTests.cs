using System.Numerics;
using TorqueTown.Game.Content;
using TorqueTown.Game.Levels;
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
        Assert.True(w.StepUntil(() => w.End.endScreen!.ActiveSelf, 180 * 60));
        var stars = w.Store.GetInt(PrefKeys.LevelStars(0));
        Assert.InRange(stars, 1, 3);
        Assert.Equal(100 + stars * 2000, w.Store.GetInt(PrefKeys.Money));
        Assert.Equal(1, w.Store.GetInt(PrefKeys.LevelLocked(1)));
        Assert.Equal(w.Controller(0).checkpoints.Length, w.Controller(0).current);
        Assert.False(w.End.failScreen!.ActiveSelf);
    }

    [Fact]
    public void Without_the_switch_the_autodrive_stays_off()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.CurrentSelectedLevel, 0));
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

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_is_driven_by_the_autodrive_to_its_end_well_within_the_limit(int level)
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.CurrentSelectedLevel, level), autodrive: true);
        var finished = w.StepUntil(() => w.End.endScreen!.ActiveSelf, 150 * 60);
        var used = 180 - w.Start.GetTime();
        output.WriteLine($"level {level}: used {used} s, stars {w.End.LastStars}, three-star time {w.End.LevelsTimes[level]}, collisions {w.Car!.CollisionCount}");
        Assert.True(finished, $"level {level} not finished within 150 s; the car stands at {w.Car.Position}");
        Assert.True(w.End.LastStars >= 1);
        Assert.False(w.End.failScreen!.ActiveSelf);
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
            travelled += Vector3.Distance(last, w.Car.Position);
            last = w.Car.Position;
        }
        output.WriteLine($"travelled {travelled:0} m, collisions {w.Car.CollisionCount}");
        Assert.True(travelled > 400f, $"travelled {travelled} m");
    }
}

public class CitySteadyStateTests(ITestOutputHelper output)
{
    [Fact]
    public void A_level_in_progress_runs_without_errors()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.CurrentSelectedLevel, 1), autodrive: true);
        w.Seconds(8f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(300);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"allocated {bytes} bytes in 300 frames");
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == TorqueTown.Platform.Core.LogLevel.Error);
    }
}

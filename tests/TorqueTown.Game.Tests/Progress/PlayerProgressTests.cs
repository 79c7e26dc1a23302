/*
 * Checks the progress object that each engine owns: wallet, car stages, cars, wheels, levels and
 * daily reward, all kept in one preferences store. The tests seed the store, act through
 * engine.Progress, then compare stored values and the recorded list of writes, whose keys and
 * order are part of what is promised. Changes are also announced through the Changed event, which
 * is stricter than the write list: writing an equal value again is recorded but not announced. The
 * last test pins the full sequence of a first run.
 */
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Progress;

public class PlayerProgressTests
{
    /// <summary>
    /// The exact key of each stage kind for car 7. Players' saves hold these strings, so a changed
    /// key would make bought stages read as 0.
    /// </summary>
    public static TheoryData<StageKind, string> StageKeys => new()
    {
        { StageKind.Speed, "speed_stage_car_7" },
        { StageKind.Acceleration, "acceleration_stage_car_7" },
        { StageKind.Handling, "handling_stage_car_7" },
        { StageKind.Braking, "braking_stage_car_7" },
        { StageKind.Nitro, "nitro_stage_car_7" },
    };

    [Fact]
    public void Reaching_the_progress_from_the_engine_allocates_nothing_once_it_is_made()
    {
        using var w = new TestWorld();
        // This first read builds the progress before the measuring starts, so that only the
        // repeated reads are counted.
        var money = w.Engine.Progress.Wallet.Money;

        var bytes = SteadyAllocation.Bytes(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                money += w.Engine.Progress.Wallet.Money;
            }
        });

        Assert.Equal(0, bytes);
    }

    [Theory]
    [MemberData(nameof(StageKeys))]
    public void Each_stage_is_read_and_written_under_its_own_key(StageKind kind, string key)
    {
        using var w = new TestWorld(store: s => s.SetInt(key, 3));
        var stages = w.Engine.Progress.Stages;
        Assert.Equal(3, stages.Get(7, kind));
        Assert.Equal(0, stages.Get(8, kind));
        // With a single key seeded, the other kinds must still read 0; two kinds sharing a key
        // would show up here.
        foreach (var other in Enum.GetValues<StageKind>())
        {
            Assert.Equal(other == kind ? 3 : 0, stages.Get(7, other));
        }

        stages.Set(7, kind, 4);
        Assert.Equal(4, w.Store.GetInt(key));
        // One Set makes one write, under this key and no other.
        Assert.Equal(key, Assert.Single(w.Writes));
    }

    /// <summary>
    /// A purchase needs money of at least the price and a stage below the maximum. 400 for a price
    /// of 400 is enough and leaves 0, while 399 is not. Stage 5 of 5 is refused, and so is a stage
    /// 6 already past the maximum, which is left as it is and not lowered.
    /// </summary>
    [Theory]
    // money, stage, price, max stage -> bought, stage after, money after
    [InlineData(1000, 0, 400, 5, true, 1, 600)]
    [InlineData(400, 2, 400, 5, true, 3, 0)]
    [InlineData(399, 2, 400, 5, false, 2, 399)]
    [InlineData(5000, 5, 400, 5, false, 5, 5000)]
    [InlineData(5000, 6, 400, 5, false, 6, 5000)]
    [InlineData(0, 0, 0, 1, true, 1, 0)]
    public void A_stage_is_bought_from_the_wallet_one_step_at_a_time(int money, int stage, int price, int max, bool bought, int stageAfter, int moneyAfter)
    {
        using var w = new TestWorld(store: s =>
        {
            s.SetInt("money", money);
            s.SetInt("nitro_stage_car_2", stage);
        });
        var progress = w.Engine.Progress;
        Assert.Equal(bought, progress.Stages.Buy(2, StageKind.Nitro, price, max));
        Assert.Equal(stageAfter, w.Store.GetInt("nitro_stage_car_2"));
        Assert.Equal(moneyAfter, w.Store.GetInt("money"));
        // The price is paid before the stage is raised, and a refused purchase writes nothing.
        Assert.Equal(bought ? new[] { "money", "nitro_stage_car_2" } : [], w.Writes);
    }

    [Fact]
    public void Every_writer_adds_to_the_newest_sum()
    {
        using var w = new TestWorld(store: s => s.SetInt("money", 1000));
        var wallet = w.Engine.Progress.Wallet;
        // Written behind the wallet's back. The sums then run 9999 + 100 = 10099, less 99 is
        // 10000, the 10001 is refused, and the daily 500 makes 10500.
        w.Store.SetInt("money", 9999);
        Assert.Equal(10099, wallet.Add(100));
        Assert.True(wallet.TrySpend(99));
        Assert.False(wallet.TrySpend(10001));
        w.Engine.Progress.Daily.Claim(500, TestWorld.DefaultNow);
        Assert.Equal(10500, w.Store.GetInt("money"));
    }

    [Fact]
    public void Changes_are_told_once_each_and_only_when_the_save_changes()
    {
        using var w = new TestWorld(store: s => s.SetInt("money", 50));
        var progress = w.Engine.Progress;
        var told = new List<ProgressChange>();
        progress.Changed += told.Add;

        // Adding 0 writes the same 50 again, so nothing is told. Selecting car 0 is told although
        // 0 is also what a missing number reads as, because the key was not in the save before.
        progress.Wallet.Add(0);
        progress.Cars.Select(0);
        progress.Wallet.Add(25);
        progress.Wheels.Install(3, 12);
        progress.Levels.SetStars(4, 2);
        progress.Cars.SetPaint(1, new Color(1f, 0f, 0f, 1f));
        // The same paint a second time is written again but not told.
        progress.Cars.SetPaint(1, new Color(1f, 0f, 0f, 1f));

        // The last value is the car or level concerned, -1 for money. For wheels it is the car 3,
        // not the wheel set 12.
        Assert.Equal(
            [
                new ProgressChange(ProgressPart.Cars, "selected_car_id", 0),
                new ProgressChange(ProgressPart.Money, "money", -1),
                new ProgressChange(ProgressPart.Wheels, "selected_wheels_for_car_3", 3),
                new ProgressChange(ProgressPart.Levels, "level_stars_4", 4),
                new ProgressChange(ProgressPart.Paint, "pait_car_1", 1),
            ],
            told);
        // The save's writes keep their order, repeated ones included.
        Assert.Equal(["money", "selected_car_id", "money", "selected_wheels_for_car_3", "level_stars_4", "pait_car_1", "pait_car_1"], w.Writes);
    }

    [Fact]
    public void Two_games_in_one_process_keep_their_own_progress()
    {
        using var a = new TestWorld(store: s => s.SetInt("money", 1));
        using var b = new TestWorld(store: s => s.SetInt("money", 2));
        // The progress is made once per engine and kept there. A shared static one would let the
        // 10 added to the first game reach the second.
        Assert.Same(a.Engine.Progress, a.Engine.Progress);
        Assert.NotSame(a.Engine.Progress, b.Engine.Progress);
        a.Engine.Progress.Wallet.Add(10);
        Assert.Equal(11, a.Store.GetInt("money"));
        Assert.Equal(2, b.Store.GetInt("money"));
    }

    [Fact]
    public void The_first_run_fills_the_save_in_its_order()
    {
        using var w = new TestWorld();
        var progress = w.Engine.Progress;
        Assert.False(progress.IsSetUp);
        var paints = 0;
        // The paint source counts its calls and puts the count in the red channel, so call n gives
        // n / 100. Car 49 is painted by call 50, which is why its red is 0.5 below.
        progress.SetUpFirstRun(TestWorld.DefaultNow, () => new Color(++paints / 100f, 0f, 0f, 1f));
        Assert.True(progress.IsSetUp);
        Assert.Equal(50, paints);

        var expected = new List<string> { "money", "first_time_init", "selected_car_id", "graphics_quality", "pait_car_0" };
        // Car 0 gets only a paint: it has no bought or stage keys, yet it counts as owned below.
        // The other 49 cars get seven keys each, in this order.
        for (var i = 1; i < 50; i++)
        {
            expected.AddRange([$"bought_car_{i}", $"pait_car_{i}", $"speed_stage_car_{i}", $"acceleration_stage_car_{i}",
                $"handling_stage_car_{i}", $"braking_stage_car_{i}", $"nitro_stage_car_{i}"]);
        }
        expected.AddRange(["car_set_0", "current_day_reward", "last_rewarded", "level_locked_0"]);
        Assert.Equal(expected, w.Writes);
        Assert.Equal(10000, progress.Wallet.Money);
        Assert.True(progress.Cars.IsOwned(0));
        Assert.True(progress.Cars.IsLocked(49));
        Assert.Equal(0.5f, progress.Cars.Paint(49).R, 5);
        Assert.True(progress.Levels.IsOpen(0));
        Assert.Equal(-1, progress.Daily.LastDay);
        // Right after the first run the first daily reward is due at once, with no day claimed
        // yet.
        Assert.Equal(TestWorld.DefaultNow, progress.Daily.NextRewardDue(TestWorld.DefaultNow));
        Assert.Equal(PreferenceKind.Text, w.Store.Snapshot().Single(p => p.Key == "last_rewarded").Value.Kind);
    }
}

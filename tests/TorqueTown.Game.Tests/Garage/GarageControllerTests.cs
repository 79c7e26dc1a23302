using System.Globalization;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Tests.Garage;

public class GarageControllerTests
{
    private static readonly int[] Prices = { 0, 2500, 4000, 12000 };

    [Fact]
    public void The_first_start_initialises_the_store_and_shows_car_0_owned()
    {
        using var w = new GarageWorld(Prices);
        var s = w.Store;
        Assert.Equal(10000, s.GetInt("money"));
        Assert.Equal(1, s.GetInt("first_time_init"));
        Assert.Equal(0, s.GetInt("selected_car_id"));
        Assert.Equal(2, s.GetInt("graphics_quality"));
        Assert.Equal(2, w.Engine.Quality.CurrentIndex);
        Assert.False(s.TryGet("bought_car_0", out _));
        Assert.All(Enumerable.Range(1, 49), i => Assert.Equal(1, s.GetInt("bought_car_" + i)));
        Assert.False(s.TryGet("bought_car_50", out _));
        Assert.All(Enumerable.Range(0, 50), i =>
        {
            var paint = ColorEntry.LoadColor(s, w.Log, "pait_car_" + i);
            Assert.Equal(1f, paint.A);
            Assert.InRange(paint.R, 0f, 1f);
        });
        Assert.Equal(1, s.GetInt("level_locked_0"));
        Assert.False(s.TryGet("level_locked_1", out _));
        Assert.Equal(-1, s.GetInt("current_day_reward"));
        Assert.Equal(new DateTime(2026, 12, 22, 10, 0, 0).ToString(CultureInfo.CurrentCulture), s.GetString("last_rewarded"));
        Assert.DoesNotContain(s.Snapshot(), kv => kv.Key.StartsWith("wheel_set_", StringComparison.Ordinal) || kv.Key == "free_roam");

        Assert.Equal("car0", w.CarOnStand);
        Assert.False(w.BuyPanel.ActiveSelf);
        Assert.Equal("10000", w.MoneyLabel);
        Assert.False(w.Ui.dailyBonus!.ActiveSelf);
        Assert.True(w.Ui.termAndGdprModal!.ActiveSelf);
        Assert.True(w.Engine.Ads.IsInitialized);
    }

    [Fact]
    public void The_first_run_writes_its_keys_in_order()
    {
        using var w = new GarageWorld(Prices, store => { });
        var keys = w.Writes.Where(k => !k.StartsWith("ads.", StringComparison.Ordinal)).ToList();
        var expected = new List<string> { "money", "first_time_init", "selected_car_id", "graphics_quality", "pait_car_0" };
        for (var i = 1; i < 50; i++)
        {
            expected.AddRange(new[]
            {
                "bought_car_" + i, "pait_car_" + i, "speed_stage_car_" + i, "acceleration_stage_car_" + i,
                "handling_stage_car_" + i, "braking_stage_car_" + i, "nitro_stage_car_" + i,
            });
        }
        expected.AddRange(new[] { "car_set_0", "current_day_reward", "last_rewarded", "level_locked_0" });
        // After the initialisation the garage selects the owned car on the stand.
        expected.Add("selected_car_id");
        Assert.Equal(expected, keys);
    }

    [Fact]
    public void A_later_start_applies_the_quality_and_opens_a_due_daily_bonus()
    {
        using var w = new GarageWorld(Prices, s =>
        {
            s.SetInt("first_time_init", 1);
            s.SetInt("graphics_quality", 1);
            s.SetInt("money", 300);
            s.SetString("last_rewarded", new DateTime(2026, 12, 21, 9, 0, 0).ToString(CultureInfo.GetCultureInfo("en-US")));
        });
        Assert.Equal(1, w.Engine.Quality.CurrentIndex);
        Assert.True(w.Ui.dailyBonus!.ActiveSelf);
        Assert.Equal(300, w.Store.GetInt("money"));
    }

    public static TheoryData<string, bool> LastRewardedTexts => new()
    {
        { "12/22/2026 10:00:01 AM", false },
        { "12/22/2026 10:00:00 AM", true },
        { "12/23/2026 2:00:00 PM", false },
        { "12/31/9999 11:59:59 PM", false },
        { "12/30/9999 11:59:59 PM", false },
        { "1/1/0001 12:00:00 AM", true },
        { "not a date", true },
        { "", true },
        { "   ", true },
        { new string('9', 1_000_000), true },
        { "12/22/2026 10:00:00 AM" + new string(' ', 100), true },
    };

    /// <summary>Whatever the text, the garage starts whole: the car on the stand, the buy panel as the car's lock says, the money shown.</summary>
    [Theory]
    [MemberData(nameof(LastRewardedTexts))]
    public void The_daily_check_opens_the_panel_only_when_the_reward_is_due_and_no_text_breaks_the_start(string lastRewarded, bool opens)
    {
        using var w = new GarageWorld(Prices, s =>
        {
            s.SetInt("first_time_init", 1);
            s.SetInt("money", 4321);
            s.SetString("last_rewarded", lastRewarded);
        });
        Assert.Equal(opens, w.Ui.dailyBonus!.ActiveSelf);
        Assert.Equal("car0", w.CarOnStand);
        Assert.False(w.BuyPanel.ActiveSelf);
        Assert.Equal("4321", w.MoneyLabel);
        Assert.All(w.Log.Entries, e => Assert.True(e.Message.Length < 400, $"a log line of {e.Message.Length} characters"));
    }

    /// <summary>
    /// A claim time written under one culture and read under another (the device's language changed):
    /// read sensibly, not as a date centuries away (a Buddhist-era year) and not as unreadable text.
    /// The clock reads 2026-12-23 10:00.
    /// </summary>
    [Theory]
    [InlineData("th-TH", 30, "en-GB", true)]
    [InlineData("th-TH", 30, "de-DE", true)]
    [InlineData("th-TH", 5, "en-GB", false)]
    [InlineData("th-TH", 30, "th-TH", true)]
    [InlineData("en-GB", 30, "th-TH", true)]
    [InlineData("en-GB", 5, "th-TH", false)]
    [InlineData("de-DE", 5, "en-US", false)]
    [InlineData("de-DE", 30, "en-US", true)]
    [InlineData("en-US", 5, "de-DE", false)]
    [InlineData("ja-JP", 5, "en-US", false)]
    [InlineData("fa-IR", 5, "en-GB", false)]
    [InlineData("ar-SA", 5, "en-US", false)]
    [InlineData("en-US", 30, "ar-SA", true)]
    public void A_claim_time_written_under_another_culture_is_read_sensibly(string writtenUnder, int hoursAgo, string readUnder, bool opens)
    {
        var claimed = new DateTime(2026, 12, 23, 10, 0, 0).AddHours(-hoursAgo);
        using var w = new GarageWorld(Prices, s =>
        {
            s.SetInt("first_time_init", 1);
            s.SetString("last_rewarded", LastRewarded.Format(claimed, CultureInfo.GetCultureInfo(writtenUnder)));
        }, culture: readUnder);
        Assert.Equal(opens, w.Ui.dailyBonus!.ActiveSelf);
        Assert.False(w.Log.Contains(LogLevel.Warning, "cannot be read"), string.Join("\n", w.Log.Entries));
        Assert.True(LastRewarded.TryRead(w.Store.GetString("last_rewarded"), CultureInfo.CurrentCulture, w.Clock.Now, out var read, out _));
        Assert.Equal(claimed, read);
    }

    [Fact]
    public void Browsing_wraps_and_a_locked_car_shows_its_price_and_keeps_the_selection()
    {
        using var w = new GarageWorld(Prices);
        var g = w.Garage;

        g.NextCar();
        w.Step();
        Assert.Equal("car1", w.CarOnStand);
        Assert.True(w.BuyPanel.ActiveSelf);
        Assert.Equal("2500", w.PriceLabel);
        Assert.Equal(0, w.Store.GetInt("selected_car_id"));

        g.PreviousCar();
        g.PreviousCar();
        w.Step();
        Assert.Equal(3, g.current_car_id);
        Assert.Equal("car3", w.CarOnStand);
        Assert.Equal("12000", w.PriceLabel);

        g.NextCar();
        w.Step();
        Assert.Equal(0, g.current_car_id);
        Assert.False(w.BuyPanel.ActiveSelf);
        Assert.Single(w.Scene.FindAllWithTag(GarageController.CarInstanceTag));
    }

    [Fact]
    public void Showing_the_car_already_on_the_stand_changes_nothing()
    {
        using var w = new GarageWorld(Prices);
        var before = w.Garage.current_car;
        var writes = w.Writes.Count;
        w.Garage.SetCar(0);
        w.Step();
        Assert.Same(before, w.Garage.current_car);
        Assert.False(before!.IsDestroyed);
        Assert.Equal(writes, w.Writes.Count);
    }

    [Fact]
    public void Buying_owns_and_selects_the_car_and_exact_money_leaves_zero()
    {
        using var w = new GarageWorld(new[] { 0, 10000 });
        w.Garage.NextCar();
        w.Garage.BuyCar();
        w.Step();
        Assert.Equal(0, w.Store.GetInt("bought_car_1"));
        Assert.Equal(1, w.Store.GetInt("selected_car_id"));
        Assert.Equal(0, w.Store.GetInt("money"));
        Assert.Equal("0", w.MoneyLabel);
        Assert.False(w.BuyPanel.ActiveSelf);
        Assert.False(w.NoMoney.ActiveSelf);

        // Back and forth: the bought car now shows as owned.
        w.Garage.PreviousCar();
        w.Garage.NextCar();
        Assert.False(w.BuyPanel.ActiveSelf);
    }

    [Fact]
    public void Two_refused_purchases_show_and_then_hide_the_no_money_notice()
    {
        using var w = new GarageWorld(Prices);
        w.Garage.SetCar(3);
        var writes = w.Writes.Count;
        w.Garage.BuyCar();
        Assert.True(w.NoMoney.ActiveSelf);
        Assert.True(w.BuyPanel.ActiveSelf);
        w.Garage.BuyCar();
        Assert.False(w.NoMoney.ActiveSelf);
        Assert.Equal(writes, w.Writes.Count);
        Assert.Equal(1, w.Store.GetInt("bought_car_3"));
        Assert.Equal(10000, w.Store.GetInt("money"));
    }

    [Fact]
    public void A_relocked_car_shows_its_buy_panel_again()
    {
        using var w = new GarageWorld(Prices, s =>
        {
            s.SetInt("first_time_init", 1);
            s.SetInt("selected_car_id", 2);
            s.SetInt("bought_car_2", 1);
            s.SetString("last_rewarded", DateTime.Now.AddYears(1).ToString(CultureInfo.GetCultureInfo("en-US")));
        });
        Assert.Equal("car2", w.CarOnStand);
        Assert.True(w.BuyPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_stored_car_outside_the_catalogue_shows_car_0_with_a_warning(int stored)
    {
        using var w = new GarageWorld(Prices, s =>
        {
            s.SetInt("first_time_init", 1);
            s.SetInt("selected_car_id", stored);
        });
        Assert.Equal("car0", w.CarOnStand);
        Assert.Equal(0, w.Garage.current_car_id);
        Assert.True(w.Log.Contains(LogLevel.Warning, "not in the catalogue"));
    }

    [Fact]
    public void An_empty_catalogue_logs_an_error_and_leaves_the_stand_empty()
    {
        using var w = new GarageWorld(Array.Empty<int>());
        Assert.Null(w.CarOnStand);
        Assert.False(w.BuyPanel.ActiveSelf);
        Assert.True(w.Log.Contains(LogLevel.Error, "catalogue is empty"));
        w.Garage.NextCar();
        w.Garage.PreviousCar();
        w.Step();
    }

    [Fact]
    public void Leaving_the_garage_counts_every_request_and_loads_the_target()
    {
        using var w = new GarageWorld(Prices);
        w.Garage.load_scene("OpenCity");
        Assert.Equal(1, w.Store.GetInt("number_of_join"));
        w.Step(3);
        Assert.Equal("OpenCity", w.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Wheel_purchases_are_charged_through_the_money_component()
    {
        using var w = new GarageWorld(Prices);
        Assert.True(w.Garage.TryBuyWheels(5000));
        Assert.Equal(5000, w.Store.GetInt("money"));
        Assert.False(w.Garage.TryBuyWheels(5001));
        Assert.True(w.NoMoney.ActiveSelf);
        w.Garage.SetPlayerMode("race");
        Assert.Equal("race", w.Store.GetString("player_mode"));
    }
}

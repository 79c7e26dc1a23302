/*
 * Checks the garage from its start through browsing, buying and leaving, by comparing what the
 * player sees with what the preferences store holds. A TestGarage takes its clock, culture and
 * store contents before the garage starts, so a test sets up a saved game through the store
 * callback and then presses buttons or calls the controller. The results are read back from the
 * stand, the buy panel, the labels, the log and the list of store writes. A stored bought_car_N of
 * 1 means the car is still locked and 0 means it is owned, while car 0 gets no such key. A store
 * without first_time_init goes through the first-run initialisation, which several tests rely on
 * for their starting money.
 */
using System.Globalization;
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Garage;

/// <summary>The garage controller in the game's own garage: the first start, the daily check, browsing, buying and leaving.</summary>
public class GarageControllerTests
{
    /// <summary>The clock of the daily checks below: 2026-12-23 10:00.</summary>
    private static readonly DateTime Now = TestWorld.DefaultNow;

    /// <summary>
    /// Formatted with the invariant culture, so the price label is expected as plain digits
    /// whatever culture the test runs under.
    /// </summary>
    private static string PriceOf(int car) => CarCatalogue.Designs[car].Price.ToString(CultureInfo.InvariantCulture);

    private static string NameOf(int car) => CarCatalogue.Designs[car].TemplateName;

    /// <summary>A game played before (its day's reward not yet due): <paramref name="money"/> to spend, the cars of <paramref name="forSale"/> locked.</summary>
    private static Action<PreferencesStore> PlayedBefore(int money, params int[] forSale) => s =>
    {
        // Marks the first run as done, so the start keeps the money and locks written here instead
        // of initialising them.
        s.SetInt(PrefKeys.FirstTimeInit, 1);
        s.SetInt(PrefKeys.Money, money);
        // The claim lies one hour before TestGarage.Noon, well inside the day that must pass. It
        // is written under the current culture, the one the garage reads it with.
        s.SetString(PrefKeys.LastRewarded, LastRewarded.Format(TestGarage.Noon.AddHours(-1), CultureInfo.CurrentCulture));
        foreach (var car in forSale)
        {
            // 1 locks the car despite the key's name; a purchase later overwrites it with 0.
            s.SetInt(PrefKeys.BoughtCar(car), 1);
        }
    };

    /// <summary>
    /// Starts on an empty store and checks the values the initialisation leaves, then what the
    /// garage shows from them.
    /// </summary>
    [Fact]
    public void The_first_start_initialises_the_store_and_shows_car_0_owned()
    {
        using var w = new TestGarage(now: Now);
        var s = w.Store;
        Assert.Equal(ProgressGuard.FirstRunMoney, s.GetInt("money"));
        Assert.Equal(1, s.GetInt("first_time_init"));
        Assert.Equal(0, s.GetInt("selected_car_id"));
        Assert.Equal(2, s.GetInt("graphics_quality"));
        Assert.Equal(2, w.Engine.Quality.CurrentIndex);
        Assert.False(s.TryGet("bought_car_0", out _));
        // Range takes a start and a count, so this covers cars 1 to 49. Together with the two
        // absence checks it fixes the slots at 50, with car 0 owned by having no key at all.
        Assert.All(Enumerable.Range(1, 49), i => Assert.Equal(1, s.GetInt("bought_car_" + i)));
        Assert.False(s.TryGet("bought_car_50", out _));
        Assert.All(Enumerable.Range(0, 50), i =>
        {
            // No particular colour is expected, only an opaque one with its red in range, for each
            // of the 50 slots.
            var paint = ColorEntry.LoadColor(s, w.Log, "pait_car_" + i);
            Assert.Equal(1f, paint.A);
            Assert.InRange(paint.R, 0f, 1f);
        });
        Assert.Equal(1, s.GetInt("level_locked_0"));
        Assert.False(s.TryGet("level_locked_1", out _));
        Assert.Equal(-1, s.GetInt("current_day_reward"));
        // The stored time is exactly 24 hours before the clock. A later start would count that as
        // due, yet the daily panel must stay closed on this first one, where the terms notice is
        // shown.
        Assert.Equal(new DateTime(2026, 12, 22, 10, 0, 0).ToString(CultureInfo.CurrentCulture), s.GetString("last_rewarded"));
        Assert.DoesNotContain(s.Snapshot(), kv => kv.Key.StartsWith("wheel_set_", StringComparison.Ordinal) || kv.Key == "free_roam");

        Assert.Equal(NameOf(0), w.CarOnStand?.Name);
        Assert.False(w.BuyPanel.ActiveSelf);
        Assert.Equal(s.GetInt("money").ToString(CultureInfo.InvariantCulture), w.MoneyLabel);
        Assert.False(w.Ui.dailyBonus!.ActiveSelf);
        Assert.True(w.Ui.termAndGdprModal!.ActiveSelf);
        Assert.True(w.Engine.Ads.IsInitialized);
    }

    /// <summary>
    /// Pins the exact sequence of store writes, so a reordered, added or dropped key in the
    /// initialisation fails here even when the final values are right.
    /// </summary>
    [Fact]
    public void The_first_run_writes_its_keys_in_order()
    {
        using var w = new TestGarage(now: Now);
        // Keys starting with "ads." are left out, so the expected list covers the game's own keys
        // only.
        var keys = w.Writes.Where(k => !k.StartsWith("ads.", StringComparison.Ordinal)).ToList();
        var expected = new List<string> { "money", "first_time_init", "selected_car_id", "graphics_quality", "pait_car_0" };
        // Car 0 gets only its paint, listed above. Cars 1 to 49 get seven keys each, which makes
        // 343 of the 353 expected writes.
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

    /// <summary>
    /// Uses values that differ from those of a first run, so a start that initialised again would
    /// be noticed: quality 1 instead of 2, and 300 money.
    /// </summary>
    [Fact]
    public void A_later_start_applies_the_quality_and_opens_a_due_daily_bonus()
    {
        using var w = new TestGarage(now: Now, store: s =>
        {
            s.SetInt("first_time_init", 1);
            s.SetInt("graphics_quality", 1);
            s.SetInt("money", 300);
            // 49 hours before the clock, so the reward is due.
            s.SetString("last_rewarded", new DateTime(2026, 12, 21, 9, 0, 0).ToString(CultureInfo.GetCultureInfo("en-US")));
        });
        Assert.Equal(1, w.Engine.Quality.CurrentIndex);
        Assert.True(w.Ui.dailyBonus!.ActiveSelf);
        Assert.Equal(300, w.Store.GetInt("money"));
        Assert.Equal("300", w.MoneyLabel);
    }

    /// <summary>
    /// The edge is exactly 24 hours: 10:00:00 the day before is due, one second later is not. Times
    /// in the future are not due, and text that is no date counts as due. The last second of 9999
    /// is included because adding a day to it would overflow DateTime, while the same second a day
    /// earlier still fits.
    /// </summary>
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
        using var w = new TestGarage(now: Now, store: s =>
        {
            s.SetInt("first_time_init", 1);
            s.SetInt("money", 4321);
            s.SetString("last_rewarded", lastRewarded);
        });
        Assert.Equal(opens, w.Ui.dailyBonus!.ActiveSelf);
        Assert.Equal(NameOf(0), w.CarOnStand?.Name);
        Assert.False(w.BuyPanel.ActiveSelf);
        Assert.Equal("4321", w.MoneyLabel);
        // The case of a million nines must not be copied whole into the log, so each entry has to
        // stay under 400 characters.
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
        // With the clock at 10:00 on the 23rd, 5 hours back is 05:00 the same day and not due; 30
        // hours back is 04:00 on the 22nd and due.
        var claimed = new DateTime(2026, 12, 23, 10, 0, 0).AddHours(-hoursAgo);
        using var w = new TestGarage(now: Now, culture: readUnder, store: s =>
        {
            s.SetInt("first_time_init", 1);
            s.SetString("last_rewarded", LastRewarded.Format(claimed, CultureInfo.GetCultureInfo(writtenUnder)));
        });
        Assert.Equal(opens, w.Ui.dailyBonus!.ActiveSelf);
        // Unreadable text also opens the panel, so the panel alone would not prove that the time
        // was understood. The missing warning and the exact value read back below do.
        Assert.False(w.Log.Contains(LogLevel.Warning, "cannot be read"), string.Join("\n", w.Log.Entries));
        Assert.True(LastRewarded.TryRead(w.Store.GetString("last_rewarded"), CultureInfo.CurrentCulture, w.Clock.Now, out var read, out _));
        Assert.Equal(claimed, read);
    }

    /// <summary>
    /// Walks over both ends of the catalogue by pressing the arrows. Locked cars can be looked at,
    /// but only an owned one is stored as selected.
    /// </summary>
    [Fact]
    public void Browsing_wraps_and_a_locked_car_shows_its_price_and_keeps_the_selection()
    {
        // A first start shows the terms notice, so it is answered before the arrows are pressed.
        using var w = new TestGarage().AgreeToTerms();
        var g = w.Garage;
        var last = CarCatalogue.Designs.Count - 1;

        w.World.Press(BrowseCanvas.RightArrowPath);
        Assert.Equal(NameOf(1), w.CarOnStand?.Name);
        Assert.True(w.BuyPanel.ActiveSelf);
        Assert.Equal(PriceOf(1), w.PriceLabel);
        // Car 1 is on the stand but locked, so the stored selection stays on car 0.
        Assert.Equal(0, w.Store.GetInt("selected_car_id"));

        // From car 1 the first press leads to car 0 and the second wraps round to the last car.
        w.World.Press(BrowseCanvas.LeftArrowPath);
        w.World.Press(BrowseCanvas.LeftArrowPath);
        Assert.Equal(last, g.current_car_id);
        Assert.Equal(NameOf(last), w.CarOnStand?.Name);
        Assert.Equal(PriceOf(last), w.PriceLabel);

        w.World.Press(BrowseCanvas.RightArrowPath);
        Assert.Equal(0, g.current_car_id);
        Assert.False(w.BuyPanel.ActiveSelf);
        // After four changes only one tagged car may be left in the scene, so each car shown has
        // to replace the one before it.
        Assert.Single(w.Scene.FindAllWithTag(GarageController.CarInstanceTag));
    }

    /// <summary>
    /// SetCar with the current id must neither rebuild the car nor write to the store. The step
    /// before the checks gives anything put off to the next frame the chance to show.
    /// </summary>
    [Fact]
    public void Showing_the_car_already_on_the_stand_changes_nothing()
    {
        using var w = new TestGarage();
        var before = w.Garage.current_car;
        var writes = w.Writes.Count;
        w.Garage.SetCar(0);
        w.Step();
        Assert.Same(before, w.Garage.current_car);
        Assert.False(before!.IsDestroyed);
        Assert.Equal(writes, w.Writes.Count);
    }

    /// <summary>
    /// The money equals the price of car 1 exactly, which is the edge of what can be afforded: the
    /// purchase must succeed and leave 0.
    /// </summary>
    [Fact]
    public void Buying_owns_and_selects_the_car_and_exact_money_leaves_zero()
    {
        var price = CarCatalogue.Designs[1].Price;
        using var w = new TestGarage(store: PlayedBefore(price, 1)).AgreeToTerms();
        w.World.Press(BrowseCanvas.RightArrowPath);
        w.World.Press(BrowseCanvas.BuyButtonPath);
        // 0 is the owned state; the key is overwritten, not removed.
        Assert.Equal(0, w.Store.GetInt("bought_car_1"));
        Assert.Equal(1, w.Store.GetInt("selected_car_id"));
        Assert.Equal(0, w.Store.GetInt("money"));
        Assert.False(w.BuyPanel.ActiveSelf);
        Assert.False(w.NoMoney.ActiveSelf);
        // The money counts down to what is left.
        w.World.RunSeconds(1);
        Assert.Equal("0", w.MoneyLabel);

        // Back and forth: the bought car now shows as owned.
        w.World.Press(BrowseCanvas.LeftArrowPath);
        w.World.Press(BrowseCanvas.RightArrowPath);
        Assert.Equal(1, w.Garage.current_car_id);
        Assert.False(w.BuyPanel.ActiveSelf);
    }

    /// <summary>
    /// The no money notice is a toggle: the first refusal opens it and the second closes it.
    /// Neither may touch the money, the lock or any other key.
    /// </summary>
    [Fact]
    public void Two_refused_purchases_show_and_then_hide_the_no_money_notice()
    {
        using var w = new TestGarage();
        // Takes the first car dearer than the first run's money. FindIndex gives -1 when there is
        // none, and the assertion below then stops the test with a message of its own.
        var dear = CarCatalogue.Designs.ToList().FindIndex(d => d.Price > ProgressGuard.FirstRunMoney);
        Assert.True(dear > 0, "every car of the catalogue is within the first run's money");
        w.Garage.SetCar(dear);
        // Counted after SetCar, so only writes made by the two purchases would change the number.
        var writes = w.Writes.Count;
        w.Garage.BuyCar();
        Assert.True(w.NoMoney.ActiveSelf);
        Assert.True(w.BuyPanel.ActiveSelf);
        w.Garage.BuyCar();
        Assert.False(w.NoMoney.ActiveSelf);
        Assert.Equal(writes, w.Writes.Count);
        Assert.Equal(1, w.Store.GetInt(PrefKeys.BoughtCar(dear)));
        Assert.Equal(ProgressGuard.FirstRunMoney, w.Store.GetInt("money"));
    }

    /// <summary>
    /// The stored selection points at car 2 while its lock is set. The start still puts that car on
    /// the stand, but offers it for sale instead of treating it as owned.
    /// </summary>
    [Fact]
    public void A_relocked_car_shows_its_buy_panel_again()
    {
        using var w = new TestGarage(store: s =>
        {
            PlayedBefore(1000, 2)(s);
            s.SetInt("selected_car_id", 2);
        });
        Assert.Equal(NameOf(2), w.CarOnStand?.Name);
        Assert.True(w.BuyPanel.ActiveSelf);
        Assert.Equal(PriceOf(2), w.PriceLabel);
    }

    /// <summary>
    /// The first id past the catalogue's end, the number of stored car slots, and a negative id.
    /// </summary>
    public static TheoryData<int> CarsOutsideTheCatalogue => new() { CarCatalogue.Designs.Count, GarageController.StoredCarSlots, -1 };

    /// <summary>
    /// A bad stored id must not stop the start: it falls back to car 0 and leaves a warning in the
    /// log.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarsOutsideTheCatalogue))]
    public void A_stored_car_outside_the_catalogue_shows_car_0_with_a_warning(int stored)
    {
        using var w = new TestGarage(store: s =>
        {
            s.SetInt("first_time_init", 1);
            s.SetInt("selected_car_id", stored);
        });
        Assert.Equal(NameOf(0), w.CarOnStand?.Name);
        Assert.Equal(0, w.Garage.current_car_id);
        Assert.True(w.Log.Contains(LogLevel.Warning, "not in the catalogue"));
    }

    /// <summary>
    /// With no cars there is nothing to wrap round to, so both browsing calls must leave the stand
    /// empty without throwing.
    /// </summary>
    [Fact]
    public void An_empty_catalogue_logs_an_error_and_leaves_the_stand_empty()
    {
        using var w = new TestGarage(catalogue: false);
        Assert.Null(w.CarOnStand);
        Assert.False(w.BuyPanel.ActiveSelf);
        Assert.True(w.Log.Contains(LogLevel.Error, "catalogue is empty"));
        w.Garage.NextCar();
        w.Garage.PreviousCar();
        w.Step();
        Assert.Null(w.CarOnStand);
    }

    /// <summary>
    /// Two requests before the first load has run: each raises number_of_join, but the city is
    /// loaded only once, behind the loading screen.
    /// </summary>
    [Fact]
    public void Leaving_the_garage_counts_every_request_and_loads_the_target_once()
    {
        using var w = new TestGarage();
        // Emptied so that the list holds only the scenes shown after leaving.
        w.World.ScenesShown.Clear();
        w.Garage.load_scene(OpenCityScene.SceneName);
        w.Garage.load_scene(OpenCityScene.SceneName);
        Assert.Equal(2, w.Store.GetInt("number_of_join"));
        Assert.True(w.World.RunUntilScene(OpenCityScene.SceneName));
        // Extra frames, so that a second load caused by the second request would appear in the
        // list.
        w.Step(3);
        Assert.Equal([SceneNames.LoadScreen, OpenCityScene.SceneName], w.World.ScenesShown);
    }

    /// <summary>
    /// TryBuyWheels takes the price from the stored money and returns true, or returns false and
    /// opens the no money notice when the price is too high.
    /// </summary>
    [Fact]
    public void Wheel_purchases_are_charged_through_the_money_component()
    {
        using var w = new TestGarage();
        Assert.True(w.Garage.TryBuyWheels(GarageCarWheels.Price));
        Assert.Equal(ProgressGuard.FirstRunMoney - GarageCarWheels.Price, w.Store.GetInt("money"));
        // One more than what is left, the smallest price that has to be refused.
        Assert.False(w.Garage.TryBuyWheels(w.Store.GetInt("money") + 1));
        Assert.True(w.NoMoney.ActiveSelf);
        w.Garage.SetPlayerMode("race");
        Assert.Equal("race", w.Store.GetString("player_mode"));
    }
}

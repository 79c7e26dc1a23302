/*
 * Plays the daily bonus in a garage world whose store and wall clock are set by the test, and
 * reads the result from the panel's cells, the store and the menu's daily tile. Played writes the
 * store of a returning player, Garage starts the world on it, OpenPanel brings the panel up and
 * lets it tick, and Row and Countdown turn what is shown into short texts to compare. The wall
 * clock stands still until a test sets it, while running frames moves game time, so a change of
 * the clock shows after the panel's next tick. Tests in another culture have to set the current
 * culture before they call Written.
 */
using System.Globalization;
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Rewards.Daily;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Rewards;

/// <summary>The daily bonus in the real garage, with the clock, the culture and the store set by each test.</summary>
public class DailyBonusTests
{
    /// <summary>
    /// A whole second, so that Written(Now) loses nothing; the claim tests add their own
    /// milliseconds.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0);

    private static TestWorld Garage(Action<PreferencesStore>? store, DateTime? now = null, string culture = "en-US")
    {
        return new TestGarage(store: store, seed: 3, now: now ?? Now, culture: culture).AgreeToTerms().World;
    }

    /// <summary>A store of a game played before: the cycle's position and the last claim's text.</summary>
    private static Action<PreferencesStore> Played(int cycle, string lastRewarded) => s =>
    {
        s.SetInt(PrefKeys.FirstTimeInit, 1);
        s.SetInt(PrefKeys.Money, 1000);
        // The index of the last day claimed, counted from 0, with -1 for none. A stored 0
        // therefore means that the first day is claimed and the second, index 1, comes next.
        s.SetInt(PrefKeys.CurrentDayReward, cycle);
        s.SetString(PrefKeys.LastRewarded, lastRewarded);
        s.SetInt("ads.consent_answer", 1);
    };

    /// <summary>
    /// The text depends on the current culture at the moment of the call, the same one the garage
    /// under test is meant to read it with.
    /// </summary>
    private static string Written(DateTime moment) => LastRewarded.Format(moment, CultureInfo.CurrentCulture);

    private static bool Open(TestWorld w) => w.Scene.Find(DailyBonusPanel.Path) != null;

    /// <summary>Opens the panel from the menu's daily tile, unless the garage opened it by itself; then lets it tick.</summary>
    private static void OpenPanel(TestWorld w)
    {
        if (!Open(w))
        {
            w.Press(BrowseCanvas.DailyTilePath);
        }
        // The countdown ticks every half second, so 1.1 seconds hold two ticks. One is not always
        // enough: a countdown that reaches zero shows 00:00:00 for one tick before the claim
        // button replaces it.
        w.RunSeconds(1.1f);
    }

    /// <summary>
    /// The row as the player sees it, one letter a cell: C claimed (gold, with its check mark), T counting down
    /// and $ ready to claim (magenta, with the countdown or the claim button), . upcoming (cyan, nothing shown).
    /// </summary>
    private static string Row(TestWorld w)
    {
        var row = "";
        for (var day = 0; day < DailyBonusPanel.DayCount; day++)
        {
            var colour = TestWorld.FindAny(w.Scene, DailyBonusPanel.DayPath(day))!.RequireComponent<Image>().Color;
            // Find sees just what is shown, whereas FindAny above also reaches hidden objects. The
            // three flags therefore tell which of check mark, claim button and timer the player
            // sees.
            var shown = (w.Scene.Find(DailyBonusPanel.CheckPath(day)) != null, w.Scene.Find(DailyBonusPanel.ClaimPath(day)) != null, w.Scene.Find(DailyBonusPanel.TimerPath(day)) != null);
            // The colour has to agree with what is shown. A mix, such as a check mark on a cyan
            // cell or two parts at once, becomes "?" and fails the comparison with the expected
            // row.
            row += shown switch
            {
                (true, false, false) when colour == Html(DailyBonusCell.ClaimedColor) => "C",
                (false, true, false) when colour == Html(DailyBonusCell.CountingDownColor) => "$",
                (false, false, true) when colour == Html(DailyBonusCell.CountingDownColor) => "T",
                (false, false, false) when colour == Html(DailyBonusCell.UpcomingColor) => ".",
                _ => "?",
            };
        }
        return row;
    }

    private static Color Html(string text) => Color.TryParseHtml(text, out var c) ? c : throw new ArgumentException(text);

    /// <summary>
    /// Null when the day shows no timer, which is what the rows with a claim button expect.
    /// </summary>
    private static string? Countdown(TestWorld w, int day) => w.Scene.Find(DailyBonusPanel.TimerPath(day))?.GetComponent<Text>()?.Value;

    [Fact]
    public void On_the_first_run_the_reward_is_due_at_once_the_panel_waits_for_the_next_start_and_opens_by_itself_then()
    {
        using var w = Garage(store: null);
        Assert.Equal(-1, w.Store.GetInt(PrefKeys.CurrentDayReward));
        Assert.False(Open(w));
        // The menu's daily tile says a reward is waiting.
        Assert.NotNull(w.Scene.Find(BrowseCanvas.DailyBadgePath));
        OpenPanel(w);
        Assert.Equal("$.........", Row(w));

        w.Press(DailyBonusPanel.ClosePath);
        // Loading the garage scene again stands for the next start: the reward is still unclaimed,
        // and now the panel opens without a press.
        w.Load(GarageScene.SceneName, 2);
        Assert.True(Open(w));
        w.RunSeconds(1.1f);
        Assert.Equal("$.........", Row(w));
    }

    /// <summary>
    /// The claim's text is a function because it must be written after the test has set the
    /// culture. A claim 23 hours old leaves 1 hour, and one that lies 02:03:03 in the future leaves
    /// a day more than that, 1.02:03:03. Positions 42 and -7 are reset to -1 but the claim time
    /// still counts, so the first day waits. A time that cannot be read makes the reward due at
    /// once, and five days away do not cost the player the position.
    /// </summary>
    public static TheoryData<string, int, Func<string>, string, bool, string, string?, int> Rows => new()
    {
        // case, stored cycle, last claim's text, culture, opens by itself, row, countdown of the current day, stored cycle after
        { "a claim 23 hours ago", 0, () => Written(Now.AddHours(-23)), "en-US", false, "CT........", "Daily Bonus: 01:00:00", 0 },
        { "a claim exactly a day ago", 2, () => Written(Now.AddDays(-1)), "en-GB", true, "CCC$......", null, 2 },
        { "five days away", 3, () => Written(Now.AddDays(-5)), "de-DE", true, "CCCC$.....", null, 3 },
        { "the clock set back after a claim", 0, () => Written(Now.AddHours(2).AddMinutes(3).AddSeconds(3)), "en-US", false, "CT........", "Daily Bonus: 1.02:03:03", 0 },
        { "the tenth day claimed", 9, () => Written(Now.AddDays(-2)), "en-US", true, "$.........", null, -1 },
        { "a cycle position the game never writes", 42, () => Written(Now.AddHours(-1)), "en-US", false, "T.........", "Daily Bonus: 23:00:00", -1 },
        { "a negative cycle position", -7, () => Written(Now.AddHours(-1)), "en-US", false, "T.........", "Daily Bonus: 23:00:00", -1 },
        { "no date another culture reads", 1, () => "32.13.2026 25:61:00", "de-DE", true, "CC$.......", null, 1 },
        { "an empty claim time", 4, () => "", "ja-JP", true, "CCCCC$....", null, 4 },
        { "written under ja-JP, read under de-DE", 5, () => LastRewarded.Format(Now.AddHours(-30), CultureInfo.GetCultureInfo("ja-JP")), "de-DE", true, "CCCCCC$...", null, 5 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_row_shows_the_stored_cycle_and_the_time_left_and_the_garage_opens_it_when_a_reward_is_due(
        string name, int cycle, Func<string> lastRewarded, string culture, bool opens, string row, string? countdown, int cycleAfter)
    {
        // Set before lastRewarded() runs, since Written uses the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        using var w = Garage(Played(cycle, lastRewarded()), culture: culture);
        Assert.True(opens == Open(w), $"{name}: the panel is {(Open(w) ? "" : "not ")}open");
        OpenPanel(w);
        Assert.Equal(row, Row(w));
        // The current day is the one cell that counts down or can be claimed; the cells before it
        // are claimed and those after it are upcoming.
        var current = row.IndexOfAny(['T', '$']);
        Assert.Equal(countdown, Countdown(w, current));
        Assert.Equal(cycleAfter, w.Store.GetInt(PrefKeys.CurrentDayReward));
        // Opening the panel pays nothing, even when a reward is due.
        Assert.Equal(1000, w.Store.GetInt(PrefKeys.Money));
        Assert.Equal(name == "no date another culture reads" || name == "an empty claim time", w.Log.Contains(LogLevel.Warning, "cannot be read"));
        Assert.Empty(w.TextsNotFitting(w.TextsUnder(DailyBonusPanel.Path)));
    }

    /// <summary>
    /// A stored 4 means that day index 5 is claimed: it pays 2000, the position becomes 5 and index
    /// 6 counts down. A stored 8 claims the last day, index 9, for 5000, after which the position
    /// wraps to -1 and the row starts again. In .NET the default calendar of th-TH is not the
    /// Gregorian one, so the stored date has to survive that too.
    /// </summary>
    public static TheoryData<string, int, int, int, string, string> Claims => new()
    {
        // culture, the claim's milliseconds past 10:00:00, stored cycle, money paid, row after, stored cycle after
        { "en-US", 700, -1, 500, "CT........", "0" },
        { "de-DE", 700, 8, 5000, "T.........", "-1" },
        { "th-TH", 999, 4, 2000, "CCCCCCT...", "5" },
        { "fa-IR", 250, 0, 750, "CCT.......", "1" },
    };

    /// <summary>
    /// A claim pays the day's money, moves the cycle on and stores the moment in whole seconds: the countdown
    /// right after reads 23:59:59, and the next reward is due at 10:00:00 the next day.
    /// </summary>
    [Theory]
    [MemberData(nameof(Claims))]
    public void A_claim_pays_the_day_stores_whole_seconds_and_the_next_reward_is_due_a_day_after_the_claimed_second(
        string culture, int milliseconds, int cycle, int paid, string row, string cycleAfter)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        var claimAt = Now.AddMilliseconds(milliseconds);
        using var w = Garage(Played(cycle, Written(Now.AddDays(-3))), claimAt, culture);
        OpenPanel(w);
        var day = Row(w).IndexOf('$');

        w.Press(DailyBonusPanel.ClaimPath(day));

        Assert.Equal(1000 + paid, w.Store.GetInt(PrefKeys.Money));
        Assert.Equal((1000 + paid).ToString(CultureInfo.InvariantCulture), w.Find(MoneyBar.MoneyPath).GetComponent<Text>()!.Value);
        Assert.Equal(cycleAfter, w.Store.GetInt(PrefKeys.CurrentDayReward).ToString(CultureInfo.InvariantCulture));
        // The claim was made at 10:00:00 and some milliseconds, but the stored text is that of
        // 10:00:00 sharp.
        Assert.Equal(Written(Now), w.Store.GetString(PrefKeys.LastRewarded));
        Assert.Equal(row, Row(w));
        var next = row.IndexOf('T');
        // At 700 ms past the claimed second 23:59:59.3 remain, shown without the fraction.
        Assert.Equal("Daily Bonus: 23:59:59", Countdown(w, next));

        w.Clock.Now = Now.AddDays(1).AddSeconds(-1);
        w.RunSeconds(1.1f);
        Assert.Equal("Daily Bonus: 00:00:01", Countdown(w, next));
        // Exactly a day after the stored second the reward is due, so the cell that counted down
        // now has its claim button and the others stay as they were.
        w.Clock.Now = Now.AddDays(1);
        w.RunSeconds(1.1f);
        Assert.Equal(row.Replace('T', '$'), Row(w));
    }

    [Fact]
    public void Without_the_money_bar_a_claim_still_pays_into_the_wallet()
    {
        var claimed = Written(Now.AddDays(-2));
        using var w = Garage(Played(1, claimed));
        OpenPanel(w);
        var money = w.Scene.FindFirst<GarageMoney>()!;
        // Removes the component that shows the money, so the claim has to reach the store without
        // it. The frames run afterwards let the removal take effect before the press.
        w.Scene.Destroy(money.SceneObject);
        w.RunFrames();
        // The stored position is 1, so the day to claim is index 2.
        var pays = DailyBonusPanel.DayMoney[2];

        w.Press(DailyBonusPanel.ClaimPath(2));

        Assert.Equal(1000 + pays, w.Store.GetInt(PrefKeys.Money));
        Assert.Equal(2, w.Store.GetInt(PrefKeys.CurrentDayReward));
        Assert.Equal(Written(Now), w.Store.GetString(PrefKeys.LastRewarded));
        Assert.Equal("CCCT......", Row(w));
    }

    [Fact]
    public void The_countdown_ticks_twice_a_second_of_game_time_and_turns_into_the_claim_button_when_it_runs_out()
    {
        // The last claim lies a day less 3 seconds back, so the reward falls due at Now plus 3
        // seconds.
        using var w = Garage(Played(0, Written(Now.AddDays(-1).AddSeconds(3))));
        OpenPanel(w);
        Assert.Equal("Daily Bonus: 00:00:03", Countdown(w, 1));
        w.Clock.Now = Now.AddSeconds(2);
        w.RunSeconds(0.5f);
        Assert.Equal("Daily Bonus: 00:00:01", Countdown(w, 1));
        // At the exact due moment the tick still shows zero; the tick after it brings the claim
        // button, with the clock unchanged.
        w.Clock.Now = Now.AddSeconds(3);
        w.RunSeconds(0.5f);
        Assert.Equal("Daily Bonus: 00:00:00", Countdown(w, 1));
        w.RunSeconds(0.5f);
        Assert.Equal("C$........", Row(w));
        // Four seconds late the panel, opened again, reads the time overdue until its first tick.
        w.Press(DailyBonusPanel.ClosePath);
        w.Clock.Now = Now.AddSeconds(7);
        w.Press(BrowseCanvas.DailyTilePath);
        Assert.Equal("Daily Bonus: -00:00:04", Countdown(w, 1));
        Assert.Empty(w.TextsNotFitting(w.TextsUnder(DailyBonusPanel.Path)));
    }

    /// <summary>How far the daily tile tilts, in degrees, at the most over <paramref name="seconds"/> of frames.</summary>
    private static float MostTilt(TestWorld w, float seconds)
    {
        var tile = TestWorld.FindAny(w.Scene, BrowseCanvas.DailyTilePath)!.Transform;
        var most = 0f;
        // The loop is measured in game time, not in the wall clock the tests set, and samples the
        // tilt after each step of frames.
        for (var end = w.Engine.Clock.Time + seconds; w.Engine.Clock.Time < end;)
        {
            w.RunFrames();
            var z = tile.EulerAngles.Z;
            // The angle is read from 0 to 360, so a tilt to the other side comes out near 360: 345
            // degrees counts as 15.
            most = MathF.Max(most, MathF.Min(z, 360 - z));
        }
        return most;
    }

    [Fact]
    public void The_daily_tile_wears_a_badge_and_shakes_while_a_reward_is_due_and_stands_still_once_it_is_claimed()
    {
        using var w = Garage(Played(0, Written(Now.AddDays(-2))));
        Assert.True(Open(w));
        w.Press(DailyBonusPanel.ClosePath);
        Assert.NotNull(w.Scene.Find(BrowseCanvas.DailyBadgePath));
        // Six seconds have to include a shake to its full 15 degrees. The check after the claim
        // watches for twelve, so a tile that merely rests between shakes would be caught.
        Assert.Equal(15, MostTilt(w, 6), 2);

        OpenPanel(w);
        w.Press(DailyBonusPanel.ClaimPath(1));
        w.Press(DailyBonusPanel.ClosePath);
        Assert.Null(w.Scene.Find(BrowseCanvas.DailyBadgePath));
        Assert.Equal(0, MostTilt(w, 12));

        // A day later, back from the city, the tile reminds the player again.
        w.Clock.Now = Now.AddDays(1).AddMinutes(1);
        w.Load(GarageScene.SceneName, 2);
        // The panel opened by itself on loading because a reward is due again, and it is closed
        // before the tile is looked at.
        w.Press(DailyBonusPanel.ClosePath);
        Assert.NotNull(w.Scene.Find(BrowseCanvas.DailyBadgePath));
        Assert.Equal(15, MostTilt(w, 6), 2);
    }

    /// <summary>
    /// The parts are added with their signs, so -4 seconds and -700 milliseconds make -4.7 seconds.
    /// Dropping the fraction toward zero gives -4, where rounding down would give -5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, "00:00:00")]
    [InlineData(0, 23, 59, 59, 300, "23:59:59")]
    [InlineData(1, 0, 0, 0, 0, "1.00:00:00")]
    [InlineData(0, 0, 0, -4, -700, "-00:00:04")]
    [InlineData(-3, -2, 0, 0, -1, "-3.02:00:00")]
    public void Strip_milliseconds_drops_the_fraction_toward_zero(int days, int hours, int minutes, int seconds, int milliseconds, string shown)
    {
        var span = new TimeSpan(days, hours, minutes, seconds, milliseconds);
        var stripped = DailyBonusRow.StripMilliseconds(span);
        Assert.Equal(shown, stripped.ToString("c", CultureInfo.InvariantCulture));
        // No part of a second may remain, for negative spans as well as positive ones.
        Assert.Equal(0, stripped.Ticks % TimeSpan.TicksPerSecond);
    }
}

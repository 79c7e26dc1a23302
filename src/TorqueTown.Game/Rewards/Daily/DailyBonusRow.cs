using System.Globalization;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Rewards.Daily;

/// <summary>
/// The daily bonus row: which day is current, the cells' states, and the countdown to the current day's
/// reward, a day after the last claim. The cycle is ten days; after the tenth claim it starts again.
/// </summary>
public sealed class DailyBonusRow : Component
{
    /// <summary>Days in a cycle (the row must hold at least as many cells).</summary>
    public const int CycleDays = 10;

    /// <summary>Seconds of game time between two updates of the countdown.</summary>
    public const float TickSeconds = 0.5f;

    /// <summary>The day cells in day order.</summary>
    public DailyBonusCell[] dailyRewardsUI = [];

    /// <summary>Time left until the current day's reward is due, in whole seconds.</summary>
    public TimeSpan nextRewardTime;

    /// <summary>The local moment the current day's reward becomes due.</summary>
    public DateTime last;

    /// <summary>The current day's cell, 0 to 9.</summary>
    public int currentDay;

    /// <summary>When the next tick may run, in seconds of game time.</summary>
    public float nextUpdate = TickSeconds;

    /// <summary>Each time the row is shown it is brought up to date from the store.</summary>
    protected override void OnActivated() => Refresh();

    /// <summary>Brings the row up to date from the store.</summary>
    public void Restart() => Refresh();

    /// <summary>Drops any fraction of a second, toward zero for a negative span as well.</summary>
    public static TimeSpan StripMilliseconds(TimeSpan span) => new(span.Days, span.Hours, span.Minutes, span.Seconds);

    private void Refresh()
    {
        var daily = Engine.Progress.Daily;
        var now = Engine.DateTime.Now;
        last = daily.NextRewardDue(now);
        currentDay = unchecked(daily.LastDay + 1);
        if (currentDay > CycleDays - 1 || currentDay < 0)
        {
            // After the tenth claim the row starts again; a position the cycle never holds does the same.
            currentDay = 0;
            daily.RestartCycle();
        }
        for (var j = 0; j < dailyRewardsUI.Length; j++)
        {
            dailyRewardsUI[j]?.ChangeState(j < currentDay ? DailyBonusCell.Claimed : j == currentDay ? DailyBonusCell.CountingDown : DailyBonusCell.Upcoming);
        }
        nextRewardTime = StripMilliseconds(last - now);
        ShowCountdown();
    }

    protected override void OnFrame()
    {
        var time = Engine.Clock.Time;
        if (time < nextUpdate)
        {
            return;
        }
        nextUpdate = time + TickSeconds;
        if (nextRewardTime.TotalSeconds <= 0)
        {
            Current?.SetGetButton();
            return;
        }
        nextRewardTime = StripMilliseconds(last - Engine.DateTime.Now);
        ShowCountdown();
    }

    private DailyBonusCell? Current => currentDay >= 0 && currentDay < dailyRewardsUI.Length ? dailyRewardsUI[currentDay] : null;

    /// <summary>The countdown in the constant form: a minus when overdue, the days and a dot from one day on, then hh:mm:ss.</summary>
    private void ShowCountdown()
    {
        Span<char> text = stackalloc char[32];
        if (Current != null && nextRewardTime.TryFormat(text, out var length, "c", CultureInfo.InvariantCulture))
        {
            Current.SetTime(text[..length]);
        }
    }
}

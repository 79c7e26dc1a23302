using System.Globalization;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Progress;

/// <summary>
/// The daily cycle: the day last claimed ("current_day_reward", -1 before the first), the moment of the last
/// claim ("last_rewarded", see <see cref="LastRewarded"/>) and how often the player left the garage ("number_of_join").
/// </summary>
public sealed class DailyProgress
{
    private readonly PlayerProgress _progress;

    internal DailyProgress(PlayerProgress progress) => _progress = progress;

    /// <summary>The cycle's day last claimed: -1 before the first claim of a cycle.</summary>
    public int LastDay => _progress.ReadInt(PrefKeys.CurrentDayReward);

    /// <summary>Starts the cycle again before its first day.</summary>
    public void RestartCycle() => _progress.WriteInt(ProgressPart.Daily, PrefKeys.CurrentDayReward, -1, -1);

    /// <summary>The last claim's text as the save holds it.</summary>
    public string LastRewardedText => _progress.ReadText(PrefKeys.LastRewarded);

    /// <summary>
    /// A claim of <paramref name="money"/>: the money is added to the wallet, the cycle moves on a day and the
    /// moment is kept (in this order).
    /// </summary>
    public void Claim(int money, DateTime now)
    {
        _progress.Wallet.Add(money);
        _progress.WriteInt(ProgressPart.Daily, PrefKeys.CurrentDayReward, -1, unchecked(LastDay + 1));
        _progress.WriteText(ProgressPart.Daily, PrefKeys.LastRewarded, -1, LastRewarded.Format(now, CultureInfo.CurrentCulture));
    }

    /// <summary>When the next daily reward is due (see <see cref="LastRewarded.NextRewardDue(string, Log, DateTime, bool)"/>).</summary>
    public DateTime NextRewardDue(DateTime now, bool report = true) => LastRewarded.NextRewardDue(LastRewardedText, _progress.Log, now, report);

    /// <summary>How often the player has left the garage for another scene.</summary>
    public int Joins => _progress.ReadInt(PrefKeys.NumberOfJoin);

    public void CountJoin() => _progress.WriteInt(ProgressPart.Daily, PrefKeys.NumberOfJoin, -1, Joins + 1);
}

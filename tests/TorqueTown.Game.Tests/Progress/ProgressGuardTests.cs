/*
 * Checks the rule that decides whether a newer save may replace a backup. Save builds a typical
 * player's save in memory, and each case changes one copy as the backup and another as the next
 * state. ProgressGuard.Lost compares the two and returns null when nothing was lost, or a text
 * naming the loss. Money alone may fall freely; owned cars, wheel sets, opened levels and won
 * levels may not.
 */
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Store;

namespace TorqueTown.Game.Tests.Progress;

public sealed class ProgressGuardTests
{
    /// <summary>A save as a player has it: money, car 0 and car 2 owned, the other slots locked, levels 0-2 open, two won, one wheel set.</summary>
    private static Dictionary<string, PreferenceValue> Save(Action<Dictionary<string, PreferenceValue>>? change = null)
    {
        var save = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal)
        {
            [PrefKeys.Money] = PreferenceValue.Of(15000),
            [PrefKeys.FirstTimeInit] = PreferenceValue.Of(1),
        };
        // In these keys 0 means bought and 1 means locked. Car 0 has no key but counts as owned,
        // so this save has two cars.
        for (var i = 1; i < 50; i++)
        {
            save[PrefKeys.BoughtCar(i)] = PreferenceValue.Of(i == 2 ? 0 : 1);
        }
        for (var level = 0; level < 3; level++)
        {
            // Despite the key's name, 1 means the level is open and 0 that it is closed.
            save[PrefKeys.LevelLocked(level)] = PreferenceValue.Of(1);
        }
        save[PrefKeys.LevelStars(0)] = PreferenceValue.Of(3);
        save[PrefKeys.LevelStars(1)] = PreferenceValue.Of(1);
        save[PrefKeys.WheelSet(4)] = PreferenceValue.Of(1);
        // The case's change runs last, so it can override or remove any value set above.
        change?.Invoke(save);
        return save;
    }

    private static void Set(Dictionary<string, PreferenceValue> save, string key, int value) => save[key] = PreferenceValue.Of(value);

    /// <summary>
    /// Counts are compared, not values: dropping from 3 stars to 1 still leaves two won levels. A
    /// text where a number belongs counts as not owned. A fall to 10000 is refused only when just
    /// the first car is owned and the backup had moved on, so the wheel buyer with two cars passes,
    /// as does a new save against an equally new backup.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, PreferenceValue>>, Action<Dictionary<string, PreferenceValue>>, string?> Cases => new()
    {
        { "nothing changed", _ => { }, _ => { }, null },
        { "money earned", _ => { }, s => Set(s, PrefKeys.Money, 18000), null },
        { "money spent alone", _ => { }, s => Set(s, PrefKeys.Money, 900), null },
        { "a car bought", _ => { }, s => { Set(s, PrefKeys.Money, 5000); Set(s, PrefKeys.BoughtCar(3), 0); }, null },
        { "wheels bought down to the first run's money", _ => { }, s => { Set(s, PrefKeys.Money, 10000); Set(s, PrefKeys.WheelSet(5), 1); }, null },
        { "a level driven again for fewer stars", _ => { }, s => Set(s, PrefKeys.LevelStars(0), 1), null },
        { "a level won and the next opened", _ => { }, s => { Set(s, PrefKeys.LevelStars(2), 2); Set(s, PrefKeys.LevelLocked(3), 1); }, null },
        { "a bought car locked again", _ => { }, s => Set(s, PrefKeys.BoughtCar(2), 1), "owned cars 2 -> 1" },
        { "a car's key unreadable", _ => { }, s => s[PrefKeys.BoughtCar(2)] = PreferenceValue.Of("0x"), "owned cars 2 -> 1" },
        { "a wheel set gone", _ => { }, s => s.Remove(PrefKeys.WheelSet(4)), "wheel sets 1 -> 0" },
        { "a level closed again", _ => { }, s => Set(s, PrefKeys.LevelLocked(2), 0), "opened levels 3 -> 2" },
        { "a won level without stars", _ => { }, s => s.Remove(PrefKeys.LevelStars(1)), "won levels 2 -> 1" },
        { "back at the first run with one car", s => Set(s, PrefKeys.BoughtCar(2), 1), s => { Set(s, PrefKeys.BoughtCar(2), 1); Set(s, PrefKeys.Money, 10000); }, "back at the first run's money 10000 with only the first car; the backup has 15000 and 1 cars" },
        { "a new save still new", s => { Set(s, PrefKeys.BoughtCar(2), 1); Set(s, PrefKeys.Money, 10000); }, s => { Set(s, PrefKeys.BoughtCar(2), 1); Set(s, PrefKeys.Money, 10000); }, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_state_may_replace_a_backup_unless_it_lost_progress_the_backup_holds(
        string what, Action<Dictionary<string, PreferenceValue>> backupChange, Action<Dictionary<string, PreferenceValue>> nextChange, string? lost)
    {
        // The backup goes first and the state that would replace it second; swapped, gains would
        // be reported as losses.
        Assert.Equal(lost, new ProgressGuard().Lost(Save(backupChange), Save(nextChange)));
        Assert.NotNull(what);
    }
}

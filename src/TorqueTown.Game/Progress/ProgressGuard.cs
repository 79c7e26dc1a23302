using System.Globalization;
using TorqueTown.Platform.Store;

namespace TorqueTown.Game.Progress;

/// <summary>
/// What the game counts as progress, for the store's backups: a state of the save may replace a backup only
/// when it lost nothing the backup holds.
/// </summary>
/// <remarks>
/// Lost progress is fewer owned cars, fewer wheel sets, fewer opened levels or fewer won levels (levels with
/// stars) than the backup, or a state back at the first run's money with only the first car while the backup
/// was not, and nothing gained against it (what a first-run setup over a save leaves). Money alone going down
/// is a purchase, and the stars of a level may go down when it is driven again: neither is a loss. Every
/// measure reads a key as the game does (a missing or unreadable key reads 0).
/// </remarks>
public sealed class ProgressGuard : IProgressGuard
{
    /// <summary>The money of a new save.</summary>
    public const int FirstRunMoney = 10000;

    private const string WheelSetPrefix = "wheel_set_";
    private const string LevelLockedPrefix = "level_locked_";
    private const string LevelStarsPrefix = "level_stars_";

    /// <summary>The measures of progress in one state of the save.</summary>
    public readonly record struct Measures(int Money, int OwnedCars, int WheelSets, int OpenedLevels, int WonLevels)
    {
        /// <summary>Back at the first run's money, with only the first car.</summary>
        public bool LooksNew => Money == FirstRunMoney && OwnedCars == 1;

        public bool GainedOver(Measures other) =>
            OwnedCars > other.OwnedCars || WheelSets > other.WheelSets || OpenedLevels > other.OpenedLevels || WonLevels > other.WonLevels;
    }

    public static Measures Measure(IReadOnlyDictionary<string, PreferenceValue> state)
    {
        int Int(string key) => state.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Integer ? value.Integer : 0;

        // The first car is owned from the start (its key is never written); another is owned once its key holds 0.
        var owned = 0;
        for (var i = 0; i < CarProgress.StoredCarSlots; i++)
        {
            var key = PrefKeys.BoughtCar(i);
            if (state.TryGetValue(key, out var value) ? value == PreferenceValue.Of(0) : i == 0)
            {
                owned++;
            }
        }
        var wheels = 0;
        var opened = 0;
        var won = 0;
        foreach (var (key, value) in state)
        {
            if (value.Kind != PreferenceKind.Integer)
            {
                continue;
            }
            if (value.Integer != 0 && key.StartsWith(WheelSetPrefix, StringComparison.Ordinal))
            {
                wheels++;
            }
            else if (value.Integer == 1 && key.StartsWith(LevelLockedPrefix, StringComparison.Ordinal))
            {
                opened++;
            }
            else if (value.Integer > 0 && key.StartsWith(LevelStarsPrefix, StringComparison.Ordinal))
            {
                won++;
            }
        }
        return new Measures(Int(PrefKeys.Money), owned, wheels, opened, won);
    }

    public string? Lost(IReadOnlyDictionary<string, PreferenceValue> backup, IReadOnlyDictionary<string, PreferenceValue> next)
    {
        var before = Measure(backup);
        var after = Measure(next);
        string? Fewer(string what, int had, int has) =>
            has < had ? string.Create(CultureInfo.InvariantCulture, $"{what} {had} -> {has}") : null;
        return Fewer("owned cars", before.OwnedCars, after.OwnedCars)
            ?? Fewer("wheel sets", before.WheelSets, after.WheelSets)
            ?? Fewer("opened levels", before.OpenedLevels, after.OpenedLevels)
            ?? Fewer("won levels", before.WonLevels, after.WonLevels)
            ?? (after.LooksNew && !before.LooksNew && !after.GainedOver(before)
                ? string.Create(CultureInfo.InvariantCulture, $"back at the first run's money {FirstRunMoney} with only the first car; the backup has {before.Money} and {before.OwnedCars} cars")
                : null);
    }
}

using TorqueTown.Platform.Store;

namespace TorqueTown.Game.Progress;

/// <summary>Each level's best finish time, kept in whole milliseconds under "best_time_level_" + the level's index.</summary>
public static class LevelBestTime
{
    /// <summary>The level's best time in whole milliseconds, or 0 when it was never finished.</summary>
    public static int Read(PreferencesStore store, int level)
    {
        var ms = store.GetInt(PrefKeys.BestTimeLevel(level));
        return ms > 0 ? ms : 0;
    }

    /// <summary>True when a finish of <paramref name="finishMs"/> beats <paramref name="bestMs"/> (0 = none yet); an equal time does not.</summary>
    public static bool Beats(int finishMs, int bestMs) => finishMs > 0 && (bestMs <= 0 || finishMs < bestMs);

    /// <summary>Keeps <paramref name="finishMs"/> as the level's best time when it beats the one kept; true when it did.</summary>
    public static bool Record(PreferencesStore store, int level, int finishMs)
    {
        if (level < 0 || !Beats(finishMs, Read(store, level)))
        {
            return false;
        }
        store.SetInt(PrefKeys.BestTimeLevel(level), finishMs);
        return true;
    }
}

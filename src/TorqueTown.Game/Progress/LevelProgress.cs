namespace TorqueTown.Game.Progress;

/// <summary>
/// The levels: which are open ("level_locked_" + index holds 1 for an open level), the stars each earned
/// ("level_stars_" + index), the level selected to drive next ("current_selected_level") and free roam
/// ("free_roam" 1) instead of a level, and each level's best finish time ("best_time_level_" + index, in whole
/// milliseconds; 0 or missing before a finish).
/// </summary>
public sealed class LevelProgress
{
    private readonly PlayerProgress _progress;

    internal LevelProgress(PlayerProgress progress) => _progress = progress;

    /// <summary>True when the level is open (any value but 0).</summary>
    public bool IsOpen(int index) => OpenMark(index) != 0;

    /// <summary>The level's open mark as the save holds it (1 for open; 0 for locked).</summary>
    public int OpenMark(int index) => _progress.ReadInt(PrefKeys.LevelLocked(index));

    public void Open(int index) => _progress.WriteInt(ProgressPart.Levels, PrefKeys.LevelLocked(index), index, 1);

    /// <summary>The stars of the level's latest finish (0 before one).</summary>
    public int Stars(int index) => _progress.ReadInt(PrefKeys.LevelStars(index));

    public void SetStars(int index, int stars) => _progress.WriteInt(ProgressPart.Levels, PrefKeys.LevelStars(index), index, stars);

    /// <summary>The level chosen to drive next.</summary>
    public int Selected => _progress.ReadInt(PrefKeys.CurrentSelectedLevel);

    public void Select(int index) => _progress.WriteInt(ProgressPart.Levels, PrefKeys.CurrentSelectedLevel, index, index);

    /// <summary>True when the city is driven freely rather than a level.</summary>
    public bool FreeRoam => _progress.ReadInt(PrefKeys.FreeRoam) == 1;

    public void SetFreeRoam(bool freeRoam) => _progress.WriteInt(ProgressPart.Levels, PrefKeys.FreeRoam, -1, freeRoam ? 1 : 0);

    /// <summary>The level's best finish time in whole milliseconds, or 0 when it was never finished.</summary>
    public int BestTimeMs(int index)
    {
        var ms = _progress.ReadInt(PrefKeys.BestTimeLevel(index));
        return ms > 0 ? ms : 0;
    }

    /// <summary>True when a finish of <paramref name="finishMs"/> beats a best time of <paramref name="bestMs"/> (0 = none yet); an equal time does not.</summary>
    public static bool Beats(int finishMs, int bestMs) => finishMs > 0 && (bestMs <= 0 || finishMs < bestMs);

    /// <summary>
    /// A finish of the level in <paramref name="finishMs"/> whole milliseconds: kept as its best time when it beats
    /// the one kept (nothing is written otherwise); true when it did.
    /// </summary>
    public bool RecordFinish(int index, int finishMs)
    {
        if (index < 0 || !Beats(finishMs, BestTimeMs(index)))
        {
            return false;
        }
        _progress.WriteInt(ProgressPart.Levels, PrefKeys.BestTimeLevel(index), index, finishMs);
        return true;
    }
}

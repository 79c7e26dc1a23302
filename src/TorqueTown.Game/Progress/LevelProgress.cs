namespace TorqueTown.Game.Progress;

/// <summary>
/// The levels: which are open ("level_locked_" + index holds 1 for an open level), the stars each earned
/// ("level_stars_" + index), the level selected to drive next ("current_selected_level") and free roam
/// ("free_roam" 1) instead of a level. A level's best time belongs here too.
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
}

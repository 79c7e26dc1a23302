namespace TorqueTown.Game.Progress;

/// <summary>
/// One change of the player's progress: the part, the save key written and the car, wheel set or level it
/// belongs to (-1 for a key of its own, as the money).
/// </summary>
public readonly record struct ProgressChange(ProgressPart Part, string Key, int Id);

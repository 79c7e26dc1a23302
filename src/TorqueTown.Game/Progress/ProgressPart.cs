namespace TorqueTown.Game.Progress;

/// <summary>Which part of the player's progress a change touched.</summary>
public enum ProgressPart
{
    Money,
    Cars,
    Paint,
    Wheels,
    Stages,
    Levels,
    Daily,
    Settings,
    FirstRun,
}

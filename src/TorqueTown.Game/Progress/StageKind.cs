namespace TorqueTown.Game.Progress;

/// <summary>The five areas a car is upgraded in, each with its own stage per car.</summary>
public enum StageKind
{
    Speed,
    Acceleration,
    Handling,
    Braking,
    Nitro,
}

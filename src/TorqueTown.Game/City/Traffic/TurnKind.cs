namespace TorqueTown.Game.City.Traffic;

/// <summary>Which way a car leaves a crossing, as it sees it.</summary>
public enum TurnKind
{
    Ahead,
    Right,
    Left,
    Back,
}

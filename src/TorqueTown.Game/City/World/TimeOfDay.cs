namespace TorqueTown.Game.City.World;

/// <summary>When the city is driven: each level has its own, free roam keeps the player's choice as "time_of_day" (0 to 2).</summary>
public enum TimeOfDay
{
    Day = 0,
    Dusk = 1,
    Night = 2,
}

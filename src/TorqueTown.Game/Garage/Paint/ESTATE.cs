namespace TorqueTown.Game.Garage.Paint;

/// <summary>The colour picker's state: it opens (<see cref="Showing"/>) once and then stays open (<see cref="Showed"/>).</summary>
public enum ESTATE
{
    Hidden = 0,
    Showed = 1,
    Showing = 2,
    Hidding = 3,
}

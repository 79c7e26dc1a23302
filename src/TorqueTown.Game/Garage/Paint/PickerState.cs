namespace TorqueTown.Game.Garage.Paint;

/// <summary>The colour picker's state: it opens (<see cref="Showing"/>) once and then stays open (<see cref="Showed"/>).</summary>
public enum PickerState
{
    Hidden = 0,
    Showed = 1,
    Showing = 2,
    Hiding = 3,
}

namespace TorqueTown.Platform.Ui;

/// <summary>A point of a rectangle that a widget is pinned to: a corner, the middle of a side, or the centre.</summary>
public enum UiAnchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Centre,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

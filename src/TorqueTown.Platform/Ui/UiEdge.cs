namespace TorqueTown.Platform.Ui;

/// <summary>A side of a rectangle.</summary>
public enum UiEdge
{
    Left,
    Top,
    Right,
    Bottom,
}

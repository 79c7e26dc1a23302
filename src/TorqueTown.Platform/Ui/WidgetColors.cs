using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>
/// The default colours of the widgets: dark translucent tracks, an orange fill, white knobs and
/// a dark rounded panel for open lists. Widgets use them as the starting values of their colour
/// fields; the game's own style kit can override any of them.
/// </summary>
public static class WidgetColors
{
    /// <summary>Orange of fills, checkmarks and the current option, #FF9E1A.</summary>
    public static readonly Color Accent = Color.FromBytes(0xFF, 0x9E, 0x1A);

    /// <summary>Dark translucent track or box behind a fill or a knob.</summary>
    public static readonly Color Track = new(0f, 0f, 0f, 0.45f);

    /// <summary>Knobs and handles.</summary>
    public static readonly Color Knob = Color.White;

    /// <summary>Background of an open list.</summary>
    public static readonly Color Panel = Color.FromBytes(24, 27, 36, 245);

    /// <summary>Thin light outline around an open list.</summary>
    public static readonly Color PanelOutline = new(1f, 1f, 1f, 0.10f);

    /// <summary>Row of an open list behind the current option.</summary>
    public static readonly Color RowMarked = Color.FromBytes(0xFF, 0x9E, 0x1A, 56);

    /// <summary>Rows of an open list: nearly invisible, so the state tint of a hovered row still shows.</summary>
    public static readonly Color Row = new(1f, 1f, 1f, 0.04f);

    public static readonly Color Label = Color.White;
}

/*
 * Groups four state colours in a struct, so assigning it copies them and later edits to one copy
 * leave the other unchanged.
 */
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>Colours of a button's target graphic in each state.</summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Disabled;

    /// <summary>
    /// Built anew on each read; only Disabled lowers alpha, to 0.55.
    /// </summary>
    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.92f, 0.92f, 0.92f, 1f),
        Pressed = new Color(0.75f, 0.75f, 0.75f, 1f),
        Disabled = new Color(0.6f, 0.6f, 0.6f, 0.55f),
    };
}

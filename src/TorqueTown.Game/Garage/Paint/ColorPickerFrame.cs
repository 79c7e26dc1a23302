using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Paint;

/// <summary>
/// Keeps a user-interface frame around the colour picker's square and the strip below it: the
/// picker draws in screen pixels, so the frame follows the screen's size.
/// </summary>
public sealed class ColorPickerFrame : Component
{
    /// <summary>The frame; a child of a user-interface object.</summary>
    public RectTransform? frame;

    /// <summary>Canvas units between the square and the frame's edge.</summary>
    public float margin = 10;

    /// <summary>The strip's height below the square, in screen pixels.</summary>
    public float strip = 16;

    private int _width = -1;
    private int _height = -1;

    protected override void OnActivated() => _width = -1;

    protected override void OnLateFrame()
    {
        var gui = Engine.Gui;
        var width = gui.ScreenWidth;
        var height = gui.ScreenHeight;
        if (frame?.Parent is not RectTransform parent || (width == _width && height == _height))
        {
            return;
        }
        _width = width;
        _height = height;
        var scale = Canvas.ScaleFor(width, height);
        var square = ColorPicker.SquareFor(width, height);
        var inside = parent.CanvasRect;
        frame.Place(
            new System.Numerics.Vector2(0, 0),
            new System.Numerics.Vector2(0, 0),
            new System.Numerics.Vector2(square.X / scale - margin - inside.X, square.Y / scale - margin - inside.Y),
            new System.Numerics.Vector2(square.Width / scale + 2 * margin, (square.Height + strip) / scale + 2 * margin));
    }
}

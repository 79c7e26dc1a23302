using TorqueTown.Platform.Input;

namespace TorqueTown.Game.Ui;

/// <summary>
/// The words of the menus that tell the player how to point: mouse-and-keyboard words for a mouse (the
/// game in a window), finger words only where a touch screen is used (<see cref="InputState.TouchScreen"/>).
/// Every such text lives here, in both forms.
/// </summary>
public static class PointerWords
{
    public const string PaintKeepMouse = "Release the mouse to keep the colour.";
    public const string PaintKeepTouch = "Lift your finger to keep the colour.";
    public const string PaintEveryCar = "Every car keeps its own paint.";

    /// <summary>Dragging is the mouse's word as much as the finger's.</summary>
    public const string PaintHint = "Drag across the colours to paint";

    public const string CarRowHintMouse = "Click a car to put it on the stand";
    public const string CarRowHintTouch = "Touch a car to put it on the stand";

    public const string LookAroundMouse = "Drag with the mouse to look around the car";
    public const string LookAroundTouch = "Drag to look around the car";

    /// <summary>The paint panel's tips at its foot.</summary>
    public static string PaintTips(InputState input) => (input.TouchScreen ? PaintKeepTouch : PaintKeepMouse) + "\n" + PaintEveryCar;

    /// <summary>The car row's hint in its header.</summary>
    public static string CarRowHint(InputState input) => input.TouchScreen ? CarRowHintTouch : CarRowHintMouse;

    /// <summary>The full view's hint under the car.</summary>
    public static string LookAround(InputState input) => input.TouchScreen ? LookAroundTouch : LookAroundMouse;
}

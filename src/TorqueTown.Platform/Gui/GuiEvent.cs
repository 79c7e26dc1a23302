namespace TorqueTown.Platform.Gui;

/// <summary>
/// One pass of the immediate-mode GUI: a layout pass, one per input event, and a repaint pass.
/// Positions are in GUI coordinates: screen pixels, origin at the top left, y growing downwards.
/// </summary>
public sealed class GuiEvent
{
    public GuiEventType Type { get; internal set; }

    public System.Numerics.Vector2 PointerPosition { get; internal set; }

    /// <summary>Set by a handler that consumed the event, so later handlers ignore it.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset(GuiEventType type, System.Numerics.Vector2 pointer)
    {
        Type = type;
        PointerPosition = pointer;
        Used = false;
    }
}

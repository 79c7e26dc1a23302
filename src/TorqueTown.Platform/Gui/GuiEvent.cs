namespace TorqueTown.Platform.Gui;

public enum GuiEventType
{
    Layout,
    Repaint,
    PointerDown,
    PointerUp,
    PointerDrag,
    KeyDown,
}

/// <summary>One pass of the immediate-mode GUI: a layout pass, one per input event, and a repaint pass.</summary>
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

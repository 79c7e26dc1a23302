namespace TorqueTown.Platform.Gui;

public enum GuiEventType
{
    Layout,
    Repaint,
    PointerDown,
    PointerUp,

    /// <summary>The finger (or the held mouse button) moved.</summary>
    PointerDrag,

    /// <summary>The pointer moved with nothing held (the mouse passing over).</summary>
    PointerMove,

    KeyDown,
}

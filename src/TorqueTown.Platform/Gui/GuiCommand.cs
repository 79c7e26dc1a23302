using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Gui;

/// <summary>
/// One thing the immediate-mode GUI asked to draw in the repaint pass, in screen pixels; drawn over the
/// canvases, or just over the 3D view and under every canvas when <paramref name="UnderCanvases"/>.
/// </summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind,
    UiRect Rect,
    Color Color,
    string? Text,
    float FontSize,
    Texture? Texture,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool Bold = false,
    float CornerRadius = 0,
    bool UnderCanvases = false);

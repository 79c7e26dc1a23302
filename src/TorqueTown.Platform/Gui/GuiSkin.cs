using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Gui;

/// <summary>A set of GUI styles; a component draws with one by making it the GUI's <see cref="GuiSystem.Skin"/>.</summary>
public sealed class GuiSkin
{
    /// <summary>Boxes: a dark rounded plate with centred text.</summary>
    public GuiStyle Box = new()
    {
        Background = new Color(0.05f, 0.06f, 0.09f, 0.78f),
        CornerRadius = 4,
        Padding = new UiPadding(6, 3, 6, 3),
    };

    /// <summary>Labels: text only, from the top left.</summary>
    public GuiStyle Label = new() { Alignment = TextAnchor.UpperLeft };

    public GuiSkin Clone() => new() { Box = Box.Clone(), Label = Label.Clone() };
}

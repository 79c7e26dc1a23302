using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Gui;

/// <summary>How a kind of GUI element looks: its text, its background and the space around its content.</summary>
public sealed class GuiStyle
{
    /// <summary>Text size in pixels.</summary>
    public float FontSize = 14;

    public bool Bold;

    public Color TextColor = Color.White;

    /// <summary>The box behind the content; clear draws none.</summary>
    public Color Background = Color.Clear;

    public float CornerRadius;

    /// <summary>Space between the edge and the content, in pixels.</summary>
    public UiPadding Padding;

    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

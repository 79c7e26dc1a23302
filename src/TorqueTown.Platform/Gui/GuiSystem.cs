using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Gui;

/// <summary>
/// The immediate-mode GUI: components' <see cref="Component.OnGui"/> run in a layout pass, one
/// pass per pointer event (down, drag, up, and a move of the pointer with nothing held), and a
/// repaint pass whose boxes, labels and textures are drawn after the canvases (or, for a component
/// that asks with <see cref="DrawUnderCanvases"/>, between the 3D view and the canvases). Coordinates
/// are screen pixels from the top left. Each component's pass starts with the default skin, a white
/// content colour and drawing over the canvases.
/// </summary>
public sealed class GuiSystem
{
    private readonly Engine _engine;
    private readonly GuiEvent _event = new();
    private readonly List<GuiCommand> _commands = new();
    private bool _repainting;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private GuiSkin? _skin;

    internal GuiSystem(Engine engine)
    {
        _engine = engine;
    }

    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>The skin a component starts each pass with.</summary>
    public GuiSkin DefaultSkin { get; } = new();

    /// <summary>The skin elements are drawn with; back to <see cref="DefaultSkin"/> before each component's pass.</summary>
    public GuiSkin Skin
    {
        get => _skin ?? DefaultSkin;
        set => _skin = value;
    }

    /// <summary>Multiplies the colour of text drawn by <see cref="Box(UiRect, string)"/>; white before each component's pass.</summary>
    public Color ContentColor { get; set; } = Color.White;

    /// <summary>
    /// While true, what the pass draws lies under every canvas (labels that belong to the 3D world, such
    /// as a name over a car, which the HUD and the menus must cover); false again before each component's pass.
    /// </summary>
    public bool DrawUnderCanvases { get; set; }

    /// <summary>The screen in pixels, as the GUI sees it.</summary>
    public int ScreenWidth => _engine.Renderer.ScreenWidth;

    public int ScreenHeight => _engine.Renderer.ScreenHeight;

    /// <summary>
    /// How much larger pixel-placed text should be drawn to read as it does on the reference screen:
    /// the canvases' scale on a larger screen, never less than 1 (small windows keep the sizes as given).
    /// </summary>
    public float LegibleScale => MathF.Max(1f, Canvas.ScaleFor(ScreenWidth, ScreenHeight));

    /// <summary>The pass being run, for code called from a component's pass.</summary>
    public GuiEvent Current => _event;

    public void Box(UiRect rect, Color color)
    {
        if (_repainting)
        {
            _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, color, null, 0, null, UnderCanvases: DrawUnderCanvases));
        }
    }

    /// <summary>A box of the skin's box style showing <paramref name="text"/>, its text tinted by <see cref="ContentColor"/>.</summary>
    public void Box(UiRect rect, string text)
    {
        if (!_repainting)
        {
            return;
        }
        var style = Skin.Box;
        if (style.Background.A > 0)
        {
            _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, style.Background, null, 0, null, CornerRadius: style.CornerRadius, UnderCanvases: DrawUnderCanvases));
        }
        if (!string.IsNullOrEmpty(text))
        {
            var p = style.Padding;
            var inner = new UiRect(rect.X + p.Left, rect.Y + p.Top, rect.Width - p.Left - p.Right, rect.Height - p.Top - p.Bottom);
            _commands.Add(new GuiCommand(GuiCommandKind.Label, inner, style.TextColor * ContentColor, text, style.FontSize, null, style.Alignment, style.Bold, UnderCanvases: DrawUnderCanvases));
        }
    }

    public void Label(UiRect rect, string text, float fontSize, Color color)
    {
        if (_repainting)
        {
            _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, color, text, fontSize, null, UnderCanvases: DrawUnderCanvases));
        }
    }

    public void DrawTexture(UiRect rect, Texture texture, Color tint)
    {
        if (_repainting)
        {
            _commands.Add(new GuiCommand(GuiCommandKind.Texture, rect, tint, null, 0, texture, UnderCanvases: DrawUnderCanvases));
        }
    }

    /// <summary>The size <paramref name="text"/> takes in <paramref name="style"/>: its widest line and its lines' height, with the padding.</summary>
    public Vector2 CalcSize(GuiStyle style, string text)
    {
        ArgumentNullException.ThrowIfNull(style);
        text ??= "";
        var lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
            }
        }
        var width = _engine.Renderer.MeasureText(text, style.FontSize, style.Bold);
        var p = style.Padding;
        return new Vector2(width + p.Left + p.Right, lines * style.FontSize + p.Top + p.Bottom);
    }

    internal void RunPasses()
    {
        _commands.Clear();
        var list = _engine.Lifecycle.Gui;
        var input = _engine.Input;
        var pointer = input.PointerPosition;
        var moved = !float.IsNaN(_lastPointer.X) && pointer != _lastPointer;
        _lastPointer = pointer;
        if (list.Count == 0)
        {
            return;
        }
        Pass(GuiEventType.Layout, pointer);
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            switch (t.Phase)
            {
                case Input.TouchPhase.Began:
                    Pass(GuiEventType.PointerDown, t.Position);
                    break;
                case Input.TouchPhase.Moved:
                    Pass(GuiEventType.PointerDrag, t.Position);
                    break;
                case Input.TouchPhase.Ended:
                case Input.TouchPhase.Canceled:
                    Pass(GuiEventType.PointerUp, t.Position);
                    break;
            }
        }
        else if (moved)
        {
            Pass(GuiEventType.PointerMove, pointer);
        }
        _repainting = true;
        Pass(GuiEventType.Repaint, pointer);
        _repainting = false;
    }

    private void Pass(GuiEventType type, Vector2 pointer)
    {
        _event.Reset(type, pointer);
        var list = _engine.Lifecycle.Gui;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Running)
            {
                _skin = null;
                ContentColor = Color.White;
                DrawUnderCanvases = false;
                _engine.Lifecycle.Guard(c, "OnGui", _callGui);
            }
        }
        _skin = null;
        ContentColor = Color.White;
        DrawUnderCanvases = false;
    }

    private Action<Component>? _callGuiCache;

    private Action<Component> _callGui => _callGuiCache ??= c => c.OnGui(_event);
}

using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Gui;

public enum GuiCommandKind
{
    Box,
    Label,
    Texture,
}

/// <summary>One thing the immediate-mode GUI asked to draw in the repaint pass, in screen pixels.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, UiRect Rect, Color Color, string? Text, float FontSize, Texture? Texture);

/// <summary>
/// The immediate-mode GUI: components' <see cref="Component.OnGui"/> run in a layout pass, one
/// pass per pointer event, and a repaint pass whose boxes, labels and textures are drawn after
/// the canvases.
/// </summary>
public sealed class GuiSystem
{
    private readonly Engine _engine;
    private readonly GuiEvent _event = new();
    private readonly List<GuiCommand> _commands = new();
    private bool _repainting;

    internal GuiSystem(Engine engine)
    {
        _engine = engine;
    }

    public IReadOnlyList<GuiCommand> Commands => _commands;

    public void Box(UiRect rect, Color color)
    {
        if (_repainting)
        {
            _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, color, null, 0, null));
        }
    }

    public void Label(UiRect rect, string text, float fontSize, Color color)
    {
        if (_repainting)
        {
            _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, color, text, fontSize, null));
        }
    }

    public void DrawTexture(UiRect rect, Texture texture, Color tint)
    {
        if (_repainting)
        {
            _commands.Add(new GuiCommand(GuiCommandKind.Texture, rect, tint, null, 0, texture));
        }
    }

    internal void RunPasses()
    {
        _commands.Clear();
        var list = _engine.Lifecycle.Gui;
        if (list.Count == 0)
        {
            return;
        }
        var input = _engine.Input;
        Pass(GuiEventType.Layout, input.PointerPosition);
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
                    Pass(GuiEventType.PointerUp, t.Position);
                    break;
            }
        }
        _repainting = true;
        Pass(GuiEventType.Repaint, input.PointerPosition);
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
            if (c._registered)
            {
                _engine.Lifecycle.Guard(c, "OnGui", _callGui);
            }
        }
    }

    private Action<Component>? _callGuiCache;

    private Action<Component> _callGui => _callGuiCache ??= c => c.OnGui(_event);
}

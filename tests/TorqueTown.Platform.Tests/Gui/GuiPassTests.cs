/*
 * Checks which passes the immediate-mode GUI runs in a frame, what state a component finds at the
 * start of each, and how text is measured. Build makes a TestWorld with two Recorder components,
 * which note the event and the GUI state in OnGui and then change that state on purpose. If the
 * GUI did not reset it, the change would show in what the other recorder, or the next pass, notes
 * first. The caller owns the world Build returns and has to dispose it.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Gui;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Gui;

/// <summary>The immediate-mode GUI's passes as a component sees them, driven through the real pointer.</summary>
public class GuiPassTests
{
    private sealed class Recorder : Component
    {
        public readonly List<(GuiEventType Type, Vector2 Pointer)> Passes = new();
        public readonly List<(float FontSize, Color Content)> Seen = new();
        /// <summary>
        /// When null, the recorder leaves the current skin alone; only the first one is given a
        /// skin of its own.
        /// </summary>
        public GuiSkin? Skin;

        protected internal override void OnGui(GuiEvent e)
        {
            Passes.Add((e.Type, e.PointerPosition));
            var gui = Engine.Gui;
            // Must be read before the changes below, or the recorder would note its own values
            // instead of those it was handed.
            Seen.Add((gui.Skin.Box.FontSize, gui.ContentColor));
            // Changes that must not leak into the next component or the next pass.
            if (Skin != null)
            {
                gui.Skin = Skin;
            }
            gui.ContentColor = Color.Red;
            gui.Box(new UiRect(10, 10, 100, 20), "name");
        }
    }

    private static (TestWorld World, Recorder First, Recorder Second) Build()
    {
        Recorder first = null!, second = null!;
        var world = new TestWorld().WithScene("G", s =>
        {
            first = s.CreateObject("First").AddComponent<Recorder>();
            first.Skin = new GuiSkin { Box = { FontSize = 40 } };
            second = s.CreateObject("Second").AddComponent<Recorder>();
        });
        world.Load("G");
        return (world, first, second);
    }

    private static GuiEventType[] Types(Recorder r) => r.Passes.Select(p => p.Type).ToArray();

    [Fact]
    public void A_frame_has_a_layout_pass_one_pass_for_the_pointer_event_and_a_repaint_pass()
    {
        var (world, first, _) = Build();
        using var _ = world;
        var input = world.Engine.Input;
        // Each step is compared with the one before. A new position gives a move, or a drag while
        // the button is held; a change of the button gives down or up; no change gives no pointer
        // pass. In the sixth step the pointer moves from (9, 5) to (9, 7) and is released at once,
        // which gives only the up event.
        var steps = new (Vector2 At, bool Down, GuiEventType[] Expected)[]
        {
            (new Vector2(5, 5), false, [GuiEventType.Layout, GuiEventType.PointerMove, GuiEventType.Repaint]),
            (new Vector2(5, 5), false, [GuiEventType.Layout, GuiEventType.Repaint]),
            (new Vector2(5, 5), true, [GuiEventType.Layout, GuiEventType.PointerDown, GuiEventType.Repaint]),
            (new Vector2(9, 5), true, [GuiEventType.Layout, GuiEventType.PointerDrag, GuiEventType.Repaint]),
            (new Vector2(9, 5), true, [GuiEventType.Layout, GuiEventType.Repaint]),
            (new Vector2(9, 7), false, [GuiEventType.Layout, GuiEventType.PointerUp, GuiEventType.Repaint]),
            (new Vector2(30, 40), false, [GuiEventType.Layout, GuiEventType.PointerMove, GuiEventType.Repaint]),
        };
        foreach (var (at, down, expected) in steps)
        {
            // The list grows with every pass, so it is emptied to leave just those of the coming
            // frame.
            first.Passes.Clear();
            input.SetScriptPointer(at, down);
            world.RunFrames();
            Assert.Equal(expected, Types(first));
            // All passes of a frame see the same pointer position, including layout and repaint.
            Assert.All(first.Passes, p => Assert.Equal(at, p.Pointer));
        }
    }

    [Fact]
    public void Every_component_starts_each_pass_with_the_default_skin_and_a_white_content_colour_and_boxes_draw_only_when_repainting()
    {
        var (world, first, second) = Build();
        using var _ = world;
        // The second frame shows whether the skin and colour set during the first are carried
        // over.
        world.RunFrames(2);
        var defaultSize = world.Engine.Gui.DefaultSkin.Box.FontSize;
        Assert.All(first.Seen.Concat(second.Seen), s => Assert.Equal((defaultSize, Color.White), s));
        // Two boxes a frame, each a plate and its text in the skin's size and the content colour.
        var labels = world.Engine.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).ToList();
        // Two labels after two frames mean that Commands holds only the latest frame, and that Box
        // added nothing in its layout pass. The sizes also show the drawing order: First with 40,
        // then Second with the default.
        Assert.Equal([40f, defaultSize], labels.Select(l => l.FontSize));
        Assert.All(labels, l => Assert.Equal(Color.Red, l.Color));
        Assert.Equal(2, world.Engine.Gui.Commands.Count(c => c.Kind == GuiCommandKind.Box));
    }

    /// <summary>
    /// The cases cover no padding, padding, two lines and an empty text.
    /// </summary>
    [Theory]
    [InlineData("name", 10, 0, 0)]
    [InlineData("name", 10, 6, 3)]
    [InlineData("two\nlines", 20, 6, 3)]
    [InlineData("", 14, 2, 2)]
    public void The_size_of_a_text_is_its_widest_line_and_its_lines_with_the_padding(string text, float size, float padX, float padY)
    {
        using var world = new TestWorld();
        var style = new GuiStyle { FontSize = size, Padding = new UiPadding(padX, padY, padX, padY) };
        var measured = world.Engine.Gui.CalcSize(style, text);
        // Split gives one empty line for an empty text, so it still has the height of a line: 14 +
        // 2 * 2 = 18. The two lines of size 20 with padding 3 give 2 * 20 + 2 * 3 = 46.
        var lines = text.Split('\n');
        // The widths come from the renderer itself, so the check does not depend on the
        // measurements of a particular font.
        var widest = lines.Max(l => world.Engine.Renderer.MeasureText(l, size, false));
        Assert.Equal(widest + 2 * padX, measured.X, 3);
        Assert.Equal(lines.Length * size + 2 * padY, measured.Y, 3);
    }
}

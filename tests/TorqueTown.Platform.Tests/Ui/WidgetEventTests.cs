/*
 * Runs the same checks on toggle, slider and dropdown, so that the three keep one behaviour for
 * listeners, copies and selection. Their change events carry different value types, so the helpers
 * at the top pick the widget's type and turn values into objects. Use changes a widget through the
 * pointer and returns the value its listeners should have received; the tests compare that with
 * what the probe or list holds. The selection test works on the engine's one selected object
 * instead.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Tests.Ui;

/// <summary>What every value widget shares: bound and run-time listeners, template copies, selection.</summary>
public class WidgetEventTests
{
    /// <summary>
    /// The kind comes from a test's inline data; an unknown one throws, so a misspelt kind cannot
    /// pass unnoticed.
    /// </summary>
    private static Selectable Build(UiWorld world, SceneObject parent, string kind) => kind switch
    {
        "toggle" => UiWorld.BuildToggle(world.Scene, parent, "Widget", new Vector2(20, 20)),
        "slider" => UiWorld.BuildSlider(world.Scene, parent, "Widget", new Vector2(20, 20)),
        "dropdown" => UiWorld.BuildDropdown(world.Scene, parent, "Widget", new Vector2(20, 20), "One", "Two", "Three"),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The lambdas are static and capture nothing, so the probe reaches them only as the argument
    /// p. The copy test depends on this: the copied widget can pass its own card's probe to the
    /// same code.
    /// </summary>
    private static void Bind(Selectable widget, Probe probe)
    {
        switch (widget)
        {
            case Toggle t: t.OnValueChanged.Bind(probe, static (p, v) => p.Got(v)); break;
            case Slider s: s.OnValueChanged.Bind(probe, static (p, v) => p.Got(v)); break;
            case Dropdown d: d.OnValueChanged.Bind(probe, static (p, v) => p.Got(v)); break;
        }
    }

    /// <summary>
    /// These lambdas capture the list itself. They stand for listeners added while the game runs,
    /// the kind RemoveAllListeners takes away.
    /// </summary>
    private static void AddRuntime(Selectable widget, List<object> into)
    {
        switch (widget)
        {
            case Toggle t: t.OnValueChanged.AddListener(v => into.Add(v)); break;
            case Slider s: s.OnValueChanged.AddListener(v => into.Add(v)); break;
            case Dropdown d: d.OnValueChanged.AddListener(v => into.Add(v)); break;
        }
    }

    /// <summary>
    /// Returns the counts left after the removal, so the caller sees in one value that the bound
    /// listener stayed and the run-time one went.
    /// </summary>
    private static (int Bound, int Runtime) RemoveAllListeners(Selectable widget)
    {
        switch (widget)
        {
            case Toggle t:
                t.OnValueChanged.RemoveAllListeners();
                return (t.OnValueChanged.BoundCount, t.OnValueChanged.RuntimeCount);
            case Slider s:
                s.OnValueChanged.RemoveAllListeners();
                return (s.OnValueChanged.BoundCount, s.OnValueChanged.RuntimeCount);
            case Dropdown d:
                d.OnValueChanged.RemoveAllListeners();
                return (d.OnValueChanged.BoundCount, d.OnValueChanged.RuntimeCount);
            default:
                throw new ArgumentException(widget.GetType().Name);
        }
    }

    /// <summary>Changes the widget's value through the pointer and returns what its listeners should receive.</summary>
    private static object Use(UiWorld world, Selectable widget)
    {
        // The expected values hold for a widget in its starting state: an off toggle turns true,
        // and a slider tapped three quarters along its track gives 0.75. A dropdown needs two
        // taps, one to open the list so that row 1 can be tapped and one to choose it.
        switch (widget)
        {
            case Toggle:
                world.Tap(widget);
                return true;
            case Slider:
                world.Tap(widget, 0.75f);
                return 0.75f;
            case Dropdown d:
                world.Tap(d);
                world.Tap(d.GetRow(1)!);
                return 1;
            default:
                throw new ArgumentException(widget.GetType().Name);
        }
    }

    [Theory]
    [InlineData("toggle")]
    [InlineData("slider")]
    [InlineData("dropdown")]
    public void Bound_listeners_survive_RemoveAllListeners_and_run_time_ones_go(string kind)
    {
        var world = UiWorld.Create();
        var widget = Build(world, world.Canvas, kind);
        var probe = world.AddProbe();
        Bind(widget, probe);
        var runtime = new List<object>();
        AddRuntime(widget, runtime);

        // One listener of each kind was added, so one bound and no run-time listener must remain.
        Assert.Equal((1, 0), RemoveAllListeners(widget));
        var expected = Use(world, widget);
        Assert.Equal(new[] { expected }, probe.Calls);
        Assert.Empty(runtime);
    }

    [Theory]
    [InlineData("toggle")]
    [InlineData("slider")]
    [InlineData("dropdown")]
    public void A_copy_of_a_template_calls_the_copys_own_listener_target(string kind)
    {
        var world = UiWorld.Create();
        var card = world.Panel("Card", world.Canvas, 100, 100, 500, 200);
        var probe = card.AddComponent<Probe>();
        var original = Build(world, card, kind);
        Bind(original, probe);
        if (original is Dropdown opened)
        {
            // The original has built its open list; the copy must build its own.
            opened.Show();
            opened.Hide();
        }
        world.Frame();

        // Copies the whole card, with the widget and the probe the widget is bound to.
        var copyCard = world.Scene.Instantiate(card, world.Canvas);
        // The original card covers y 100 to 300. At y 400 the copy lies clear of it, so a tap can
        // meet just one of the two.
        copyCard.RectTransform!.AnchoredPosition = new Vector2(100, 400);
        world.Frame();
        var copy = copyCard.GetComponentInChildren<Selectable>()!;
        var copyProbe = copyCard.GetComponent<Probe>()!;
        Assert.NotSame(original, copy);

        var expected = Use(world, copy);
        // A copy still bound to the original's target would put its value in the wrong probe, so
        // both probes are checked.
        Assert.Equal(new[] { expected }, copyProbe.Calls);
        Assert.Empty(probe.Calls);
        if (copy is Dropdown d)
        {
            Assert.NotSame(((Dropdown)original).ListObject, d.ListObject);
        }

        // The original must still be in its starting state here, or Use would expect the wrong
        // value; this also shows that using the copy did not change it.
        Use(world, original);
        Assert.Equal(new[] { expected }, probe.Calls);
        Assert.Single(copyProbe.Calls);
    }

    [Fact]
    public void Pressing_a_widget_or_a_part_of_it_selects_the_widget_and_an_open_list_keeps_its_dropdown_selected()
    {
        var world = UiWorld.Create();
        var toggle = UiWorld.BuildToggle(world.Scene, world.Canvas, "Sound", new Vector2(100, 50));
        var slider = UiWorld.BuildSlider(world.Scene, world.Canvas, "Volume", new Vector2(100, 150));
        var dropdown = UiWorld.BuildDropdown(world.Scene, world.Canvas, "Quality", new Vector2(700, 50), "Low", "High");
        world.Frame();
        var ui = world.Engine.Ui;

        (Vector2 Point, SceneObject Expected)[] presses =
        {
            (world.ScreenPoint(toggle), toggle.SceneObject),
            (world.ScreenPoint(slider, 0.6f), slider.SceneObject),
            // The knob is a child object with its own graphic.
            (world.ScreenPoint(slider.Handle!.SceneObject), slider.SceneObject),
            (world.ScreenPoint(toggle.Checkmark!.SceneObject), toggle.SceneObject),
            (world.ScreenPoint(dropdown), dropdown.SceneObject),
        };
        foreach (var (point, expected) in presses)
        {
            // Clearing the selection makes each pass prove its own press. Selection must already
            // be there on the press and survive the release.
            ui.Selected = null;
            world.Press(point);
            Assert.Same(expected, ui.Selected);
            world.Release();
            Assert.Same(expected, ui.Selected);
        }

        // The dropdown's list is open now: its rows and the blocker behind them are never selected themselves.
        Assert.True(dropdown.IsExpanded);
        // With the toggle selected first, a press on a row has to bring the selection back to the
        // dropdown to pass.
        ui.Selected = toggle.SceneObject;
        world.Press(world.ScreenPoint(dropdown.GetRow(1)!));
        Assert.Same(dropdown.SceneObject, ui.Selected);
        world.Release();
        Assert.Equal(1, dropdown.Value);

        // Choosing a row closed the list, so it is opened again. The tap at (640, 700) is away
        // from the widgets and meets the blocker, which closes the list.
        world.Tap(dropdown);
        ui.Selected = toggle.SceneObject;
        world.Tap(new Vector2(640, 700));
        Assert.False(dropdown.IsExpanded);
        Assert.Same(dropdown.SceneObject, ui.Selected);
    }
}

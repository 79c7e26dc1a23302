/*
 * Taps controls and listens to what the engine's sound output plays in answer. Each test installs
 * a listening output, lets some frames pass, sets a mark and judges just the sound that left after
 * the mark. That keeps earlier sound out of the result.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Ui;

/// <summary>Every control a player presses clicks, through the engine's sound; one that cannot be pressed stays silent.</summary>
public class WidgetClickTests
{
    public static TheoryData<string, bool> Controls() => new()
    {
        { "button", true },
        { "button", false },
        { "toggle", true },
        { "toggle", false },
        { "dropdown", true },
        { "dropdown", false },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void A_press_on_a_control_is_heard_as_a_click(string control, bool interactable)
    {
        // Filled in by the build callback, which has run by the time Create returns.
        Selectable? widget = null;
        var world = UiWorld.Create((s, canvas) =>
        {
            widget = control switch
            {
                "toggle" => UiWorld.BuildToggle(s, canvas, "Toggle", new Vector2(100, 100)),
                "dropdown" => UiWorld.BuildDropdown(s, canvas, "Dropdown", new Vector2(100, 100), "Low", "High"),
                _ => Button(s, canvas),
            };
        });
        widget!.Interactable = interactable;
        var ears = ListeningOutput.Install(world.Engine);
        world.Frame(5);
        var mark = ears.Mark();

        world.Tap(widget);
        world.Frame(3);

        var heard = ears.LeftSince(mark);
        if (interactable)
        {
            Assert.InRange(Listen.Peak(heard), 0.05f, 0.9f);
            // Loudness alone would accept any noise; the level at 2200 shows that the sound holds
            // the click's tone.
            Assert.InRange(Listen.ToneLevel(heard, 2200), 0.0005, 1);
        }
        else
        {
            // Silence is checked exactly, since even a faint click on a disabled control would be
            // wrong.
            Assert.Equal(0f, Listen.Peak(heard));
        }
    }

    [Fact]
    public void Choosing_from_an_open_list_clicks_again()
    {
        Dropdown? dropdown = null;
        var world = UiWorld.Create((s, canvas) => dropdown = UiWorld.BuildDropdown(s, canvas, "Quality", new Vector2(100, 100), "Low", "High"));
        var ears = ListeningOutput.Install(world.Engine);
        world.Tap(dropdown!);
        // Opening the list clicks too. These frames separate that click from the mark below.
        world.Frame(10);
        Assert.True(dropdown!.IsExpanded);
        var mark = ears.Mark();

        // Rows are numbered from 0, so Item 1 is the second option, High. Inactive objects are
        // passed over because a tap needs a row that is showing.
        world.Tap(world.Scene.AllObjects().First(o => o.Name == "Item 1" && o.ActiveInHierarchy).RequireComponent<DropdownItem>());
        world.Frame(3);

        Assert.Equal(1, dropdown.Value);
        Assert.InRange(Listen.Peak(ears.LeftSince(mark)), 0.05f, 0.9f);
    }

    /// <summary>
    /// The button covers (100, 100) to (300, 160). Its image is what the pointer meets, so it is
    /// added along with the button.
    /// </summary>
    private static Button Button(Scene s, SceneObject canvas)
    {
        var obj = s.CreateUiObject("Button", canvas);
        obj.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 60));
        var back = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = back;
        return button;
    }
}

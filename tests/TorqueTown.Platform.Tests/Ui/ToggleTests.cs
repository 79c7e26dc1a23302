/*
 * Checks a toggle's value, its visible parts and its notifications together, because the three can
 * drift apart. Tests mostly start from World(), which builds a toggle that is off and records each
 * notified value in a list. They then change the toggle by pointer or by code and compare IsOn,
 * the checkmark and the list. The last test assembles a toggle by hand to cover a checkmark that
 * shares the toggle's object.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Tests.Ui;

public class ToggleTests
{
    /// <summary>
    /// The returned list fills as the test goes on, because its Add method is itself the listener.
    /// It therefore holds the notified values in order.
    /// </summary>
    private static (UiWorld, Toggle, List<bool>) World()
    {
        var world = UiWorld.Create();
        var toggle = UiWorld.BuildToggle(world.Scene, world.Canvas, "Sound", new Vector2(100, 100));
        var heard = new List<bool>();
        toggle.OnValueChanged.AddListener(heard.Add);
        // Create ran its first frame before this toggle existed, so the toggle gets a frame of its
        // own before a test taps it.
        world.Frame();
        return (world, toggle, heard);
    }

    [Fact]
    public void A_click_flips_it_shows_the_checkmark_and_notifies_once_per_click()
    {
        var (world, toggle, heard) = World();
        var check = toggle.Checkmark!.SceneObject;
        Assert.False(check.ActiveSelf);

        world.Tap(toggle);
        Assert.True(toggle.IsOn);
        Assert.True(check.ActiveSelf);
        Assert.Equal(new[] { true }, heard);

        // Pressing the checkmark, a child graphic, reaches the toggle as well.
        world.Tap(toggle.Checkmark);
        Assert.False(toggle.IsOn);
        Assert.False(check.ActiveSelf);
        Assert.Equal(new[] { true, false }, heard);
    }

    [Theory]
    [InlineData("set true", true, "True")]
    [InlineData("set false", false, "")]
    [InlineData("quiet true", true, "")]
    [InlineData("set true,set true", true, "True")]
    [InlineData("quiet true,set false", false, "False")]
    [InlineData("disabled,tap", false, "")]
    [InlineData("press and leave", false, "")]
    [InlineData("tap,tap,tap", true, "True False True")]
    public void Only_a_change_notifies(string steps, bool expectedOn, string expectedHeard)
    {
        var (world, toggle, heard) = World();
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "set true": toggle.IsOn = true; break;
                case "set false": toggle.IsOn = false; break;
                case "quiet true": toggle.SetIsOnWithoutNotify(true); break;
                case "disabled": toggle.Interactable = false; break;
                case "tap": world.Tap(toggle); break;
                // The press lands on the toggle, but the pointer is dragged to (900, 600), far
                // outside its 88x48 rectangle, before it is let go. The release then makes no
                // click and the value stays false.
                case "press and leave":
                    world.Press(world.ScreenPoint(toggle));
                    world.MoveTo(new Vector2(900, 600));
                    world.Release();
                    break;
                default: throw new ArgumentException(step);
            }
        }
        Assert.Equal(expectedOn, toggle.IsOn);
        // The checkmark must follow the value even in the quiet cases, where no listener is told.
        Assert.Equal(expectedOn, toggle.Checkmark!.SceneObject.ActiveSelf);
        Assert.Equal(expectedHeard, string.Join(' ', heard));
    }

    [Fact]
    public void The_switch_look_follows_the_value()
    {
        var (world, toggle, _) = World();
        var knob = toggle.Knob!.SceneObject.GetComponent<Image>()!;
        world.Frame();
        Assert.Equal(WidgetColors.Track, toggle.Background!.Color);
        // Off: the knob sits 4 units in from the left end of the 88x48 pill at (100, 100).
        UiWorld.Near(new UiRect(104, 104, 40, 40), knob.LayoutRect);

        world.Tap(toggle);
        Assert.Equal(WidgetColors.Accent, toggle.Background.Color);
        // A frame with a press or release is laid out at the press; the change shows in the next frame.
        world.Frame();
        // On, the knob keeps the same 4 unit gap at the right end: 100 + 88 - 4 - 40 = 144.
        UiWorld.Near(new UiRect(144, 104, 40, 40), knob.LayoutRect);
    }

    [Fact]
    public void A_checkmark_on_the_toggles_own_object_is_switched_by_enabling_it()
    {
        var world = UiWorld.Create();
        var obj = world.Panel("Box", world.Canvas, 100, 100, 48, 48);
        var mark = obj.AddComponent<Image>();
        var toggle = obj.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        // The checkmark was assigned after the toggle was added, so the look is refreshed by hand.
        // Deactivating the object would take the toggle away with its mark, hence the check that
        // the image is disabled while the object stays active.
        toggle.UpdateVisuals();
        Assert.False(mark.Enabled);
        Assert.True(obj.ActiveSelf);
        toggle.IsOn = true;
        Assert.True(mark.Enabled);
    }
}

/*
 * Checks that a RectMask limits both drawing and touch to its rectangle. Row builds the scene: a
 * viewport, an optional inner mask, and a sliding row of five buttons that log their names in a
 * Clicks component. The tests then tap points inside and outside the viewport, or force a layout
 * and read each image's clip rectangle.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Tests.Ui;

/// <summary>A row sliding inside a masked viewport: only what lies inside the mask is drawn and touched.</summary>
public class RectMaskTests
{
    /// <summary>
    /// Holds the names of the clicked entries in click order, on an object of its own in the scene.
    /// </summary>
    private sealed class Clicks : Component
    {
        public List<string> Names = new();
    }

    /// <summary>A viewport 300 wide at (100, 100), masked (or not), holding five 100-wide buttons from its left edge, shifted by <paramref name="slide"/>.</summary>
    private static (UiWorld World, Clicks Clicks, Button[] Buttons, SceneObject Viewport) Row(float slide, bool masked, bool nestedMask = false)
    {
        // These locals are filled inside the callback handed to Create, so the returned tuple is
        // only valid because the callback has run by the time Create returns.
        Clicks clicks = null!;
        Button[] buttons = new Button[5];
        SceneObject viewport = null!;
        var world = UiWorld.Create((scene, canvas) =>
        {
            clicks = scene.CreateObject("Clicks").AddComponent<Clicks>();
            viewport = scene.CreateUiObject("Viewport", canvas);
            viewport.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 80));
            viewport.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            if (masked)
            {
                viewport.AddComponent<RectMask>();
            }
            var parent = viewport;
            if (nestedMask)
            {
                // A second mask inside: only the viewport's left half is left.
                parent = scene.CreateUiObject("Inner", viewport);
                // The inner mask covers canvas x 0 to 250 and the viewport 100 to 400, so they
                // share 100 to 250, which is 150 wide.
                parent.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(-100, 0), new Vector2(250, 80));
                parent.AddComponent<RectMask>();
            }
            var row = scene.CreateUiObject("Row", parent);
            // The extra 100 cancels the inner mask's shift of -100, so the row starts at the
            // viewport's left edge with or without nesting.
            row.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(slide + (nestedMask ? 100 : 0), 0), new Vector2(500, 80));
            for (var i = 0; i < 5; i++)
            {
                var b = scene.CreateUiObject("Entry" + i, row);
                b.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(i * 100, 0), new Vector2(100, 80));
                b.AddComponent<Image>();
                var button = b.AddComponent<Button>();
                // Declared inside the loop, so each listener keeps the name of its own entry.
                var name = b.Name;
                var c = clicks;
                button.OnClick.AddListener(() => c.Names.Add(name));
                buttons[i] = button;
            }
        });
        return (world, clicks, buttons, viewport);
    }

    /// <summary>
    /// Entry i covers x 100 + slide + 100 * i and the next 100 units. With slide -136, Entry0 spans
    /// -36 to 64 and Entry1 64 to 164, so a tap at 150 takes Entry1. A tap at 50 would take Entry0,
    /// but the viewport starts at 100.
    /// </summary>
    [Theory]
    // Canvas x of a tap, the row's slide, whether the viewport masks, and the entry that takes it ("" for none).
    [InlineData(150, 0, true, "Entry0")]
    [InlineData(350, 0, true, "Entry2")]
    [InlineData(450, 0, true, "")]
    [InlineData(450, 0, false, "Entry3")]
    [InlineData(150, -136, true, "Entry1")]
    [InlineData(50, -136, true, "")]
    [InlineData(50, -136, false, "Entry0")]
    public void Entries_outside_the_mask_take_no_touch(float x, float slide, bool masked, string expected)
    {
        var (world, clicks, _, _) = Row(slide, masked);
        // y 140 is the middle of the viewport's height, so only x decides the outcome.
        world.Tap(new Vector2(x, 140));
        Assert.Equal(expected == "" ? [] : new[] { expected }, clicks.Names);
    }

    [Fact]
    public void Graphics_below_a_mask_carry_its_rectangle_and_the_mask_itself_is_not_clipped()
    {
        var (world, _, buttons, viewport) = Row(-136, masked: true);
        world.Engine.Ui.Layout(force: true);
        var own = viewport.GetComponent<Image>()!;
        Assert.False(own.IsClipped);
        foreach (var b in buttons)
        {
            var image = b.GetComponent<Image>()!;
            Assert.True(image.IsClipped);
            // The clip rectangle is the mask's whole area, not its overlap with the button. Entry0
            // lies fully outside the mask at this slide and still carries the same rectangle.
            Assert.Equal(new UiRect(100, 100, 300, 80), image.ClipRect);
        }
    }

    [Fact]
    public void A_mask_inside_a_mask_clips_to_the_overlap_of_both()
    {
        var (world, clicks, buttons, _) = Row(0, masked: true, nestedMask: true);
        world.Engine.Ui.Layout(force: true);
        Assert.Equal(new UiRect(100, 100, 150, 80), buttons[0].GetComponent<Image>()!.ClipRect);
        world.Tap(new Vector2(120, 140));
        // x 300 is inside the viewport but beyond the inner mask's end at 250, so this tap must
        // add no name.
        world.Tap(new Vector2(300, 140));
        Assert.Equal(["Entry0"], clicks.Names);
    }
}

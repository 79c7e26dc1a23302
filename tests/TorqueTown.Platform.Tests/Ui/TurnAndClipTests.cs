/*
 * Checks the numbers the layout hands on for drawing: the turn of a graphic, its clip rectangle
 * and the version of a text. The turn and clip tests place panels at known coordinates, run a
 * frame and compare the results with positions worked out by hand. The text test needs no frame,
 * since it looks at the characters, the version and the allocations of the setters alone.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Ui;

/// <summary>Turned and clipped graphics in the layout, and texts set from characters.</summary>
public class TurnAndClipTests
{
    /// <summary>Where the layout's turn puts a point of the canvas.</summary>
    private static Vector2 Turned(Graphic g, float x, float y) => Vector2.Transform(new Vector2(x, y), g.LayoutTurn);

    /// <summary>
    /// The turn goes through sines and cosines, so points are compared by distance, with a
    /// hundredth of a unit allowed.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_turned_image_turns_about_its_pivot_counter_clockwise_and_takes_its_children_along()
    {
        var world = UiWorld.Create();
        var card = world.Panel("Card", world.Canvas, 100, 100, 200, 100);
        var image = card.AddComponent<Image>();
        var label = world.Panel("Label", card, 0, 0, 50, 20).AddComponent<Text>();
        var other = world.Panel("Other", world.Canvas, 400, 100, 50, 50).AddComponent<Image>();
        // Panel places by the top-left corner. With the pivot moved to the middle, the position
        // has to become the centre, (100 + 200 / 2, 100 + 100 / 2) = (200, 150), to keep the card
        // on the same rectangle.
        card.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        card.RectTransform.AnchoredPosition = new Vector2(200, 150);
        card.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        world.Frame();

        Assert.True(image.IsTurned && label.IsTurned);
        Assert.False(other.IsTurned);
        // The centre (200, 150) stays; the right end of the card goes up on the screen.
        Near(new Vector2(200, 150), Turned(image, 200, 150));
        // (300, 150) lies 100 to the right of the pivot. A quarter turn counter-clockwise puts it
        // 100 above, and y grows downwards, so it lands at y = 50.
        Near(new Vector2(200, 50), Turned(image, 300, 150));
        Near(Turned(image, 100, 100), Turned(label, 100, 100));
        // The pointer still meets the upright rectangle.
        Assert.Equal(new UiRect(100, 100, 200, 100), image.LayoutRect);

        card.Transform.LocalRotation = Quaternion.Identity;
        world.Frame();
        Assert.False(image.IsTurned || label.IsTurned);
    }

    [Fact]
    public void A_rect_mask_clips_what_lies_under_it_to_its_rectangle_and_nested_masks_meet()
    {
        var world = UiWorld.Create();
        var window = world.Panel("Window", world.Canvas, 100, 100, 400, 200);
        window.AddComponent<RectMask>();
        var frame = window.AddComponent<Image>();
        var inner = world.Panel("Inner", window, 300, 150, 200, 100);
        inner.AddComponent<RectMask>();
        var picture = world.Panel("Picture", inner, -50, -50, 600, 300).AddComponent<Image>();
        var outside = world.Panel("Outside", world.Canvas, 0, 0, 10, 10).AddComponent<Image>();
        world.Frame();

        // The window's own image sits on the masked object, not under it, and so is not clipped.
        Assert.False(frame.IsClipped);
        Assert.False(outside.IsClipped);
        Assert.True(picture.IsClipped);
        // The window covers x 100 to 500 and y 100 to 300, the inner mask x 400 to 600 and y 250
        // to 350. They share x 400 to 500 and y 250 to 300, which is 100x50. The picture overlaps
        // that area on all sides, so its own size plays no part.
        Assert.Equal(new UiRect(400, 250, 100, 50), picture.ClipRect);
    }

    [Fact]
    public void A_text_set_from_characters_reads_back_the_same_changes_its_version_only_when_it_changes_and_allocates_nothing()
    {
        var world = UiWorld.Create();
        var text = world.Panel("Countdown", world.Canvas, 0, 0, 300, 40).AddComponent<Text>();
        text.Value = "Daily Bonus: 23:59:59";
        var version = text.Version;

        text.SetChars("Daily Bonus: 23:59:59");
        Assert.Equal(version, text.Version);
        text.SetChars("Daily Bonus: 23:59:58");
        Assert.Equal(version + 1, text.Version);
        Assert.Equal("Daily Bonus: 23:59:58", text.Chars.ToString());
        Assert.Equal("Daily Bonus: 23:59:58", text.Value);
        text.Value = "Daily Bonus: 23:59:58";
        Assert.Equal(version + 1, text.Version);

        // The buffer is made before the measurement and rewritten in place. Thirteen characters
        // come before the time, so indexes 19 and 20 are the two digits of the seconds.
        var line = "Daily Bonus: 00:00:00".ToCharArray();
        var allocated = SteadyAllocation.Bytes(() =>
        {
            for (var second = 0; second < 600; second++)
            {
                line[20] = (char)('0' + second % 10);
                line[19] = (char)('0' + second / 10 % 6);
                text.SetChars(line);
            }
        });
        Assert.Equal(0, allocated);
        // The last pass has second = 599: 599 % 10 = 9 and 59 % 6 = 5, which reads 59. Value is
        // read after the measurement, so a string made here would not count.
        Assert.Equal("Daily Bonus: 00:00:59", text.Value);
    }
}

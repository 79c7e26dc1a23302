/*
 * Checks the helpers that position a rectangle inside its parent: Pin, Dock and Centre, and the
 * edge offsets OffsetMin and OffsetMax. Placed makes a fresh parent and child, applies one helper
 * and returns the child's canvas rectangle, which the data-driven tests compare with figures
 * worked out from the parent's edges. The last test leaves the helpers aside and moves one
 * rectangle's edges many times to check that no rounding creeps in.
 */
using System.Numerics;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Tests.Ui;

/// <summary>The layout presets, in a parent of 400x200 at (100, 50) of the canvas.</summary>
public class LayoutPresetTests
{
    /// <summary>
    /// CanvasRect is read directly after placing, with no frame run, so it has to reflect the new
    /// placement by itself.
    /// </summary>
    private static UiRect Placed(Action<RectTransform> place)
    {
        var world = UiWorld.Create();
        var parent = world.Panel("Parent", world.Canvas, 100, 50, 400, 200);
        var child = world.Scene.CreateUiObject("Child", parent);
        place(child.RectTransform!);
        return child.RectTransform!.CanvasRect;
    }

    /// <summary>
    /// The parent spans x 100 to 500 and y 50 to 250. A positive offset moves away from the pinned
    /// side, so TopRight with 10 gives x 500 - 60 - 10 = 430. On a centred axis it moves right or
    /// down: Left with y 20 gives 150 - 15 + 20 = 155.
    /// </summary>
    public static TheoryData<UiAnchor, float, float, string> Pins => new()
    {
        { UiAnchor.TopLeft, 10, 20, "110,70,60,30" },
        { UiAnchor.Top, 10, 20, "280,70,60,30" },
        { UiAnchor.TopRight, 10, 20, "430,70,60,30" },
        { UiAnchor.Left, 10, 20, "110,155,60,30" },
        { UiAnchor.Centre, 10, 20, "280,155,60,30" },
        { UiAnchor.Right, 10, -20, "430,115,60,30" },
        { UiAnchor.BottomLeft, 10, 20, "110,200,60,30" },
        { UiAnchor.Bottom, -10, 20, "260,200,60,30" },
        { UiAnchor.BottomRight, 0, 0, "440,220,60,30" },
    };

    [Theory]
    [MemberData(nameof(Pins))]
    public void A_pinned_rectangle_keeps_its_size_and_moves_inwards_from_its_sides(UiAnchor at, float x, float y, string expected)
    {
        var rect = Placed(rt => rt.Pin(at, new Vector2(60, 30), new Vector2(x, y)));
        UiWorld.Near(UiWorld.Rects(expected)[0], rect);
    }

    /// <summary>
    /// For the bottom edge, y is 250 - 5 - 40 = 205, x is 100 + 30 = 130 and the width is 400 - 30
    /// - 10 = 360.
    /// </summary>
    public static TheoryData<UiEdge, string> Docks => new()
    {
        // thickness 40, margin 5, 30 from the left or top end, 10 from the other.
        { UiEdge.Top, "130,55,360,40" },
        { UiEdge.Bottom, "130,205,360,40" },
        { UiEdge.Left, "105,80,40,160" },
        { UiEdge.Right, "455,80,40,160" },
    };

    [Theory]
    [MemberData(nameof(Docks))]
    public void A_docked_rectangle_runs_along_its_side_between_the_insets(UiEdge edge, string expected)
    {
        var rect = Placed(rt => rt.Dock(edge, 40, 5, 30, 10));
        UiWorld.Near(UiWorld.Rects(expected)[0], rect);
    }

    [Fact]
    public void A_docked_rectangle_follows_the_length_of_its_parent()
    {
        var world = UiWorld.Create();
        var parent = world.Panel("Parent", world.Canvas, 0, 0, 400, 200);
        var child = world.Scene.CreateUiObject("Child", parent);
        child.RectTransform!.Dock(UiEdge.Bottom, 40, 0, 20, 20);
        // The resize comes after docking. The insets of 20 are kept, so the width grows to 960,
        // and y becomes 300 - 40 = 260.
        parent.RectTransform!.SizeDelta = new Vector2(1000, 300);
        UiWorld.Near(new UiRect(20, 260, 960, 40), child.RectTransform.CanvasRect);
    }

    [Fact]
    public void Centre_is_the_centre_pin()
    {
        var rect = Placed(rt => rt.Centre(new Vector2(100, 50), new Vector2(0, 18)));
        UiWorld.Near(new UiRect(250, 143, 100, 50), rect);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.3f, 0.7f)]
    [InlineData(1f, 0f)]
    public void An_edge_offset_set_reads_back_exactly_what_was_set_whatever_the_pivot(float pivotX, float pivotY)
    {
        var world = UiWorld.Create();
        var rt = world.Panel("Edges", world.Canvas, 137.3f, 20, 211.7f, 40).RectTransform!;
        rt.Pivot = new Vector2(pivotX, pivotY);
        var left = 137.3f;
        // Steps of 0.1 and 0.37 have no exact float form, so 500 of them try many different
        // roundings. The comparisons have no tolerance, so an offset rebuilt from size and pivot
        // with even a tiny error would fail.
        for (var step = 0; step < 500; step++)
        {
            left -= 0.1f;
            rt.OffsetMin = new Vector2(left, rt.OffsetMin.Y);
            Assert.Equal(left, rt.OffsetMin.X);
            var right = rt.OffsetMax.X + 0.37f;
            rt.OffsetMax = new Vector2(right, rt.OffsetMax.Y);
            Assert.Equal(right, rt.OffsetMax.X);
            // The left edge is read again because setting the right edge must not disturb it.
            Assert.Equal(left, rt.OffsetMin.X);
        }
        Assert.Equal(rt.OffsetMax.X - rt.OffsetMin.X, rt.SizeDelta.X, 3);
    }
}

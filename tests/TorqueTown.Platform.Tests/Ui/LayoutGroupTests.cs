/*
 * Checks where horizontal and grid layout groups put their children, by comparing laid-out canvas
 * rectangles with hand-computed ones. Children builds a group at (100, 50), lets the caller add
 * and set up the layout component, creates the child images from a size string and runs a frame.
 * AssertPlaced then walks the images and the expected rectangles side by side, skipping the
 * inactive child. The remaining tests alter the group or its children after that first frame, to
 * show what a later layout does.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Tests.Ui;

public class LayoutGroupTests
{
    // Children get assorted pivots: placement must not depend on them.
    private static readonly Vector2[] Pivots = { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0.2f, 0.9f) };

    /// <summary>
    /// Sizes such as "50x40 70x30" give one child each, and an empty string gives none. The index
    /// in inactive names the child to switch off, and -1 matches no child. The group component is
    /// added before the children exist, so its settings are in place when the frame runs.
    /// </summary>
    private static (UiWorld, List<Image>) Children(float groupW, float groupH, string sizes, int inactive, Action<SceneObject> addGroup)
    {
        var world = UiWorld.Create();
        var group = world.Panel("Group", world.Canvas, 100, 50, groupW, groupH);
        addGroup(group);
        var images = new List<Image>();
        var i = 0;
        foreach (var size in sizes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var wh = size.Split('x');
            var child = world.Scene.CreateUiObject("Child " + i, group);
            // The anchor and the far-off position (-500, 900) are values the group has to
            // override. A child it failed to place would land nowhere near its expected rectangle.
            child.RectTransform!.Place(new Vector2(0.3f, 0.7f), Pivots[i % Pivots.Length], new Vector2(-500, 900), new Vector2(float.Parse(wh[0]), float.Parse(wh[1])));
            images.Add(child.AddComponent<Image>());
            if (i == inactive)
            {
                child.SetActive(false);
            }
            i++;
        }
        world.Frame();
        return (world, images);
    }

    /// <summary>
    /// The expected string lists active children only, so k moves on separately from i. The closing
    /// count check catches a rectangle left over with no child to match it.
    /// </summary>
    private static void AssertPlaced(List<Image> images, int inactive, string expected)
    {
        var rects = UiWorld.Rects(expected);
        var k = 0;
        for (var i = 0; i < images.Count; i++)
        {
            if (i == inactive)
            {
                continue;
            }
            UiWorld.Near(rects[k++], images[i].LayoutRect);
        }
        Assert.Equal(rects.Length, k);
    }

    // The group is 600x100 at (100, 50); its centre is (400, 100).
    [Theory]
    [InlineData("start: own sizes, padding and spacing", LayoutAlignment.Start, "10,5,10,5", 8f, 0f, 0f, "50x40 70x30", -1,
        "110,55,50,40 168,55,70,30")]
    [InlineData("start: fixed sizes", LayoutAlignment.Start, "0,0,0,0", 10f, 100f, 90f, "50x40 70x30 20x20", -1,
        "100,50,100,90 210,50,100,90 320,50,100,90")]
    [InlineData("start: an inactive child leaves no gap", LayoutAlignment.Start, "0,0,0,0", 10f, 0f, 0f, "50x40 70x30 20x20", 1,
        "100,50,50,40 160,50,20,20")]
    [InlineData("centre: the row and each child centred", LayoutAlignment.Center, "0,0,0,0", 10f, 0f, 0f, "100x40 200x60", -1,
        "245,80,100,40 355,70,200,60")]
    [InlineData("centre: within uneven padding", LayoutAlignment.Center, "40,20,0,0", 0f, 0f, 0f, "100x40", -1,
        "370,90,100,40")]
    [InlineData("centre: fixed height, own width", LayoutAlignment.Center, "0,0,0,0", 0f, 0f, 80f, "60x10 60x10", -1,
        "340,60,60,80 400,60,60,80")]
    [InlineData("centre: fixed width, own height", LayoutAlignment.Center, "0,0,0,0", 20f, 50f, 0f, "10x20 10x40 10x60", -1,
        "305,90,50,20 375,80,50,40 445,70,50,60")]
    public void A_horizontal_group_places_its_active_children_in_a_row(
        string title, LayoutAlignment alignment, string padding, float spacing, float childWidth, float childHeight, string sizes, int inactive, string expected)
    {
        _ = title;
        var (_, images) = Children(600, 100, sizes, inactive, g =>
        {
            var group = g.AddComponent<HorizontalLayoutGroup>();
            group.Padding = Padding(padding);
            group.Spacing = spacing;
            group.ChildAlignment = alignment;
            group.ChildWidth = childWidth;
            group.ChildHeight = childHeight;
        });
        AssertPlaced(images, inactive, expected);
    }

    // The group is 600x400 at (100, 50); its centre line is x 400.
    [Theory]
    [InlineData("upper left: three columns", GridAlignment.UpperLeft, 3, "10,5", "20,10,0,0", 5, -1,
        "120,60,100,50 230,60,100,50 340,60,100,50 120,115,100,50 230,115,100,50")]
    [InlineData("upper left: an inactive child is skipped", GridAlignment.UpperLeft, 2, "0,0", "0,0,0,0", 4, 1,
        "100,50,100,50 200,50,100,50 100,100,100,50")]
    [InlineData("upper centre: the block of columns centred", GridAlignment.UpperCenter, 2, "20,10", "0,0,0,0", 3, -1,
        "290,50,100,50 410,50,100,50 290,110,100,50")]
    [InlineData("upper centre: fewer children than columns", GridAlignment.UpperCenter, 4, "0,0", "0,0,0,0", 2, -1,
        "300,50,100,50 400,50,100,50")]
    [InlineData("upper centre: within uneven padding", GridAlignment.UpperCenter, 1, "0,0", "100,30,0,0", 2, -1,
        "400,80,100,50 400,130,100,50")]
    [InlineData("no column count means one column", GridAlignment.UpperLeft, 0, "0,4", "0,0,0,0", 2, -1,
        "100,50,100,50 100,104,100,50")]
    public void A_grid_fills_its_columns_left_to_right_then_top_to_bottom(
        string title, GridAlignment alignment, int columns, string spacing, string padding, int count, int inactive, string expected)
    {
        _ = title;
        // The children are 7x9 while the cells are 100x50, so a passing case also shows that the
        // cell size replaces the child's own.
        var sizes = string.Join(' ', Enumerable.Repeat("7x9", count));
        var gap = spacing.Split(',');
        var (_, images) = Children(600, 400, sizes, inactive, g =>
        {
            var grid = g.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(100, 50);
            grid.Spacing = new Vector2(float.Parse(gap[0]), float.Parse(gap[1]));
            grid.Padding = Padding(padding);
            grid.ConstraintCount = columns;
            grid.Alignment = alignment;
        });
        AssertPlaced(images, inactive, expected);
    }

    /// <summary>
    /// The group now spans (100, 50) to (1100, 350). The two children make a row 200 wide, from x
    /// 500 to 700.
    /// </summary>
    [Fact]
    public void Centred_children_stay_centred_when_the_group_changes_size_before_the_next_pass()
    {
        var (world, images) = Children(600, 100, "100x40 100x40", -1, g =>
        {
            var group = g.AddComponent<HorizontalLayoutGroup>();
            group.ChildAlignment = LayoutAlignment.Center;
        });
        var group = images[0].SceneObject.Parent!;
        group.RectTransform!.SizeDelta = new Vector2(1000, 300);
        // No world frame and no ApplyLayout call follows the resize, so the children must stay
        // centred from the placement they already have.
        world.Engine.Ui.Layout(force: true);
        // The new centre is (600, 200).
        UiWorld.Near(new UiRect(500, 180, 100, 40), images[0].LayoutRect);
        UiWorld.Near(new UiRect(600, 180, 100, 40), images[1].LayoutRect);
    }

    [Fact]
    public void A_child_added_later_is_placed_by_the_next_frame_or_at_once_on_request()
    {
        var (world, images) = Children(600, 400, "7x9", -1, g => g.AddComponent<GridLayoutGroup>().ConstraintCount = 2);
        var group = images[0].SceneObject.Parent!;
        var late = world.Scene.CreateUiObject("Late", group);
        var image = late.AddComponent<Image>();
        // Two steps are needed to see the result at once: ApplyLayout places the new child, and
        // the forced layout brings its LayoutRect up to date.
        group.GetComponent<GridLayoutGroup>()!.ApplyLayout();
        world.Engine.Ui.Layout(force: true);
        // No cell size is set here, so these rectangles also pin the default cell of 100x100
        // without spacing. The second child takes column 1 at x 200, and the third wraps to y 150.
        UiWorld.Near(new UiRect(200, 50, 100, 100), image.LayoutRect);

        var later = world.Scene.CreateUiObject("Later", group).AddComponent<Image>();
        world.Frame();
        UiWorld.Near(new UiRect(100, 150, 100, 100), later.LayoutRect);
    }

    [Fact]
    public void A_stretched_child_keeps_the_size_it_had_in_the_group()
    {
        var (world, images) = Children(600, 100, "", -1, g => g.AddComponent<HorizontalLayoutGroup>().Padding = UiPadding.All(10));
        var group = world.Scene.Find("Group")!;
        var child = world.Scene.CreateUiObject("Bar", group);
        // In the 600x100 group the insets leave 600 - 400 = 200 by 100 - 20 - 20 = 60. The group
        // keeps that size and moves the child to its padding corner, (110, 60).
        child.RectTransform!.Stretch(0, 20, 400, 20);
        var image = child.AddComponent<Image>();
        world.Frame();
        UiWorld.Near(new UiRect(110, 60, 200, 60), image.LayoutRect);
        Assert.Empty(images);
    }

    /// <summary>
    /// Takes exactly the order left, top, right, bottom: "40,20,0,0" is 40 on the left and 20 at
    /// the top.
    /// </summary>
    private static UiPadding Padding(string text)
    {
        var p = text.Split(',');
        return new UiPadding(float.Parse(p[0]), float.Parse(p[1]), float.Parse(p[2]), float.Parse(p[3]));
    }
}

/*
 * Exercises a dropdown end to end through simulated taps and frames in a UiWorld: opening,
 * picking, closing, placement, clamping, and edits to its options. Most tests start from World,
 * which builds a three-option dropdown, logs each OnValueChanged value in a list and runs one
 * frame before handing them over. A test then taps a component or a point and checks the open
 * state, value, caption and log together, so a silent change and a notified one can be told apart.
 * Expected coordinates follow from the row arithmetic noted above World. Draw order is checked
 * through the two index helpers at the end.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Tests.Ui;

public class DropdownTests
{
    // The dropdown is 300x60 at (100, 100). Its open list (rows 56 high, 6 of padding, a gap of 6)
    // spans (100, 166) to (400, 346); row i covers y 172 + 56 i to 228 + 56 i.
    private static (UiWorld, Dropdown, List<int>) World(float y = 100)
    {
        // Each call builds a world of its own, so no state passes between tests. The listener is
        // attached before the frame runs, so the log would also show a notification raised during
        // set-up.
        var world = UiWorld.Create();
        var dropdown = UiWorld.BuildDropdown(world.Scene, world.Canvas, "Difficulty", new Vector2(100, y), "Easy", "Normal", "Hard");
        var heard = new List<int>();
        dropdown.OnValueChanged.AddListener(heard.Add);
        world.Frame();
        return (world, dropdown, heard);
    }

    /// <summary>
    /// The buttons built for one test write their names to the same clicks list, so that list gives
    /// both which button was clicked and in what order.
    /// </summary>
    private static Button AddButton(UiWorld world, string name, float x, float y, List<string> clicks)
    {
        var obj = world.Panel(name, world.Canvas, x, y, 300, 60);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.AddComponent<Image>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    [Fact]
    public void A_click_opens_the_list_on_top_with_the_current_option_marked_and_a_row_picks_and_closes()
    {
        var (world, dropdown, heard) = World();
        Assert.Equal("Easy", dropdown.CaptionText!.Value);

        // IsExpanded is checked straight after the tap, but a frame runs before rows and
        // rectangles are read.
        world.Tap(dropdown);
        Assert.True(dropdown.IsExpanded);
        world.Frame();
        Assert.Equal(3, dropdown.RowCount);
        Assert.Equal(new[] { "Easy", "Normal", "Hard" }, Enumerable.Range(0, 3).Select(i => dropdown.GetRow(i)!.Label!.Value));
        Assert.True(dropdown.GetRow(0)!.Mark!.SceneObject.ActiveSelf);
        Assert.False(dropdown.GetRow(1)!.Mark!.SceneObject.ActiveSelf);
        var row = dropdown.GetRow(2)!.GetComponent<Image>()!;
        // Row 2 starts at y 172 + 56 * 2 = 284. The padding of 6 on both sides moves x from 100 to
        // 106 and narrows the width from 300 to 288.
        UiWorld.Near(new UiRect(106, 284, 288, 56), row.LayoutRect);
        // The rows are drawn after everything of the dropdown's canvas.
        var drawList = world.Engine.Ui.DrawList;
        // The label of the last row must be the very last graphic drawn. A label missing from the
        // list gives -1, which cannot equal Count - 1 unless nothing is drawn at all.
        Assert.Equal(drawList.Count - 1, LastIndexOf(drawList, dropdown.GetRow(2)!.Label!));
        Assert.True(IndexOf(drawList, row) > IndexOf(drawList, dropdown.CaptionText));

        world.Tap(dropdown.GetRow(2)!);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Hard", dropdown.CaptionText.Value);
        Assert.Equal(new[] { 2 }, heard);

        // Opened again, the new option is marked; picking it again changes nothing.
        world.Tap(dropdown);
        Assert.True(dropdown.GetRow(2)!.Mark!.SceneObject.ActiveSelf);
        Assert.False(dropdown.GetRow(0)!.Mark!.SceneObject.ActiveSelf);
        world.Tap(dropdown.GetRow(2)!);
        Assert.False(dropdown.IsExpanded);
        // The log still holds the single 2 from the first pick, so choosing the current option
        // closes the list without notifying.
        Assert.Equal(new[] { 2 }, heard);
    }

    /// <summary>
    /// With the dropdown at y 100 to 160, (250, 130) hits the dropdown itself. (398, 170) lies
    /// between the list's top edge at 166 and the first row at 172, so it is the one case where the
    /// list stays open.
    /// </summary>
    [Theory]
    [InlineData(900f, 600f)]
    [InlineData(250f, 130f)]
    [InlineData(398f, 170f)]
    public void A_press_outside_the_rows_closes_the_list_without_change(float x, float y)
    {
        // Far away, on the dropdown itself, and on the list's own padding (which only absorbs the press).
        var (world, dropdown, heard) = World();
        // Starting from 1 rather than the initial 0 makes an unwanted reset to the first option
        // visible, and setting it quietly keeps the log empty for the last check.
        dropdown.SetValueWithoutNotify(1);
        world.Tap(dropdown);
        Assert.True(dropdown.IsExpanded);
        world.Tap(new Vector2(x, y));
        var padding = y is > 166 and < 172;
        Assert.Equal(padding, dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("Normal", dropdown.CaptionText!.Value);
        Assert.Empty(heard);
    }

    /// <summary>
    /// The centre of Beneath is (250, 260), inside row 1 (y 228 to 284), so the tap picks option 1.
    /// The centre of Aside is (950, 530), outside the list, so the tap only closes it and the value
    /// stays 0. Neither button hears its click.
    /// </summary>
    [Theory]
    [InlineData("Beneath", 1, "")]
    [InlineData("Aside", 0, "")]
    public void The_open_list_takes_presses_meant_for_buttons_below_it(string target, int expectedValue, string expectedClicks)
    {
        var (world, dropdown, heard) = World();
        var clicks = new List<string>();
        // Created after the dropdown, so in its canvas it is drawn over the dropdown's place; the list still wins.
        var beneath = AddButton(world, "Beneath", 100, 230, clicks);
        var aside = AddButton(world, "Aside", 800, 500, clicks);
        world.Tap(dropdown);

        world.Tap(target == "Beneath" ? beneath : aside);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(expectedValue, dropdown.Value);
        Assert.Equal(expectedClicks, string.Join(' ', clicks));
        // A picked row notifies once, while a press that merely closes the list notifies nobody.
        Assert.Equal(expectedValue == 0 ? 0 : 1, heard.Count);

        // Once the list is closed the buttons work again.
        world.Tap(beneath);
        world.Tap(aside);
        Assert.Equal("Beneath Aside", string.Join(' ', clicks));
    }

    /// <summary>
    /// At y 600 the dropdown ends at 660, and a list of 180 after a gap of 6 would reach 846, past
    /// the canvas height of 720. Above, it runs from 600 - 6 - 180 = 414, so row 0 starts at 420
    /// and the rows still read from top to bottom.
    /// </summary>
    [Fact]
    public void Without_room_below_the_list_opens_above()
    {
        var (world, dropdown, _) = World(y: 600);
        world.Tap(dropdown);
        world.Frame();
        // The list ends 6 above the dropdown: it spans y 414 to 594.
        UiWorld.Near(new UiRect(106, 420, 288, 56), dropdown.GetRow(0)!.GetComponent<Image>()!.LayoutRect);
        world.Tap(dropdown.GetRow(1)!);
        Assert.Equal(1, dropdown.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_open_list_follows_the_dropdown_when_the_window_is_resized(bool frameBetween)
    {
        var world = UiWorld.Create();
        var dropdown = UiWorld.BuildDropdown(world.Scene, world.Canvas, "Difficulty", Vector2.Zero, "Easy", "Normal", "Hard");
        // Anchored to the middle of the top edge, the dropdown changes its canvas x when the
        // window changes shape. A list that kept its old place would be missed by the tap below.
        dropdown.SceneObject.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(300, 60));
        world.Frame();
        world.Tap(dropdown);

        world.Screen.ScreenWidth = 2560;
        world.Screen.ScreenHeight = 1080;
        // Without the frame, the tap is the first thing to happen after the resize, so the press
        // itself has to be matched against the new layout.
        if (frameBetween)
        {
            world.Frame();
        }
        // Positions are worked out in canvas units and multiplied by this scale, because a tap at
        // a point is given in screen pixels.
        var scale = Canvas.ScaleFor(2560, 1080);
        var centreX = 2560 / scale * 0.5f;
        // Row 1 is centred under the dropdown: x centreX, y 40 + 60 + 6 + 6 + 56 + 28.
        world.Tap(new Vector2(centreX, 196) * scale);
        Assert.Equal(1, dropdown.Value);
        Assert.False(dropdown.IsExpanded);

        world.Tap(dropdown);
        world.Frame();
        var background = dropdown.SceneObject.GetComponent<Image>()!.LayoutRect;
        // The 12 below the dropdown is the gap of 6 plus the list's top padding of 6.
        UiWorld.Near(new UiRect(background.X + 6, background.Bottom + 12, 288, 56), dropdown.GetRow(0)!.GetComponent<Image>()!.LayoutRect);
    }

    /// <summary>
    /// The last column lists the notified values. "set 5" is clamped to 2 and heard as 2, and "set
    /// -3" is clamped to the current 0 and not heard. "quiet 2,drop last" leaves two options, so
    /// the value falls to 1 unheard. With no options the value is 0 and the caption empty, whatever
    /// is set.
    /// </summary>
    [Theory]
    [InlineData("set 5", 2, "Hard", "2")]
    [InlineData("set -3", 0, "Easy", "")]
    [InlineData("set 1", 1, "Normal", "1")]
    [InlineData("set 1,set 1", 1, "Normal", "1")]
    [InlineData("quiet 2", 2, "Hard", "")]
    [InlineData("quiet 2,drop last", 1, "Normal", "")]
    [InlineData("set 2,clear", 0, "", "2")]
    [InlineData("clear,set 4", 0, "", "")]
    public void The_value_is_clamped_to_the_options_and_the_caption_follows(string steps, int expectedValue, string expectedCaption, string expectedHeard)
    {
        var (_, dropdown, heard) = World();
        // Commas separate the steps and a space separates a step from its argument. For "drop
        // last" only the first word is read.
        foreach (var step in steps.Split(','))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "set": dropdown.Value = int.Parse(parts[1]); break;
                case "quiet": dropdown.SetValueWithoutNotify(int.Parse(parts[1])); break;
                case "drop":
                    dropdown.Options.RemoveAt(dropdown.Options.Count - 1);
                    // The options are edited as a plain list, so the refresh is what brings the
                    // value and caption back into line with them.
                    dropdown.RefreshShownValue();
                    break;
                case "clear":
                    dropdown.Options.Clear();
                    dropdown.RefreshShownValue();
                    break;
                // A mistyped step fails its case instead of being passed over.
                default: throw new ArgumentException(step);
            }
        }
        Assert.Equal(expectedValue, dropdown.Value);
        Assert.Equal(expectedCaption, dropdown.CaptionText!.Value);
        Assert.Equal(expectedCaption, dropdown.SelectedText);
        Assert.Equal(expectedHeard, string.Join(' ', heard));
    }

    [Fact]
    public void Show_and_Hide_open_and_close_from_code_and_hiding_the_dropdown_closes_its_list()
    {
        var (world, dropdown, heard) = World();
        dropdown.Show();
        world.Frame();
        Assert.True(dropdown.IsExpanded);
        var list = dropdown.ListObject!;
        dropdown.Hide();
        Assert.False(dropdown.IsExpanded);

        dropdown.Show();
        // The same list object serves the second opening, so a reference to it stays usable across
        // Hide and Show.
        Assert.Same(list, dropdown.ListObject);
        dropdown.SceneObject.SetActive(false);
        Assert.False(dropdown.IsExpanded);

        dropdown.SceneObject.SetActive(true);
        dropdown.Show();
        // The list is open at this point, so this covers a dropdown destroyed in mid-use: its list
        // must go with it. The check comes after a frame and does not depend on the list going at
        // once.
        world.Scene.Destroy(dropdown.SceneObject);
        world.Frame();
        Assert.True(list.IsDestroyed);
        Assert.Empty(heard);
    }

    [Fact]
    public void New_options_show_in_the_next_opened_list()
    {
        var (world, dropdown, _) = World();
        world.Tap(dropdown);
        world.Tap(new Vector2(900, 600));
        dropdown.Options.Add("Insane");
        dropdown.RefreshShownValue();
        world.Tap(dropdown);
        // The row count is read with no frame after the tap, so the rows must already match the
        // four options when the list opens.
        Assert.Equal(4, dropdown.RowCount);
        Assert.Equal("Insane", dropdown.GetRow(3)!.Label!.Value);
        world.Tap(dropdown.GetRow(3)!);
        Assert.Equal("Insane", dropdown.CaptionText!.Value);

        // Changed while open, the list is rebuilt at once; with no options left it closes.
        world.Tap(dropdown);
        dropdown.Options.Add("Extreme");
        dropdown.RefreshShownValue();
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(5, dropdown.RowCount);
        world.Frame();
        // Row 4 must begin where row 3 ends, to two decimals, which shows that the rebuilt rows
        // are laid out without gap or overlap.
        Assert.Equal(dropdown.GetRow(3)!.GetComponent<Image>()!.LayoutRect.Bottom, dropdown.GetRow(4)!.GetComponent<Image>()!.LayoutRect.Y, 2);
        dropdown.Options.Clear();
        dropdown.RefreshShownValue();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal("", dropdown.CaptionText.Value);
    }

    /// <summary>
    /// Compares by reference, so two graphics with equal contents are not confused. Gives the first
    /// position, or -1 when the graphic is not in the list.
    /// </summary>
    private static int IndexOf(IReadOnlyList<Graphic> list, Graphic g)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], g))
            {
                return i;
            }
        }
        return -1;
    }

    private static int LastIndexOf(IReadOnlyList<Graphic> list, Graphic g)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], g))
            {
                return i;
            }
        }
        return -1;
    }
}

/*
 * Guards against garbage made per frame by the user interface. One scene holds both kinds of
 * layout group, a toggle, a slider under a held press and a dropdown with its list open, and it
 * runs until it has settled. The frames after that must allocate nothing.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Ui;

public class WidgetAllocationTests
{
    [Fact]
    public void Frames_with_every_widget_and_an_open_list_allocate_nothing_once_steady()
    {
        var world = UiWorld.Create();
        var row = world.Panel("Row", world.Canvas, 0, 400, 1280, 120);
        var horizontal = row.AddComponent<HorizontalLayoutGroup>();
        horizontal.ChildAlignment = LayoutAlignment.Center;
        horizontal.Spacing = 12;
        var grid = world.Panel("Grid", world.Canvas, 0, 540, 1280, 180).AddComponent<GridLayoutGroup>();
        grid.ConstraintCount = 4;
        for (var i = 0; i < 4; i++)
        {
            world.Panel("Cell", grid.SceneObject, 0, 0, 10, 10).AddComponent<Image>();
        }
        UiWorld.BuildToggle(world.Scene, row, "Sound", Vector2.Zero);
        var slider = UiWorld.BuildSlider(world.Scene, row, "Volume", Vector2.Zero);
        var dropdown = UiWorld.BuildDropdown(world.Scene, world.Canvas, "Quality", new Vector2(40, 40), "Low", "Medium", "High");
        var heard = 0;
        slider.OnValueChanged.AddListener(_ => heard++);
        // Hold a press on the slider, then open the list from code: both are part of the steady state.
        world.Press(world.ScreenPoint(slider, 0.3f));
        dropdown.Show();
        // These frames take the one-time work, such as building the list, out of the measurement.
        world.Frame(60);
        Assert.True(dropdown.IsExpanded);

        Assert.Equal(0, SteadyAllocation.Bytes(() => world.Frame(240)));
        world.Release();
        // The press changed the value once. Holding it for 300 frames and letting go must add no
        // further notification.
        Assert.Equal(1, heard);
    }
}

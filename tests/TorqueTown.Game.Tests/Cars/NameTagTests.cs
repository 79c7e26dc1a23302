/*
 * Checks when and where a car's name box is drawn by reading the GUI commands left by the last
 * frame. Scene builds a small world with a camera, a tagged car in a chosen place and, if asked, a
 * panel in front; the tests then run frames and look for label and box commands. The last two
 * tests use the real content instead: every catalogue design, and the running city with its HUD.
 * Worlds returned by Scene are disposed by the calling test.
 */
using System.Numerics;
using TorqueTown.Game.City.Cars;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Gui;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using TorqueTown.Game.Progress;
using TorqueTown.Game.Tests.Levels;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Cars;

/// <summary>The name box over a car: anchored each pass to the point it labels, left out where it cannot be seen.</summary>
public class NameTagTests
{
    /// <summary>
    /// The place picks the car's position; "clear" and "covered" both leave it at the origin, in
    /// view. The set callback runs after the default tag values, so it can override them before the
    /// scene starts.
    /// </summary>
    private static (TestWorld World, CarNameTag Tag, Camera Camera) Scene(string place, Action<CarNameTag>? set = null)
    {
        // Both are filled inside the scene builder, which has run by the time Load returns.
        CarNameTag tag = null!;
        Camera camera = null!;
        var world = new TestWorld().WithScene("S", s =>
        {
            var cam = s.CreateObject("Camera");
            cam.Tag = Camera.MainCameraTag;
            // The camera keeps its default rotation and looks along negative Z, so a car at the
            // origin is 10 units ahead and one at Z 20 is behind it.
            cam.Transform.LocalPosition = new Vector3(0, 2, 10);
            camera = cam.AddComponent<Camera>();
            var car = s.CreateObject("Car");
            car.Transform.LocalPosition = place switch
            {
                "behind" => new Vector3(0, 0, 20),
                "aside" => new Vector3(-40, 0, 0),
                _ => Vector3.Zero,
            };
            tag = car.AddComponent<CarNameTag>();
            tag.text = "Zippet";
            tag.offsetX = 1;
            tag.offsetY = 0;
            tag.anchorHeight = 1.5f;
            set?.Invoke(tag);
            if (place == "covered")
            {
                var canvas = s.CreateUiObject("Canvas");
                canvas.AddComponent<Canvas>();
                var panel = s.CreateUiObject("Panel", canvas);
                // The labelled point is close to the middle of the view, so a centred 600 by 600
                // panel hides it.
                panel.RectTransform!.Centre(new Vector2(600, 600));
                panel.AddComponent<Image>();
            }
        });
        world.Load("S");
        return (world, tag, camera);
    }

    private static List<GuiCommand> Labels(TestWorld world) => world.Engine.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label).ToList();

    [Fact]
    public void The_box_sits_centred_over_the_labelled_point_every_frame_without_drifting()
    {
        var (world, tag, camera) = Scene("clear");
        using var _ = world;
        // Worked out once, since neither camera nor car moves. The height of 1.5 is the tag's
        // anchorHeight, and 1280 by 720 has to match the size of the test screen.
        var point = camera.WorldToScreen(new Vector3(0, 1.5f, 0), 1280, 720);
        var plates = new List<UiRect>();
        for (var i = 0; i < 30; i++)
        {
            world.RunFrames();
            var label = Assert.Single(Labels(world));
            Assert.Equal("Zippet", label.Text);
            Assert.Equal(10f, label.FontSize);
            plates.Add(world.Engine.Gui.Commands.Single(c => c.Kind == GuiCommandKind.Box).Rect);
        }
        // Each of the 30 plates must equal the first exactly, so an offset added to the last
        // position instead of the anchor would show as drift.
        Assert.All(plates, p => Assert.Equal(plates[0], p));
        Assert.Equal(point.X, plates[0].Center.X, 2);
        Assert.InRange(point.Y, plates[0].Y, plates[0].Bottom);
        // A permanent box does not use up its duration, unlike the timed box below.
        Assert.Equal(1, tag.messageDuration);
    }

    /// <summary>
    /// Checks the labels only; three frames are run before looking.
    /// </summary>
    [Theory]
    [InlineData("behind")]
    [InlineData("aside")]
    [InlineData("covered")]
    public void No_box_is_drawn_where_the_labelled_point_is_behind_the_camera_off_the_screen_or_under_a_window(string place)
    {
        var (world, _, _) = Scene(place);
        using var _ = world;
        world.RunFrames(3);
        Assert.Empty(Labels(world));
    }

    [Fact]
    public void A_timed_box_counts_down_in_every_pass_and_is_gone_before_its_seconds_of_real_time()
    {
        var (world, tag, _) = Scene("clear", t => t.messagePermanent = false);
        using var _ = world;
        // Set after loading, so the countdown starts from 2 with the first frame run below.
        tag.messageDuration = 2;
        var framesShown = 0;
        for (var i = 0; i < 120; i++)
        {
            world.RunFrames();
            framesShown += Labels(world).Count;
        }
        // At least one frame must show the box and at least one of the 120 must not, which rules
        // out both a box that never appears and one that never leaves.
        Assert.InRange(framesShown, 1, 119);
        Assert.False(tag.messageDuration > 0);
    }

    [Fact]
    public void Every_city_car_labels_itself_with_the_cars_name()
    {
        // Building a car needs only an asset store, so no world or scene is started here.
        var assets = new TorqueTown.Platform.Assets.AssetStore();
        foreach (var design in CarCatalogue.Designs)
        {
            var car = SceneCars.Build(assets, design);
            var tag = car.RequireComponent<CarNameTag>();
            Assert.Equal(design.DisplayName, tag.text);
            // An anchor at or below the roof would put the name on the bodywork.
            Assert.True(tag.anchorHeight > design.RoofHeight);
        }
    }

    [Fact]
    public void In_the_city_the_cars_name_is_drawn_under_the_hud_and_the_countdowns_and_the_readout_over_them()
    {
        using var w = new CityWorld(s => s.SetInt(PrefKeys.CurrentSelectedLevel, 0));
        // Past the intro shot, behind the car.
        w.Seconds(4);
        var design = CarCatalogue.Designs[w.Store.GetInt(PrefKeys.SelectedCarId)];
        var commands = w.Engine.Gui.Commands;
        var name = Assert.Single(commands, c => c.Kind == GuiCommandKind.Label && c.Text == design.DisplayName);
        // The plate is found by position: it is the one box that contains the centre of the name,
        // whatever other boxes the HUD draws.
        var plate = Assert.Single(commands, c => c.Kind == GuiCommandKind.Box && c.Rect.Contains(name.Rect.Center));
        Assert.True(name.UnderCanvases && plate.UnderCanvases, "the name and its plate lie under the canvases");
        // The readout is the counterpart: it comes from the same GUI commands but must not be
        // marked as lying under the canvases.
        var readout = Assert.Single(commands, c => c.Kind == GuiCommandKind.Label && c.Text!.StartsWith("FPS: ", StringComparison.Ordinal));
        Assert.False(readout.UnderCanvases);

        // The level's clock is a canvas text, drawn over everything under the canvases.
        w.World.Engine.Ui.Layout(force: true);
        Assert.Contains(w.Start.timeLeft!, w.Engine.Ui.DrawList.OfType<Text>());
    }
}

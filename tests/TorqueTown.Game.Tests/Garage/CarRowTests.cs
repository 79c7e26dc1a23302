/*
 * Tests the garage's car selection tray in a small scene of its own, with bare car templates in
 * place of the full garage. CarRowWorld registers the assets and the scene, loads it, and gives
 * access to the controller, the UI and the row. Tests call Open before they use the entries, since
 * opening fills the row. They then press the tray's buttons or pictures and read the row's
 * position, its entries and the car on the stand.
 */
using System.Globalization;
using System.Numerics;
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Garage.CarRow;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Garage;

/// <summary>A garage of plain cars with the real car selection tray, its entry template and (unless left out) a picture per car.</summary>
internal sealed class CarRowWorld : IDisposable
{
    /// <summary>
    /// The installer runs inside the TestWorld constructor, so the assets and the scene are
    /// registered by the time the scene is loaded.
    /// </summary>
    public CarRowWorld(int cars, bool pictures = true)
    {
        World = new TestWorld(engine => Install(engine, cars, pictures), seed: 8);
        World.Load(GarageScene.SceneName);
    }

    private static void Install(Engine engine, int cars, bool pictures)
    {
        for (var i = 0; i < cars; i++)
        {
            var template = new SceneObject("car" + i);
            template.AddComponent<CarPriceAndStats>();
            // The number is padded to three digits, so car 7 is registered as car_007, in the same
            // form under every culture.
            engine.Assets.Register(GarageController.CarsFolder + "/car_" + i.ToString("000", CultureInfo.InvariantCulture), template);
            if (pictures)
            {
                // The picture is 4 by 4 pixels at 4 bytes each, which makes the 64 bytes.
                engine.Assets.Register(CarPreviewLoad.PicturePath(i), new Texture("picture " + i, 4, 4, new byte[64]));
            }
        }
        CarRowPanel.RegisterEntryTemplate(engine.Assets);
        engine.Scenes.Register(SceneDefinition.Of(GarageScene.SceneName, scene =>
        {
            var canvas = UiKit.Canvas(scene, GarageScene.MenusCanvasName, 0);
            var ui = scene.CreateObject("UIController").AddComponent<UIController>();
            var tray = CarRowPanel.Build(scene, canvas, ui);
            ui.carSelection = tray.Root;
            var garageObj = scene.CreateObject(GarageController.ObjectName);
            // The controller's object is created after the canvas and the tray but moved to the
            // front of its siblings here.
            garageObj.Transform.SetSiblingIndex(0);
            var garage = garageObj.AddComponent<GarageController>();
            garage.m_CarsCollectionHolder = scene.CreateObject("Holder");
            garage.ui = ui;
            // The row needs the garage, and the garage needs the UI that the tray was built with,
            // so this last link can only be set once all of them exist.
            tray.Row.garage = garage;
        }));
    }

    public TestWorld World { get; }

    public Engine Engine => World.Engine;

    public GarageController Garage => World.Scene.FindFirst<GarageController>()!;

    public UIController Ui => World.Scene.FindFirst<UIController>()!;

    /// <summary>
    /// Looked up at each use, and by FindAny, so the row can still be read while the tray is
    /// closed.
    /// </summary>
    public CarsPreviewSelectionController Row => World.FindAny(CarRowPanel.RowPath)!.RequireComponent<CarsPreviewSelectionController>();

    public RectTransform RowRect => Row.SceneObject.RectTransform!;

    /// <summary>
    /// A copy of the row's children at this moment. Reopening the tray changes them, so a test must
    /// ask again and not keep an old list.
    /// </summary>
    public List<SceneObject> Entries => Row.Transform.Children.Select(t => t.SceneObject).ToList();

    public void Open()
    {
        // Opens the tray through the UI directly, then runs frames so that the row is filled
        // before a test reads it.
        Ui.ShowCarSelection();
        World.RunFrames();
    }

    public void Dispose() => World.Dispose();
}

public class CarRowTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(28)]
    public void The_row_holds_one_entry_per_car_sized_136_a_car_by_80_showing_the_pictures_by_letter(int cars)
    {
        using var w = new CarRowWorld(cars);
        w.Open();
        // The width grows with the number of cars: 3 cars give 408 by 80, and 28 give 3808 by 80.
        Assert.Equal(new Vector2(136 * cars, 80), w.RowRect.SizeDelta);
        var entries = w.Entries;
        Assert.Equal(cars, entries.Count);
        for (var i = 0; i < cars; i++)
        {
            var picture = entries[i].RequireComponent<CarPreviewLoad>().img!.Sprite;
            // The same texture instance is expected, so a picture of another car, or a copy, would
            // fail.
            Assert.Same(w.Engine.Assets.Load<Texture>(CarPreviewLoad.PicturePath(i)), picture);
        }
        if (cars > 26)
        {
            // Car ids from 26 on are named by the characters after z.
            Assert.Equal("CarPreviews/{", CarPreviewLoad.PicturePath(26));
            Assert.Same(w.Engine.Assets.Load<Texture>("CarPreviews/{"), entries[26].RequireComponent<CarPreviewLoad>().img!.Sprite);
        }
    }

    [Fact]
    public void Touching_a_picture_puts_its_car_on_the_stand_and_touching_the_car_already_there_changes_nothing()
    {
        using var w = new CarRowWorld(3, pictures: false);
        w.Open();
        // Without pictures the entries stay empty and a warning is logged, but they must still
        // take presses, as the next steps show.
        Assert.All(w.Entries, e => Assert.Null(e.RequireComponent<CarPreviewLoad>().img!.Sprite));
        Assert.True(w.World.Log.Contains(LogLevel.Warning, "There is no car picture \"CarPreviews/a\""));
        w.World.Press(w.Entries[2]);
        Assert.Equal(2, w.Garage.current_car_id);
        var copy = w.Garage.current_car;
        // Clearing the record here means that only writes caused by the second press are seen,
        // since the first one is free to save the new choice.
        w.World.Writes.Clear();
        w.World.Press(w.Entries[2]);
        Assert.Same(copy, w.Garage.current_car);
        Assert.Empty(w.World.Writes);
    }

    /// <summary>
    /// A second press 0 or 4 frames after the first falls within the slide and is dropped, so the
    /// row moves one picture, to -136. After 14 frames the slide has ended, the press counts, and
    /// the row reaches -272.
    /// </summary>
    [Theory]
    // Frames between two presses of the next control, and where the row ends up.
    [InlineData(0, -136)]
    [InlineData(4, -136)]
    [InlineData(14, -272)]
    public void Presses_during_a_slide_are_dropped_and_each_slide_moves_one_picture(int framesBetween, float expected)
    {
        using var w = new CarRowWorld(8);
        w.Open();
        // The row comes to rest first, so that the positions below are counted from 0.
        w.World.RunSeconds(0.3f);
        w.World.Press(CarRowPanel.NextPath);
        w.World.RunFrames(framesBetween);
        w.World.Press(CarRowPanel.NextPath);
        w.World.RunSeconds(0.3f);
        Assert.Equal(expected, w.RowRect.AnchoredPosition.X);
        Assert.False(w.Row.isLerping);
        w.World.Press(CarRowPanel.PreviousPath);
        w.World.RunSeconds(0.3f);
        Assert.Equal(expected + 136, w.RowRect.AnchoredPosition.X);
    }

    /// <summary>
    /// After 30 frames the slide has ended when the tray closes; after 3 it is still under way.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(3)]
    public void Reopening_after_a_slide_or_in_the_middle_of_one_leaves_no_stale_entries_and_slides_back_to_the_start(int framesBeforeClosing)
    {
        using var w = new CarRowWorld(8);
        w.Open();
        w.World.Press(CarRowPanel.NextPath);
        w.World.RunFrames(framesBeforeClosing);
        w.World.Press(CarRowPanel.ClosePath);
        // The flag must be cleared on closing. Left set, it would make the reopened row drop every
        // press.
        Assert.False(w.Row.isLerping);

        w.Open();
        Assert.Equal(8, w.Entries.Count);
        // A count of 8 shows that old entries were not kept beside new ones, and this shows that
        // none of the 8 is a destroyed or hidden leftover.
        Assert.All(w.Entries, e => Assert.True(e.ActiveSelf && !e.IsDestroyed));
        w.World.RunSeconds(0.3f);
        Assert.Equal(0, w.RowRect.AnchoredPosition.X);
        // A slide cut off by the closing does not hold the row still.
        w.World.Press(CarRowPanel.NextPath);
        w.World.RunSeconds(0.3f);
        Assert.Equal(-136, w.RowRect.AnchoredPosition.X);
    }

    [Fact]
    public void The_row_is_clipped_to_its_viewport_and_pictures_beyond_it_take_no_touch()
    {
        using var w = new CarRowWorld(12);
        w.Open();
        w.World.RunSeconds(0.3f);
        // The layout is forced so that the rectangles read below match where the row now stands.
        w.Engine.Ui.Layout(force: true);
        var viewport = w.World.FindAny(CarRowPanel.ViewportPath)!.RectTransform!.CanvasRect;
        // Twelve cars make a row 1632 wide, and the test needs an entry whose left edge is past
        // the viewport; First throws if there is none.
        var beyond = w.Entries.First(e => e.RectTransform!.CanvasRect.X > viewport.Right);
        var image = beyond.GetComponent<Image>()!;
        Assert.True(image.IsClipped);
        Assert.Equal(viewport, image.ClipRect);
        var before = w.Garage.current_car_id;
        // The touch goes to a point on the canvas, not to the entry itself, so the clipping
        // decides whether the entry gets it.
        w.World.Tap(beyond.RectTransform!.CanvasRect.Center);
        Assert.Equal(before, w.Garage.current_car_id);
    }
}

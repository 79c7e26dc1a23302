/*
 * Checks how the garage's car and wheel pictures are requested, spread over frames and drawn again
 * after a change. PictureRenderer stands in for the window's renderer: it takes capture requests
 * from the engine in one frame and completes them in the next, recording each texture name and
 * frame. The tests compare that record with the catalogue sizes and read the finished pixels back
 * through the asset paths. The last test runs without a renderer, where the pictures stay blank
 * but the car row must still work.
 */
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Content.Wheels;
using TorqueTown.Game.Garage.CarRow;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Garage;

/// <summary>
/// A renderer that answers pictures as the window's does: it draws a frame's share, and hands
/// each picture over in the next frame, filled with a colour of its own, noting what it drew.
/// </summary>
internal sealed class PictureRenderer : IRenderBackend
{
    /// <summary>
    /// Requests taken in the latest frame and not yet completed. DrawFrame completes and clears
    /// them at its next call, before it takes new ones.
    /// </summary>
    private readonly List<CaptureRequest> _drawn = new();

    /// <summary>The texture each picture went into, with the frame it was drawn in.</summary>
    public List<(string Texture, int Frame)> Drawn { get; } = new();

    /// <summary>
    /// The largest number of requests taken by a single DrawFrame call, compared with the capture
    /// queue's own limit.
    /// </summary>
    public int MostInOneFrame { get; private set; }

    public bool IsHeadless => false;

    public int ScreenWidth => 1280;

    public int ScreenHeight => 720;

    /// <summary>
    /// A rough width that ignores bold: 10 characters at size 20 measure 110.
    /// </summary>
    public float MeasureText(string text, float fontSize, bool bold) => text.Length * fontSize * 0.55f;

    public bool RequestScreenshot(string path) => false;

    /// <summary>
    /// Completing comes before taking. The other way round, a request would be finished in the
    /// frame that took it and the one-frame delay would be lost.
    /// </summary>
    public void DrawFrame(Engine engine)
    {
        foreach (var request in _drawn)
        {
            var picture = request.Into!;
            // The value 200 in every byte is the mark the tests look for; a picture that was never
            // drawn holds zeros.
            Array.Fill(picture.Pixels, (byte)200);
            request.Complete(picture);
        }
        _drawn.Clear();
        var now = 0;
        // No limit is applied here. The loop runs until TryTakeNext refuses, so the share per
        // frame is decided by the engine's capture queue.
        while (engine.Captures.TryTakeNext(out var request))
        {
            Drawn.Add((request.Into?.Name ?? "", engine.Clock.FrameCount));
            _drawn.Add(request);
            now++;
        }
        MostInOneFrame = Math.Max(MostInOneFrame, now);
    }
}

public class MenuPictureTests
{
    /// <summary>
    /// One picture for each car and each wheel design, so the expected numbers follow the
    /// catalogues.
    /// </summary>
    private static int PictureCount => CarCatalogue.Designs.Count + WheelCatalogue.Designs.Count;

    /// <summary>
    /// Counts the pictures after 60 frames, checks their spread, and then loads the garage a second
    /// time to see that finished pictures are reused.
    /// </summary>
    [Fact]
    public void Every_car_and_wheel_picture_is_rendered_once_a_few_a_frame_after_the_garage_opens()
    {
        var renderer = new PictureRenderer();
        using var world = new TestGarage(seed: 3, now: TestWorld.DefaultNow, renderer: renderer).World;
        // Nothing in the garage's first frames.
        Assert.Empty(renderer.Drawn);
        world.RunFrames(60);
        Assert.Equal(PictureCount, renderer.Drawn.Count);
        // As many different textures as drawings means that none was drawn twice.
        Assert.Equal(PictureCount, renderer.Drawn.Select(d => d.Texture).Distinct().Count());
        Assert.InRange(renderer.MostInOneFrame, 1, world.Engine.Captures.MaxPerFrame);
        for (var id = 0; id < CarCatalogue.Designs.Count; id++)
        {
            // Loading by path has to give the very texture the renderer filled, which its first
            // byte of 200 shows.
            Assert.Equal(200, world.Engine.Assets.Load<Texture>(CarPreviewLoad.PicturePath(id))!.Pixels[0]);
        }
        for (var id = 0; id < WheelCatalogue.Designs.Count; id++)
        {
            Assert.Equal(200, world.Engine.Assets.Load<Texture>(WheelsPreview.ImagePath(id))!.Pixels[0]);
        }

        // Opened again, the garage draws none of them again.
        world.Engine.Scenes.LoadNow(GarageScene.SceneName);
        world.RunFrames(60);
        Assert.Equal(PictureCount, renderer.Drawn.Count);
    }

    /// <summary>
    /// The record already holds the first full round after the 60 starting frames, so whatever
    /// follows it was drawn because of a change.
    /// </summary>
    [Fact]
    public void A_cars_picture_is_drawn_again_when_the_car_row_opens_after_its_paint_or_wheels_changed()
    {
        var renderer = new PictureRenderer();
        using var world = new TestGarage(seed: 3, now: TestWorld.DefaultNow, renderer: renderer, frames: 60).World;
        var ui = world.Scene.FindFirst<UIController>()!;
        // Opened once with nothing changed: the number of drawings must stay the same.
        ui.ShowCarSelection();
        world.RunFrames(5);
        ui.ShowTiles();
        Assert.Equal(PictureCount, renderer.Drawn.Count);

        // The paint of car 2 and the wheels of car 5 are changed directly in the store, so opening
        // the row has to notice the change from there.
        ColorEntry.SaveColor(world.Store, PrefKeys.PaintCar(2), Color.Blue);
        world.Store.SetInt(PrefKeys.SelectedWheelsForCar(5), 7);
        ui.ShowCarSelection();
        world.RunFrames(5);
        // Skips the first round and sorts the rest, so the two cars may be drawn in either order
        // but no third one may appear.
        Assert.Equal(new[] { CarPreviewLoad.PicturePath(2), CarPreviewLoad.PicturePath(5) }, renderer.Drawn.Skip(PictureCount).Select(d => d.Texture).Order());
    }

    /// <summary>
    /// No renderer is passed, so nothing answers the picture requests. Pressing an entry must still
    /// select its car, and the log must hold no warning about pictures.
    /// </summary>
    [Fact]
    public void Headless_there_are_no_pictures_and_every_entry_and_card_still_works()
    {
        using var world = new TestGarage(seed: 3, now: TestWorld.DefaultNow, machine: engine => engine.Ads.Disabled = true, frames: 60).World;
        var ui = world.Scene.FindFirst<UIController>()!;
        ui.ShowTos();
        ui.ShowCarSelection();
        world.RunFrames();
        // The child at index 4 is the entry of car 4, as the press below confirms.
        var entry = world.FindAny(CarRowPanel.RowPath)!.Transform.GetChild(4).SceneObject;
        var picture = entry.RequireComponent<CarPreviewLoad>().img!.Sprite!;
        Assert.All(picture.Pixels, b => Assert.Equal(0, b));
        world.Press(entry);
        Assert.Equal(4, world.Scene.FindFirst<GarageController>()!.current_car_id);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("picture", StringComparison.Ordinal));
    }
}

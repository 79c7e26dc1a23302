/*
 * Tests car paint from a pointer on the colour picker to the body's material and the stored entry,
 * and back from a stored entry to a painted car. `PaintGarage` brings a garage to the open picker;
 * its tests move the pointer one frame at a time and compare the pixel under the finger, the
 * colour on the car and the string in the preferences. The first application on a car only binds
 * its body, so several tests spend an opening stroke on that. `PaintTests` leaves the picker out:
 * it seeds the store or builds small object trees and looks at which material or object is chosen.
 */
using System.Numerics;
using TorqueTown.Game.City.Cars;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Paint;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Garage;

/// <summary>The garage with the paint panel open, touched through the real pointer in screen pixels.</summary>
internal sealed class PaintGarage : IDisposable
{
    /// <summary>
    /// The order matters: the terms are agreed to before the tiles are shown, and the tiles are
    /// shown before the paint tile is pressed. The frames at the end are needed because touches
    /// made while the picker is still opening pick and apply nothing.
    /// </summary>
    public PaintGarage(Action<TorqueTown.Platform.Store.PreferencesStore>? store = null)
    {
        Garage = new TestGarage(store: store);
        World.Press(GarageNotices.TermsAgreePath);
        Garage.Ui.ShowTiles();
        World.Press(BrowseCanvas.PaintTilePath);
        // The picker's opening is over after a few frames.
        World.RunFrames(10);
    }

    public TestGarage Garage { get; }

    public TestWorld World => Garage.World;

    public Engine Engine => World.Engine;

    /// <summary>
    /// Looked up in the scene at each call, so it needs the picker to be in the scene; the same
    /// holds for `Car`, which therefore follows a change of the car on the stand.
    /// </summary>
    public ColorPicker Picker => World.Scene.FindFirst<ColorPicker>()!;

    public SceneObject Car => World.Scene.FindWithTag(GarageController.CarInstanceTag)!;

    /// <summary>The colour the body of the car on the stand is painted now.</summary>
    public Color Body => Car.Find(CarCatalogue.BodyName)!.RequireComponent<ObjectColor>().material!.Color;

    /// <summary>
    /// The raw string of the entry, so tests compare it with `ColorEntry.Encode` of the colour they
    /// expect.
    /// </summary>
    public string Stored(int carId) => Engine.Preferences.GetString(PrefKeys.PaintCar(carId));

    /// <summary>A point of the picker's square, (0, 0) its top-left and (1, 1) its bottom-right, in screen pixels.</summary>
    public Vector2 At(float fx, float fy)
    {
        // The square is worked out anew from the present screen size, so points asked for after a
        // resize land on the resized picker. Fractions above 1 are allowed and give points off the
        // square: with a 300-pixel square at X 100, 0.5 gives 250 and 2.2 gives 760.
        var s = ColorPicker.SquareFor(Engine.Renderer.ScreenWidth, Engine.Renderer.ScreenHeight);
        return new Vector2(s.X + fx * s.Width, s.Y + fy * s.Height);
    }

    /// <summary>The colour-space pixel under a screen point of the open picker.</summary>
    public Color Under(Vector2 p)
    {
        var s = ColorPicker.SquareFor(Engine.Renderer.ScreenWidth, Engine.Renderer.ScreenHeight);
        var space = Picker.colorSpace!;
        // Scales the offset inside the square to picture pixels. A point on the right edge would
        // give `space.Width`, one past the last column, so it is held to `Width - 1`; rows are
        // treated alike. Only the far edges are held, so the point must not lie left of the square
        // or above it.
        var x = Math.Min(space.Width - 1, (int)(space.Width / s.Width * (p.X - s.X)));
        var y = Math.Min(space.Height - 1, (int)(space.Height / s.Height * (p.Y - s.Y)));
        return space.GetPixel(x, y);
    }

    /// <summary>The finger at a screen point, down or not, for one frame.</summary>
    public void Touch(Vector2 p, bool down)
    {
        // The pointer is set before the frame runs, so that frame already sees it. A release is a
        // call with `down` false after one with true.
        Engine.Input.SetScriptPointer(p, down);
        World.RunFrames();
    }

    /// <summary>Down at the first point, through the others, up at the last: one frame each.</summary>
    public void Stroke(params Vector2[] points)
    {
        // Takes one frame more than there are points, as the release has its own frame at the last
        // point. A single point makes a tap; at least one is required, since `points[^1]` throws
        // on an empty array.
        foreach (var p in points)
        {
            Touch(p, true);
        }
        Touch(points[^1], false);
    }

    public void Dispose() => Garage.Dispose();
}

public class ColorPickerTests
{
    /// <summary>
    /// Traces one drag: `a` presses, `b` is the first application and only binds, `c` is the second
    /// and paints. A change that painted at `b`, or bound without painting at `c`, fails here.
    /// </summary>
    [Fact]
    public void Dragging_across_the_square_repaints_the_car_in_the_same_frame_after_a_first_drag_that_only_binds()
    {
        using var g = new PaintGarage();
        var before = g.Stored(0);
        var (a, b, c, d) = (g.At(0.1f, 0.3f), g.At(0.3f, 0.4f), g.At(0.6f, 0.5f), g.At(0.8f, 0.7f));

        g.Touch(a, true);
        g.Touch(b, true);
        // The first application binds the car on the stand; nothing is painted or stored.
        Assert.Equal(before, g.Stored(0));
        Assert.Same(g.Car.Find(CarCatalogue.BodyName), g.Picker.receiver);

        g.Touch(c, true);
        Assert.Equal(g.Under(c), g.Body);
        // Checked with the finger still down: the entry is written during the drag and does not
        // wait for the release.
        Assert.Equal(ColorEntry.Encode(g.Under(c)), g.Stored(0));
        g.Touch(d, true);
        Assert.Equal(g.Under(d), g.Body);
        g.Touch(d, false);
        Assert.Equal(ColorEntry.Encode(g.Under(d)), g.Stored(0));
        // Guards the checks above: were the two points of one colour, a picker stuck at `c` would
        // pass them at `d`.
        Assert.NotEqual(g.Under(c), g.Under(d));
    }

    [Theory]
    // Where in the square, and what the colour there looks like: light at the top, full in the middle, dark at the bottom.
    [InlineData(0.02f, 0.02f, "light")]
    [InlineData(0.5f, 0.02f, "light")]
    [InlineData(0.02f, 0.5f, "red")]
    [InlineData(0.5f, 0.5f, "full")]
    [InlineData(0.5f, 0.98f, "dark")]
    public void The_colour_under_the_finger_is_the_colour_space_picture_under_it(float fx, float fy, string looks)
    {
        using var g = new PaintGarage();
        // Uses up the binding application. Without this stroke the tap below would only bind, and
        // the body would keep its old colour.
        g.Stroke(g.At(0.5f, 0.5f), g.At(0.5f, 0.6f));
        g.Stroke(g.At(fx, fy));
        var c = g.Body;
        // The largest and smallest channels sort the colour without naming a hue: both high is
        // light, one high and one low is a full colour, both low is dark. For instance (1, 0.9,
        // 0.9) has a smallest channel of 0.9 and passes as light.
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        switch (looks)
        {
            case "light":
                Assert.True(min > 0.85f, $"{c} is not light");
                break;
            case "red":
                Assert.True(c.R > 0.95f && c.G < 0.15f && c.B < 0.15f, $"{c} is not red");
                break;
            case "full":
                Assert.True(max > 0.95f && min < 0.1f, $"{c} is not a full colour");
                break;
            // Takes "dark", and also any word without a case of its own, so a new word in the data
            // needs its own case.
            default:
                Assert.True(max < 0.1f, $"{c} is not dark");
                break;
        }
        Assert.Equal(1f, c.A);
    }

    /// <summary>
    /// The same tap is run twice, with the car bound beforehand and without. The release is the
    /// application in both runs; what differs is whether it paints or is spent on binding.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_applies_on_pointer_up_once_bound_and_only_binds_as_the_first_application(bool boundFirst)
    {
        using var g = new PaintGarage();
        if (boundFirst)
        {
            g.Stroke(g.At(0.5f, 0.5f), g.At(0.5f, 0.6f));
        }
        var before = (g.Stored(0), g.Body);
        var tap = g.At(0.25f, 0.45f);
        g.Touch(tap, true);
        // Entry and body are compared together as a pair. Pressing must leave both alone, while
        // the next check shows that the colour was already picked into `TempColor`.
        Assert.Equal(before, (g.Stored(0), g.Body));
        Assert.Equal(g.Under(tap), g.Picker.TempColor);
        g.Touch(tap, false);
        if (boundFirst)
        {
            Assert.Equal((ColorEntry.Encode(g.Under(tap)), g.Under(tap)), (g.Stored(0), g.Body));
        }
        else
        {
            Assert.Equal(before, (g.Stored(0), g.Body));
            // Shows the tap was not lost: it set the receiver, so the next application can paint.
            Assert.NotNull(g.Picker.receiver);
        }
    }

    /// <summary>
    /// Binding belongs to one car. Choosing another on the stand makes the next application bind
    /// again, and this keeps the new car from being painted by the drag that first reaches it.
    /// </summary>
    [Fact]
    public void After_another_car_is_chosen_the_first_drag_only_binds_it_and_the_paint_goes_to_its_own_id()
    {
        using var g = new PaintGarage();
        g.Stroke(g.At(0.2f, 0.5f), g.At(0.3f, 0.5f), g.At(0.4f, 0.5f));
        // Taken after the three-point stroke has painted car 0, so the last check can show that
        // painting car 1 leaves this entry as it was.
        var first = g.Stored(0);
        g.World.Press(BrowseCanvas.RightArrowPath);
        g.World.RunFrames();
        Assert.Equal(1, g.Garage.Garage.current_car_id);
        var second = g.Stored(1);

        g.Touch(g.At(0.7f, 0.2f), true);
        g.Touch(g.At(0.75f, 0.3f), true);
        // The second touch is car 1's first application, so its entry is unchanged while the
        // receiver and `car_id` have moved on to it.
        Assert.Equal(second, g.Stored(1));
        Assert.Same(g.Car.Find(CarCatalogue.BodyName), g.Picker.receiver);
        Assert.Equal(1, g.Picker.car_id);
        g.Touch(g.At(0.8f, 0.4f), true);
        g.Touch(g.At(0.8f, 0.4f), false);
        Assert.Equal(ColorEntry.Encode(g.Under(g.At(0.8f, 0.4f))), g.Stored(1));
        Assert.Equal(g.Under(g.At(0.8f, 0.4f)), g.Body);
        Assert.Equal(first, g.Stored(0));
    }

    [Theory]
    // Below the square: inside the 16-pixel strip, just below it, and far from the picker.
    [InlineData(0.5f, 1.03f)]
    [InlineData(0.5f, 1.12f)]
    [InlineData(2.2f, 0.5f)]
    public void Pressing_off_the_square_resets_the_picked_colour_and_releasing_there_stores_the_applied_one_again(float fx, float fy)
    {
        using var g = new PaintGarage();
        g.Stroke(g.At(0.5f, 0.5f), g.At(0.6f, 0.5f), g.At(0.7f, 0.5f));
        // The stroke's first move binds and its second paints, so this is a colour the car really
        // wears.
        var applied = g.Picker.SelectedColor;
        // The pointer passing over the square picks without applying.
        g.Touch(g.At(0.1f, 0.1f), false);
        // Needed for the reset to mean something: the picked colour must first differ from the
        // applied one.
        Assert.NotEqual(applied, g.Picker.TempColor);
        Assert.Equal(applied, g.Body);

        // The release writes the value already stored, which comparing strings cannot reveal.
        // Emptying the record of written keys here lets the later check prove that a write took
        // place.
        g.World.Writes.Clear();
        g.Touch(g.At(fx, fy), true);
        Assert.Equal(applied, g.Picker.TempColor);
        g.Touch(g.At(fx, fy), false);
        Assert.Contains(PrefKeys.PaintCar(0), g.World.Writes);
        Assert.Equal(ColorEntry.Encode(applied), g.Stored(0));
        Assert.Equal(applied, g.Body);
    }

    /// <summary>
    /// Built on `TestGarage` directly, because `PaintGarage` would wait until the opening is over.
    /// </summary>
    [Fact]
    public void Touches_during_the_opening_pick_and_apply_nothing()
    {
        using var g = new TestGarage();
        g.World.Press(GarageNotices.TermsAgreePath);
        g.Ui.ShowTiles();
        var before = g.Engine.Preferences.GetString(PrefKeys.PaintCar(0));
        g.World.Press(BrowseCanvas.PaintTilePath);
        var picker = g.Scene.FindFirst<ColorPicker>()!;
        Assert.Equal(PickerState.Showing, picker.mState);
        g.World.Writes.Clear();
        g.World.Drag(new Vector2(200, 300), new Vector2(260, 340), 2);
        // Still `Showing` after the drag, so the whole drag fell within the opening and the checks
        // below are about that state.
        Assert.Equal(PickerState.Showing, picker.mState);
        Assert.DoesNotContain(PrefKeys.CarColor, g.World.Writes);
        Assert.Null(picker.receiver);
        Assert.Equal(before, g.Engine.Preferences.GetString(PrefKeys.PaintCar(0)));
        g.Step(10);
        Assert.Equal(PickerState.Showed, picker.mState);
        Assert.Equal(picker.sizeFull, picker.sizeCurr);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void After_the_screen_changes_size_the_finger_picks_the_colour_drawn_under_it(int width, int height)
    {
        using var g = new PaintGarage();
        g.Stroke(g.At(0.5f, 0.5f), g.At(0.5f, 0.6f));
        var screen = (NullRenderBackend)g.Engine.Renderer;
        screen.ScreenWidth = width;
        screen.ScreenHeight = height;
        // The picker needs a frame to take up the new screen size before its own size is read.
        g.World.RunFrames();
        // Whole-number division: heights of 1080, 768 and 600 give 360, 256 and 200.
        Assert.Equal(height / 3, g.Picker.sizeFull);
        foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.9f, 0.9f), (0.1f, 0.2f) })
        {
            // Worked out after the resize, so each tap goes to the new place of the square. The
            // car was bound before the resize and stays bound, which is why a single tap paints.
            var p = g.At(fx, fy);
            g.Stroke(p);
            Assert.Equal(g.Under(p), g.Body);
        }
    }

    [Fact]
    public void The_view_does_not_turn_with_a_drag_across_the_picker_and_turns_again_once_the_panel_closes()
    {
        using var g = new PaintGarage();
        var orbit = g.World.Scene.FindFirst<CameraRotate>()!;
        var wanted = orbit._localRotation;
        g.Stroke(g.At(0.2f, 0.5f), g.At(0.4f, 0.5f), g.At(0.6f, 0.5f));
        Assert.Equal(wanted, orbit._localRotation);
        g.World.Press(PaintPanel.ClosePath);
        // The counterpart of the check above: the same kind of drag does turn the view with the
        // panel closed, so the unchanged rotation was the picker's doing.
        g.World.Drag(new Vector2(600, 300), new Vector2(800, 300), 4);
        Assert.NotEqual(wanted, orbit._localRotation);
    }
}

public class PaintTests
{
    /// <summary>
    /// The entry that the tests below expect to be read as `Color.Red`.
    /// </summary>
    private const string Red = "AAAAgD8AAAAAAAAAAAAAgD8=";

    /// <summary>
    /// A null first value means that no entry is stored at all; a null second value means that no
    /// error may be logged. The messages are compared whole, so their wording and the key in them
    /// must match exactly.
    /// </summary>
    public static TheoryData<string?, string?> StoredPaints() => new()
    {
        // The stored entry and the error logged for it.
        { Red, null },
        { null, null },
        { "AAAAgD8AAAAAAAAAAAEC", "Corrupt preference file for pait_car_0" },
        { "AAAAgD8AAAAAAAAAAA==", null },
        { "not base64 at all!", "Corrupt preference file for pait_car_0" },
        { "AQAAgD8AAAAAAAAAAAAAgD8=", "pait_car_0 is not a Float array" },
    };

    [Theory]
    [MemberData(nameof(StoredPaints))]
    public void The_car_on_the_stand_wears_its_stored_paint_and_a_bad_entry_reads_as_transparent_black(string? stored, string? error)
    {
        using var g = new TestGarage(store: s =>
        {
            s.SetInt(PrefKeys.FirstTimeInit, 1);
            if (stored != null)
            {
                s.SetString(PrefKeys.PaintCar(0), stored);
            }
        });
        var body = g.Scene.FindWithTag(GarageController.CarInstanceTag)!.Find(CarCatalogue.BodyName)!;
        // Only the `Red` entry gives a colour; the missing one and the malformed ones alike come
        // out as `Color.Clear`.
        var expected = stored == Red ? Color.Red : Color.Clear;
        Assert.Equal(expected, body.RequireComponent<ObjectColor>().material!.Color);
        // Compares the full list of error messages, so a second error for the same entry fails as
        // surely as a missing one.
        Assert.Equal(error == null ? [] : new[] { error }, g.World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void The_city_car_paints_its_own_copy_of_the_body_material_with_the_selected_cars_paint()
    {
        using var world = new TestWorld(TorqueTownGame.Install, s =>
        {
            s.SetInt(PrefKeys.SelectedCarId, 3);
            s.SetInt(PrefKeys.FreeRoam, 1);
            s.SetString(PrefKeys.PaintCar(3), Red);
        }, seed: 4);
        world.Engine.Ads.Disabled = true;
        // Painted before the city's first frame is drawn, so the car never shows its template's colour.
        world.Load("OpenCity", 1);
        var car = world.Engine.Vehicles.PlayerVehicle!.SceneObject;
        var map = car.RequireComponent<CityCarPaint>();
        var body = car.Find(CarCatalogue.BodyName)!.RequireComponent<MeshRenderer>();
        Assert.Equal(Color.Red, body.Material!.Color);
        Assert.Equal("CarPaint (Instance)", body.Material.Name);
        // The paint component must hold the very material the renderer draws with; painting any
        // other copy would not show on the car.
        Assert.Same(body.Material, map.current_material);
        Assert.Equal(3, map.car_id);
        // The template keeps its own colour for the next car made from it.
        var template = world.Engine.Assets.Load<SceneObject>(PlayerCarSpawn.TemplatePath(3))!;
        Assert.NotEqual(Color.Red, template.Find(CarCatalogue.BodyName)!.RequireComponent<MeshRenderer>().Material!.Color);
    }

    /// <summary>
    /// The slots hold `source`, `other`, `source`, so two of them match `m_MyCarMaterial`. White,
    /// grey, white becomes white, grey, red: the last match is painted, and the shared `source`
    /// stays white.
    /// </summary>
    [Fact]
    public void A_body_with_two_copies_of_the_paint_material_repaints_the_later_one_only()
    {
        var source = new Material("CarPaint", Color.White);
        var other = new Material("Chrome", Color.Gray);
        using var world = new TestWorld(store: s => s.SetString(PrefKeys.PaintCar(0), Red)).WithScene("S", s =>
        {
            var car = s.CreateObject("Car");
            // The name has to equal `CarCatalogue.BodyName`, by which the renderer is found again
            // after loading.
            var body = s.CreateObject("Body", car);
            body.Tag = GarageCarPaint.BodyTag;
            var r = body.AddComponent<MeshRenderer>();
            r.Material = source;
            r.MoreMaterials.AddRange(new[] { other, source });
            car.AddComponent<CityCarPaint>().m_MyCarMaterial = source;
        });
        var scene = world.Load("S");
        var renderer = scene.Find(CarCatalogue.BodyName)!.RequireComponent<MeshRenderer>();
        Assert.Equal(new[] { Color.White, Color.Gray, Color.Red }, renderer.Materials.Select(m => m.Color));
        Assert.Same(renderer.Materials[2], scene.FindFirst<CityCarPaint>()!.current_material);
        Assert.Equal(Color.White, source.Color);
    }

    /// <summary>
    /// The tree is Car with children A, B and C; Deep lies under A1 under A, and C1 under C. Going
    /// down A before looking at C finds Deep first, though C is nearer the root.
    /// </summary>
    [Fact]
    public void The_tag_search_returns_the_first_match_depth_first_at_any_depth_not_the_shallowest()
    {
        var root = new SceneObject("Car") { Tag = GarageCarPaint.BodyTag };
        SceneObject Child(string name, SceneObject parent, string? tag = null)
        {
            var o = new SceneObject(name) { Tag = tag ?? SceneObject.Untagged };
            o.Transform.SetParent(parent.Transform, false);
            return o;
        }
        var a = Child("A", root);
        var deep = Child("Deep", Child("A1", a), GarageCarPaint.BodyTag);
        var wrongCase = Child("B", root, "colorbody");
        var shallow = Child("C", root, GarageCarPaint.BodyTag);
        Child("C1", shallow, GarageCarPaint.BodyTag);
        var paint = root.AddComponent<GarageCarPaint>();

        Assert.Same(deep, paint.FindObjectwithTag(GarageCarPaint.BodyTag));
        // `color_materials` holds the matches in the order met. C1 is there, so the search goes on
        // below a match; the root is not, although it bears the tag.
        Assert.Equal(new[] { "Deep", "C", "C1" }, paint.color_materials.Select(o => o.Name));
        Assert.DoesNotContain(wrongCase, paint.color_materials);
        Assert.Null(paint.FindObjectwithTag("Pointer"));
        // A search without a match returns null and also empties the list left by the search
        // before it.
        Assert.Empty(paint.color_materials);

        var map = root.AddComponent<CityCarPaint>();
        Assert.Same(deep, map.FindObjectwithTag(GarageCarPaint.BodyTag));
    }
}

/*
 * Gives the widget tests a running engine with one canvas, a pointer to drive, and ready-made
 * toggles, sliders and dropdowns. Create loads the scene and runs a first frame. After that a test
 * asks ScreenPoint where a widget lies and passes the point to Press, MoveTo, Release or Tap, each
 * of which sets the script pointer and runs frames so that the engine reacts. The position of the
 * last press or move is kept, because Release lets go at that place. The static builders need just
 * a scene and a parent, so they also work inside Create's callback, before the scene runs.
 */
using System.Globalization;
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Ui;

/// <summary>Records what a widget's listeners received.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Values are kept as objects, so one probe type can record the bool of a toggle, the float of
    /// a slider and the int of a dropdown.
    /// </summary>
    public List<object> Calls = new();

    public void Got(object value) => Calls.Add(value);
}

/// <summary>
/// A headless engine with one running scene holding a canvas, and the pointer driven through the
/// real input path: the script pointer is set, then a frame runs.
/// </summary>
internal sealed class UiWorld
{
    /// <summary>
    /// Where the pointer was last pressed or moved to; Release uses it so that letting go does not
    /// also move the pointer.
    /// </summary>
    private Vector2 _pointer;

    /// <summary>
    /// Needs an active scene that contains an object named Canvas, so it may run only after the
    /// scene has been loaded.
    /// </summary>
    private UiWorld(Engine engine)
    {
        Engine = engine;
        Scene = engine.ActiveScene!;
        Canvas = Scene.Find("Canvas")!;
    }

    public Engine Engine { get; }

    public Scene Scene { get; }

    public SceneObject Canvas { get; }

    public NullRenderBackend Screen => (NullRenderBackend)Engine.Renderer;

    /// <summary>
    /// The callback runs while the scene is being built, after the canvas has its component and
    /// before the first frame. Widgets made there start together with the scene; those a test adds
    /// later join one that is already running.
    /// </summary>
    public static UiWorld Create(Action<Scene, SceneObject>? build = null)
    {
        var test = new TestWorld().WithScene("Ui", s =>
        {
            var canvas = s.CreateUiObject("Canvas");
            canvas.AddComponent<Canvas>();
            build?.Invoke(s, canvas);
        });
        test.Engine.Scenes.LoadNow("Ui");
        var world = new UiWorld(test.Engine);
        world.Frame();
        return world;
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.RunFrame(1f / 60f);
        }
    }

    /// <summary>A point of an object's rectangle in screen pixels (0,0 top left, 1,1 bottom right), from a fresh layout.</summary>
    public Vector2 ScreenPoint(SceneObject obj, float fx = 0.5f, float fy = 0.5f)
    {
        // The forced layout takes in panels that were added or moved since the last frame, so a
        // test can ask for a point without running a frame first. With X 100 and Width 400, fx
        // 0.75 gives 100 + 0.75 * 400 = 400.
        Engine.Ui.Layout(force: true);
        var r = obj.RectTransform!.ScreenRect;
        return new Vector2(r.X + fx * r.Width, r.Y + fy * r.Height);
    }

    public Vector2 ScreenPoint(Component c, float fx = 0.5f, float fy = 0.5f) => ScreenPoint(c.SceneObject, fx, fy);

    public void Press(Vector2 screen)
    {
        _pointer = screen;
        Engine.Input.SetScriptPointer(screen, true);
        // The press gets a frame to itself. Were the release set before a frame ran, the engine
        // would not see the pointer down at all.
        Frame();
    }

    /// <summary>
    /// The pointer stays down while it moves, so between Press and Release this is a drag.
    /// </summary>
    public void MoveTo(Vector2 screen)
    {
        _pointer = screen;
        Engine.Input.SetScriptPointer(screen, true);
        Frame();
    }

    public void Release()
    {
        Engine.Input.SetScriptPointer(_pointer, false);
        Frame();
    }

    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>
    /// The point is worked out before the press and used for the release too, so a widget that
    /// moves when pressed is not followed.
    /// </summary>
    public void Tap(Component c, float fx = 0.5f, float fy = 0.5f) => Tap(ScreenPoint(c, fx, fy));

    /// <summary>A plain panel under <paramref name="parent"/>, placed by its top-left corner in its parent.</summary>
    public SceneObject Panel(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var obj = Scene.CreateUiObject(name, parent);
        obj.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return obj;
    }

    public Probe AddProbe(string name = "Probe") => Scene.CreateObject(name).AddComponent<Probe>();

    /// <summary>
    /// Builds a pill of 88x48 with a knob and a checkmark as child objects. The same image serves
    /// as target graphic and as background.
    /// </summary>
    public static Toggle BuildToggle(Scene scene, SceneObject parent, string name, Vector2 position)
    {
        var obj = scene.CreateUiObject(name, parent);
        obj.RectTransform!.Place(Vector2.Zero, Vector2.Zero, position, new Vector2(88, 48));
        var background = obj.AddComponent<Image>();
        background.CornerRadius = 24;
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Background = background;

        var knob = scene.CreateUiObject("Knob", obj);
        // Anchor and pivot are both the middle of the left edge, so the 4 is the gap between the
        // pill's end and the knob's edge. In height the knob is centred: (48 - 40) / 2 = 4 units
        // above and below.
        knob.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(40, 40));
        knob.AddComponent<Image>().CornerRadius = 20;
        toggle.Knob = knob.RectTransform;

        var check = scene.CreateUiObject("Check", obj);
        check.RectTransform!.Stretch(30, 14, 30, 14);
        check.AddComponent<Image>().Color = WidgetColors.Accent;
        toggle.Checkmark = check.GetComponent<Image>();
        // Comes after the parts have been assigned, so the toggle knows them when it is set to
        // off; no listener is told.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    public static Slider BuildSlider(Scene scene, SceneObject parent, string name, Vector2 position, float width = 400)
    {
        var obj = scene.CreateUiObject(name, parent);
        obj.RectTransform!.Place(Vector2.Zero, Vector2.Zero, position, new Vector2(width, 40));
        var track = obj.AddComponent<Image>();
        track.Color = WidgetColors.Track;
        track.CornerRadius = 20;

        var fill = scene.CreateUiObject("Fill", obj);
        fill.RectTransform!.Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = WidgetColors.Accent;
        fillImage.CornerRadius = 20;
        fillImage.Type = ImageType.Filled;
        // The fill lies over the track. As it takes no presses itself, a press on the filled part
        // reaches the slider's object.
        fillImage.RaycastTarget = false;

        var handle = scene.CreateUiObject("Handle", obj);
        // The pivot is the handle's centre, unlike the toggle's knob, so its position marks the
        // value itself and at the left end half of the handle stands out over the track.
        handle.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48));
        var knob = handle.AddComponent<Image>();
        knob.Color = WidgetColors.Knob;
        knob.CornerRadius = 24;

        var slider = obj.AddComponent<Slider>();
        slider.TargetGraphic = knob;
        slider.Fill = fillImage;
        slider.Handle = handle.RectTransform;
        return slider;
    }

    public static Dropdown BuildDropdown(Scene scene, SceneObject parent, string name, Vector2 position, params string[] options)
    {
        var obj = scene.CreateUiObject(name, parent);
        obj.RectTransform!.Place(Vector2.Zero, Vector2.Zero, position, new Vector2(300, 60));
        var background = obj.AddComponent<Image>();
        background.Color = WidgetColors.Track;
        background.CornerRadius = 16;
        var caption = scene.CreateUiObject("Caption", obj);
        caption.RectTransform!.Stretch(20, 0, 50, 0);
        var text = caption.AddComponent<Text>();
        text.Alignment = TextAnchor.MiddleLeft;
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.CaptionText = text;
        dropdown.Options.AddRange(options);
        // Options are added straight to the list, so the caption has to be refreshed afterwards to
        // show the chosen one.
        dropdown.RefreshShownValue();
        return dropdown;
    }

    /// <summary>Rectangles written "x,y,w,h x,y,w,h".</summary>
    public static UiRect[] Rects(string text)
    {
        // Repeated spaces are skipped and an empty text gives an empty array. Each part needs four
        // numbers, or the indexing below throws.
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var rects = new UiRect[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var n = parts[i].Split(',');
            rects[i] = new UiRect(F(n[0]), F(n[1]), F(n[2]), F(n[3]));
        }
        return rects;
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal sign on any machine; the comma already
    /// separates the numbers.
    /// </summary>
    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Each of the four numbers may differ by the tolerance itself. A NaN fails the check, because
    /// its comparison is false.
    /// </summary>
    public static void Near(UiRect expected, UiRect actual, float tolerance = 0.01f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}

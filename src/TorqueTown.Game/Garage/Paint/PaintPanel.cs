using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Garage.Paint;

/// <summary>
/// The paint panel: a column along the left side of the screen holding the colour picker, while
/// the paint camera shows the whole car beside it. The view does not turn with the finger while
/// it is open, so a drag across the colours only paints.
/// </summary>
public sealed class PaintPanel
{
    public const string Name = "PaintPanel";
    public const string PickerName = "ColorPicker";
    public const string Path = GarageScene.MenusCanvasName + "/" + Name;
    public const string ClosePath = Path + "/" + GarageWindow.ClosePath;
    public const string PickerPath = Path + "/" + PickerName;
    public const string FramePath = Path + "/PickerFrame";
    public const string HintPath = Path + "/" + GarageWindow.BodyPath + "/Hint";
    public const string TipsPath = Path + "/" + GarageWindow.BodyPath + "/Tips";
    public const string SwatchPath = Path + "/" + GarageWindow.BodyPath + "/CarPaint/Swatch";
    public const string CodePath = Path + "/" + GarageWindow.BodyPath + "/CarPaint/Code";

    /// <summary>Wide enough that the picker's square (a tenth of the screen's width from its left edge) sits in the middle of the column.</summary>
    public const float Width = 440;

    /// <summary>Space kept free above the column for the title and the money.</summary>
    public const float TopInset = 96;

    private PaintPanel(SceneObject root, SceneObject body, ColorPicker picker)
    {
        Root = root;
        Body = body;
        Picker = picker;
    }

    public SceneObject Root { get; }

    public SceneObject Body { get; }

    public ColorPicker Picker { get; }

    public static PaintPanel Build(Scene scene, SceneObject menus, UIController ui, CameraRotate orbit)
    {
        var root = GarageWindow.Docked(scene, menus, Name, "PAINT", ui, UiEdge.Left, Width, TopInset, GarageWindow.ScreenMargin, out var body);
        var hint = Label(scene, "Hint", body, "Drag across the colours to paint", 19, TextSoft, TextAnchor.MiddleCenter);
        hint.SceneObject.Place(V(0, 0), V(0, 0), V(0, 0), V(Width - 56, 34));

        // A frame behind the picker's square and its strip, kept round them whatever the screen's size.
        var frame = Panel(scene, "PickerFrame", root, new Color(0.02f, 0.03f, 0.05f, 1f), 14);
        frame.GetComponent<Image>()!.RaycastTarget = false;
        root.AddComponent<ColorPickerFrame>().frame = frame.RectTransform;

        // The paint on the car now, under the picker.
        var paintRow = scene.CreateUiObject("CarPaint", body);
        paintRow.Place(V(0.5f, 1), V(0.5f, 1), V(0, -76), V(260, 56));
        var swatch = Panel(scene, "Swatch", paintRow, Color.White, 12);
        swatch.Pin(UiAnchor.Left, V(52, 52));
        var caption = Label(scene, "Caption", paintRow, "ON YOUR CAR", 18, TextMain, TextAnchor.UpperLeft, bold: true);
        caption.SceneObject.Stretch(68, 4, 0, 26);
        var code = Label(scene, "Code", paintRow, "", 17, TextSoft, TextAnchor.LowerLeft);
        code.SceneObject.Stretch(68, 28, 0, 4);
        var shown = paintRow.AddComponent<PaintSwatch>();
        shown.swatch = swatch.GetComponent<Image>();
        shown.code = code;

        var tips = Label(scene, "Tips", body, "Lift your finger to keep the colour.\nEvery car keeps its own paint.", 18, TextSoft, TextAnchor.LowerCenter);
        tips.SceneObject.Place(V(0, 1), V(0, 1), V(0, 0), V(Width - 56, 60));

        // The picker draws over the panel with the immediate-mode GUI, and repaints the car on the stand at once.
        var pickerObj = scene.CreateUiObject(PickerName, root);
        // The colour space is made when the panel first opens; the component comes before the picker so it is there for its first pass.
        var colorSpace = root.AddComponent<PickerColorSpace>();
        var picker = pickerObj.AddComponent<ColorPicker>();
        colorSpace.picker = picker;

        root.AddComponent<OrbitHold>().orbit = orbit;
        return new PaintPanel(root, body, picker);
    }
}

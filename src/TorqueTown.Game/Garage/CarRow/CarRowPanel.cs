using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Garage.CarRow;

/// <summary>
/// The car selection: a low tray along the bottom of the screen, in place of the menu tiles,
/// holding the row of car pictures between its slide controls; the row is clipped to the space
/// between them. The car on the stand, its arrows and its buy panel stay in view above it.
/// Also the "CarPreview" entry template in the resources.
/// </summary>
public sealed class CarRowPanel
{
    public const string Name = "CarsPanel";
    public const string ViewportName = "Viewport";
    public const string RowName = "CarRow";
    public const string Path = GarageScene.MenusCanvasName + "/" + Name;
    public const string ClosePath = Path + "/" + GarageWindow.ClosePath;
    public const string ViewportPath = Path + "/" + GarageWindow.BodyPath + "/" + ViewportName;
    public const string RowPath = ViewportPath + "/" + RowName;
    public const string PreviousPath = Path + "/" + GarageWindow.BodyPath + "/PreviousCar";
    public const string NextPath = Path + "/" + GarageWindow.BodyPath + "/NextCar";
    public const string HintPath = Path + "/" + GarageWindow.HeaderPath + "/Hint";

    /// <summary>The entry's picture, relative to the entry.</summary>
    public const string EntryPictureName = "Picture";

    /// <summary>The entry's badge of an owned car, under the entry's card.</summary>
    public const string EntryOwnedName = "Owned";

    /// <summary>The tray's height: its slim title bar over a row 80 units high.</summary>
    public const float Height = 136;

    /// <summary>Close to the screen's bottom, so the tray ends below the buy panel.</summary>
    public const float BottomMargin = 4;

    /// <summary>The slide controls' width at each end of the row.</summary>
    public const float SlideWidth = 56;

    private CarRowPanel(SceneObject root, SceneObject body, CarsPreviewSelectionController row)
    {
        Root = root;
        Body = body;
        Row = row;
    }

    public SceneObject Root { get; }

    /// <summary>The full width of the tray, 80 units high: the slide controls and the row between them.</summary>
    public SceneObject Body { get; }

    public CarsPreviewSelectionController Row { get; }

    public static CarRowPanel Build(Scene scene, SceneObject menus, UIController ui)
    {
        var root = GarageWindow.Docked(scene, menus, Name, "CARS", ui, UiEdge.Bottom, Height, GarageWindow.ScreenMargin, GarageWindow.ScreenMargin, out var body, margin: BottomMargin);
        var header = root.Find(GarageWindow.HeaderPath)!;
        var hint = Label(scene, "Hint", header, PointerWords.CarRowHint(scene.Engine.Input), 18, TextSoft, TextAnchor.MiddleRight);
        hint.SceneObject.Stretch(200, 0, 90, 0);

        var previous = Button(scene, "PreviousCar", body, "◀", Neutral, NeutralDark, 28, 14);
        previous.SceneObject.Place(V(0, 0.5f), V(0, 0.5f), V(0, 0), V(SlideWidth, CarsPreviewSelectionController.RowHeight));
        var next = Button(scene, "NextCar", body, "▶", Neutral, NeutralDark, 28, 14);
        next.SceneObject.Place(V(1, 0.5f), V(1, 0.5f), V(0, 0), V(SlideWidth, CarsPreviewSelectionController.RowHeight));

        // The row slides inside the viewport, which clips it: nothing of it shows beyond the controls.
        var viewport = scene.CreateUiObject(ViewportName, body);
        viewport.Stretch(SlideWidth + 8, 0, SlideWidth + 8, 0);
        viewport.AddComponent<RectMask>();
        var rowObj = scene.CreateUiObject(RowName, viewport);
        rowObj.Place(V(0, 0.5f), V(0, 0.5f), V(0, 0), V(0, CarsPreviewSelectionController.RowHeight));
        var layout = rowObj.AddComponent<HorizontalLayoutGroup>();
        layout.ChildWidth = CarsPreviewSelectionController.EntryWidth;
        layout.ChildHeight = CarsPreviewSelectionController.RowHeight;
        var row = rowObj.AddComponent<CarsPreviewSelectionController>();
        previous.OnClick.Bind(row, static r => r.PreviousCar());
        next.OnClick.Bind(row, static r => r.NextCar());

        // Painted or re-wheeled cars get their pictures drawn again each time the row opens.
        root.AddComponent<CarPictureRefresh>();
        return new CarRowPanel(root, body, row);
    }

    /// <summary>Registers the entry template at <see cref="CarsPreviewSelectionController.EntryTemplatePath"/>.</summary>
    public static void RegisterEntryTemplate(AssetStore assets) =>
        assets.Register(CarsPreviewSelectionController.EntryTemplatePath, BuildEntry);

    /// <summary>One entry: a card in a slot 136x80 with the car's picture on it.</summary>
    private static SceneObject BuildEntry()
    {
        var entry = new SceneObject(CarsPreviewSelectionController.EntryTemplatePath, isUi: true);
        entry.RectTransform!.Place(V(0, 0), V(0, 0), V(0, 0), V(CarsPreviewSelectionController.EntryWidth, CarsPreviewSelectionController.RowHeight));
        var hit = entry.AddComponent<Image>();
        hit.Color = Color.Clear;

        var card = Node("Card", entry);
        card.RectTransform!.Stretch(4, 2, 4, 2);
        var back = card.AddComponent<Image>();
        back.Color = new Color(0.2f, 0.24f, 0.33f, 1f);
        back.GradientBottom = new Color(0.1f, 0.12f, 0.17f, 1f);
        back.CornerRadius = 12;
        back.OutlineColor = new Color(1, 1, 1, 0.14f);
        back.OutlineWidth = 2;
        back.RaycastTarget = false;

        var picture = Node(EntryPictureName, card).AddComponent<Image>();
        picture.SceneObject.RectTransform!.Stretch(2, 2, 2, 2);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        // An owned car wears a green tick in the card's corner.
        var owned = Node(EntryOwnedName, card);
        owned.RectTransform!.Place(V(1, 0), V(1, 0), V(-4, 4), V(24, 24));
        var badge = owned.AddComponent<Image>();
        badge.Color = Go;
        badge.GradientBottom = GoDark;
        badge.CornerRadius = 12;
        badge.OutlineColor = new Color(1, 1, 1, 0.5f);
        badge.OutlineWidth = 1.5f;
        badge.RaycastTarget = false;
        var tick = Node("Tick", owned).AddComponent<Text>();
        tick.SceneObject.RectTransform!.Stretch();
        tick.Value = "✓";
        tick.FontSize = 17;
        tick.Bold = true;
        tick.Color = TextMain;
        tick.Alignment = TextAnchor.MiddleCenter;
        owned.SetActive(false);

        // The car's name over the top of its picture, and its top speed and 0-100 km/h under it.
        var name = EntryText("CarName", card, 13, TextMain, TextAnchor.UpperLeft);
        name.SceneObject.Stretch(8, 4, 30, 0);
        var figures = EntryText("Figures", card, 12, Gold, TextAnchor.LowerCenter);
        figures.SceneObject.Stretch(4, 0, 4, 3);

        var button = entry.AddComponent<Button>();
        button.TargetGraphic = back;
        button.Colors = ButtonColors;
        var load = entry.AddComponent<CarPreviewLoad>();
        load.img = picture;
        load.ownedMark = owned;
        var shown = entry.AddComponent<CarEntryFigures>();
        shown.carName = name;
        shown.figures = figures;
        return entry;
    }

    private static Text EntryText(string name, SceneObject parent, float size, Color color, TextAnchor align)
    {
        var text = Node(name, parent).AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = align;
        text.Bold = true;
        text.Shadow = true;
        text.ShrinkToFit = true;
        text.RaycastTarget = false;
        return text;
    }
}

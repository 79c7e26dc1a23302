using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Garage.Wheels;

/// <summary>
/// The wheel shop: a tray along the bottom of the screen, over the menu tiles, while the camera
/// moves down to the car so its wheels show above the tray. Five wheel cards a page between the
/// page controls, the chosen set's name and the action button (buy, install, installed). The car
/// arrows hide while it is open, and closing it moves the camera back and puts the installed set
/// back on the car. Also the "WheelPreview" card template in the resources.
/// </summary>
public sealed class WheelShopPanel
{
    public const string Name = "WheelsPanel";
    public const string RowName = "WheelRow";
    public const string Path = GarageScene.MenusCanvasName + "/" + Name;
    public const string ClosePath = Path + "/" + GarageWindow.ClosePath;
    public const string RowPath = Path + "/" + GarageWindow.BodyPath + "/" + RowName;
    public const string PreviousPagePath = Path + "/" + GarageWindow.BodyPath + "/PreviousPage";
    public const string NextPagePath = Path + "/" + GarageWindow.BodyPath + "/NextPage";
    public const string ActionPath = Path + "/" + GarageWindow.BodyPath + "/ActionButton";
    public const string ActionLabelPath = ActionPath + "/Text";
    public const string ActionPricePath = ActionPath + "/Price";
    public const string CaptionPath = Path + "/" + GarageWindow.BodyPath + "/SetName";
    public const string NotePath = Path + "/" + GarageWindow.BodyPath + "/SetNote";
    public const string PagePath = Path + "/" + GarageWindow.HeaderPath + "/Page";

    /// <summary>The card's children: the picture, the frame, the label.</summary>
    public const string CardPictureName = "Picture";
    public const string CardFrameName = "Frame";
    public const string CardLabelName = "Label";

    /// <summary>The text on the action button before any card is chosen.</summary>
    public const string ChooseText = "CHOOSE A SET";

    /// <summary>The card's label for a set that is bought but not installed on this car.</summary>
    public const string OwnedText = "OWNED";

    /// <summary>The tray's height: its slim title bar over the row of cards.</summary>
    public const float Height = 188;

    public static readonly System.Numerics.Vector2 CardSize = new(94, 128);

    private WheelShopPanel(SceneObject root, SceneObject body, WheelsPreview row)
    {
        Root = root;
        Body = body;
        Row = row;
    }

    public SceneObject Root { get; }

    public SceneObject Body { get; }

    public WheelsPreview Row { get; }

    public static WheelShopPanel Build(Scene scene, SceneObject menus, UIController ui, CameraRotate orbit)
    {
        var root = GarageWindow.Docked(scene, menus, Name, "WHEELS", ui, UiEdge.Bottom, Height, GarageWindow.ScreenMargin, GarageWindow.ScreenMargin, out var body, closeToTiles: false, margin: 4);
        var close = GarageWindow.CloseOf(root);
        close.OnClick.Bind(ui, static u => u.ShowRims());
        close.OnClick.Bind(orbit, static o => o.ShowRimsAnimation(false));
        var header = root.Find(GarageWindow.HeaderPath)!;
        var page = Label(scene, "Page", header, "SETS 1-5 OF 30", 18, TextSoft, TextAnchor.MiddleRight, bold: true);
        page.SceneObject.Stretch(200, 0, 90, 0);

        const float arrowWidth = 52;
        var previous = Button(scene, "PreviousPage", body, "◀", Neutral, NeutralDark, 28, 14);
        previous.SceneObject.Place(V(0, 0.5f), V(0, 0.5f), V(0, 0), V(arrowWidth, CardSize.Y - 10));

        // The cards stand 100 apart from -280 to 120 round the row's own point, so that point sits
        // 280 units and half a card from the left of the cards.
        const float gap = 14;
        var firstCentre = arrowWidth + gap + CardSize.X / 2;
        var rowObj = scene.CreateUiObject(RowName, body);
        rowObj.Place(V(0, 0.5f), V(0.5f, 0.5f), V(firstCentre + 280, 0), V(0, CardSize.Y));
        var row = rowObj.AddComponent<WheelsPreview>();

        var lastRight = firstCentre + 280 + 120 + CardSize.X / 2;
        var next = Button(scene, "NextPage", body, "▶", Neutral, NeutralDark, 28, 14);
        next.SceneObject.Place(V(0, 0.5f), V(0, 0.5f), V(lastRight + gap, 0), V(arrowWidth, CardSize.Y - 10));
        previous.OnClick.Bind(row, static r => r.SlideLeft());
        next.OnClick.Bind(row, static r => r.SlideRight());

        // The action button on the right: the chosen set's name and a note beside it.
        var action = Button(scene, "ActionButton", body, ChooseText, Accent, AccentDark, 22, 18);
        action.SceneObject.Place(V(1, 0.5f), V(1, 0.5f), V(0, 0), V(230, 84));
        var price = Label(scene, "Price", action.SceneObject, "$ " + GarageCarWheels.Price, 18, Gold, TextAnchor.UpperCenter, bold: true);
        price.SceneObject.Stretch(0, 10, 0, 0);
        price.Shadow = true;
        price.SceneObject.SetActive(false);
        action.OnClick.Bind(row, static r => r.BuyWheel());
        row.wheels_button = action.SceneObject;

        var infoLeft = lastRight + gap + arrowWidth + 24;
        var caption = Label(scene, "SetName", body, "", 26, TextMain, TextAnchor.LowerLeft, bold: true);
        caption.SceneObject.Place(V(0, 0), V(0, 0), V(infoLeft, 14), V(1176 - infoLeft - 230 - 20, 40));
        var note = Label(scene, "SetNote", body, "", 17, TextSoft, TextAnchor.UpperLeft);
        note.SceneObject.Place(V(0, 0), V(0, 0), V(infoLeft, 60), V(1176 - infoLeft - 230 - 20, 54));

        var info = rowObj.AddComponent<WheelShopCaption>();
        info.shop = row;
        info.name = caption;
        info.note = note;
        info.page = page;
        return new WheelShopPanel(root, body, row);
    }

    /// <summary>Registers the card template at <see cref="WheelsPreview.CardTemplatePath"/>.</summary>
    public static void RegisterCardTemplate(AssetStore assets)
    {
        var ring = FrameArt.Ring("wheel card frame", (int)CardSize.X, (int)CardSize.Y, 14, 4);
        assets.Register(WheelsPreview.CardTemplatePath, () => BuildCard(ring));
    }

    /// <summary>One card: child 0 the wheel's picture, child 1 the frame (hidden), child 2 the label.</summary>
    private static SceneObject BuildCard(Texture ring)
    {
        var card = new SceneObject(WheelsPreview.CardTemplatePath, isUi: true);
        card.RectTransform!.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), CardSize);
        var back = card.AddComponent<Image>();
        back.Color = new Color(0.22f, 0.26f, 0.35f, 1f);
        back.GradientBottom = new Color(0.11f, 0.13f, 0.19f, 1f);
        back.CornerRadius = 14;
        back.OutlineColor = new Color(1, 1, 1, 0.14f);
        back.OutlineWidth = 2;

        var pictureSlot = Node(CardPictureName, card);
        pictureSlot.RectTransform!.Place(V(0.5f, 0), V(0.5f, 0), V(0, 8), V(84, 84));
        var picture = pictureSlot.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        // A ring: the shop colours it (installed, chosen) and only its edge shows.
        var frame = Node(CardFrameName, card).AddComponent<Image>();
        frame.SceneObject.RectTransform!.Stretch();
        frame.Sprite = ring;
        frame.Color = Color.White;
        frame.RaycastTarget = false;
        frame.SceneObject.SetActive(false);

        var label = Node(CardLabelName, card).AddComponent<Text>();
        label.SceneObject.RectTransform!.Place(V(0.5f, 1), V(0.5f, 1), V(0, -6), V(CardSize.X - 8, 22));
        label.Value = OwnedText;
        label.FontSize = 15;
        label.Bold = true;
        label.Color = TextSoft;
        label.Alignment = TextAnchor.MiddleCenter;
        label.ShrinkToFit = true;

        var button = card.AddComponent<Button>();
        button.TargetGraphic = back;
        button.Colors = ButtonColors;
        card.AddComponent<WheelPreviewID>();
        return card;
    }
}

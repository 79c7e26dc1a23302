/*
 * Builds the garage's browsing view as one tree of UI objects and returns a holder for the parts
 * other code has to reach. The constructor is private, so Build is the way in: it makes the root
 * canvas, hangs the shade, arrows, buy panel, tiles and top controls under it, and fills the
 * holder last. Build itself binds a click only for VIEW and passes the controller and the orbit on
 * to the tiles. The arrows, BUY and DRIVE are returned without an action, to be bound through
 * their properties.
 */
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Garage.Menus;

/// <summary>
/// The garage's browsing view (canvas 0 of the menus): the soft shade at the bottom, the car
/// arrows at the sides, the buy panel of a car for sale, the menu tiles along the bottom, the
/// VIEW control and the DRIVE control that leaves for the city.
/// </summary>
public sealed class BrowseCanvas
{
    public const string Name = UIController.BrowseCanvasName;
    public const string BackgroundName = "MainBackground";
    public const string BuyPanelName = "BuyPanel";

    public const string LeftArrowPath = UIController.LeftArrowPath;
    public const string RightArrowPath = UIController.RightArrowPath;
    public const string BuyPanelPath = Name + "/" + BuyPanelName;
    /// <summary>
    /// The last part of this path repeats the name literal given to the label in Build, as do the
    /// BUY, VIEW and DRIVE paths below. Rename both together, or a lookup by path no longer finds
    /// the object.
    /// </summary>
    public const string PricePath = BuyPanelPath + "/Price";
    public const string BuyButtonPath = BuyPanelPath + "/BuyButton";
    public const string ViewButtonPath = Name + "/ViewButton";
    public const string DriveButtonPath = Name + "/DriveButton";
    public const string TilesPath = Name + "/" + MenuTiles.Name;
    public const string LevelsTilePath = TilesPath + "/" + MenuTiles.LevelsTileName;
    public const string CarsTilePath = TilesPath + "/" + MenuTiles.CarsTileName;
    public const string PaintTilePath = TilesPath + "/" + MenuTiles.PaintTileName;
    public const string WheelsTilePath = TilesPath + "/" + MenuTiles.WheelsTileName;
    public const string TuningTilePath = TilesPath + "/" + MenuTiles.TuningTileName;
    public const string DailyTilePath = TilesPath + "/" + MenuTiles.DailyTileName;
    public const string MoreGamesTilePath = TilesPath + "/" + MenuTiles.MoreGamesTileName;
    public const string SettingsTilePath = TilesPath + "/" + MenuTiles.SettingsTileName;
    public const string DailyBadgePath = DailyTilePath + "/" + MenuTiles.DailyBadgeName;

    /// <summary>
    /// Sets the root alone. The other properties start as null behind null!, so the compiler gives
    /// no warning if Build's initializer leaves one out.
    /// </summary>
    private BrowseCanvas(SceneObject root)
    {
        Root = root;
    }

    public SceneObject Root { get; }

    /// <summary>The menu background: a shade over the bottom of the view.</summary>
    public SceneObject Background { get; private init; } = null!;

    public Button LeftArrow { get; private init; } = null!;

    public Button RightArrow { get; private init; } = null!;

    /// <summary>Shown while the car on the stand is for sale.</summary>
    public SceneObject BuyPanel { get; private init; } = null!;

    public Text Price { get; private init; } = null!;

    public Button Buy { get; private init; } = null!;

    public SceneObject Tiles { get; private init; } = null!;

    public Button Drive { get; private init; } = null!;

    public static BrowseCanvas Build(Scene scene, UIController ui, CameraRotate orbit)
    {
        var browse = Canvas(scene, Name, 0);
        var vignette = scene.CreateUiObject(BackgroundName, browse);
        vignette.Stretch();
        var shade = vignette.AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.03f, 0.05f, 0.0f);
        shade.GradientBottom = new Color(0.02f, 0.03f, 0.05f, 0.55f);
        // The shade stretches over the whole canvas, so it must not catch touches, or it could
        // take those meant for the view behind it.
        shade.RaycastTarget = false;
        var left = Button(scene, UIController.LeftArrowName, browse, "◀", Neutral, NeutralDark, 40, 44);
        left.SceneObject.Pin(UiAnchor.Left, V(88, 88), V(36, -20));
        var right = Button(scene, UIController.RightArrowName, browse, "▶", Neutral, NeutralDark, 40, 44);
        // The offset counts inwards from the anchored side, so the same 36 places both arrows
        // symmetrically.
        right.SceneObject.Pin(UiAnchor.Right, V(88, 88), V(36, -20));

        var buyPanel = Panel(scene, BuyPanelName, browse, PanelDark, 22);
        buyPanel.Pin(UiAnchor.Bottom, V(460, 96), V(0, 148));
        var priceCaption = Label(scene, "PriceCaption", buyPanel, "PRICE", 18, TextSoft, TextAnchor.UpperLeft, bold: true);
        // The right inset of 200 keeps the caption clear of BUY, which takes 170 + 16 = 186 from
        // that side.
        priceCaption.SceneObject.Stretch(28, 14, 200, 0);
        var priceCoin = Panel(scene, "PriceCoin", buyPanel, Gold, 13, edge: false);
        priceCoin.Pin(UiAnchor.TopLeft, V(26, 26), V(28, 48));
        Label(scene, "CoinMark", priceCoin, "$", 17, new Color(0.55f, 0.36f, 0f), TextAnchor.MiddleCenter, bold: true);
        var price = Label(scene, "Price", buyPanel, "0", 36, Gold, TextAnchor.MiddleLeft, bold: true);
        // The coin ends at 28 + 26 = 54, so the sum starts at 62. It ends at 262, 12 short of BUY,
        // whose left edge is at 460 - 186 = 274.
        price.SceneObject.Pin(UiAnchor.TopLeft, V(200, 50), V(62, 36));
        var buy = Button(scene, "BuyButton", buyPanel, "BUY", Go, GoDark, 32);
        buy.SceneObject.Pin(UiAnchor.Right, V(170, 66), V(16, 0));

        var tiles = MenuTiles.Build(scene, browse, ui, orbit);
        // The view control sits left of the money bar's button.
        var viewButton = Button(scene, "ViewButton", browse, "VIEW", Neutral, NeutralDark, 20, 24);
        viewButton.SceneObject.Pin(UiAnchor.TopRight, V(110, 52), V(350, 22));
        // The controller is passed as an argument, so the static lambda captures nothing.
        viewButton.OnClick.Bind(ui, static u => u.ShowCanvas(1));
        // The way out to the city, in the top bar left of the view control.
        var drive = Button(scene, "DriveButton", browse, "DRIVE  ▶", Go, GoDark, 20, 24);
        // VIEW reaches 350 + 110 = 460 in from the right, and 472 leaves a gap of 12. Moving or
        // widening VIEW means changing this offset too.
        drive.SceneObject.Pin(UiAnchor.TopRight, V(150, 52), V(472, 22));

        return new BrowseCanvas(browse)
        {
            Background = vignette,
            LeftArrow = left,
            RightArrow = right,
            BuyPanel = buyPanel,
            Price = price,
            Buy = buy,
            Tiles = tiles,
            Drive = drive,
        };
    }
}

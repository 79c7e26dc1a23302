/*
 * Assembles the garage scene in a single pass and leaves its behaviour to the components it
 * attaches. Build first makes the room, the stand, the cameras and the light, then the browsing
 * view, the full-screen view and the menus canvas above both. The helpers return the objects that
 * later steps need, such as the car holder and the two cameras. Buttons are bound to the
 * UIController as they are made, and the controller receives its panels near the end, once they
 * exist. The GarageController comes last, since it links the stand, the buy panel and the money.
 */
using System.Numerics;
using TorqueTown.Game.Garage;
using TorqueTown.Game.Presentation;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Animation;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Content.UiKit;

namespace TorqueTown.Game.Content;

/// <summary>
/// The garage: a lit showroom with the car on a slowly turning stand, the money at the top,
/// arrows to browse the catalogue, the buy panel for a locked car and the garage's notices.
/// </summary>
public sealed class GarageScene : SceneDefinition
{
    public const string SceneName = "Garage";

    /// <summary>Levels offered in the level panel.</summary>
    public const int TotalLevels = 15;

    public override string Name => SceneName;

    /// <summary>
    /// Order matters here: the UIController and the orbit must exist before the menus that bind to
    /// them, while the controller's own fields can only be filled after those menus are built. The
    /// bound lambdas run at a click, so they see the fields as they are then.
    /// </summary>
    public override void Build(Scene scene)
    {
        var env = scene.Environment;
        env.Ambient = new Color(0.42f, 0.45f, 0.52f);
        env.FogColor = new Color(0.05f, 0.06f, 0.085f);
        // From the camera's starting place, 6.6 units from the centre, the wall straight across is
        // about 14 + 6.6 = 20.6 units away and stays clear of the fog. Only the far corners, at
        // about 26 units, reach into it.
        env.FogStart = 22f;
        env.FogEnd = 70f;
        env.SkyTop = new Color(0.04f, 0.05f, 0.08f);
        env.SkyHorizon = new Color(0.09f, 0.1f, 0.14f);

        BuildShowroom(scene);
        var holder = BuildStand(scene);
        var (mainCamera, paintCamera) = BuildCameras(scene);

        var sun = scene.CreateObject("Key Light");
        // The light's yaw of 205 is 17 degrees off the 222 of the camera pivot, so the side of the
        // car seen first is the lit one.
        sun.Transform.LocalRotation = Euler.FromEuler(-52f, 205f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 1.05f;

        // The main camera is created as a child of the pivot, so its parent is present. Turning
        // the pivot, which stands at the origin, swings the camera around the car.
        var pivot = mainCamera.Parent!;
        var orbit = pivot.AddComponent<CameraRotate>();
        orbit.target = pivot;
        // The pivot's yaw goes into the X part of this vector, not Y. It passes on the heading set
        // in BuildCameras, so that the orbit starts from there.
        orbit._localRotation = new Vector3(pivot.Transform.EulerAngles.Y, 0, 0);
        // The animator sits on the pivot because its clips name the child "Main Camera". The clips
        // move that child while the orbit turns its parent, so the two motions do not overwrite
        // each other.
        pivot.AddComponent<Animator>().Transitions = CameraMoves();

        var uiObj = scene.CreateObject("UIController");
        var ui = uiObj.AddComponent<UIController>();

        // Canvas 0: the browsing view with the car arrows, the buy panel and the main menu.
        var browse = Canvas(scene, "GarageScene", 0);
        var vignette = scene.CreateUiObject("MainBackground", browse);
        vignette.RectTransform!.Stretch();
        var shade = vignette.AddComponent<Image>();
        // The shade goes from clear at the top to an alpha of 0.55 at the bottom, which sets off
        // the menu from the scene. It spans the screen, so it must let the pointer through.
        shade.Color = new Color(0.02f, 0.03f, 0.05f, 0.0f);
        shade.GradientBottom = new Color(0.02f, 0.03f, 0.05f, 0.55f);
        shade.RaycastTarget = false;
        // The arrows and the buy button are made here but bound at the end of the method, because
        // the GarageController they call does not exist yet.
        var left = Button(scene, "LeftArrow", browse, "◀", Neutral, NeutralDark, 40, 44);
        left.SceneObject.Place(V(0, 0.5f), V(0, 0.5f), V(36, -20), V(88, 88));
        var right = Button(scene, "RightArrow", browse, "▶", Neutral, NeutralDark, 40, 44);
        right.SceneObject.Place(V(1, 0.5f), V(1, 0.5f), V(-36, -20), V(88, 88));

        var buyPanel = Panel(scene, "BuyPanel", browse, PanelDark, 22);
        // Place takes anchor, pivot, offset and size, with y growing downwards. An anchor at y 1
        // with an offset of -148 therefore puts the panel 148 units above the bottom edge.
        buyPanel.Place(V(0.5f, 1), V(0.5f, 1), V(0, -148), V(460, 96));
        var priceCaption = Label(scene, "PriceCaption", buyPanel, "PRICE", 18, TextSoft, TextAnchor.UpperLeft, bold: true);
        priceCaption.SceneObject.RectTransform!.Stretch(28, 14, 200, 0);
        var priceCoin = Panel(scene, "PriceCoin", buyPanel, Gold, 13, edge: false);
        priceCoin.Place(V(0, 0), V(0, 0), V(28, 48), V(26, 26));
        Label(scene, "CoinMark", priceCoin, "$", 17, new Color(0.55f, 0.36f, 0f), TextAnchor.MiddleCenter, bold: true);
        var price = Label(scene, "Price", buyPanel, "0", 36, Gold, TextAnchor.MiddleLeft, bold: true);
        // The price spans 36 to 86 in height and the coin 48 to 74, so both are centred on 61. The
        // price ends at 262 units and the buy button starts at 460 - 16 - 170 = 274.
        price.SceneObject.Place(V(0, 0), V(0, 0), V(62, 36), V(200, 50));
        var buy = Button(scene, "BuyButton", buyPanel, "BUY", Go, GoDark, 32);
        buy.SceneObject.Place(V(1, 0.5f), V(1, 0.5f), V(-16, 0), V(170, 66));

        var tiles = GarageMenus.Tiles(scene, browse, ui, orbit);
        var viewButton = Button(scene, "ViewButton", browse, "VIEW", Neutral, NeutralDark, 20, 24);
        viewButton.SceneObject.Place(V(1, 0), V(1, 0), V(-290, 22), V(110, 52));
        viewButton.OnClick.Bind(ui, static u => u.ShowCanvas(1));

        // Canvas 1: the full-screen view of the car, without the money.
        var view = Canvas(scene, "ViewCanvas", 0);
        var back = Button(scene, "BackButton", view, "◀  BACK", Neutral, NeutralDark, 22, 24);
        back.SceneObject.Place(V(0, 1), V(0, 1), V(28, -24), V(170, 56));
        back.OnClick.Bind(ui, static u => u.ShowCanvas(0));
        var dragHint = Label(scene, "Hint", view, "Drag to look around the car", 22, TextMain, TextAnchor.MiddleCenter, bold: true);
        dragHint.Shadow = true;
        dragHint.SceneObject.Place(V(0.5f, 1), V(0.5f, 1), V(0, -32), V(600, 40));
        // The view starts hidden, so the garage opens on the browsing canvas.
        view.SetActive(false);

        // The menus canvas: the money, the panels and the notices, over both views.
        var menus = Canvas(scene, "Canvas", 1);
        var title = Label(scene, "Title", menus, "TORQUETOWN  GARAGE", 30, TextMain, TextAnchor.MiddleLeft, bold: true);
        title.Shadow = true;
        title.SceneObject.Place(V(0, 0), V(0, 0), V(36, 22), V(520, 52));

        var moneyHolder = Panel(scene, "MoneyHolder", menus, PanelDark, 28);
        moneyHolder.Place(V(1, 0), V(1, 0), V(-28, 20), V(250, 56));
        var coin = Panel(scene, "Coin", moneyHolder, Gold, 17, edge: false);
        coin.Place(V(0, 0.5f), V(0, 0.5f), V(12, 0), V(34, 34));
        Label(scene, "CoinMark", coin, "$", 22, new Color(0.55f, 0.36f, 0f), TextAnchor.MiddleCenter, bold: true);
        var moneyText = Label(scene, "Money", moneyHolder, "0", 30, TextMain, TextAnchor.MiddleRight, bold: true);
        moneyText.SceneObject.RectTransform!.Stretch(56, 0, 20, 0);
        // Any sum the save can hold fits beside the coin: a long one is drawn smaller.
        moneyText.ShrinkToFit = true;
        var moneySystem = moneyText.SceneObject.AddComponent<MoneySystemGarage>();
        var moneyButton = Button(scene, "MoneyButton", menus, "+", Go, GoDark, 30, 26);
        // Measured from the right edge, the money holder takes 28 to 278, this button 286 to 338,
        // and the view button starts at 350. Widening one means moving the ones to its left.
        moneyButton.SceneObject.Place(V(1, 0), V(1, 0), V(-286, 22), V(52, 52));
        moneyButton.OnClick.Bind(ui, static u => u.ShowDaily());
        // The view button sits left of the money button.
        viewButton.SceneObject.Place(V(1, 0), V(1, 0), V(-350, 22), V(110, 52));

        var rewarded = Button(scene, "RewardedButton", menus, "▶  FREE CASH", Accent, AccentDark, 22);
        rewarded.SceneObject.Place(V(1, 0), V(1, 0), V(-28, 88), V(250, 52));
        rewarded.SceneObject.SetActive(false);
        var offer = scene.CreateObject("RewardedOffer");
        // The offer has an object of its own because the button starts inactive, and a component
        // placed on the button would be inactive with it.
        offer.AddComponent<BuyCarWithRewarded>().rewardedButton = rewarded.SceneObject;

        var bonusBadge = Panel(scene, "TimedBonus", menus, PanelDark, 16);
        bonusBadge.Place(V(0, 0), V(0, 0), V(36, 80), V(180, 40));
        var bonusText = Label(scene, "BonusText", bonusBadge, "0", 20, Gold, TextAnchor.MiddleCenter, bold: true);
        var maker = bonusBadge.AddComponent<VantorMoneyMaker>();
        maker.moneyText = bonusText;
        // The timed bonus stays off in the garage: it would hand out ever growing sums while the player browses.
        bonusBadge.SetActive(false);

        // Panel returns the root, which the UIController needs, and gives the body through the out
        // argument for the content.
        var levels = GarageMenus.Panel(scene, menus, "LevelsPanel", "LEVELS", ui, out var levelsBody);
        LevelPanel.Build(scene, levelsBody, TotalLevels);
        var cars = GarageMenus.Panel(scene, menus, "CarsPanel", "CARS", ui, out var carsBody);
        GarageMenus.Note(scene, carsBody, "Every car of the garage, side by side.");
        var paint = GarageMenus.Panel(scene, menus, "PaintPanel", "PAINT", ui, out var paintBody);
        GarageMenus.Note(scene, paintBody, "Pick a colour for the body of your car.");
        var daily = GarageMenus.Panel(scene, menus, "DailyBonus", "DAILY BONUS", ui, out var dailyBody);
        GarageMenus.Note(scene, dailyBody, "Come back every day: ten days, a bigger bonus each day.");
        var promo = GarageMenus.Panel(scene, menus, "CrossPromoPanel", "MORE GAMES", ui, out var promoBody);
        GarageMenus.Note(scene, promoBody, "More games from the makers of TorqueTown.");
        var settings = GarageMenus.Settings(scene, menus, ui);
        var wheels = GarageMenus.Wheels(scene, menus, ui, orbit);

        var noMoney = GarageMenus.Notice(scene, menus, "NoMoney", "NOT ENOUGH MONEY", "Finish levels and claim your daily bonus\nto earn more money.", out var noMoneyDialog);
        // The notice's button calls its Show method, just as the wheel shop's close button calls
        // the same ShowRims as its tile. These methods must keep working as switches, or the
        // notices could not be dismissed. The last argument is the button's place: 0 for a single
        // one, -1 and 1 for a pair.
        GarageMenus.NoticeButton(scene, noMoneyDialog, "OkButton", "OK", Go, GoDark, 0).OnClick.Bind(ui, static u => u.ShowNoMoney());
        var exit = GarageMenus.Notice(scene, menus, "ExitNotice", "LEAVE TORQUETOWN?", "Your progress is saved.\nSee you on the road!", out var exitDialog);
        GarageMenus.NoticeButton(scene, exitDialog, "StayButton", "STAY", Neutral, NeutralDark, -1).OnClick.Bind(ui, static u => u.ShowExitNotification());
        GarageMenus.NoticeButton(scene, exitDialog, "QuitButton", "QUIT", Danger, new Color(0.65f, 0.12f, 0.12f), 1).OnClick.Bind(ui, static u => u.ExitGame());
        var tos = GarageMenus.Notice(scene, menus, "TermsDialog", "WELCOME TO TORQUETOWN",
            "We show ads to keep the game free. May we show ads\nchosen for you? You can change this in the settings.", out var tosDialog);
        var decline = GarageMenus.NoticeButton(scene, tosDialog, "Decline", "DECLINE", Neutral, NeutralDark, -1);
        // Both answers carry two handlers: the first passes on the player's choice, the second,
        // ShowTos, deals with the dialog.
        decline.OnClick.Bind(ui, static u => u.DeclineTos());
        decline.OnClick.Bind(ui, static u => u.ShowTos());
        var agree = GarageMenus.NoticeButton(scene, tosDialog, "Agree", "AGREE", Go, GoDark, 1);
        agree.OnClick.Bind(ui, static u => u.AgreeTos());
        agree.OnClick.Bind(ui, static u => u.ShowTos());

        // The controller is filled only now because the panels needed it while they were being
        // built. A new panel has to be handed over here as well, or the controller has no object
        // to show.
        ui.TilesGrid = tiles;
        ui.SettingsPanel = settings;
        ui.m_ExitNotification = exit;
        ui.m_Rims = wheels;
        // The order is the index used by ShowCanvas: 0 is the browsing view, which the back button
        // asks for, and 1 is the full-screen view.
        ui.canvas = new List<SceneObject> { browse, view };
        ui.carSelection = cars;
        ui.MainBackground = vignette;
        ui.dailyBonus = daily;
        ui.noMoney = noMoney;
        ui.termAndGdprModal = tos;
        ui.crossPromo = promo;
        ui.theMoneyHolder = moneyHolder;
        ui.moneyButton = moneyButton.SceneObject;
        ui.levelsSelection = levels;
        ui.colorSelection = paint;
        ui.mainCamera = mainCamera;
        ui.paintCamera = paintCamera;
        moneySystem.uc = ui;
        uiObj.AddComponent<BackButtonExit>().ui = ui;

        var controllerObj = scene.CreateObject("GarageController");
        // First in the scene, so it starts first: a fresh store is filled before the money is shown.
        controllerObj.Transform.SetSiblingIndex(0);
        var garage = controllerObj.AddComponent<GarageController>();
        // This is the holder on the turning stand, so cars placed in it turn with the stand.
        garage.m_CarsCollectionHolder = holder;
        garage.buy_panel = buyPanel;
        garage.car_price = price;
        garage.moneySystem = moneySystem;
        garage.ui = ui;

        left.OnClick.Bind(garage, static g => g.PreviousCar());
        right.OnClick.Bind(garage, static g => g.NextCar());
        buy.OnClick.Bind(garage, static g => g.BuyCar());
    }

    /// <summary>The camera's moves to the wheels and back, played by the triggers of the wheel panel.</summary>
    private static Dictionary<string, AnimationClip> CameraMoves()
    {
        // The home key uses the same constants as BuildCameras, so the first move starts from the
        // camera's real pose and the second returns to it without a jump.
        var home = new TransformKey(0, MainCameraPosition, Euler.FromEuler(MainCameraPitch, 0, 0));
        var wheel = new TransformKey(0.6f, new Vector3(-1.4f, 0.9f, 4.4f), Euler.FromEuler(-6f, -14f, 0));
        // The keys are the trigger names. HideRims is the same path in reverse: the wheel key is
        // moved to time 0 and the home key to 0.6, which is also the clip length, so a new
        // duration must be changed in all these places.
        return new Dictionary<string, AnimationClip>
        {
            ["ShowRims"] = new("ShowRims", 0.6f, new[] { new TransformTrack("Main Camera", home, wheel) }),
            ["HideRims"] = new("HideRims", 0.6f, new[] { new TransformTrack("Main Camera", wheel with { Time = 0 }, home with { Time = 0.6f }) }),
        };
    }

    /// <summary>
    /// Local to the pivot, and shared by BuildCameras and CameraMoves.
    /// </summary>
    private static readonly Vector3 MainCameraPosition = new(0, 1.85f, 6.6f);
    /// <summary>
    /// Looking down 9 degrees from a height of 1.85 lowers the line of sight by about 1.05 over the
    /// 6.6 units to the centre, so it crosses the stand's axis about 0.8 above the floor.
    /// </summary>
    private const float MainCameraPitch = -9f;

    /// <summary>
    /// Meshes are requested from the assets by key, with a method that builds them if needed, so
    /// each key must belong to one shape. The materials are white because the colours are set on
    /// the boxes.
    /// </summary>
    private static void BuildShowroom(Scene scene)
    {
        var room = scene.CreateObject("Showroom");
        var assets = scene.Engine.Assets;
        AddMesh(scene, room, "Floor", assets.GetOrCreate("garage/meshes/floor", FloorMesh), new Material("floor", Color.White, specular: 0.55f));
        // The room encloses the key light: its walls and ceiling must not shadow the stand.
        AddMesh(scene, room, "Walls", assets.GetOrCreate("garage/meshes/walls", WallsMesh), new Material("walls", Color.White, specular: 0.1f))
            .GetComponent<MeshRenderer>()!.CastsShadow = false;
        // Full emission makes the strips and lamps glow by themselves; they add no Light to the
        // scene.
        AddMesh(scene, room, "Lights", assets.GetOrCreate("garage/meshes/lights", LightsMesh), new Material("glow", Color.White, specular: 0f, emission: 1f));
    }

    private static Mesh FloorMesh()
    {
        var floor = new MeshBuilder();
        floor.Box(new Vector3(0, -0.1f, 0), new Vector3(44, 0.2f, 44), new Color(0.16f, 0.17f, 0.2f));
        // A tiled pattern of lighter squares gives the floor depth.
        for (var x = -5; x <= 5; x++)
        {
            for (var z = -5; z <= 5; z++)
            {
                // Even sums pick every other square, as on a chessboard. The bit test also works
                // for negative sums: -1 & 1 is 1, so that square is skipped.
                if (((x + z) & 1) == 0)
                {
                    // The base slab ends at height 0 and the tiles at 0.002, so the two surfaces
                    // do not flicker against each other. Squares of 3.96 on a step of 4 leave a
                    // thin joint, and the outermost end at 21.98, just inside the slab's 22.
                    floor.Box(new Vector3(x * 4f, 0.001f, z * 4f), new Vector3(3.96f, 0.002f, 3.96f), new Color(0.2f, 0.21f, 0.25f));
                }
            }
        }
        return floor.Build("showroom-floor");
    }

    /// <summary>
    /// Walls run from height 0 to 8 with their inner faces at 13.8, and the ceiling rests on them
    /// from 8 to 8.4.
    /// </summary>
    private static Mesh WallsMesh()
    {
        var walls = new MeshBuilder();
        var wallColor = new Color(0.23f, 0.25f, 0.3f);
        var panel = new Color(0.28f, 0.3f, 0.36f);
        walls.Box(new Vector3(0, 4, -14), new Vector3(30, 8, 0.4f), wallColor);
        walls.Box(new Vector3(0, 4, 14), new Vector3(30, 8, 0.4f), wallColor);
        walls.Box(new Vector3(-14, 4, 0), new Vector3(0.4f, 8, 30), wallColor);
        walls.Box(new Vector3(14, 4, 0), new Vector3(0.4f, 8, 30), wallColor);
        walls.Box(new Vector3(0, 8.2f, 0), new Vector3(30, 0.4f, 30), new Color(0.12f, 0.13f, 0.16f));
        for (var i = -3; i <= 3; i++)
        {
            // Panels start at the wall's face and stand out 0.1 into the room. At a step of 3.8
            // and a width of 3.2 they leave gaps of 0.6, and the last ends at 3 * 3.8 + 1.6 = 13,
            // short of the corner.
            walls.Box(new Vector3(i * 3.8f, 3.2f, -13.75f), new Vector3(3.2f, 4.4f, 0.1f), panel);
            walls.Box(new Vector3(-13.75f, 3.2f, i * 3.8f), new Vector3(0.1f, 4.4f, 3.2f), panel);
            walls.Box(new Vector3(13.75f, 3.2f, i * 3.8f), new Vector3(0.1f, 4.4f, 3.2f), panel);
            walls.Box(new Vector3(i * 3.8f, 3.2f, 13.75f), new Vector3(3.2f, 4.4f, 0.1f), panel);
        }
        return walls.Build("showroom-walls");
    }

    private static Mesh LightsMesh()
    {
        var glow = new MeshBuilder();
        var strip = new Color(0.45f, 0.85f, 1f);
        // The strips stand out to 13.65, slightly beyond the panels' 13.7. This one runs above the
        // panels, which end at 5.4, and the orange one below them, as they begin at 1.
        glow.Box(new Vector3(0, 6.2f, -13.7f), new Vector3(28, 0.12f, 0.1f), strip);
        glow.Box(new Vector3(-13.7f, 6.2f, 0), new Vector3(0.1f, 0.12f, 28), strip);
        glow.Box(new Vector3(13.7f, 6.2f, 0), new Vector3(0.1f, 0.12f, 28), strip);
        glow.Box(new Vector3(0, 6.2f, 13.7f), new Vector3(28, 0.12f, 0.1f), strip);
        glow.Box(new Vector3(0, 0.6f, -13.7f), new Vector3(28, 0.06f, 0.1f), new Color(1f, 0.6f, 0.15f));
        for (var i = -2; i <= 2; i++)
        {
            // The lamps end at 7.99, just under the ceiling at 8.
            glow.Box(new Vector3(i * 3.5f, 7.95f, 0), new Vector3(0.5f, 0.08f, 10), new Color(0.95f, 0.97f, 1f));
        }
        // A glowing ring around the stand.
        const int segments = 48;
        for (var i = 0; i < segments; i++)
        {
            // The half step puts each piece at the middle of its arc, so the first lies at 3.75
            // degrees.
            var a = MathF.Tau * (i + 0.5f) / segments;
            // A radius of 3.55 clears the stand's 3.3. The pieces lie about 2 * pi * 3.55 / 48 =
            // 0.465 apart and are 0.5 long, so they overlap a little and the ring looks closed.
            var p = new Vector3(MathF.Cos(a) * 3.55f, 0.02f, MathF.Sin(a) * 3.55f);
            // The piece is turned first, so that its long side follows the circle, and then moved
            // out; the other order would swing the offset around as well. The placement stays set
            // on the builder, so a box added after the loop would land on the last piece.
            glow.Placement = Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(p);
            glow.Box(Vector3.Zero, new Vector3(0.08f, 0.03f, 0.5f), new Color(1f, 0.62f, 0.12f));
        }
        return glow.Build("showroom-lights");
    }

    private static Mesh StandMesh()
    {
        var top = new MeshBuilder();
        top.CylinderY(Vector3.Zero, 3.3f, 0.22f, 64, new Color(0.3f, 0.32f, 0.38f), new Color(0.36f, 0.38f, 0.44f));
        // The thin plate starts on top of the base at 0.22 and ends at 0.23, the height at which
        // BuildStand puts the car holder. Change them together.
        top.CylinderY(new Vector3(0, 0.22f, 0), 3.1f, 0.01f, 64, new Color(0.42f, 0.44f, 0.5f), new Color(0.42f, 0.44f, 0.5f));
        return top.Build("stand");
    }

    /// <summary>
    /// Returns the car holder rather than the stand. The holder is a child of the stand, so it
    /// turns with it: at 9 degrees per second a full turn takes 40 seconds.
    /// </summary>
    private static SceneObject BuildStand(Scene scene)
    {
        var stand = scene.CreateObject("Stand");
        stand.AddComponent<Turntable>().DegreesPerSecond = 9f;
        AddMesh(scene, stand, "StandTop", scene.Engine.Assets.GetOrCreate("garage/meshes/stand", StandMesh), new Material("stand", Color.White, specular: 0.7f));
        var holder = scene.CreateObject("CarHolder", stand);
        holder.Transform.LocalPosition = new Vector3(0, 0.23f, 0);
        return holder;
    }

    /// <summary>
    /// Hangs both cameras on one pivot, so that they share the heading around the car. The clips of
    /// CameraMoves touch only the main one.
    /// </summary>
    private static (SceneObject Main, SceneObject Paint) BuildCameras(Scene scene)
    {
        var pivot = scene.CreateObject("CameraPivot");
        pivot.Transform.LocalRotation = Euler.FromEuler(0, 222f, 0);
        var main = scene.CreateObject("Main Camera", pivot);
        // The tag marks this one as the main camera; the paint camera gets none.
        main.Tag = Camera.MainCameraTag;
        main.Transform.LocalPosition = MainCameraPosition;
        main.Transform.LocalRotation = Euler.FromEuler(MainCameraPitch, 0, 0);
        var cam = main.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Clear = ClearMode.Sky;
        cam.FarClip = 120f;

        var paint = scene.CreateObject("Paint Camera", pivot);
        paint.Transform.LocalPosition = new Vector3(0, 1.6f, 6.2f);
        paint.Transform.LocalRotation = Euler.FromEuler(-6f, 0, 0);
        var paintCam = paint.AddComponent<Camera>();
        paintCam.FieldOfView = 45f;
        paintCam.FarClip = 120f;
        // Only the main camera is active at first. The UIController receives both, to switch
        // between them.
        paint.SetActive(false);
        return (main, paint);
    }

    /// <summary>
    /// Creates a child object that draws the mesh and returns it, so the caller can adjust the
    /// renderer, as the walls do to turn off their shadow.
    /// </summary>
    private static SceneObject AddMesh(Scene scene, SceneObject parent, string name, Mesh mesh, Material material)
    {
        var obj = scene.CreateObject(name, parent);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return obj;
    }
}

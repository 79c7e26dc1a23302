using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content.Previews;
using TorqueTown.Game.Garage.CarRow;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Paint;
using TorqueTown.Game.Garage.Settings;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Garage.Tuning;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Game.Rewards.Daily;
using TorqueTown.Game.Rewards.Promotion;
using TorqueTown.Game.Sound;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Content;

/// <summary>
/// The garage: the showroom with the car on its turning stand, the browsing view with the car
/// arrows, the buy panel and the menu tiles, the full-screen view of the car, and over both the
/// money bar, the panels (one at a time) and the notices. Each part is built by its own builder;
/// this scene puts them together and wires the menus and the garage controller to them.
/// </summary>
public sealed class GarageScene : SceneDefinition
{
    public const string SceneName = SceneNames.Garage;

    /// <summary>The canvas over both views that holds the money bar, the panels and the notices.</summary>
    public const string MenusCanvasName = "Canvas";

    public const string UiControllerName = "UIController";

    public override string Name => SceneName;

    public override void Build(Scene scene)
    {
        var showroom = Showroom.Build(scene);
        var uiObj = scene.CreateObject(UiControllerName);
        var ui = uiObj.AddComponent<UIController>();
        var browse = BrowseCanvas.Build(scene, ui, showroom.Orbit);
        var view = ViewCanvas.Build(scene, ui);

        var menus = UiKit.Canvas(scene, MenusCanvasName, 1);
        var money = MoneyBar.Build(scene, menus, ui);
        var levels = LevelPanel.Build(scene, menus, ui, CityLevels.Count, CityLevels.LevelTimes());
        var cars = CarRowPanel.Build(scene, menus, ui);
        var paint = PaintPanel.Build(scene, menus, ui, showroom.Orbit);
        var daily = DailyBonusPanel.Build(scene, menus, ui);
        var promo = CrossPromotionPanel.Build(scene, menus, ui);
        var settings = SettingsPanel.Build(scene, menus, ui);
        var wheels = WheelShopPanel.Build(scene, menus, ui, showroom.Orbit);
        var tuning = TuningPanel.Build(scene, menus, ui);
        var standCard = StandCard.Build(scene, browse.Root);
        var notices = GarageNotices.Build(scene, menus, ui);

        ui.TilesGrid = browse.Tiles;
        ui.SettingsPanel = settings.Root;
        ui.m_ExitNotification = notices.Exit;
        ui.m_Rims = wheels.Root;
        ui.canvas = new List<SceneObject> { browse.Root, view.Root };
        ui.carSelection = cars.Root;
        ui.MainBackground = browse.Background;
        ui.dailyBonus = daily.Root;
        ui.noMoney = notices.NoMoney;
        ui.termAndGdprModal = notices.Terms;
        ui.crossPromo = promo.Root;
        ui.theMoneyHolder = money.Holder;
        ui.moneyButton = money.MoneyButton.SceneObject;
        ui.levelsSelection = levels.Root;
        ui.colorSelection = paint.Root;
        ui.tuningView = tuning.Root;
        // The paint column docks over the stand's left arrow and the left end of the buy panel: while it is
        // open, the arrow steps out beside it and the buy panel centres under the car in the space left.
        var column = GarageWindow.ScreenMargin + PaintPanel.Width;
        MovesAside.Add(paint.Root, browse.LeftArrow.SceneObject, new System.Numerics.Vector2(column, 0));
        MovesAside.Add(paint.Root, browse.BuyPanel, new System.Numerics.Vector2(column / 2, 0));
        // The tuning column docks over the stand's right arrow and the right end of the buy panel: while it is
        // open, the arrow steps out beside it and the buy panel centres in the space left.
        var tuningColumn = GarageWindow.ScreenMargin + TuningPanel.Width;
        MovesAside.Add(tuning.Root, browse.RightArrow.SceneObject, new System.Numerics.Vector2(-tuningColumn, 0));
        MovesAside.Add(tuning.Root, browse.BuyPanel, new System.Numerics.Vector2(-tuningColumn / 2, 0));
        ui.mainCamera = showroom.MainCamera;
        ui.paintCamera = showroom.PaintCamera;
        ui.tuningCamera = showroom.TuningCamera;
        money.Money.uc = ui;
        uiObj.AddComponent<BackButtonExit>().ui = ui;

        var controllerObj = scene.CreateObject(GarageController.ObjectName);
        // First in the scene, so it starts first: a fresh store is filled before the money is shown.
        controllerObj.Transform.SetSiblingIndex(0);
        var garage = controllerObj.AddComponent<GarageController>();
        garage.m_CarsCollectionHolder = showroom.CarHolder;
        garage.buy_panel = browse.BuyPanel;
        garage.car_price = browse.Price;
        garage.moneySystem = money.Money;
        garage.ui = ui;
        cars.Row.garage = garage;
        paint.Picker.garage = garage;
        ui.left_arrow = browse.LeftArrow.SceneObject;
        ui.right_arrow = browse.RightArrow.SceneObject;
        tuning.ServeStandOf(garage);
        standCard.garage = garage;
        standCard.tuningPanel = tuning.Root;
        // The car and wheel pictures of the menus, made a little after the garage opens.
        scene.CreateObject("MenuPictures").AddComponent<MenuPictureWarmup>();

        scene.CreateObject(GameSound.ObjectName).AddComponent<GameSound>().garageLoop = true;

        browse.LeftArrow.OnClick.Bind(garage, static g => g.PreviousCar());
        browse.RightArrow.OnClick.Bind(garage, static g => g.NextCar());
        browse.Buy.OnClick.Bind(garage, static g => g.BuyCar());
        // Out to the city for a free drive, through the garage's own way out.
        browse.Drive.OnClick.Bind(levels.Selection, static s => s.FreeRoam());
        browse.Drive.OnClick.Bind(garage, static g => g.load_scene(OpenCityScene.SceneName));
    }
}

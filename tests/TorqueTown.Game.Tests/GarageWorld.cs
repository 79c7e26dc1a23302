/*
 * Builds a cut-down garage scene in code on top of a TestWorld, so that tests of money, prices and
 * menus run without the real garage content. The constructor hands Install to the TestWorld, which
 * registers the car templates and two scenes, and then loads the garage, at which point Build
 * creates and wires the objects. The properties look their component up in the active scene on
 * each read, so they follow a scene change instead of holding on to old objects. Disposing it
 * disposes the TestWorld.
 */
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests;

/// <summary>
/// A small garage for tests: a headless engine with an in-memory store, a fixed date, a seeded
/// random source and a catalogue of plain car templates with the given prices.
/// </summary>
internal sealed class GarageWorld : IDisposable
{
    public const float Frame = TestWorld.DefaultFrame;

    public GarageWorld(int[] prices, Action<PreferencesStore>? seedStore = null, bool withGarage = true, string culture = "en-US")
    {
        World = new TestWorld(engine => Install(engine, prices, withGarage), seedStore, seed: 1234, culture: culture);
        World.Load(GarageScene.SceneName);
    }

    private static void Install(Engine engine, int[] prices, bool withGarage)
    {
        // The position of a price decides both names: prices[0] becomes template car0 under the
        // key cars/a_car, prices[1] becomes car1 under cars/b_car. The tag is what CarOnStand
        // later searches for.
        for (var i = 0; i < prices.Length; i++)
        {
            var template = new SceneObject("car" + i) { Tag = GarageController.CarInstanceTag };
            template.AddComponent<CarPriceAndStats>().price = prices[i];
            engine.Assets.Register("cars/" + (char)('a' + i) + "_car", template);
        }
        engine.Scenes.Register(SceneDefinition.Of(GarageScene.SceneName, scene => Build(scene, withGarage)));
        // An empty scene is enough for the city here: leaving the garage needs a registered
        // target, not its content.
        engine.Scenes.Register(SceneDefinition.Of(OpenCityScene.SceneName, _ => { }));
    }

    public TestWorld World { get; }

    public Engine Engine => World.Engine;

    /// <summary>The ads the tests decide on: no interstitial unless a test loads one.</summary>
    public ScriptedAdsProvider Ads => World.Ads;

    /// <summary>Every key written since the garage was built, in order.</summary>
    public List<string> Writes => World.Writes;

    public PreferencesStore Store => World.Store;

    public Log Log => World.Log;

    public FixedDateTimeSource Clock => World.Clock;

    public Scene Scene => Engine.ActiveScene!;

    /// <summary>
    /// Needs a world built with withGarage; without it there is no controller, and BuyPanel and
    /// PriceLabel, which read through this, have nothing to read.
    /// </summary>
    public GarageController Garage => Scene.FindFirst<GarageController>()!;

    public GarageMoney Money => Scene.FindFirst<GarageMoney>()!;

    public UIController Ui => Scene.FindFirst<UIController>()!;

    public SceneObject BuyPanel => Garage.buy_panel!;

    public SceneObject NoMoney => Ui.noMoney!;

    public string MoneyLabel => Money.GetComponent<Text>()!.Value;

    public string PriceLabel => Garage.car_price!.Value;

    /// <summary>The name of the car on the stand (from the live scene, not the controller's field).</summary>
    public string? CarOnStand => Scene.FindWithTag(GarageController.CarInstanceTag)?.Name;

    public void Step(int frames = 1) => World.RunFrames(frames);

    private static void Build(Scene scene, bool withGarage)
    {
        var canvas = scene.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var moneyObj = scene.CreateUiObject("Money", canvas);
        moneyObj.AddComponent<Text>();
        var money = moneyObj.AddComponent<GarageMoney>();
        var ui = scene.CreateObject("UIController").AddComponent<UIController>();
        money.uc = ui;
        ui.noMoney = Hidden(scene, canvas, "NoMoney");
        ui.termAndGdprModal = Hidden(scene, canvas, "Terms");
        ui.dailyBonus = Hidden(scene, canvas, "Daily");
        // Without the garage the scene ends here with the canvas, the money label, the UI
        // controller and its three hidden panels, already wired to one another.
        if (!withGarage)
        {
            return;
        }
        var buyPanel = scene.CreateUiObject("BuyPanel", canvas);
        var price = scene.CreateUiObject("Price", buyPanel).AddComponent<Text>();
        var garageObj = scene.CreateObject(GarageController.ObjectName);
        // Moves the garage to the front of its siblings, although the canvas and the UI controller
        // were created before it.
        garageObj.Transform.SetSiblingIndex(0);
        var garage = garageObj.AddComponent<GarageController>();
        garage.m_CarsCollectionHolder = scene.CreateObject("Holder");
        garage.buy_panel = buyPanel;
        garage.car_price = price;
        garage.moneySystem = money;
        garage.ui = ui;
    }

    /// <summary>
    /// Creates the panel and switches it off at once, so a test that finds it active knows that the
    /// code under test opened it.
    /// </summary>
    private static SceneObject Hidden(Scene scene, SceneObject parent, string name)
    {
        var obj = scene.CreateUiObject(name, parent);
        obj.SetActive(false);
        return obj;
    }

    public void Dispose() => World.Dispose();
}

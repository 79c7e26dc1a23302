using System.Globalization;
using TorqueTown.Game.Garage;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Tests;

/// <summary>
/// A small garage for tests: a headless engine with an in-memory store, a fixed date, a seeded
/// random source and a catalogue of plain car templates with the given prices.
/// </summary>
internal sealed class GarageWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public GarageWorld(int[] prices, Action<PreferencesStore>? seedStore = null, bool withGarage = true, string culture = "en-US")
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Log = new Log();
        Store = PreferencesStore.InMemory(Log);
        seedStore?.Invoke(Store);
        Store.KeyWritten += key => Writes.Add(key);
        Clock = new FixedDateTimeSource(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local));
        Engine = new Engine(new EngineOptions { Preferences = Store, Log = Log, Seed = 1234, DateTime = Clock }) { RethrowComponentErrors = true };
        Ads = new ScriptedAdsProvider { InterstitialLoaded = false };
        Engine.Ads = new AdsPackage(Engine, Ads);
        for (var i = 0; i < prices.Length; i++)
        {
            var template = new SceneObject("car" + i) { Tag = "CarInstance" };
            template.AddComponent<CarPriceAndStats>().price = prices[i];
            Engine.Assets.Register("cars/" + (char)('a' + i) + "_car", template);
        }
        Engine.Scenes.Register(SceneDefinition.Of("Garage", scene => Build(scene, withGarage)));
        Engine.Scenes.Register(SceneDefinition.Of("OpenCity", _ => { }));
        Engine.Scenes.LoadNow("Garage");
        Step();
    }

    public Engine Engine { get; }

    /// <summary>The ads the tests decide on: no interstitial unless a test loads one.</summary>
    public ScriptedAdsProvider Ads { get; }

    /// <summary>Every key written since the garage was built, in order.</summary>
    public List<string> Writes { get; } = new();

    public PreferencesStore Store { get; }

    public Log Log { get; }

    public FixedDateTimeSource Clock { get; }

    public Scene Scene => Engine.ActiveScene!;

    public GarageController Garage => Scene.FindFirst<GarageController>()!;

    public MoneySystemGarage Money => Scene.FindFirst<MoneySystemGarage>()!;

    public UIController Ui => Scene.FindFirst<UIController>()!;

    public SceneObject BuyPanel => Garage.buy_panel!;

    public SceneObject NoMoney => Ui.noMoney!;

    public string MoneyLabel => Money.GetComponent<Text>()!.Value;

    public string PriceLabel => Garage.car_price!.Value;

    /// <summary>The name of the car on the stand (from the live scene, not the controller's field).</summary>
    public string? CarOnStand => Scene.FindWithTag("CarInstance")?.Name;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame(Frame);
        }
    }

    private static void Build(Scene scene, bool withGarage)
    {
        var canvas = scene.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var moneyObj = scene.CreateUiObject("Money", canvas);
        moneyObj.AddComponent<Text>();
        var money = moneyObj.AddComponent<MoneySystemGarage>();
        var ui = scene.CreateObject("UIController").AddComponent<UIController>();
        money.uc = ui;
        ui.noMoney = Hidden(scene, canvas, "NoMoney");
        ui.termAndGdprModal = Hidden(scene, canvas, "Terms");
        ui.dailyBonus = Hidden(scene, canvas, "Daily");
        if (!withGarage)
        {
            return;
        }
        var buyPanel = scene.CreateUiObject("BuyPanel", canvas);
        var price = scene.CreateUiObject("Price", buyPanel).AddComponent<Text>();
        var garageObj = scene.CreateObject("GarageController");
        garageObj.Transform.SetSiblingIndex(0);
        var garage = garageObj.AddComponent<GarageController>();
        garage.m_CarsCollectionHolder = scene.CreateObject("Holder");
        garage.buy_panel = buyPanel;
        garage.car_price = price;
        garage.moneySystem = money;
        garage.ui = ui;
    }

    private static SceneObject Hidden(Scene scene, SceneObject parent, string name)
    {
        var obj = scene.CreateUiObject(name, parent);
        obj.SetActive(false);
        return obj;
    }

    public void Dispose() => Engine.Dispose();
}

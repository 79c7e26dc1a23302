using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Services;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests;

/// <summary>
/// The game's own garage for a test: the whole game installed in a headless engine (an in-memory store, a fixed
/// date-time, a seeded random source, scripted ads) and the garage scene loaded as the game starts it, with its
/// own catalogue, builders and wiring. Every garage test starts here, so none can drift from the garage a player sees.
/// </summary>
internal sealed class TestGarage : IDisposable
{
    /// <summary>The local "now" of a test garage unless a test asks for another.</summary>
    public static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0);

    /// <param name="interstitial">Whether the scripted ads have an interstitial ready.</param>
    /// <param name="store">Fills the fresh store before the game starts (a game played before).</param>
    /// <param name="screenWidth">The width of the headless screen, unless <paramref name="renderer"/> brings its own.</param>
    /// <param name="screenHeight">The height of the headless screen, unless <paramref name="renderer"/> brings its own.</param>
    /// <param name="now">The fixed local date-time (<see cref="Noon"/> unless given).</param>
    /// <param name="culture">The current culture while the garage lives.</param>
    /// <param name="seed">The random source's seed.</param>
    /// <param name="renderer">A backend of the test's own (one that records what is drawn).</param>
    /// <param name="machine">Sets up the machine before the game is installed (a touch screen, the ads package).</param>
    /// <param name="content">Changes the installed game before the garage loads (the feed's settings, the web limits).</param>
    /// <param name="urls">Where opened links go (a recording opener by default).</param>
    /// <param name="frames">The frames run once the garage is loaded.</param>
    /// <param name="catalogue">False for a game whose car catalogue is empty: the garage scene alone, with the save.</param>
    public TestGarage(
        bool interstitial = false,
        Action<PreferencesStore>? store = null,
        int screenWidth = 1280,
        int screenHeight = 720,
        DateTime? now = null,
        string culture = "en-US",
        int seed = 2,
        IRenderBackend? renderer = null,
        Action<Engine>? machine = null,
        Action<Engine>? content = null,
        IUrlOpener? urls = null,
        int frames = 2,
        bool catalogue = true)
    {
        World = new TestWorld(
            engine =>
            {
                machine?.Invoke(engine);
                if (catalogue)
                {
                    TorqueTownGame.Install(engine);
                }
                else
                {
                    engine.Scenes.Register(new GarageScene());
                    PlayerProgress.Install(engine);
                }
                content?.Invoke(engine);
            },
            store,
            seed: seed,
            interstitial: interstitial,
            now: now ?? Noon,
            screen: renderer == null ? (screenWidth, screenHeight) : null,
            urls: urls,
            culture: culture,
            renderer: renderer);
        World.Load(GarageScene.SceneName, frames);
    }

    public TestWorld World { get; }

    public Engine Engine => World.Engine;

    public ScriptedAdsProvider Ads => World.Ads;

    public RecordingUrlOpener Urls => World.Urls;

    public PreferencesStore Store => World.Store;

    public Log Log => World.Log;

    public FixedDateTimeSource Clock => World.Clock;

    /// <summary>Every key written since the store was filled, in order.</summary>
    public List<string> Writes => World.Writes;

    public Scene Scene => World.Scene;

    public UIController Ui => Scene.FindFirst<UIController>()!;

    public GarageController Garage => Scene.FindFirst<GarageController>()!;

    /// <summary>The garage's money component, on the money bar's figure.</summary>
    public GarageMoney Money => World.FindAny(MoneyBar.MoneyPath)!.RequireComponent<GarageMoney>();

    /// <summary>The money as the bar shows it.</summary>
    public string MoneyLabel => World.FindAny(MoneyBar.MoneyPath)!.RequireComponent<Text>().Value;

    /// <summary>The price under a car for sale.</summary>
    public string PriceLabel => World.FindAny(BrowseCanvas.PricePath)!.RequireComponent<Text>().Value;

    public SceneObject BuyPanel => World.FindAny(BrowseCanvas.BuyPanelPath)!;

    public SceneObject NoMoney => Ui.noMoney!;

    /// <summary>The car on the stand, from the live scene (not the controller's field); null when the stand is empty.</summary>
    public SceneObject? CarOnStand => Scene.FindWithTag(GarageController.CarInstanceTag);

    public void Step(int frames = 1) => World.RunFrames(frames);

    public void StepUntilScene(string name, int max = 200) => World.RunUntilScene(name, max);

    /// <summary>Answers the first start's terms notice, when it is shown, as a player does.</summary>
    public TestGarage AgreeToTerms()
    {
        if (Scene.Find(GarageNotices.TermsAgreePath) != null)
        {
            World.Press(GarageNotices.TermsAgreePath);
        }
        return this;
    }

    public void Dispose() => World.Dispose();
}

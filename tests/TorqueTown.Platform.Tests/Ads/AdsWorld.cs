using System.Numerics;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Ads;

/// <summary>
/// A headless engine with two scenes, each with a game canvas holding a full-width button, and
/// an ads package on a scripted provider (or the house ads). Frames last exactly 1/60 s.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public const string Garage = "Garage";
    public const string City = "City";

    /// <summary>House ads of a test, in the order they rotate.</summary>
    public static readonly IReadOnlyList<HouseAd> HouseAds = new[]
    {
        new HouseAd("Race the night", "Neon streets and a clock that never stops.", "NIGHT", "NEW", "Race the night: neon streets, no mercy.", new Color(0.9f, 0.3f, 0.6f), new Color(0.4f, 0.1f, 0.7f), "Test Studio"),
        new HouseAd("Build a bridge", "Wood, steel and one very heavy truck.", "BRIDGES", "PUZZLE", "Build a bridge that holds the truck.", new Color(0.3f, 0.8f, 0.5f), new Color(0.1f, 0.4f, 0.4f), "Test Studio"),
        new HouseAd("Fly the mail", "Letters, storms and a tiny plane.", "MAIL", "SOON", "Fly the mail through the storm.", new Color(1f, 0.7f, 0.2f), new Color(0.9f, 0.4f, 0.1f), "Test Studio"),
    };

    public AdsWorld(bool houseAds = false)
    {
        World = new TestWorld(interstitial: true).WithScene(Garage, BuildScene).WithScene(City, BuildScene);
        if (houseAds)
        {
            Engine.Ads = new AdsPackage(Engine, new HouseAdsProvider(HouseAds));
        }
        else
        {
            Provider = World.Ads;
        }
        Engine.Scenes.LoadNow(Garage);
    }

    public TestWorld World { get; }

    public Engine Engine => World.Engine;

    /// <summary>The scripted provider; null for a world on the house ads.</summary>
    public ScriptedAdsProvider? Provider { get; }

    public ScriptedAdsProvider Scripted => Provider ?? throw new InvalidOperationException("This world runs the house ads.");

    public AdsPackage Ads => Engine.Ads;

    /// <summary>Clicks that reached the game's own button under any ad.</summary>
    public int GameClicks { get; private set; }

    public Scene Scene => Engine.ActiveScene!;

    private void BuildScene(Scene scene)
    {
        var canvas = scene.CreateUiObject("Game Canvas");
        canvas.AddComponent<Canvas>().SortOrder = 10;
        var buttonObj = scene.CreateUiObject("Game Button", canvas);
        buttonObj.RectTransform!.Stretch();
        var image = buttonObj.AddComponent<Image>();
        var button = buttonObj.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(() => GameClicks++);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame(HeadlessHost.FrameTime);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> more of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var until = Engine.Clock.RealTimeAsDouble + seconds;
        while (Engine.Clock.RealTimeAsDouble < until)
        {
            Step();
        }
    }

    /// <summary>
    /// Plays until the house ads' rule lets the next interstitial show: the time between two, and
    /// two arrivals in a scene (the garage, then the city, then the garage again is left active).
    /// </summary>
    public void PlayUntilInterstitialDue()
    {
        StepSeconds(HouseAdsProvider.InterstitialSpacingSeconds);
        var first = Scene.Name == Garage ? City : Garage;
        Engine.Scenes.LoadNow(first);
        Engine.Scenes.LoadNow(first == Garage ? City : Garage);
        Step();
    }

    /// <summary>The interstitial's top object in the active scene, or null.</summary>
    public SceneObject? Overlay => Scene.Find(AdsPackage.InterstitialObjectName);

    public SceneObject? Banner => Scene.Find(AdsPackage.BannerObjectName);

    public Button CloseButton => Overlay?.Find(InterstitialOverlay.ClosePath)?.GetComponent<Button>()
        ?? throw new InvalidOperationException("No interstitial is showing.");

    /// <summary>A press and a release at the centre of <paramref name="obj"/>'s rectangle, one frame each.</summary>
    public void Tap(SceneObject obj)
    {
        Engine.Ui.Layout(force: true);
        var rect = obj.RectTransform!.ScreenRect;
        Tap(rect.Center);
    }

    public void Tap(Vector2 screenPoint)
    {
        Engine.Input.SetScriptPointer(screenPoint, true);
        Step();
        Engine.Input.SetScriptPointer(screenPoint, false);
        Step();
        Engine.Input.ReleaseScriptPointer();
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Counts the runs of a close callback and checks each ran on the test's thread.</summary>
internal sealed class CallbackProbe
{
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public int Runs { get; private set; }

    public bool AllOnTestThread { get; private set; } = true;

    public Action Callback => () =>
    {
        Runs++;
        AllOnTestThread &= Environment.CurrentManagedThreadId == _thread;
    };
}

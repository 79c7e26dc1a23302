using System.Globalization;
using System.Numerics;
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Levels;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Tests.Levels;

/// <summary>
/// The headless city with its levels, its HUD and its screens, a stand-in garage and loading
/// scene, scripted ads and an in-memory store seeded by the test.
/// </summary>
internal sealed class CityWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public CityWorld(Action<PreferencesStore>? seed = null, bool interstitial = false, bool autodrive = false)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Log = new Log();
        Store = PreferencesStore.InMemory(Log);
        seed?.Invoke(Store);
        Engine = new Engine(new EngineOptions { Preferences = Store, Log = Log, Seed = 5 }) { RethrowComponentErrors = true };
        if (autodrive)
        {
            Engine.Flags.Add(LevelAutodrive.Flag);
        }
        Ads = new ScriptedAdsProvider { InterstitialLoaded = interstitial };
        Engine.Ads = new AdsPackage(Engine, Ads);
        Engine.Ads.Initialize();
        Engine.Loading.MinimumDisplaySeconds = 0;
        CarCatalogue.Register(Engine.Assets);
        SceneCars.Register(Engine.Assets);
        Engine.Scenes.Register(SceneDefinition.Of(GarageScene.SceneName, _ => { }));
        Engine.Scenes.Register(SceneDefinition.Of("LoadScreen", _ => { }));
        Engine.Scenes.Register(SceneDefinition.Of(OpenCityScene.SceneName, BuildCity));
        Store.KeyWritten += key => Writes.Add((key, Engine.Loading.LastTarget));
        Engine.Scenes.LoadNow(OpenCityScene.SceneName);
        // The level start runs in the first frame, the level object it activates starts in the second.
        Step(2);
    }

    /// <summary>The lead's city, with the levels installed when the city does not install them itself.</summary>
    private static void BuildCity(Scene scene)
    {
        new OpenCityScene().Build(scene);
        if (scene.Find(CityLevels.StartLevelName) == null)
        {
            CityLevels.Install(scene, scene.Find("Canvas")!, scene.Find("FreeRoamSpawnpoint")!);
        }
    }

    public Engine Engine { get; }

    public Log Log { get; }

    public PreferencesStore Store { get; }

    public ScriptedAdsProvider Ads { get; }

    /// <summary>Every key written, with the scene the loading package was last asked for at that moment.</summary>
    public List<(string Key, string? LoadTarget)> Writes { get; } = new();

    public Scene Scene => Engine.ActiveScene!;

    public StartLevel Start => Scene.FindFirst<StartLevel>()!;

    public EndLevelScript End => Scene.FindFirst<EndLevelScript>()!;

    public CarController? Car => Engine.Vehicles.PlayerVehicle;

    public SceneObject Level(int index) => Start.levels[index]!;

    public LevelController Controller(int index) => Level(index).RequireComponent<LevelController>();

    public SceneObject? Arrow => Scene.AllObjects().FirstOrDefault(o => o.Name == CityLevels.PointingArrowName);

    public SceneObject TimerPanel => Start.timeLeft!.Transform.Parent!.Parent!.SceneObject;

    public string TimeText => Start.timeLeft!.Value;

    public static void Press(Button button) => button.OnPointerClick(new PointerEventData());

    public Button ButtonAt(SceneObject root, string path) => root.Find(path)!.RequireComponent<Button>();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame(Frame);
        }
    }

    /// <summary>Runs frames for this many seconds of game time.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public bool StepUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }
            Step();
        }
        return done();
    }

    /// <summary>Puts the player's car at a point of the street, standing still, and lets the physics see it.</summary>
    public void Teleport(Vector3 position, float yawDegrees = 0f, int frames = 2)
    {
        Car!.Teleport(position, Euler.FromEuler(0, yawDegrees, 0));
        Step(frames);
    }

    /// <summary>The car's body collider object (on the cars' layer).</summary>
    public SceneObject CarCollider => Car!.Colliders[0].SceneObject;

    public void Dispose() => Engine.Dispose();
}

using System.Numerics;
using TorqueTown.Game.City.Cars;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Levels;

/// <summary>
/// The headless city with its levels, its HUD and its screens, a stand-in garage and loading
/// scene, scripted ads and an in-memory store seeded by the test.
/// </summary>
internal sealed class CityWorld : IDisposable
{
    public const float Frame = TestWorld.DefaultFrame;

    /// <param name="unfocused">The game's window does not have the focus when the city starts.</param>
    /// <param name="screen">The window's size (1280x720 unless given).</param>
    /// <param name="flags">More launch switches (the time of day's).</param>
    public CityWorld(Action<PreferencesStore>? seed = null, bool interstitial = false, bool autodrive = false, bool unfocused = false, (int Width, int Height)? screen = null, string[]? flags = null)
    {
        string[] switches = [.. autodrive ? [LevelAutodrive.Flag] : Array.Empty<string>(), .. flags ?? []];
        World = new TestWorld(Install, seed, seed: 5, interstitial: interstitial, startAds: true, screen: screen, flags: switches);
        World.Engine.Input.WindowFocused = !unfocused;
        Store.KeyWritten += key => Writes.Add((key, Engine.Loading.LastTarget));
        // The level start runs in the first frame, the level object it activates starts in the second.
        World.Load(OpenCityScene.SceneName, 2);
    }

    private static void Install(Engine engine)
    {
        CarCatalogue.Register(engine.Assets);
        SceneCars.Register(engine.Assets);
        engine.Scenes.Register(SceneDefinition.Of(GarageScene.SceneName, _ => { }));
        engine.Scenes.Register(SceneDefinition.Of(LoadScreenScene.SceneName, _ => { }));
        engine.Scenes.Register(new OpenCityScene());
    }

    public TestWorld World { get; }

    public Engine Engine => World.Engine;

    public Log Log => World.Log;

    public PreferencesStore Store => World.Store;

    public ScriptedAdsProvider Ads => World.Ads;

    /// <summary>Every key written, with the scene the loading package was last asked for at that moment.</summary>
    public List<(string Key, string? LoadTarget)> Writes { get; } = new();

    public Scene Scene => Engine.ActiveScene!;

    public StartLevel Start => Scene.FindFirst<StartLevel>()!;

    public LevelEnd End => Scene.FindFirst<LevelEnd>()!;

    public CarController? Car => Engine.Vehicles.PlayerVehicle;

    public SceneObject Level(int index) => Start.levels[index]!;

    public LevelController Controller(int index) => Level(index).RequireComponent<LevelController>();

    public SceneObject? Arrow => Scene.AllObjects().FirstOrDefault(o => o.Name == CityLevels.PointingArrowName);

    public SceneObject TimerPanel => Start.timeLeft!.Transform.Parent!.Parent!.SceneObject;

    public string TimeText => Start.timeLeft!.Value;

    /// <summary>A press on the control through the pointer, as a player's finger.</summary>
    public void Press(Button button) => World.Press(button);


    public void Step(int frames = 1) => World.RunFrames(frames);

    /// <summary>Runs frames for this many seconds of game time.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Moves the level's start back so that <paramref name="seconds"/> of the level's time have passed by now.</summary>
    public void UseTime(double seconds) => Start.startTime = Engine.Clock.TimeAsDouble - seconds;

    public bool StepUntil(Func<bool> done, int maxFrames) => World.RunUntil(done, maxFrames);

    /// <summary>Puts the player's car at a point of the street, standing still, and lets the physics see it.</summary>
    public void Teleport(Vector3 position, float yawDegrees = 0f, int frames = 2)
    {
        Car!.Teleport(position, Euler.FromEuler(0, yawDegrees, 0));
        Step(frames);
    }

    /// <summary>The car's body collider object (on the cars' layer).</summary>
    public SceneObject CarCollider => Car!.Colliders[0].SceneObject;

    public void Dispose() => World.Dispose();
}

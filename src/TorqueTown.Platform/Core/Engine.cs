using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Gui;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Loading;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Services;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Platform.Web;

namespace TorqueTown.Platform.Core;

/// <summary>
/// One running game: the clock, the store, the scenes, the assets, input, the user interface and
/// the packages (ads, loading, vehicles, audio) and web requests. Nothing is static, so two engines can run side by side.
/// <see cref="RunFrame"/> runs one frame in the fixed order: finished web requests, input, starts, physics steps, frame
/// hooks and routines, late hooks, drawing, finished pictures, end-of-frame routines, destroys, scene
/// change, store commit, and the sound for the frame's duration.
/// </summary>
public sealed class Engine : IDisposable
{
    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log();
        Preferences = options.Preferences ?? PreferencesStore.InMemory(Log);
        Random = new RandomSource(options.Seed);
        DateTime = options.DateTime ?? new SystemDateTimeSource();
        Renderer = options.Renderer ?? new NullRenderBackend();
        Captures = new CameraCaptures(this);
        Clock = new Clock();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Registry = new ComponentRegistry();
        Scenes = new SceneManager(this);
        Assets = new AssetStore();
        Input = new InputState();
        Ui = new UiSystem(this);
        Gui = new GuiSystem(this);
        Quality = new QualitySettings(Log);
        Display = new DisplaySettings(Preferences);
        UrlOpener = options.UrlOpener ?? new DesktopUrlOpener(Log);
        GameServices = new GameServices();
        Ads = new AdsPackage(this);
        Loading = new LoadingScreenPackage(this);
        Vehicles = new VehicleWorld(this);
        Audio = new AudioPackage(this);
        Web = new WebRequests();
        SaveNotice = new SaveProblemNotice(this);
        Scenes.SceneActivated += scene =>
        {
            Ui.SceneChanged();
            Audio.SceneChanged(scene);
        };
    }

    public Log Log { get; }

    public PreferencesStore Preferences { get; }

    public RandomSource Random { get; }

    public IDateTimeSource DateTime { get; set; }

    public IRenderBackend Renderer { get; set; }

    /// <summary>Pictures asked of picture cameras (cameras with a target), drawn a few a frame.</summary>
    public CameraCaptures Captures { get; }

    public Clock Clock { get; }

    public SceneManager Scenes { get; }

    public AssetStore Assets { get; }

    public InputState Input { get; }

    public UiSystem Ui { get; }

    public GuiSystem Gui { get; }

    public QualitySettings Quality { get; }

    /// <summary>The frame-rate cap, vertical sync, full screen and the window's remembered place (the window host applies them).</summary>
    public DisplaySettings Display { get; }

    public IUrlOpener UrlOpener { get; set; }

    public GameServices GameServices { get; }

    public AdsPackage Ads { get; set; }

    public LoadingScreenPackage Loading { get; set; }

    public ComponentRegistry Registry { get; }

    /// <summary>The vehicle package: cars, player vehicle, driving behaviour, obstacles and triggers.</summary>
    public VehicleWorld Vehicles { get; }

    /// <summary>The sound package: the mixer, the game's sounds, master volume and mute, and the output.</summary>
    public AudioPackage Audio { get; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineRunner Routines { get; }

    /// <summary>Switches given at launch that the game reads ("autodrive").</summary>
    public HashSet<string> Flags { get; } = new(StringComparer.Ordinal);

    /// <summary>Values given at launch that the game reads, by name ("promo-feed" and its address).</summary>
    public Dictionary<string, string> LaunchValues { get; } = new(StringComparer.Ordinal);

    /// <summary>The notice shown while progress cannot be saved.</summary>
    public SaveProblemNotice SaveNotice { get; }

    /// <summary>Web requests for texts and pictures; they complete at the start of a later frame.</summary>
    public WebRequests Web { get; }

    /// <summary>When true, a component's exception stops the frame instead of being logged (tests).</summary>
    public bool RethrowComponentErrors { get; set; }

    private volatile bool _quitRequested;

    /// <summary>Set once <see cref="Quit"/> was called; read by the host's loop on the main thread.</summary>
    public bool QuitRequested => _quitRequested;

    public int QuitCode { get; private set; }

    /// <summary>
    /// Asks the host to end the game after this frame. Safe from any thread (a stop signal arrives on its own):
    /// the exit code is written before the request is published.
    /// </summary>
    public void Quit(int exitCode = 0)
    {
        QuitCode = exitCode;
        _quitRequested = true;
    }

    public Scene? ActiveScene => Scenes.ActiveScene;

    /// <summary>Called after the physics steps of a frame, before the frame hooks (vehicles, collisions, triggers).</summary>
    public event Action? PhysicsStepped;

    /// <summary>Per fixed step, after the components' physics hooks: the vehicles and the collision world.</summary>
    public Action? SimulatePhysicsStep { get; set; }

    /// <summary>Runs one frame that lasted <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        Clock.BeginFrame(realDeltaSeconds);

        // 1. Input, and the web requests that finished since the last frame.
        Web.Publish();
        Input.BeginFrame();
        Display.ReadShortcuts(Input);
        Ui.ProcessPointer(Input);

        // 2. Starts.
        Lifecycle.RunStarts();

        // 3. Physics steps.
        var steps = Clock.DuePhysicsSteps();
        for (var s = 0; s < steps; s++)
        {
            Clock.EnterPhysicsStep();
            var list = Lifecycle.PhysicsStep;
            var count = list.Count;
            for (var i = 0; i < count; i++)
            {
                var c = list[i];
                if (c.Running)
                {
                    Lifecycle.Guard(c, "OnPhysicsStep", static x => x.OnPhysicsStep());
                }
            }
            SimulatePhysicsStep?.Invoke();
            Clock.LeavePhysicsStep();
        }
        if (steps > 0)
        {
            PhysicsStepped?.Invoke();
        }
        Lifecycle.PhysicsStep.Sweep();

        // 4. Frame hooks, routines, late hooks.
        var frame = Lifecycle.Frame;
        var frameCount = frame.Count;
        for (var i = 0; i < frameCount; i++)
        {
            var c = frame[i];
            if (c.Running)
            {
                Lifecycle.Guard(c, "OnFrame", static x => x.OnFrame());
            }
        }
        frame.Sweep();
        Routines.RunFrameWaits();
        Ads.Update(this);
        SaveNotice.Update();
        var late = Lifecycle.LateFrame;
        var lateCount = late.Count;
        for (var i = 0; i < lateCount; i++)
        {
            var c = late[i];
            if (c.Running)
            {
                Lifecycle.Guard(c, "OnLateFrame", static x => x.OnLateFrame());
            }
        }
        late.Sweep();

        // 5. Draw.
        Ui.Layout();
        Gui.RunPasses();
        Lifecycle.Gui.Sweep();
        Renderer.DrawFrame(this);

        // 6. End of frame.
        Captures.EndOfFrame();
        Routines.RunEndOfFrameWaits();
        Lifecycle.RunDestroys();
        Scenes.ProcessPending();
        Loading.EndOfFrame();
        Lifecycle.Triggers.Sweep();
        Preferences.EndFrame();
        Audio.EndFrame();
    }

    /// <summary>Raised first when the engine is disposed, so work of the game's own off the main thread can stop.</summary>
    public event Action? Disposing;

    public void Dispose()
    {
        Disposing?.Invoke();
        Audio.Dispose();
        Web.Dispose();
        Preferences.Dispose();
        Log.Dispose();
    }
}

using System.Globalization;
using System.Numerics;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Services;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Testing;

/// <summary>A step of a test world that could not be done as asked (an object not shown, a wait that ran out).</summary>
public sealed class TestWorldException(string message) : Exception(message);

/// <summary>
/// One headless game for a test: an engine with a fresh store (in memory, or in a temporary
/// folder), a fixed date-time, a seeded random source, scripted ads and frames of a fixed length.
/// The test builds what it needs (the whole game, or one scene of its own), steps frames, and
/// touches the game as a player does: presses, drags and held keys go through the engine's input,
/// so hit testing, overlays and visibility decide what is reached.
/// </summary>
public sealed class TestWorld : IDisposable
{
    /// <summary>The length of a frame unless a test asks for another.</summary>
    public const float DefaultFrame = 1f / 60f;

    /// <summary>The local "now" of a test world unless a test asks for another.</summary>
    public static readonly DateTime DefaultNow = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);

    private readonly DirectoryInfo? _folder;
    private readonly CultureInfo _previousCulture;
    private Vector2 _finger;

    /// <param name="install">Registers the game's (or the test's) scenes and resources.</param>
    /// <param name="store">Fills the fresh store before the engine exists.</param>
    /// <param name="seed">The random source's seed.</param>
    /// <param name="interstitial">Whether the scripted ads have an interstitial ready.</param>
    /// <param name="banner">Whether the scripted ads have a banner ready.</param>
    /// <param name="startAds">Starts the ads package at once (the garage starts it itself).</param>
    /// <param name="now">The fixed local date-time.</param>
    /// <param name="frame">Seconds each frame lasts.</param>
    /// <param name="onDisk">Keeps the store in a file of a temporary folder instead of in memory.</param>
    /// <param name="urls">Where opened links go (a recording opener by default).</param>
    /// <param name="screen">The size of the (headless) screen in pixels; 1280x720 unless a test asks for another.</param>
    /// <param name="culture">The current culture of the test (dates and numbers are read and written in it).</param>
    /// <param name="flags">Launch switches ("autodrive").</param>
    /// <param name="renderer">The backend that draws frames (the headless one unless a test brings its own, e.g. one that answers pictures).</param>
    public TestWorld(
        Action<Engine>? install = null,
        Action<PreferencesStore>? store = null,
        int seed = 1,
        bool interstitial = false,
        bool banner = true,
        bool startAds = false,
        DateTime? now = null,
        float frame = DefaultFrame,
        bool onDisk = false,
        IUrlOpener? urls = null,
        (int Width, int Height)? screen = null,
        string culture = "en-US",
        IRenderBackend? renderer = null,
        params string[] flags)
    {
        // The test's culture holds while the world lives; the thread gets its own back when the world is disposed.
        _previousCulture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Frame = frame;
        Log = new Log();
        if (onDisk)
        {
            _folder = Directory.CreateTempSubdirectory("torquetown-test-");
            Store = PreferencesStore.Open(Path.Combine(_folder.FullName, "prefs.db"), Log);
        }
        else
        {
            Store = PreferencesStore.InMemory(Log);
        }
        store?.Invoke(Store);
        Store.KeyWritten += key => Writes.Add(key);
        Clock = new FixedDateTimeSource(now ?? DefaultNow);
        Urls = urls as RecordingUrlOpener ?? new RecordingUrlOpener();
        Engine = new Engine(new EngineOptions
        {
            Preferences = Store,
            Log = Log,
            Seed = seed,
            DateTime = Clock,
            UrlOpener = urls ?? Urls,
            Renderer = renderer ?? (screen is { } size ? new NullRenderBackend(size.Width, size.Height) : null),
        })
        {
            RethrowComponentErrors = true,
        };
        foreach (var flag in flags)
        {
            Engine.Flags.Add(flag);
        }
        Ads = new ScriptedAdsProvider { InterstitialLoaded = interstitial, BannerLoaded = banner };
        Engine.Ads = new AdsPackage(Engine, Ads);
        if (startAds)
        {
            Engine.Ads.Initialize();
        }
        Engine.Loading.MinimumDisplaySeconds = 0;
        Engine.Scenes.SceneActivated += scene => ScenesShown.Add(scene.Name);
        install?.Invoke(Engine);
    }

    public Engine Engine { get; }

    public PreferencesStore Store { get; }

    public Log Log { get; }

    /// <summary>The ads the test decides on.</summary>
    public ScriptedAdsProvider Ads { get; }

    /// <summary>The local "now" the game reads; a test can move it.</summary>
    public FixedDateTimeSource Clock { get; }

    public RecordingUrlOpener Urls { get; }

    /// <summary>Seconds each frame lasts.</summary>
    public float Frame { get; }

    /// <summary>Every key written since the store was filled, in order.</summary>
    public List<string> Writes { get; } = new();

    /// <summary>The names of the scenes that became active, in order.</summary>
    public List<string> ScenesShown { get; } = new();

    public Scene Scene => Engine.ActiveScene ?? throw new TestWorldException("no scene is loaded");

    public string SceneName => Engine.Scenes.ActiveSceneName;

    /// <summary>Registers a scene of the test's own.</summary>
    public TestWorld WithScene(string name, Action<Scene> build)
    {
        Engine.Scenes.Register(SceneDefinition.Of(name, build));
        return this;
    }

    /// <summary>Loads a scene at once and runs <paramref name="frames"/> frames in it.</summary>
    public Scene Load(string name, int frames = 1)
    {
        var scene = Engine.Scenes.LoadNow(name);
        RunFrames(frames);
        return scene;
    }

    public void RunFrames(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame(Frame);
        }
    }

    /// <summary>Runs frames for this many seconds of (unscaled) frame time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>; true when it holds.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }
            RunFrames();
        }
        return done();
    }

    /// <summary>
    /// Runs frames until every web request has completed and its routine had its frame (the requests run on
    /// other threads, so frames are spaced a millisecond apart); false when some are still running after
    /// <paramref name="limit"/> (ten seconds unless given) of real time.
    /// </summary>
    public bool RunUntilWebDone(TimeSpan? limit = null)
    {
        var until = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            RunFrames();
            if (Engine.Web.InFlight == 0)
            {
                RunFrames();
                if (Engine.Web.InFlight == 0)
                {
                    return true;
                }
            }
            if (DateTime.UtcNow > until)
            {
                return false;
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the scene <paramref name="name"/> is active; true when it is.</summary>
    public bool RunUntilScene(string name, int maxFrames = 300) => RunUntil(() => SceneName == name, maxFrames);

    /// <summary>The active object at a name or path of the active scene; fails when none is shown.</summary>
    public SceneObject Find(string path) =>
        Scene.Find(path) ?? throw new TestWorldException($"no active object \"{path}\" in {SceneName}");

    /// <summary>The object at a path of names from the top of the active scene, shown or not; null when there is none.</summary>
    public SceneObject? FindAny(string path) => FindAny(Scene, path);

    /// <summary>The object at a path of names from the top of <paramref name="scene"/>, shown or not.</summary>
    public static SceneObject? FindAny(Scene scene, string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? "" : path[(slash + 1)..];
        foreach (var root in scene.Roots)
        {
            if (root.SceneObject.Name != first)
            {
                continue;
            }
            var found = rest.Length == 0 ? root : root.Find(rest);
            if (found != null)
            {
                return found.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Where a finger touches the object, in screen pixels; fails when it cannot be touched.</summary>
    public Vector2 ScreenPoint(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            throw new TestWorldException($"\"{obj.Path}\" is not shown");
        }
        if (!ScriptedPointer.TryScreenPoint(Engine, obj, out var point))
        {
            throw new TestWorldException($"\"{obj.Path}\" is not on screen");
        }
        return point;
    }

    /// <summary>A finger pressed and lifted at the centre of the active object at <paramref name="path"/>.</summary>
    public void Press(string path) => Press(Find(path));

    /// <summary>A finger pressed and lifted at the centre of <paramref name="obj"/>; whatever is on top there takes the touch.</summary>
    public void Press(SceneObject obj)
    {
        var p = ScreenPoint(obj);
        Play(ScriptedPointer.Gesture(Engine, p, p, 1));
    }

    public void Press(Component widget) => Press(widget.SceneObject);

    /// <summary>A finger held on the centre of the object for <paramref name="frames"/> frames, then lifted.</summary>
    public void Hold(string path, int frames) => Hold(Find(path), frames);

    public void Hold(SceneObject obj, int frames)
    {
        var p = ScreenPoint(obj);
        Play(ScriptedPointer.Gesture(Engine, p, p, Math.Max(1, frames)));
    }

    /// <summary>A finger put down on the centre of the object and kept there (one frame runs); <see cref="FingerUp"/> lifts it.</summary>
    public void FingerDown(string path) => FingerDown(Find(path));

    public void FingerDown(SceneObject obj)
    {
        _finger = ScreenPoint(obj);
        Engine.Input.SetScriptPointer(_finger, true);
        RunFrames();
    }

    /// <summary>Lifts the finger put down by <see cref="FingerDown(SceneObject)"/> (one frame runs).</summary>
    public void FingerUp()
    {
        Engine.Input.SetScriptPointer(_finger, false);
        RunFrames();
        Engine.Input.ReleaseScriptPointer();
        Engine.Input.SetPointer(_finger, false);
    }

    /// <summary>A tap at a point of the 1280x720 reference canvas.</summary>
    public void Tap(Vector2 reference)
    {
        var p = ScriptedPointer.ReferenceToScreen(Engine, reference);
        Play(ScriptedPointer.Gesture(Engine, p, p, 1));
    }

    /// <summary>A drag between two points of the 1280x720 reference canvas, moved over <paramref name="frames"/> frames.</summary>
    public void Drag(Vector2 fromReference, Vector2 toReference, int frames)
    {
        var from = ScriptedPointer.ReferenceToScreen(Engine, fromReference);
        var to = ScriptedPointer.ReferenceToScreen(Engine, toReference);
        Play(ScriptedPointer.Gesture(Engine, from, to, Math.Max(1, frames)));
    }

    /// <summary>A drag from the centre of the object by <paramref name="byReference"/> reference pixels.</summary>
    public void Drag(string path, Vector2 byReference, int frames)
    {
        var from = ScreenPoint(Find(path));
        var to = from + ScriptedPointer.ReferenceToScreen(Engine, byReference);
        Play(ScriptedPointer.Gesture(Engine, from, to, Math.Max(1, frames)));
    }

    /// <summary>Holds a key for <paramref name="frames"/> frames, then lets it go.</summary>
    public void HoldKey(Key key, int frames = 1)
    {
        Engine.Input.SetScriptKey(key, true);
        RunFrames(frames);
        Engine.Input.SetScriptKey(key, false);
    }

    /// <summary>The texts drawn under the top object named <paramref name="rootName"/>, from a fresh layout.</summary>
    public List<Text> TextsUnder(string rootName)
    {
        Engine.Ui.Layout(force: true);
        return Engine.Ui.DrawList.OfType<Text>().Where(t => t.SceneObject.Path.StartsWith(rootName, StringComparison.Ordinal)).ToList();
    }

    /// <summary>What does not fit its box among <paramref name="texts"/>, measured as the renderer measures it; empty when all fit.</summary>
    public List<string> TextsNotFitting(IEnumerable<Text> texts)
    {
        var problems = new List<string>();
        foreach (var t in texts)
        {
            // Lines are measured one by one, as the renderer draws them.
            var lines = t.Value.Split('\n');
            var width = lines.Max(line => Engine.Renderer.MeasureText(line, t.FontSize, t.Bold));
            // A text that shrinks to fit is drawn smaller when it is too wide: only its height can fail.
            if (width > t.LayoutRect.Width && !t.ShrinkToFit)
            {
                problems.Add($"\"{t.Value}\" is {width} wide in a box of {t.LayoutRect.Width}");
            }
            if (t.FontSize * lines.Length > t.LayoutRect.Height + 1)
            {
                problems.Add($"\"{t.Value}\" is {t.FontSize * lines.Length} high in a box of {t.LayoutRect.Height}");
            }
        }
        return problems;
    }

    /// <summary>Plays a finger's steps, one frame each, as the script runner does.</summary>
    private void Play(IEnumerator<bool> gesture)
    {
        while (gesture.MoveNext())
        {
            RunFrames();
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        CultureInfo.CurrentCulture = _previousCulture;
        if (_folder != null)
        {
            try
            {
                _folder.Delete(recursive: true);
            }
            catch (IOException)
            {
                // A store file still held elsewhere; the temporary folder is left for the system to clear.
            }
        }
    }
}

using System.Globalization;
using TorqueTown.Game.Content;
using TorqueTown.Game.Levels;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Tests.Levels;

/// <summary>
/// A headless garage holding only the level panel (hidden until opened), the "cell" template,
/// the city and the loading scene, with scripted ads.
/// </summary>
internal sealed class LevelWorld : IDisposable
{
    private SceneObject? _panel;
    private LevelSelection? _selection;

    public LevelWorld(int totalLevels, Action<PreferencesStore>? seedStore = null, bool interstitial = false)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Log = new Log();
        Store = PreferencesStore.InMemory(Log);
        seedStore?.Invoke(Store);
        Store.KeyWritten += key => Writes.Add(key);
        Engine = new Engine(new EngineOptions { Preferences = Store, Log = Log, Seed = 7 }) { RethrowComponentErrors = true };
        Ads = new ScriptedAdsProvider { InterstitialLoaded = interstitial };
        Engine.Ads = new AdsPackage(Engine, Ads);
        Engine.Ads.Initialize();
        Engine.Loading.MinimumDisplaySeconds = 0;
        LevelPanel.RegisterCellTemplate(Engine.Assets);
        Engine.Scenes.Register(SceneDefinition.Of("Garage", scene => Build(scene, totalLevels)));
        Engine.Scenes.Register(SceneDefinition.Of("OpenCity", _ => { }));
        Engine.Scenes.Register(SceneDefinition.Of("LoadScreen", _ => { }));
        Engine.Scenes.LoadNow("Garage");
        Step();
    }

    public Engine Engine { get; }

    public ScriptedAdsProvider Ads { get; }

    public PreferencesStore Store { get; }

    public Log Log { get; }

    /// <summary>Every key written since the garage was built, in order.</summary>
    public List<string> Writes { get; } = new();

    public LevelSelection Selection => _selection!;

    public SceneObject Panel => _panel!;

    public SceneObject Body { get; private set; } = null!;

    public string ActiveScene => Engine.Scenes.ActiveSceneName;

    /// <summary>The cells on the page now, in grid order (cells of a replaced page are already hidden).</summary>
    public List<LevelCell> Cells
    {
        get
        {
            var cells = new List<LevelCell>();
            foreach (var child in Selection.parent!.Children)
            {
                if (child.SceneObject.ActiveSelf && !child.SceneObject.IsDestroyed)
                {
                    cells.Add(child.SceneObject.RequireComponent<LevelCell>());
                }
            }
            return cells;
        }
    }

    /// <summary>The numbers the player sees on the page now.</summary>
    public List<string> Numbers => Cells.Select(c => c.text!.Value).ToList();

    public void Open()
    {
        Panel.SetActive(true);
        Step();
    }

    public void Close()
    {
        Panel.SetActive(false);
        Step();
    }

    /// <summary>A touch on the cell: press and release over it, ignored when not interactable.</summary>
    public static void Touch(LevelCell cell) => cell.SceneObject.RequireComponent<Button>().OnPointerClick(new PointerEventData());

    public static void Press(Button button) => button.OnPointerClick(new PointerEventData());

    public Button ButtonNamed(string name) => Panel.Transform.Find("Window/Body/LevelSelection/" + name)?.SceneObject.GetComponent<Button>()
        ?? Panel.Transform.Find("Window/Body/LevelSelection/ModeSwitch/" + name)!.SceneObject.RequireComponent<Button>();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame(1f / 60f);
        }
    }

    public void StepUntilScene(string name, int max = 100)
    {
        for (var i = 0; i < max && ActiveScene != name; i++)
        {
            Step();
        }
    }

    private void Build(Scene scene, int totalLevels)
    {
        var canvas = scene.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        _panel = scene.CreateUiObject("LevelsPanel", canvas);
        _panel.RectTransform!.Stretch();
        // The garage's panel window: 1000x540 with a title bar, leaving a body of 932x410.
        var window = scene.CreateUiObject("Window", _panel);
        window.RectTransform!.Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 18), new(1000, 540));
        var body = scene.CreateUiObject("Body", window);
        body.RectTransform!.Stretch(34, 100, 34, 30);
        Body = body;
        _selection = LevelPanel.Build(scene, body, totalLevels);
        _panel.SetActive(false);
    }

    public void Dispose() => Engine.Dispose();
}

using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Levels;

/// <summary>
/// A headless garage holding only the level panel (hidden until opened) as the garage builds it,
/// the "cell" template, a stand-in city and the loading scene, with scripted ads.
/// </summary>
internal sealed class LevelWorld : IDisposable
{
    private LevelPanel? _panel;

    public LevelWorld(int totalLevels, Action<PreferencesStore>? seedStore = null, bool interstitial = false)
    {
        World = new TestWorld(install: e => LevelPanel.RegisterCellTemplate(e.Assets), store: seedStore, seed: 7, interstitial: interstitial, startAds: true)
            .WithScene(GarageScene.SceneName, scene => Build(scene, totalLevels))
            .WithScene(OpenCityScene.SceneName, _ => { })
            .WithScene(LoadScreenScene.SceneName, _ => { });
        World.Load(GarageScene.SceneName);
    }

    public TestWorld World { get; }

    public Engine Engine => World.Engine;

    public ScriptedAdsProvider Ads => World.Ads;

    public PreferencesStore Store => World.Store;

    public Log Log => World.Log;

    /// <summary>Every key written since the garage was built, in order.</summary>
    public List<string> Writes => World.Writes;

    public LevelSelection Selection => _panel!.Selection;

    public SceneObject Panel => _panel!.Root;

    /// <summary>The panel window's body.</summary>
    public SceneObject Body => _panel!.Body;

    public string ActiveScene => World.SceneName;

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

    /// <summary>A touch on the cell, through the pointer: nothing happens on a locked one.</summary>
    public void Touch(LevelCell cell) => World.Press(cell);

    public void Press(Button button) => World.Press(button);

    /// <summary>A control of the panel's content, by its name ("StartButton", "LevelsMode").</summary>
    public Button ButtonNamed(string name) =>
        (World.FindAny(LevelPanel.ContentPath + "/" + name) ?? World.FindAny(LevelPanel.ModeSwitchPath + "/" + name))!.RequireComponent<Button>();

    public void Step(int frames = 1) => World.RunFrames(frames);

    public void StepUntilScene(string name, int max = 100) => World.RunUntilScene(name, max);

    private void Build(Scene scene, int totalLevels)
    {
        var canvas = UiKit.Canvas(scene, GarageScene.MenusCanvasName, 1);
        var ui = scene.CreateObject(GarageScene.UiControllerName).AddComponent<UIController>();
        _panel = LevelPanel.Build(scene, canvas, ui, totalLevels, CityLevels.LevelTimes());
    }

    public void Dispose() => World.Dispose();
}

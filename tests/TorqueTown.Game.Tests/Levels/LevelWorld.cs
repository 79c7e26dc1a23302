using System.Globalization;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Ads;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Levels;

/// <summary>
/// The level panel of the game's own garage, a game played before (the day's reward taken an hour ago, the ads
/// answered), with scripted ads; the panel is closed until <see cref="Open"/> presses the levels tile. The grid is
/// asked to offer <c>totalLevels</c> levels, so pages of other lengths than the city's can be tried.
/// </summary>
internal sealed class LevelWorld : IDisposable
{
    private readonly int _totalLevels;

    public LevelWorld(int totalLevels, Action<PreferencesStore>? seedStore = null, bool interstitial = false)
    {
        _totalLevels = totalLevels;
        Garage = new TestGarage(interstitial: interstitial, seed: 7, store: store =>
        {
            store.SetInt(PrefKeys.FirstTimeInit, 1);
            store.SetString(PrefKeys.LastRewarded, LastRewarded.Format(TestGarage.Noon.AddHours(-1), CultureInfo.CurrentCulture));
            store.SetInt(AdsPackage.ConsentKey, 1);
            seedStore?.Invoke(store);
        });
        // What the garage's start wrote (the car on the stand) is not the panel's.
        Writes.Clear();
    }

    public TestGarage Garage { get; }

    public TestWorld World => Garage.World;

    public Engine Engine => World.Engine;

    public ScriptedAdsProvider Ads => World.Ads;

    public PreferencesStore Store => World.Store;

    public Log Log => World.Log;

    /// <summary>Every key written since the garage started, in order.</summary>
    public List<string> Writes => World.Writes;

    public LevelSelection Selection => World.FindAny(LevelPanel.ContentPath)!.RequireComponent<LevelSelection>();

    public SceneObject Panel => World.FindAny(LevelPanel.Path)!;

    /// <summary>The panel window's body.</summary>
    public SceneObject Body => Panel.Find(GarageWindow.BodyPath)!;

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

    /// <summary>Opens the panel from the menu's levels tile, as a player does.</summary>
    public void Open()
    {
        Selection.totalLevels = _totalLevels;
        World.Press(BrowseCanvas.LevelsTilePath);
        Step();
    }

    /// <summary>Closes the panel with its close button.</summary>
    public void Close()
    {
        World.Press(LevelPanel.ClosePath);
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

    public void Dispose() => Garage.Dispose();
}

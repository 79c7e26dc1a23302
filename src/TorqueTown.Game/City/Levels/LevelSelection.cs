using TorqueTown.Game.Content;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// The level-selection panel: a grid of level cells, nine to a page over at most three pages,
/// the page controls, the two mode choices and the start of the city. Everything it shows is
/// built each time the panel becomes active.
/// </summary>
public sealed class LevelSelection : Component
{
    /// <summary>Name of the panel's child that holds the cells.</summary>
    public const string GridName = "LevelsGrid";

    /// <summary>Resource path of the cell template.</summary>
    public const string CellPath = "cell";

    public const int CellsPerPage = 9;

    /// <summary>Index of the last page: three pages, whatever <see cref="totalLevels"/> says.</summary>
    public const int LastPage = 2;

    public const string CityScene = SceneNames.OpenCity;
    public const string LoadingScene = SceneNames.LoadScreen;

    /// <summary>Number of levels offered.</summary>
    public int totalLevels;

    /// <summary>Each level's three-star time in seconds, in level order; a level beyond it shows no targets.</summary>
    public int[] threeStarTimes = Array.Empty<int>();

    /// <summary>Index of the page shown, 0 to 2; kept while the panel is hidden and shown again.</summary>
    public int currentTab;

    /// <summary>The grid that holds the cells: the panel's child named "LevelsGrid".</summary>
    public RectTransform? parent;

    /// <summary>The previous-page control.</summary>
    public Button? previous_btn;

    /// <summary>The next-page control.</summary>
    public Button? next_btn;

    /// <summary>The mode switch's highlight, lit again when a cell choice changes the mode.</summary>
    public LevelModeIndicator? modeIndicator;

    protected override void OnActivated()
    {
        parent = Transform.Find(GridName) as RectTransform;
        SetLevels();
        NavigationState();
    }

    /// <summary>Removes the cells shown and builds the cells of page <see cref="currentTab"/>.</summary>
    public void SetLevels()
    {
        var grid = parent;
        if (grid == null)
        {
            return;
        }
        var scene = grid.SceneObject.Scene;
        var old = new List<SceneObject>(grid.ChildCount);
        foreach (var child in grid.Children)
        {
            old.Add(child.SceneObject);
        }
        foreach (var cell in old)
        {
            // Removal takes effect at the end of the frame; the old cell leaves the page at once.
            cell.SetActive(false);
            scene?.Destroy(cell);
        }
        if (scene == null)
        {
            return;
        }
        var template = Engine.Assets.Load<SceneObject>(CellPath);
        for (var i = 0; i < CellsPerPage; i++)
        {
            var index = currentTab * CellsPerPage + i;
            if (index >= totalLevels || template == null)
            {
                continue;
            }
            var copy = scene.Instantiate(template, grid.SceneObject, keepWorldPlacement: true);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            copy.GetComponent<LevelCell>()?.SetCell(index, index < threeStarTimes.Length ? threeStarTimes[index] : 0);
            var button = copy.GetComponent<Button>();
            if (button != null)
            {
                button.OnClick.AddListener(() => SelectedCell(grid, copy, index));
            }
        }
        grid.SceneObject.GetComponent<LayoutGroup>()?.ApplyLayout();
    }

    /// <summary>Shows or hides the page controls for <see cref="currentTab"/>.</summary>
    public void NavigationState()
    {
        switch (currentTab)
        {
            case 0:
                previous_btn?.SceneObject.SetActive(false);
                break;
            case LastPage:
                next_btn?.SceneObject.SetActive(false);
                break;
            default:
                previous_btn?.SceneObject.SetActive(true);
                next_btn?.SceneObject.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Marks <paramref name="cell"/> as the selected one among the grid's cells, stores
    /// <paramref name="index"/> as the selected level and switches to the levels mode: a level
    /// chosen is a level driven, whatever mode was lit before (DRIVE leaves free roam stored).
    /// </summary>
    public void SelectedCell(RectTransform parent, SceneObject cell, int index)
    {
        foreach (var child in parent.Children)
        {
            child.SceneObject.GetComponent<LevelCell>()?.SetSelected(false);
        }
        cell.GetComponent<LevelCell>()?.SetSelected(true);
        var levels = Engine.Progress.Levels;
        levels.Select(index);
        if (levels.FreeRoam)
        {
            LevelMode();
        }
        modeIndicator?.Refresh();
    }

    public void NextPage()
    {
        currentTab++;
        SetLevels();
        NavigationState();
    }

    public void PreviousPage()
    {
        currentTab--;
        SetLevels();
        NavigationState();
    }

    /// <summary>The city starts without a mission.</summary>
    public void FreeRoam() => Engine.Progress.Levels.SetFreeRoam(true);

    /// <summary>The city starts the selected level.</summary>
    public void LevelMode() => Engine.Progress.Levels.SetFreeRoam(false);

    /// <summary>
    /// Starts the city: after an interstitial when one is available, otherwise at once. The level
    /// and the mode are already in the store.
    /// </summary>
    public void StartGame()
    {
        var ads = Engine.Ads;
        if (ads.IsInterstitialAvailable())
        {
            ads.ShowInterstitial(InterstitialClosed);
            return;
        }
        Engine.Loading.LoadScene(CityScene, LoadingScene, false);
    }

    /// <summary>Completion of the interstitial shown by <see cref="StartGame"/>.</summary>
    public void InterstitialClosed() => Engine.Loading.LoadScene(CityScene, LoadingScene, false);
}

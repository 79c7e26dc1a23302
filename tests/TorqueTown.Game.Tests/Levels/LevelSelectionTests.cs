/*
 * Checks the level panel of the garage, from the cells it builds to the drive it starts. Most
 * tests seed a store, open the panel in a LevelWorld, press its controls, then compare the cells,
 * the page and the keys written; one plays the whole way from garage to city and back in a
 * TestGarage. Levels are counted from 0 in the store and on the cells, but from 1 in the text a
 * player reads, so level 9 is the cell marked "10". A page holds up to nine cells and is rebuilt
 * when the page changes or the panel reopens. The last class checks only where the parts of the
 * panel lie.
 */
using TorqueTown.Game.City.Hud;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Tests.Levels;

public class LevelSelectionTests
{
    /// <summary>
    /// Seeds levels as open. Despite the key's name, a stored 1 under LevelLocked means open and 0
    /// means locked.
    /// </summary>
    private static Action<TorqueTown.Platform.Store.PreferencesStore> Open(params int[] levels) => store =>
    {
        foreach (var level in levels)
        {
            store.SetInt(PrefKeys.LevelLocked(level), 1);
        }
    };

    [Fact]
    public void The_cell_template_starts_empty_locked_and_unselected()
    {
        using var w = new LevelWorld(20);
        // The template is read straight from the assets, without opening the panel, so these are
        // the values a cell has before any level is filled in.
        var template = w.Engine.Assets.Load<SceneObject>(LevelSelection.CellPath)!;
        var cell = template.RequireComponent<LevelCell>();
        Assert.NotNull(template.GetComponent<Button>());
        Assert.Equal(ImageType.Filled, cell.stars!.Type);
        Assert.Equal(0f, cell.stars.FillAmount);
        Assert.True(cell.locked!.ActiveSelf);
        Assert.False(cell.selected!.ActiveSelf);
    }

    [Fact]
    public void First_run_opens_only_the_first_cell_and_selects_it()
    {
        using var w = new LevelWorld(20, Open(0));
        w.Open();
        var cells = w.Cells;
        Assert.Equal(9, cells.Count);
        // Cells carry the level's index, 0 to 8 on this page, while the text of the first one is
        // "1".
        Assert.Equal(Enumerable.Range(0, 9), cells.Select(c => c.level));
        var first = cells[0];
        Assert.Equal("1", first.text!.Value);
        Assert.True(first.SceneObject.RequireComponent<Button>().Interactable);
        Assert.False(first.locked!.ActiveSelf);
        Assert.True(first.selected!.ActiveSelf);
        Assert.Equal(0f, first.stars!.FillAmount);
        foreach (var cell in cells.Skip(1))
        {
            Assert.False(cell.SceneObject.RequireComponent<Button>().Interactable);
            Assert.True(cell.locked!.ActiveSelf);
            Assert.False(cell.selected!.ActiveSelf);
        }

        // A locked cell cannot be touched.
        w.Touch(cells[3]);
        // The store is the witness here: a touch that got through would have written the selected
        // level.
        Assert.Empty(w.Writes);
    }

    /// <summary>
    /// Each star fills 0.3333 of the image, so two stars give 0.6666 and three give 0.9999, not a
    /// full 1. A lock value other than 0 opens the cell, but only exactly 1 lets the stars show: 2
    /// and -1 are open with a fill of 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f, true)]
    [InlineData(1, 1, 0.3333f, true)]
    [InlineData(1, 2, 0.6666f, true)]
    [InlineData(1, 3, 0.9999f, true)]
    [InlineData(2, 2, 0f, true)] // open, but only the plain open value shows stars
    [InlineData(-1, 3, 0f, true)]
    [InlineData(0, 3, 0f, false)]
    public void A_cell_shows_lock_and_stars_from_the_store(int lockValue, int stars, float fill, bool open)
    {
        const int level = 4;
        using var w = new LevelWorld(20, store =>
        {
            store.SetInt(PrefKeys.LevelLocked(level), lockValue);
            store.SetInt(PrefKeys.LevelStars(level), stars);
        });
        w.Open();
        var cell = w.Cells[level];
        Assert.Equal("5", cell.text!.Value);
        Assert.Equal(fill, cell.stars!.FillAmount, 0.00001f);
        Assert.Equal(open, cell.SceneObject.RequireComponent<Button>().Interactable);
        Assert.Equal(!open, cell.locked!.ActiveSelf);
        Assert.False(cell.selected!.ActiveSelf);
    }

    /// <summary>
    /// The best time is stored in milliseconds: 125,007 is two minutes and 5,007 ms, shown as
    /// 2:05.007. Zero and negative values count as no time yet and show dashes. A null expectation
    /// stands for a locked cell, which hides its star row and times even when a best time is
    /// stored.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "--:--")]
    [InlineData(1, 41_250, "0:41.250")]
    [InlineData(1, 125_007, "2:05.007")]
    [InlineData(1, -5, "--:--")]
    [InlineData(0, 41_250, null)]
    public void A_cell_shows_its_best_time_and_targets_and_a_locked_one_only_its_lock(int lockValue, int bestMs, string? best)
    {
        const int level = 1;
        using var w = new LevelWorld(20, store =>
        {
            store.SetInt(PrefKeys.LevelLocked(level), lockValue);
            store.SetInt(PrefKeys.BestTimeLevel(level), bestMs);
        });
        w.Open();
        var cell = w.Cells[level];
        var threeStars = CityLevels.Plans[level].ThreeStarTime;
        Assert.Equal(best != null, cell.starRow!.ActiveInHierarchy);
        Assert.Equal(best != null, cell.times!.ActiveInHierarchy);
        Assert.Equal(best == null, cell.locked!.ActiveInHierarchy);
        Assert.DoesNotContain(w.World.TextsUnder(LevelPanel.Path), t => t.Value == "LOCKED" && t.SceneObject.ActiveInHierarchy);
        if (best != null)
        {
            Assert.Equal(best, cell.bestTime!.Value);
            // The targets run from three stars to one: the plan's own time, 30 s more, then the
            // level's full three minutes.
            Assert.Equal([LevelTimeText.Target(threeStars), LevelTimeText.Target(threeStars + 30), "3:00"], cell.targetTimes.Select(t => t!.Value));
        }
        // The level number stays drawn on a locked cell too, and every text under the grid has to
        // fit its box in both states.
        var drawn = w.World.TextsUnder(LevelPanel.GridPath);
        Assert.Contains(drawn, t => t.Value == "2");
        var notFitting = w.World.TextsNotFitting(drawn);
        Assert.True(notFitting.Count == 0, string.Join("; ", notFitting));
    }

    /// <summary>
    /// Total number of levels, then the range expected on each of the three pages. A total of 20
    /// cuts the last page to 19-20, a total of 5 leaves two pages empty, and with 30 the levels 28
    /// to 30 get no cell, as three pages hold 27 at most.
    /// </summary>
    public static TheoryData<int, string[]> PageCases => new()
    {
        { 20, ["1-9", "10-18", "19-20"] },
        { 5, ["1-5", "", ""] },
        { 30, ["1-9", "10-18", "19-27"] },
        { 27, ["1-9", "10-18", "19-27"] },
    };

    [Theory]
    [MemberData(nameof(PageCases))]
    public void The_three_pages_hold_nine_levels_each_up_to_the_total(int totalLevels, string[] pages)
    {
        using var w = new LevelWorld(totalLevels, Open(0));
        w.Open();
        var next = w.Selection.next_btn!;
        for (var page = 0; page < pages.Length; page++)
        {
            if (page > 0)
            {
                // Next stays available before the last page even if the page to come is empty, as
                // with 5 levels.
                Assert.True(next.SceneObject.ActiveSelf);
                w.Press(next);
                // The cells of the page before leave at once.
                Assert.Equal(Expand(pages[page]), w.Numbers);
                w.Step();
            }
            Assert.Equal(page, w.Selection.currentTab);
            Assert.Equal(Expand(pages[page]), w.Numbers);
            // After the frame the parent may hold only the cells of this page; a leftover child
            // from the page before would make the count too high.
            Assert.Equal(w.Numbers.Count, w.Selection.parent!.ChildCount);
        }
        Assert.False(next.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Turns "10-18" into the nine texts "10" to "18", since 18 - 10 + 1 = 9. An empty range gives
    /// an empty list; a single number without a dash is not supported, because the second part is
    /// read without a check.
    /// </summary>
    private static List<string> Expand(string range)
    {
        if (range.Length == 0)
        {
            return new List<string>();
        }
        var parts = range.Split('-').Select(int.Parse).ToArray();
        return Enumerable.Range(parts[0], parts[1] - parts[0] + 1).Select(n => n.ToString()).ToList();
    }

    /// <summary>
    /// Tab 0 hides previous and leaves next as it was; tab 2 hides next and leaves previous as it
    /// was. Other values, even -1 and 3 outside the pages, show both. The rows for 0 and 2 with
    /// both controls hidden beforehand prove that the untouched one is not switched on.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, false, true)]
    [InlineData(0, false, false, false, false)]
    [InlineData(2, true, true, true, false)]
    [InlineData(2, false, false, false, false)]
    [InlineData(1, false, false, true, true)]
    [InlineData(-1, false, false, true, true)]
    [InlineData(3, false, true, true, true)]
    public void Navigation_state_follows_its_table(int tab, bool previousBefore, bool nextBefore, bool previousAfter, bool nextAfter)
    {
        using var w = new LevelWorld(27);
        w.Open();
        var s = w.Selection;
        // The controls and the tab are set by hand, so the call is judged on its own and not on
        // what opening the panel left behind.
        s.previous_btn!.SceneObject.SetActive(previousBefore);
        s.next_btn!.SceneObject.SetActive(nextBefore);
        s.currentTab = tab;
        s.NavigationState();
        Assert.Equal(previousAfter, s.previous_btn.SceneObject.ActiveSelf);
        Assert.Equal(nextAfter, s.next_btn.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_page_controls_match_the_page_forward_and_back()
    {
        using var w = new LevelWorld(27);
        w.Open();
        var s = w.Selection;
        (bool, bool) Shown() => (s.previous_btn!.SceneObject.ActiveSelf, s.next_btn!.SceneObject.ActiveSelf);
        // The first page is where the panel opens, so there is nothing to go back to.
        Assert.Equal((false, true), Shown());
        var steps = new (Button Control, int Tab, (bool, bool) Shown)[]
        {
            (s.next_btn!, 1, (true, true)),
            (s.next_btn!, 2, (true, false)),
            (s.previous_btn!, 1, (true, true)),
            (s.previous_btn!, 0, (false, true)),
        };
        foreach (var (control, tab, shown) in steps)
        {
            w.Press(control);
            w.Step();
            Assert.Equal(tab, s.currentTab);
            Assert.Equal(shown, Shown());
            // The first cell of each page follows from the tab: tab 2 starts at 2 * 9 + 1 = 19,
            // which is level index 18.
            Assert.Equal(tab * 9 + 1, w.Cells[0].level + 1);
        }
    }

    [Fact]
    public void Touching_a_cell_selects_it_at_once_and_the_choice_outlives_the_panel_and_the_scene()
    {
        // Levels 9 and 10 are opened as well, so that there are cells to touch on the second page.
        using var w = new LevelWorld(20, Open(0, 1, 2, 3, 9, 10));
        w.Open();
        w.Touch(w.Cells[2]);
        Assert.Equal(2, w.Store.GetInt(PrefKeys.CurrentSelectedLevel));
        // One touch makes one write; the seeded values are not counted.
        Assert.Equal([PrefKeys.CurrentSelectedLevel], w.Writes);
        Assert.Equal([2], w.Cells.Where(c => c.selected!.ActiveSelf).Select(c => c.level));

        // Reopening rebuilds the same page with the same cell selected.
        w.Close();
        w.Open();
        Assert.Equal([2], w.Cells.Where(c => c.selected!.ActiveSelf).Select(c => c.level));

        // A page change, then a hidden and reshown panel: the page stays.
        w.Press(w.Selection.next_btn!);
        w.Step();
        w.Touch(w.Cells[1]);
        // The second cell of the second page is level 9 + 1 = 10, whose text reads "11". The "10"
        // checked below is the text of the page's first cell, level 9.
        Assert.Equal(10, w.Store.GetInt(PrefKeys.CurrentSelectedLevel));
        w.Close();
        w.Open();
        Assert.Equal(1, w.Selection.currentTab);
        Assert.Equal("10", w.Numbers[0]);
        Assert.Equal([10], w.Cells.Where(c => c.selected!.ActiveSelf).Select(c => c.level));
        Assert.True(w.Selection.previous_btn!.SceneObject.ActiveSelf);
        Assert.True(w.Selection.next_btn!.SceneObject.ActiveSelf);

        // Leaving the garage and coming back starts on the first page, the choice kept in the store.
        w.Engine.Scenes.LoadNow("Garage");
        w.Step();
        w.Open();
        Assert.Equal(0, w.Selection.currentTab);
        Assert.False(w.Selection.previous_btn!.SceneObject.ActiveSelf);
        // The stored choice, level 10, lies on the second page, so no cell of the first page may
        // look selected. Turning the page brings the mark back from the store.
        Assert.DoesNotContain(w.Cells, c => c.selected!.ActiveSelf);
        w.Press(w.Selection.next_btn!);
        Assert.Equal([10], w.Cells.Where(c => c.selected!.ActiveSelf).Select(c => c.level));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_goes_to_the_city_behind_the_loading_screen_after_any_interstitial(bool interstitial)
    {
        using var w = new LevelWorld(20, Open(0), interstitial);
        w.Open();
        // Cleared after the panel is open, so the list compared below holds only the scenes that
        // the start button led to.
        w.World.ScenesShown.Clear();
        w.World.Press(LevelPanel.StartPath);
        if (interstitial)
        {
            // While the ad is showing the garage has to stay, even after ten frames; the scene
            // change waits until the ad is closed.
            w.Step(10);
            Assert.Equal("Garage", w.ActiveScene);
            Assert.True(w.Engine.Ads.IsInterstitialShowing);
            w.Ads.CloseShowing();
        }
        w.StepUntilScene("OpenCity");
        Assert.Equal(["LoadScreen", "OpenCity"], w.World.ScenesShown);
        Assert.Equal(interstitial ? 1 : 0, w.Ads.ShowCount);
        Assert.Equal("OpenCity", w.Engine.Loading.LastTarget);
        // Nothing is written: the level was stored by the cell, the mode by the mode controls.
        Assert.Empty(w.Writes);
        // Starting a level from here must not count as a join either, so the key has to be absent
        // and not merely zero.
        Assert.False(w.Store.TryGet(PrefKeys.NumberOfJoin, out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_drive_a_chosen_level_cell_and_start_drive_a_timed_level(bool pageForward)
    {
        // Uses the full garage because the fault to guard against spans scenes: DRIVE stores free
        // roam, and a level picked later has to undo that before the city reads it.
        using var g = new TestGarage();
        g.World.Press(GarageNotices.TermsAgreePath);
        g.World.Press(BrowseCanvas.DriveButtonPath);
        Assert.True(g.World.RunUntilScene(SceneNames.OpenCity));
        g.Step(2);
        // The first trip is free roam, so the city has a StartLevel but runs no level.
        Assert.False(g.Scene.FindFirst<StartLevel>()!.IsLevel);
        g.World.Press(OpenCityScene.GarageButtonPath);
        Assert.True(g.World.RunUntilScene(SceneNames.Garage));
        g.Step(2);
        if (g.Ui.dailyBonus?.ActiveInHierarchy == true)
        {
            // The daily reward is due again: the player closes its panel first.
            g.World.HoldKey(TorqueTown.Platform.Input.Key.Escape);
            g.Step();
        }
        // Opens level 9 for the case that turns the page, where it is the first cell. Level 0
        // needs no such write here.
        g.Engine.Preferences.SetInt(PrefKeys.LevelLocked(9), 1);

        g.World.Press(BrowseCanvas.LevelsTilePath);
        g.Step();
        var levels = g.World.Find(LevelPanel.LevelsModePath).RequireComponent<Button>();
        var free = g.World.Find(LevelPanel.FreeRoamModePath).RequireComponent<Button>();
        // DRIVE left free roam stored, and the panel shows it.
        Assert.True(LevelModeIndicator.IsLit(free.TargetGraphic as Image));
        if (pageForward)
        {
            g.World.Press(LevelPanel.NextPagePath);
            g.Step();
        }
        // Inactive children are passed over, so the search finds only a cell that the player can
        // see.
        var cell = g.World.Find(LevelPanel.GridPath).Transform.Children
            .Select(c => c.SceneObject.RequireComponent<LevelCell>())
            .First(c => c.SceneObject.ActiveSelf && c.level == (pageForward ? 9 : 0));
        g.World.Press(cell);
        // Picking a cell is enough to leave free roam: the mode is stored as 0 and the lights swap
        // before START is pressed.
        Assert.Equal(0, g.Engine.Preferences.GetInt(PrefKeys.FreeRoam));
        Assert.True(LevelModeIndicator.IsLit(levels.TargetGraphic as Image));
        Assert.False(LevelModeIndicator.IsLit(free.TargetGraphic as Image));

        g.World.Press(LevelPanel.StartPath);
        Assert.True(g.World.RunUntilScene(SceneNames.OpenCity));
        g.Step(2);
        var start = g.Scene.FindFirst<StartLevel>()!;
        Assert.True(start.IsLevel);
        Assert.Equal(pageForward ? 9 : 0, start.LevelIndex);
        Assert.True(g.World.Find(LevelScreens.TimerPanelPath).ActiveInHierarchy);
        // After about 1.5 s some 178.5 s are left, which the clock shows as 02:59, so the level is
        // really being timed.
        g.World.RunSeconds(1.5f);
        Assert.Equal("02:59", g.World.Find(LevelScreens.TimeLeftPath).RequireComponent<Text>().Value);
    }

    [Fact]
    public void The_mode_controls_write_free_roam_and_light_the_active_mode()
    {
        // Starts in free roam, so that the first press on the levels control has a real change to
        // make.
        using var w = new LevelWorld(20, store => store.SetInt(PrefKeys.FreeRoam, 1));
        w.Open();
        var levels = w.ButtonNamed("LevelsMode");
        var free = w.ButtonNamed("FreeRoamMode");
        bool Lit(Button b) => LevelModeIndicator.IsLit(b.TargetGraphic as Image);
        Assert.True(Lit(free));
        Assert.False(Lit(levels));

        w.Press(levels);
        Assert.Equal(0, w.Store.GetInt(PrefKeys.FreeRoam));
        // Reading 0 alone could not tell a stored zero from a missing key, so the key itself must
        // exist.
        Assert.True(w.Store.TryGet(PrefKeys.FreeRoam, out _));
        Assert.True(Lit(levels));
        Assert.False(Lit(free));

        w.Press(free);
        Assert.Equal(1, w.Store.GetInt(PrefKeys.FreeRoam));
        Assert.True(Lit(free));
        Assert.False(Lit(levels));
        // Each press writes the mode once, and opening the panel writes nothing.
        Assert.Equal([PrefKeys.FreeRoam, PrefKeys.FreeRoam], w.Writes);
    }
}

/// <summary>
/// Compares the panel's rectangles in canvas coordinates, with 0.01 of slack for rounding, so that
/// a change to a size or a position that pushes a control out of the body or onto another one is
/// caught.
/// </summary>
public class LevelPanelLayoutTests
{
    [Fact]
    public void The_grid_and_controls_fit_the_panel_body_without_overlapping()
    {
        using var w = new LevelWorld(20);
        w.Open();
        // The second page is the one to measure: both page controls are shown there, and with 20
        // levels it still has all nine cells, 10 to 18.
        w.Press(w.Selection.next_btn!);
        w.Step();
        var body = w.Body.RectTransform!.CanvasRect;
        // The body's size is pinned too, so a change to the panel around it shows up here before
        // the parts are compared.
        Assert.Equal(932, body.Width, 0.01f);
        Assert.Equal(410, body.Height, 0.01f);
        var grid = w.Selection.parent!.CanvasRect;
        var parts = new List<UiRect> { grid };
        foreach (var name in new[] { "PreviousPage", "NextPage", "StartButton", "LevelsMode", "FreeRoamMode" })
        {
            parts.Add(w.ButtonNamed(name).SceneObject.RectTransform!.CanvasRect);
        }
        foreach (var r in parts)
        {
            Assert.True(r.X >= body.X - 0.01f && r.Right <= body.Right + 0.01f && r.Y >= body.Y - 0.01f && r.Bottom <= body.Bottom + 0.01f, $"{r} outside {body}");
        }
        for (var a = 0; a < parts.Count; a++)
        {
            // Starting at a + 1 tests each pair once and never a part against itself.
            for (var b = a + 1; b < parts.Count; b++)
            {
                var (p, q) = (parts[a], parts[b]);
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so parts that just share an edge pass: one ending at X = 100 and one
                // starting there do not overlap.
                Assert.False(p.X < q.Right && q.X < p.Right && p.Y < q.Bottom && q.Y < p.Bottom, $"{p} overlaps {q}");
            }
        }
        var cells = w.Cells.Select(c => c.SceneObject.RectTransform!.CanvasRect).ToList();
        Assert.Equal(9, cells.Count);
        foreach (var r in cells)
        {
            Assert.Equal(LevelPanel.CellSize.X, r.Width, 0.01f);
            Assert.True(r.X >= grid.X - 0.01f && r.Right <= grid.Right + 0.01f && r.Y >= grid.Y - 0.01f && r.Bottom <= grid.Bottom + 0.01f, $"{r} outside {grid}");
        }
        // Nine different rectangles show that the grid has spread the cells out and not left two
        // of them in the same place.
        Assert.Equal(9, cells.Distinct().Count());
    }
}

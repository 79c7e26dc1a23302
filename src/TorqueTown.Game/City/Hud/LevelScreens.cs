/*
 * Builds the whole level interface of the city scene in one pass and connects it to the components
 * that run it. Build makes the timer, then the pause control and menu through BuildPause, then the
 * finish count, the two level-over screens and the destination dialog, sharing Screen and Row for
 * windows and button rows. Button presses go to LevelEnd, PauseMenu, CityMenus or CityTimeOfDay,
 * which also receive the widgets they drive as plain field references. The widgets that other
 * scene objects need come back in a LevelHud. The path constants repeat the names given to the
 * built objects, so names and paths have to change together.
 */
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.City.World;
using TorqueTown.Game.Content;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.City.Hud;

/// <summary>
/// The city's level HUD and screens: the timer at the top, the finish count, the level-complete
/// screen, the time-out screen, the pause control with its menu and the destination dialog.
/// </summary>
public static class LevelScreens
{
    public const string TimerPanelName = "TimerPanel";
    public const string CountScreenName = "CountScreen";
    public const string EndScreenName = "EndScreen";
    public const string FailScreenName = "FailScreen";
    public const string PauseButtonName = "PauseButton";
    public const string PauseMenuName = "PauseMenu";
    public const string RaceDialogName = "RaceDialog";

    /// <summary>
    /// Each path below starts at this name, so the paths resolve only if the canvas handed to Build
    /// is the object called this.
    /// </summary>
    private const string CityCanvas = OpenCityScene.CanvasName;
    /// <summary>
    /// Fits only screens made by Screen, which names its window "Window", and filled by Row, which
    /// names its group "Buttons". These inner names are literals in both places, so renaming one in
    /// the builder breaks the lookups without a compile error.
    /// </summary>
    private const string Buttons = "/Window/Buttons/";

    /// <summary>Paths from the top of the city scene, for the code and scripts that look the screens up.</summary>
    public const string TimerPanelPath = CityCanvas + "/" + TimerPanelName;
    public const string TimeLeftPath = TimerPanelPath + "/Inner/TimeLeft";
    public const string CountScreenPath = CityCanvas + "/" + CountScreenName;
    public const string EndScreenPath = CityCanvas + "/" + EndScreenName;
    public const string EndRestartPath = EndScreenPath + Buttons + "RestartButton";
    public const string EndNextLevelPath = EndScreenPath + Buttons + "NextLevelButton";
    public const string EndGaragePath = EndScreenPath + Buttons + "GarageButton";
    public const string FailScreenPath = CityCanvas + "/" + FailScreenName;
    public const string FailRestartPath = FailScreenPath + Buttons + "RestartButton";
    public const string FailGaragePath = FailScreenPath + Buttons + "GarageButton";
    public const string PauseButtonPath = CityCanvas + "/" + PauseButtonName;
    public const string PauseMenuPath = CityCanvas + "/" + PauseMenuName;
    /// <summary>
    /// The pause menu lays out its own button group, called "Actions" rather than Row's "Buttons",
    /// so the shared middle part does not apply here.
    /// </summary>
    public const string PauseResumePath = PauseMenuPath + "/Window/Actions/ResumeButton";
    public const string PauseStylesPath = PauseMenuPath + "/Window/Styles";
    public const string PauseTimeName = "TimeOfDay";
    public const string PauseTimePath = PauseMenuPath + "/Window/" + PauseTimeName;

    /// <summary>The pause menu's button for free roam's <paramref name="time"/>: ".../TimeOfDay/NIGHT".</summary>
    public static string PauseTimeButtonPath(TimeOfDay time) => PauseTimePath + "/" + TimeNames[(int)time];
    public const string RaceDialogPath = CityCanvas + "/" + RaceDialogName;
    /// <summary>
    /// The destination dialog is a bare panel without a "Window" child, so its buttons sit one
    /// level higher than those of the full screens.
    /// </summary>
    public const string RaceStartPath = RaceDialogPath + "/Buttons/StartButton";
    public const string RaceCancelPath = RaceDialogPath + "/Buttons/CancelButton";

    /// <summary>The pause menu's control for driving style <paramref name="index"/> (in preset order).</summary>
    public static string PauseStylePath(int index) => PauseStylesPath + "/Style" + index;

    /// <summary>The driving styles in preset order, as the pause menu names them.</summary>
    public static readonly string[] BehaviourNames = { "SIMULATOR", "RACING", "SEMI-ARCADE", "DRIFT", "FUN", "CUSTOM" };

    private static readonly Color StarDim = new(1f, 1f, 1f, 0.16f);

    /// <summary>Builds the HUD and screens under <paramref name="canvas"/> and fills the end of level's and the pause menu's settings.</summary>
    public static LevelHud Build(Scene scene, SceneObject canvas, LevelEnd end, PauseMenu pause, CityMenus spawner)
    {
        // The badge is looked up by name and may be absent, in which case nothing is added.
        canvas.Find(OpenCityScene.ModeBadgeName)?.AddComponent<FreeRoamOnly>();

        // Timer: panel > inner group > text, so the text's parent's parent is the panel.
        var timer = Panel(scene, TimerPanelName, canvas, PanelDark, 22);
        // Place takes the anchor, the pivot, the position and the size, with y growing downwards.
        // Here the panel's top middle hangs 72 units below the canvas's top middle; elsewhere an
        // anchor and pivot with y = 1 and a negative offset measure up from the bottom edge.
        timer.Place(V(0.5f, 0), V(0.5f, 0), V(0, 72), V(250, 76));
        var inner = Group(scene, "Inner", timer);
        var caption = Label(scene, "Caption", inner, "TIME LEFT", 17, TextSoft, TextAnchor.UpperCenter, bold: true);
        caption.SceneObject.RectTransform!.Stretch(0, 7, 0, 0);
        // Shows the full time limit, in the level's own format, until the clock is first written
        // through LevelHud.TimeLeft.
        var time = Label(scene, "TimeLeft", inner, StartLevel.FormatTime(StartLevel.TimeLimit), 42, TextMain, TextAnchor.LowerCenter, bold: true);
        time.SceneObject.RectTransform!.Stretch(0, 0, 0, 4);
        time.Shadow = true;
        var stripe = Panel(scene, "Stripe", timer, Accent, 3, edge: false);
        stripe.Place(V(0.5f, 1), V(0.5f, 1), V(0, 0), V(90, 5));

        // Later siblings draw over earlier ones. Building the pause control first puts the finish
        // count, the level-over screens and the dialog above the pause button and menu.
        BuildPause(scene, canvas, end, pause, spawner);

        // The finish count: a big number in a ring, over the road.
        var countScreen = Group(scene, CountScreenName, canvas);
        // A corner radius of 110 is half the 220 side set below, which rounds the square into a
        // circle; change the two together.
        var ring = Panel(scene, "Ring", countScreen, PanelDark, 110);
        ring.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, -40), V(220, 220));
        var ringImage = ring.GetComponent<Image>()!;
        ringImage.OutlineColor = Go;
        ringImage.OutlineWidth = 6;
        ringImage.RaycastTarget = false;
        var countText = Label(scene, "Count", ring, "3", 120, TextMain, TextAnchor.MiddleCenter, bold: true);
        countText.Shadow = true;
        var hold = Label(scene, "Hint", countScreen, "FINISHING…", 26, Go, TextAnchor.MiddleCenter, bold: true);
        // The ring's centre is 40 above the middle and its half height is 110, so it ends 70 below
        // the middle; the hint starts at 84, leaving 14 between them.
        hold.SceneObject.Place(V(0.5f, 0.5f), V(0.5f, 0), V(0, 84), V(400, 40));
        hold.Shadow = true;
        countScreen.SetActive(false);

        // Level complete: the stars over the times (the finish, the best, the targets) and the reward.
        var endScreen = Screen(scene, canvas, EndScreenName, "LEVEL COMPLETE", Gold, EndWidth, EndHeight, out var endWindow);
        // The window is stacked by fixed offsets from its top: stars 96 to 186, times 200 to 338,
        // reward 352 to 410. The buttons are measured from the bottom and cover 442 to 510 of the
        // 540 height. Making one block taller means moving those below it.
        var bar = scene.CreateUiObject("Stars", endWindow);
        bar.Place(V(0.5f, 0), V(0.5f, 0), V(0, 96), V(300, 90));
        for (var i = 0; i < 3; i++)
        {
            // Three cells of 100 fill the bar's 300 width exactly. These dim stars are the unlit
            // state and stay visible wherever the gold strip above them is not filled.
            var glyph = Label(scene, "Star" + i, bar, "★", 84, StarDim, TextAnchor.MiddleCenter);
            glyph.SceneObject.Place(V(0, 0), V(0, 0), V(i * 100, 0), V(100, 90));
        }
        // Created after the dim stars and stretched over the same bar, so that the gold strip
        // covers them as it fills.
        var fillObj = scene.CreateUiObject("StarFill", bar);
        fillObj.RectTransform!.Stretch();
        var fill = fillObj.AddComponent<Image>();
        // The strip is kept in the engine's assets under this key, and the factory runs only when
        // nothing is stored there yet.
        fill.Sprite = scene.Engine.Assets.GetOrCreate("levels/star-strip", () => StarArt.Strip("end_star_strip", 110, 100, 0.42f, 0.54f));
        fill.Color = Gold;
        fill.Type = ImageType.Filled;
        // Starts empty, so no star is lit until the fill is raised through LevelEnd's starFiller.
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        // Drawn solid: the timer stays still behind it, and must not show through.
        endWindow.GetComponent<Image>()!.Color = PanelDark.WithAlpha(1f);
        var results = BuildResults(scene, endWindow);
        var rewardBox = Panel(scene, "Reward", endWindow, new Color(1, 1, 1, 0.05f), 16, edge: false);
        rewardBox.Place(V(0.5f, 0), V(0.5f, 0), V(0, 352), V(EndWidth - 80, 58));
        var rewardCaption = Label(scene, "Caption", rewardBox, "REWARD", 20, TextSoft, TextAnchor.MiddleRight, bold: true);
        // The reward line is set around the box's centre: the caption ends at -70, the coin covers
        // -55 to -25 and the amount starts at -14. As the amount is aligned left, more digits
        // extend it to the right and leave the coin in place.
        rewardCaption.SceneObject.Place(V(0.5f, 0.5f), V(1, 0.5f), V(-70, 0), V(200, 40));
        var coin = Panel(scene, "Coin", rewardBox, Gold, 15, edge: false);
        coin.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(-40, 0), V(30, 30));
        coin.GetComponent<Image>()!.GradientBottom = AccentDark;
        Label(scene, "Mark", coin, "$", 20, new Color(0.45f, 0.25f, 0.02f), TextAnchor.MiddleCenter, bold: true);
        var money = Label(scene, "Money", rewardBox, "0", 38, Gold, TextAnchor.MiddleLeft, bold: true);
        money.SceneObject.Place(V(0.5f, 0.5f), V(0, 0.5f), V(-14, 0), V(220, 50));
        money.Shadow = true;
        var endButtons = Row(scene, endWindow, 3);
        var restart = Button(scene, "RestartButton", endButtons, "↻  RESTART", Neutral, NeutralDark, 24);
        // Bind hands the bound object to the handler, and the static lambda cannot capture
        // anything, so the compiler rejects an accidental use of a local of Build.
        restart.OnClick.Bind(end, static e => e.RestartLevel());
        var next = Button(scene, "NextLevelButton", endButtons, "NEXT LEVEL ▶", Go, GoDark, 22);
        next.OnClick.Bind(end, static e => e.NextLevel());
        var garage = Button(scene, "GarageButton", endButtons, "GARAGE", Neutral, NeutralDark, 24);
        garage.OnClick.Bind(end, static e => e.GoGarage());
        endScreen.SetActive(false);

        // Time is up.
        var failScreen = Screen(scene, canvas, FailScreenName, "TIME'S UP", Danger, 600, 360, out var failWindow);
        var failNote = Label(scene, "Note", failWindow, "The clock ran out before the finish.\nHave another go!", 24, TextSoft, TextAnchor.MiddleCenter);
        failNote.SceneObject.Place(V(0.5f, 0), V(0.5f, 0), V(0, 110), V(520, 90));
        var failButtons = Row(scene, failWindow, 2);
        var failRestart = Button(scene, "RestartButton", failButtons, "↻  RESTART", Go, GoDark, 24);
        // The same two LevelEnd methods serve this screen, the level-complete screen and the pause
        // menu, so changing either one affects all three.
        failRestart.OnClick.Bind(end, static e => e.RestartLevel());
        var failGarage = Button(scene, "GarageButton", failButtons, "GARAGE", Neutral, NeutralDark, 24);
        failGarage.OnClick.Bind(end, static e => e.GoGarage());
        failScreen.SetActive(false);

        // The destination dialog: its start and cancel listeners are added by the destination driven into.
        var dialog = Panel(scene, RaceDialogName, canvas, PanelDark, 24);
        // Built directly from a panel instead of through Screen, so it has no scrim and the city
        // around it stays in plain sight.
        dialog.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, -30), V(560, 290));
        var raceTitle = Label(scene, "Title", dialog, "", 30, TextMain, TextAnchor.UpperCenter, bold: true);
        raceTitle.SceneObject.RectTransform!.Stretch(24, 26, 24, 0);
        var dialogStripe = Panel(scene, "Stripe", dialog, DestinationAccent, 3, edge: false);
        dialogStripe.Place(V(0.5f, 0), V(0.5f, 0), V(0, 70), V(80, 5));
        var raceDescription = Label(scene, "Description", dialog, "", 21, TextSoft, TextAnchor.MiddleCenter);
        // The insets leave an area of 500 by 110 for the text, starting 9 units under the stripe,
        // which ends at 75. Title and description stay empty until written through the LevelHud.
        raceDescription.SceneObject.RectTransform!.Stretch(30, 84, 30, 96);
        var dialogButtons = Row(scene, dialog, 2);
        var raceStart = Button(scene, "StartButton", dialogButtons, "GO  ▶", Go, GoDark, 24);
        var raceCancel = Button(scene, "CancelButton", dialogButtons, "CANCEL", Neutral, NeutralDark, 24);
        // Ties the back key to the Cancel button, so both ways of leaving the dialog share one
        // control.
        dialog.AddComponent<BackKeyTarget>().control = raceCancel;
        dialog.SetActive(false);
        // Only the complete and time-out screens count as level over here. Another screen that
        // ends a level would have to be added to this array.
        pause.levelOverScreens = new SceneObject?[] { endScreen, failScreen };

        // LevelEnd gets direct references, not paths, so these links survive a renaming or a move
        // in the hierarchy that would break the path constants.
        end.countingScreen = countScreen;
        end.countScreenText = countText;
        end.endScreen = endScreen;
        end.starFiller = fill;
        end.failScreen = failScreen;
        end.moneyReceived = money;
        end.results = results;
        end.nextLevelControl = next.SceneObject;

        // Every member of LevelHud is required, so adding one there stops this from compiling
        // until it is set.
        return new LevelHud
        {
            TimeLeft = time,
            TimerPanel = timer,
            RacePanel = dialog,
            RaceTitle = raceTitle,
            RaceDescription = raceDescription,
            RaceStart = raceStart,
            RaceCancel = raceCancel,
        };
    }

    private static readonly Color DestinationAccent = new(0.35f, 0.8f, 1f);

    /// <summary>
    /// Shared by Build and BuildResults, which both derive their column and box widths from it, so
    /// that the reward box and the two result columns keep the same outer edges.
    /// </summary>
    private const float EndWidth = 760;
    private const float EndHeight = 540;

    /// <summary>
    /// The times under the stars: on the left the finish time over the best time (and "NEW BEST"),
    /// on the right the three star targets, one row each.
    /// </summary>
    private static LevelResultsView BuildResults(Scene scene, SceneObject window)
    {
        const float top = 200;
        const float height = 138;
        // Leaves a margin of 40 on each side and a gap of 16 in the middle: (760 - 80 - 16) / 2 =
        // 332, so the times cover 40 to 372 and the targets 388 to 720.
        const float half = (EndWidth - 80 - 16) / 2;
        var times = Panel(scene, "Times", window, new Color(1, 1, 1, 0.05f), 16, edge: false);
        times.Place(V(0, 0), V(0, 0), V(40, top), V(half, height));
        var caption = Label(scene, "Caption", times, "TIME", 18, TextSoft, TextAnchor.UpperLeft, bold: true);
        caption.SceneObject.Stretch(18, 12, 0, 0);
        // The finish and best times hold the "no time" text until LevelResultsView.Show replaces
        // it.
        var finish = Label(scene, "Finish", times, LevelTimeText.NoTime, 46, TextMain, TextAnchor.MiddleCenter, bold: true);
        finish.SceneObject.Place(V(0.5f, 0), V(0.5f, 0), V(0, 32), V(half - 20, 56));
        finish.Shadow = true;
        var best = Label(scene, "Best", times, "BEST  " + LevelTimeText.NoTime, 21, TextSoft, TextAnchor.MiddleCenter, bold: true);
        best.SceneObject.Place(V(0.5f, 1), V(0.5f, 1), V(0, -10), V(half - 20, 30));
        var badge = Panel(scene, "NewBest", times, Go, 12, edge: false);
        badge.Place(V(1, 0), V(1, 0), V(-10, 10), V(118, 28));
        badge.GetComponent<Image>()!.GradientBottom = GoDark;
        Label(scene, "Text", badge, LevelResultsView.NewBestText, 16, TextMain, TextAnchor.MiddleCenter, bold: true).Shadow = true;
        // Hidden from the start; Show turns it on or off with each finish according to its
        // isNewBest argument.
        badge.SetActive(false);

        var targets = scene.CreateUiObject("Targets", window);
        targets.Place(V(1, 0), V(1, 0), V(-40, top), V(half, height));
        // The view sits on the window itself and is filled here by hand. Show skips any widget
        // left null, so a forgotten assignment appears as a missing time and not as an exception.
        var view = window.AddComponent<LevelResultsView>();
        view.finishTime = finish;
        view.bestTime = best;
        view.newBest = badge;
        const float rowHeight = 42;
        // Spreads the rows so that the last ends level with the times box: (138 - 3 * 42) / 2 = 6,
        // which puts them at 0, 48 and 96, the last ending at 138.
        const float rowGap = (height - 3 * rowHeight) / 2;
        for (var i = 0; i < 3; i++)
        {
            // Row 0 stands for three stars and row 2 for one. Show works out the stars from the
            // index in the same way, so reversing the order here alone would put times and
            // highlight on the wrong rows.
            var stars = 3 - i;
            // The same faint white as the view's unlit row colour, so a row that is not reached
            // looks the same before and after Show.
            var row = Panel(scene, "Target" + stars, targets, new Color(1, 1, 1, 0.04f), 12, edge: false);
            row.Place(V(0, 0), V(0, 0), V(0, i * (rowHeight + rowGap)), V(half, rowHeight));
            var glyphs = Label(scene, "Stars", row, LevelTimeText.Stars(stars), 22, Gold, TextAnchor.MiddleLeft);
            glyphs.SceneObject.Stretch(16, 0, 0, 0);
            var time = Label(scene, "Time", row, "", 21, TextSoft, TextAnchor.MiddleRight, bold: true);
            time.SceneObject.Stretch(0, 0, 16, 0);
            view.targetRows[i] = row.GetComponent<Image>();
            view.targetTimes[i] = time;
        }
        return view;
    }

    private static void BuildPause(Scene scene, SceneObject canvas, LevelEnd end, PauseMenu pause, CityMenus spawner)
    {
        var button = Button(scene, PauseButtonName, canvas, "II", Neutral, NeutralDark, 26, 18);
        button.SceneObject.Place(V(0, 0), V(0, 0), V(24, 90), V(64, 64));
        button.OnClick.Bind(pause, static p => p.Pause());

        // Searched once, while building, so the CityTimeOfDay must already be in the scene.
        // Without one the window is 90 units shorter and has no time-of-day row.
        var timeOfDay = scene.FindFirst<CityTimeOfDay>();
        var menu = Screen(scene, canvas, PauseMenuName, "PAUSED", TextMain, 700, timeOfDay != null ? 560 : 470, out var window);
        var column = scene.CreateUiObject("Actions", window);
        column.Place(V(0.5f, 0), V(0.5f, 0), V(0, 96), V(560, 70));
        var row = column.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16;
        row.ChildAlignment = LayoutAlignment.Center;
        // Three buttons of 176 with two gaps of 16 take up the column's 560 width exactly; a
        // fourth needs new sizes.
        row.ChildWidth = 176;
        row.ChildHeight = 64;
        Button(scene, "ResumeButton", column, "▶  RESUME", Go, GoDark, 24).OnClick.Bind(pause, static p => p.Resume());
        Button(scene, "RestartButton", column, "↻  RESTART", Neutral, NeutralDark, 24).OnClick.Bind(end, static e => e.RestartLevel());
        Button(scene, "GarageButton", column, "GARAGE", Neutral, NeutralDark, 24).OnClick.Bind(end, static e => e.GoGarage());

        var heading = Label(scene, "StyleTitle", window, "DRIVING STYLE", 20, TextSoft, TextAnchor.MiddleCenter, bold: true);
        heading.SceneObject.Place(V(0.5f, 0), V(0.5f, 0), V(0, 196), V(400, 30));
        var grid = scene.CreateUiObject("Styles", window);
        grid.Place(V(0.5f, 0), V(0.5f, 0), V(0, 236), V(600, 140));
        var images = new Image?[BehaviourNames.Length];
        for (var i = 0; i < BehaviourNames.Length; i++)
        {
            var style = Button(scene, "Style" + i, grid, BehaviourNames[i], Neutral, NeutralDark, 20, 14);
            // Three to a row: index 4, "FUN", gets column 1 and row 1, hence (204, 74). Six styles
            // fill two rows; a seventh would start at 148, which is 384 in the window, right where
            // the note below begins.
            style.SceneObject.Place(V(0, 0), V(0, 0), V((i % 3) * 204, (i / 3) * 74), V(192, 62));
            // A for loop has one variable for all its passes. Without this copy each handler would
            // read its final value, 6, instead of its own style's index.
            var index = i;
            style.OnClick.Bind(spawner, s =>
            {
                // The style is selected before InitBehavior runs, so that the initialisation works
                // with the new choice; keep this order.
                s.SelectBehavior(index);
                s.InitBehavior();
            });
            images[i] = style.SceneObject.GetComponent<Image>();
        }
        var note = Label(scene, "StyleNote", window, "Choosing a style restarts the drive.", 18, TextSoft, TextAnchor.MiddleCenter);
        note.SceneObject.Place(V(0.5f, 0), V(0.5f, 0), V(0, 384), V(500, 30));
        // PauseTimePath and the button paths under it lead to an object only when this branch has
        // run.
        if (timeOfDay != null)
        {
            BuildTimeOfDay(scene, window, timeOfDay);
        }
        menu.SetActive(false);

        pause.pausePanel = menu;
        pause.pauseButton = button.SceneObject;
        // The images are in the order of BehaviourNames, so an index into this array is also the
        // style's index.
        pause.behaviourButtons = images;
        pause.selectedColor = Accent;
        // Matches the colour the buttons are made with, so an unmarked style keeps its first look.
        pause.normalColor = Neutral;
    }

    /// <summary>
    /// Free roam's time of day under the driving styles: DAY, DUSK and NIGHT, the one shown marked;
    /// a choice shows at once and is kept. A level brings its own time, so there the row shows only
    /// which it is.
    /// </summary>
    private static void BuildTimeOfDay(Scene scene, SceneObject window, CityTimeOfDay timeOfDay)
    {
        var row = scene.CreateUiObject(PauseTimeName, window);
        row.Place(V(0.5f, 0), V(0.5f, 0), V(0, 430), V(640, 62));
        var heading = Label(scene, "Title", row, "TIME OF DAY", 20, TextSoft, TextAnchor.MiddleLeft, bold: true);
        heading.SceneObject.Place(V(0, 0.5f), V(0, 0.5f), V(0, 0), V(180, 30));
        var images = new Image?[TimeNames.Length];
        for (var i = 0; i < TimeNames.Length; i++)
        {
            // The index is cast straight to the enum, and PauseTimeButtonPath casts back, so
            // TimeNames has to follow the enum's numeric order. Declared inside the loop, the
            // variable is separate for each pass and safe to capture in the handler.
            var time = (TimeOfDay)i;
            var button = Button(scene, TimeNames[i], row, TimeNames[i], Neutral, NeutralDark, 20, 14);
            // The buttons start at 196, 344 and 492, clear of the 180 wide title, and the last
            // ends at 628 in a row of 640.
            button.SceneObject.Place(V(0, 0), V(0, 0), V(196 + i * 148, 0), V(136, 62));
            button.OnClick.Bind(timeOfDay, t => t.Choose(time));
            images[i] = button.SceneObject.GetComponent<Image>();
        }
        // Starts at the same 196 as the first button, so the label and the buttons share one space
        // and would overlap if shown together. CityTimeOfDay receives both below.
        var levelTime = Label(scene, "LevelTime", row, "", 20, TextMain, TextAnchor.MiddleLeft, bold: true);
        levelTime.SceneObject.Place(V(0, 0.5f), V(0, 0.5f), V(196, 0), V(440, 30));
        timeOfDay.levelLabel = levelTime;
        timeOfDay.buttons = images;
        timeOfDay.selectedColor = Accent;
        timeOfDay.normalColor = Neutral;
    }

    /// <summary>The pause menu's time-of-day buttons, in the order day, dusk, night.</summary>
    public static readonly string[] TimeNames = { "DAY", "DUSK", "NIGHT" };

    /// <summary>A full-screen scrim with a centred window and its title; the window is returned for the content.</summary>
    private static SceneObject Screen(Scene scene, SceneObject canvas, string name, string title, Color titleColor, float width, float height, out SceneObject window)
    {
        // The root holds the scrim and the window, so switching this one object on or off shows or
        // hides the whole screen. It is returned active, and the callers hide it once it is
        // filled.
        var root = scene.CreateUiObject(name, canvas);
        root.RectTransform!.Stretch();
        root.AddComponent<Image>().Color = Scrim;
        window = Panel(scene, "Window", root, PanelDark, 28);
        window.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(width, height));
        var header = Label(scene, "Title", window, title, 44, titleColor, TextAnchor.UpperCenter, bold: true);
        header.SceneObject.RectTransform!.Stretch(20, 26, 20, 0);
        header.Shadow = true;
        var stripe = Panel(scene, "Stripe", window, Accent, 3, edge: false);
        // Ends 89 below the window's top, so content has to start lower; the callers begin at 96
        // or more.
        stripe.Place(V(0.5f, 0), V(0.5f, 0), V(0, 84), V(100, 5));
        return root;
    }

    /// <summary>A row of buttons along the bottom of a window.</summary>
    private static SceneObject Row(Scene scene, SceneObject window, int buttons)
    {
        var obj = scene.CreateUiObject("Buttons", window);
        // Uses the same 190 and 16 as the layout group below, so the buttons fit exactly: two need
        // 396, three need 602. Change the numbers in both places.
        var width = buttons * 190f + (buttons - 1) * 16f;
        obj.Place(V(0.5f, 1), V(0.5f, 1), V(0, -30), V(width, 68));
        var row = obj.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16;
        row.ChildAlignment = LayoutAlignment.Center;
        row.ChildWidth = 190;
        row.ChildHeight = 68;
        return obj;
    }
}

/*
 * Assembles the level window of the garage menus in code, along with the template for one cell of
 * its grid. Build makes the window, BuildContent fills its body and binds the buttons, and the
 * LevelPanel returned only hands out references to the result. The behaviour lives elsewhere:
 * LevelSelection takes the clicks, LevelModeIndicator colours the mode buttons and LevelCell fills
 * a cell. No cell is created while the panel is built; RegisterCellTemplate puts a factory under
 * LevelSelection.CellPath, which has to be registered before a cell is requested by that path.
 */
using System.Numerics;
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// The level panel: a centred window holding the grid of level cells between its page controls,
/// the mode switch and the start control; and the "cell" template in the resources.
/// </summary>
public sealed class LevelPanel
{
    /// <summary>
    /// The object names and paths below must match the hierarchy that Build and BuildContent
    /// create, since a path finds an object only by the names along it.
    /// </summary>
    public const string Name = "LevelsPanel";
    public const string ContentName = "LevelSelection";
    public const string Path = GarageScene.MenusCanvasName + "/" + Name;
    public const string ClosePath = Path + "/" + GarageWindow.ClosePath;
    public const string ContentPath = Path + "/" + GarageWindow.BodyPath + "/" + ContentName;
    public const string GridPath = ContentPath + "/" + LevelSelection.GridName;
    /// <summary>
    /// The last part of this path, and of the next-page, start and mode button paths, is repeated
    /// as a literal in BuildContent; rename both together or the path leads nowhere.
    /// </summary>
    public const string PreviousPagePath = ContentPath + "/PreviousPage";
    public const string NextPagePath = ContentPath + "/NextPage";
    public const string StartPath = ContentPath + "/StartButton";
    public const string ModeSwitchName = "ModeSwitch";
    public const string ModeSwitchPath = ContentPath + "/" + ModeSwitchName;
    public const string LevelsModePath = ModeSwitchPath + "/LevelsMode";
    public const string FreeRoamModePath = ModeSwitchPath + "/FreeRoamMode";


    /// <summary>
    /// Private, so a panel comes only from Build, which calls this once the content is complete;
    /// the get-only properties then keep the same objects for the panel's life.
    /// </summary>
    private LevelPanel(SceneObject root, SceneObject body, LevelSelection selection)
    {
        Root = root;
        Body = body;
        Selection = selection;
    }

    public SceneObject Root { get; }

    /// <summary>The window's body (932x410) that holds the panel's content.</summary>
    public SceneObject Body { get; }

    public LevelSelection Selection { get; }

    /// <summary>
    /// Builds the panel, hidden, on the menus canvas, offering <paramref name="totalLevels"/> levels
    /// whose three-star times (seconds, in level order) are <paramref name="threeStarTimes"/>.
    /// </summary>
    public static LevelPanel Build(Scene scene, SceneObject menus, UIController ui, int totalLevels, int[] threeStarTimes)
    {
        // The window helper supplies the frame and hands back the body, the only part BuildContent
        // adds to.
        var root = GarageWindow.Centred(scene, menus, Name, "LEVELS", ui, out var body);
        var selection = BuildContent(scene, body, totalLevels, threeStarTimes);
        return new LevelPanel(root, body, selection);
    }

    /// <summary>
    /// Used by both the grid layout and the cell template, so the two agree. Most positions inside
    /// BuildCell are plain numbers chosen for 160x124 and do not follow a change made here.
    /// </summary>
    public static readonly Vector2 CellSize = new(160, 124);
    public static readonly Vector2 CellSpacing = new(14, 12);
    /// <summary>
    /// Sets the grid's width and its column constraint. The number of rows is the literal 3 in
    /// BuildContent's height sum, so a different page shape needs both changed.
    /// </summary>
    public const int Columns = 3;

    /// <summary>The cell's parts, by name under the cell.</summary>
    public const string StarBarName = "StarBar";
    public const string TimesName = "Times";

    private static readonly Color CellTop = new(0.27f, 0.34f, 0.47f, 1f);
    private static readonly Color CellBottom = new(0.12f, 0.15f, 0.22f, 1f);
    private static readonly Color StarDim = new(1f, 1f, 1f, 0.16f);

    /// <summary>Registers the level cell template at <see cref="LevelSelection.CellPath"/>.</summary>
    public static void RegisterCellTemplate(AssetStore assets)
    {
        // Drawn once at registration and captured by the factory, so every cell built from it
        // shares this one texture.
        var strip = StarArt.Strip("level_star_strip", 72, 64, 0.46f, 0.53f);
        assets.Register(LevelSelection.CellPath, () => BuildCell(strip));
    }

    /// <summary>
    /// Builds the level selection inside <paramref name="body"/>: the grid "LevelsGrid" of 3x3
    /// cells between the page arrows, the mode switch and the start control on the right.
    /// </summary>
    private static LevelSelection BuildContent(Scene scene, SceneObject body, int totalLevels, int[] threeStarTimes)
    {
        var root = scene.CreateUiObject(ContentName, body);
        root.RectTransform!.Stretch();

        // 3 * 160 + 2 * 14 = 508 wide and 3 * 124 + 2 * 12 = 396 high, which leaves 14 of the
        // body's 410 height free, 7 above and 7 below the centred grid.
        var gridWidth = Columns * CellSize.X + (Columns - 1) * CellSpacing.X;
        var gridHeight = 3 * CellSize.Y + 2 * CellSpacing.Y;
        const float arrowWidth = 56;
        const float gap = 12;

        var previous = Button(scene, "PreviousPage", root, "◀", Neutral, NeutralDark, 30, 16);
        previous.SceneObject.Place(V(0, 0.5f), V(0, 0.5f), V(0, 0), V(arrowWidth, CellSize.Y));

        var gridObj = scene.CreateUiObject(LevelSelection.GridName, root);
        gridObj.Place(V(0, 0.5f), V(0, 0.5f), V(arrowWidth + gap, 0), V(gridWidth, gridHeight));
        var grid = gridObj.AddComponent<GridLayoutGroup>();
        grid.CellSize = CellSize;
        grid.Spacing = CellSpacing;
        grid.ConstraintCount = Columns;
        grid.Alignment = GridAlignment.UpperLeft;

        var next = Button(scene, "NextPage", root, "▶", Neutral, NeutralDark, 30, 16);
        // The offset adds up what stands to the left: 56 + 12 + 508 + 12 = 588. The arrow ends at
        // 644, and the right-hand column, 270 wide in a 932 body, begins at 662, so only 18 units
        // are spare for a wider cell or gap.
        next.SceneObject.Place(V(0, 0.5f), V(0, 0.5f), V(arrowWidth + gap + gridWidth + gap, 0), V(arrowWidth, CellSize.Y));

        // The right-hand column: the mode switch, a hint and the start control.
        const float columnWidth = 270;
        var caption = Label(scene, "ModeCaption", root, "MODE", 20, TextSoft, TextAnchor.MiddleLeft, bold: true);
        // The column hangs from the body's right edge, while the grid and arrows are measured from
        // the left; widening one side does not push the other away.
        caption.SceneObject.Place(V(1, 0), V(1, 0), V(0, 14), V(columnWidth, 28));

        var modes = scene.CreateUiObject(ModeSwitchName, root);
        // The height holds two buttons of 60 with 12 between them, hence the second button's
        // offset of 72. The block ends at 50 + 132 = 182, above the hint at 198.
        modes.Place(V(1, 0), V(1, 0), V(0, 50), V(columnWidth, 132));
        var levelsButton = Button(scene, "LevelsMode", modes, "LEVELS", Neutral, NeutralDark, 24, 16);
        levelsButton.SceneObject.Place(V(0, 0), V(0, 0), V(0, 0), V(columnWidth, 60));
        var freeButton = Button(scene, "FreeRoamMode", modes, "FREE ROAM", Neutral, NeutralDark, 24, 16);
        freeButton.SceneObject.Place(V(0, 0), V(0, 0), V(0, 72), V(columnWidth, 60));

        var hint = Label(scene, "Hint", root, "Beat the clock for up to three stars,\nor cruise the city freely.", 18, TextSoft, TextAnchor.UpperLeft);
        hint.SceneObject.Place(V(1, 0), V(1, 0), V(0, 198), V(columnWidth, 60));

        var start = Button(scene, "StartButton", root, "START", Go, GoDark, 40, 20);
        // Anchored to the bottom edge and raised by 6, so in a 410 high body it covers 300 to 404,
        // clear of the hint that ends at 258.
        start.SceneObject.Place(V(1, 1), V(1, 1), V(0, -6), V(columnWidth, 104));

        var selection = new LevelSelection
        {
            totalLevels = totalLevels,
            threeStarTimes = threeStarTimes,
            previous_btn = previous,
            next_btn = next,
        };
        // On activation the indicator paints both controls from the stored mode, so they are set
        // before it is attached. A target graphic that is not an Image becomes null here, and the
        // indicator then skips that control without an error.
        var indicator = new LevelModeIndicator
        {
            levels_mode = levelsButton.TargetGraphic as Image,
            free_roam_mode = freeButton.TargetGraphic as Image,
        };
        selection.modeIndicator = indicator;

        // The handlers are static and receive their target as an argument, so they capture nothing
        // from this method.
        previous.OnClick.Bind(selection, static s => s.PreviousPage());
        next.OnClick.Bind(selection, static s => s.NextPage());
        levelsButton.OnClick.Bind(selection, static s => s.LevelMode());
        // Bound after the selection's own handler because Refresh reads the stored mode and is not
        // told which button was pressed; run before the mode changes, it would light the old one.
        levelsButton.OnClick.Bind(indicator, static m => m.Refresh());
        freeButton.OnClick.Bind(selection, static s => s.FreeRoam());
        freeButton.OnClick.Bind(indicator, static m => m.Refresh());
        start.OnClick.Bind(selection, static s => s.StartGame());

        // Page 0 first: no previous page, a next page.
        previous.SceneObject.SetActive(false);
        next.SceneObject.SetActive(true);

        // Added last, with their settings filled: in a running scene they come to life at once.
        modes.AddComponent(indicator);
        root.AddComponent(selection);
        return selection;
    }

    /// <summary>
    /// One cell: the level's number and the stars earned along the top, the best time, and the
    /// three target times with their stars along the bottom; a locked cell shows its number under
    /// a padlock and nothing of stars or times.
    /// </summary>
    private static SceneObject BuildCell(Texture starStrip)
    {
        // Built without a scene or a parent, unlike the panel's own objects, because it is a
        // template and not part of a running menu.
        var cell = new SceneObject("cell", isUi: true);
        cell.RectTransform!.Place(V(0, 0), V(0, 0), V(0, 0), CellSize);
        var back = cell.AddComponent<Image>();
        back.Color = CellTop;
        back.GradientBottom = CellBottom;
        back.CornerRadius = 18;
        back.OutlineColor = new Color(1, 1, 1, 0.16f);
        back.OutlineWidth = 2;

        var shine = Node("Shine", cell).AddComponent<Image>();
        // Insets run left, top, right, bottom: 5 at the top and 70 at the bottom leave a highlight
        // 49 high over the upper part of the cell.
        shine.SceneObject.RectTransform!.Stretch(5, 5, 5, 70);
        shine.Color = new Color(1, 1, 1, 0.07f);
        shine.CornerRadius = 14;
        // The decorative images in this cell take no touches, which leaves them to the background
        // image that serves as the button's graphic.
        shine.RaycastTarget = false;

        var number = Node("Number", cell).AddComponent<Text>();
        number.SceneObject.RectTransform!.Place(V(0, 0), V(0, 0), V(12, 4), V(60, 44));
        number.Value = "1";
        number.FontSize = 36;
        number.Bold = true;
        number.Shadow = true;
        number.Color = TextMain;
        number.Alignment = TextAnchor.MiddleLeft;

        // The stars earned, top right.
        const float barWidth = 84;
        const float barHeight = 28;
        var bar = Node(StarBarName, cell);
        bar.RectTransform!.Place(V(1, 0), V(1, 0), V(-8, 12), V(barWidth, barHeight));
        // Three dim glyphs mark the places of stars not earned. Each is 84 / 3 = 28 wide, which
        // matches LevelCell.StarShare: two stars fill 0.6666 of the bar, about 56 units, ending
        // where the third glyph begins.
        for (var i = 0; i < 3; i++)
        {
            var glyph = Node("Star" + i, bar).AddComponent<Text>();
            glyph.SceneObject.RectTransform!.Place(V(0, 0), V(0, 0), V(i * barWidth / 3, 0), V(barWidth / 3, barHeight));
            glyph.Value = "★";
            glyph.FontSize = 24;
            glyph.Color = StarDim;
            glyph.Alignment = TextAnchor.MiddleCenter;
        }
        var fill = Node("StarsFill", bar).AddComponent<Image>();
        fill.SceneObject.RectTransform!.Stretch();
        fill.Sprite = starStrip;
        fill.Color = Gold;
        fill.Type = ImageType.Filled;
        // Must start empty: LevelCell.SetCell writes the fill only for a level with at least one
        // star and an open mark of exactly 1, and otherwise this value stays on show.
        fill.FillAmount = 0;
        fill.RaycastTarget = false;

        // The best time and the targets: what the level asks and what the player did.
        var times = Node(TimesName, cell);
        times.RectTransform!.Stretch();
        var bestLine = Node("BestLine", times).AddComponent<Image>();
        bestLine.SceneObject.RectTransform!.Place(V(0, 0), V(0, 0), V(8, 50), V(CellSize.X - 16, 24));
        bestLine.Color = new Color(0, 0, 0, 0.22f);
        bestLine.CornerRadius = 8;
        bestLine.RaycastTarget = false;
        var bestCaption = Node("Caption", bestLine.SceneObject).AddComponent<Text>();
        bestCaption.SceneObject.RectTransform!.Stretch(8, 0, 0, 0);
        bestCaption.Value = "BEST";
        bestCaption.FontSize = 13;
        bestCaption.Bold = true;
        bestCaption.Color = TextSoft;
        bestCaption.Alignment = TextAnchor.MiddleLeft;
        var best = Node("Best", bestLine.SceneObject).AddComponent<Text>();
        best.SceneObject.RectTransform!.Stretch(0, 0, 8, 0);
        best.Value = LevelTimeText.NoTime;
        best.FontSize = 17;
        best.Bold = true;
        best.Color = TextMain;
        best.Alignment = TextAnchor.MiddleRight;

        // Ordered from three stars down to one, as SetCell expects: it writes the target for 3 - i
        // stars into entry i.
        var targets = new Text[3];
        // Three columns and two gaps of 4 share 150 units, so each column is about 47.33 wide.
        // They start at 5, 56.33 and 107.67, and the last ends at 155, leaving a margin of 5 on
        // both sides of a 160 wide cell.
        const float columnWidth = (150f - 8) / 3;
        for (var i = 0; i < 3; i++)
        {
            var stars = 3 - i;
            var column = Node("Target" + stars, times);
            column.RectTransform!.Place(V(0, 0), V(0, 0), V(5 + i * (columnWidth + 4), 80), V(columnWidth, 38));
            var glyphs = Node("Stars", column).AddComponent<Text>();
            glyphs.SceneObject.RectTransform!.Stretch(0, 0, 0, 20);
            glyphs.Value = LevelTimeText.Stars(stars);
            glyphs.FontSize = 13;
            glyphs.Color = Gold;
            glyphs.Alignment = TextAnchor.MiddleCenter;
            var time = Node("Time", column).AddComponent<Text>();
            time.SceneObject.RectTransform!.Stretch(0, 17, 0, 0);
            // Stays blank for a level without a three-star time, since SetCell then writes an
            // empty text as well.
            time.Value = "";
            time.FontSize = 15;
            time.Bold = true;
            time.Color = TextSoft;
            time.Alignment = TextAnchor.MiddleCenter;
            targets[i] = time;
        }

        // Its starting state does not matter, because SetCell switches it on or off in both of its
        // branches.
        var locked = Node("Locked", cell);
        locked.RectTransform!.Stretch();
        var scrim = locked.AddComponent<Image>();
        scrim.Color = new Color(0.02f, 0.03f, 0.06f, 0.55f);
        scrim.CornerRadius = 18;
        scrim.RaycastTarget = false;
        // A padlock in the middle: the level's number stays readable above it.
        var padlock = Node("Padlock", locked);
        // Centred and then lowered by 18, the padlock covers 55 to 105 of the cell's height, while
        // the number's box ends at 48.
        padlock.RectTransform!.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 18), V(40, 50));
        var shackle = Node("Shackle", padlock).AddComponent<Image>();
        shackle.SceneObject.RectTransform!.Place(V(0.5f, 0), V(0.5f, 0), V(0, 0), V(26, 32));
        // A clear fill with an outline leaves only a ring, and the radius of 13, half the width,
        // rounds its ends fully. The lock body starts at 18 and so overlaps the ring's lower 14
        // units, leaving just the arch above it.
        shackle.Color = Color.Clear;
        shackle.OutlineColor = TextSoft;
        shackle.OutlineWidth = 4;
        shackle.CornerRadius = 13;
        shackle.RaycastTarget = false;
        var lockBody = Node("LockBody", padlock).AddComponent<Image>();
        lockBody.SceneObject.RectTransform!.Place(V(0.5f, 0), V(0.5f, 0), V(0, 18), V(40, 32));
        lockBody.Color = TextSoft;
        lockBody.GradientBottom = new Color(0.5f, 0.56f, 0.66f, 1f);
        lockBody.CornerRadius = 7;
        lockBody.RaycastTarget = false;
        var keyhole = Node("Keyhole", lockBody.SceneObject).AddComponent<Image>();
        keyhole.SceneObject.RectTransform!.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(7, 14));
        keyhole.Color = CellBottom;
        keyhole.CornerRadius = 3.5f;
        keyhole.RaycastTarget = false;

        var selected = Node("Selected", cell);
        // Negative insets push the frame 4 units beyond the cell on each side. Neighbouring frames
        // would still not touch, as cells are 14 and 12 apart.
        selected.RectTransform!.Stretch(-4, -4, -4, -4);
        var frame = selected.AddComponent<Image>();
        frame.Color = Accent.WithAlpha(0.12f);
        frame.OutlineColor = Accent;
        frame.OutlineWidth = 4;
        frame.CornerRadius = 21;
        frame.RaycastTarget = false;
        // Must start hidden: SetCell only ever switches the frame on, for the selected level, so a
        // visible template would mark every cell until SetSelected(false) is called.
        selected.SetActive(false);

        // The parts are handed over as references, so renaming a child object does not break
        // LevelCell. It skips a part left null without an error, so a forgotten assignment shows
        // up only as a cell that does not update.
        var levelCell = cell.AddComponent<LevelCell>();
        levelCell.text = number;
        levelCell.stars = fill;
        levelCell.starRow = bar;
        levelCell.times = times;
        levelCell.bestTime = best;
        levelCell.targetTimes = targets;
        levelCell.locked = locked;
        levelCell.selected = selected;

        // Has to sit on the same object as LevelCell, which finds it with GetComponent to block a
        // locked level; placed on a child, it would stay touchable under the padlock.
        var button = cell.AddComponent<Button>();
        button.TargetGraphic = back;
        // A locked cell stays readable under its lock: dimmed, not faded.
        button.Colors = ButtonColors with { Disabled = new Color(0.7f, 0.7f, 0.7f, 1f) };
        return cell;
    }
}

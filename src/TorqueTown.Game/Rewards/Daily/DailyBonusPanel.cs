using System.Globalization;
using System.Numerics;
using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Rewards.Daily;

/// <summary>
/// The daily bonus: a centred window with the row of ten day cells in two lines of five, each with its
/// day, its money and, on the current day, the countdown or the claim button; claimed days carry a check
/// mark. The cell's rim and title band show its state's colour.
/// </summary>
public sealed class DailyBonusPanel
{
    public const string Name = "DailyBonus";
    public const string Path = GarageScene.MenusCanvasName + "/" + Name;
    public const string ClosePath = Path + "/" + GarageWindow.ClosePath;
    public const string DaysName = "Days";
    public const string DaysPath = Path + "/" + GarageWindow.BodyPath + "/" + DaysName;
    public const string HintPath = Path + "/" + GarageWindow.BodyPath + "/Hint";

    public const string TimerName = "Timer";
    public const string ClaimName = "Claim";
    public const string CheckName = "Check";

    /// <summary>The money of the days, growing day by day; one cell a day.</summary>
    public static readonly int[] DayMoney = [500, 750, 1000, 1250, 1500, 2000, 2500, 3000, 4000, 5000];

    /// <summary>The number of day cells.</summary>
    public static int DayCount => DayMoney.Length;

    /// <summary>The window: wider and taller than the usual one, so ten cells and their countdown fit.</summary>
    public static readonly Vector2 WindowSize = new(1160, 600);

    public static readonly Vector2 CellSize = new(208, 190);
    public const float CellSpacing = 12;
    public const int Columns = 5;

    private const float FaceInset = 6;
    private const float BandHeight = 42;
    private static readonly Color FaceColor = new(0.08f, 0.10f, 0.16f, 1f);
    private static readonly Color BandText = new(0.06f, 0.07f, 0.12f, 1f);

    /// <summary>The name of the cell of day <paramref name="day"/> (0 = the first day).</summary>
    public static string DayName(int day) => "Day" + (day + 1).ToString(CultureInfo.InvariantCulture);

    public static string DayPath(int day) => DaysPath + "/" + DayName(day);

    public static string TimerPath(int day) => DayPath(day) + "/Face/" + TimerName;

    public static string ClaimPath(int day) => DayPath(day) + "/Face/" + ClaimName;

    public static string CheckPath(int day) => DayPath(day) + "/Face/" + CheckName;

    private DailyBonusPanel(SceneObject root, DailyBonusRow row)
    {
        Root = root;
        Row = row;
    }

    public SceneObject Root { get; }

    /// <summary>The row's component, on the cells' parent.</summary>
    public DailyBonusRow Row { get; }

    public static DailyBonusPanel Build(Scene scene, SceneObject menus, UIController ui)
    {
        var root = GarageWindow.Centred(scene, menus, Name, "DAILY BONUS", ui, WindowSize, out var body);
        var grid = scene.CreateUiObject(DaysName, body);
        var rows = (DayCount + Columns - 1) / Columns;
        var gridSize = new Vector2(Columns * CellSize.X + (Columns - 1) * CellSpacing, rows * CellSize.Y + (rows - 1) * CellSpacing);
        grid.Pin(UiAnchor.Top, gridSize, V(0, 4));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = CellSize;
        layout.Spacing = new Vector2(CellSpacing, CellSpacing);
        layout.ConstraintCount = Columns;
        layout.Alignment = GridAlignment.UpperLeft;

        var cells = new DailyBonusCell[DayCount];
        for (var day = 0; day < DayCount; day++)
        {
            cells[day] = Cell(scene, grid, day);
        }

        var hint = Label(scene, "Hint", body, "Claim once a day: each day pays more, and after day 10 the row starts again.", 20, TextSoft);
        hint.SceneObject.Pin(UiAnchor.Bottom, V(gridSize.X, 40), V(0, 8));

        // Added last, with its cells filled: it brings the row up to date each time the panel opens.
        var row = grid.AddComponent(new DailyBonusRow { dailyRewardsUI = cells }) as DailyBonusRow;
        return new DailyBonusPanel(root, row!);
    }

    private static DailyBonusCell Cell(Scene scene, SceneObject grid, int day)
    {
        var cell = scene.CreateUiObject(DayName(day), grid);
        cell.Pin(UiAnchor.TopLeft, CellSize);
        var rim = cell.AddComponent<Image>();
        rim.CornerRadius = 20;
        rim.OutlineColor = new Color(1, 1, 1, 0.35f);
        rim.OutlineWidth = 2;
        rim.RaycastTarget = false;

        var title = Label(scene, "Title", cell, "DAY " + (day + 1).ToString(CultureInfo.InvariantCulture), 22, BandText, TextAnchor.MiddleCenter, bold: true);
        title.SceneObject.Stretch(0, 0, 0, CellSize.Y - BandHeight);

        var face = Panel(scene, "Face", cell, FaceColor, 15, edge: false);
        face.Stretch(FaceInset, BandHeight, FaceInset, FaceInset);
        var faceWidth = CellSize.X - 2 * FaceInset;

        var coin = Panel(scene, "Coin", face, Gold, 17, edge: false);
        coin.Pin(UiAnchor.Top, V(34, 34), V(0, 12));
        Label(scene, "CoinMark", coin, "$", 22, new Color(0.55f, 0.36f, 0f), TextAnchor.MiddleCenter, bold: true);
        var amount = Label(scene, "Amount", face, DayMoney[day].ToString(CultureInfo.InvariantCulture), 34, Gold, TextAnchor.MiddleCenter, bold: true);
        amount.Shadow = true;
        amount.SceneObject.Pin(UiAnchor.Top, V(faceWidth - 16, 40), V(0, 48));

        var timer = Label(scene, TimerName, face, DailyBonusCell.TimerPrefix + "23:59:59", 16, TextMain, TextAnchor.MiddleCenter);
        timer.SceneObject.Pin(UiAnchor.Bottom, V(faceWidth - 8, 34), V(0, 8));
        // A day or more, or overdue, the countdown is longer: it is drawn a little smaller.
        timer.ShrinkToFit = true;
        timer.SceneObject.SetActive(false);

        var claim = Button(scene, ClaimName, face, "CLAIM", Go, GoDark, 22, 14);
        claim.SceneObject.Pin(UiAnchor.Bottom, V(150, 42), V(0, 8));
        claim.SceneObject.SetActive(false);

        var check = scene.CreateUiObject(CheckName, face);
        check.Stretch();
        var shade = check.AddComponent<Image>();
        shade.Color = new Color(0.01f, 0.02f, 0.04f, 0.72f);
        shade.CornerRadius = 15;
        shade.RaycastTarget = false;
        var mark = Panel(scene, "Mark", check, Go, 26, edge: false);
        mark.Pin(UiAnchor.Centre, V(52, 52), V(0, -12));
        mark.GetComponent<Image>()!.GradientBottom = GoDark;
        var tick = Label(scene, "Tick", mark, "✓", 34, TextMain, TextAnchor.MiddleCenter, bold: true);
        tick.Shadow = true;
        var claimed = Label(scene, "Claimed", check, "CLAIMED", 16, Gold, TextAnchor.MiddleCenter, bold: true);
        claimed.SceneObject.Pin(UiAnchor.Bottom, V(faceWidth - 16, 26), V(0, 12));
        check.SetActive(false);

        var ui = new DailyBonusCell
        {
            money = DayMoney[day],
            timer = timer,
            clame = claim.SceneObject,
            check = check,
        };
        cell.AddComponent(ui);
        claim.OnClick.Bind(ui, static c => c.GetReward());
        ui.ChangeState(DailyBonusCell.Upcoming);
        return ui;
    }
}

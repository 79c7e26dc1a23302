using TorqueTown.Game.Content;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Paint;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Garage.Tuning;

/// <summary>
/// The tuning shop: a column docked along the right of the screen, so the car and its figures stay
/// in view beside it, with one row for each area (speed, acceleration, handling, braking, nitro):
/// the area's name, its stage ("STAGE 2/5") and five marks, what the next stage adds, and the buy
/// control with the next stage's price (MAX once all five are bought). The rows are for the car on
/// the stand; a car not owned shows its rows without a buy control and a note to buy the car first.
/// </summary>
public sealed class TuningPanel
{
    public const string Name = "TuningPanel";
    public const string Path = GarageScene.MenusCanvasName + "/" + Name;
    public const string BodyPath = Path + "/" + GarageWindow.BodyPath;
    public const string ClosePath = Path + "/" + GarageWindow.ClosePath;
    public const string NotePath = BodyPath + "/" + NoteName;
    public const string NoteName = "Note";

    /// <summary>A row's children: its stage ("STAGE 2/5"), what the next stage adds, the buy control and its price.</summary>
    public const string StageName = "Stage";
    public const string EffectName = "Effect";
    public const string BuyName = "Buy";
    public const string PriceName = "Price";
    public const string MarksName = "Marks";

    /// <summary>The buy control's label once the last stage is bought.</summary>
    public const string MaxText = "MAX";
    public const string BuyText = "BUY";

    /// <summary>The note under the rows of a car that is not owned.</summary>
    public const string NotOwnedText = "Buy this car to tune it";

    public const float Width = PaintPanel.Width;

    /// <summary>Below the money bar at the top.</summary>
    public const float TopInset = 92;

    public const float RowHeight = 76;
    public const float RowSpacing = 8;

    private TuningPanel(SceneObject root, TuningShop shop)
    {
        Root = root;
        Shop = shop;
    }

    public SceneObject Root { get; }

    public TuningShop Shop { get; }

    /// <summary>The object name of an area's row ("Speed", "Acceleration", ...).</summary>
    public static string RowName(StageKind area) => area.ToString();

    /// <summary>The path of an area's row under the menus' canvas.</summary>
    public static string RowPath(StageKind area) => BodyPath + "/" + RowName(area);

    public static string StagePath(StageKind area) => RowPath(area) + "/" + StageName;

    public static string BuyPath(StageKind area) => RowPath(area) + "/" + BuyName;

    public static string PricePath(StageKind area) => BuyPath(area) + "/" + PriceName;

    public static string BuyLabelPath(StageKind area) => BuyPath(area) + "/Text";

    public static TuningPanel Build(Scene scene, SceneObject menus, UIController ui)
    {
        var root = GarageWindow.Docked(scene, menus, Name, "TUNING", ui, UiEdge.Right, Width, TopInset, GarageWindow.ScreenMargin, out var body);
        var shop = root.AddComponent<TuningShop>();
        shop.ui = ui;
        var y = 0f;
        foreach (var area in Enum.GetValues<StageKind>())
        {
            shop.rows.Add(Row(scene, body, area, y, shop));
            y += RowHeight + RowSpacing;
        }
        var note = Label(scene, NoteName, body, NotOwnedText, 20, Accent, TextAnchor.MiddleCenter, bold: true);
        note.SceneObject.Place(V(0, 0), V(0, 0), V(0, y - 4), V(Width - 56, 34));
        note.SceneObject.SetActive(false);
        shop.note = note.SceneObject;
        return new TuningPanel(root, shop);
    }

    private static TuningRow Row(Scene scene, SceneObject body, StageKind area, float y, TuningShop shop)
    {
        var rowObj = Panel(scene, RowName(area), body, new Color(1, 1, 1, 0.05f), 14, edge: false);
        rowObj.Place(V(0, 0), V(0, 0), V(0, y), V(Width - 56, RowHeight));
        var row = rowObj.AddComponent<TuningRow>();
        row.area = area;
        row.shop = shop;

        const float buyWidth = 132;
        var left = Width - 56 - buyWidth - 26;
        var title = Label(scene, "Title", rowObj, Title(area), 21, TextMain, TextAnchor.MiddleLeft, bold: true);
        title.SceneObject.Place(V(0, 0), V(0, 0), V(14, 6), V(left, 28));
        const float marksWidth = 124;
        var stage = Label(scene, StageName, rowObj, TuningRow.StageTexts[0], 15, Accent, TextAnchor.MiddleRight, bold: true);
        stage.SceneObject.Place(V(0, 0), V(0, 0), V(14 + marksWidth, 52), V(left - marksWidth, 20));
        var effect = Label(scene, EffectName, rowObj, "", 15, TextSoft, TextAnchor.MiddleLeft);
        effect.SceneObject.Place(V(0, 0), V(0, 0), V(14, 33), V(left, 20));
        effect.ShrinkToFit = true;

        var marks = scene.CreateUiObject(MarksName, rowObj);
        marks.Place(V(0, 0), V(0, 0), V(14, 58), V(marksWidth, 8));
        var markWidth = (marksWidth - 4 * 4) / UpgradeStages.Max;
        for (var i = 0; i < UpgradeStages.Max; i++)
        {
            var mark = Panel(scene, "Mark" + (i + 1), marks, Neutral, 3, edge: false);
            mark.Place(V(0, 0), V(0, 0), V(i * (markWidth + 4), 0), V(markWidth, 8));
            row.marks.Add(mark.GetComponent<Image>()!);
        }

        var buy = Button(scene, BuyName, rowObj, BuyText, Go, GoDark, 20, 14);
        buy.SceneObject.Place(V(1, 0.5f), V(1, 0.5f), V(-10, 0), V(buyWidth, RowHeight - 16));
        var label = buy.SceneObject.Find("Text")!.GetComponent<Text>()!;
        label.SceneObject.Stretch(0, 4, 0, 24);
        var price = Label(scene, PriceName, buy.SceneObject, "", 16, Gold, TextAnchor.MiddleCenter, bold: true);
        price.SceneObject.Stretch(0, 30, 0, 4);
        price.Shadow = true;
        buy.OnClick.Bind(row, static r => r.Buy());
        row.stage = stage;
        row.effect = effect;
        row.buy = buy;
        row.buyLabel = label;
        row.price = price;
        return row;
    }

    public static string Title(StageKind area) => area switch
    {
        StageKind.Speed => "SPEED",
        StageKind.Acceleration => "ACCELERATION",
        StageKind.Handling => "HANDLING",
        StageKind.Braking => "BRAKING",
        _ => "NITRO",
    };

    /// <summary>The garage controller whose stand car the shop tunes; wired by the garage scene.</summary>
    public void ServeStandOf(GarageController garage) => Shop.garage = garage;
}

using TorqueTown.Game.Progress;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Tuning;

/// <summary>One area's row of the tuning shop: shows the stand car's stage in it and buys the next.</summary>
public sealed class TuningRow : Component
{
    /// <summary>"STAGE 0/5" to "STAGE 5/5".</summary>
    public static readonly IReadOnlyList<string> StageTexts = Enumerable.Range(0, UpgradeStages.Max + 1).Select(s => $"STAGE {s}/{UpgradeStages.Max}").ToArray();

    public StageKind area;
    public TuningShop? shop;
    public Text? stage;
    public Text? effect;
    public Button? buy;
    public Text? buyLabel;
    public Text? price;
    public List<Image> marks = new();

    /// <summary>The buy control's action: the next stage of this row's area for the car on the stand.</summary>
    public void Buy() => shop?.Buy(area);

    /// <summary>Shows <paramref name="current"/> of five, and the next stage's price unless it is the last or the car cannot be tuned.</summary>
    public void Show(int current, bool tunable, int nextPrice)
    {
        current = Math.Clamp(current, 0, UpgradeStages.Max);
        var max = current >= UpgradeStages.Max;
        if (stage != null)
        {
            stage.Value = StageTexts[current];
        }
        for (var i = 0; i < marks.Count; i++)
        {
            marks[i].Color = i < current ? UiKit.Accent : UiKit.Neutral;
        }
        if (effect != null)
        {
            effect.Value = max ? "Every stage fitted" : "Next: " + NextEffect(area, current);
        }
        if (buy != null)
        {
            buy.SceneObject.SetActive(tunable);
            buy.Interactable = !max;
        }
        if (buyLabel != null)
        {
            buyLabel.Value = max ? TuningPanel.MaxText : TuningPanel.BuyText;
        }
        if (price != null)
        {
            price.SceneObject.SetActive(!max);
            price.Value = max ? "" : "$ " + nextPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>What the stage after <paramref name="current"/> adds to the car.</summary>
    public static string NextEffect(StageKind area, int current) => area switch
    {
        StageKind.Speed => $"+{UpgradeStages.TopSpeedPerStage} km/h top speed",
        StageKind.Acceleration => $"+{UpgradeStages.TorquePerStage} Nm engine torque",
        StageKind.Handling => "+0.2 steering assist",
        StageKind.Braking => $"+{UpgradeStages.BrakeTorquePerStage} Nm brake torque",
        _ => current == 0 ? $"nitro on, {UpgradeStages.NitroPerStage} to burn" : $"+{UpgradeStages.NitroPerStage} nitro to burn",
    };
}

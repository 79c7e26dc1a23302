using System.Globalization;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Garage.Tuning;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Showroom;

/// <summary>
/// The card of the car on the stand: its name and class, its power, and its top speed, 0-100 km/h
/// and braking distance as the road test measures them with the car's stages. While the tuning
/// shop is open each measured figure also shows (after an arrow) what it becomes with the next stage of the area
/// that changes it. Figures not measured yet read "…" until their road test has run.
/// </summary>
public sealed class StandFigures : Component
{
    /// <summary>Shown for a figure that is not measured yet.</summary>
    public const string PendingText = "…";

    public GarageController? garage;

    /// <summary>The tuning shop's panel: the next stages' figures show while it is open.</summary>
    public SceneObject? tuningPanel;

    public Text? carName;
    public Text? carClass;
    public Text? power;
    public Text? topSpeed;
    public Text? zeroTo100;
    public Text? braking;
    public Text? nextTopSpeed;
    public Text? nextZeroTo100;
    public Text? nextBraking;

    private int _car = -1;
    private bool _stale = true;
    private bool _tuning;
    private int _ready = -1;
    private UpgradeStages _stages;

    /// <summary>The stages the figures are for: the stand car's as stored.</summary>
    public UpgradeStages Stages => _stages;

    private Action<ProgressChange>? _onChange;

    protected override void OnActivated()
    {
        _onChange ??= OnProgressChanged;
        Engine.Progress.Changed += _onChange;
        _stale = true;
    }

    protected override void OnDeactivated()
    {
        if (_onChange != null)
        {
            Engine.Progress.Changed -= _onChange;
        }
    }

    private void OnProgressChanged(ProgressChange change)
    {
        if (change.Part == ProgressPart.Stages)
        {
            _stale = true;
        }
    }

    protected override void OnLateFrame()
    {
        var table = CarFigureTable.Of(Engine);
        var car = garage?.current_car_id ?? -1;
        if (table == null || car < 0 || car >= CarCatalogue.Designs.Count)
        {
            return;
        }
        var stale = _stale || car != _car;
        if (stale)
        {
            _stages = UpgradeStages.Of(Engine.Progress.Stages, car);
        }
        var tuning = tuningPanel is { ActiveInHierarchy: true };
        // Which figures are measured: now, and with the next speed, acceleration and braking stage.
        var ready = 0;
        var now = Get(table, car, _stages, 0, ref ready, out var current);
        CarFigures faster = default, quicker = default, shorter = default;
        if (tuning)
        {
            Get(table, car, Next(StageKind.Speed), 1, ref ready, out faster);
            Get(table, car, Next(StageKind.Acceleration), 2, ref ready, out quicker);
            Get(table, car, Next(StageKind.Braking), 3, ref ready, out shorter);
        }
        if (!stale && tuning == _tuning && ready == _ready)
        {
            return;
        }
        _car = car;
        _stale = false;
        _tuning = tuning;
        _ready = ready;

        var design = CarCatalogue.Designs[car];
        Set(carName, design.DisplayName);
        Set(carClass, "CLASS " + TuningPrices.ClassOf(design.Price).ToString(CultureInfo.InvariantCulture));
        Set(power, design.Whp.ToString(CultureInfo.InvariantCulture) + " HP");
        Set(topSpeed, now ? Speed(current.TopSpeedKmh) : PendingText);
        Set(zeroTo100, now ? Seconds(current.ZeroTo100Seconds) : PendingText);
        Set(braking, now ? Metres(current.Brake100To0Metres) : PendingText);
        ShowNext(nextTopSpeed, tuning && _stages.Speed < UpgradeStages.Max, (ready & 2) != 0, faster.TopSpeedKmh, Whole);
        ShowNext(nextZeroTo100, tuning && _stages.Acceleration < UpgradeStages.Max, (ready & 4) != 0, quicker.ZeroTo100Seconds, Tenths);
        ShowNext(nextBraking, tuning && _stages.Braking < UpgradeStages.Max, (ready & 8) != 0, shorter.Brake100To0Metres, Tenths);
    }

    private UpgradeStages Next(StageKind area) => _stages.With(area, Math.Min(UpgradeStages.Max, _stages[area] + 1));

    private static bool Get(CarFigureTable table, int car, UpgradeStages stages, int bit, ref int ready, out CarFigures figures)
    {
        if (table.TryGet(car, stages, out figures))
        {
            ready |= 1 << bit;
            return true;
        }
        return false;
    }

    private static void ShowNext(Text? text, bool shown, bool ready, float value, Func<float, string> format)
    {
        if (text == null)
        {
            return;
        }
        text.SceneObject.SetActive(shown);
        if (shown)
        {
            text.Value = "→ " + (ready ? format(value) : PendingText);
        }
    }

    private static void Set(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }

    /// <summary>A next stage's figure, in the unit of the figure beside it.</summary>
    public static string Whole(float value) => float.IsFinite(value) ? MathF.Round(value).ToString(CultureInfo.InvariantCulture) : "—";

    public static string Tenths(float value) => float.IsFinite(value) ? value.ToString("0.0", CultureInfo.InvariantCulture) : "—";

    public static string Speed(float kmh) => float.IsFinite(kmh) ? MathF.Round(kmh).ToString(CultureInfo.InvariantCulture) + " KM/H" : "—";

    public static string Seconds(float s) => float.IsFinite(s) ? s.ToString("0.0", CultureInfo.InvariantCulture) + " S" : "—";

    public static string Metres(float m) => float.IsFinite(m) ? m.ToString("0.0", CultureInfo.InvariantCulture) + " M" : "—";
}

using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Garage.Menus;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Garage.Tuning;

/// <summary>
/// The tuning shop's logic: follows the car on the stand, shows its five stages, and sells the next
/// stage of an area. A sale takes the money and writes the stage in the same frame; when the money
/// cannot cover it nothing is written and the no-money notice shows. A car that is not owned cannot
/// be tuned: its rows show its stages, without buy controls, over a note to buy the car first.
/// </summary>
public sealed class TuningShop : Component
{
    public GarageController? garage;
    public UIController? ui;
    public List<TuningRow> rows = new();
    public SceneObject? note;

    private int _shownCar = -1;
    private bool _stale = true;
    private Action<ProgressChange>? _onChange;

    /// <summary>The car on the stand, which the shop tunes.</summary>
    public int CarId => garage?.current_car_id ?? Engine.Progress.Cars.Selected;

    public UpgradeStages Stages => UpgradeStages.Of(Engine.Progress.Stages, CarId);

    protected override void OnActivated()
    {
        _onChange ??= OnProgressChanged;
        Engine.Progress.Changed += _onChange;
        Refresh();
    }

    protected override void OnDeactivated()
    {
        if (_onChange != null)
        {
            Engine.Progress.Changed -= _onChange;
        }
    }

    /// <summary>The stand car's ownership or stages changed (bought here, or its buy panel): shown again this frame.</summary>
    private void OnProgressChanged(ProgressChange change)
    {
        if (change.Part is ProgressPart.Cars or ProgressPart.Stages)
        {
            _stale = true;
        }
    }

    protected override void OnFrame()
    {
        // The stand's car can change with the panel open (its arrows).
        if (_stale || CarId != _shownCar)
        {
            Refresh();
        }
    }

    /// <summary>Buys the next stage of <paramref name="area"/> for the car on the stand; false when nothing was bought.</summary>
    public bool Buy(StageKind area)
    {
        var carId = CarId;
        var progress = Engine.Progress;
        if (carId < 0 || carId >= CarCatalogue.Designs.Count || !progress.Cars.IsOwned(carId))
        {
            return false;
        }
        var current = progress.Stages.Get(carId, area);
        if (current >= UpgradeStages.Max)
        {
            return false;
        }
        var price = TuningPrices.PriceOf(CarCatalogue.Designs[carId].Price, current + 1);
        // The money and the stage are written together, in this frame, or neither is.
        if (!progress.Stages.Buy(carId, area, price, UpgradeStages.Max))
        {
            ui?.ShowNoMoney();
            return false;
        }
        Engine.Log.Info($"Car {carId} bought {area.ToString().ToLowerInvariant()} stage {current + 1} for {price}.");
        Refresh();
        return true;
    }

    private void Refresh()
    {
        var carId = CarId;
        _shownCar = carId;
        _stale = false;
        var valid = carId >= 0 && carId < CarCatalogue.Designs.Count;
        var owned = valid && Engine.Progress.Cars.IsOwned(carId);
        var stages = Stages;
        var carPrice = valid ? CarCatalogue.Designs[carId].Price : 0;
        foreach (var row in rows)
        {
            var current = stages[row.area];
            var price = current < UpgradeStages.Max ? TuningPrices.PriceOf(carPrice, Math.Max(1, current + 1)) : 0;
            row.Show(current, owned, price);
        }
        note?.SetActive(!owned);
    }
}

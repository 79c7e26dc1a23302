using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.CarRow;

/// <summary>A car row entry's name and figures (top speed and 0-100 km/h with the car's stages), filled in once its road test has run.</summary>
public sealed class CarEntryFigures : Component
{
    public Text? carName;
    public Text? figures;

    private int _car = -1;
    private UpgradeStages _stages;
    private bool _done;

    /// <summary>Shows car <paramref name="carId"/>: its name at once, its figures when they are measured.</summary>
    public void SetCar(int carId)
    {
        _car = carId;
        _done = false;
        if (carId < 0 || carId >= CarCatalogue.Designs.Count)
        {
            return;
        }
        _stages = UpgradeStages.Of(Engine.Progress.Stages, carId);
        if (carName != null)
        {
            carName.Value = CarCatalogue.Designs[carId].DisplayName;
        }
        if (figures != null)
        {
            figures.Value = StandFigures.PendingText;
        }
    }

    protected override void OnFrame()
    {
        if (_done || _car < 0)
        {
            return;
        }
        var table = CarFigureTable.Of(Engine);
        if (table == null || !table.TryGet(_car, _stages, out var f))
        {
            return;
        }
        _done = true;
        if (figures != null)
        {
            figures.Value = StandFigures.Speed(f.TopSpeedKmh) + "  " + StandFigures.Seconds(f.ZeroTo100Seconds);
        }
    }
}

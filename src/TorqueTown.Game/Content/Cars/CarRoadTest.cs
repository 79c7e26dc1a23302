using TorqueTown.Game.City.Cars;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Content.Cars;

/// <summary>
/// The road test of a city car with its upgrade stages: the car is built as the city builds it,
/// on a flat pad of its own, with the stages in the pad's save so the city's stage rule applies
/// them. The garage's figures and the handling benchmark both come from here.
/// </summary>
public static class CarRoadTest
{
    /// <summary>The pad with the drivable car of <paramref name="design"/> at <paramref name="stages"/>.</summary>
    public static HandlingPad Pad(CarDesign design, UpgradeStages stages = default, DrivingBehaviour behaviour = DrivingBehaviour.SemiArcade)
    {
        ArgumentNullException.ThrowIfNull(design);
        var carId = CarCatalogue.IndexOf(design);
        return new HandlingPad(engine =>
        {
            CarCatalogue.Register(engine.Assets);
            var progress = PlayerProgress.Of(engine);
            progress.Cars.Select(carId);
            foreach (var area in Enum.GetValues<StageKind>())
            {
                progress.Stages.Set(carId, area, stages[area]);
            }
            return SceneCars.Build(engine.Assets, design);
        }, behaviour);
    }

    /// <summary>The garage's figures of a car: a run from rest to flat out and a stop from 100 km/h.</summary>
    public static CarFigures Measure(CarDesign design, UpgradeStages stages)
    {
        var pad = Pad(design, stages);
        var (_, zeroTo100, top) = pad.Acceleration();
        // More engine torque over the same revs is more power: the card shows the engine as tuned.
        var power = (int)MathF.Round(stages.Apply(design.ToTuning()).PowerKw / CarDesign.KilowattsPerHorsepower);
        return new CarFigures(power, top, zeroTo100, pad.BrakingDistance());
    }
}

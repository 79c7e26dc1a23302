namespace TorqueTown.Game.Progress;

/// <summary>
/// The wheel sets: bought once for every car ("wheel_set_" + id holds 1) and installed per car
/// ("selected_wheels_for_car_" + car id; a car without one wears set 0).
/// </summary>
public sealed class WheelProgress
{
    private readonly PlayerProgress _progress;

    internal WheelProgress(PlayerProgress progress) => _progress = progress;

    public bool IsBought(int wheelId) => _progress.ReadInt(PrefKeys.WheelSet(wheelId)) != 0;

    /// <summary>Marks the set bought (its price is paid from the wallet first).</summary>
    public void MarkBought(int wheelId) => _progress.WriteInt(ProgressPart.Wheels, PrefKeys.WheelSet(wheelId), wheelId, 1);

    /// <summary>The set installed on the car.</summary>
    public int Installed(int carId) => _progress.ReadInt(PrefKeys.SelectedWheelsForCar(carId));

    public void Install(int carId, int wheelId) =>
        _progress.WriteInt(ProgressPart.Wheels, PrefKeys.SelectedWheelsForCar(carId), carId, wheelId);
}

using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Progress;

/// <summary>
/// The cars: which are owned ("bought_car_" + id holds 1 for a car for sale, 0 or nothing for an owned one),
/// the selected car ("selected_car_id") and each car's paint ("pait_car_" + id, a colour entry).
/// </summary>
public sealed class CarProgress
{
    /// <summary>The car ids a new save fills (0 to 49), whatever the catalogue holds.</summary>
    public const int StoredCarSlots = 50;

    private readonly PlayerProgress _progress;

    internal CarProgress(PlayerProgress progress) => _progress = progress;

    /// <summary>The car last selected in the garage (the one driven in the city).</summary>
    public int Selected => _progress.ReadInt(PrefKeys.SelectedCarId);

    public void Select(int carId) => _progress.WriteInt(ProgressPart.Cars, PrefKeys.SelectedCarId, carId, carId);

    /// <summary>True while the car is for sale (its lock holds anything but 0).</summary>
    public bool IsLocked(int carId) => _progress.ReadInt(PrefKeys.BoughtCar(carId)) != 0;

    public bool IsOwned(int carId) => !IsLocked(carId);

    /// <summary>Makes the car the player's own (its lock 0).</summary>
    public void Unlock(int carId) => _progress.WriteInt(ProgressPart.Cars, PrefKeys.BoughtCar(carId), carId, 0);

    /// <summary>Puts the car up for sale again (its lock 1).</summary>
    public void Lock(int carId) => _progress.WriteInt(ProgressPart.Cars, PrefKeys.BoughtCar(carId), carId, 1);

    /// <summary>The car's paint; transparent black when none is stored, and when the entry is damaged (logged).</summary>
    public Color Paint(int carId) => ColorEntry.LoadColor(_progress.Store, _progress.Log, PrefKeys.PaintCar(carId));

    /// <summary>The car's paint as the save holds it (a text that changes whenever the paint does).</summary>
    public string PaintEntry(int carId) => _progress.ReadText(PrefKeys.PaintCar(carId));

    public void SetPaint(int carId, Color paint) =>
        _progress.WriteText(ProgressPart.Paint, PrefKeys.PaintCar(carId), carId, ColorEntry.Encode(paint));

    /// <summary>The colour being picked ("car_color", a colour entry's text), written as the picker moves.</summary>
    public void SetPickedColour(string entry) => _progress.WriteText(ProgressPart.Paint, PrefKeys.CarColor, -1, entry);
}

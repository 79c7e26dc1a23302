namespace TorqueTown.Game.Progress;

/// <summary>
/// The upgrade stages of each car in its five areas ("speed_stage_car_" + id, "acceleration_stage_car_",
/// "handling_stage_car_", "braking_stage_car_", "nitro_stage_car_"); a missing stage is 0.
/// </summary>
public sealed class StageProgress
{
    private readonly PlayerProgress _progress;

    internal StageProgress(PlayerProgress progress) => _progress = progress;

    /// <summary>The save key of the car's stage in <paramref name="kind"/>.</summary>
    public static string Key(int carId, StageKind kind) => kind switch
    {
        StageKind.Speed => PrefKeys.SpeedStage(carId),
        StageKind.Acceleration => PrefKeys.AccelerationStage(carId),
        StageKind.Handling => PrefKeys.HandlingStage(carId),
        StageKind.Braking => PrefKeys.BrakingStage(carId),
        StageKind.Nitro => PrefKeys.NitroStage(carId),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "There is no such upgrade area."),
    };

    public int Get(int carId, StageKind kind) => _progress.ReadInt(Key(carId, kind));

    public void Set(int carId, StageKind kind, int stage) => _progress.WriteInt(ProgressPart.Stages, Key(carId, kind), carId, stage);

    /// <summary>
    /// Buys the next stage of the car in <paramref name="kind"/>: pays <paramref name="price"/> from the wallet and
    /// raises the stage by one. False, with nothing written, when the money is short or the stage is at
    /// <paramref name="maxStage"/> already.
    /// </summary>
    public bool Buy(int carId, StageKind kind, int price, int maxStage = int.MaxValue)
    {
        var stage = Get(carId, kind);
        if (stage >= maxStage || !_progress.Wallet.TrySpend(price))
        {
            return false;
        }
        Set(carId, kind, stage + 1);
        return true;
    }
}

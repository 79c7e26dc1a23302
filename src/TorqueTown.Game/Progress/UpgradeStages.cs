using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Progress;

/// <summary>
/// A car's upgrade stages, 0 to <see cref="Max"/> in each area (<see cref="StageKind"/>), and the rule
/// that turns them into the figures the city car drives by.
/// </summary>
public readonly record struct UpgradeStages(int Speed, int Acceleration, int Handling, int Braking, int Nitro)
{
    /// <summary>The last stage of each area.</summary>
    public const int Max = 5;

    /// <summary>What each stage adds: engine torque (N m), brake torque (N m), nitro, steering assist (per second) and top speed (km/h).</summary>
    public const int TorquePerStage = 50;
    public const int BrakeTorquePerStage = 50;
    public const int NitroPerStage = 50;
    public const float AssistPerStage = 0.2f;
    public const int TopSpeedPerStage = 8;

    public int this[StageKind area] => area switch
    {
        StageKind.Speed => Speed,
        StageKind.Acceleration => Acceleration,
        StageKind.Handling => Handling,
        StageKind.Braking => Braking,
        StageKind.Nitro => Nitro,
        _ => throw new ArgumentOutOfRangeException(nameof(area)),
    };

    /// <summary>The stages of car <paramref name="carId"/> as the save holds them.</summary>
    public static UpgradeStages Of(StageProgress stages, int carId)
    {
        ArgumentNullException.ThrowIfNull(stages);
        return new UpgradeStages(
            stages.Get(carId, StageKind.Speed),
            stages.Get(carId, StageKind.Acceleration),
            stages.Get(carId, StageKind.Handling),
            stages.Get(carId, StageKind.Braking),
            stages.Get(carId, StageKind.Nitro));
    }

    /// <summary>The same stages with one area at <paramref name="stage"/>.</summary>
    public UpgradeStages With(StageKind area, int stage) => area switch
    {
        StageKind.Speed => this with { Speed = stage },
        StageKind.Acceleration => this with { Acceleration = stage },
        StageKind.Handling => this with { Handling = stage },
        StageKind.Braking => this with { Braking = stage },
        StageKind.Nitro => this with { Nitro = stage },
        _ => throw new ArgumentOutOfRangeException(nameof(area)),
    };

    /// <summary>
    /// The tuning of a car with these stages: engine torque += 50 x acceleration; brake torque += 50 x
    /// braking; nitro on with a gauge of 50 x nitro when the nitro stage is not 0; steering assist +=
    /// 0.2 x handling; top speed += 8 x speed. The products are whole numbers, added as floats.
    /// </summary>
    public CarTuning Apply(CarTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        return tuning with
        {
            EngineTorque = tuning.EngineTorque + TorquePerStage * Acceleration,
            BrakeTorque = tuning.BrakeTorque + BrakeTorquePerStage * Braking,
            UseNitro = tuning.UseNitro || Nitro != 0,
            NitroCapacity = Nitro != 0 ? NitroAmount : tuning.NitroCapacity,
            SteeringAssistLinearVelocity = tuning.SteeringAssistLinearVelocity + AssistPerStage * Handling,
            MaxSpeed = tuning.MaxSpeed + TopSpeedPerStage * Speed,
        };
    }

    /// <summary>The nitro a car with these stages starts with (a full gauge); 0 when its nitro stage is 0.</summary>
    public int NitroAmount => NitroPerStage * Nitro;
}

using System.Numerics;

namespace TorqueTown.Platform.Vehicles;

/// <summary>
/// The figures a <see cref="CarController"/> drives by: engine, brakes, steering, tyres, nitro,
/// body and collisions. A car's design fills one; an upgraded car drives by a copy made with
/// <c>with</c> (<c>tuning with { MaxSpeed = tuning.MaxSpeed + 8 }</c>). Nothing here changes
/// while the car drives: the speed, the steering and the nitro left live on the controller.
/// </summary>
public sealed record CarTuning
{
    /// <summary>The figures of a car that sets none of its own.</summary>
    public static CarTuning Default { get; } = new();

    // Engine and brakes.

    /// <summary>
    /// Engine torque in newton metres. In the lowest gear it gives the pulling force from standstill,
    /// torque x <see cref="GearRatio"/> / wheel radius, until the power ceiling takes over.
    /// </summary>
    public float EngineTorque { get; init; } = 300f;

    /// <summary>
    /// Peak power at the wheels in kilowatts: the ceiling of the pulling force, power / speed, above
    /// the speed where the torque would ask for more. With <see cref="MaxSpeed"/> it also sets the
    /// car's air drag: flat out, the power just holds a little more than the maximum speed.
    /// </summary>
    public float EnginePowerKw { get; init; } = 90f;

    /// <summary>
    /// The torque the engine was built with, at which it gives <see cref="EnginePowerKw"/>; 0 means
    /// <see cref="EngineTorque"/>. An engine tuned to more torque over the same rev range gives more
    /// power in step: see <see cref="PowerKw"/>.
    /// </summary>
    public float RatedTorque { get; init; }

    /// <summary>The power the engine gives as tuned: <see cref="EnginePowerKw"/> scaled by its torque over <see cref="RatedTorque"/>.</summary>
    public float PowerKw => RatedTorque > 0f ? EnginePowerKw * (EngineTorque / RatedTorque) : EnginePowerKw;

    /// <summary>Overall ratio of the lowest gear (gearbox and final drive), engine turns per wheel turn.</summary>
    public float GearRatio { get; init; } = 5.5f;

    /// <summary>Top speed in km/h: the engine stops pulling there.</summary>
    public float MaxSpeed { get; init; } = 180f;

    /// <summary>Top speed backwards in km/h.</summary>
    public float ReverseMaxSpeed { get; init; } = 35f;

    public DriveWheels Drive { get; init; } = DriveWheels.Rear;

    /// <summary>Brake torque per wheel in newton metres.</summary>
    public float BrakeTorque { get; init; } = 1000f;

    /// <summary>Rolling resistance of the tyres as a share of the weight; the engine brakes twice that much more when the throttle is off.</summary>
    public float RollingResistance { get; init; } = 0.012f;

    // Nitro.

    /// <summary>Nitro switch: when off the nitro input does nothing.</summary>
    public bool UseNitro { get; init; }

    /// <summary>How much harder the engine pulls while boosting, as a share of its pull.</summary>
    public float NitroForceScale { get; init; } = 0.6f;

    /// <summary>Nitro burnt per second while boosting.</summary>
    public float NitroBurnRate { get; init; } = 12f;

    /// <summary>How much nitro raises the top speed, in km/h.</summary>
    public float NitroSpeedBonus { get; init; } = 30f;

    /// <summary>The most nitro the car holds: a full gauge, and where refilling stops.</summary>
    public float NitroCapacity { get; init; } = 100f;

    /// <summary>Nitro won back per second while it is not burning, up to <see cref="NitroCapacity"/>.</summary>
    public float NitroRefillRate { get; init; } = 2.5f;

    // Steering and tyres.

    /// <summary>Full lock in degrees, at standstill, of a front wheel on the car's centre line (the inner wheel turns further, the outer less).</summary>
    public float MaxSteerAngle { get; init; } = 34f;

    /// <summary>How fast the steering follows its input, in full locks per second, and one and a half times as fast back toward the centre.</summary>
    public float SteerSpeed { get; init; } = 4f;

    /// <summary>Steering assist: how fast (per second) the velocity is turned toward the heading.</summary>
    public float SteeringAssistLinearVelocity { get; init; } = 0.5f;

    /// <summary>Friction of the tyres: multiplies the grip of the driving behaviour.</summary>
    public float TyreGrip { get; init; } = 1f;

    /// <summary>How far the car's steering wheel model turns at full lock, in degrees.</summary>
    public float SteeringWheelMaxAngle { get; init; } = CarController.SteeringWheelFullTurn;

    // Body.

    /// <summary>Mass in kilograms.</summary>
    public float Mass { get; init; } = 1300f;

    /// <summary>Height of the centre of mass above the ground in metres: the higher, the more load moves under braking, pulling and cornering.</summary>
    public float CenterOfMassHeight { get; init; } = 0.5f;

    /// <summary>The car's collision box (width, height, length) in local space; replaced by the car's own box collider when it has one.</summary>
    public Vector3 BodySize { get; init; } = new(1.8f, 1.4f, 4.3f);

    public Vector3 BodyCenter { get; init; } = new(0, 0.7f, 0);

    // Collisions.

    /// <summary>Share (0..1) of a collision's speed into the obstacle that bounces back.</summary>
    public float CollisionBounce { get; init; } = 0.1f;

    /// <summary>Friction along an obstacle, as a share of the push away from it.</summary>
    public float CollisionFriction { get; init; } = 0.3f;

    /// <summary>
    /// Crumple depth in metres in front of and behind the body: a hit sheds its speed across it over
    /// a few steps before the body itself touches. A tenth of it cushions the sides.
    /// </summary>
    public float CrumpleDepth { get; init; } = 0.5f;

    /// <summary>
    /// Air drag in newtons per (m/s) squared: what makes the power just hold a little more than the
    /// maximum speed flat out, on top of the rolling resistance.
    /// </summary>
    public float AirDrag
    {
        get
        {
            var v = MathF.Max(5f, MaxSpeed / 3.6f * 1.08f);
            var rolling = RollingResistance * Mass * CarController.Gravity;
            return MathF.Max(0.05f, (MathF.Max(0f, PowerKw) * 1000f - rolling * v) / (v * v * v));
        }
    }
}

using TorqueTown.Platform.Core;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Content.Cars;

/// <summary>
/// One car of the catalogue: its name, price and figures, and the measurements its meshes are
/// built from. Lengths are in metres in the car's own space: x to the right, y up from the
/// ground, z towards the back (the car's forward is -z), centred on the origin in x and z.
/// </summary>
public sealed record CarDesign
{
    public required char Letter { get; init; }

    public required string Key { get; init; }

    public required string DisplayName { get; init; }

    public required int Price { get; init; }

    /// <summary>Top speed in km/h.</summary>
    public required int TopSpeed { get; init; }

    /// <summary>Peak power at the wheels in horsepower: the ceiling of the city car's pulling force.</summary>
    public required int Whp { get; init; }

    // How the city car drives.

    /// <summary>Kerb weight in kilograms.</summary>
    public required float Mass { get; init; }

    public required DriveWheels Drive { get; init; }

    /// <summary>Engine torque in newton metres: the pull from standstill in the lowest gear.</summary>
    public required float Torque { get; init; }

    /// <summary>Overall ratio of the lowest gear (gearbox and final drive): with the torque, the pull from standstill.</summary>
    public required float GearRatio { get; init; }

    /// <summary>Full lock of the front wheels in degrees.</summary>
    public required float SteerLock { get; init; }

    /// <summary>Brake torque per wheel in newton metres.</summary>
    public required float BrakeTorque { get; init; }

    /// <summary>Friction of the tyres; multiplies the grip of the driving behaviour.</summary>
    public required float TyreGrip { get; init; }

    /// <summary>Height of the centre of mass in metres: tall cars lean on their outer wheels more.</summary>
    public float CentreOfMassHeight { get; init; } = 0.5f;

    /// <summary>The engine's cylinders, as its note sounds.</summary>
    public int Cylinders { get; init; } = 4;

    /// <summary>The gears its engine note climbs through up to the top speed.</summary>
    public int Gears => TopSpeed >= 220 ? 6 : 5;

    public required Color DefaultColor { get; init; }

    public required CarShape Shape { get; init; }

    /// <summary>The template's root name and asset name: letter, underscore, key ("a_hatchback").</summary>
    public string TemplateName => $"{Letter}_{Key}";

    /// <summary>One mechanical horsepower in kilowatts.</summary>
    public const float KilowattsPerHorsepower = 0.7457f;

    /// <summary>The figures the city car drives by, before any upgrade stage.</summary>
    public CarTuning ToTuning() => new()
    {
        MaxSpeed = TopSpeed,
        EnginePowerKw = Whp * KilowattsPerHorsepower,
        EngineTorque = Torque,
        RatedTorque = Torque,
        GearRatio = GearRatio,
        Mass = Mass,
        Drive = Drive,
        MaxSteerAngle = SteerLock,
        BrakeTorque = BrakeTorque,
        TyreGrip = TyreGrip,
        CenterOfMassHeight = CentreOfMassHeight,
    };

    // Overall size.

    public required float Length { get; init; }

    /// <summary>Body width without the wheel-arch flares.</summary>
    public required float Width { get; init; }

    public required float WheelBase { get; init; }

    /// <summary>Moves both axles towards the back (+) or the front (-).</summary>
    public float AxleShift { get; init; }

    public required float WheelRadius { get; init; }

    public required float WheelWidth { get; init; }

    /// <summary>Gap between the tyre and the wheel arch.</summary>
    public float ArchGap { get; init; } = 0.055f;

    /// <summary>How far the body sides bulge out over the wheels.</summary>
    public float FenderFlare { get; init; }

    /// <summary>Height of the underside of the body between the wheels.</summary>
    public required float RideHeight { get; init; }

    // Side line of the lower body, front to back.

    /// <summary>Top of the front face.</summary>
    public required float NoseHeight { get; init; }

    /// <summary>Front edge of the bonnet, just behind the rounded nose.</summary>
    public required float HoodHeight { get; init; }

    /// <summary>Waist line: the top of the body where the cabin and its windows start.</summary>
    public required float BeltHeight { get; init; }

    /// <summary>Boot lid height near the back; 0 for a car whose cabin runs to the tail.</summary>
    public float DeckHeight { get; init; }

    /// <summary>Top of the rear face.</summary>
    public required float TailHeight { get; init; }

    /// <summary>Height of the load bed floor of a pickup; 0 for no bed.</summary>
    public float BedFloor { get; init; }

    /// <summary>How much narrower the body is at the very front and back, seen from above.</summary>
    public float FrontTaper { get; init; } = 0.1f;

    public float RearTaper { get; init; } = 0.06f;

    /// <summary>How far the top of the lower body pulls in at the shoulder, for a rounded look.</summary>
    public float ShoulderInset { get; init; } = 0.085f;

    // Cabin.

    /// <summary>z of the foot of the windscreen.</summary>
    public required float CabinFront { get; init; }

    /// <summary>z of the top of the windscreen.</summary>
    public required float RoofFront { get; init; }

    /// <summary>z of the top of the rear window.</summary>
    public required float RoofRear { get; init; }

    /// <summary>z of the foot of the rear window.</summary>
    public required float CabinRear { get; init; }

    public required float RoofHeight { get; init; }

    /// <summary>Ledge between the shoulder of the lower body and the foot of the cabin sides.</summary>
    public float CabinSideGap { get; init; } = 0.03f;

    /// <summary>How much the cabin sides lean in from the waist to the roof.</summary>
    public float Tumblehome { get; init; } = 0.13f;

    /// <summary>Side windows each side (1 to 3), split by dark pillars.</summary>
    public int SideWindows { get; init; } = 2;

    /// <summary>Share of the cabin side, from the front, that is glass (a van's load area has none).</summary>
    public float SideGlassSpan { get; init; } = 1f;
}

using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Vehicles;

/// <summary>
/// One simulated wheel of a car. Put it on an object under the car at the wheel's centre (its
/// rest place); the car's <see cref="CarController"/> simulates it. The object itself is not moved:
/// <see cref="GetWorldPose"/> gives where the wheel is, with suspension travel, steering and rolling.
/// </summary>
public sealed class PhysicsWheel : Component
{
    public float Radius = 0.34f;

    /// <summary>Suspension travel in metres, up and down from the loaded rest place.</summary>
    public float SuspensionDistance = 0.15f;

    /// <summary>Suspension spring in N/m.</summary>
    public float Spring = 35000f;

    /// <summary>Share of critical damping of the suspension (a small bounce below 1).</summary>
    public float DampingRatio = 0.35f;

    /// <summary>Mass of the wheel and its suspension moving with it, in kilograms.</summary>
    public float UnsprungMass = 40f;

    internal Vector3 _localRest;
    internal bool _bound;
    internal float _compression;
    internal float _compressionVelocity;
    internal float _staticCompression;

    /// <summary>The car that simulates this wheel, once it has started.</summary>
    public CarController? Car { get; internal set; }

    public bool IsFront { get; internal set; }

    public bool IsLeft { get; internal set; }

    /// <summary>Steering angle in degrees; positive turns the wheel to the right.</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Rolling angle in radians; grows while the wheel rolls forward.</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>Rolling speed in revolutions per minute (negative backward).</summary>
    public float Rpm { get; internal set; }

    /// <summary>Suspension offset from the loaded rest place in metres; positive pushes the wheel up into the body.</summary>
    public float SuspensionOffset => _compression - _staticCompression;

    /// <summary>Vertical load on the tyre in newtons.</summary>
    public float Load { get; internal set; }

    /// <summary>Slip angle of the tyre in degrees (sideways slide).</summary>
    public float SlipAngle { get; internal set; }

    /// <summary>Longitudinal slip: 0 rolling, toward 1 spinning or locked.</summary>
    public float LongitudinalSlip { get; internal set; }

    public bool IsGrounded { get; internal set; } = true;

    /// <summary>The wheel centre in the car's local space at rest.</summary>
    public Vector3 LocalRestPosition => _localRest;

    /// <summary>The wheel's world centre as drawn this frame.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            GetWorldPose(out var p, out _);
            return p;
        }
    }

    /// <summary>Where the simulation places the wheel: suspension travel, steering and rolling included.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        if (Car == null || !_bound)
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }
        Car.GetRenderPose(out var carPos, out var carRot);
        var local = _localRest + new Vector3(0, SuspensionOffset, 0);
        position = carPos + Vector3.Transform(local, carRot);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -SpinAngle);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -SteerAngle * (MathF.PI / 180f));
        rotation = Quaternion.Concatenate(Quaternion.Concatenate(spin, steer), carRot);
    }
}

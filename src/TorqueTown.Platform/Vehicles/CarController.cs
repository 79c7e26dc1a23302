using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Physics;

namespace TorqueTown.Platform.Vehicles;

public enum DriveWheels
{
    Rear,
    Front,
    All,
}

/// <summary>
/// A drivable car: a rigid body on the ground with four <see cref="PhysicsWheel"/>s, tyre grip with
/// slip, steering, brakes, handbrake and nitro. The <see cref="VehicleWorld"/> simulates it at the
/// fixed step. Inputs (<see cref="Throttle"/>, <see cref="Steer"/>, <see cref="Handbrake"/>,
/// <see cref="NitroInput"/>) come from the devices when this is the controllable player car, or
/// from code (an <see cref="Autopilot"/>) when <see cref="ExternalInput"/> is set.
/// </summary>
public sealed partial class CarController : Component
{
    public const float Gravity = 9.81f;

    /// <summary>The physics layer of a player car's collider objects.</summary>
    public const int CarLayer = 11;

    /// <summary>Whether the player's devices drive this car now (off before a level starts and after it ends).</summary>
    public bool IsControllable = true;

    /// <summary>The player's own car: registered as the active player vehicle when it is added.</summary>
    public bool IsPlayer;

    /// <summary>The figures the car drives by; a car is retuned by giving it a new record.</summary>
    public CarTuning Tuning
    {
        get => _tuning;
        set => _tuning = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Nitro left; burnt at the tuning's nitro burn rate per second while boosting.</summary>
    public float NitroAmount = 100f;

    /// <summary>The wheels; found among the car's children (by their place) when left empty.</summary>
    public PhysicsWheel? FL;
    public PhysicsWheel? FR;
    public PhysicsWheel? RL;
    public PhysicsWheel? RR;

    /// <summary>Optional steering-wheel model, turned about its local y with the steering.</summary>
    public Transform? SteeringWheel;

    /// <summary>How far a car's steering wheel model turns at full lock, in degrees, unless a car sets its own.</summary>
    public const float SteeringWheelFullTurn = 22.239f;

    // Inputs.
    /// <summary>-1..1: positive accelerates; negative brakes, then reverses when nearly stopped.</summary>
    public float Throttle;

    /// <summary>-1..1: positive steers right.</summary>
    public float Steer;
    public bool Handbrake;
    public bool NitroInput;

    /// <summary>When set, the devices do not write the inputs (an autopilot or a script drives).</summary>
    public bool ExternalInput;

    // State.
    private CarTuning _tuning = CarTuning.Default;
    private PhysicsWheel[] _wheels = Array.Empty<PhysicsWheel>();
    private Collider[] _colliders = Array.Empty<Collider>();
    private Bounds[] _previousBounds = Array.Empty<Bounds>();
    private bool[] _boundsValid = Array.Empty<bool>();
    private bool _initialised;
    private Vector2 _pos;
    private float _y;
    private float _yaw;
    private Vector2 _vel;
    private float _yawRate;
    private float _pitch;
    private float _roll;
    private Vector2 _prevPos;
    private float _prevY;
    private float _prevYaw;
    private float _prevPitch;
    private float _prevRoll;
    private float _steerSmoothed;
    private bool _reversing;
    private float _accelLong;
    private float _accelLat;
    private float _baseY;
    private int _renderFrame = -1;
    private Vector3 _renderPos;
    private Quaternion _renderRot = Quaternion.Identity;
    private Vector3 _boxCenter;
    private Vector3 _boxHalf;
    private VehicleWorld? _world;
    private float _stepImpact;
    private Vector2 _stepImpactNormal;
    private int _clearSteps = ImpactQuietSteps;
    private float _stepMass = CarTuning.Default.Mass;
    private float _stepInertia = 1f;

    public CarController()
    {
        Body = new CarBody(this);
    }

    /// <summary>The car's body as the other cars meet it (its collision box, mass and motion, kept by the car).</summary>
    public CarBody Body { get; private set; }

    /// <summary>A copy of a car (from a template) meets the other cars with a body of its own.</summary>
    internal override void OnCopied()
    {
        base.OnCopied();
        Body = new CarBody(this);
    }

    public IReadOnlyList<PhysicsWheel> Wheels => _wheels;

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Speed over the ground in km/h (never negative).</summary>
    public float SpeedKmh => _vel.Length() * 3.6f;

    /// <summary>Speed along the heading in km/h; negative when rolling backward.</summary>
    public float ForwardSpeedKmh => Vector2.Dot(_vel, Forward2) * 3.6f;

    /// <summary>Steering angle of the front wheels in degrees; positive is right.</summary>
    public float SteerAngle { get; private set; }

    /// <summary>Steering between -1 (full left) and 1 (full right), as the steering wheel shows it.</summary>
    public float SteerNormalized => _steerSmoothed;

    public bool IsReversing => _reversing;

    /// <summary>How hard the brakes are held in the last step, 0 to 1 (the pedal against the motion; not the handbrake).</summary>
    public float BrakePedal { get; private set; }

    public bool NitroActive { get; private set; }

    /// <summary>Angle in degrees between the heading and the direction of travel (0 when not moving).</summary>
    public float BodySlipAngle { get; private set; }

    /// <summary>Collisions with obstacles since the car was created.</summary>
    public int CollisionCount { get; private set; }

    /// <summary>
    /// Hits since the car was created: a contact with an obstacle at <see cref="ImpactMinimumKmh"/>
    /// or more after at least <see cref="ImpactQuietSteps"/> physics steps clear of any, so a hit
    /// that the crumple zone takes over a few steps, or a scrape along a wall, counts once.
    /// </summary>
    public int ImpactCount { get; private set; }

    /// <summary>The speed into the obstacle at the latest hit, in km/h.</summary>
    public float LastImpactKmh { get; private set; }

    /// <summary>Where the latest hit was, from -1 (the car's left) to 1 (its right).</summary>
    public float LastImpactSide { get; private set; }

    /// <summary>Where the latest hit was, in world space: on the side of the body that met the obstacle.</summary>
    public Vector3 LastImpactPoint { get; private set; }

    /// <summary>True when the body touched an obstacle or another car in the latest physics step.</summary>
    public bool IsTouching { get; private set; }

    /// <summary>Where the body touched in the latest physics step that it touched anything, in world space, half way up its side.</summary>
    public Vector3 ContactPoint { get; private set; }

    /// <summary>The ground-plane normal away from what the body touched last (see <see cref="ContactPoint"/>).</summary>
    public Vector3 ContactNormal { get; private set; }

    /// <summary>Physics steps clear of obstacles before a contact counts as a new hit.</summary>
    public const int ImpactQuietSteps = 3;

    /// <summary>A contact slower than this (km/h into the obstacle) is a touch, not a hit.</summary>
    public const float ImpactMinimumKmh = 2f;

    /// <summary>The physics position (latest step), on the ground at the car's origin.</summary>
    public Vector3 Position => new(_pos.X, _y, _pos.Y);

    /// <summary>Heading about the vertical in radians (0 faces -z; positive turns left).</summary>
    public float Yaw => _yaw;

    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw);

    public Vector3 Forward => new(-MathF.Sin(_yaw), 0, -MathF.Cos(_yaw));

    public Vector3 Right => new(MathF.Cos(_yaw), 0, -MathF.Sin(_yaw));

    /// <summary>Velocity over the ground in m/s; writable (launches in tests, resets).</summary>
    public Vector3 Velocity
    {
        get => new(_vel.X, 0, _vel.Y);
        set => _vel = new Vector2(value.X, value.Z);
    }

    /// <summary>Yaw rate in radians per second (positive turns left).</summary>
    public float YawRate
    {
        get => _yawRate;
        set => _yawRate = value;
    }

    public float EffectiveMass => _tuning.Mass * (_world?.Preset.MassScale ?? 1f);

    public float Wheelbase { get; private set; } = 2.6f;

    public float TrackWidth { get; private set; } = 1.5f;

    /// <summary>Half extents of the collision box in local space.</summary>
    public Vector3 CollisionHalfExtents => _boxHalf;

    /// <summary>Centre of the collision box from the car's origin, in local space.</summary>
    public Vector3 CollisionCenter => _boxCenter;

    private Vector2 Forward2 => new(-MathF.Sin(_yaw), -MathF.Cos(_yaw));

    private Vector2 Right2 => new(MathF.Cos(_yaw), -MathF.Sin(_yaw));

    protected internal override void OnActivated()
    {
        _world = Engine.Vehicles;
        Initialise();
        _world.Add(this);
    }

    protected internal override void OnDeactivated()
    {
        _world?.Remove(this);
    }

    protected internal override void OnFrame()
    {
        ApplyRenderPose();
    }

    /// <summary>Places the car at a pose and stops it.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, rotation);
        _yaw = MathF.Atan2(-f.X, -f.Z);
        _pos = new Vector2(position.X, position.Z);
        _baseY = position.Y - Ground(position.X, position.Z);
        _y = position.Y;
        _vel = Vector2.Zero;
        _yawRate = 0;
        _pitch = _roll = 0;
        _steerSmoothed = 0;
        _reversing = false;
        BrakePedal = 0;
        _accelLat = _accelLong = 0;
        for (var i = 0; i < _wheels.Length; i++)
        {
            _wheels[i]._compression = _wheels[i]._staticCompression;
            _wheels[i]._compressionVelocity = 0;
        }
        Array.Clear(_boundsValid);
        SavePrevious();
        _renderFrame = -1;
        WritePhysicsPose();
    }

    private float Ground(float x, float z) => _world?.GroundHeight?.Invoke(x, z) ?? 0f;

    private void Initialise()
    {
        if (!_initialised)
        {
            _initialised = true;
            BindWheels();
            FindBody();
        }
        if (_wheels.Length >= 4)
        {
            var front = (_wheels[0]._localRest.Z + _wheels[1]._localRest.Z) * 0.5f;
            var rear = (_wheels[2]._localRest.Z + _wheels[3]._localRest.Z) * 0.5f;
            Wheelbase = MathF.Max(0.5f, rear - front);
            TrackWidth = MathF.Max(0.5f, MathF.Abs(_wheels[1]._localRest.X - _wheels[0]._localRest.X));
        }
        var mass = EffectiveMass;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            w._staticCompression = StaticLoad(w, mass) / MathF.Max(1f, w.Spring);
            w._compression = w._staticCompression;
            w._compressionVelocity = 0;
            w.Load = StaticLoad(w, mass);
        }
        Teleport(Transform.Position, Transform.Rotation);
    }

    /// <summary>Takes the four wheels (those set, else the children in each place) and marks where each sits.</summary>
    private void BindWheels()
    {
        var wheels = new List<PhysicsWheel>();
        SceneObject.GetComponentsInChildren(wheels, includeInactive: true);
        var car = Transform;
        foreach (var w in wheels)
        {
            var local = car.InverseTransformPoint(w.Transform.Position) * car.LossyScale;
            w._localRest = local;
            w.IsFront = local.Z < 0;
            w.IsLeft = local.X < 0;
        }
        FL ??= Pick(wheels, front: true, left: true);
        FR ??= Pick(wheels, front: true, left: false);
        RL ??= Pick(wheels, front: false, left: true);
        RR ??= Pick(wheels, front: false, left: false);
        var list = new List<PhysicsWheel>(4);
        foreach (var w in new[] { FL, FR, RL, RR })
        {
            if (w != null && !list.Contains(w))
            {
                w.Car = this;
                w._bound = true;
                w.IsFront = w == FL || w == FR;
                w.IsLeft = w == FL || w == RL;
                list.Add(w);
            }
        }
        _wheels = list.ToArray();
    }

    /// <summary>Takes the car's colliders, and its collision box from the first solid box collider (else from the tuning).</summary>
    private void FindBody()
    {
        var car = Transform;
        var colliders = new List<Collider>();
        SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        _colliders = colliders.ToArray();
        _previousBounds = new Bounds[_colliders.Length];
        _boundsValid = new bool[_colliders.Length];
        _boxCenter = _tuning.BodyCenter;
        _boxHalf = _tuning.BodySize * 0.5f;
        foreach (var c in _colliders)
        {
            if (c is BoxCollider box && !box.IsTrigger)
            {
                var t = box.Transform;
                _boxCenter = car.InverseTransformPoint(t.TransformPoint(box.Center)) * car.LossyScale;
                _boxHalf = Vector3.Abs(box.Size * t.LossyScale) * 0.5f;
                break;
            }
        }
    }

    private static PhysicsWheel? Pick(List<PhysicsWheel> wheels, bool front, bool left)
    {
        PhysicsWheel? best = null;
        foreach (var w in wheels)
        {
            if (w.IsFront == front && w.IsLeft == left && w.Car == null)
            {
                best ??= w;
            }
        }
        return best;
    }

    /// <summary>Static share of the weight on a wheel, from where the centre of mass (the car's origin) sits between the axles.</summary>
    private float StaticLoad(PhysicsWheel w, float mass)
    {
        if (_wheels.Length < 4)
        {
            return mass * Gravity / MathF.Max(1, _wheels.Length);
        }
        var front = -(_wheels[0]._localRest.Z + _wheels[1]._localRest.Z) * 0.5f;
        var rear = (_wheels[2]._localRest.Z + _wheels[3]._localRest.Z) * 0.5f;
        var wb = MathF.Max(0.5f, front + rear);
        var share = w.IsFront ? rear / wb : front / wb;
        return mass * Gravity * Math.Clamp(share, 0.1f, 0.9f) * 0.5f;
    }

    private void SavePrevious()
    {
        _prevPos = _pos;
        _prevY = _y;
        _prevYaw = _yaw;
        _prevPitch = _pitch;
        _prevRoll = _roll;
    }

    internal void WritePhysicsPose()
    {
        Transform.SetPositionAndRotation(new Vector3(_pos.X, _y, _pos.Y), BodyRotation(_yaw, _pitch, _roll));
    }

    private static Quaternion BodyRotation(float yaw, float pitch, float roll) =>
        Quaternion.Concatenate(Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll), Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));

    /// <summary>The pose drawn this frame: between the last two physics steps, so the car moves smoothly at any frame rate.</summary>
    public void GetRenderPose(out Vector3 position, out Quaternion rotation)
    {
        if (Scene == null || _world == null)
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }
        var frame = Engine.Clock.FrameCount;
        if (frame != _renderFrame)
        {
            _renderFrame = frame;
            var a = _world.InterpolationAlpha;
            var p = Vector2.Lerp(_prevPos, _pos, a);
            var dyaw = _yaw - _prevYaw;
            _renderPos = new Vector3(p.X, _prevY + (_y - _prevY) * a, p.Y);
            _renderRot = BodyRotation(_prevYaw + dyaw * a, _prevPitch + (_pitch - _prevPitch) * a, _prevRoll + (_roll - _prevRoll) * a);
        }
        position = _renderPos;
        rotation = _renderRot;
    }

    internal void ApplyRenderPose()
    {
        GetRenderPose(out var p, out var r);
        Transform.SetPositionAndRotation(p, r);
        if (SteeringWheel != null)
        {
            SteeringWheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_steerSmoothed * _tuning.SteeringWheelMaxAngle * (MathF.PI / 180f));
        }
    }

    /// <summary>
    /// One fixed step: the steering, the engine and brakes, the tyres' forces, the driving aids,
    /// then the motion in sub-steps with collisions, and the suspension.
    /// </summary>
    internal void Simulate(float dt, in DrivingPreset preset, StaticCollisionWorld statics)
    {
        SavePrevious();
        var mass = _tuning.Mass * preset.MassScale;
        var inertia = mass * (Wheelbase * Wheelbase + TrackWidth * TrackWidth + 2f) / 12f * 1.2f;
        _stepMass = mass;
        _stepInertia = inertia;
        var fwd = Forward2;
        var right = Right2;
        var vLong = Vector2.Dot(_vel, fwd);
        var speed = _vel.Length();

        var delta = UpdateSteering(dt, preset, fwd, right);
        ReadPedals(vLong, out var drive, out var brake);
        BrakePedal = brake;
        var driveForce = DriveForce(dt, preset, vLong, drive);
        var tyres = BeginTyres(dt, preset, mass, fwd, right, speed, delta, drive, brake, driveForce);
        SumTyreForces(tyres, preset, out var force, out var torque);

        // Air drag.
        force -= _vel * speed * _tuning.AirDrag;

        var oldVel = _vel;
        _vel += force / mass * dt;
        _yawRate += torque / inertia * dt;

        ApplyAids(dt, preset, fwd, right, delta);
        Move(dt, statics, mass, inertia, oldVel);
    }

    /// <summary>2D cross product about +y for (x, z) vectors: torque of force f at arm r.</summary>
    private static float Cross(Vector2 r, Vector2 f) => r.Y * f.X - r.X * f.Y;

    private static float MoveToward(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + MathF.Sign(to - from) * maxDelta;

    /// <summary>The angle <paramref name="a"/> (radians) brought into -π..π.</summary>
    internal static float WrapAngle(float a)
    {
        const float TwoPi = MathF.PI * 2f;
        if (a > MathF.PI || a < -MathF.PI)
        {
            a -= TwoPi * MathF.Floor((a + MathF.PI) / TwoPi);
        }
        return a;
    }
}

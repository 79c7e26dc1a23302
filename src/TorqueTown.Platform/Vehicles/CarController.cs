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
public sealed class CarController : Component
{
    public const float Gravity = 9.81f;

    /// <summary>The physics layer of a player car's collider objects.</summary>
    public const int CarLayer = 11;

    // Tuning read and written by the game.
    public bool IsControllable = true;

    /// <summary>
    /// Engine torque in newton metres. In the lowest gear it gives the pulling force from standstill,
    /// torque x <see cref="GearRatio"/> / wheel radius, until the power ceiling takes over.
    /// </summary>
    public float EngineTorque = 300f;

    /// <summary>
    /// Peak power at the wheels in kilowatts: the ceiling of the pulling force, power / speed, above
    /// the speed where the torque would ask for more. With <see cref="MaxSpeed"/> it also sets the
    /// car's air drag: flat out, the power just holds a little more than the maximum speed.
    /// </summary>
    public float EnginePowerKw = 90f;

    /// <summary>Brake torque per wheel in newton metres.</summary>
    public float BrakeTorque = 1000f;

    /// <summary>Nitro switch: when off the nitro input does nothing.</summary>
    public bool UseNitro;

    /// <summary>Nitro left; burnt at <see cref="NitroBurnRate"/> per second while boosting.</summary>
    public float NitroAmount = 100f;

    /// <summary>Steering assist: how fast (per second) the velocity is turned toward the heading.</summary>
    public float SteeringAssistLinearVelocity = 0.5f;

    /// <summary>Top speed in km/h: the engine stops pulling there.</summary>
    public float MaxSpeed = 180f;

    // Further tuning.
    public bool IsPlayer;

    /// <summary>Mass in kilograms.</summary>
    public float Mass = 1300f;

    /// <summary>Overall ratio of the lowest gear (gearbox and final drive), engine turns per wheel turn.</summary>
    public float GearRatio = 5.5f;

    public float ReverseMaxSpeed = 35f;

    /// <summary>Full lock in degrees, at standstill, of a front wheel on the car's centre line (the inner wheel turns further, the outer less).</summary>
    public float MaxSteerAngle = 34f;

    /// <summary>How fast the steering follows its input, in full locks per second, and one and a half times as fast back toward the centre.</summary>
    public float SteerSpeed = 4f;

    /// <summary>Friction of the tyres: multiplies the grip of the driving behaviour.</summary>
    public float TyreGrip = 1f;

    public DriveWheels Drive = DriveWheels.Rear;
    public float NitroForceScale = 0.6f;
    public float NitroBurnRate = 12f;

    /// <summary>How much nitro raises the top speed, in km/h.</summary>
    public float NitroSpeedBonus = 30f;

    /// <summary>Height of the centre of mass above the ground in metres: the higher, the more load moves under braking, pulling and cornering.</summary>
    public float CenterOfMassHeight = 0.5f;

    /// <summary>Rolling resistance of the tyres as a share of the weight; the engine brakes twice that much more when the throttle is off.</summary>
    public float RollingResistance = 0.012f;

    /// <summary>Share (0..1) of a collision's speed into the obstacle that bounces back.</summary>
    public float CollisionBounce = 0.1f;
    public float CollisionFriction = 0.3f;

    /// <summary>
    /// Crumple depth in metres in front of and behind the body: a hit sheds its speed across it over
    /// a few steps before the body itself touches. A tenth of it cushions the sides.
    /// </summary>
    public float CrumpleDepth = 0.5f;

    /// <summary>The car's collision box (width, height, length) in local space; replaced by the car's own box collider when it has one.</summary>
    public Vector3 BodySize = new(1.8f, 1.4f, 4.3f);
    public Vector3 BodyCenter = new(0, 0.7f, 0);

    /// <summary>The wheels; found among the car's children (by their place) when left empty.</summary>
    public PhysicsWheel? FL;
    public PhysicsWheel? FR;
    public PhysicsWheel? RL;
    public PhysicsWheel? RR;

    /// <summary>Optional steering-wheel model, turned about its local y with the steering.</summary>
    public Transform? SteeringWheel;
    public float SteeringWheelMaxAngle = SteeringWheelFullTurn;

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

    public float EffectiveMass => Mass * (_world?.Preset.MassScale ?? 1f);

    public float Wheelbase { get; private set; } = 2.6f;

    public float TrackWidth { get; private set; } = 1.5f;

    /// <summary>Half extents of the collision box in local space.</summary>
    public Vector3 CollisionHalfExtents => _boxHalf;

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
            var colliders = new List<Collider>();
            SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
            _colliders = colliders.ToArray();
            _previousBounds = new Bounds[_colliders.Length];
            _boundsValid = new bool[_colliders.Length];
            _boxCenter = BodyCenter;
            _boxHalf = BodySize * 0.5f;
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
            SteeringWheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_steerSmoothed * SteeringWheelMaxAngle * (MathF.PI / 180f));
        }
    }

    /// <summary>One fixed step: forces, motion in sub-steps with collisions, wheels.</summary>
    internal void Simulate(float dt, in DrivingPreset preset, StaticCollisionWorld statics)
    {
        SavePrevious();
        var mass = Mass * preset.MassScale;
        var inertia = mass * (Wheelbase * Wheelbase + TrackWidth * TrackWidth + 2f) / 12f * 1.2f;
        var fwd = Forward2;
        var right = Right2;
        var vLong = Vector2.Dot(_vel, fwd);
        var speed = _vel.Length();

        // Steering: follows its input at a steady rate and comes back faster; at speed full lock
        // turns the wheels only as far as the tyres can use, further when turning against a slide.
        var steerIn = Math.Clamp(Steer, -1f, 1f);
        var rate = SteerSpeed * (MathF.Abs(steerIn) < MathF.Abs(_steerSmoothed) || steerIn * _steerSmoothed < 0 ? 1.5f : 1f);
        _steerSmoothed = MoveToward(_steerSmoothed, steerIn, rate * dt);
        SteerAngle = _steerSmoothed * SteerLock(preset, fwd, right, _steerSmoothed);
        var delta = SteerAngle * (MathF.PI / 180f);

        // Throttle, brake and reverse.
        var throttle = Math.Clamp(Throttle, -1f, 1f);
        float drive = 0, brake = 0;
        if (throttle > 0.01f)
        {
            if (vLong < -1f)
            {
                brake = throttle;
            }
            else
            {
                drive = throttle;
                _reversing = false;
            }
        }
        else if (throttle < -0.01f)
        {
            if (vLong > 1f && !_reversing)
            {
                brake = -throttle;
            }
            else
            {
                _reversing = true;
                drive = throttle;
            }
        }
        var nitro = UseNitro && NitroInput && NitroAmount > 0 && drive > 0;
        if (nitro)
        {
            NitroAmount = MathF.Max(0, NitroAmount - NitroBurnRate * dt);
        }
        NitroActive = nitro;
        var top = (MaxSpeed + (nitro ? NitroSpeedBonus : 0)) / 3.6f;
        var radius = _wheels.Length > 0 ? _wheels[0].Radius : 0.34f;
        // The engine pulls with its torque in the lowest gear, and no harder than its power allows
        // at the speed: above the crossover the force falls as power / speed.
        var engine = preset.TorqueScale * (nitro ? 1f + NitroForceScale : 1f);
        var pull = EngineTorque * GearRatio / MathF.Max(0.05f, radius) * engine;
        var driveForce = 0f;
        if (drive > 0)
        {
            var power = MathF.Max(0f, EnginePowerKw) * 1000f * engine;
            driveForce = drive * MathF.Min(pull, power / MathF.Max(1f, vLong));
            // The top speed: the engine stops pulling over its last half per cent.
            driveForce *= Math.Clamp((top - vLong) / MathF.Max(0.1f, top * 0.005f), 0f, 1f);
        }
        else if (drive < 0)
        {
            var rtop = ReverseMaxSpeed / 3.6f;
            driveForce = drive * pull * 0.6f * Math.Clamp((rtop + vLong) / MathF.Max(0.5f, rtop * 0.2f), 0f, 1f);
        }

        var driven = 0;
        for (var i = 0; i < _wheels.Length; i++)
        {
            if (IsDriven(_wheels[i]) && !(Handbrake && !_wheels[i].IsFront))
            {
                driven++;
            }
        }

        // Loads with weight transfer and down force.
        var down = preset.Downforce * speed * speed;
        var transferLong = mass * _accelLong * CenterOfMassHeight / MathF.Max(0.5f, Wheelbase) * preset.WeightTransfer;
        var transferLat = mass * _accelLat * CenterOfMassHeight / MathF.Max(0.5f, TrackWidth) * preset.WeightTransfer;
        var mShare = mass / MathF.Max(1, _wheels.Length);

        var force = Vector2.Zero;
        var torque = 0f;
        // Tyre side force over slip angle: a curve that peaks at the preset's slip angle and falls
        // to its slide grip; the rear may peak earlier.
        var shapeC = Math.Clamp(2f - 2f * MathF.Asin(Math.Clamp(preset.SlideGrip, 0f, 0.999f)) / MathF.PI, 1.05f, 1.95f);
        var frontPeak = MathF.Max(0.5f, preset.PeakSlipDegrees) * (MathF.PI / 180f);
        var rearPeak = preset.RearPeakSlipDegrees > 0 ? MathF.Max(0.5f, preset.RearPeakSlipDegrees) * (MathF.PI / 180f) : frontPeak;
        var shapeBFront = MathF.Tan(MathF.PI / (2f * shapeC)) / frontPeak;
        var shapeBRear = MathF.Tan(MathF.PI / (2f * shapeC)) / rearPeak;
        var tanDelta = MathF.Tan(delta);
        var coasting = MathF.Abs(drive) < 0.01f;
        var tractionAid = Math.Clamp(preset.TractionControl, 0f, 1f);
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            var l = w._localRest;
            var r = right * l.X - fwd * l.Z;
            var vc = _vel + new Vector2(_yawRate * r.Y, -_yawRate * r.X);
            var wf = fwd;
            var wr = right;
            var wheelAngle = 0f;
            if (w.IsFront)
            {
                // Each front wheel points along its own circle about the turn's centre on the rear axle line.
                wheelAngle = MathF.Atan(Wheelbase * tanDelta / MathF.Max(0.2f, Wheelbase - l.X * tanDelta));
                var c = MathF.Cos(wheelAngle);
                var s = MathF.Sin(wheelAngle);
                wf = fwd * c + right * s;
                wr = right * c - fwd * s;
            }
            var vl = Vector2.Dot(vc, wf);
            var vs = Vector2.Dot(vc, wr);
            var n = StaticLoad(w, mass) + down / MathF.Max(1, _wheels.Length)
                + (w.IsFront ? -transferLong : transferLong) * 0.5f
                + (w.IsLeft ? transferLat : -transferLat) * 0.5f;
            n = MathF.Max(0, n);
            w.Load = n;
            var mu = TyreGrip * (w.IsFront ? preset.FrontGrip : preset.RearGrip);
            var fmax = mu * n;
            var cancelS = MathF.Abs(vs) * mShare / dt;
            var cancelL = MathF.Abs(vl) * mShare / dt;
            Vector2 f;
            var locked = Handbrake && !w.IsFront;
            var alpha = MathF.Atan2(vs, MathF.Max(MathF.Abs(vl), 1f));
            w.SlipAngle = alpha * (180f / MathF.PI);
            if (locked)
            {
                // A locked wheel slides: friction opposes its whole contact velocity.
                var vcl = vc.Length();
                var slide = MathF.Min(fmax * preset.HandbrakeGrip, vcl * mShare / dt);
                f = vcl > 1e-4f ? -vc / vcl * slide : Vector2.Zero;
                w.LongitudinalSlip = vcl > 0.5f ? 1f : 0f;
            }
            else
            {
                var shapeB = w.IsFront ? shapeBFront : shapeBRear;
                var fs = -MathF.Sign(alpha) * fmax * MathF.Sin(shapeC * MathF.Atan(shapeB * MathF.Abs(alpha)));
                fs = Math.Clamp(fs, -cancelS, cancelS);
                var fl = 0f;
                if (IsDriven(w) && driven > 0)
                {
                    fl += driveForce / driven;
                }
                if (brake > 0)
                {
                    var b = brake * BrakeTorque / MathF.Max(0.05f, w.Radius);
                    fl -= MathF.Sign(vl) * MathF.Min(b, cancelL);
                }
                else
                {
                    // Rolling resistance, and engine braking off the throttle, bring a coasting car to rest.
                    var rr = RollingResistance * n * (coasting ? 3f : 1f);
                    fl -= MathF.Sign(vl) * MathF.Min(rr, cancelL);
                }
                // Friction ellipse: a tyre asked for more than its grip gives its grip, shared by
                // demand; the traction aid first takes back throttle or brake so the tyre keeps its
                // share of side grip.
                var slip = 0f;
                var demand = MathF.Sqrt(fl * fl + fs * fs);
                if (demand > fmax && tractionAid > 0f)
                {
                    var keep = MathF.Min(MathF.Abs(fs), fmax) * tractionAid;
                    var allowed = MathF.Sqrt(MathF.Max(0f, fmax * fmax - keep * keep));
                    fl = Math.Clamp(fl, -allowed, allowed);
                    demand = MathF.Sqrt(fl * fl + fs * fs);
                }
                if (demand > fmax && demand > 1e-3f)
                {
                    var scale = fmax / demand;
                    slip = Math.Clamp(MathF.Abs(fl) * (1f - scale) / MathF.Max(1f, fmax), 0f, 1f);
                    fl *= scale;
                    fs *= scale;
                }
                w.LongitudinalSlip = slip;
                f = wf * fl + wr * fs;
            }
            force += f;
            torque += Cross(r, f);
            var spinRate = vl / MathF.Max(0.05f, w.Radius);
            if (locked)
            {
                spinRate = 0;
            }
            else if (w.LongitudinalSlip > 0 && drive != 0)
            {
                spinRate += MathF.Sign(drive) * w.LongitudinalSlip * 30f;
            }
            w.SpinAngle = WrapAngle(w.SpinAngle + spinRate * dt);
            w.Rpm = spinRate * 60f / (2f * MathF.PI);
            w.SteerAngle = wheelAngle * (180f / MathF.PI);
        }

        // Air drag.
        force -= _vel * speed * AirDrag;

        var oldVel = _vel;
        _vel += force / mass * dt;
        _yawRate += torque / inertia * dt;

        // Stability aid: pull the yaw rate toward what the steering asks for.
        vLong = Vector2.Dot(_vel, fwd);
        if (preset.YawStability > 0)
        {
            // Never more turn than the tyres can hold, or the aid itself would swing the tail out.
            var gripTurn = TyreGrip * MathF.Min(preset.FrontGrip, preset.RearGrip) * Gravity / MathF.Max(1f, MathF.Abs(vLong));
            var wanted = Math.Clamp(-vLong * MathF.Tan(delta) / MathF.Max(0.5f, Wheelbase), -gripTurn, gripTurn);
            var strength = preset.YawStability * (Handbrake ? 0.5f : 1f);
            _yawRate += (wanted - _yawRate) * MathF.Min(1f, strength * dt);
        }

        // Slide aid: hold a slide at the preset's limit instead of spinning.
        if (preset.SlipLimitDegrees > 0 && _vel.LengthSquared() > 4f)
        {
            var slipDeg = MathF.Atan2(Vector2.Dot(_vel, right), MathF.Abs(Vector2.Dot(_vel, fwd))) * (180f / MathF.PI);
            var excess = (MathF.Abs(slipDeg) - preset.SlipLimitDegrees) / 10f;
            if (excess > 0 && slipDeg * _yawRate > 0)
            {
                _yawRate -= _yawRate * MathF.Min(1f, Math.Clamp(excess, 0f, 1f) * 8f * dt);
            }
        }

        // Steering assist: turn the velocity toward the heading.
        var assist = SteeringAssistLinearVelocity * preset.AssistScale + preset.AssistBase;
        if (assist > 0 && vLong > 2f && !Handbrake)
        {
            var along = Vector2.Dot(_vel, fwd);
            var side = Vector2.Dot(_vel, right);
            var k = MathF.Min(1f, assist * dt);
            side -= side * k;
            var len = _vel.Length();
            var nv = fwd * along + right * side;
            var nl = nv.Length();
            _vel = nl > 1e-5f ? nv * (len / nl) : nv;
        }

        // Motion in sub-steps, so nothing is crossed at any speed.
        var travel = _vel.Length() * dt;
        var steps = Math.Clamp((int)MathF.Ceiling(travel / 0.2f), 1, 64);
        var h = dt / steps;
        _stepImpact = 0f;
        for (var s = 0; s < steps; s++)
        {
            _pos += _vel * h;
            _yaw += _yawRate * h;
            ResolveCollisions(statics, mass, inertia, h);
        }
        _yaw = WrapAngle(_yaw);
        CountImpact();

        var accel = (_vel - oldVel) / dt;
        fwd = Forward2;
        right = Right2;
        _accelLong += (Vector2.Dot(accel, fwd) - _accelLong) * 0.3f;
        _accelLat += (Vector2.Dot(accel, right) - _accelLat) * 0.3f;

        UpdateSuspension(dt, fwd, right);
        var sp = _vel.Length();
        BodySlipAngle = sp > 1f ? MathF.Atan2(Vector2.Dot(_vel, right), MathF.Abs(Vector2.Dot(_vel, fwd))) * (180f / MathF.PI) : 0f;
        WritePhysicsPose();
    }

    /// <summary>
    /// Air drag in newtons per (m/s) squared: what makes the power just hold a little more than the
    /// maximum speed flat out, on top of the rolling resistance.
    /// </summary>
    public float AirDrag
    {
        get
        {
            var v = MathF.Max(5f, MaxSpeed / 3.6f * 1.08f);
            var rolling = RollingResistance * Mass * Gravity;
            return MathF.Max(0.05f, (MathF.Max(0f, EnginePowerKw) * 1000f - rolling * v) / (v * v * v));
        }
    }

    /// <summary>
    /// The full lock in degrees at this moment. At speed it is what asks the front tyres for the
    /// preset's share of their grip, so a full input turns the car as hard as it can and no harder;
    /// turned against a slide, the wheels may follow the direction the front slides in as well.
    /// </summary>
    private float SteerLock(in DrivingPreset preset, Vector2 fwd, Vector2 right, float input)
    {
        var full = Math.Clamp(MaxSteerAngle * preset.SteerScale, 0f, 60f);
        var vLong = Vector2.Dot(_vel, fwd);
        if (preset.SteerGripUse <= 0 || MathF.Abs(vLong) < 1f)
        {
            return full;
        }
        var grip = TyreGrip * preset.FrontGrip * Gravity * preset.SteerGripUse;
        var lockAngle = MathF.Atan(Wheelbase * grip / (vLong * vLong)) * (180f / MathF.PI);
        // The direction the front axle moves in, seen from the car (positive to the right).
        var frontZ = _wheels.Length >= 2 ? (_wheels[0]._localRest.Z + _wheels[1]._localRest.Z) * 0.5f : -Wheelbase * 0.5f;
        var frontSide = Vector2.Dot(_vel, right) + _yawRate * frontZ;
        var frontSlide = MathF.Atan2(frontSide, MathF.Abs(vLong)) * (180f / MathF.PI);
        if (input * frontSlide > 0)
        {
            lockAngle += MathF.Abs(frontSlide);
        }
        return MathF.Min(full, lockAngle);
    }

    private bool IsDriven(PhysicsWheel w) => Drive switch
    {
        DriveWheels.Front => w.IsFront,
        DriveWheels.Rear => !w.IsFront,
        _ => true,
    };

    private void UpdateSuspension(float dt, Vector2 fwd, Vector2 right)
    {
        var groundCenter = Ground(_pos.X, _pos.Y);
        float front = 0, rear = 0, left = 0, rightSide = 0, sum = 0;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            var l = w._localRest;
            var wp = _pos + right * l.X - fwd * l.Z;
            var bump = Ground(wp.X, wp.Y) - groundCenter;
            var k = MathF.Max(1f, w.Spring);
            var target = w.Load / k + bump;
            var m = MathF.Max(1f, w.UnsprungMass);
            var c = 2f * w.DampingRatio * MathF.Sqrt(k * m);
            var acc = (k * (target - w._compression) - c * w._compressionVelocity) / m;
            w._compressionVelocity += acc * dt;
            w._compression += w._compressionVelocity * dt;
            var lo = w._staticCompression - w.SuspensionDistance;
            var hi = w._staticCompression + w.SuspensionDistance;
            if (w._compression < lo || w._compression > hi)
            {
                w._compression = Math.Clamp(w._compression, lo, hi);
                w._compressionVelocity *= -0.3f;
            }
            var off = w.SuspensionOffset - bump * 0.5f;
            sum += off;
            if (w.IsFront)
            {
                front += off;
            }
            else
            {
                rear += off;
            }
            if (w.IsLeft)
            {
                left += off;
            }
            else
            {
                rightSide += off;
            }
        }
        var n = MathF.Max(1, _wheels.Length);
        _y = groundCenter + _baseY - sum / n * 0.5f;
        // Nose dips when the front compresses more; the body leans toward the compressed side.
        _pitch = -(front - rear) * 2f / n / MathF.Max(0.5f, Wheelbase);
        _roll = (left - rightSide) * 2f / n / MathF.Max(0.5f, TrackWidth);
    }

    /// <summary>
    /// Keeps the body out of the obstacles in one sub-step: the body itself is never let in, at any
    /// speed. Around it lies its crumple zone, where the speed into an obstacle is shed evenly over
    /// what is left of the zone, so a hit takes a few steps and the car comes to rest as the body
    /// touches. Friction along the obstacle takes only a share of the speed, so a glance keeps most of it.
    /// </summary>
    private void ResolveCollisions(StaticCollisionWorld statics, float mass, float inertia, float h)
    {
        var minY = _y + _boxCenter.Y - _boxHalf.Y;
        var maxY = _y + _boxCenter.Y + _boxHalf.Y;
        var half = new Vector2(_boxHalf.X, _boxHalf.Z);
        Vector2 fwd, right, center;
        ObstacleContact contact;
        for (var iter = 0; iter < 4; iter++)
        {
            fwd = Forward2;
            right = Right2;
            center = _pos + right * _boxCenter.X - fwd * _boxCenter.Z;
            if (!statics.FindDeepestContact(center, right, fwd, half, minY, maxY, out contact))
            {
                break;
            }
            var nrm = contact.Normal;
            _pos += nrm * (contact.Depth + 0.001f);
            var r = contact.Point - _pos;
            var vn = Vector2.Dot(_vel + new Vector2(_yawRate * r.Y, -_yawRate * r.X), nrm);
            if (vn >= 0)
            {
                continue;
            }
            CollisionCount++;
            NoteContact(-vn, nrm);
            ApplyContactImpulse(r, nrm, -(1f + CollisionBounce) * vn, mass, inertia);
            // Never leave speed into the obstacle.
            var into = Vector2.Dot(_vel, nrm);
            if (into < 0)
            {
                _vel -= nrm * into;
            }
        }

        // The crumple zone: shed the speed into an obstacle ahead evenly over what is left of the
        // zone, so that it is gone where the body would touch.
        var crumple = MathF.Max(0f, CrumpleDepth);
        if (crumple <= 0f)
        {
            return;
        }
        var zone = new Vector2(crumple * 0.1f, crumple);
        fwd = Forward2;
        right = Right2;
        center = _pos + right * _boxCenter.X - fwd * _boxCenter.Z;
        if (!statics.FindDeepestContact(center, right, fwd, half + zone, minY, maxY, out contact))
        {
            return;
        }
        var n = contact.Normal;
        var zoneDepth = zone.X * MathF.Abs(Vector2.Dot(right, n)) + zone.Y * MathF.Abs(Vector2.Dot(fwd, n));
        var gap = MathF.Max(0.02f, zoneDepth - contact.Depth);
        var arm = BodyPoint(center, right, fwd, half, -n) - _pos;
        var approach = -Vector2.Dot(_vel + new Vector2(_yawRate * arm.Y, -_yawRate * arm.X), n);
        if (approach <= 0)
        {
            return;
        }
        CollisionCount++;
        NoteContact(approach, n);
        ApplyContactImpulse(arm, n, MathF.Min(approach, approach * approach / (2f * gap) * h), mass, inertia);
    }

    /// <summary>Keeps the hardest contact of this physics step: its speed into the obstacle (m/s) and the normal away from it.</summary>
    private void NoteContact(float speedInto, Vector2 normal)
    {
        if (speedInto > _stepImpact)
        {
            _stepImpact = speedInto;
            _stepImpactNormal = normal;
        }
    }

    /// <summary>At the end of a physics step: a contact after enough clear steps is a new hit.</summary>
    private void CountImpact()
    {
        if (_stepImpact <= 0f)
        {
            if (_clearSteps < ImpactQuietSteps)
            {
                _clearSteps++;
            }
            return;
        }
        if (_clearSteps >= ImpactQuietSteps && _stepImpact * 3.6f >= ImpactMinimumKmh)
        {
            ImpactCount++;
            LastImpactKmh = _stepImpact * 3.6f;
            // The obstacle lies against the normal; the side is how far that points to the car's right.
            LastImpactSide = Math.Clamp(-Vector2.Dot(_stepImpactNormal, Right2), -1f, 1f);
        }
        _clearSteps = 0;
    }

    /// <summary>Changes the speed into the obstacle at <paramref name="r"/> (from the car's origin) by <paramref name="dv"/> along the normal, with friction along the obstacle in proportion.</summary>
    private void ApplyContactImpulse(Vector2 r, Vector2 nrm, float dv, float mass, float inertia)
    {
        var rn = Cross(r, nrm);
        var j = dv / (1f / mass + rn * rn / inertia);
        _vel += nrm * (j / mass);
        _yawRate += rn * j / inertia;
        var tangent = new Vector2(-nrm.Y, nrm.X);
        var vt = Vector2.Dot(_vel + new Vector2(_yawRate * r.Y, -_yawRate * r.X), tangent);
        var rt = Cross(r, tangent);
        var jt = Math.Clamp(-vt / (1f / mass + rt * rt / inertia), -CollisionFriction * j, CollisionFriction * j);
        _vel += tangent * (jt / mass);
        _yawRate += rt * jt / inertia;
    }

    /// <summary>The corner (or edge middle) of the body box that reaches furthest along <paramref name="dir"/>.</summary>
    private static Vector2 BodyPoint(Vector2 center, Vector2 right, Vector2 fwd, Vector2 half, Vector2 dir)
    {
        var p = center;
        var du = Vector2.Dot(right, dir);
        var dw = Vector2.Dot(fwd, dir);
        if (MathF.Abs(du) > 0.05f)
        {
            p += right * (MathF.Sign(du) * half.X);
        }
        if (MathF.Abs(dw) > 0.05f)
        {
            p += fwd * (MathF.Sign(dw) * half.Y);
        }
        return p;
    }

    /// <summary>World bounds of a car collider at the latest physics pose, united with the previous step's (a swept box).</summary>
    internal Bounds SweptBounds(int index)
    {
        var now = _colliders[index].WorldBounds;
        var prev = _boundsValid[index] ? _previousBounds[index] : now;
        _previousBounds[index] = now;
        _boundsValid[index] = true;
        return new Bounds(Vector3.Min(now.Min, prev.Min), Vector3.Max(now.Max, prev.Max));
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

using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Physics;

namespace TorqueTown.Platform.Vehicles;

/// <summary>
/// The vehicle package of one engine: the cars, the player's car, the global driving-behaviour
/// preset, the static obstacles and the trigger volumes. It simulates at every fixed physics step
/// (game time, so a time scale of 0 freezes it) and reports trigger entries and exits after the step.
/// </summary>
public sealed class VehicleWorld
{
    private readonly Engine _engine;
    private readonly List<CarController> _cars = new();
    private readonly List<Collider> _triggers = new(64);
    private readonly List<OnScreenDrivingControls> _onScreen = new();
    private readonly List<TriggerPair> _pairs = new(64);
    private readonly CarBodyCollisions _bodies = new();
    private readonly List<CameraObstacle> _cameraObstacles = new();
    private readonly List<CameraObstacle> _movingCameraObstacles = new();
    private readonly StaticCollisionWorld _cameraStatics = new() { StepHeight = 0f };
    private bool _cameraStaticsDirty;
    private readonly Action<Component> _enterCall;
    private readonly Action<Component> _exitCall;
    private Collider? _hookArgument;
    private bool _collidersDirty = true;
    private bool _triggersDirty = true;
    private double _fixedTime;
    private DrivingBehaviour _behaviour = DrivingBehaviour.SemiArcade;
    private DrivingPreset _preset;

    private struct TriggerPair
    {
        public Collider Trigger;
        public Collider Car;
        public bool Seen;
    }

    public VehicleWorld(Engine engine)
    {
        _engine = engine;
        _preset = DrivingPreset.For(_behaviour);
        CustomPreset = DrivingPreset.For(DrivingBehaviour.Custom);
        Bindings = new DrivingBindings(engine.Preferences, engine.Log);
        _enterCall = c => c.OnTriggerEntered(_hookArgument!);
        _exitCall = c => c.OnTriggerExited(_hookArgument!);
        engine.SimulatePhysicsStep += Step;
        engine.PhysicsStepped += AfterSteps;
    }

    /// <summary>Keeps the interpolation clock in line with the engine's (it drops a backlog after a stall).</summary>
    private void AfterSteps()
    {
        var time = _engine.Clock.TimeAsDouble;
        if (_fixedTime > time + 1e-6 || time - _fixedTime >= _engine.Clock.FixedDeltaTime)
        {
            _fixedTime = time;
        }
    }

    /// <summary>The player's driving keys, kept in the store.</summary>
    public DrivingBindings Bindings { get; }

    /// <summary>The static obstacles (box colliders of the scene that are not part of a car, and any added in code).</summary>
    public StaticCollisionWorld Statics { get; } = new();

    /// <summary>Ground height at (x, z); null for the flat ground at y = 0.</summary>
    public Func<float, float, float>? GroundHeight { get; set; }

    /// <summary>The global driving behaviour; the game sets it (it lasts across scenes).</summary>
    public DrivingBehaviour Behaviour
    {
        get => _behaviour;
        set
        {
            _behaviour = value;
            _preset = value == DrivingBehaviour.Custom ? CustomPreset : DrivingPreset.For(value);
        }
    }

    /// <summary>The tuning of the custom behaviour; neutral (the cars' own tuning) by default.</summary>
    public DrivingPreset CustomPreset { get; set; }

    /// <summary>The preset in force.</summary>
    public DrivingPreset Preset => _behaviour == DrivingBehaviour.Custom ? CustomPreset : _preset;

    /// <summary>The active player vehicle: the car that reads the driving input and that the chase camera follows.</summary>
    public CarController? PlayerVehicle { get; private set; }

    public IReadOnlyList<CarController> Cars => _cars;

    /// <summary>The car bodies that meet each other: every active drivable car's and those added with <see cref="AddBody"/>.</summary>
    public IReadOnlyList<CarBody> Bodies => _bodies.Bodies;

    /// <summary>Lets a body meet the cars and the other bodies from the next physics step on, from where it stands (no sweep there).</summary>
    public void AddBody(CarBody body) => _bodies.Add(body ?? throw new ArgumentNullException(nameof(body)));

    /// <summary>
    /// How far along from..to (0..1) a ball of <paramref name="radius"/> gets before it meets an obstacle
    /// of the city or a <see cref="CameraObstacle"/>; 1 when the way is clear. Obstacles it starts in do not
    /// stop it, and camera obstacles only count from <paramref name="obstaclesFrom"/> of the way on (a post
    /// the car stands over is left out rather than have the camera come into the car).
    /// </summary>
    public float SweepCamera(Vector3 from, Vector3 to, float radius, float obstaclesFrom = 0f)
    {
        if (_collidersDirty || _triggersDirty)
        {
            GatherColliders();
        }
        if (_cameraStaticsDirty)
        {
            _cameraStaticsDirty = false;
            _cameraStatics.Clear();
            for (var i = 0; i < _cameraObstacles.Count; i++)
            {
                if (_cameraObstacles[i].TryGetBox(out var box))
                {
                    _cameraStatics.Add(box);
                }
            }
        }
        var nearest = Statics.Sweep(from, to, radius);
        var skip = Math.Clamp(obstaclesFrom, 0f, 1f);
        var start = Vector3.Lerp(from, to, skip);
        nearest = MathF.Min(nearest, skip + (1f - skip) * _cameraStatics.Sweep(start, to, radius));
        var middle = (start + to) * 0.5f;
        var reach = Vector3.Distance(start, to) * 0.5f + radius;
        for (var i = 0; i < _movingCameraObstacles.Count; i++)
        {
            var o = _movingCameraObstacles[i];
            var size = o.Size * o.Transform.LossyScale;
            if (Vector3.Distance(o.Transform.Position, middle) > reach + size.Length() + o.Center.Length() * 2f)
            {
                continue;
            }
            if (o.TryGetBox(out var box))
            {
                nearest = MathF.Min(nearest, skip + (1f - skip) * StaticCollisionWorld.SweepBox(in box, start, to, radius));
            }
        }
        return nearest;
    }

    internal void AddCameraObstacle(CameraObstacle obstacle)
    {
        var list = obstacle.Moves ? _movingCameraObstacles : _cameraObstacles;
        if (!list.Contains(obstacle))
        {
            list.Add(obstacle);
            _cameraStaticsDirty |= !obstacle.Moves;
        }
    }

    internal void RemoveCameraObstacle(CameraObstacle obstacle)
    {
        _cameraStaticsDirty |= _cameraObstacles.Remove(obstacle);
        _movingCameraObstacles.Remove(obstacle);
    }

    /// <summary>Takes a body out of the collisions (a car leaving the city); nothing of it is kept.</summary>
    public void RemoveBody(CarBody body) => _bodies.Remove(body ?? throw new ArgumentNullException(nameof(body)));

    /// <summary>How far game time has gone past the latest physics step, as a share of a step (0..1).</summary>
    public float InterpolationAlpha
    {
        get
        {
            var dt = _engine.Clock.FixedDeltaTime;
            var a = (float)((_engine.Clock.TimeAsDouble - _fixedTime) / dt);
            return Math.Clamp(a, 0f, 1f);
        }
    }

    /// <summary>Makes <paramref name="car"/> the player vehicle (null: none).</summary>
    public void RegisterPlayer(CarController? car)
    {
        PlayerVehicle = car;
        if (car != null)
        {
            car.IsPlayer = true;
        }
    }

    /// <summary>Colliders came or went (or a static one moved): the obstacles and triggers are gathered again before the next step.</summary>
    public void MarkCollidersDirty() => _collidersDirty = true;

    /// <summary>A collider came or went: a trigger only refreshes the trigger list, an obstacle rebuilds the grid.</summary>
    internal void ColliderChanged(Collider collider)
    {
        if (collider.IsTrigger)
        {
            _triggersDirty = true;
        }
        else
        {
            _collidersDirty = true;
        }
    }

    internal void Add(CarController car)
    {
        if (!_cars.Contains(car))
        {
            _cars.Add(car);
        }
        _bodies.Add(car.Body);
        if (car.IsPlayer || (PlayerVehicle == null && car.IsControllable))
        {
            PlayerVehicle = car;
        }
        _collidersDirty = true;
    }

    internal void Remove(CarController car)
    {
        _cars.Remove(car);
        _bodies.Remove(car.Body);
        if (PlayerVehicle == car)
        {
            PlayerVehicle = null;
        }
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            if (IsPartOf(_pairs[i].Car, car))
            {
                _pairs.RemoveAt(i);
            }
        }
        _collidersDirty = true;
    }

    internal void AddOnScreen(OnScreenDrivingControls c)
    {
        if (!_onScreen.Contains(c))
        {
            _onScreen.Add(c);
        }
    }

    internal void RemoveOnScreen(OnScreenDrivingControls c) => _onScreen.Remove(c);

    private static bool IsPartOf(Collider c, CarController car) => c.Transform.IsChildOf(car.Transform);

    private static bool BelongsToCar(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CarController>() != null)
            {
                return true;
            }
        }
        return false;
    }

    private void GatherColliders()
    {
        var statics = _collidersDirty;
        _collidersDirty = false;
        _triggersDirty = false;
        if (statics)
        {
            Statics.Clear();
        }
        _triggers.Clear();
        var all = _engine.Registry.Colliders;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (BelongsToCar(c))
            {
                continue;
            }
            if (c.IsTrigger)
            {
                _triggers.Add(c);
            }
            else if (statics)
            {
                Statics.AddCollider(c);
            }
        }
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            if (!_pairs[i].Trigger.IsActiveAndEnabled || !_pairs[i].Car.IsActiveAndEnabled)
            {
                _pairs.RemoveAt(i);
            }
        }
    }

    /// <summary>One fixed step: driving input, every car, the cars meeting each other, then the trigger volumes.</summary>
    internal void Step()
    {
        var clock = _engine.Clock;
        var dt = clock.FixedDeltaTime;
        _fixedTime += dt;
        if (_collidersDirty || _triggersDirty)
        {
            GatherColliders();
        }
        if (_cars.Count == 0 && _bodies.Bodies.Count == 0)
        {
            return;
        }
        ReadPlayerInput();
        var preset = Preset;
        for (var i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (car.IsActiveAndEnabled)
            {
                car.Simulate(dt, in preset, Statics);
            }
        }
        _bodies.Step(dt, Statics);
        for (var i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (car.IsActiveAndEnabled)
            {
                car.CountImpact();
            }
        }
        UpdateTriggers();
    }

    private void ReadPlayerInput()
    {
        var car = PlayerVehicle;
        if (car == null || car.ExternalInput)
        {
            return;
        }
        if (!car.IsControllable)
        {
            car.Throttle = 0;
            car.Steer = 0;
            car.Handbrake = true;
            car.NitroInput = false;
            return;
        }
        var input = _engine.Input;
        float steer = 0, gas = 0, brake = 0;
        var handbrake = false;
        var nitro = false;
        var keys = Bindings;
        if (keys.IsHeld(input, DrivingAction.SteerLeft))
        {
            steer -= 1;
        }
        if (keys.IsHeld(input, DrivingAction.SteerRight))
        {
            steer += 1;
        }
        if (keys.IsHeld(input, DrivingAction.Gas))
        {
            gas = 1;
        }
        if (keys.IsHeld(input, DrivingAction.Brake))
        {
            brake = 1;
        }
        handbrake |= keys.IsHeld(input, DrivingAction.Handbrake);
        nitro |= keys.IsHeld(input, DrivingAction.Nitro);
        var stick = input.GetAxis(GamepadAxis.LeftX);
        if (MathF.Abs(stick) > 0.1f)
        {
            steer += stick;
        }
        gas = MathF.Max(gas, input.GetAxis(GamepadAxis.RightTrigger));
        brake = MathF.Max(brake, input.GetAxis(GamepadAxis.LeftTrigger));
        handbrake |= input.GetButton(GamepadButton.South);
        nitro |= input.GetButton(GamepadButton.East);
        for (var i = 0; i < _onScreen.Count; i++)
        {
            var c = _onScreen[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            steer += c.SteerValue;
            gas = MathF.Max(gas, c.GasValue);
            brake = MathF.Max(brake, c.BrakeValue);
            handbrake |= c.HandbrakeHeld;
            nitro |= c.NitroHeld;
        }
        car.Steer = Math.Clamp(steer, -1f, 1f);
        car.Throttle = Math.Clamp(gas - brake, -1f, 1f);
        car.Handbrake = handbrake;
        car.NitroInput = nitro;
    }

    private void UpdateTriggers()
    {
        for (var p = 0; p < _pairs.Count; p++)
        {
            var pair = _pairs[p];
            pair.Seen = false;
            _pairs[p] = pair;
        }
        for (var ci = 0; ci < _cars.Count; ci++)
        {
            var car = _cars[ci];
            var colliders = car.Colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                var cc = colliders[k];
                if (!cc.IsActiveAndEnabled)
                {
                    continue;
                }
                var bounds = car.SweptBounds(k);
                for (var t = 0; t < _triggers.Count; t++)
                {
                    var trigger = _triggers[t];
                    if (!trigger.IsActiveAndEnabled || !trigger.WorldBounds.Intersects(bounds))
                    {
                        continue;
                    }
                    var found = -1;
                    for (var p = 0; p < _pairs.Count; p++)
                    {
                        if (_pairs[p].Trigger == trigger && _pairs[p].Car == cc)
                        {
                            found = p;
                            break;
                        }
                    }
                    if (found >= 0)
                    {
                        var pair = _pairs[found];
                        pair.Seen = true;
                        _pairs[found] = pair;
                    }
                    else
                    {
                        _pairs.Add(new TriggerPair { Trigger = trigger, Car = cc, Seen = true });
                        Dispatch(trigger, cc, entered: true);
                    }
                }
            }
        }
        for (var p = _pairs.Count - 1; p >= 0; p--)
        {
            if (p >= _pairs.Count || _pairs[p].Seen)
            {
                continue;
            }
            var pair = _pairs[p];
            _pairs.RemoveAt(p);
            Dispatch(pair.Trigger, pair.Car, entered: false);
        }
    }

    /// <summary>Tells the components on the trigger's object about the car collider, and those on the car collider's object about the trigger.</summary>
    private void Dispatch(Collider trigger, Collider carCollider, bool entered)
    {
        Notify(trigger.SceneObject, carCollider, entered);
        Notify(carCollider.SceneObject, trigger, entered);
    }

    private void Notify(SceneObject obj, Collider other, bool entered)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            var previous = _hookArgument;
            _hookArgument = other;
            _engine.Lifecycle.Guard(c, entered ? "OnTriggerEntered" : "OnTriggerExited", entered ? _enterCall : _exitCall);
            _hookArgument = previous;
        }
    }
}

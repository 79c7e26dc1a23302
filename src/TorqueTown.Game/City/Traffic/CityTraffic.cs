using System.Numerics;
using TorqueTown.Game.City.World;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Traffic;

/// <summary>
/// The city's traffic: a <see cref="TrafficSimulation"/> of as many cars as the density setting
/// asks, stepped with the physics. Near the player's car each traffic car also has a car body, so
/// the two push each other: a knocked car stands until it has slid to rest, then eases back into its
/// lane and drives on. The cars are drawn as instanced meshes: near the camera one per shape in its
/// whole detail, further off one per shape in its silhouette, and far off one plain box car for all;
/// each car keeps its level until it is a few metres past the distance that changes it, so none
/// flickers between two. The near and middle ones cast shadows (through the silhouette), the far
/// ones do not, and every one has its soft patch on the ground where the quality draws one.
/// </summary>
public sealed class CityTraffic : Component, ITrafficSurroundings
{
    public const string ObjectName = "Traffic";

    /// <summary>A launch switch that sets the density for this run without storing it: "traffic:" + 0 to 3.</summary>
    public const string FlagPrefix = "traffic:";

    /// <summary>A launch switch for measuring: exactly this many cars ("traffic-cars:" + a number), whatever the density.</summary>
    public const string CarsFlagPrefix = "traffic-cars:";

    /// <summary>Within this distance of the player's car a traffic car has a body that meets the other cars.</summary>
    public const float BodyRadius = 55f;

    /// <summary>Nearer the camera than this a car is drawn in its whole detail, further in its silhouette.</summary>
    public const float NearDetailDistance = 30f;

    /// <summary>Further from the camera than this a car is drawn as the plain far car.</summary>
    public const float FarDetailDistance = 100f;

    /// <summary>How far past one of those distances a car goes before its level changes.</summary>
    public const float DetailMargin = 3f;

    /// <summary>The lamps are the car's own lights grown by a hair, so they lie just outside them.</summary>
    private static readonly Matrix4x4 LampScale = Matrix4x4.CreateScale(1.012f);

    /// <summary>A car within this distance of the eye is always in sight, whichever way the camera looks.</summary>
    public const float AlwaysSeen = 35f;

    private const float SightHalfAngleCos = 0.34f;

    private TrafficSimulation? _simulation;
    private StreetPlan? _plan;
    private IReadOnlyList<CarDesign> _designs = Array.Empty<CarDesign>();
    private MeshInstances[] _near = Array.Empty<MeshInstances>();
    private MeshInstances[] _mid = Array.Empty<MeshInstances>();

    // The near cars' lamps after dark, one set per shape, drawn a hair outside their own lights.
    private MeshInstances[] _lamps = Array.Empty<MeshInstances>();
    private MeshInstances? _far;
    private TrafficDetail[] _detail = Array.Empty<TrafficDetail>();
    private Vector3[] _farScale = Array.Empty<Vector3>();
    private CarBody?[] _bodies = Array.Empty<CarBody?>();
    private bool[] _registered = Array.Empty<bool>();
    private int[] _hits = Array.Empty<int>();
    private float[] _heldFor = Array.Empty<float>();
    private Vector3[] _drawPrevious = Array.Empty<Vector3>();
    private Vector3[] _drawNow = Array.Empty<Vector3>();
    private float[] _yawPrevious = Array.Empty<float>();
    private float[] _yawNow = Array.Empty<float>();
    private bool _filled;

    /// <summary>The density in force (the launch switch, else the stored setting).</summary>
    public TrafficDensity Density { get; private set; }

    /// <summary>The simulation; null when the density is off.</summary>
    public TrafficSimulation? Simulation => _simulation;

    /// <summary>How many cars a density puts on the streets.</summary>
    public static int CarsFor(TrafficDensity density) => density switch
    {
        TrafficDensity.Low => 24,
        TrafficDensity.Normal => 48,
        TrafficDensity.High => 80,
        _ => 0,
    };

    /// <summary>The density for this engine: the launch switch when given, else the stored setting.</summary>
    public static TrafficDensity DensityOf(Engine engine)
    {
        foreach (var flag in engine.Flags)
        {
            if (flag.StartsWith(FlagPrefix, StringComparison.Ordinal) && int.TryParse(flag.AsSpan(FlagPrefix.Length), out var level))
            {
                return (TrafficDensity)Math.Clamp(level, 0, 3);
            }
        }
        return PlayerProgress.Of(engine).Settings.TrafficDensity;
    }

    protected override void OnStarted()
    {
        Density = DensityOf(Engine);
        var count = CarsFor(Density);
        foreach (var flag in Engine.Flags)
        {
            if (flag.StartsWith(CarsFlagPrefix, StringComparison.Ordinal) && int.TryParse(flag.AsSpan(CarsFlagPrefix.Length), out var cars))
            {
                count = Math.Clamp(cars, 0, 1000);
            }
        }
        if (count == 0)
        {
            return;
        }
        _plan = StreetPlan.Of(Engine.Assets);
        var lanes = Engine.Assets.GetOrCreate("city/traffic-lanes", () => new TrafficLanes(_plan));
        _designs = CarCatalogue.Designs;
        _simulation = new TrafficSimulation(lanes, Engine.Random, count, _designs.Count) { Wanted = count };
        _near = new MeshInstances[_designs.Count];
        _mid = new MeshInstances[_designs.Count];
        _farScale = new Vector3[_designs.Count];
        var paint = new Material("TrafficPaint", Color.White, specular: 0.6f);
        for (var i = 0; i < _designs.Count; i++)
        {
            var design = _designs[i];
            var mid = TrafficCarLooks.Mid(Engine.Assets, design);
            _near[i] = Instances("Cars_" + design.Letter, TrafficCarLooks.Near(Engine.Assets, design), paint, design, count);
            _near[i].ShadowMesh = mid;
            _mid[i] = Instances("MidCars_" + design.Letter, mid, paint, design, count);
            _farScale[i] = TrafficCarLooks.FarScale(design);
        }
        _lamps = new MeshInstances[_designs.Count];
        var lampLook = new Material("TrafficLamps", Color.White, specular: 0.5f, emission: 0.55f) { NightEmission = 0.45f };
        // Under a group of their own: the cars' sets stay the traffic's own children.
        var lampGroup = Scene!.CreateObject("Lamps", SceneObject);
        for (var i = 0; i < _designs.Count; i++)
        {
            var set = Scene!.CreateObject("Lamps_" + _designs[i].Letter, lampGroup).AddComponent<MeshInstances>();
            set.Mesh = TrafficCarLooks.Lamps(Engine.Assets, _designs[i]);
            set.Material = lampLook;
            set.CastsShadow = false;
            set.Radius = _designs[i].Length * 0.6f;
            set.EnsureCapacity(count);
            _lamps[i] = set;
        }
        var farObj = Scene!.CreateObject("FarCars", SceneObject);
        _far = farObj.AddComponent<MeshInstances>();
        _far.Mesh = TrafficCarLooks.Far(Engine.Assets);
        _far.Material = paint;
        _far.Radius = 3.5f;
        _far.CastsShadow = false;
        // The box is a metre a side, stretched to each car: so is its patch.
        _far.GroundPatch = Vector2.One;
        _far.EnsureCapacity(count);
        _detail = new TrafficDetail[count];
        Array.Fill(_detail, TrafficDetail.Far);
        // Every car's body is made now, so a car coming near allocates nothing.
        _bodies = new CarBody?[count];
        for (var i = 0; i < count; i++)
        {
            _bodies[i] = MakeBody();
        }
        _registered = new bool[count];
        _hits = new int[count];
        _heldFor = new float[count];
        _drawPrevious = new Vector3[count];
        _drawNow = new Vector3[count];
        _yawPrevious = new float[count];
        _yawNow = new float[count];
    }

    private MeshInstances Instances(string name, Mesh mesh, Material paint, CarDesign design, int count)
    {
        var set = Scene!.CreateObject(name, SceneObject).AddComponent<MeshInstances>();
        set.Mesh = mesh;
        set.Material = paint;
        set.Radius = design.Length * 0.6f;
        set.GroundPatch = new Vector2(design.Width, design.Length);
        set.EnsureCapacity(count);
        return set;
    }

    /// <summary>
    /// The level a car is drawn in at <paramref name="distance"/> from the camera, coming from
    /// <paramref name="current"/>: a level is left only a margin past the distance that ends it.
    /// </summary>
    public static TrafficDetail DetailFor(TrafficDetail current, float distance)
    {
        var nearEnd = current == TrafficDetail.Near ? NearDetailDistance + DetailMargin : NearDetailDistance - DetailMargin;
        var farStart = current == TrafficDetail.Far ? FarDetailDistance - DetailMargin : FarDetailDistance + DetailMargin;
        return distance < nearEnd ? TrafficDetail.Near : distance < farStart ? TrafficDetail.Mid : TrafficDetail.Far;
    }

    /// <summary>The level the car in slot <paramref name="index"/> was drawn in at the latest frame.</summary>
    public TrafficDetail DetailOf(int index) => _detail[index];

    protected override void OnDestroyed() => RemoveBodies();

    protected override void OnDeactivated() => RemoveBodies();

    protected override void OnPhysicsStep()
    {
        var sim = _simulation;
        if (sim == null)
        {
            return;
        }
        if (!_filled)
        {
            if (Engine.Vehicles.PlayerVehicle == null)
            {
                return;
            }
            sim.Fill(this);
            _filled = true;
        }
        var dt = Engine.Clock.FixedDeltaTime;
        ReadBodies(dt);
        sim.Step(dt, this);
        DriveBodies(dt);
    }

    /// <summary>A knocked car (its body took a hit) stands where the hit left it until it has slid to rest.</summary>
    private void ReadBodies(float dt)
    {
        var cars = _simulation!.Cars;
        for (var i = 0; i < cars.Length; i++)
        {
            var body = _bodies[i];
            if (body == null || !_registered[i])
            {
                continue;
            }
            ref var car = ref cars[i];
            if (body.HitCount != _hits[i])
            {
                _hits[i] = body.HitCount;
                car.Held = true;
                _heldFor[i] = 0f;
            }
            if (car.Held)
            {
                _heldFor[i] += dt;
                if (_heldFor[i] > 1.5f && new Vector2(body.Velocity.X, body.Velocity.Z).Length() < 0.6f)
                {
                    car.Held = false;
                }
            }
        }
    }

    /// <summary>Gives the cars near the player's car a body and moves each body toward its car's place in the lane.</summary>
    private void DriveBodies(float dt)
    {
        var cars = _simulation!.Cars;
        var hasPlayer = TryGetPlayer(out var player, out _);
        for (var i = 0; i < cars.Length; i++)
        {
            ref var car = ref cars[i];
            var near = car.Active && hasPlayer && Vector3.DistanceSquared(car.Position, player) < BodyRadius * BodyRadius;
            var body = _bodies[i];
            var registered = _registered[i];
            if (near && !registered)
            {
                body = _bodies[i] ??= MakeBody();
                var design = _designs[car.Shape];
                body.HalfExtents = new Vector3(design.Width / 2, (MathF.Max(design.TailHeight, design.HoodHeight) + 0.3f) / 2, design.Length / 2);
                body.BoxOffset = new Vector3(0, body.HalfExtents.Y + 0.05f, 0);
                body.Mass = design.Mass;
                body.Velocity = car.Forward * car.Speed;
                body.YawRate = 0f;
                body.Place(car.Position, car.Yaw);
                Engine.Vehicles.AddBody(body);
                _registered[i] = true;
                _hits[i] = body.HitCount;
                registered = true;
            }
            else if (!near && registered)
            {
                Engine.Vehicles.RemoveBody(body!);
                _registered[i] = false;
                car.Held = false;
                registered = false;
            }
            if (registered)
            {
                if (!car.Held)
                {
                    Steer(body!, car, dt);
                }
                _drawPrevious[i] = _drawNow[i];
                _yawPrevious[i] = _yawNow[i];
                _drawNow[i] = body!.Position;
                _yawNow[i] = body.Yaw;
            }
            else
            {
                _drawPrevious[i] = car.PreviousPosition;
                _yawPrevious[i] = car.PreviousYaw;
                _drawNow[i] = car.Position;
                _yawNow[i] = car.Yaw;
            }
        }
    }

    /// <summary>Sets the body's motion so that this step carries it to its car's place in the lane (or, after a knock, eases it back there).</summary>
    private static void Steer(CarBody body, in TrafficCar car, float dt)
    {
        var to = car.Position - body.Position;
        to.Y = 0;
        var distance = to.Length();
        var laneVelocity = car.Forward * car.Speed;
        Vector3 velocity;
        if (distance < 0.25f)
        {
            velocity = to / dt;
        }
        else
        {
            velocity = laneVelocity + to / distance * MathF.Min(distance * 2f, 3f);
        }
        body.Velocity = velocity;
        var turn = car.Yaw - body.Yaw;
        turn = MathF.IEEERemainder(turn, MathF.Tau);
        body.YawRate = Math.Clamp(turn / dt, -2f, 2f);
    }

    private CarBody MakeBody()
    {
        var body = new CarBody(new Vector3(0.9f, 0.7f, 2.2f), 1200f)
        {
            Owner = this,
            SlideDeceleration = 4f,
        };
        return body;
    }

    private void RemoveBodies()
    {
        for (var i = 0; i < _bodies.Length; i++)
        {
            if (_registered[i] && _bodies[i] is { } body)
            {
                _registered[i] = false;
                Engine.Vehicles.RemoveBody(body);
            }
        }
    }

    protected override void OnLateFrame()
    {
        var sim = _simulation;
        if (sim == null || _far == null)
        {
            return;
        }
        for (var k = 0; k < _near.Length; k++)
        {
            _near[k].Count = 0;
            _mid[k].Count = 0;
            _lamps[k].Count = 0;
        }
        var lampsLit = Scene!.Environment.NightFactor > 0f;
        _far.Count = 0;
        var camera = Engine.Registry.MainCamera;
        var eye = camera != null ? camera.Transform.Position : Vector3.Zero;
        var alpha = Engine.Vehicles.InterpolationAlpha;
        var cars = sim.Cars;
        for (var i = 0; i < cars.Length; i++)
        {
            ref var car = ref cars[i];
            if (!car.Active)
            {
                continue;
            }
            var position = Vector3.Lerp(_drawPrevious[i], _drawNow[i], alpha);
            var yaw = _yawPrevious[i] + MathF.IEEERemainder(_yawNow[i] - _yawPrevious[i], MathF.Tau) * alpha;
            var rotation = Matrix4x4.CreateRotationY(yaw);
            var detail = _detail[i] = DetailFor(_detail[i], Vector3.Distance(position, eye));
            if (detail != TrafficDetail.Far)
            {
                var set = detail == TrafficDetail.Near ? _near[car.Shape] : _mid[car.Shape];
                var world = rotation;
                world.Translation = position;
                set.Transforms[set.Count] = world;
                set.Paints[set.Count] = car.Paint;
                set.Count++;
                if (lampsLit)
                {
                    var lamps = _lamps[car.Shape];
                    var glowing = LampScale * rotation;
                    glowing.Translation = position;
                    lamps.Transforms[lamps.Count++] = glowing;
                }
            }
            else
            {
                var world = Matrix4x4.CreateScale(_farScale[car.Shape]) * rotation;
                world.Translation = position;
                _far.Transforms[_far.Count] = world;
                _far.Paints[_far.Count] = car.Paint;
                _far.Count++;
            }
        }
    }

    /// <summary>Where the car in slot <paramref name="index"/> stood at the latest physics step as it is drawn: its body's place near the player's car, else its place in the lane.</summary>
    public Vector3 DrawnPosition(int index) => _drawNow[index];

    public bool TryGetPlayer(out Vector3 position, out Vector3 velocity)
    {
        var car = Engine.Vehicles.PlayerVehicle;
        if (car == null || !car.IsActiveAndEnabled)
        {
            position = default;
            velocity = default;
            return false;
        }
        position = car.Position;
        velocity = car.Velocity;
        return true;
    }

    /// <summary>
    /// In sight: near the eye of a screen camera, or ahead of it within the distance it draws and not
    /// behind the buildings of a block (seen from street level); and
    /// ahead of the player's car, where the chase camera looks (it may not be the camera drawing yet).
    /// </summary>
    public bool InSight(Vector3 point)
    {
        var cameras = Engine.Registry.Cameras;
        var far = MathF.Min(Engine.Quality.Current.DrawDistance, Scene?.Environment.FogEnd ?? float.MaxValue);
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.Target == null && Sees(camera.Transform.Position, camera.Transform.Forward, MathF.Min(far, camera.FarClip), point))
            {
                return true;
            }
        }
        var car = Engine.Vehicles.PlayerVehicle;
        return car != null && Sees(car.Position - car.Forward * 6f + new Vector3(0, 3f, 0), car.Forward, far, point);
    }

    private bool Sees(Vector3 eye, Vector3 forward, float far, Vector3 point)
    {
        var to = new Vector2(point.X - eye.X, point.Z - eye.Z);
        var distance = to.Length();
        if (distance < AlwaysSeen)
        {
            return true;
        }
        if (distance > far + 10f)
        {
            return false;
        }
        var look = new Vector2(forward.X, forward.Z);
        var length = look.Length();
        if (length >= 1e-3f && Vector2.Dot(to / distance, look / length) <= SightHalfAngleCos)
        {
            return false;
        }
        // From street level the buildings of the blocks between hide the point; from high above nothing does.
        return eye.Y > OverRoofs || !HiddenByBlocks(eye, point);
    }

    /// <summary>Above this height the eye sees over the blocks.</summary>
    private const float OverRoofs = 30f;

    /// <summary>Half the side of the middle of a block, where its buildings stand close.</summary>
    private const float BuiltHalf = 24f;

    /// <summary>Whether the line from the eye to the point crosses the built middle of a block (not a park).</summary>
    private bool HiddenByBlocks(Vector3 eye, Vector3 point)
    {
        var plan = _plan;
        if (plan == null)
        {
            return false;
        }
        var from = new Vector2(eye.X, eye.Z);
        var to = new Vector2(point.X, point.Z);
        var length = Vector2.Distance(from, to);
        var samples = (int)MathF.Ceiling(length / 6f);
        for (var k = 1; k < samples; k++)
        {
            var p = Vector2.Lerp(from, to, k / (float)samples);
            var ux = p.X + StreetPlan.HalfExtent - StreetPlan.StreetWidth / 2;
            var uz = p.Y + StreetPlan.HalfExtent - StreetPlan.StreetWidth / 2;
            var bx = (int)MathF.Floor(ux / StreetPlan.Pitch);
            var bz = (int)MathF.Floor(uz / StreetPlan.Pitch);
            if (bx < 0 || bz < 0 || bx >= StreetPlan.Blocks || bz >= StreetPlan.Blocks || plan.IsPark(bx, bz))
            {
                continue;
            }
            var cx = ux - bx * StreetPlan.Pitch - StreetPlan.BlockSize / 2;
            var cz = uz - bz * StreetPlan.Pitch - StreetPlan.BlockSize / 2;
            if (MathF.Abs(cx) < BuiltHalf && MathF.Abs(cz) < BuiltHalf)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Inside (or within a few metres of) any trigger zone: the checkpoints, the finish zones, the places that lead elsewhere.</summary>
    public bool KeptClear(Vector3 point)
    {
        const float margin = 6f;
        var colliders = Engine.Registry.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsTrigger || !c.IsActiveAndEnabled)
            {
                continue;
            }
            var b = c.WorldBounds;
            if (point.X >= b.Min.X - margin && point.X <= b.Max.X + margin && point.Z >= b.Min.Z - margin && point.Z <= b.Max.Z + margin)
            {
                return true;
            }
        }
        return false;
    }
}

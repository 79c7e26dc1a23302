/*
 * Builds a scene named "City" with one car and a chase camera, then steps it a frame at a time so
 * that tests can drive the car and check what follows. Create is the way in: it registers the
 * scene, picks the driving behaviour, loads, and runs one frame before handing the world out.
 * Drive and Launch only set state on the car; time passes in Run, which Seconds also goes through.
 * BuildCar and Wall take the scene as an argument, so a test's extra callback can call them while
 * the scene is being built.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Testing;

namespace TorqueTown.Platform.Tests.Vehicles;

/// <summary>A headless city with one player car, a chase camera and whatever obstacles a test adds.</summary>
internal sealed class DrivingWorld
{
    /// <summary>
    /// Seconds per step, 50 frames a second. The engine's step and the count in Seconds both use
    /// it, so they agree.
    /// </summary>
    public const float Frame = 0.02f;

    public TestWorld World { get; }

    public Engine Engine => World.Engine;

    public CarController Car { get; }

    public ChaseCamera Camera { get; }

    /// <summary>
    /// The scene must be loaded by now, because the car and camera are looked up in it by type.
    /// </summary>
    private DrivingWorld(TestWorld world)
    {
        World = world;
        Car = world.Scene.FindFirst<CarController>()!;
        Camera = world.Scene.FindFirst<ChaseCamera>()!;
    }

    /// <summary>
    /// While the scene is built, tune gets the car before the camera exists, and extra runs last,
    /// when both are there.
    /// </summary>
    public static DrivingWorld Create(DrivingBehaviour behaviour = DrivingBehaviour.SemiArcade, Action<Scene>? extra = null, Action<CarController>? tune = null, Vector3 start = default, float startYawDegrees = 0)
    {
        var world = new TestWorld(frame: Frame).WithScene("City", s =>
        {
            var car = BuildCar(s, start, startYawDegrees);
            tune?.Invoke(car);
            var cam = s.CreateObject(ChaseCamera.ObjectName);
            cam.AddComponent<Camera>();
            cam.AddComponent<ChaseCamera>();
            extra?.Invoke(s);
        });
        world.Engine.Vehicles.Behaviour = behaviour;
        world.Engine.Scenes.LoadNow("City");
        var driving = new DrivingWorld(world);
        driving.Car.ExternalInput = true;
        driving.Run(1);
        return driving;
    }

    /// <summary>A car as the game's templates assemble it: body collider on layer 11, wheel mounts, four physics wheels, controller.</summary>
    public static CarController BuildCar(Scene s, Vector3 position, float yawDegrees)
    {
        var root = s.CreateObject("PlayerCar");
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var body = s.CreateObject("Body", root);
        body.Layer = 11;
        var box = body.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.7f, 0);
        // Half the height equals the centre's 0.7, so the box's underside lies at the root's own
        // height.
        box.Size = new Vector3(1.8f, 1.4f, 4.3f);
        var mounts = s.CreateObject("Wheel Models", root);
        // The front pair has negative z and the left pair negative x, giving a wheelbase of 2.65
        // and a track of 1.56.
        foreach (var (name, x, z) in new[] { ("FL", -0.78f, -1.35f), ("FR", 0.78f, -1.35f), ("RL", -0.78f, 1.3f), ("RR", 0.78f, 1.3f) })
        {
            var w = s.CreateObject(name, mounts);
            w.Transform.LocalPosition = new Vector3(x, 0.34f, z);
            w.AddComponent<PhysicsWheel>();
        }
        var car = root.AddComponent<CarController>();
        car.IsPlayer = true;
        return car;
    }

    public static SceneObject Wall(Scene s, string name, Vector3 center, Vector3 size, float yawDegrees = 0, bool trigger = false)
    {
        var o = s.CreateObject(name);
        o.Transform.LocalPosition = center;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public void Run(int frames, Action? eachFrame = null)
    {
        for (var i = 0; i < frames; i++)
        {
            // The callback comes after the step, so it sees that frame's result.
            World.RunFrames();
            eachFrame?.Invoke();
        }
    }

    /// <summary>
    /// Rounds to whole frames: 0.5 s is 25 frames, while 0.01 s is half a frame and rounds to none.
    /// </summary>
    public void Seconds(float seconds, Action? eachFrame = null) => Run((int)MathF.Round(seconds / Frame), eachFrame);

    public void Drive(float throttle, float steer = 0, bool handbrake = false)
    {
        Car.Throttle = throttle;
        Car.Steer = steer;
        Car.Handbrake = handbrake;
    }

    /// <summary>
    /// Converts km/h to units per second, so 36 gives 10, and replaces the whole velocity, sideways
    /// and vertical parts included.
    /// </summary>
    public void Launch(float kmh) => Car.Velocity = Car.Forward * (kmh / 3.6f);
}

/*
 * Runs the real game setup and checks the player's car as it stands in the OpenCity scene. City
 * writes the preferences, loads the scene and returns the world with the car the player drives.
 * One test looks at every design at rest, one at stored wheels and upgrades, and one drives for a
 * while to see wheels and driver move. Each test takes over the world and disposes it through a
 * discard-named variable.
 */
using System.Numerics;
using TorqueTown.Game.City.Cars;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Content.Wheels;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Cars;

/// <summary>The drivable cars in the city: fitted wheels that follow the physics wheels, and the driver at the steering wheel.</summary>
public class DrivenCarTests
{
    private static readonly IReadOnlyList<string> Mounts = CarCatalogue.WheelMountNames;

    /// <summary>
    /// Order matters: the car reads its wheels and stages when the city creates it, so the seed has
    /// to write its preferences before Load. The seed gets the engine rather than the store. The
    /// caller must dispose the returned world.
    /// </summary>
    private static (TestWorld World, CarController Car) City(int carId, Action<Engine>? seed = null)
    {
        var world = new TestWorld(TorqueTownGame.Install, s =>
        {
            s.SetInt("selected_car_id", carId);
            s.SetInt("free_roam", 1);
        }, seed: 5);
        world.Engine.Ads.Disabled = true;
        seed?.Invoke(world.Engine);
        world.Load("OpenCity");
        return (world, world.Engine.Vehicles.PlayerVehicle!);
    }

    /// <summary>
    /// The index in the catalogue doubles as the stored car id, so these numbers serve both for
    /// selected_car_id and for looking up the design.
    /// </summary>
    public static TheoryData<int> AllCars()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < CarCatalogue.Designs.Count; i++)
        {
            data.Add(i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Every_drivable_car_has_one_fitted_wheel_per_mount_a_driver_and_a_steering_wheel(int carId)
    {
        var (world, car) = City(carId);
        using var _ = world;
        var engine = world.Engine;
        var root = car.SceneObject;
        var map = root.GetComponent<CityCarWheels>();
        Assert.NotNull(map);
        // Fitted wheels are scaled to the car's own tyre size.
        Assert.Equal(CarCatalogue.Designs[carId].WheelRadius / WheelCatalogue.ModelRadius, map!.m_WheelSize, 5);
        foreach (var name in Mounts)
        {
            var mount = root.Find(WheelMounts.PathOf(name))!;
            // One check covers two failures: a mount without a follower and a follower without a
            // physics wheel both give null here.
            Assert.NotNull(mount.GetComponent<PhysicsWheelFollower>()?.targetWheel);
            var copy = Assert.Single(mount.Transform.Children).SceneObject;
            // No wheel set is stored for the car, so set 0 is expected.
            Assert.Equal(WheelCatalogue.TemplateName(0), copy.Name);
            Assert.Equal(new Vector3(map.m_WheelSize), copy.Transform.LocalScale);
            Assert.NotNull(copy.Find(WheelCatalogue.WheelObjectName)?.GetComponent<MeshRenderer>());
        }

        var steering = root.Find(Driver.SteeringWheelPath);
        Assert.NotNull(steering);
        // The car that turns the steering wheel and the driver whose hands follow it must hold the
        // same object, or the hands would track a wheel that never moves.
        Assert.Same(steering!.Transform, car.SteeringWheel);
        var driver = root.Find(Driver.DriverName)!;
        var movement = driver.GetComponent<DriverPose>()!;
        Assert.Same(steering, movement.SteeringWheel);
        // The limbs must belong to this car's driver; a reference pointing outside it would bend
        // another figure's arms.
        Assert.All(new[] { movement.spine, movement.LeftShoulder, movement.RightShoulder, movement.LeftElbow, movement.RightElbow }, b => Assert.True(b!.Transform.IsChildOf(driver.Transform)));

        // In the left-hand seat, inside the body, under the roof, with the wheel ahead of it.
        var design = CarCatalogue.Designs[carId];
        var seat = driver.Transform.LocalPosition;
        // Left is negative X. A car 1.8 m wide allows -0.65 to -0.2: clear of the door and left of
        // the middle.
        Assert.InRange(seat.X, -design.Width * 0.5f + 0.25f, -0.2f);
        Assert.InRange(seat.Z, design.CabinFront, design.CabinRear);
        // The top of the head is 0.84 above the seat at full size and shrinks with the driver's
        // scale, so a low car can pass with a smaller driver.
        var head = seat.Y + 0.84f * driver.Transform.LocalScale.Y;
        Assert.True(head < design.RoofHeight, $"head {head} under roof {design.RoofHeight}");
        Assert.True(head > design.BeltHeight, $"head {head} above the waist {design.BeltHeight}");
        var wheelCentre = steering.Parent!.Transform.LocalPosition;
        // Forward is negative Z, so a smaller Z means the steering wheel is in front of the seat.
        // The next check puts it straight ahead, not off to one side.
        Assert.True(wheelCentre.Z < seat.Z);
        Assert.Equal(seat.X, wheelCentre.X, 4);

        // With the wheel straight, the hands are on the rim.
        var rimRadius = 0.18f * driver.Transform.LocalScale.Y;
        foreach (var elbow in new[] { movement.LeftElbow!, movement.RightElbow! })
        {
            // The hand has no object of its own here; it is the point 0.27 below the elbow in the
            // elbow's own space, so it moves with the arm's pose.
            var hand = elbow.Transform.TransformPoint(new Vector3(0, -0.27f, 0));
            var fromCentre = hand - steering.Transform.Position;
            Assert.InRange(fromCentre.Length(), rimRadius * 0.7f, rimRadius * 1.3f);
        }

        // Turned to either lock, the hands stay near their grips on the rim.
        foreach (var degrees in new[] { -CarController.SteeringWheelFullTurn, CarController.SteeringWheelFullTurn })
        {
            // The wheel is turned directly and Pose is called by hand, because no frame runs in
            // between to update the driver.
            steering.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
            movement.Pose(steering.Transform.LocalEulerAngles.Y);
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var elbow = sign < 0 ? movement.LeftElbow! : movement.RightElbow!;
                // Each grip lies 60 degrees to the side of the rim's foremost point: 0.156
                // sideways and 0.09 forward. Being given in the wheel's space, it turns with the
                // wheel; sign -1 pairs the left arm with the left grip.
                var grip = steering.Transform.TransformPoint(new Vector3(sign * MathF.Sin(MathF.PI / 3) * 0.18f, 0.02f, -MathF.Cos(MathF.PI / 3) * 0.18f));
                var hand = elbow.Transform.TransformPoint(new Vector3(0, -0.27f, 0));
                Assert.True(Vector3.Distance(grip, hand) < 0.12f, $"hand {hand} far from its grip {grip} at {degrees}");
            }
        }
        Assert.DoesNotContain(engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_installed_wheel_set_and_stages_of_the_selected_car_are_fitted_in_the_city()
    {
        var (world, car) = City(2, e =>
        {
            e.Preferences.SetInt("selected_wheels_for_car_2", 1);
            e.Preferences.SetInt("speed_stage_car_2", 5);
            e.Preferences.SetInt("nitro_stage_car_2", 2);
        });
        using var _ = world;
        foreach (var name in Mounts)
        {
            Assert.Equal("wheel_01", Assert.Single(car.SceneObject.Find(WheelMounts.PathOf(name))!.Transform.Children).SceneObject.Name);
        }
        // Speed stage 5 adds 5 × 8 = 40 to the design's own top speed, and nitro stage 2 fills the
        // gauge to 100, the same steps as in CityCarWheelsTests.
        Assert.Equal(CarCatalogue.Designs[2].TopSpeed + 40, car.Tuning.MaxSpeed);
        Assert.True(car.Tuning.UseNitro);
        Assert.Equal(100f, car.NitroAmount);
    }

    [Fact]
    public void The_wheel_mounts_follow_their_physics_wheels_and_the_driver_follows_the_steering()
    {
        var (world, car) = City(0);
        using var _ = world;
        world.Engine.Input.SetKey(Key.Up, true);
        world.Engine.Input.SetKey(Key.Right, true);
        world.RunFrames(90);
        // These two checks guard the rest: in a parked car with straight wheels, mounts that
        // follow nothing could still match.
        Assert.True(car.SpeedKmh > 5);
        Assert.True(car.SteerNormalized > 0.5f, $"steering {car.SteerNormalized}");

        foreach (var name in Mounts)
        {
            var follower = car.SceneObject.Find(WheelMounts.PathOf(name))!.GetComponent<PhysicsWheelFollower>()!;
            // The physics wheel is the reference, and the visible mount has to sit on it after the
            // last frame to within a thousandth of a unit.
            follower.targetWheel!.GetWorldPose(out var position, out var rotation);
            CityCarWheelsTests.AssertClose(position, follower.Transform.Position, 1e-3f);
            CityCarWheelsTests.AssertSameRotation(rotation, follower.Transform.Rotation);
            Assert.Equal(position, follower.wheelPosition);
        }

        // The wheel turned right reads as a negative angle: the f = 1 side of the pose.
        var movement = car.SceneObject.Find(Driver.DriverName)!.GetComponent<DriverPose>()!;
        var a = DriverPose.WrapAngle(movement.SteeringWheel!.Transform.LocalEulerAngles.Y);
        // The steering wheel must really be turned, or the pose comparison would only cover the
        // straight-ahead position.
        Assert.True(a < -10f, $"wheel angle {a}");
        // Turns the angle into a share of the full turn: 0 when straight, 0.5 at half and 1 at
        // full right lock, where the angle is the negative full turn.
        var f = a / -CarController.SteeringWheelFullTurn;
        // The expected angles come from DriverPose's own functions, so this proves that the pose
        // is applied from the current wheel angle, not that the angles look right.
        CityCarWheelsTests.AssertSameRotation(Euler.FromEuler(DriverPose.SpineAngles(a)), movement.spine!.Transform.LocalRotation);
        CityCarWheelsTests.AssertSameRotation(Euler.FromEuler(DriverPose.LeftShoulderAngles(a, f)), movement.LeftShoulder!.Transform.LocalRotation);
        CityCarWheelsTests.AssertSameRotation(Euler.FromEuler(DriverPose.RightElbowAngles(a, f)), movement.RightElbow!.Transform.LocalRotation);
    }
}

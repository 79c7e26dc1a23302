/*
 * Checks that a city car takes its wheels and upgrade stages from the stored preferences when it
 * is created. WheelWorld builds a headless engine with wheel sets, a template car of known tuning
 * and a scene holding a spawn point; SpawnCar then copies the template. Preferences must be
 * written before SpawnCar, which is why tests pass them as a seed to the constructor. Each test
 * compares the spawned car with WheelWorld.Template or looks at the copies under its mounts. The
 * two comparison helpers at the end also serve DrivenCarTests.
 */
using System.Numerics;
using TorqueTown.Game.City.Cars;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Store;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Cars;

/// <summary>
/// A headless engine with two wheel sets in "wheels" and a small car template: a root with a car
/// controller and <see cref="CityCarWheels"/>, and four mounts under "Wheel Models".
/// The car is created under a spawn point, as the city does.
/// </summary>
internal sealed class WheelWorld : IDisposable
{
    public const float Frame = TestWorld.DefaultFrame;

    /// <summary>The rotation every wheel set template has of its own, so the half turn of the right-hand copies shows.</summary>
    public static readonly Quaternion TemplateRotation = Euler.FromEuler(0, 20f, 10f);

    /// <summary>
    /// The starting values the upgrades are measured against. The nitro amount of 37 matches no
    /// stage's amount, so an untouched gauge can be told from an upgraded one.
    /// </summary>
    public static readonly (float EngineTorque, float BrakeTorque, float NitroAmount, float Assist, float MaxSpeed) Template = (300f, 1500f, 37f, 0.5f, 180f);

    /// <summary>
    /// The source that each SpawnCar copies. Cars of one world share it, so an upgrade written into
    /// it would leak into the next car.
    /// </summary>
    private readonly SceneObject _template;

    /// <summary>
    /// The seed fills the store as the world is built, before any car can read it. With wheelSets
    /// at 0 nothing is registered in the wheels folder, which is the case of an empty catalogue.
    /// </summary>
    public WheelWorld(Action<PreferencesStore>? seed = null, float wheelSize = 0.8f, int wheelSets = 2)
    {
        World = new TestWorld(store: seed, seed: 7);
        // The sets are named wheel_00, wheel_01 and so on; the fixed "0" prefix keeps two digits
        // only for up to ten sets. The Rim child lets a test see that a copy brings its children
        // along.
        for (var i = 0; i < wheelSets; i++)
        {
            var set = new SceneObject("wheel_0" + i);
            set.Transform.LocalRotation = TemplateRotation;
            new SceneObject("Rim").Transform.SetParent(set.Transform, keepWorldPlacement: false);
            Engine.Assets.Register(GarageController.WheelsFolder + "/wheel_0" + i, set);
        }
        _template = new SceneObject("Car");
        var mounts = new SceneObject(WheelMounts.ParentName);
        mounts.Transform.SetParent(_template.Transform, keepWorldPlacement: false);
        // Left is negative X and front is negative Z, the directions used by the seat and steering
        // wheel checks in DrivenCarTests as well.
        foreach (var (name, x, z) in new[] { (WheelMounts.FL, -0.8f, -1.3f), (WheelMounts.FR, 0.8f, -1.3f), (WheelMounts.RL, -0.8f, 1.3f), (WheelMounts.RR, 0.8f, 1.3f) })
        {
            var mount = new SceneObject(name);
            mount.Transform.SetParent(mounts.Transform, keepWorldPlacement: false);
            mount.Transform.LocalPosition = new Vector3(x, 0.33f, z);
        }
        _template.AddComponent<CityCarWheels>().m_WheelSize = wheelSize;
        var car = _template.AddComponent<CarController>();
        // Only the listed values are replaced. The others keep their defaults, among them
        // NitroCapacity, which the stage test expects to be 100 when no nitro stage is bought.
        car.Tuning = car.Tuning with
        {
            EngineTorque = Template.EngineTorque,
            BrakeTorque = Template.BrakeTorque,
            UseNitro = false,
            SteeringAssistLinearVelocity = Template.Assist,
            MaxSpeed = Template.MaxSpeed,
        };
        car.NitroAmount = Template.NitroAmount;
        // The scene holds nothing but the spawn point and is loaded here, so SpawnCar can be
        // called as soon as the constructor returns.
        World.WithScene("Street", scene => scene.CreateObject(PlayerCarSpawn.SpawnPointName));
        Scene = Engine.Scenes.LoadNow("Street");
    }

    public TestWorld World { get; }

    public Engine Engine => World.Engine;

    public Log Log => World.Log;

    public PreferencesStore Store => World.Store;

    public Scene Scene { get; }

    /// <summary>Creates the car under the spawn point; its wheels and tuning are applied at once.</summary>
    public SceneObject SpawnCar() => Scene.Instantiate(_template, Scene.Find(PlayerCarSpawn.SpawnPointName), keepWorldPlacement: false);

    public void Step(int frames = 1) => World.RunFrames(frames);

    /// <summary>
    /// The null is waved through: a mount missing from the car shows up as a failure where the test
    /// first uses the result.
    /// </summary>
    public static SceneObject Mount(SceneObject car, string name) => car.Find(WheelMounts.PathOf(name))!;

    public void Dispose() => World.Dispose();
}

public class CityCarWheelsTests
{
    /// <summary>
    /// Not 0, because a store without a selected car falls back to car 0. Results for car 3
    /// therefore prove that the selected id was read.
    /// </summary>
    private const int CarId = 3;

    /// <summary>Stages (speed, acceleration, handling, braking, nitro) and the tuning they give (engine torque, brake torque, nitro amount, assist, max speed) and the nitro switch.</summary>
    public static TheoryData<int[], float[], bool> Stages => new()
    {
        { [0, 0, 0, 0, 0], [300f, 1500f, 37f, 0.5f, 180f], false },
        { [0, 0, 0, 0, 2], [300f, 1500f, 100f, 0.5f, 180f], true },
        { [0, 3, 0, 0, 0], [450f, 1500f, 37f, 0.5f, 180f], false },
        { [5, 0, 0, 0, 0], [300f, 1500f, 37f, 0.5f, 220f], false },
        { [0, 0, 5, 0, 0], [300f, 1500f, 37f, 1.5f, 180f], false },
        { [0, 0, 0, 4, 0], [300f, 1700f, 37f, 0.5f, 180f], false },
        { [1, 2, 3, 4, 5], [400f, 1700f, 250f, 1.1f, 188f], true },
    };

    /// <summary>
    /// The last row shows the steps: acceleration 2 adds 2 × 50 to 300, braking 4 adds 4 × 50 to
    /// 1500, handling 3 adds 3 × 0.2 to 0.5 and speed 1 adds 8 to 180. Nitro 5 replaces the
    /// template's 37 with 5 × 50 = 250 and turns the nitro on. The rows with a single stage show
    /// that a stage leaves the other values alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void The_upgrade_stages_of_the_selected_car_change_its_tuning(int[] stages, float[] tuning, bool nitroOn)
    {
        using var world = new WheelWorld(store =>
        {
            store.SetInt("selected_car_id", CarId);
            SetStages(store, CarId, stages[0], stages[1], stages[2], stages[3], stages[4]);
            // Another car's stages are not this car's.
            SetStages(store, CarId + 1, 9, 9, 9, 9, 9);
        });
        var car = world.SpawnCar().GetComponent<CarController>()!;

        Assert.Equal(tuning[0], car.Tuning.EngineTorque);
        Assert.Equal(tuning[1], car.Tuning.BrakeTorque);
        Assert.Equal(nitroOn, car.Tuning.UseNitro);
        Assert.Equal(tuning[2], car.NitroAmount);
        // A nitro stage's amount is a full gauge, the most the nitro refills to.
        Assert.Equal(nitroOn ? tuning[2] : 100f, car.Tuning.NitroCapacity);
        // Compared to five decimals because the assist is a sum of fractions, which floats do not
        // hold exactly.
        Assert.Equal(tuning[3], car.Tuning.SteeringAssistLinearVelocity, 5);
        Assert.Equal(tuning[4], car.Tuning.MaxSpeed);
        // Applying stages must not log anything above or below information level, so a warning
        // about wheels or tuning fails the test too.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level != LogLevel.Information);
    }

    /// <summary>
    /// No stage key is written here, so this also covers a new player's store: a missing stage
    /// counts as zero. The comparison is exact, without tolerance.
    /// </summary>
    [Fact]
    public void With_every_stage_at_zero_the_tuning_is_exactly_the_template_s()
    {
        using var world = new WheelWorld(store => store.SetInt("selected_car_id", CarId));
        var car = world.SpawnCar().GetComponent<CarController>()!;
        var t = WheelWorld.Template;
        Assert.Equal(t, (car.Tuning.EngineTorque, car.Tuning.BrakeTorque, car.NitroAmount, car.Tuning.SteeringAssistLinearVelocity, car.Tuning.MaxSpeed));
        Assert.False(car.Tuning.UseNitro);
    }

    [Fact]
    public void An_upgraded_car_leaves_the_tuning_of_the_car_it_was_copied_from_as_it_was()
    {
        using var world = new WheelWorld(store =>
        {
            store.SetInt("selected_car_id", CarId);
            SetStages(store, CarId, 5, 3, 5, 4, 2);
        });
        var upgraded = world.SpawnCar().GetComponent<CarController>()!;
        // Only the speed stage is reset, between the two spawns. The first car must keep its 220
        // and the second must get 180. Both still have acceleration stage 3, so both read 450; had
        // the first upgrade been written into the template, the second car would start from there
        // and read 600.
        world.Store.SetInt("speed_stage_car_" + CarId, 0);
        var plain = world.SpawnCar().GetComponent<CarController>()!;

        Assert.Equal(WheelWorld.Template.MaxSpeed + 40, upgraded.Tuning.MaxSpeed);
        Assert.Equal(WheelWorld.Template.MaxSpeed, plain.Tuning.MaxSpeed);
        Assert.Equal(upgraded.Tuning.EngineTorque, plain.Tuning.EngineTorque);
    }

    /// <summary>
    /// The null row stores no wheel id for the car, and the car then wears set 0.
    /// </summary>
    [Theory]
    [InlineData(null, "wheel_00")]
    [InlineData(0, "wheel_00")]
    [InlineData(1, "wheel_01")]
    public void The_car_wears_the_wheel_set_installed_on_it(int? installed, string expected)
    {
        using var world = new WheelWorld(store =>
        {
            store.SetInt("selected_car_id", CarId);
            // The neighbouring car always gets the other set: 1 where this car has 0 or nothing, 0
            // where it has 1. Reading the wrong car's key therefore gives the wrong wheel name.
            if (installed is { } id)
            {
                store.SetInt("selected_wheels_for_car_" + CarId, id);
            }
            // Another car's wheels are not this car's.
            store.SetInt("selected_wheels_for_car_" + (CarId + 1), 1 - (installed ?? 0));
        });
        var carObj = world.SpawnCar();
        world.Step();
        var map = carObj.GetComponent<CityCarWheels>()!;
        Assert.Equal(installed ?? 0, map.current_wheels_id);
        Assert.Equal(CarId, map.current_car_id);
        foreach (var name in CarCatalogue.WheelMountNames)
        {
            var mount = WheelWorld.Mount(carObj, name);
            // Single also fails when a mount holds a second copy, for example wheels left over
            // from an earlier fitting.
            var copy = Assert.Single(mount.Transform.Children).SceneObject;
            Assert.Equal(expected, copy.Name);
            Assert.NotNull(copy.Find("Rim"));
            Assert.Equal(new Vector3(0.8f), copy.Transform.LocalScale);
            Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        }
        Assert.Same(WheelWorld.Mount(carObj, WheelMounts.FL).Transform.GetChild(0).SceneObject, map.FL);
        // This field refers to the mount, not to the wheel copy hanging under it.
        Assert.Same(WheelWorld.Mount(carObj, WheelMounts.RR), map.current_wheel_RR);
        Assert.Equal(new Vector3(0.8f), map.wheel_sizes);
    }

    [Fact]
    public void The_right_hand_copies_are_turned_half_a_turn_about_their_own_vertical_axis()
    {
        using var world = new WheelWorld();
        // No frame is run: the copies are in place as soon as the car is created.
        var map = world.SpawnCar().GetComponent<CityCarWheels>()!;
        var template = WheelWorld.TemplateRotation;
        foreach (var left in new[] { map.FL!, map.RL! })
        {
            AssertSameRotation(template, left.Transform.LocalRotation);
        }
        // Concatenate applies its first argument first, so the half turn happens in the wheel's
        // own axes and the template's rotation follows. Swapped, the turn would be about the
        // mount's vertical axis, and the tilt in TemplateRotation makes that a different result.
        var turned = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), template);
        foreach (var right in new[] { map.FR!, map.RR! })
        {
            var r = right.Transform.LocalRotation;
            AssertSameRotation(turned, r);
            // Its own vertical axis stays; its own sideways axis now points the other way.
            AssertClose(Vector3.Transform(Vector3.UnitY, template), Vector3.Transform(Vector3.UnitY, r));
            AssertClose(-Vector3.Transform(Vector3.UnitX, template), Vector3.Transform(Vector3.UnitX, r));
        }
    }

    /// <summary>
    /// With two sets the valid ids are 0 and 1, so 2 is the first one past the end; -1 covers the
    /// other side.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(57)]
    [InlineData(-1)]
    public void A_stored_wheel_id_outside_the_catalogue_is_logged_and_the_car_wears_set_0(int stored)
    {
        using var world = new WheelWorld(store =>
        {
            store.SetInt("selected_car_id", CarId);
            store.SetInt("selected_wheels_for_car_" + CarId, stored);
            store.SetInt("acceleration_stage_car_" + CarId, 1);
        });
        var carObj = world.SpawnCar();
        world.Step();
        Assert.True(world.Log.Contains(LogLevel.Warning, "not in the wheel catalogue"));
        Assert.Equal("wheel_00", Assert.Single(WheelWorld.Mount(carObj, WheelMounts.RR).Transform.Children).SceneObject.Name);
        // The stored id is still reported, although set 0 is on the car. Code that reads
        // current_wheels_id cannot take it as the set being worn.
        Assert.Equal(stored, carObj.GetComponent<CityCarWheels>()!.current_wheels_id);
        // The upgrade stages do not depend on the wheels.
        Assert.Equal(WheelWorld.Template.EngineTorque + 50, carObj.GetComponent<CarController>()!.Tuning.EngineTorque);
    }

    [Fact]
    public void Changing_wheels_replaces_the_copies_and_an_unknown_set_keeps_them()
    {
        using var world = new WheelWorld();
        var carObj = world.SpawnCar();
        var map = carObj.GetComponent<CityCarWheels>()!;
        world.Step();

        map.ChangeWheels(1);
        world.Step();
        Assert.Equal("wheel_01", Assert.Single(WheelWorld.Mount(carObj, WheelMounts.FR).Transform.Children).SceneObject.Name);
        // ChangeWheels swaps the models only; the id read from the store at creation stays 0.
        Assert.Equal(0, map.current_wheels_id);

        var before = map.FR;
        // An unknown id is handled differently here than at creation: it is logged as an error,
        // not a warning, and the car keeps the very same wheel objects instead of falling back to
        // set 0.
        map.ChangeWheels(5);
        world.Step();
        Assert.True(world.Log.Contains(LogLevel.Error, "Wheel set 5 is not in the wheel catalogue"));
        Assert.Same(before, map.FR);
        Assert.Equal("wheel_01", Assert.Single(WheelWorld.Mount(carObj, WheelMounts.FR).Transform.Children).SceneObject.Name);
    }

    [Fact]
    public void With_no_wheel_sets_at_all_the_car_still_gets_its_tuning()
    {
        // No car is selected, so the stages of car 0 apply. Speed stage 2 gives 2 × 8 = 16 km/h
        // more, which shows that tuning is applied even though fitting the wheels fails.
        using var world = new WheelWorld(store => store.SetInt("speed_stage_car_0", 2), wheelSets: 0);
        var carObj = world.SpawnCar();
        world.Step();
        Assert.True(world.Log.Contains(LogLevel.Error, "no wheel sets"));
        Assert.Empty(WheelWorld.Mount(carObj, WheelMounts.FL).Transform.Children);
        Assert.Equal(WheelWorld.Template.MaxSpeed + 16, carObj.GetComponent<CarController>()!.Tuning.MaxSpeed);
    }

    /// <summary>
    /// The arguments follow the order of the rows in Stages. Each key ends in the car's id, which
    /// keeps the upgrades of different cars apart.
    /// </summary>
    private static void SetStages(PreferencesStore store, int carId, int speed, int acceleration, int handling, int braking, int nitro)
    {
        store.SetInt("speed_stage_car_" + carId, speed);
        store.SetInt("acceleration_stage_car_" + carId, acceleration);
        store.SetInt("handling_stage_car_" + carId, handling);
        store.SetInt("braking_stage_car_" + carId, braking);
        store.SetInt("nitro_stage_car_" + carId, nitro);
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped. The limit of 0.99999 lets the two differ by about half a degree.
    /// </summary>
    internal static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 0.99999f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Limits the straight-line distance between the points, not each coordinate on its own.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }
}

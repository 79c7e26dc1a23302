using System.Numerics;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Content.Wheels;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Cars;

/// <summary>
/// On a drivable car: when the car is created it fits copies of the wheel set installed on that
/// car in the garage to the car's four wheel mounts, and applies the car's upgrade stages to the
/// car controller on the same object.
/// </summary>
public sealed class CityCarWheels : Component
{
    public const string WheelsFolder = GarageController.WheelsFolder;

    /// <summary>Uniform local scale of each fitted wheel copy; filled in the car template (0 shrinks the wheels to nothing).</summary>
    public float m_WheelSize;

    /// <summary>The fitted wheel copies.</summary>
    public SceneObject? FL;
    public SceneObject? FR;
    public SceneObject? RL;
    public SceneObject? RR;

    /// <summary>The wheel mounts "Wheel Models/FL", "FR", "RL" and "RR" under the car's own object.</summary>
    public SceneObject? current_wheel_FL;
    public SceneObject? current_wheel_FR;
    public SceneObject? current_wheel_RL;
    public SceneObject? current_wheel_RR;

    public Vector3 wheel_sizes;

    /// <summary>The wheel catalogue: every template of the folder "wheels", in the garage's order.</summary>
    public List<SceneObject> wheels = new();

    /// <summary>The wheel id installed on this car.</summary>
    public int current_wheels_id;

    public int current_car_id;

    protected override void OnCreated()
    {
        wheels = Engine.Assets.LoadAll<SceneObject>(WheelsFolder);

        // The mounts are looked up under the car itself, so the car may sit under a spawn point
        // and several cars of one kind may share the scene.
        current_wheel_FL = SceneObject.Find(WheelMounts.PathOf(WheelMounts.FL));
        current_wheel_FR = SceneObject.Find(WheelMounts.PathOf(WheelMounts.FR));
        current_wheel_RL = SceneObject.Find(WheelMounts.PathOf(WheelMounts.RL));
        current_wheel_RR = SceneObject.Find(WheelMounts.PathOf(WheelMounts.RR));

        wheel_sizes = new Vector3(m_WheelSize, m_WheelSize, m_WheelSize);

        var progress = Engine.Progress;
        current_car_id = progress.Cars.Selected;
        current_wheels_id = progress.Wheels.Installed(current_car_id);

        if (IsInCatalogue(current_wheels_id))
        {
            ChangeWheels(current_wheels_id);
        }
        else if (wheels.Count > 0)
        {
            Engine.Log.Warning($"Car {current_car_id} has wheel set {current_wheels_id}, which is not in the wheel catalogue of {wheels.Count}; it wears wheel set 0 instead.");
            ChangeWheels(0);
        }
        else
        {
            Engine.Log.Error($"There are no wheel sets in \"{WheelsFolder}\"; car {current_car_id} drives without wheel models.");
        }

        ApplyUpgradeStages();
    }

    /// <summary>Fits copies of wheel set <paramref name="current_wheels_id"/> to the four mounts.</summary>
    public void ChangeWheels(int current_wheels_id)
    {
        if (!IsInCatalogue(current_wheels_id))
        {
            // Checked before anything is destroyed, so the car keeps the wheels it has.
            EngineLog()?.Error($"Wheel set {current_wheels_id} is not in the wheel catalogue of {wheels.Count}; the wheels stay as they are.");
            return;
        }
        if (Scene == null)
        {
            // Not in a scene: there is nothing to fit the wheels into yet.
            return;
        }
        WheelFitting.Refit(wheels[current_wheels_id], wheel_sizes, EngineLog(), SceneObject.Name,
            current_wheel_FL, current_wheel_FR, current_wheel_RL, current_wheel_RR,
            ref FL, ref FR, ref RL, ref RR);
    }

    private bool IsInCatalogue(int id) => id >= 0 && id < wheels.Count;

    private void ApplyUpgradeStages()
    {
        var car = GetComponent<CarController>();
        if (car == null)
        {
            Engine.Log.Error($"{SceneObject.Name} has no car controller; its upgrade stages are not applied.");
            return;
        }
        var stages = UpgradeStages.Of(Engine.Progress.Stages, current_car_id);
        car.Tuning = stages.Apply(car.Tuning);
        if (stages.Nitro != 0)
        {
            car.NitroAmount = stages.NitroAmount;
        }
    }

    private Log? EngineLog() => Scene?.Engine.Log;
}

using System.Numerics;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Content.Wheels;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Garage.Wheels;

/// <summary>
/// On every garage car: fits copies of a wheel set to the car's four wheel mounts (the installed
/// set when the car is put on the stand, any set the wheel shop previews), and buys or installs
/// the set that is fitted.
/// </summary>
public sealed class GarageCarWheels : Component
{
    /// <summary>What every wheel set costs.</summary>
    public const int Price = 5000;

    public SceneObject? garage_controller;

    /// <summary>The garage whose car this is; handed over by the garage when it puts the car on the stand.</summary>
    public GarageController? garage;

    /// <summary>The wheel mounts "Wheel Models/FL", "FR", "RL" and "RR" under the car.</summary>
    public SceneObject? current_wheel_FL;
    public SceneObject? current_wheel_FR;
    public SceneObject? current_wheel_RL;
    public SceneObject? current_wheel_RR;

    /// <summary>The wheel copies fitted now; none at first.</summary>
    public SceneObject? FL;
    public SceneObject? FR;
    public SceneObject? RL;
    public SceneObject? RR;

    /// <summary>The wheel catalogue, taken from the garage controller.</summary>
    public List<SceneObject> wheels = new();

    /// <summary>This car's id: the car on the stand when the copy started.</summary>
    public int current_car_id;

    /// <summary>The wheel set fitted now, installed or only previewed.</summary>
    public int current_wheels_id;

    /// <summary>Uniform local scale of each fitted wheel copy; filled in the car template (0 would shrink the wheels to nothing).</summary>
    public float m_WheelSize;

    public Vector3 wheel_sizes;

    private GarageController? _garage;

    protected override void OnStarted()
    {
        _garage = garage;
        garage_controller = _garage?.SceneObject;
        if (_garage == null)
        {
            Engine.Log.Error($"{Name} was given no garage; its wheels cannot be fitted or bought.");
            return;
        }
        wheels = _garage.wheels;
        current_car_id = _garage.current_car_id;

        current_wheel_FL = SceneObject.Find(WheelMounts.PathOf(WheelMounts.FL));
        current_wheel_FR = SceneObject.Find(WheelMounts.PathOf(WheelMounts.FR));
        current_wheel_RL = SceneObject.Find(WheelMounts.PathOf(WheelMounts.RL));
        current_wheel_RR = SceneObject.Find(WheelMounts.PathOf(WheelMounts.RR));

        wheel_sizes = new Vector3(m_WheelSize, m_WheelSize, m_WheelSize);

        var stored = Engine.Progress.Wheels.Installed(current_car_id);
        if (IsInCatalogue(stored))
        {
            ChangeWheels(stored);
        }
        else if (wheels.Count > 0)
        {
            Engine.Log.Warning($"Car {current_car_id} has wheel set {stored} installed, which is not in the wheel catalogue of {wheels.Count}; it wears wheel set 0 instead.");
            ChangeWheels(0);
        }
        else
        {
            Engine.Log.Error($"There are no wheel sets in \"{GarageController.WheelsFolder}\"; car {current_car_id} stands without wheels.");
        }
    }

    /// <summary>Fits copies of wheel set <paramref name="current_wheels_id"/> to the four mounts; a set outside the catalogue leaves the wheels as they are.</summary>
    public void ChangeWheels(int current_wheels_id)
    {
        if (!IsInCatalogue(current_wheels_id))
        {
            // Checked before anything is taken off, so the car keeps the wheels it has.
            Engine.Log.Warning($"Wheel set {current_wheels_id} is not in the wheel catalogue of {wheels.Count}; the wheels stay as they are.");
            return;
        }
        WheelFitting.Refit(wheels[current_wheels_id], wheel_sizes, Engine.Log, Name,
            current_wheel_FL, current_wheel_FR, current_wheel_RL, current_wheel_RR,
            ref FL, ref FR, ref RL, ref RR);
        this.current_wheels_id = current_wheels_id;
    }

    private bool IsInCatalogue(int id) => id >= 0 && id < wheels.Count;

    /// <summary>Buys the fitted set for every car and installs it on this one; false (nothing written) when the money is short.</summary>
    public bool BuyWheel()
    {
        if (_garage == null || !_garage.TryBuyWheels(Price))
        {
            return false;
        }
        var progress = Engine.Progress.Wheels;
        progress.MarkBought(current_wheels_id);
        progress.Install(current_car_id, current_wheels_id);
        return true;
    }

    /// <summary>Installs the fitted set on this car.</summary>
    public void SetWheel() => Engine.Progress.Wheels.Install(current_car_id, current_wheels_id);

    public int GetCurrentWheelsId() => current_wheels_id;

    public int GetCarId() => current_car_id;
}

using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Garage;

/// <summary>The wheels of the car on the stand: which car it is and which wheel set it wears.</summary>
public sealed class WheelsGarageController : Component
{
    public int car_id;

    /// <summary>The wheel set on the car now (previewed or installed).</summary>
    public int current_wheels;

    public int GetCarId() => car_id;

    public void ChangeWheels(int wheel_id) => current_wheels = wheel_id;
}

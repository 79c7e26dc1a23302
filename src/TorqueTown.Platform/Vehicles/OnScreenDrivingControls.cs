using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Vehicles;

/// <summary>The on-screen driving controls of the vehicle package (steer, gas, brake, handbrake, nitro).</summary>
public class OnScreenDrivingControls : Component
{
}

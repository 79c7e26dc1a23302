using TorqueTown.Platform.Core;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Garage.Settings;

/// <summary>Stands behind the steering choice of the settings; choosing does not change the driving controls.</summary>
public sealed class SteeringSelection : Component
{
    public SceneObject? a;
    public SceneObject? b;
    public SceneObject? c;
    public OnScreenDrivingControls? mb;

    public void ChangeSteering()
    {
    }
}

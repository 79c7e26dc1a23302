using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Garage.Showroom;

/// <summary>Keeps the garage view from turning with the finger while its object is shown (painting drags across the picker, not the view).</summary>
public sealed class OrbitHold : Component
{
    public CameraRotate? orbit;

    protected override void OnActivated()
    {
        if (orbit != null)
        {
            orbit.working = false;
        }
    }

    protected override void OnDeactivated()
    {
        if (orbit != null)
        {
            orbit.working = true;
        }
    }
}

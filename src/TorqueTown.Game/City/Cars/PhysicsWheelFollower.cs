using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Cars;

/// <summary>Keeps its object on a physics wheel every frame: suspension travel, steering and rolling.</summary>
public sealed class PhysicsWheelFollower : Component
{
    public PhysicsWheel? targetWheel;
    public Vector3 wheelPosition;
    public Quaternion wheelRotation = Quaternion.Identity;

    protected override void OnFrame()
    {
        if (targetWheel == null)
        {
            return;
        }
        targetWheel.GetWorldPose(out wheelPosition, out wheelRotation);
        Transform.Position = wheelPosition;
        Transform.Rotation = wheelRotation;
    }
}

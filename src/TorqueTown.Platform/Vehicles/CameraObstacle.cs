using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Physics;

namespace TorqueTown.Platform.Vehicles;

/// <summary>
/// A box the chase camera keeps out of, though the cars do not meet it (a lamp post on the pavement,
/// the posts around a finish zone): the camera comes in closer to the car rather than look through
/// it. The box is <see cref="Size"/> around <see cref="Center"/> in the object's own space, so it
/// moves, turns and grows with the object.
/// </summary>
public sealed class CameraObstacle : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    /// <summary>
    /// Whether the box moves, turns or grows with its object while it is active (a pulsing finish zone).
    /// A box that stays put is taken where it stands when it becomes active, and found through a grid.
    /// </summary>
    public bool Moves;

    protected internal override void OnActivated() => Engine.Vehicles.AddCameraObstacle(this);

    protected internal override void OnDeactivated() => Engine.Vehicles.RemoveCameraObstacle(this);

    /// <summary>The box in world space; false when the object is tilted (then it stops no camera).</summary>
    internal bool TryGetBox(out ObstacleBox box) => ObstacleBox.TryFromBox(Transform.WorldMatrix, Center, Size, out box);
}

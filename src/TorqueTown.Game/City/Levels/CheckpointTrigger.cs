using TorqueTown.Platform.Core;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// A pass-through checkpoint on the trigger object of a checkpoint: it carries the "Pointer" tag
/// while shown and advances the level (the controller two levels up) when the player's car drives in.
/// </summary>
public sealed class CheckpointTrigger : Component
{
    public const string PointerTag = "Pointer";

    protected override void OnActivated()
    {
        SceneObject.Tag = PointerTag;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        SceneObject.Tag = SceneObject.Untagged;
        if (other.SceneObject.Layer == CarController.CarLayer)
        {
            Transform.Parent?.Parent?.SceneObject.GetComponent<LevelController>()?.NextCheckpoint();
        }
    }
}

using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Physics;

/// <summary>A collision volume of a scene object; its layer is the object's layer.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>
    /// Whether the chase camera keeps out of it as well as the cars; false for a thin thing on the
    /// pavement (a tree's trunk, a sign's post) that the camera would jump in front of as it swings past.
    /// </summary>
    public bool StopsCamera = true;

    public int Layer => SceneObject.Layer;

    public abstract Bounds WorldBounds { get; }

    /// <summary>The vehicle world gathers its obstacles and triggers again when a collider comes or goes.</summary>
    protected internal override void OnActivated() => Engine.Vehicles.ColliderChanged(this);

    protected internal override void OnDeactivated() => Engine.Vehicles.ColliderChanged(this);
}

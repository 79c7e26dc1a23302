using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Physics;

/// <summary>A collision volume of a scene object; its layer is the object's layer.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    public int Layer => SceneObject.Layer;

    public abstract Bounds WorldBounds { get; }

    /// <summary>The vehicle world gathers its obstacles and triggers again when a collider comes or goes.</summary>
    protected internal override void OnActivated() => Engine.Vehicles.ColliderChanged(this);

    protected internal override void OnDeactivated() => Engine.Vehicles.ColliderChanged(this);
}

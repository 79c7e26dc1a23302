using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>A box collider in its object's local space; with <see cref="IsTrigger"/> it reports entries and exits instead of blocking.</summary>
public class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override Bounds WorldBounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            var half = Size * 0.5f;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return new Bounds(min, max);
        }
    }
}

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

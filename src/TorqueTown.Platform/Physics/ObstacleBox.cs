using System.Numerics;

namespace TorqueTown.Platform.Physics;

/// <summary>A static obstacle seen from above: an oriented rectangle in the ground plane (x, z) with a height range.</summary>
public struct ObstacleBox
{
    /// <summary>Centre in the ground plane (x, z).</summary>
    public Vector2 Center;

    /// <summary>Unit axis of the box's local x in the ground plane.</summary>
    public Vector2 AxisX;

    /// <summary>Unit axis of the box's local z in the ground plane.</summary>
    public Vector2 AxisZ;

    /// <summary>Half extents along <see cref="AxisX"/> and <see cref="AxisZ"/>.</summary>
    public Vector2 Half;

    public float MinY;
    public float MaxY;

    /// <summary>The collider the box was made from; null for boxes added in code.</summary>
    public Collider? Collider;
}

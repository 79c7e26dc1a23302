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

    /// <summary>True when the camera's sweep passes through the box (only the cars meet it).</summary>
    public bool CameraPasses;

    /// <summary>The collider the box was made from; null for boxes added in code.</summary>
    public Collider? Collider;

    /// <summary>
    /// The obstacle of a box (centre and size in the space of <paramref name="world"/>); false when the
    /// box is tilted, so that it does not keep its shape seen from above.
    /// </summary>
    public static bool TryFromBox(Matrix4x4 world, Vector3 center, Vector3 size, out ObstacleBox box)
    {
        var c = Vector3.Transform(center, world);
        var ax = Vector3.TransformNormal(new Vector3(size.X * 0.5f, 0, 0), world);
        var ay = Vector3.TransformNormal(new Vector3(0, size.Y * 0.5f, 0), world);
        var az = Vector3.TransformNormal(new Vector3(0, 0, size.Z * 0.5f), world);
        var ax2 = new Vector2(ax.X, ax.Z);
        var az2 = new Vector2(az.X, az.Z);
        if (MathF.Abs(ax.Y) < 1e-3f && MathF.Abs(az.Y) < 1e-3f && MathF.Abs(ay.X) < 1e-3f && MathF.Abs(ay.Z) < 1e-3f && ax2.LengthSquared() > 1e-10f && az2.LengthSquared() > 1e-10f)
        {
            var hx = ax2.Length();
            var hz = az2.Length();
            var hy = MathF.Abs(ay.Y);
            box = new ObstacleBox
            {
                Center = new Vector2(c.X, c.Z),
                AxisX = ax2 / hx,
                AxisZ = az2 / hz,
                Half = new Vector2(hx, hz),
                MinY = c.Y - hy,
                MaxY = c.Y + hy,
            };
            return true;
        }
        box = default;
        return false;
    }
}

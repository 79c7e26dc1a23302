using System.Numerics;

namespace TorqueTown.Platform.Physics;

/// <summary>A contact between a moving oriented rectangle and a static obstacle.</summary>
public struct ObstacleContact
{
    /// <summary>Unit normal in the ground plane (x, z), pointing from the obstacle toward the moving box.</summary>
    public Vector2 Normal;

    /// <summary>How far the moving box must move along <see cref="Normal"/> to be outside.</summary>
    public float Depth;

    /// <summary>Approximate contact point in the ground plane (x, z).</summary>
    public Vector2 Point;

    public int Obstacle;
}

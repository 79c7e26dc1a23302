using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Game.City.Levels;

/// <summary>Turns its object every frame so that its forward axis points at the active object tagged "Pointer".</summary>
public sealed class PointingArrow : Component
{
    public SceneObject? pointer;

    protected override void OnFrame()
    {
        pointer = Scene!.FindWithTag(CheckpointTrigger.PointerTag);
        if (pointer != null)
        {
            Transform.Rotation = LookRotation(pointer.Transform.Position - Transform.Position, Vector3.UnitY, Transform.Rotation);
        }
    }

    /// <summary>A rotation whose forward (-z) axis points along <paramref name="direction"/>; <paramref name="fallback"/> when that has no direction or runs along the up axis.</summary>
    public static Quaternion LookRotation(Vector3 direction, Vector3 up, Quaternion fallback)
    {
        if (direction.LengthSquared() < 1e-8f)
        {
            return fallback;
        }
        var forward = Vector3.Normalize(direction);
        var upLen = up.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(up);
        if (MathF.Abs(Vector3.Dot(forward, upLen)) > 0.9999f)
        {
            return fallback;
        }
        var world = Matrix4x4.CreateWorld(Vector3.Zero, forward, upLen);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }
}

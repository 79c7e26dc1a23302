using System.Numerics;

namespace TorqueTown.Platform.Animation;

/// <summary>A key of a transform track: where an object is at a moment of a clip.</summary>
public readonly record struct TransformKey(float Time, Vector3 Position, Quaternion Rotation);

namespace TorqueTown.Platform.Rendering;

/// <summary>How the quads of an <see cref="EffectBatch"/> are spanned.</summary>
public enum EffectFacing
{
    /// <summary>Each quad is the parallelogram of its <see cref="EffectQuad.Along"/> and <see cref="EffectQuad.Across"/> (marks lying on the road).</summary>
    Fixed,

    /// <summary>
    /// Each quad turns to the eye: a square of <see cref="EffectQuad.Size"/> when it has no length,
    /// else a streak along <see cref="EffectQuad.Along"/>, <see cref="EffectQuad.Size"/> wide, turned about it to the eye.
    /// </summary>
    Camera,
}

using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// One quad of an <see cref="EffectBatch"/>: a mark on the road, a puff of smoke, a spark, a tongue
/// of flame. It spans <see cref="Along"/> each way from <see cref="Centre"/>; how it spans across
/// depends on the batch's <see cref="EffectFacing"/>.
/// </summary>
public struct EffectQuad
{
    public Vector3 Centre;

    /// <summary>Half the quad's length, as a vector. Zero for a square that faces the camera.</summary>
    public Vector3 Along;

    /// <summary>Half the quad's width as a vector (for quads lying on the ground).</summary>
    public Vector3 Across;

    /// <summary>Half the quad's width (for quads that face the camera).</summary>
    public float Size;

    /// <summary>Its colour; the alpha fades it.</summary>
    public Color Color;
}

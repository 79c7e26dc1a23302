using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// A bounded set of quads drawn together in one call after the scene's surfaces, without writing
/// depth: skid marks, smoke, sparks, flames. The first <see cref="Count"/> entries of
/// <see cref="Quads"/> are drawn; whoever owns the array fills it (allocating nothing per frame).
/// The quads are in world space (the object's own transform is not applied), or, with
/// <see cref="InView"/>, in the drawing camera's own space. Batches draw in <see cref="Order"/>;
/// the headless backend draws nothing.
/// </summary>
public sealed class EffectBatch : Component
{
    public EffectQuad[] Quads = Array.Empty<EffectQuad>();

    /// <summary>How many of <see cref="Quads"/> are drawn.</summary>
    public int Count;

    public EffectFacing Facing = EffectFacing.Camera;

    public EffectBlend Blend = EffectBlend.Alpha;

    /// <summary>0 draws each quad solid; 1 as a soft round puff fading from its middle to its rim.</summary>
    public float Roundness;

    /// <summary>0 keeps the long edges sharp; 1 fades the quad across from its middle line to its long edges.</summary>
    public float EdgeSoftness;

    /// <summary>When true the scene's light and ambient tint the colours (smoke darkens at night); sparks and flames give their own light.</summary>
    public bool Lit;

    /// <summary>
    /// When true the quads are given in the camera's space (x right, y up, -z ahead of the eye), for
    /// what belongs to the view rather than the world.
    /// </summary>
    public bool InView;

    /// <summary>Lower orders draw first.</summary>
    public int Order;

    /// <summary>Makes room for <paramref name="capacity"/> quads (keeping those set); call it before filling, not every frame.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (Quads.Length < capacity)
        {
            Array.Resize(ref Quads, capacity);
        }
    }
}

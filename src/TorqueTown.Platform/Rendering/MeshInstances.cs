using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// Draws one mesh many times in one call: at each of the first <see cref="Count"/> placements of
/// <see cref="Transforms"/> (world matrices), each in its own paint from <see cref="Paints"/>. A
/// vertex whose colour has an alpha of 0 takes the instance's paint times its own colour; any other
/// vertex keeps its own colour. The placements are world placements: the object's own transform is
/// not applied. Whoever owns the arrays fills them (allocating nothing per frame); the backend culls
/// each instance by <see cref="Radius"/> around its placement's origin.
/// </summary>
public sealed class MeshInstances : Component
{
    public Mesh? Mesh;

    /// <summary>Its specular and emission; its colour and texture are not used.</summary>
    public Material? Material;

    public bool CastsShadow = true;

    /// <summary>Drawn into the shadow map in place of <see cref="Mesh"/> when set: a coarser mesh of the same outline casts the same shadow for less.</summary>
    public Mesh? ShadowMesh;

    /// <summary>
    /// The soft patch on the ground under each instance, as <see cref="GroundShadow"/> gives one
    /// object: its width (x) and length (z) in the instance's own units; zero for none.
    /// </summary>
    public Vector2 GroundPatch;

    /// <summary>How dark the middle of each instance's ground patch is, 0 to 1.</summary>
    public float GroundPatchDarkness = 0.6f;

    public Matrix4x4[] Transforms = Array.Empty<Matrix4x4>();

    public Color[] Paints = Array.Empty<Color>();

    /// <summary>How many of the arrays' entries are drawn.</summary>
    public int Count;

    /// <summary>The radius of a sphere about an instance's origin that holds all of it, for culling.</summary>
    public float Radius = 3f;

    /// <summary>How far instances are drawn at most (small props need not reach the horizon); 0 draws as far as the camera does.</summary>
    public float DrawDistance;

    /// <summary>Makes room for <paramref name="capacity"/> instances (keeping those set); call it before filling, not every frame.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (Transforms.Length < capacity)
        {
            Array.Resize(ref Transforms, capacity);
        }
        if (Paints.Length < capacity)
        {
            Array.Resize(ref Paints, capacity);
        }
    }
}

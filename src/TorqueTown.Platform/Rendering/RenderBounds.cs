using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>The world box around renderers, for framing pictures of an object.</summary>
public static class RenderBounds
{
    /// <summary>
    /// The world box of the meshes of <paramref name="root"/> and its descendants that a camera
    /// drawing only that tree would draw (active objects, enabled renderers); false when there are none.
    /// </summary>
    public static bool TryGet(SceneObject root, out Vector3 min, out Vector3 max)
    {
        ArgumentNullException.ThrowIfNull(root);
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        Grow(root, ref min, ref max);
        return min.X <= max.X;
    }

    private static void Grow(SceneObject obj, ref Vector3 min, ref Vector3 max)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer { Enabled: true, IsDestroyed: false, Mesh: { VertexCount: > 0 } mesh } renderer)
            {
                var world = renderer.Transform.WorldMatrix;
                var (lo, hi) = mesh.Bounds;
                for (var corner = 0; corner < 8; corner++)
                {
                    var p = Vector3.Transform(new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z), world);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Grow(children[i].SceneObject, ref min, ref max);
        }
    }
}

using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// Draws a mesh at its object's placement with its materials: <see cref="Material"/>, then each
/// of <see cref="MoreMaterials"/> over it, tinted by <see cref="Color"/>. Materials are shared
/// (every copy of a template draws with the template's) until <see cref="Materials"/> is read.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;

    /// <summary>Further materials the mesh is drawn with, after <see cref="Material"/>, in order; empty for most renderers.</summary>
    public List<Material> MoreMaterials = new();

    /// <summary>Multiplies the material colour and the vertex colours.</summary>
    public Color Color = Color.White;

    public bool CastsShadow = true;

    /// <summary>Whether the shadows of others fall on it; a surface no shadow can reach leaves this off, which saves the shadow map's filter on each of its pixels.</summary>
    public bool ReceivesShadows = true;

    /// <summary>
    /// Metres added to its distance where the view sorts its solid surfaces nearest first: a ground
    /// layer that everything else stands on or lies over is drawn after them, so the depth test turns
    /// its hidden pixels away before they are shaded.
    /// </summary>
    public float SortBias;

    // True once the materials are this renderer's own copies; a copy of the renderer starts out sharing them again.
    private bool _ownsCopies;
    private List<Material> _own = new();

    internal override void OnCopied()
    {
        _ownsCopies = false;
        _own = new List<Material>();
    }

    /// <summary>
    /// The renderer's own copies of its materials, <see cref="Material"/> first. The first read
    /// replaces every material with a copy named after it with <see cref="Rendering.Material.InstanceSuffix"/>
    /// appended, so changing one changes this renderer only; later reads return the same copies.
    /// </summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            if (!_ownsCopies)
            {
                _ownsCopies = true;
                _own.Clear();
                if (Material != null)
                {
                    Material = Material.Copy(Material.Name + Rendering.Material.InstanceSuffix);
                    _own.Add(Material);
                }
                var more = new List<Material>(MoreMaterials.Count);
                foreach (var m in MoreMaterials)
                {
                    var copy = m.Copy(m.Name + Rendering.Material.InstanceSuffix);
                    more.Add(copy);
                    _own.Add(copy);
                }
                MoreMaterials = more;
            }
            return _own;
        }
    }
}

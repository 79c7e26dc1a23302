using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content.Wheels;

/// <summary>
/// On every wheel set's model: the set's mesh is built the first time a copy of the set comes to
/// life in a scene (or is pictured), not when the catalogue is loaded, so the garage opens without
/// building thirty wheels it does not show.
/// </summary>
public sealed class WheelModel : Component
{
    public int wheelId;

    protected override void OnCreated() => Prepare(Engine.Assets);

    /// <summary>Gives the model its mesh, built once per store.</summary>
    public void Prepare(AssetStore assets)
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null && renderer.Mesh == null)
        {
            renderer.Mesh = WheelCatalogue.MeshOf(assets, wheelId);
        }
    }
}

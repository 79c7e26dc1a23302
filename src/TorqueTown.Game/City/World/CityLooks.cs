using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.World;

/// <summary>The material of each of the city's merged meshes, by the mesh's name, with the city's pictures.</summary>
public static class CityLooks
{
    /// <summary>A new material for the city mesh <paramref name="meshName"/>; lit windows also report their day tint.</summary>
    public static Material For(AssetStore assets, string meshName, out Color? dayTint)
    {
        dayTint = null;
        if (meshName.StartsWith("city-asphalt", StringComparison.Ordinal))
        {
            return new Material(meshName, Color.White, specular: 0.05f) { Texture = CityTextures.Asphalt(assets) };
        }
        if (meshName.StartsWith("city-markings", StringComparison.Ordinal))
        {
            return new Material(meshName, Color.White, specular: 0.05f) { Texture = CityTextures.Zebra(assets) };
        }
        if (meshName.StartsWith("city-paving", StringComparison.Ordinal))
        {
            return new Material(meshName, Color.White, specular: 0.05f) { Texture = CityTextures.Paving(assets) };
        }
        foreach (var facade in CityTextures.Windowed)
        {
            var key = facade.ToString().ToLowerInvariant();
            if (meshName.StartsWith(CityLayout.WallMeshPrefix + key, StringComparison.Ordinal))
            {
                return new Material(meshName, Color.White, specular: facade == Facade.Office ? 0.35f : 0.1f) { Texture = CityTextures.Wall(assets, facade) };
            }
            if (meshName.StartsWith(CityLayout.WindowMeshPrefix + key, StringComparison.Ordinal))
            {
                var wall = CityTextures.Wall(assets, facade);
                var lit = CityTextures.Lit(assets, facade);
                var tint = assets.GetOrCreate(CityTextures.Folder + "/day-tint-" + key, () => new TintHolder(CityTextures.DayTint(wall, lit, CityTextures.BayOf(facade)))).Tint;
                dayTint = tint;
                return new Material(meshName, tint, specular: facade == Facade.Office ? 0.35f : 0.1f) { Texture = lit, NightEmission = 1f };
            }
        }
        if (meshName.StartsWith("city-signs", StringComparison.Ordinal))
        {
            return new Material(meshName, Color.White, specular: 0.2f, emission: 0.3f) { NightEmission = 0.7f };
        }
        if (meshName.StartsWith("city-glow", StringComparison.Ordinal))
        {
            return new Material(meshName, Color.White, specular: 0.08f, emission: 1f);
        }
        return new Material(meshName, Color.White, specular: 0.08f);
    }

    /// <summary>
    /// Whether shadows fall on the city mesh <paramref name="meshName"/>: the ground does, where the
    /// cars' shadows lie. Nothing in the city casts onto walls, roofs and signs but a car standing
    /// against one, so those are drawn without the shadow map.
    /// </summary>
    public static bool ReceivesShadows(string meshName) =>
        meshName.StartsWith("city-asphalt", StringComparison.Ordinal)
        || meshName.StartsWith("city-markings", StringComparison.Ordinal)
        || meshName.StartsWith("city-paving", StringComparison.Ordinal)
        || meshName.StartsWith("city-ground", StringComparison.Ordinal)
        || meshName.StartsWith("city-blocks", StringComparison.Ordinal);

    /// <summary>
    /// How much later than its distance says the city mesh <paramref name="meshName"/> is drawn: the
    /// asphalt under the whole map after everything, the paving after the slabs and yards it lies
    /// among, the walls after the lit windows set in front of them, so what covers each is drawn
    /// first and the pixels it hides are never shaded.
    /// </summary>
    public static float SortBias(string meshName) =>
        meshName.StartsWith("city-asphalt", StringComparison.Ordinal) ? 100000f
        : meshName.StartsWith("city-paving", StringComparison.Ordinal) || meshName.StartsWith(CityLayout.WallMeshPrefix, StringComparison.Ordinal) ? 1f
        : 0f;

    /// <summary>A day tint kept in the engine's assets beside the pictures it is measured from.</summary>
    private sealed record TintHolder(Color Tint);
}

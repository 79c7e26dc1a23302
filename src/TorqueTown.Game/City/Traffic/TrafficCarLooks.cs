using System.Numerics;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.Traffic;

/// <summary>
/// How a traffic car looks: each of the catalogue's shapes merged into one mesh (its body, trim,
/// glass, lights and four plain wheels), whose body takes each car's paint (vertex alpha 0), and
/// for cars far off one plain box car of one metre a side, stretched to each shape's size.
/// </summary>
public static class TrafficCarLooks
{
    public const string Folder = "city/traffic";

    private static readonly Color Tyre = new(0.06f, 0.06f, 0.07f);
    private static readonly Color Hub = new(0.55f, 0.57f, 0.6f);
    private static readonly Color GlassColour = new(0.14f, 0.19f, 0.26f);
    private static readonly Color Painted = new(1f, 1f, 1f, 0f);

    /// <summary>The merged mesh of one shape, built once per asset store.</summary>
    public static Mesh Near(AssetStore assets, CarDesign design) =>
        assets.GetOrCreate(Folder + "/near/" + design.Letter, () => BuildNear(assets, design));

    /// <summary>The far car: a box body and a cabin on a unit footprint (1 m wide, 1 m high, 1 m long, standing on y = 0).</summary>
    public static Mesh Far(AssetStore assets) => assets.GetOrCreate(Folder + "/far", BuildFar);

    /// <summary>The far car's stretch for one shape: width, height and length.</summary>
    public static Vector3 FarScale(CarDesign design) => new(design.Width, MathF.Max(design.TailHeight, design.HoodHeight) + 0.4f, design.Length);

    private static Mesh BuildNear(AssetStore assets, CarDesign design)
    {
        var parts = CarCatalogue.MeshesFor(assets, design);
        var b = new MeshBuilder();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colours = new List<Color>();
        var indices = new List<ushort>();
        Append(parts.Body, Painted, keepAlpha: false, positions, normals, colours, indices);
        Append(parts.Trim, Color.White, keepAlpha: true, positions, normals, colours, indices);
        Append(parts.Glass, GlassColour, keepAlpha: true, positions, normals, colours, indices);
        Append(parts.Lights, Color.White, keepAlpha: true, positions, normals, colours, indices);
        Append(parts.RearLights, Color.White, keepAlpha: true, positions, normals, colours, indices);
        Append(parts.ReverseLights, Color.White, keepAlpha: true, positions, normals, colours, indices);
        foreach (var centre in parts.WheelCentres)
        {
            b.CylinderX(centre, design.WheelRadius, design.WheelWidth, 10, Tyre, Hub, smooth: true);
        }
        var wheels = b.Build("wheels");
        Append(wheels, Color.White, keepAlpha: true, positions, normals, colours, indices);
        return new Mesh("traffic-" + design.Letter, positions.ToArray(), normals.ToArray(), colours.ToArray(), indices.ToArray());
    }

    /// <summary>Adds a mesh's triangles, its colours multiplied by <paramref name="tint"/>; a painted part's alpha is 0, any other's 1.</summary>
    private static void Append(Mesh mesh, Color tint, bool keepAlpha, List<Vector3> positions, List<Vector3> normals, List<Color> colours, List<ushort> indices)
    {
        var start = positions.Count;
        positions.AddRange(mesh.Positions);
        normals.AddRange(mesh.Normals);
        foreach (var c in mesh.Colors)
        {
            colours.Add(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, keepAlpha ? 1f : tint.A));
        }
        foreach (var i in mesh.Indices)
        {
            indices.Add((ushort)(start + i));
        }
    }

    private static Mesh BuildFar()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.32f, 0), new Vector3(1f, 0.42f, 1f), Painted);
        b.Box(new Vector3(0, 0.72f, 0.06f), new Vector3(0.86f, 0.38f, 0.5f), GlassColour);
        b.Box(new Vector3(0, 0.92f, 0.06f), new Vector3(0.84f, 0.04f, 0.48f), Painted);
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(1.02f, 0.2f, 0.8f), Tyre);
        return b.Build("traffic-far");
    }
}

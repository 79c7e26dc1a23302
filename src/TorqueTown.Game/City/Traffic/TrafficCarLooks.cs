using System.Numerics;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.City.Traffic;

/// <summary>
/// How a traffic car looks: each of the catalogue's shapes merged into one mesh (its body, trim,
/// glass, lights and four plain wheels), whose body takes each car's paint (vertex alpha 0); at
/// a middle distance each shape's silhouette in a few hundred vertices (its side line, cabin, roof,
/// lamps and wheels, from the shape's own dimensions); and for cars far off one plain box car of
/// one metre a side, stretched to each shape's size.
/// </summary>
public static class TrafficCarLooks
{
    public const string Folder = "city/traffic";

    private static readonly Color Tyre = new(0.06f, 0.06f, 0.07f);
    private static readonly Color Hub = new(0.55f, 0.57f, 0.6f);
    private static readonly Color GlassColour = new(0.14f, 0.19f, 0.26f);
    private static readonly Color Painted = new(1f, 1f, 1f, 0f);
    private static readonly Color HeadLamp = new(0.92f, 0.92f, 0.86f);
    private static readonly Color TailLamp = new(0.75f, 0.06f, 0.05f);

    /// <summary>The merged mesh of one shape, built once per asset store.</summary>
    public static Mesh Near(AssetStore assets, CarDesign design) =>
        assets.GetOrCreate(Folder + "/near/" + design.Letter, () => BuildNear(assets, design));

    /// <summary>The middle-distance car of one shape: its silhouette in few triangles, built once per asset store.</summary>
    public static Mesh Mid(AssetStore assets, CarDesign design) =>
        assets.GetOrCreate(Folder + "/mid/" + design.Letter, () => BuildMid(design));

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

    /// <summary>
    /// The shape's side line (nose, bonnet, waist, boot or tail) extruded across its width in paint,
    /// the cabin in glass under a painted roof, a pair of lamps at each end and six-sided wheels.
    /// </summary>
    internal static Mesh BuildMid(CarDesign d)
    {
        var b = new MeshBuilder();
        var front = -d.Length / 2;
        var rear = d.Length / 2;
        var lip = d.RideHeight + 0.08f;
        var body = new List<Vector2>
        {
            new(front, lip),
            new(front, d.NoseHeight),
            new(front + 0.3f, d.HoodHeight),
            new(d.CabinFront, d.BeltHeight),
        };
        var deck = MathF.Max(d.DeckHeight, d.TailHeight);
        if (d.CabinRear < rear - 0.3f)
        {
            body.Add(new Vector2(d.CabinRear, d.DeckHeight > 0 ? d.BeltHeight : deck));
            body.Add(new Vector2(rear - 0.15f, deck));
        }
        body.Add(new Vector2(rear, d.TailHeight));
        body.Add(new Vector2(rear, lip));
        body.Add(new Vector2(rear - 0.1f, d.RideHeight));
        body.Add(new Vector2(front + 0.1f, d.RideHeight));
        var half = d.Width / 2;
        b.ExtrudeProfile(body, half, Painted, topInset: d.ShoulderInset, baseHeight: d.RideHeight);

        // The cabin sits a little inside the shoulder and leans in toward the roof.
        var cabinHalf = half - d.ShoulderInset - d.CabinSideGap;
        var cabinRear = MathF.Min(d.CabinRear, rear - 0.05f);
        var cabin = new List<Vector2>
        {
            new(d.CabinFront, d.BeltHeight - 0.02f),
            new(d.RoofFront, d.RoofHeight),
            new(d.RoofRear, d.RoofHeight),
            new(cabinRear, d.BeltHeight - 0.02f),
        };
        b.ExtrudeProfile(cabin, cabinHalf, GlassColour, topInset: d.Tumblehome, baseHeight: d.BeltHeight);
        var roofHalf = cabinHalf - d.Tumblehome + 0.01f;
        b.Box(new Vector3(0, d.RoofHeight + 0.015f, (d.RoofFront + d.RoofRear) / 2), new Vector3(roofHalf * 2, 0.03f, d.RoofRear - d.RoofFront), Painted);

        // Lamps: flat patches just off the front and back faces, toward the corners.
        var lampY0 = (lip + d.NoseHeight) / 2 - 0.06f;
        var tailY0 = (lip + d.TailHeight) / 2 - 0.04f;
        for (var side = -1; side <= 1; side += 2)
        {
            var x0 = side * (half - 0.12f);
            var x1 = side * (half - 0.42f);
            var (l, r) = side < 0 ? (x0, x1) : (x1, x0);
            b.Quad(new Vector3(r, lampY0, front - 0.01f), new Vector3(l, lampY0, front - 0.01f), new Vector3(l, lampY0 + 0.12f, front - 0.01f), new Vector3(r, lampY0 + 0.12f, front - 0.01f), HeadLamp);
            b.Quad(new Vector3(l, tailY0, rear + 0.01f), new Vector3(r, tailY0, rear + 0.01f), new Vector3(r, tailY0 + 0.12f, rear + 0.01f), new Vector3(l, tailY0 + 0.12f, rear + 0.01f), TailLamp);
        }

        var axleFront = -d.WheelBase / 2 + d.AxleShift;
        var axleRear = d.WheelBase / 2 + d.AxleShift;
        var wheelX = half - d.WheelWidth * 0.5f - 0.02f;
        foreach (var z in new[] { axleFront, axleRear })
        {
            for (var side = -1; side <= 1; side += 2)
            {
                b.CylinderX(new Vector3(side * wheelX, d.WheelRadius, z), d.WheelRadius, d.WheelWidth, 6, Tyre, Hub, smooth: false);
            }
        }
        return b.Build("traffic-mid-" + d.Letter);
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

    /// <summary>
    /// The lamps of one shape, lit after dark: its own head and rear lights (white and red, vertex
    /// alpha 1 so no paint reaches them), drawn over the merged car slightly grown.
    /// </summary>
    public static Mesh Lamps(AssetStore assets, CarDesign design) =>
        assets.GetOrCreate(Folder + "/lamps/" + design.Letter, () =>
        {
            var parts = CarCatalogue.MeshesFor(assets, design);
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var colours = new List<Color>();
            var indices = new List<ushort>();
            Append(parts.Lights, Color.White, keepAlpha: true, positions, normals, colours, indices);
            Append(parts.RearLights, Color.White, keepAlpha: true, positions, normals, colours, indices);
            return new Mesh("traffic-lamps-" + design.Letter, positions.ToArray(), normals.ToArray(), colours.ToArray(), indices.ToArray());
        });
}

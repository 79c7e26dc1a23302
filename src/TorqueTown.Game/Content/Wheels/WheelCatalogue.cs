using System.Globalization;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content.Wheels;

/// <summary>
/// The wheel sets of the wheel shop, in catalogue order: templates "wheels/wheel_00" to
/// "wheels/wheel_29" (a wheel id is the number in the name, so the order never changes), each a
/// root holding one "Wheel" with the set's mesh, modelled at the plain wheel's size.
/// </summary>
public static class WheelCatalogue
{
    public const string Folder = GarageController.WheelsFolder;

    /// <summary>The object under a wheel set's root that carries its mesh.</summary>
    public const string WheelObjectName = "Wheel";

    /// <summary>The outer radius and width every wheel set is modelled at; a car scales its fitted wheels to its own tyres.</summary>
    public const float ModelRadius = 0.34f;

    public const float ModelWidth = 0.23f;

    /// <summary>Where a store keeps the wheel meshes (outside the folder that is loaded whole).</summary>
    public const string MeshesFolder = "meshes/wheels";

    /// <summary>The template name of wheel set <paramref name="wheelId"/>: "wheel_" and the id in two digits.</summary>
    public static string TemplateName(int wheelId) => "wheel_" + wheelId.ToString("00", CultureInfo.InvariantCulture);

    private static readonly Color Silver = new(0.78f, 0.79f, 0.81f);
    private static readonly Color Chrome = new(0.93f, 0.94f, 0.96f);
    private static readonly Color Black = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Gunmetal = new(0.3f, 0.32f, 0.35f);
    private static readonly Color Gold = new(0.86f, 0.66f, 0.2f);
    private static readonly Color Bronze = new(0.6f, 0.4f, 0.2f);
    private static readonly Color White = new(0.95f, 0.95f, 0.94f);
    private static readonly Color Red = new(0.82f, 0.1f, 0.1f);
    private static readonly Color Blue = new(0.12f, 0.36f, 0.85f);
    private static readonly Color Green = new(0.15f, 0.62f, 0.3f);
    private static readonly Color Orange = new(0.96f, 0.45f, 0.08f);
    private static readonly Color Purple = new(0.5f, 0.2f, 0.75f);
    private static readonly Color Yellow = new(0.98f, 0.82f, 0.12f);
    private static readonly Color Cyan = new(0.1f, 0.75f, 0.85f);
    private static readonly Color Pink = new(0.95f, 0.4f, 0.65f);

    public static IReadOnlyList<WheelDesign> Designs { get; } = Array.AsReadOnly(CreateDesigns());

    private static WheelDesign[] CreateDesigns() =>
    [
        new() { Name = "Classic Five", Spokes = SpokeStyle.Bar, SpokeCount = 5, RimColor = Silver, RimShare = 0.64f },
        new() { Name = "Steelie", Spokes = SpokeStyle.Disc, SpokeCount = 8, RimColor = Black, CapColor = Silver, RimShare = 0.6f, Dish = 0.01f, Shine = 0.2f },
        new() { Name = "Sport Ten", Spokes = SpokeStyle.Bar, SpokeCount = 10, RimColor = Chrome, RimShare = 0.72f, SpokeWidth = 0.018f, Shine = 0.7f },
        new() { Name = "Blackout Six", Spokes = SpokeStyle.Blade, SpokeCount = 6, RimColor = Black, RimShare = 0.72f, Shine = 0.35f },
        new() { Name = "Gold Mesh", Spokes = SpokeStyle.Mesh, SpokeCount = 10, RimColor = Gold, RimShare = 0.7f, SpokeWidth = 0.03f, Shine = 0.6f },
        new() { Name = "Bronze Star", Spokes = SpokeStyle.Star, SpokeCount = 5, RimColor = Bronze, RimShare = 0.7f, SpokeWidth = 0.035f },
        new() { Name = "Twin Seven", Spokes = SpokeStyle.Twin, SpokeCount = 7, RimColor = Gunmetal, LipColor = Chrome, RimShare = 0.74f, SpokeWidth = 0.03f },
        new() { Name = "Deep Dish", Spokes = SpokeStyle.Bar, SpokeCount = 8, RimColor = Chrome, LipColor = Chrome, RimShare = 0.68f, Dish = 0.055f, SpokeWidth = 0.02f, Shine = 0.75f },
        new() { Name = "Trail Five", Spokes = SpokeStyle.Bar, SpokeCount = 5, RimColor = Black, RimShare = 0.55f, SpokeWidth = 0.045f, WidthShare = 1.12f, Tyre = TyreStyle.Offroad, Shine = 0.15f },
        new() { Name = "Whitewall", Spokes = SpokeStyle.Disc, SpokeCount = 6, RimColor = Chrome, CapColor = Red, RimShare = 0.56f, Dish = 0.008f, Tyre = TyreStyle.Whitewall, Shine = 0.7f },
        new() { Name = "Turbine", Spokes = SpokeStyle.Turbine, SpokeCount = 14, RimColor = Silver, RimShare = 0.7f, SpokeWidth = 0.03f },
        new() { Name = "Red Split", Spokes = SpokeStyle.Split, SpokeCount = 5, RimColor = Red, RimShare = 0.73f, SpokeWidth = 0.028f },
        new() { Name = "Blue Blade", Spokes = SpokeStyle.Blade, SpokeCount = 5, RimColor = Blue, LipColor = Silver, RimShare = 0.72f, SpokeWidth = 0.035f },
        new() { Name = "Three Star", Spokes = SpokeStyle.Star, SpokeCount = 3, RimColor = Gunmetal, RimShare = 0.68f, SpokeWidth = 0.05f },
        new() { Name = "White Mesh", Spokes = SpokeStyle.Mesh, SpokeCount = 12, RimColor = White, RimShare = 0.72f, SpokeWidth = 0.028f },
        new() { Name = "Green Twin", Spokes = SpokeStyle.Twin, SpokeCount = 5, RimColor = Green, RimShare = 0.7f, SpokeWidth = 0.035f },
        new() { Name = "Orange Turbine", Spokes = SpokeStyle.Turbine, SpokeCount = 10, RimColor = Orange, RimShare = 0.72f, SpokeWidth = 0.035f },
        new() { Name = "Racing Stripe", Spokes = SpokeStyle.Bar, SpokeCount = 6, RimColor = Black, LipColor = Red, RimShare = 0.74f, SpokeWidth = 0.026f, Tyre = TyreStyle.Stripe },
        new() { Name = "Gold Split", Spokes = SpokeStyle.Split, SpokeCount = 6, RimColor = Gold, RimShare = 0.74f, SpokeWidth = 0.024f, Shine = 0.6f },
        new() { Name = "Purple Star", Spokes = SpokeStyle.Star, SpokeCount = 7, RimColor = Purple, RimShare = 0.72f, SpokeWidth = 0.03f },
        new() { Name = "Crawler", Spokes = SpokeStyle.Disc, SpokeCount = 5, RimColor = Bronze, CapColor = Black, RimShare = 0.52f, WidthShare = 1.15f, Tyre = TyreStyle.Offroad, Shine = 0.15f },
        new() { Name = "Chrome Twelve", Spokes = SpokeStyle.Bar, SpokeCount = 12, RimColor = Chrome, RimShare = 0.76f, SpokeWidth = 0.014f, Dish = 0.03f, Shine = 0.8f },
        new() { Name = "Yellow Blade", Spokes = SpokeStyle.Blade, SpokeCount = 7, RimColor = Yellow, LipColor = Black, RimShare = 0.72f, SpokeWidth = 0.03f },
        new() { Name = "Cyan Mesh", Spokes = SpokeStyle.Mesh, SpokeCount = 8, RimColor = Cyan, RimShare = 0.7f, SpokeWidth = 0.035f },
        new() { Name = "Bronze Twin", Spokes = SpokeStyle.Twin, SpokeCount = 6, RimColor = Bronze, LipColor = Chrome, RimShare = 0.72f, SpokeWidth = 0.03f },
        new() { Name = "Gunmetal Four", Spokes = SpokeStyle.Bar, SpokeCount = 4, RimColor = Gunmetal, CapColor = Orange, RimShare = 0.66f, SpokeWidth = 0.055f },
        new() { Name = "Pink Turbine", Spokes = SpokeStyle.Turbine, SpokeCount = 16, RimColor = Pink, RimShare = 0.72f, SpokeWidth = 0.024f },
        new() { Name = "Black Gold", Spokes = SpokeStyle.Split, SpokeCount = 7, RimColor = Black, LipColor = Gold, CapColor = Gold, RimShare = 0.75f, SpokeWidth = 0.022f },
        new() { Name = "Silver Star", Spokes = SpokeStyle.Star, SpokeCount = 10, RimColor = Silver, RimShare = 0.74f, SpokeWidth = 0.024f, Dish = 0.04f },
        new() { Name = "Stealth", Spokes = SpokeStyle.Blade, SpokeCount = 9, RimColor = Black, LipColor = Gunmetal, CapColor = Black, RimShare = 0.76f, SpokeWidth = 0.024f, Tyre = TyreStyle.Stripe, AccentColor = new Color(0.3f, 0.75f, 1f), Shine = 0.3f },
    ];

    /// <summary>
    /// A free template of wheel set <paramref name="wheelId"/>: root "wheel_NN" with one "Wheel"
    /// whose <see cref="WheelModel"/> draws the set's mesh, built once per store the first time a
    /// copy of the set is made in a scene (or <see cref="Prepare"/>d for a picture).
    /// </summary>
    public static SceneObject BuildTemplate(AssetStore assets, int wheelId)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var design = Designs[wheelId];
        var root = new SceneObject(TemplateName(wheelId));
        var wheel = new SceneObject(WheelObjectName);
        wheel.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var renderer = wheel.AddComponent<MeshRenderer>();
        renderer.Material = new Material("Wheel " + design.Name, Color.White, specular: design.Shine);
        wheel.AddComponent<WheelModel>().wheelId = wheelId;
        return root;
    }

    /// <summary>The mesh of wheel set <paramref name="wheelId"/> in this store, built the first time it is asked for.</summary>
    public static Mesh MeshOf(AssetStore assets, int wheelId)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var design = Designs[wheelId];
        var name = TemplateName(wheelId);
        return assets.GetOrCreate(MeshesFolder + "/" + name, () => WheelMeshFactory.Build(name, design, ModelRadius, ModelWidth));
    }

    /// <summary>Gives every wheel model in a free object tree (a copy outside any scene) its mesh.</summary>
    public static void Prepare(AssetStore assets, SceneObject tree)
    {
        var models = new List<WheelModel>();
        tree.GetComponentsInChildren(models, includeInactive: true);
        foreach (var model in models)
        {
            model.Prepare(assets);
        }
    }

    /// <summary>Registers every wheel set under "wheels/" + its template name.</summary>
    public static void Register(AssetStore assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        for (var id = 0; id < Designs.Count; id++)
        {
            var wheelId = id;
            assets.Register(Folder + "/" + TemplateName(wheelId), () => BuildTemplate(assets, wheelId));
        }
    }
}

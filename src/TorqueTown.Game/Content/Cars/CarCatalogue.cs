using System.Numerics;
using TorqueTown.Game.Content.Wheels;
using TorqueTown.Game.Garage.Paint;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.Content.Cars;

/// <summary>
/// The cars of the garage, in catalogue order, and their templates: a painted body, dark glass
/// and trim, lights, and four wheels on mounts, all built from meshes in code.
/// </summary>
public static class CarCatalogue
{
    /// <summary>Tag of the painted body; its material's colour is the car's paint.</summary>
    public const string BodyTag = GarageCarPaint.BodyTag;

    /// <summary>The name of the body's material, the same on the garage's cars and the city's, so the paint looks alike in both.</summary>
    public const string PaintMaterialName = "CarPaint";

    public const string CarsFolder = GarageController.CarsFolder;

    /// <summary>Names of the wheel mounts under "Wheel Models", front left first.</summary>
    public static IReadOnlyList<string> WheelMountNames => WheelMounts.Names;

    /// <summary>The uniform scale that brings a wheel set (modelled at one size) to the car's own tyres.</summary>
    public static float WheelScale(CarDesign design) => design.WheelRadius / WheelCatalogue.ModelRadius;

    /// <summary>Where a store keeps the meshes built for the cars (outside the folders that are loaded whole).</summary>
    public const string MeshesFolder = "meshes/cars";

    public static IReadOnlyList<CarDesign> Designs { get; } = Array.AsReadOnly(CreateDesigns());

    /// <summary>The car's id in the save and its place in the garage: 0 for car a, 1 for car b, ...</summary>
    public static int IndexOf(CarDesign design) => design.Letter - 'a';

    private static CarDesign[] CreateDesigns() =>
    [
        new CarDesign
        {
            Letter = 'a', Key = "hatchback", DisplayName = "Zippet", Price = 0, TopSpeed = 170, Whp = 72,
            Mass = 1120, Drive = DriveWheels.Front, Torque = 150, GearRatio = 11.5f, SteerLock = 35, BrakeTorque = 1100, TyreGrip = 0.8f, CentreOfMassHeight = 0.52f,
            DefaultColor = new Color(0.96f, 0.76f, 0.12f), Shape = CarShape.Hatchback,
            Length = 3.95f, Width = 1.74f, WheelBase = 2.5f, AxleShift = 0.05f,
            WheelRadius = 0.31f, WheelWidth = 0.2f, RideHeight = 0.19f,
            NoseHeight = 0.62f, HoodHeight = 0.74f, BeltHeight = 0.95f, TailHeight = 0.9f, RearTaper = 0.03f,
            CabinFront = -0.85f, RoofFront = -0.22f, RoofRear = 1.62f, CabinRear = 1.88f, RoofHeight = 1.48f,
            Tumblehome = 0.14f, SideWindows = 2,
        },
        new CarDesign
        {
            Letter = 'b', Key = "sedan", DisplayName = "Meridell", Price = 2500, TopSpeed = 200, Whp = 115,
            Mass = 1450, Drive = DriveWheels.Rear, Torque = 240, GearRatio = 10.5f, SteerLock = 36, BrakeTorque = 1500, TyreGrip = 0.82f,
            DefaultColor = new Color(0.14f, 0.3f, 0.62f), Shape = CarShape.Sedan,
            Length = 4.7f, Width = 1.82f, WheelBase = 2.8f, AxleShift = 0.05f,
            WheelRadius = 0.32f, WheelWidth = 0.215f, RideHeight = 0.19f,
            NoseHeight = 0.6f, HoodHeight = 0.74f, BeltHeight = 0.97f, DeckHeight = 1f, TailHeight = 0.92f,
            CabinFront = -1.02f, RoofFront = -0.42f, RoofRear = 0.9f, CabinRear = 1.42f, RoofHeight = 1.46f,
            SideWindows = 2,
        },
        new CarDesign
        {
            Letter = 'c', Key = "van", DisplayName = "Cargolo", Price = 4000, TopSpeed = 160, Whp = 105,
            Mass = 1950, Drive = DriveWheels.Front, Torque = 320, GearRatio = 9.2f, SteerLock = 38, BrakeTorque = 2000, TyreGrip = 0.77f, CentreOfMassHeight = 0.75f,
            DefaultColor = new Color(0.9f, 0.91f, 0.9f), Shape = CarShape.Van,
            Length = 5.1f, Width = 1.96f, WheelBase = 3.2f,
            WheelRadius = 0.34f, WheelWidth = 0.22f, ArchGap = 0.08f, RideHeight = 0.3f,
            NoseHeight = 0.8f, HoodHeight = 0.98f, BeltHeight = 1.1f, TailHeight = 1.08f, FrontTaper = 0.12f, RearTaper = 0.02f,
            CabinFront = -1.75f, RoofFront = -1f, RoofRear = 2.45f, CabinRear = 2.48f, RoofHeight = 2.02f,
            ShoulderInset = 0.045f, CabinSideGap = 0f, Tumblehome = 0.07f, SideWindows = 1, SideGlassSpan = 0.2f,
        },
        new CarDesign
        {
            Letter = 'd', Key = "pickup", DisplayName = "Haulden", Price = 6000, TopSpeed = 185, Whp = 180,
            Mass = 2150, Drive = DriveWheels.Rear, Torque = 450, GearRatio = 10, SteerLock = 40, BrakeTorque = 2500, TyreGrip = 0.77f, CentreOfMassHeight = 0.7f, Cylinders = 8,
            DefaultColor = new Color(0.55f, 0.07f, 0.07f), Shape = CarShape.Pickup,
            Length = 5.3f, Width = 1.96f, WheelBase = 3.3f, AxleShift = 0.1f,
            WheelRadius = 0.39f, WheelWidth = 0.27f, ArchGap = 0.075f, FenderFlare = 0.03f, RideHeight = 0.4f,
            NoseHeight = 1f, HoodHeight = 1.13f, BeltHeight = 1.24f, TailHeight = 1.24f, BedFloor = 0.94f, FrontTaper = 0.06f, RearTaper = 0.02f,
            CabinFront = -1f, RoofFront = -0.42f, RoofRear = 0.52f, CabinRear = 0.6f, RoofHeight = 1.9f,
            Tumblehome = 0.1f, SideWindows = 2,
        },
        new CarDesign
        {
            Letter = 'e', Key = "coupe", DisplayName = "Coriel", Price = 8000, TopSpeed = 230, Whp = 145,
            Mass = 1480, Drive = DriveWheels.Rear, Torque = 320, GearRatio = 9.7f, SteerLock = 35, BrakeTorque = 1700, TyreGrip = 0.86f, CentreOfMassHeight = 0.46f, Cylinders = 6,
            DefaultColor = new Color(0.62f, 0.64f, 0.67f), Shape = CarShape.Coupe,
            Length = 4.55f, Width = 1.84f, WheelBase = 2.7f, AxleShift = 0.05f,
            WheelRadius = 0.33f, WheelWidth = 0.23f, ArchGap = 0.045f, RideHeight = 0.16f,
            NoseHeight = 0.56f, HoodHeight = 0.7f, BeltHeight = 0.9f, DeckHeight = 0.95f, TailHeight = 0.86f,
            CabinFront = -0.75f, RoofFront = -0.08f, RoofRear = 0.55f, CabinRear = 1.5f, RoofHeight = 1.34f,
            Tumblehome = 0.17f, SideWindows = 1,
        },
        new CarDesign
        {
            Letter = 'f', Key = "suv", DisplayName = "Trailmont", Price = 10000, TopSpeed = 210, Whp = 190,
            Mass = 1950, Drive = DriveWheels.All, Torque = 420, GearRatio = 10.4f, SteerLock = 36, BrakeTorque = 2300, TyreGrip = 0.8f, CentreOfMassHeight = 0.68f, Cylinders = 6,
            DefaultColor = new Color(0.17f, 0.36f, 0.25f), Shape = CarShape.Suv,
            Length = 4.75f, Width = 1.92f, WheelBase = 2.85f, AxleShift = 0.05f,
            WheelRadius = 0.38f, WheelWidth = 0.25f, ArchGap = 0.085f, FenderFlare = 0.03f, RideHeight = 0.38f,
            NoseHeight = 0.92f, HoodHeight = 1.02f, BeltHeight = 1.14f, TailHeight = 1.08f, RearTaper = 0.03f,
            CabinFront = -1f, RoofFront = -0.35f, RoofRear = 2.1f, CabinRear = 2.24f, RoofHeight = 1.8f,
            ShoulderInset = 0.07f, CabinSideGap = 0.01f, Tumblehome = 0.1f, SideWindows = 3,
        },
        new CarDesign
        {
            Letter = 'g', Key = "muscle", DisplayName = "Brontide", Price = 12500, TopSpeed = 270, Whp = 400,
            Mass = 1720, Drive = DriveWheels.Rear, Torque = 560, GearRatio = 9, SteerLock = 36, BrakeTorque = 2000, TyreGrip = 0.84f, Cylinders = 8,
            DefaultColor = new Color(0.93f, 0.4f, 0.07f), Shape = CarShape.Muscle,
            Length = 4.85f, Width = 1.9f, WheelBase = 2.85f, AxleShift = 0.1f,
            WheelRadius = 0.35f, WheelWidth = 0.26f, ArchGap = 0.032f, FenderFlare = 0.035f, RideHeight = 0.14f,
            NoseHeight = 0.74f, HoodHeight = 0.8f, BeltHeight = 0.96f, DeckHeight = 1f, TailHeight = 0.93f, FrontTaper = 0.05f,
            CabinFront = -0.4f, RoofFront = 0.2f, RoofRear = 0.8f, CabinRear = 1.6f, RoofHeight = 1.33f,
            Tumblehome = 0.15f, SideWindows = 1,
        },
        new CarDesign
        {
            Letter = 'h', Key = "sports", DisplayName = "Vyrex GT", Price = 16000, TopSpeed = 305, Whp = 480,
            Mass = 1480, Drive = DriveWheels.All, Torque = 470, GearRatio = 7.4f, SteerLock = 34, BrakeTorque = 1800, TyreGrip = 0.9f, CentreOfMassHeight = 0.42f, Cylinders = 8,
            DefaultColor = new Color(0.8f, 0.05f, 0.06f), Shape = CarShape.Sports,
            Length = 4.45f, Width = 1.96f, WheelBase = 2.65f, AxleShift = 0.05f,
            WheelRadius = 0.33f, WheelWidth = 0.27f, ArchGap = 0.028f, FenderFlare = 0.05f, RideHeight = 0.1f,
            NoseHeight = 0.46f, HoodHeight = 0.66f, BeltHeight = 0.86f, DeckHeight = 0.9f, TailHeight = 0.86f, FrontTaper = 0.14f,
            CabinFront = -0.6f, RoofFront = 0.05f, RoofRear = 0.55f, CabinRear = 1.5f, RoofHeight = 1.18f,
            Tumblehome = 0.2f, SideWindows = 1,
        },
    ];

    /// <summary>
    /// The car as the garage shows it: <see cref="BuildTemplate"/> with what paints it on the
    /// stand (<see cref="GarageCarPaint"/>, and the body's paint target <see cref="ObjectColor"/>)
    /// and what fits its wheel sets (<see cref="GarageCarWheels"/>).
    /// </summary>
    public static SceneObject BuildGarageTemplate(AssetStore assets, CarDesign design)
    {
        var root = BuildTemplate(assets, design);
        root.AddComponent<GarageCarPaint>();
        var body = root.Find(BodyName)!;
        body.AddComponent<ObjectColor>().material = body.GetComponent<MeshRenderer>()!.Material;
        root.AddComponent<GarageCarWheels>().m_WheelSize = WheelScale(design);
        return root;
    }

    public const string BodyName = "Body";

    /// <summary>The glass, trim and lights of a car, under its root.</summary>
    public const string DetailsName = "Details";
    public const string TrimName = "Trim";
    public const string TrimPath = DetailsName + "/" + TrimName;

    /// <summary>
    /// A free template of the car: "Body" (tagged <see cref="BodyTag"/>, in a solid
    /// <see cref="PaintMaterialName"/> material of the design's colour), "Details" with the glass,
    /// trim, head lights ("Lights"), "Rear Lights" and "Reverse Lights", "Wheel Models" with the empty mounts FL, FR, RL, RR that wheel sets are
    /// fitted to, and the price and figures on the root. Its meshes are those of
    /// <paramref name="assets"/>, built once per store and shared by every template of the design.
    /// </summary>
    public static SceneObject BuildTemplate(AssetStore assets, CarDesign design)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(design);
        var meshes = MeshesFor(assets, design);
        var root = new SceneObject(design.TemplateName);
        var stats = root.AddComponent<CarPriceAndStats>();
        stats.price = design.Price;
        stats.top_speed = design.TopSpeed;
        stats.whp = design.Whp;
        var ground = root.AddComponent<GroundShadow>();
        ground.Width = design.Width;
        ground.Length = design.Length;

        var body = Child(root, BodyName);
        body.Tag = BodyTag;
        AddRenderer(body, meshes.Body, new Material(PaintMaterialName, design.DefaultColor, specular: 0.65f) { Opaque = true });

        var details = Child(root, DetailsName);
        AddRenderer(Child(details, TrimName), meshes.Trim, new Material("CarTrim", Color.White, specular: 0.6f));
        if (meshes.Glass.VertexCount > 0)
        {
            AddRenderer(Child(details, "Glass"), meshes.Glass, new Material("CarGlass", new Color(0.16f, 0.22f, 0.3f, 0.5f), specular: 0.9f));
        }
        // The lamps glow more after dark; the rear and reversing lights are lit brighter by a car's
        // brake lights (each car on its own copy of their materials).
        AddLamp(details, LightsName, meshes.Lights, new Material("CarLights", Color.White, specular: 0.5f, emission: 0.55f) { NightEmission = 0.45f });
        AddLamp(details, RearLightsName, meshes.RearLights, new Material(RearLightsMaterialName, Color.White, specular: 0.5f, emission: RearLightsGlow) { NightEmission = RearLightsNightGlow });
        AddLamp(details, ReverseLightsName, meshes.ReverseLights, new Material(ReverseLightsMaterialName, Color.White, specular: 0.5f, emission: ReverseLightsGlow));

        var wheelModels = Child(root, WheelMounts.ParentName);
        for (var i = 0; i < WheelMountNames.Count; i++)
        {
            var mount = Child(wheelModels, WheelMountNames[i]);
            mount.Transform.LocalPosition = meshes.WheelCentres[i];
        }
        return root;
    }

    /// <summary>Registers every garage car under "cars/" + its template name, and the wheel sets under "wheels/".</summary>
    public static void Register(AssetStore assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        foreach (var design in Designs)
        {
            var d = design;
            assets.Register(CarsFolder + "/" + d.TemplateName, () => BuildGarageTemplate(assets, d));
        }
        WheelCatalogue.Register(assets);
    }

    /// <summary>The meshes of a design in this store, built on first use and shared by every template of it.</summary>
    internal static CarMeshSet MeshesFor(AssetStore assets, CarDesign design) =>
        assets.GetOrCreate(MeshesFolder + "/" + design.TemplateName, () => new CarModelBuilder(design).Build());

    /// <summary>The head lights and indicators under "Details".</summary>
    public const string LightsName = "Lights";

    /// <summary>The rear lights under "Details", which are the brake lights too.</summary>
    public const string RearLightsName = "Rear Lights";

    public const string ReverseLightsName = "Reverse Lights";

    public const string RearLightsMaterialName = "CarRearLights";

    public const string ReverseLightsMaterialName = "CarReverseLights";

    /// <summary>The rear lights' glow by day, and what the night adds to it: a red glow, dimmer than a brake light's.</summary>
    public const float RearLightsGlow = 0.25f;

    public const float RearLightsNightGlow = 0.5f;

    public const float ReverseLightsGlow = 0.12f;

    private static void AddLamp(SceneObject details, string name, Mesh mesh, Material material)
    {
        // A lamp throws no shadow.
        AddRenderer(Child(details, name), mesh, material).CastsShadow = false;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return child;
    }

    private static MeshRenderer AddRenderer(SceneObject owner, Mesh mesh, Material material)
    {
        var renderer = owner.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }
}

/// <summary>The meshes of one car design and where its wheels sit (FL, FR, RL, RR).</summary>
internal sealed class CarMeshSet
{
    public required Mesh Body { get; init; }

    public required Mesh Trim { get; init; }

    /// <summary>See-through side windows (empty for cars whose cabin sides are closed).</summary>
    public required Mesh Glass { get; init; }

    /// <summary>The head lights and indicators.</summary>
    public required Mesh Lights { get; init; }

    /// <summary>The rear lights, lit brighter while the car brakes.</summary>
    public required Mesh RearLights { get; init; }

    /// <summary>The reversing lights, lit while the car backs.</summary>
    public required Mesh ReverseLights { get; init; }

    public required Vector3[] WheelCentres { get; init; }

    /// <summary>The open ends of the tail pipes, where the nitro's flame comes out.</summary>
    public required Vector3[] ExhaustTips { get; init; }
}

using System.Numerics;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.City.World;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Sound;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Cars;

/// <summary>
/// The drivable cars of the city, "SceneCars/a", "SceneCars/b", ...: each garage car with a car
/// controller, a body collider on the cars' layer, four physics wheels that its wheel mounts
/// follow, the installed wheel set fitted to the mounts by <see cref="CityCarWheels"/>, and a
/// driver behind a steering wheel.
/// </summary>
public static class SceneCars
{
    public const string Folder = PlayerCarSpawn.SceneCarsFolder;

    public static void Register(AssetStore assets)
    {
        foreach (var design in CarCatalogue.Designs)
        {
            assets.Register(Folder + "/" + design.Letter, () => Build(assets, design));
        }
    }

    public static SceneObject Build(AssetStore assets, CarDesign design)
    {
        var root = CarCatalogue.BuildTemplate(assets, design);
        root.Name = "SceneCar_" + design.TemplateName;

        var collider = new SceneObject("Collider") { Layer = CarController.CarLayer };
        collider.Transform.SetParent(root.Transform, false);
        var box = collider.AddComponent<BoxCollider>();
        var height = MathF.Max(design.TailHeight, design.HoodHeight) + 0.35f;
        box.Center = new Vector3(0, height / 2 + 0.05f, 0);
        box.Size = new Vector3(design.Width, height, design.Length);

        var physics = new SceneObject("Wheels");
        physics.Transform.SetParent(root.Transform, false);
        var mounts = root.Find(WheelMounts.ParentName)!;
        foreach (var name in WheelMounts.Names)
        {
            var mount = mounts.Find(name)!;
            var wheelObj = new SceneObject(name + " Wheel");
            wheelObj.Transform.SetParent(physics.Transform, false);
            wheelObj.Transform.LocalPosition = mount.Transform.LocalPosition;
            var wheel = wheelObj.AddComponent<PhysicsWheel>();
            wheel.Radius = design.WheelRadius;
            mount.AddComponent<PhysicsWheelFollower>().targetWheel = wheel;
        }

        var steeringWheel = Driver.AddTo(assets, root, design);

        // Before the car controller, so the wheels and upgrade stages are in place when it starts.
        // The wheel sets are all modelled at one size; scaled to this car's tyres they touch the road.
        root.AddComponent<CityCarWheels>().m_WheelSize = CarCatalogue.WheelScale(design);

        // The paint of the car selected in the garage, on the body's own copy of its material.
        var body = root.Find(CarCatalogue.BodyName)!;
        root.AddComponent<CityCarPaint>().m_MyCarMaterial = body.GetComponent<MeshRenderer>()!.Material;

        // The car's name over its roof.
        var tag = root.AddComponent<CarNameTag>();
        tag.text = design.DisplayName;
        tag.offsetX = 1;
        tag.offsetY = 0;
        tag.anchorHeight = design.RoofHeight + 0.45f;

        // The headlights light the road ahead after dark: one cone from the middle of the nose, a little down.
        var headlights = new SceneObject("Headlights");
        headlights.Transform.SetParent(root.Transform, false);
        headlights.Transform.LocalPosition = new Vector3(0, design.NoseHeight, -design.Length / 2 - 0.15f);
        headlights.Transform.LocalRotation = Euler.FromEuler(-7f, 0, 0);
        var beam = headlights.AddComponent<Light>();
        beam.Kind = LightKind.Spot;
        beam.AfterDarkOnly = true;
        beam.Color = TimeOfDayLook.HeadlightColor;
        beam.Intensity = TimeOfDayLook.HeadlightIntensity;
        beam.Range = TimeOfDayLook.HeadlightRange;
        beam.SpotAngle = TimeOfDayLook.HeadlightAngle;

        var car = root.AddComponent<CarController>();
        car.SteeringWheel = steeringWheel.Transform;
        car.IsPlayer = true;
        car.Tuning = design.ToTuning();
        NitroFlame.AddTo(assets, root, design, car);
        BrakeLights.AddTo(root, car);

        var sound = root.AddComponent<CarSound>();
        sound.cylinders = design.Cylinders;
        sound.gears = design.Gears;
        return root;
    }
}

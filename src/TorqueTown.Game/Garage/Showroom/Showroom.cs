using System.Numerics;
using TorqueTown.Platform.Animation;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Garage.Showroom;

/// <summary>
/// The garage's 3D room: its light and fog, the floor, walls and glowing strips, the slowly
/// turning stand with the holder the car is put on, the key light, and the camera pivot that a
/// drag turns, with the main and the paint camera and the camera's moves to the wheels.
/// </summary>
public sealed class Showroom
{
    public const string StandName = "Stand";
    public const string CarHolderName = "CarHolder";
    public const string PivotName = "CameraPivot";
    public const string MainCameraName = "Main Camera";
    public const string PaintCameraName = "Paint Camera";
    public const string TuningCameraName = "Tuning Camera";

    public const string CarHolderPath = StandName + "/" + CarHolderName;
    public const string MainCameraPath = PivotName + "/" + MainCameraName;
    public const string PaintCameraPath = PivotName + "/" + PaintCameraName;
    public const string TuningCameraPath = PivotName + "/" + TuningCameraName;

    private Showroom(SceneObject carHolder, SceneObject mainCamera, SceneObject paintCamera, SceneObject tuningCamera, CameraRotate orbit)
    {
        CarHolder = carHolder;
        MainCamera = mainCamera;
        PaintCamera = paintCamera;
        TuningCamera = tuningCamera;
        Orbit = orbit;
    }

    /// <summary>The parent of the car on the stand.</summary>
    public SceneObject CarHolder { get; }

    public SceneObject MainCamera { get; }

    /// <summary>The camera used while painting; off until the paint panel opens.</summary>
    public SceneObject PaintCamera { get; }

    /// <summary>The camera used while tuning; off until the tuning shop opens.</summary>
    public SceneObject TuningCamera { get; }

    /// <summary>Turns the camera pivot with a drag and plays the moves to the wheels.</summary>
    public CameraRotate Orbit { get; }

    public static Showroom Build(Scene scene)
    {
        var env = scene.Environment;
        env.Ambient = new Color(0.42f, 0.45f, 0.52f);
        env.FogColor = new Color(0.05f, 0.06f, 0.085f);
        env.FogStart = 22f;
        env.FogEnd = 70f;
        env.SkyTop = new Color(0.04f, 0.05f, 0.08f);
        env.SkyHorizon = new Color(0.09f, 0.1f, 0.14f);

        BuildRoom(scene);
        var holder = BuildStand(scene);
        var (mainCamera, paintCamera, tuningCamera) = BuildCameras(scene);

        var sun = scene.CreateObject("Key Light");
        sun.Transform.LocalRotation = Euler.FromEuler(-52f, 205f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 1.05f;

        var pivot = mainCamera.Parent!;
        var orbit = pivot.AddComponent<CameraRotate>();
        orbit.target = pivot;
        orbit._localRotation = new Vector3(pivot.Transform.EulerAngles.Y, 0, 0);
        pivot.AddComponent<Animator>().Transitions = CameraMoves();
        return new Showroom(holder, mainCamera, paintCamera, tuningCamera, orbit);
    }

    /// <summary>The camera's moves to the wheels and back, played by the triggers of the wheel panel.</summary>
    private static Dictionary<string, AnimationClip> CameraMoves()
    {
        var home = new TransformKey(0, MainCameraPosition, Euler.FromEuler(MainCameraPitch, 0, 0));
        // Down and closer, so the car and its wheels show above the wheel shop's tray.
        var wheel = new TransformKey(0.6f, WheelCameraPosition, Euler.FromEuler(WheelCameraPitch, 0, 0));
        return new Dictionary<string, AnimationClip>
        {
            [CameraRotate.ShowRimsTrigger] = new(CameraRotate.ShowRimsTrigger, 0.6f, new[] { new TransformTrack(MainCameraName, home, wheel) }),
            [CameraRotate.HideRimsTrigger] = new(CameraRotate.HideRimsTrigger, 0.6f, new[] { new TransformTrack(MainCameraName, wheel with { Time = 0 }, home with { Time = 0.6f }) }),
        };
    }

    private static readonly Vector3 MainCameraPosition = new(0, 1.85f, 6.6f);
    private const float MainCameraPitch = -9f;
    // The cameras keep every car of the catalogue whole, at every turn of the stand, beside their panel.
    private static readonly Vector3 WheelCameraPosition = new(0, 1.6f, 6.2f);
    private const float WheelCameraPitch = -9f;

    /// <summary>The paint camera stands to the left of the car, so the car shows whole to the right of the paint panel.</summary>
    private static readonly Vector3 PaintCameraPosition = new(-1.8f, 1.3f, 8.0f);
    private const float PaintCameraPitch = -4.5f;

    /// <summary>
    /// The tuning camera stands to the right of the car and a little further back than the paint camera, so the
    /// car shows whole to the left of the tuning column, between the stand's card and the buy panel.
    /// </summary>
    private static readonly Vector3 TuningCameraPosition = new(2.1f, 1.35f, 9.2f);
    private const float TuningCameraPitch = -3f;

    private static void BuildRoom(Scene scene)
    {
        var room = scene.CreateObject("Showroom");
        var assets = scene.Engine.Assets;
        AddMesh(scene, room, "Floor", assets.GetOrCreate("garage/meshes/floor", FloorMesh), new Material("floor", Color.White, specular: 0.55f));
        // The room encloses the key light: its walls and ceiling must not shadow the stand.
        AddMesh(scene, room, "Walls", assets.GetOrCreate("garage/meshes/walls", WallsMesh), new Material("walls", Color.White, specular: 0.1f))
            .GetComponent<MeshRenderer>()!.CastsShadow = false;
        // The glowing strips and ceiling bars are the room's lamps: a lamp throws no shadow (they drew
        // long stripes across the floor, and a dark blob beside the camera).
        AddMesh(scene, room, "Lights", assets.GetOrCreate("garage/meshes/lights", LightsMesh), new Material("glow", Color.White, specular: 0f, emission: 1f))
            .GetComponent<MeshRenderer>()!.CastsShadow = false;
    }

    private static Mesh FloorMesh()
    {
        var floor = new MeshBuilder();
        floor.Box(new Vector3(0, -0.1f, 0), new Vector3(44, 0.2f, 44), new Color(0.16f, 0.17f, 0.2f));
        // A tiled pattern of lighter squares gives the floor depth.
        for (var x = -5; x <= 5; x++)
        {
            for (var z = -5; z <= 5; z++)
            {
                if (((x + z) & 1) == 0)
                {
                    floor.Box(new Vector3(x * 4f, 0.001f, z * 4f), new Vector3(3.96f, 0.002f, 3.96f), new Color(0.2f, 0.21f, 0.25f));
                }
            }
        }
        return floor.Build("showroom-floor");
    }

    private static Mesh WallsMesh()
    {
        var walls = new MeshBuilder();
        var wallColor = new Color(0.23f, 0.25f, 0.3f);
        var panel = new Color(0.28f, 0.3f, 0.36f);
        walls.Box(new Vector3(0, 4, -14), new Vector3(30, 8, 0.4f), wallColor);
        walls.Box(new Vector3(0, 4, 14), new Vector3(30, 8, 0.4f), wallColor);
        walls.Box(new Vector3(-14, 4, 0), new Vector3(0.4f, 8, 30), wallColor);
        walls.Box(new Vector3(14, 4, 0), new Vector3(0.4f, 8, 30), wallColor);
        walls.Box(new Vector3(0, 8.2f, 0), new Vector3(30, 0.4f, 30), new Color(0.12f, 0.13f, 0.16f));
        for (var i = -3; i <= 3; i++)
        {
            walls.Box(new Vector3(i * 3.8f, 3.2f, -13.75f), new Vector3(3.2f, 4.4f, 0.1f), panel);
            walls.Box(new Vector3(-13.75f, 3.2f, i * 3.8f), new Vector3(0.1f, 4.4f, 3.2f), panel);
            walls.Box(new Vector3(13.75f, 3.2f, i * 3.8f), new Vector3(0.1f, 4.4f, 3.2f), panel);
            walls.Box(new Vector3(i * 3.8f, 3.2f, 13.75f), new Vector3(3.2f, 4.4f, 0.1f), panel);
        }
        return walls.Build("showroom-walls");
    }

    private static Mesh LightsMesh()
    {
        var glow = new MeshBuilder();
        var strip = new Color(0.45f, 0.85f, 1f);
        glow.Box(new Vector3(0, 6.2f, -13.7f), new Vector3(28, 0.12f, 0.1f), strip);
        glow.Box(new Vector3(-13.7f, 6.2f, 0), new Vector3(0.1f, 0.12f, 28), strip);
        glow.Box(new Vector3(13.7f, 6.2f, 0), new Vector3(0.1f, 0.12f, 28), strip);
        glow.Box(new Vector3(0, 6.2f, 13.7f), new Vector3(28, 0.12f, 0.1f), strip);
        glow.Box(new Vector3(0, 0.6f, -13.7f), new Vector3(28, 0.06f, 0.1f), new Color(1f, 0.6f, 0.15f));
        for (var i = -2; i <= 2; i++)
        {
            glow.Box(new Vector3(i * 3.5f, 7.95f, 0), new Vector3(0.5f, 0.08f, 10), new Color(0.95f, 0.97f, 1f));
        }
        // A glowing ring around the stand.
        const int segments = 48;
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * (i + 0.5f) / segments;
            var p = new Vector3(MathF.Cos(a) * 3.55f, 0.02f, MathF.Sin(a) * 3.55f);
            glow.Placement = Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(p);
            glow.Box(Vector3.Zero, new Vector3(0.08f, 0.03f, 0.5f), new Color(1f, 0.62f, 0.12f));
        }
        return glow.Build("showroom-lights");
    }

    private static Mesh StandMesh()
    {
        var top = new MeshBuilder();
        top.CylinderY(Vector3.Zero, 3.3f, 0.22f, 64, new Color(0.3f, 0.32f, 0.38f), new Color(0.36f, 0.38f, 0.44f));
        top.CylinderY(new Vector3(0, 0.22f, 0), 3.1f, 0.01f, 64, new Color(0.42f, 0.44f, 0.5f), new Color(0.42f, 0.44f, 0.5f));
        return top.Build("stand");
    }

    private static SceneObject BuildStand(Scene scene)
    {
        var stand = scene.CreateObject(StandName);
        stand.AddComponent<Turntable>().DegreesPerSecond = 9f;
        AddMesh(scene, stand, "StandTop", scene.Engine.Assets.GetOrCreate("garage/meshes/stand", StandMesh), new Material("stand", Color.White, specular: 0.7f));
        var holder = scene.CreateObject(CarHolderName, stand);
        holder.Transform.LocalPosition = new Vector3(0, 0.23f, 0);
        return holder;
    }

    private static (SceneObject Main, SceneObject Paint, SceneObject Tuning) BuildCameras(Scene scene)
    {
        var pivot = scene.CreateObject(PivotName);
        pivot.Transform.LocalRotation = Euler.FromEuler(0, 222f, 0);
        var main = scene.CreateObject(MainCameraName, pivot);
        main.Tag = Camera.MainCameraTag;
        main.Transform.LocalPosition = MainCameraPosition;
        main.Transform.LocalRotation = Euler.FromEuler(MainCameraPitch, 0, 0);
        var cam = main.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Clear = ClearMode.Sky;
        cam.FarClip = 120f;

        var paint = scene.CreateObject(PaintCameraName, pivot);
        paint.Transform.LocalPosition = PaintCameraPosition;
        paint.Transform.LocalRotation = Euler.FromEuler(PaintCameraPitch, 0, 0);
        var paintCam = paint.AddComponent<Camera>();
        paintCam.FieldOfView = 45f;
        paintCam.FarClip = 120f;
        paint.SetActive(false);

        var tuning = scene.CreateObject(TuningCameraName, pivot);
        tuning.Transform.LocalPosition = TuningCameraPosition;
        tuning.Transform.LocalRotation = Euler.FromEuler(TuningCameraPitch, 0, 0);
        var tuningCam = tuning.AddComponent<Camera>();
        tuningCam.FieldOfView = 45f;
        tuningCam.FarClip = 120f;
        tuning.SetActive(false);
        return (main, paint, tuning);
    }

    private static SceneObject AddMesh(Scene scene, SceneObject parent, string name, Mesh mesh, Material material)
    {
        var obj = scene.CreateObject(name, parent);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return obj;
    }
}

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
        // A soft, cool fill from all round; the key light is warm and from high up in front.
        env.Ambient = new Color(0.4f, 0.44f, 0.53f);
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
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 1.12f;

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
        // A dark, polished floor: a strong highlight from the key light and pale streaks where the lamps mirror in it.
        AddMesh(scene, room, "Floor", assets.GetOrCreate("garage/meshes/floor", FloorMesh), new Material("floor", Color.White, specular: 0.95f));
        // The room encloses the key light: its walls and ceiling must not shadow the stand.
        AddMesh(scene, room, "Walls", assets.GetOrCreate("garage/meshes/walls", WallsMesh), new Material("walls", Color.White, specular: 0.25f))
            .GetComponent<MeshRenderer>()!.CastsShadow = false;
        // The glowing strips and ceiling bars are the room's lamps: a lamp throws no shadow (they drew
        // long stripes across the floor, and a dark blob beside the camera).
        AddMesh(scene, room, "Lights", assets.GetOrCreate("garage/meshes/lights", LightsMesh), new Material("glow", Color.White, specular: 0f, emission: 1f))
            .GetComponent<MeshRenderer>()!.CastsShadow = false;
    }

    /// <summary>The half-size of the room's floor plan, to the face of its walls.</summary>
    private const float RoomHalf = 14f;

    /// <summary>Bays along each wall, split by pillars that carry the upright light strips.</summary>
    private const int Bays = 7;

    private const float BayWidth = 3.8f;

    private static Mesh FloorMesh()
    {
        var floor = new MeshBuilder();
        // Drawn top layer first: the depth test then skips what lies under it, and llvmpipe fills each
        // floor pixel about once.
        // The ceiling's light bars mirrored in the polish: pale bands that fade towards their ends.
        for (var i = -2; i <= 2; i++)
        {
            Streak(floor, new Vector3(i * 3.5f, 0, 0), Vector3.UnitZ, 0.36f, 8f, new Color(0.2f, 0.21f, 0.24f));
        }
        // And each wall's upright strips, as streaks running from the foot of the wall into the room.
        foreach (var (along, inward) in WallFrames())
        {
            for (var b = 1; b < Bays; b++)
            {
                var foot = along * ((b - Bays * 0.5f) * BayWidth) - inward * (RoomHalf - 0.4f);
                Streak(floor, foot + inward * 1.4f, inward, 0.09f, 2.8f, new Color(0.17f, 0.2f, 0.25f));
            }
        }
        // Large polished tiles with fine joints, over the slab.
        for (var x = -5; x <= 5; x++)
        {
            for (var z = -5; z <= 5; z++)
            {
                var shade = ((x + z) & 1) == 0 ? new Color(0.1f, 0.105f, 0.125f) : new Color(0.085f, 0.09f, 0.108f);
                floor.Box(new Vector3(x * 4f, 0.001f, z * 4f), new Vector3(3.94f, 0.002f, 3.94f), shade);
            }
        }
        floor.Box(new Vector3(0, -0.1f, 0), new Vector3(44, 0.2f, 44), new Color(0.075f, 0.08f, 0.095f));
        return floor.Build("showroom-floor");
    }

    /// <summary>A band lying on the floor along <paramref name="along"/>, brightest at its middle, fading out to both ends.</summary>
    private static void Streak(MeshBuilder mb, Vector3 centre, Vector3 along, float width, float length, Color color)
    {
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along)) * (width * 0.5f);
        const int steps = 6;
        var floorColor = new Color(0.09f, 0.095f, 0.115f);
        for (var k = 0; k < steps; k++)
        {
            var t0 = (float)k / steps - 0.5f;
            var t1 = (float)(k + 1) / steps - 0.5f;
            var fade = 1f - MathF.Abs((t0 + t1) * 0.5f) * 2f;
            var c = new Color(Mix(floorColor.R, color.R, fade), Mix(floorColor.G, color.G, fade), Mix(floorColor.B, color.B, fade));
            var a = centre + along * (t0 * length) + new Vector3(0, 0.0035f, 0);
            var b = centre + along * (t1 * length) + new Vector3(0, 0.0035f, 0);
            var p0 = a - across;
            var p1 = a + across;
            var p2 = b + across;
            var p3 = b - across;
            if (Vector3.Cross(p1 - p0, p2 - p0).Y < 0)
            {
                mb.Quad(p3, p2, p1, p0, c);
            }
            else
            {
                mb.Quad(p0, p1, p2, p3, c);
            }
        }
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Each wall as a pair of directions: along its face, and from the wall into the room.</summary>
    private static (Vector3 Along, Vector3 Inward)[] WallFrames() =>
    [
        (Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitZ, Vector3.UnitX),
        (Vector3.UnitZ, -Vector3.UnitX),
    ];

    /// <summary>A box placed on a wall: <paramref name="along"/> metres along it, <paramref name="y"/> up, <paramref name="depth"/> out from its face.</summary>
    private static void WallBox(MeshBuilder mb, (Vector3 Along, Vector3 Inward) wall, float along, float y, float depth, Vector3 size, Color color)
    {
        var centre = wall.Along * along + Vector3.UnitY * y + wall.Inward * (depth - RoomHalf);
        var sizeWorld = new Vector3(
            MathF.Abs(wall.Along.X) * size.X + MathF.Abs(wall.Inward.X) * size.Z,
            size.Y,
            MathF.Abs(wall.Along.Z) * size.X + MathF.Abs(wall.Inward.Z) * size.Z);
        mb.Box(centre, sizeWorld, color);
    }

    private static Mesh WallsMesh()
    {
        var walls = new MeshBuilder();
        var wallColor = new Color(0.15f, 0.16f, 0.2f);
        var bayDeep = new Color(0.2f, 0.215f, 0.26f);
        var bayNear = new Color(0.25f, 0.265f, 0.31f);
        var pillar = new Color(0.12f, 0.125f, 0.15f);
        var plinth = new Color(0.07f, 0.075f, 0.09f);
        var board = new Color(0.05f, 0.055f, 0.07f);
        // What stands out from the walls goes first, so the walls behind it are not filled under it.
        foreach (var wall in WallFrames())
        {
            // A plinth along the foot of the wall.
            WallBox(walls, wall, 0, 0.25f, 0.35f, new Vector3(27.6f, 0.5f, 0.5f), plinth);
            for (var b = 0; b < Bays; b++)
            {
                var mid = (b - (Bays - 1) * 0.5f) * BayWidth;
                // Bays step in and out, so the backdrop has depth; the middle one is the dark logo board.
                var logo = b == Bays / 2;
                var depth = logo ? 0.45f : (b & 1) == 0 ? 0.12f : 0.28f;
                WallBox(walls, wall, mid, 3.2f, depth * 0.5f + 0.2f, new Vector3(3.2f, 4.4f, depth), logo ? board : (b & 1) == 0 ? bayDeep : bayNear);
                // A band over each bay.
                WallBox(walls, wall, mid, 5.75f, 0.3f, new Vector3(3.6f, 0.5f, 0.2f), pillar);
            }
            for (var b = 1; b < Bays; b++)
            {
                WallBox(walls, wall, (b - Bays * 0.5f) * BayWidth, 3.4f, 0.45f, new Vector3(0.5f, 6.2f, 0.5f), pillar);
            }
        }
        walls.Box(new Vector3(0, 4, -RoomHalf), new Vector3(30, 8, 0.4f), wallColor);
        walls.Box(new Vector3(0, 4, RoomHalf), new Vector3(30, 8, 0.4f), wallColor);
        walls.Box(new Vector3(-RoomHalf, 4, 0), new Vector3(0.4f, 8, 30), wallColor);
        walls.Box(new Vector3(RoomHalf, 4, 0), new Vector3(0.4f, 8, 30), wallColor);
        walls.Box(new Vector3(0, 8.2f, 0), new Vector3(30, 0.4f, 30), new Color(0.08f, 0.085f, 0.1f));
        return walls.Build("showroom-walls");
    }

    private static Mesh LightsMesh()
    {
        var glow = new MeshBuilder();
        var strip = new Color(0.45f, 0.85f, 1f);
        var upright = new Color(0.82f, 0.9f, 1f);
        var amber = new Color(1f, 0.6f, 0.15f);
        glow.Box(new Vector3(0, 6.2f, -13.7f), new Vector3(28, 0.12f, 0.1f), strip);
        glow.Box(new Vector3(-13.7f, 6.2f, 0), new Vector3(0.1f, 0.12f, 28), strip);
        glow.Box(new Vector3(13.7f, 6.2f, 0), new Vector3(0.1f, 0.12f, 28), strip);
        glow.Box(new Vector3(0, 6.2f, 13.7f), new Vector3(28, 0.12f, 0.1f), strip);
        foreach (var wall in WallFrames())
        {
            // The plinth's amber line, and an upright strip down the face of every pillar.
            WallBox(glow, wall, 0, 0.42f, 0.61f, new Vector3(27.4f, 0.05f, 0.02f), amber);
            for (var b = 1; b < Bays; b++)
            {
                WallBox(glow, wall, (b - Bays * 0.5f) * BayWidth, 3.2f, 0.71f, new Vector3(0.08f, 4.8f, 0.02f), upright);
            }
            Logo(glow, wall);
        }
        for (var i = -2; i <= 2; i++)
        {
            glow.Box(new Vector3(i * 3.5f, 7.95f, 0), new Vector3(0.5f, 0.08f, 10), new Color(0.95f, 0.97f, 1f));
        }
        // A glowing ring around the stand, and a fine white line round the stand's top edge.
        const int segments = 48;
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * (i + 0.5f) / segments;
            var p = new Vector3(MathF.Cos(a) * 3.55f, 0.02f, MathF.Sin(a) * 3.55f);
            glow.Placement = Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(p);
            glow.Box(Vector3.Zero, new Vector3(0.08f, 0.03f, 0.5f), new Color(1f, 0.62f, 0.12f));
        }
        glow.Placement = Matrix4x4.Identity;
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * (i + 0.5f) / segments;
            var p = new Vector3(MathF.Cos(a) * 3.305f, 0.19f, MathF.Sin(a) * 3.305f);
            glow.Placement = Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(p);
            glow.Box(Vector3.Zero, new Vector3(0.012f, 0.018f, MathF.Tau * 3.305f / segments + 0.01f), new Color(0.9f, 0.94f, 1f));
        }
        glow.Placement = Matrix4x4.Identity;
        return glow.Build("showroom-lights");
    }

    /// <summary>
    /// The garage's emblem on a wall's middle board: a toothed wheel round a double T, with a bar of
    /// light under it, all in glowing strips.
    /// </summary>
    private static void Logo(MeshBuilder mb, (Vector3 Along, Vector3 Inward) wall)
    {
        const float face = 0.66f;
        const float cy = 3.6f;
        var orange = new Color(1f, 0.55f, 0.1f);
        var white = new Color(0.95f, 0.96f, 1f);
        var right = wall.Along;
        var centre = Vector3.UnitY * cy + wall.Inward * (face - RoomHalf);
        // The wheel's rim and its teeth.
        const int teeth = 12;
        const int segments = 36;
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * (i + 0.5f) / segments;
            Plate(mb, centre + (right * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a)) * 1.05f, right, a, 0.19f, 0.12f, wall.Inward, orange);
        }
        for (var i = 0; i < teeth; i++)
        {
            var a = MathF.Tau * i / teeth;
            Plate(mb, centre + (right * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a)) * 1.22f, right, a, 0.16f, 0.22f, wall.Inward, orange);
        }
        // Two T's side by side.
        for (var side = -1; side <= 1; side += 2)
        {
            var x = side * 0.36f;
            Plate(mb, centre + right * x + Vector3.UnitY * 0.42f, right, 0, 0.12f, 0.62f, wall.Inward, white);
            Plate(mb, centre + right * x + Vector3.UnitY * 0.02f, right, MathF.PI * 0.5f, 0.13f, 0.7f, wall.Inward, white);
        }
        // A bar of light under the emblem.
        Plate(mb, centre - Vector3.UnitY * 1.75f, right, 0, 0.07f, 2.6f, wall.Inward, white);
    }

    /// <summary>
    /// A flat glowing plate on a wall at <paramref name="centre"/>, turned by <paramref name="angle"/>
    /// in the wall's plane: <paramref name="width"/> across the turn, <paramref name="length"/> along it.
    /// </summary>
    private static void Plate(MeshBuilder mb, Vector3 centre, Vector3 right, float angle, float width, float length, Vector3 outward, Color color)
    {
        // Along the turn: the tangent of a circle at the angle; across: the radial direction.
        var radial = right * MathF.Cos(angle) + Vector3.UnitY * MathF.Sin(angle);
        var tangent = -right * MathF.Sin(angle) + Vector3.UnitY * MathF.Cos(angle);
        var u = radial * (length * 0.5f);
        var v = tangent * (width * 0.5f);
        var p0 = centre - u - v;
        var p1 = centre + u - v;
        var p2 = centre + u + v;
        var p3 = centre - u + v;
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0)
        {
            mb.Quad(p3, p2, p1, p0, color);
        }
        else
        {
            mb.Quad(p0, p1, p2, p3, color);
        }
    }

    private static Mesh StandMesh()
    {
        var top = new MeshBuilder();
        // A dark, glossy turntable with a lighter disc on top.
        top.CylinderY(Vector3.Zero, 3.3f, 0.22f, 64, new Color(0.16f, 0.17f, 0.2f), new Color(0.24f, 0.25f, 0.29f));
        top.CylinderY(new Vector3(0, 0.22f, 0), 3.1f, 0.01f, 64, new Color(0.3f, 0.31f, 0.36f), new Color(0.3f, 0.31f, 0.36f));
        return top.Build("stand");
    }

    private static SceneObject BuildStand(Scene scene)
    {
        var stand = scene.CreateObject(StandName);
        stand.AddComponent<Turntable>().DegreesPerSecond = 9f;
        AddMesh(scene, stand, "StandTop", scene.Engine.Assets.GetOrCreate("garage/meshes/stand", StandMesh), new Material("stand", Color.White, specular: 0.85f));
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

using System.Numerics;
using TorqueTown.Game.City.Cameras;
using TorqueTown.Game.City.Hud;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.Sound;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Animation;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using TorqueTown.Platform.Vehicles;
using static TorqueTown.Game.Ui.UiKit;

namespace TorqueTown.Game.Content;

/// <summary>
/// The city: a street grid of blocks with buildings, sidewalks and parks, walls at its edges, the
/// player's car at the spawn point with a chase camera, driving controls and a speedometer.
/// </summary>
public sealed class OpenCityScene : SceneDefinition
{
    public const string SceneName = SceneNames.OpenCity;

    /// <summary>Blocks along each side, their size and the width of the streets between them, in metres.</summary>
    public const int Blocks = 13;
    public const float BlockSize = 64f;
    public const float StreetWidth = 16f;
    public const float Pitch = BlockSize + StreetWidth;
    public const float HalfExtent = Blocks * Pitch / 2f;

    public const string CanvasName = "Canvas";
    public const string ModeBadgeName = "ModeBadge";
    public const string GarageButtonPath = CanvasName + "/GarageButton";
    public const string SpeedometerPath = CanvasName + "/Speedometer";
    public const string SpeedPath = SpeedometerPath + "/Speed";
    public const string ModeBadgePath = CanvasName + "/" + ModeBadgeName;
    public const string DrivingControlsPath = CanvasName + "/" + OnScreenDrivingControls.ObjectName;

    public override string Name => SceneName;

    public override void Build(Scene scene)
    {
        var env = scene.Environment;
        env.Ambient = new Color(0.5f, 0.53f, 0.58f);
        env.FogColor = new Color(0.72f, 0.8f, 0.9f);
        env.FogStart = 120;
        env.FogEnd = 600;
        env.SkyTop = new Color(0.3f, 0.52f, 0.85f);
        env.SkyHorizon = new Color(0.78f, 0.86f, 0.95f);

        var city = scene.CreateObject("City");
        var plan = CityPlan.Make(scene.Engine.Random.Seed == 0 ? 17 : 17);
        foreach (var mesh in scene.Engine.Assets.GetOrCreate("city/meshes", () => plan.BuildMeshes()))
        {
            var obj = scene.CreateObject(mesh.Name, city);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material(mesh.Name, Color.White, specular: 0.08f, emission: mesh.Name.StartsWith("city-glow", StringComparison.Ordinal) ? 1f : 0f);
            // Merged city chunks span the whole map; only the cars cast shadows, which keeps the shadow pass cheap.
            r.CastsShadow = false;
        }
        var obstacles = scene.CreateObject("Obstacles", city);
        foreach (var b in plan.Solids)
        {
            var o = scene.CreateObject("Building", obstacles);
            o.Transform.LocalPosition = b.Center;
            o.AddComponent<BoxCollider>().Size = b.Size;
        }
        // The lamp posts stop the camera (the cars pass them by).
        var lamps = scene.CreateObject("LampPosts", city);
        foreach (var lamp in CityPlan.LampPosts())
        {
            var o = scene.CreateObject("LampPost", lamps);
            o.Transform.LocalPosition = lamp + new Vector3(0, CityPlan.LampHeight / 2, 0);
            o.AddComponent<CameraObstacle>().Size = new Vector3(CityPlan.LampWidth, CityPlan.LampHeight + 0.4f, CityPlan.LampWidth);
        }
        var mapCenter = scene.CreateObject("MapCenter", city);

        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalRotation = Euler.FromEuler(-48f, 35f, 0);
        sun.AddComponent<Light>().Intensity = 1.1f;

        var spawn = scene.CreateObject("FreeRoamSpawnpoint");
        var spawnPoint = scene.CreateObject("SpawnPoint", spawn);
        // On the street along z west of the centre, between two crossings.
        spawnPoint.Transform.LocalPosition = new Vector3(-HalfExtent + Pitch * 6 - StreetWidth * 0.25f, 0, Pitch * 0.5f - HalfExtent + Pitch * 6);
        spawn.AddComponent<PlayerCarSpawn>().SpawnPoint = spawnPoint;

        var cameraObj = scene.CreateObject(ChaseCamera.ObjectName);
        cameraObj.Tag = Camera.MainCameraTag;
        cameraObj.Transform.LocalPosition = new Vector3(0, 6, 55);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FarClip = 900;
        camera.FieldOfView = 62;
        cameraObj.AddComponent<ChaseCamera>();
        cameraObj.AddComponent<CameraViewKeeper>();
        var range = cameraObj.AddComponent<CameraDrawDistance>();
        range.MapCenter = mapCenter;
        range.camera = camera;
        var fps = scene.CreateObject("FPS").AddComponent<FrameRateCounter>();
        scene.CreateObject(GameSound.ObjectName).AddComponent<GameSound>();

        var canvas = Canvas(scene, CanvasName, 0);
        var back = Button(scene, "GarageButton", canvas, "◀  GARAGE", Neutral, NeutralDark, 22, 24);
        back.SceneObject.Place(V(0, 0), V(0, 0), V(24, 20), V(190, 56));
        var next = canvas.AddComponent<LoadingNext>();
        back.OnClick.Bind(next, static n => n.LoadScene(GarageScene.SceneName));
        var mode = Panel(scene, ModeBadgeName, canvas, PanelDark, 22);
        mode.Place(V(0.5f, 0), V(0.5f, 0), V(0, 20), V(260, 52));
        Label(scene, "Text", mode, "FREE ROAM", 24, Accent, TextAnchor.MiddleCenter, bold: true);

        var gauge = Panel(scene, "Speedometer", canvas, PanelDark, 26);
        gauge.Place(V(0.5f, 1), V(0.5f, 1), V(0, -24), V(200, 110));
        var speed = Label(scene, "Speed", gauge, "0", 52, TextMain, TextAnchor.UpperCenter, bold: true);
        speed.SceneObject.RectTransform!.Stretch(0, 6, 0, 30);
        Label(scene, "Unit", gauge, "KM/H", 17, TextSoft, TextAnchor.LowerCenter, bold: true).SceneObject.RectTransform!.Stretch(0, 0, 0, 34);
        var track = Panel(scene, "NitroTrack", gauge, new Color(0, 0, 0, 0.45f), 5, edge: false);
        track.Place(V(0.5f, 1), V(0.5f, 1), V(0, -14), V(150, 10));
        var fillObj = scene.CreateUiObject("NitroFill", track);
        fillObj.RectTransform!.Stretch();
        var fill = fillObj.AddComponent<Image>();
        fill.Color = new Color(0.3f, 0.75f, 1f);
        fill.CornerRadius = 5;
        fill.Type = ImageType.Filled;
        var meter = gauge.AddComponent<Speedometer>();
        meter.speed = speed;
        meter.nitro = fill;
        var controls = OnScreenDrivingControls.Build(scene, canvas);
        fps.below = BuildMinimap(scene, canvas, plan);
        BuildIntro(scene, cameraObj, controls.SceneObject, spawnPoint.Transform.Position);
        CityLevels.Install(scene, canvas, spawn);
    }

    /// <summary>The intro shot: the camera sweeps down from above the street to behind the car, then hands over to the chase camera.</summary>
    private static void BuildIntro(Scene scene, SceneObject chaseCamera, SceneObject controls, Vector3 car)
    {
        const float length = 3f;
        var intro = scene.CreateObject("IntroCamera");
        var camera = intro.AddComponent<Camera>();
        camera.FarClip = 900;
        camera.FieldOfView = 55;
        camera.Depth = 1;
        var target = car + new Vector3(0, 1, 0);
        var keys = new[]
        {
            Key(0f, car + new Vector3(40, 45, 70), target),
            Key(length * 0.6f, car + new Vector3(12, 10, 22), target),
            Key(length, car + new Vector3(0, 4.5f, 11), target),
        };
        var clip = new AnimationClip("Intro", length, new[] { new TransformTrack("", keys) });
        intro.AddComponent<Animator>().Transitions["Intro"] = clip;
        var shot = intro.AddComponent<IntroCameraShot>();
        shot.chaseCamera = chaseCamera;
        shot.drivingCanvas = controls;
    }

    private static TransformKey Key(float time, Vector3 from, Vector3 to)
    {
        Matrix4x4.Invert(Matrix4x4.CreateLookAt(from, to, Vector3.UnitY), out var world);
        return new TransformKey(time, from, Quaternion.CreateFromRotationMatrix(world));
    }

    /// <summary>Builds the map in the top right corner and returns its frame.</summary>
    private static Graphic BuildMinimap(Scene scene, SceneObject canvas, CityPlan plan)
    {
        var frame = Panel(scene, "Minimap", canvas, PanelDark, 18);
        frame.Place(V(1, 0), V(1, 0), V(-20, 40), V(216, 216));
        var mapObj = scene.CreateUiObject("Map", frame);
        mapObj.Place(V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(200, 200));
        var picture = mapObj.AddComponent<Image>();
        picture.Sprite = scene.Engine.Assets.GetOrCreate("city/minimap", () => Minimap.Picture(256, HalfExtent + 10, plan.MapColourAt));
        picture.CornerRadius = 12;
        picture.RaycastTarget = false;
        var marker = scene.CreateUiObject("PlayerMarker", mapObj);
        marker.Place(V(0, 0), V(0.5f, 0.5f), V(0, 0), V(14, 14));
        var dot = marker.AddComponent<Image>();
        dot.Color = Accent;
        dot.CornerRadius = 7;
        dot.OutlineColor = Color.White;
        dot.OutlineWidth = 2;
        dot.RaycastTarget = false;
        var template = scene.CreateUiObject("DestinationMarkerLook", frame);
        template.Place(V(0, 0), V(0.5f, 0.5f), V(0, 0), V(16, 16));
        var look = template.AddComponent<Image>();
        look.Color = new Color(0.35f, 0.8f, 1f);
        look.CornerRadius = 4;
        look.OutlineColor = Color.White;
        look.OutlineWidth = 2;
        template.SetActive(false);
        var minimap = frame.AddComponent<Minimap>();
        minimap.halfExtent = HalfExtent + 10;
        minimap.map = mapObj.RectTransform;
        minimap.playerMarker = marker.RectTransform;
        minimap.destinationMarkerTemplate = look;
        return frame.GetComponent<Graphic>()!;
    }
}

/// <summary>Where the city's blocks, buildings, parks and walls stand; built once and shared by every visit.</summary>
internal sealed class CityPlan
{
    public readonly record struct Solid(Vector3 Center, Vector3 Size, Color Color);

    public List<Solid> Solids { get; } = new();

    private readonly List<(Vector3 Center, float Radius, float Height)> _trees = new();
    private readonly List<Vector2> _parks = new();
    /// <summary>A lamp post's pole: its width and height.</summary>
    public const float LampWidth = 0.22f;
    public const float LampHeight = 6f;

    /// <summary>The foot of each lamp post: at two opposite corners of every block, on the pavement.</summary>
    public static IEnumerable<Vector3> LampPosts()
    {
        var h = OpenCityScene.HalfExtent;
        for (var bx = 0; bx < OpenCityScene.Blocks; bx++)
        {
            for (var bz = 0; bz < OpenCityScene.Blocks; bz++)
            {
                var cx = -h + OpenCityScene.StreetWidth / 2 + bx * OpenCityScene.Pitch + OpenCityScene.BlockSize / 2;
                var cz = -h + OpenCityScene.StreetWidth / 2 + bz * OpenCityScene.Pitch + OpenCityScene.BlockSize / 2;
                for (var corner = 0; corner < 4; corner += 3)
                {
                    var lx = cx + ((corner & 1) == 0 ? -1 : 1) * (OpenCityScene.BlockSize / 2 - 1.2f);
                    var lz = cz + ((corner & 2) == 0 ? -1 : 1) * (OpenCityScene.BlockSize / 2 - 1.2f);
                    yield return new Vector3(lx, 0.14f, lz);
                }
            }
        }
    }

    public static CityPlan Make(int seed)
    {
        var plan = new CityPlan();
        var random = new RandomSource(seed);
        var h = OpenCityScene.HalfExtent;
        for (var bx = 0; bx < OpenCityScene.Blocks; bx++)
        {
            for (var bz = 0; bz < OpenCityScene.Blocks; bz++)
            {
                var cx = -h + OpenCityScene.StreetWidth / 2 + bx * OpenCityScene.Pitch + OpenCityScene.BlockSize / 2;
                var cz = -h + OpenCityScene.StreetWidth / 2 + bz * OpenCityScene.Pitch + OpenCityScene.BlockSize / 2;
                if (random.Range(0, 9) == 0)
                {
                    plan._parks.Add(new Vector2(cx, cz));
                    for (var t = 0; t < 10; t++)
                    {
                        plan._trees.Add((new Vector3(cx + random.Range(-26f, 26f), 0, cz + random.Range(-26f, 26f)), random.Range(2f, 3.5f), random.Range(5f, 9f)));
                    }
                    continue;
                }
                // Four lots a block, each with one building of its own height.
                for (var lot = 0; lot < 4; lot++)
                {
                    var lx = cx + ((lot & 1) == 0 ? -1 : 1) * 15.5f;
                    var lz = cz + ((lot & 2) == 0 ? -1 : 1) * 15.5f;
                    var w = random.Range(18f, 27f);
                    var d = random.Range(18f, 27f);
                    var tall = random.Range(0, 5) == 0;
                    var height = tall ? random.Range(45f, 95f) : random.Range(9f, 36f);
                    var shade = random.Range(0.5f, 0.9f);
                    var tint = random.Range(0, 4) switch
                    {
                        0 => new Color(shade, shade * 0.92f, shade * 0.82f),
                        1 => new Color(shade * 0.85f, shade * 0.9f, shade),
                        2 => new Color(shade * 0.95f, shade * 0.8f, shade * 0.72f),
                        _ => new Color(shade, shade, shade),
                    };
                    plan.Solids.Add(new Solid(new Vector3(lx, height / 2, lz), new Vector3(w, height, d), tint));
                }
            }
        }
        // Walls keep the car in the city.
        var wall = new Color(0.55f, 0.57f, 0.6f);
        var span = h * 2 + 20;
        plan.Solids.Add(new Solid(new Vector3(0, 2, -h - 3), new Vector3(span, 4, 2), wall));
        plan.Solids.Add(new Solid(new Vector3(0, 2, h + 3), new Vector3(span, 4, 2), wall));
        plan.Solids.Add(new Solid(new Vector3(-h - 3, 2, 0), new Vector3(2, 4, span), wall));
        plan.Solids.Add(new Solid(new Vector3(h + 3, 2, 0), new Vector3(2, 4, span), wall));
        return plan;
    }

    /// <summary>The colour of a point of the city on the corner map.</summary>
    public Color MapColourAt(float x, float z)
    {
        var street = new Color(0.16f, 0.18f, 0.22f);
        var h = OpenCityScene.HalfExtent;
        if (x < -h || x > h || z < -h || z > h)
        {
            return new Color(0.1f, 0.11f, 0.14f);
        }
        var px = (x + h - OpenCityScene.StreetWidth / 2) % OpenCityScene.Pitch;
        var pz = (z + h - OpenCityScene.StreetWidth / 2) % OpenCityScene.Pitch;
        if (px < 0 || pz < 0 || px > OpenCityScene.BlockSize || pz > OpenCityScene.BlockSize)
        {
            return street;
        }
        var cx = x - px + OpenCityScene.BlockSize / 2;
        var cz = z - pz + OpenCityScene.BlockSize / 2;
        return _parks.Contains(new Vector2(cx, cz)) ? new Color(0.3f, 0.55f, 0.3f) : new Color(0.52f, 0.55f, 0.6f);
    }

    public List<Mesh> BuildMeshes()
    {
        var meshes = new List<Mesh>();
        var h = OpenCityScene.HalfExtent;

        var ground = new MeshChunks("city-ground", meshes);
        ground.Next.Box(new Vector3(0, -0.1f, 0), new Vector3(h * 2 + 200, 0.2f, h * 2 + 200), new Color(0.22f, 0.23f, 0.25f));
        var line = new Color(0.95f, 0.92f, 0.7f);
        for (var i = 0; i <= OpenCityScene.Blocks; i++)
        {
            var c = -h + i * OpenCityScene.Pitch;
            for (var s = -h; s < h; s += 8f)
            {
                FlatUp(ground.Next, c - 0.125f, s + 0.25f, c + 0.125f, s + 3.75f, line);
                FlatUp(ground.Next, s + 0.25f, c - 0.125f, s + 3.75f, c + 0.125f, line);
            }
        }
        ground.Finish();

        var blocks = new MeshChunks("city-blocks", meshes);
        var sidewalk = new Color(0.62f, 0.62f, 0.6f);
        var grass = new Color(0.35f, 0.56f, 0.3f);
        for (var bx = 0; bx < OpenCityScene.Blocks; bx++)
        {
            for (var bz = 0; bz < OpenCityScene.Blocks; bz++)
            {
                var cx = -h + OpenCityScene.StreetWidth / 2 + bx * OpenCityScene.Pitch + OpenCityScene.BlockSize / 2;
                var cz = -h + OpenCityScene.StreetWidth / 2 + bz * OpenCityScene.Pitch + OpenCityScene.BlockSize / 2;
                var isPark = _parks.Contains(new Vector2(cx, cz));
                blocks.Next.Box(new Vector3(cx, 0.07f, cz), new Vector3(OpenCityScene.BlockSize, 0.14f, OpenCityScene.BlockSize), sidewalk);
                blocks.Next.Box(new Vector3(cx, 0.15f, cz), new Vector3(OpenCityScene.BlockSize - 5, 0.04f, OpenCityScene.BlockSize - 5), isPark ? grass : new Color(0.5f, 0.5f, 0.5f));
            }
        }
        var pole = new Color(0.28f, 0.3f, 0.33f);
        foreach (var lamp in LampPosts())
        {
            blocks.Next.Box(lamp + new Vector3(0, LampHeight / 2, 0), new Vector3(LampWidth, LampHeight, LampWidth), pole);
        }
        foreach (var (center, radius, height) in _trees)
        {
            blocks.Next.CylinderY(center, 0.3f, height * 0.45f, 6, new Color(0.4f, 0.28f, 0.18f), new Color(0.4f, 0.28f, 0.18f));
            blocks.Next.Box(center + new Vector3(0, height * 0.65f, 0), new Vector3(radius * 2, height * 0.55f, radius * 2), new Color(0.22f, 0.48f, 0.22f));
        }
        blocks.Finish();

        var buildings = new MeshChunks("city-buildings", meshes);
        var glow = new MeshChunks("city-glow", meshes);
        var window = new Color(1f, 0.86f, 0.55f);
        foreach (var s in Solids)
        {
            buildings.Next.Box(s.Center, s.Size, s.Color);
            if (s.Size.Y < 8)
            {
                continue;
            }
            // Rows of windows on the two faces along x, lit a warm yellow.
            var floors = (int)(s.Size.Y / 4f) - 1;
            for (var f = 1; f <= floors; f++)
            {
                var y = s.Center.Y - s.Size.Y / 2 + f * 4f;
                var x0 = s.Center.X - s.Size.X * 0.4f;
                var x1 = s.Center.X + s.Size.X * 0.4f;
                var back = s.Center.Z - s.Size.Z / 2 - 0.05f;
                var front = s.Center.Z + s.Size.Z / 2 + 0.05f;
                glow.Next.Quad(new Vector3(x1, y - 0.6f, back), new Vector3(x0, y - 0.6f, back), new Vector3(x0, y + 0.6f, back), new Vector3(x1, y + 0.6f, back), window);
                glow.Next.Quad(new Vector3(x0, y - 0.6f, front), new Vector3(x1, y - 0.6f, front), new Vector3(x1, y + 0.6f, front), new Vector3(x0, y + 0.6f, front), window);
            }
        }
        var lampLight = new Color(1f, 0.95f, 0.8f);
        foreach (var lamp in LampPosts())
        {
            glow.Next.Box(lamp + new Vector3(0, 6.1f, 0), new Vector3(0.7f, 0.25f, 0.7f), lampLight);
        }
        buildings.Finish();
        glow.Finish();
        return meshes;
    }

    /// <summary>A flat marking facing up, from (x0, z0) to (x1, z1), just above the road.</summary>
    private static void FlatUp(MeshBuilder b, float x0, float z0, float x1, float z1, Color colour) =>
        b.Quad(new Vector3(x0, 0.012f, z0), new Vector3(x0, 0.012f, z1), new Vector3(x1, 0.012f, z1), new Vector3(x1, 0.012f, z0), colour);

    /// <summary>Static geometry merged into as few meshes as the 16-bit index limit allows.</summary>
    private sealed class MeshChunks(string name, List<Mesh> into)
    {
        private MeshBuilder _builder = new();
        private int _part;

        /// <summary>The builder to add the next part to; a new mesh starts when this one is nearly full.</summary>
        public MeshBuilder Next
        {
            get
            {
                if (_builder.VertexCount > 60000)
                {
                    Finish();
                    _builder = new MeshBuilder();
                }
                return _builder;
            }
        }

        public void Finish()
        {
            if (_builder.VertexCount > 0)
            {
                into.Add(_builder.Build(name + "-" + _part++));
            }
        }
    }
}

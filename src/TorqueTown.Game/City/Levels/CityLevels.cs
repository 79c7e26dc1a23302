using System.Numerics;
using TorqueTown.Game.City.Cameras;
using TorqueTown.Game.City.Destinations;
using TorqueTown.Game.City.Hud;
using TorqueTown.Game.City.World;
using TorqueTown.Game.Content;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Physics;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Levels;

/// <summary>
/// The levels of the city: for every level an inactive level object with its spawn point and its
/// chain of race gates (some ending in a pulsing chequered finish zone), the floating arrow, the
/// destinations, the level start, the end of level and, through <see cref="LevelScreens"/>, the HUD
/// and the level's screens.
/// </summary>
public static class CityLevels
{
    public const string PointingArrowName = PlayerCarSpawn.PointingArrowName;
    public const string LevelsRootName = "Levels";
    public const string StartLevelName = "StartLevel";
    public const string EndLevelName = "EndLevel";
    public const string SpawnSinglePlayerName = "SpawnSinglePlayer";
    public const string AutodriveName = "Autodrive";

    /// <summary>A checkpoint's trigger box, under the checkpoint beside its gate.</summary>
    public const string CheckpointTriggerName = "Trigger";

    /// <summary>The arrow's mesh under the arrow, leaned toward the camera.</summary>
    public const string ArrowLookName = "Look";

    /// <summary>The parking spots that leave the city, each "Destination_" and its name, its data under "Destinations/" and its name.</summary>
    public const string DestinationsName = "Destinations";
    public const string DestinationPrefix = "Destination_";
    public const string GarageDestination = "Garage";
    public const string GarageDestinationName = DestinationPrefix + GarageDestination;
    public const string GarageDestinationPath = DestinationsName + "/" + GarageDestinationName;
    public const string GarageDestinationInfoPath = DestinationInfo.Folder + "/" + GarageDestination;

    /// <summary>Street centre lines: x (and z) = -520 + 80 * i for i = 0..13; 0 and 13 run along the walls.</summary>
    public static float Street(int i) => -OpenCityScene.HalfExtent + OpenCityScene.Pitch * i;

    /// <summary>The facing of the car at a level's start.</summary>
    public enum Heading
    {
        North,
        East,
        South,
        West,
    }

    /// <summary>One level: where the car starts (a crossing and a heading), the crossings of its checkpoints in order, and whether the last is a finish zone.</summary>
    public sealed record LevelPlan(int StartI, int StartJ, Heading Facing, (int I, int J)[] Points, bool Finish, int ThreeStarTime);

    /// <summary>
    /// The levels in index order: three full pages of the level panel, each level with a route of
    /// its own on the inner streets. Each three-star time is a clean drive of the level by the
    /// autodrive plus three seconds (its drives take 31 to 113 seconds, far below the limit of 180).
    /// </summary>
    public static readonly LevelPlan[] Plans =
    {
        new(6, 7, Heading.North, new[] { (6, 5), (6, 3), (8, 3) }, false, 34),
        new(6, 7, Heading.North, new[] { (6, 4), (4, 4), (4, 2) }, true, 41),
        new(3, 9, Heading.East, new[] { (6, 9), (6, 6), (9, 6) }, false, 45),
        new(9, 9, Heading.North, new[] { (9, 6), (7, 6), (7, 3), (4, 3) }, false, 56),
        new(2, 2, Heading.South, new[] { (2, 5), (5, 5), (5, 8), (8, 8) }, true, 63),
        new(10, 10, Heading.West, new[] { (7, 10), (7, 7), (4, 7), (4, 4), (2, 4) }, false, 70),
        new(6, 11, Heading.North, new[] { (6, 8), (9, 8), (9, 5), (11, 5), (11, 2) }, true, 74),
        new(1, 6, Heading.East, new[] { (4, 6), (4, 9), (8, 9), (8, 6), (10, 6) }, false, 73),
        new(11, 1, Heading.South, new[] { (11, 4), (8, 4), (8, 7), (5, 7), (5, 10) }, true, 77),
        new(3, 3, Heading.East, new[] { (6, 3), (6, 6), (3, 6), (3, 9), (6, 9), (9, 9) }, false, 87),
        new(6, 6, Heading.South, new[] { (6, 9), (9, 9), (9, 11), (4, 11), (1, 11) }, true, 79),
        new(10, 2, Heading.West, new[] { (7, 2), (7, 5), (10, 5), (10, 8), (7, 8), (4, 8) }, false, 87),
        new(1, 1, Heading.East, new[] { (4, 1), (4, 4), (7, 4), (7, 7), (10, 7), (10, 10) }, true, 92),
        new(2, 10, Heading.North, new[] { (2, 7), (5, 7), (5, 4), (8, 4), (8, 1), (11, 1) }, false, 88),
        new(11, 11, Heading.West, new[] { (8, 11), (8, 8), (5, 8), (5, 5), (2, 5), (2, 2), (5, 2) }, true, 106),
        new(6, 1, Heading.South, new[] { (6, 3), (9, 3), (9, 6), (6, 6), (6, 9), (3, 9), (3, 11) }, false, 95),
        new(1, 9, Heading.East, new[] { (3, 9), (3, 6), (6, 6), (6, 3), (9, 3), (9, 6), (11, 6), (11, 10) }, true, 116),
        new(12, 6, Heading.West, new[] { (9, 6), (9, 9), (6, 9), (6, 12), (3, 12) }, true, 77),
        new(1, 12, Heading.North, new[] { (1, 8), (5, 8), (5, 4), (9, 4), (9, 1) }, false, 87),
        new(7, 1, Heading.South, new[] { (7, 4), (10, 4), (10, 7), (12, 7), (12, 11) }, true, 77),
        new(4, 11, Heading.East, new[] { (8, 11), (8, 8), (11, 8), (11, 3), (7, 3), (7, 1) }, false, 97),
        new(12, 1, Heading.South, new[] { (12, 5), (8, 5), (8, 2), (3, 2), (3, 6) }, true, 93),
        new(2, 1, Heading.South, new[] { (2, 4), (6, 4), (6, 7), (10, 7), (10, 10), (5, 10) }, false, 101),
        new(9, 12, Heading.North, new[] { (9, 9), (12, 9), (12, 5), (8, 5), (8, 2), (4, 2) }, true, 101),
        new(1, 3, Heading.East, new[] { (5, 3), (5, 1), (10, 1), (10, 6), (6, 6), (6, 8) }, false, 101),
        new(11, 12, Heading.West, new[] { (7, 12), (7, 9), (3, 9), (3, 5), (7, 5), (7, 3) }, true, 100),
        new(6, 12, Heading.North, new[] { (6, 9), (2, 9), (2, 5), (5, 5), (5, 2), (9, 2), (9, 4) }, true, 111),
    };

    /// <summary>
    /// The time of day of each level, in index order: the first are driven by day, then dusk and night
    /// come in among them, every page of nine levels holding all three and no three levels in a row alike.
    /// </summary>
    private static readonly TimeOfDay[] Times =
    {
        TimeOfDay.Day, TimeOfDay.Day, TimeOfDay.Dusk, TimeOfDay.Day, TimeOfDay.Night, TimeOfDay.Day, TimeOfDay.Dusk, TimeOfDay.Night, TimeOfDay.Day,
        TimeOfDay.Dusk, TimeOfDay.Night, TimeOfDay.Day, TimeOfDay.Night, TimeOfDay.Dusk, TimeOfDay.Day, TimeOfDay.Night, TimeOfDay.Dusk, TimeOfDay.Night,
        TimeOfDay.Day, TimeOfDay.Night, TimeOfDay.Dusk, TimeOfDay.Night, TimeOfDay.Day, TimeOfDay.Dusk, TimeOfDay.Night, TimeOfDay.Dusk, TimeOfDay.Night,
    };

    /// <summary>The time of day level <paramref name="index"/> is driven at (day for an index without a level).</summary>
    public static TimeOfDay TimeOf(int index) => index >= 0 && index < Times.Length ? Times[index] : TimeOfDay.Day;

    /// <summary>The number of levels: every one is built in the city and offered in the garage's level panel.</summary>
    public static int Count => Plans.Length;

    /// <summary>The three-star times of every level, in index order.</summary>
    public static int[] LevelTimes()
    {
        var times = new int[Plans.Length];
        for (var i = 0; i < times.Length; i++)
        {
            times[i] = Plans[i].ThreeStarTime;
        }
        return times;
    }

    private static readonly Color DestinationColor = new(0.35f, 0.8f, 1f);

    /// <summary>Builds the levels, the arrow, the destinations, the level start, the end of level and the level's screens in the city.</summary>
    public static StartLevel Install(Scene scene, SceneObject canvas, SceneObject freeRoamSpawnpoint, Camera chaseCamera)
    {
        var assets = scene.Engine.Assets;
        var gateMesh = assets.GetOrCreate("levels/meshes/gate", BuildGateMesh);
        var finishMesh = assets.GetOrCreate("levels/meshes/finish", BuildFinishMesh);
        var arrowMesh = assets.GetOrCreate("levels/meshes/guide-arrow", GuideArrowMesh.Build);
        var padMesh = assets.GetOrCreate("levels/meshes/destination", BuildDestinationMesh);
        var signMesh = assets.GetOrCreate("levels/meshes/destination-sign", BuildSignMesh);
        // Race colours that light like the street around them, and glow a little more after dark so they stay easy to find.
        var gateMaterial = new Material("checkpoint-gate", Color.White, specular: 0.2f, emission: 0.3f) { NightEmission = 0.5f };
        var finishMaterial = new Material("finish-zone", Color.White, specular: 0.2f, emission: 0.3f) { NightEmission = 0.5f };
        var arrowMaterial = new Material("pointing-arrow", Color.White, specular: 0.45f, emission: 0.3f);
        var destinationMaterial = new Material("destination", Color.White, specular: 0.1f, emission: 1f);

        // The free-roam spawn object waits, like the level objects, until the level start chooses it.
        freeRoamSpawnpoint.SetActive(false);

        var endObj = scene.CreateObject(EndLevelName);
        var end = endObj.AddComponent<LevelEnd>();
        end.LevelsTimes = LevelTimes();

        var root = scene.CreateObject(LevelsRootName);
        var levels = new SceneObject?[Plans.Length];
        var spawnPoints = new List<Transform?> { freeRoamSpawnpoint.Find(PlayerCarSpawn.SpawnPointName)?.Transform };
        for (var l = 0; l < Plans.Length; l++)
        {
            var plan = Plans[l];
            var level = scene.CreateObject("Level_" + l, root);
            level.SetActive(false);
            var spawn = scene.CreateObject(PlayerCarSpawn.SpawnPointName, level);
            spawn.Transform.LocalPosition = new Vector3(Street(plan.StartI), 0, Street(plan.StartJ));
            spawn.Transform.LocalRotation = Euler.FromEuler(0, plan.Facing switch
            {
                Heading.North => 0f,
                Heading.West => 90f,
                Heading.South => 180f,
                _ => -90f,
            }, 0);
            if (spawnPoints.Count < 4)
            {
                spawnPoints.Add(spawn.Transform);
            }
            level.AddComponent<PlayerCarSpawn>().SpawnPoint = spawn;

            var checkpoints = new SceneObject?[plan.Points.Length];
            var from = new Vector2(Street(plan.StartI), Street(plan.StartJ));
            for (var c = 0; c < plan.Points.Length; c++)
            {
                var (i, j) = plan.Points[c];
                var at = new Vector2(Street(i), Street(j));
                var approach = at - from;
                // Gates face the street they are reached along: across x when the last leg ran along x.
                var yaw = MathF.Abs(approach.X) > MathF.Abs(approach.Y) ? 90f : 0f;
                var last = c == plan.Points.Length - 1;
                checkpoints[c] = last && plan.Finish
                    ? FinishZone(scene, level, c, at, finishMesh, finishMaterial)
                    : Gate(scene, level, c, at, yaw, gateMesh, gateMaterial);
                from = at;
            }
            var controller = level.AddComponent<LevelController>();
            controller.checkpoints = checkpoints;
            controller.endScript = end;
            levels[l] = level;
        }

        // The guide arrow floats in front of the chase camera, clear of the HUD; its look leans toward the camera.
        var arrow = scene.CreateObject(PointingArrowName);
        arrow.Transform.LocalPosition = new Vector3(0, 3f, 40);
        arrow.Transform.LocalScale = new Vector3(0.95f);
        var arrowLook = scene.CreateObject(ArrowLookName, arrow);
        var arrowRenderer = arrowLook.AddComponent<MeshRenderer>();
        arrowRenderer.Mesh = arrowMesh;
        arrowRenderer.Material = arrowMaterial;
        // It glows more after dark, so it reads against a night street.
        arrowMaterial.NightEmission = 0.7f;
        arrowRenderer.CastsShadow = false;
        arrow.AddComponent<PointingArrow>();
        var guideArrow = arrow.AddComponent<GuideArrow>();
        guideArrow.camera = chaseCamera;
        guideArrow.hud = canvas.GetComponent<Canvas>();
        guideArrow.look = arrowLook.Transform;
        guideArrow.radius = GuideArrowMesh.Radius;

        var spawnerObj = scene.CreateObject(SpawnSinglePlayerName);
        var spawner = spawnerObj.AddComponent<CityMenus>();
        spawner.selectedBehaviorIndex = (int)scene.Engine.Vehicles.Behaviour;
        spawner.spawnPoints = spawnPoints.ToArray();

        var pause = spawnerObj.AddComponent<PauseMenu>();

        var startObj = scene.CreateObject(StartLevelName);
        var start = startObj.AddComponent<StartLevel>();
        start.levels = levels;
        start.endScript = end;
        start.freeRoamSpawnpoint = freeRoamSpawnpoint;
        end.LevelTimer = start;

        var hud = LevelScreens.Build(scene, canvas, end, pause, spawner);
        start.timeLeft = hud.TimeLeft;

        var destinations = scene.CreateObject(DestinationsName);
        Destination(scene, destinations, GarageDestination, new DestinationInfo
        {
            name = "BACK TO THE GARAGE",
            description = "Park here to drive back to the garage:\nnew cars, paint and wheels are waiting.",
            mapName = GarageScene.SceneName,
        }, new Vector3(Street(0) + 3f, 0, Street(6) - 40f), hud, padMesh, signMesh, destinationMaterial);
        Destination(scene, destinations, "CityCruise", new DestinationInfo
        {
            name = "FRESH CITY CRUISE",
            description = "Start the city again from the top:\na clean street, the same car, no clock.",
            mapName = OpenCityScene.SceneName,
        }, new Vector3(Street(OpenCityScene.Blocks) - 3f, 0, Street(6) + 40f), hud, padMesh, signMesh, destinationMaterial);

        var autodriveObj = scene.CreateObject(AutodriveName);
        var autodrive = autodriveObj.AddComponent<LevelAutodrive>();
        autodrive.GridOrigin = Street(0);
        autodrive.GridPitch = OpenCityScene.Pitch;
        autodrive.GridLines = OpenCityScene.Blocks + 1;
        autodrive.Enabled = scene.Engine.Flags.Contains(LevelAutodrive.Flag);

        return start;
    }

    private static SceneObject Gate(Scene scene, SceneObject level, int index, Vector2 at, float yaw, Mesh mesh, Material material)
    {
        var checkpoint = scene.CreateObject("Checkpoint_" + index, level);
        checkpoint.Transform.LocalPosition = new Vector3(at.X, 0, at.Y);
        checkpoint.Transform.LocalRotation = Euler.FromEuler(0, yaw, 0);
        var look = scene.CreateObject("Gate", checkpoint);
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.CastsShadow = false;
        var trigger = scene.CreateObject(CheckpointTriggerName, checkpoint);
        trigger.AddComponent<CheckpointTrigger>();
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 3f, 0);
        box.Size = new Vector3(14f, 6f, 14f);
        checkpoint.SetActive(false);
        return checkpoint;
    }

    /// <summary>Edge of the finish zone's box at scale 1; it pulses from half to twice that.</summary>
    public const float FinishSize = 12f;

    /// <summary>The posts around the finish zone: how many, and the size of each at scale 1.</summary>
    private const int FinishPosts = 8;
    private static readonly Vector3 FinishPostSize = new(0.3f, 1.8f, 0.3f);

    private static SceneObject FinishZone(Scene scene, SceneObject level, int index, Vector2 at, Mesh mesh, Material material)
    {
        var postMesh = scene.Engine.Assets.GetOrCreate("levels/meshes/finish-post", () =>
        {
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, FinishPostSize, Color.White);
            return b.Build("finish-post");
        });
        var zone = scene.CreateObject("Finish_" + index, level);
        zone.Tag = CheckpointTrigger.PointerTag;
        zone.Transform.LocalPosition = new Vector3(at.X, 0, at.Y);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 1.5f, 0);
        box.Size = new Vector3(FinishSize, 3f, FinishSize);
        zone.AddComponent<FinishZoneTrigger>();
        var look = scene.CreateObject("Zone", zone);
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.CastsShadow = false;
        // Its posts stop the camera, so one never fills the view while the car waits in the zone.
        for (var p = 0; p < FinishPosts; p++)
        {
            var a = MathF.Tau * p / FinishPosts;
            var post = scene.CreateObject("Post_" + p, zone);
            post.Transform.LocalPosition = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (FinishSize * 0.5f) + new Vector3(0, FinishPostSize.Y / 2, 0);
            var obstacle = post.AddComponent<CameraObstacle>();
            obstacle.Size = FinishPostSize;
            obstacle.Moves = true;
            // Each post is drawn apart, so one between the camera and the car can fade.
            var postRenderer = post.AddComponent<MeshRenderer>();
            postRenderer.Mesh = postMesh;
            postRenderer.Material = material;
            postRenderer.CastsShadow = false;
            var colour = p % 2 == 0 ? RaceRed : Color.White;
            postRenderer.Color = colour;
            var fading = post.AddComponent<FadingPost>();
            fading.Renderer = postRenderer;
            fading.Width = FinishPostSize.X;
            fading.Height = FinishPostSize.Y;
            fading.Colour = colour;
        }
        zone.SetActive(false);
        return zone;
    }

    private static void Destination(Scene scene, SceneObject parent, string name, DestinationInfo data, Vector3 position, LevelHud hud, Mesh pad, Mesh sign, Material material)
    {
        var path = DestinationInfo.Folder + "/" + name;
        var asset = scene.Engine.Assets.GetOrCreate(path, () => data);
        var obj = scene.CreateObject(DestinationPrefix + name, parent);
        obj.Transform.LocalPosition = position;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 2f, 0);
        box.Size = new Vector3(9f, 4f, 9f);
        var padObj = scene.CreateObject("Pad", obj);
        var padRenderer = padObj.AddComponent<MeshRenderer>();
        padRenderer.Mesh = pad;
        padRenderer.Material = material;
        padRenderer.CastsShadow = false;
        var marker = scene.CreateObject("Marker", obj);
        marker.Transform.LocalPosition = new Vector3(0, 5.5f, 0);
        var signRenderer = marker.AddComponent<MeshRenderer>();
        signRenderer.Mesh = sign;
        signRenderer.Material = material;
        signRenderer.CastsShadow = false;
        scene.CreateObject(CityDestination.MapIconName, obj);
        var manager = obj.AddComponent<CityDestination>();
        manager.destinationPointObj = asset;
        manager.racePanel = hud.RacePanel;
        manager.raceTitle = hud.RaceTitle;
        manager.raceDescription = hud.RaceDescription;
        manager.race = hud.RaceStart;
        manager.cancel = hud.RaceCancel;
        manager.raceType = marker;
    }

    /// <summary>
    /// A race gate over the street: two striped truss towers on ballast blocks, a dark banner between
    /// their tops with a chequered band on both faces and pennants above, and a chequered line across
    /// the road to drive over.
    /// </summary>
    private static Mesh BuildGateMesh()
    {
        var b = new MeshBuilder();
        const float half = 7.1f;
        const float tower = 5.6f;
        for (var side = -1; side <= 1; side += 2)
        {
            var x = side * half;
            b.Box(new Vector3(x, 0.25f, 0), new Vector3(1.5f, 0.5f, 1.5f), RaceOrange);
            const int bands = 6;
            for (var k = 0; k < bands; k++)
            {
                var h = (tower - 0.5f) / bands;
                b.Box(new Vector3(x, 0.5f + h * (k + 0.5f), 0), new Vector3(0.75f, h, 0.75f), k % 2 == 0 ? RaceRed : Color.White);
            }
            // A pennant on each tower, seen from both sides.
            var foot = new Vector3(x, tower + 1.3f, 0);
            b.Box(new Vector3(x, tower + 0.9f, 0), new Vector3(0.08f, 1.6f, 0.08f), new Color(0.7f, 0.7f, 0.72f));
            var tip = foot + new Vector3(-side * 1.3f, -0.3f, 0);
            var low = foot - new Vector3(0, 0.6f, 0);
            b.Triangle(foot, tip, low, RaceOrange);
            b.Triangle(foot, low, tip, RaceOrange);
        }
        // The banner and its chequered band, on the side the car comes from and the side it leaves by.
        var bannerY = tower - 0.35f;
        b.Box(new Vector3(0, bannerY, 0), new Vector3(half * 2 + 0.75f, 1.5f, 0.4f), BannerBlue);
        b.Box(new Vector3(0, bannerY + 0.8f, 0), new Vector3(half * 2 + 0.75f, 0.1f, 0.42f), RaceOrange);
        b.Box(new Vector3(0, bannerY - 0.8f, 0), new Vector3(half * 2 + 0.75f, 0.1f, 0.42f), RaceOrange);
        const int cells = 24;
        var cell = (half * 2 - 1.2f) / cells;
        for (var face = -1; face <= 1; face += 2)
        {
            var z = face * 0.205f;
            for (var c = 0; c < cells; c++)
            {
                for (var row = 0; row < 2; row++)
                {
                    var x0 = -half + 0.6f + c * cell;
                    var y0 = bannerY - cell + row * cell;
                    var colour = (c + row) % 2 == 0 ? Color.White : Chequer;
                    var p0 = new Vector3(x0, y0, z);
                    var p1 = new Vector3(x0 + cell, y0, z);
                    var p2 = new Vector3(x0 + cell, y0 + cell, z);
                    var p3 = new Vector3(x0, y0 + cell, z);
                    if (face > 0)
                    {
                        b.Quad(p0, p1, p2, p3, colour);
                    }
                    else
                    {
                        b.Quad(p1, p0, p3, p2, colour);
                    }
                }
            }
        }
        // The line to cross: two rows of squares from kerb to kerb.
        const int lineCells = 16;
        var lc = half * 2 / lineCells;
        for (var c = 0; c < lineCells; c++)
        {
            for (var row = 0; row < 2; row++)
            {
                var x0 = -half + c * lc;
                var z0 = -lc + row * lc;
                var colour = (c + row) % 2 == 0 ? Color.White : Chequer;
                b.Quad(new Vector3(x0, 0.03f, z0 + lc), new Vector3(x0 + lc, 0.03f, z0 + lc), new Vector3(x0 + lc, 0.03f, z0), new Vector3(x0, 0.03f, z0), colour);
            }
        }
        return b.Build("checkpoint-gate");
    }

    private static readonly Color RaceRed = new(0.86f, 0.14f, 0.12f);
    private static readonly Color RaceOrange = new(1f, 0.55f, 0.1f);
    private static readonly Color BannerBlue = new(0.1f, 0.13f, 0.26f);
    private static readonly Color Chequer = new(0.06f, 0.06f, 0.07f);

    /// <summary>
    /// A chequered square on the road edged with red and white kerb blocks, and flag poles with
    /// chequered flags at the tops of the zone's posts (the posts are drawn apart, so one between the camera and the car can fade); the zone's box is <see cref="FinishSize"/> wide.
    /// </summary>
    private static Mesh BuildFinishMesh()
    {
        var b = new MeshBuilder();
        var half = FinishSize * 0.5f;
        const int cells = 8;
        var cell = FinishSize / cells;
        for (var x = 0; x < cells; x++)
        {
            for (var z = 0; z < cells; z++)
            {
                var colour = (x + z) % 2 == 0 ? Color.White : Chequer;
                var x0 = -half + x * cell;
                var z0 = -half + z * cell;
                b.Quad(new Vector3(x0, 0.03f, z0 + cell), new Vector3(x0 + cell, 0.03f, z0 + cell), new Vector3(x0 + cell, 0.03f, z0), new Vector3(x0, 0.03f, z0), colour);
            }
        }
        // The kerb around it: blocks along each side, red and white in turn.
        const int blocks = 8;
        var blockLength = FinishSize / blocks;
        for (var side = 0; side < 4; side++)
        {
            for (var k = 0; k < blocks; k++)
            {
                var t = -half + (k + 0.5f) * blockLength;
                var colour = k % 2 == 0 ? RaceRed : Color.White;
                var centre = side switch
                {
                    0 => new Vector3(t, 0.08f, -half),
                    1 => new Vector3(half, 0.08f, t),
                    2 => new Vector3(-t, 0.08f, half),
                    _ => new Vector3(-half, 0.08f, -t),
                };
                var size = side % 2 == 0 ? new Vector3(blockLength, 0.16f, 0.5f) : new Vector3(0.5f, 0.16f, blockLength);
                b.Box(centre, size, colour);
            }
        }
        for (var p = 0; p < FinishPosts; p++)
        {
            var a = MathF.Tau * p / FinishPosts;
            var at = new Vector3(MathF.Cos(a) * half, 0, MathF.Sin(a) * half);
            // A chequered flag at the top, flying outward, seen from both sides.
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var top = at + new Vector3(0, FinishPostSize.Y, 0);
            const int flagCells = 3;
            const float flagCell = 0.3f;
            for (var u = 0; u < flagCells; u++)
            {
                for (var v = 0; v < 2; v++)
                {
                    var p0 = top + outward * (0.15f + u * flagCell) - new Vector3(0, (v + 1) * flagCell, 0);
                    var p1 = p0 + outward * flagCell;
                    var p2 = p1 + new Vector3(0, flagCell, 0);
                    var p3 = p0 + new Vector3(0, flagCell, 0);
                    var colour = (u + v) % 2 == 0 ? Color.White : Chequer;
                    b.Quad(p0, p1, p2, p3, colour);
                    b.Quad(p1, p0, p3, p2, colour);
                }
            }
        }
        return b.Build("finish-zone");
    }

    private static Mesh BuildDestinationMesh()
    {
        var b = new MeshBuilder();
        b.DiscY(new Vector3(0, 0.03f, 0), 4.2f, 28, DestinationColor.WithAlpha(1f));
        b.DiscY(new Vector3(0, 0.05f, 0), 3.2f, 28, new Color(0.06f, 0.1f, 0.16f));
        b.CylinderY(new Vector3(0, 0, 0), 0.18f, 4.2f, 8, Color.White, Color.White);
        return b.Build("destination-pad");
    }

    /// <summary>A square sign that faces the camera (its forward, -z, looks at the camera), with a flag glyph.</summary>
    private static Mesh BuildSignMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0, 0), new Vector3(2.6f, 2.6f, 0.2f), DestinationColor);
        b.Box(new Vector3(0, 0, -0.12f), new Vector3(2.1f, 2.1f, 0.05f), new Color(0.06f, 0.1f, 0.16f));
        b.Box(new Vector3(-0.45f, 0, -0.16f), new Vector3(0.14f, 1.5f, 0.05f), Color.White);
        b.Box(new Vector3(0.1f, 0.4f, -0.16f), new Vector3(1f, 0.65f, 0.05f), Color.White);
        return b.Build("destination-sign");
    }
}

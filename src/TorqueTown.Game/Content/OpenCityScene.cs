/*
 * Puts together the drivable city scene: the static world first, then light, spawn point and
 * cameras, then the HUD, the traffic and the levels. Build runs from top to bottom and the order
 * matters, because later parts take objects made earlier: the post fade takes the lamp poles, the
 * minimap takes the route guide, and the checkpoint panel takes what the level install returns.
 * The layout and the meshes come from the engine's asset store, while the scene objects are
 * created on each build. BuildIntro adds a second camera that plays a short keyed shot around the
 * spawn point.
 */
using System.Numerics;
using TorqueTown.Game.City.Cameras;
using TorqueTown.Game.City.Effects;
using TorqueTown.Game.City.Hud;
using TorqueTown.Game.City.Levels;
using TorqueTown.Game.City.Traffic;
using TorqueTown.Game.City.World;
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
    public const int Blocks = StreetPlan.Blocks;
    public const float BlockSize = StreetPlan.BlockSize;
    public const float StreetWidth = StreetPlan.StreetWidth;
    public const float Pitch = StreetPlan.Pitch;
    public const float HalfExtent = StreetPlan.HalfExtent;

    public const string CanvasName = "Canvas";
    public const string ModeBadgeName = "ModeBadge";
    /// <summary>
    /// The paths are joined from the same name constants that Build gives its objects, so a renamed
    /// constant stays in step. The last parts here and in SpeedPath are plain text and must match
    /// the "GarageButton" and "Speed" names used in Build.
    /// </summary>
    public const string GarageButtonPath = CanvasName + "/GarageButton";
    public const string SpeedometerName = "Speedometer";
    public const string SpeedometerPath = CanvasName + "/" + SpeedometerName;
    public const string NitroTrackName = "NitroTrack";
    public const string NitroTrackPath = SpeedometerPath + "/" + NitroTrackName;
    public const string NitroFillName = "NitroFill";
    public const string NitroFillPath = NitroTrackPath + "/" + NitroFillName;
    public const string SpeedPath = SpeedometerPath + "/Speed";
    public const string ModeBadgePath = CanvasName + "/" + ModeBadgeName;
    public const string DrivingControlsPath = CanvasName + "/" + OnScreenDrivingControls.ObjectName;

    public override string Name => SceneName;

    public override void Build(Scene scene)
    {
        // The sky, the fog and the sun are set by the time of day (CityTimeOfDay).
        var env = scene.Environment;

        var city = scene.CreateObject("City");
        var streets = StreetPlan.Of(scene.Engine.Assets);
        // Kept in the asset store under a fixed key, so the layout is made only when the store has
        // none yet, and a later build of the scene reuses it. The fixed seed belongs to that:
        // colliders, props and meshes all have to come from one and the same plan.
        var plan = scene.Engine.Assets.GetOrCreate("city/layout", () => CityLayout.Make(streets, StreetPlan.CitySeed));
        // These two lists run in parallel: entry i of dayTints belongs to the renderer at entry i
        // of glowing, so add to both or to neither.
        var glowing = new List<MeshRenderer>();
        var dayTints = new List<Color>();
        foreach (var mesh in scene.Engine.Assets.GetOrCreate("city/meshes", () => plan.BuildMeshes()))
        {
            var obj = scene.CreateObject(mesh.Name, city);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = CityLooks.For(scene.Engine.Assets, mesh.Name, out var dayTint);
            // A mesh without a day tint stays out of the window glow and keeps its material as it
            // is.
            if (dayTint is { } tint)
            {
                glowing.Add(r);
                dayTints.Add(tint);
            }
            // Only the cars cast shadows, which keeps the shadow pass cheap.
            r.CastsShadow = false;
            r.ReceivesShadows = CityLooks.ReceivesShadows(mesh.Name);
            r.SortBias = CityLooks.SortBias(mesh.Name);
        }
        var windows = city.AddComponent<WindowGlow>();
        windows.renderers = glowing.ToArray();
        windows.dayTints = dayTints.ToArray();
        CityProps.Install(scene, city, plan);
        var obstacles = scene.CreateObject("Obstacles", city);
        // The city's meshes get no colliders of their own; what a car hits is these undrawn boxes,
        // one for each solid of the plan.
        foreach (var b in plan.Solids)
        {
            var o = scene.CreateObject("Building", obstacles);
            o.Transform.LocalPosition = b.Center;
            o.AddComponent<BoxCollider>().Size = b.Size;
        }
        CityProps.InstallColliders(scene, obstacles, plan);
        // The lamp posts stop the camera (the cars pass them by); their poles are drawn instanced, and one in the camera's way fades.
        var lamps = scene.CreateObject("LampPosts", city);
        var poles = lamps.AddComponent<MeshInstances>();
        poles.Mesh = scene.Engine.Assets.GetOrCreate("city/lamp-pole", CityLayout.BuildLampPole);
        poles.Material = new Material("lamp-pole", Color.White, specular: 0.08f);
        poles.CastsShadow = false;
        // Measured from the pole's middle: half its height reaches the ends, and 0.2 goes beyond
        // them. The obstacle box below adds 0.4 to the full height, which is the same 0.2 at each
        // end.
        poles.Radius = CityLayout.LampHeight / 2 + 0.2f;
        // Made into a list because the count is needed to size the instance arrays before the loop
        // walks the same posts.
        var feet = CityLayout.LampPosts().ToList();
        poles.EnsureCapacity(feet.Count);
        foreach (var lamp in feet)
        {
            var o = scene.CreateObject("LampPost", lamps);
            // The layout gives the foot of the post, while the box and the drawn pole are both
            // placed by their middle, hence the shift up by half the height.
            var middle = lamp + new Vector3(0, CityLayout.LampHeight / 2, 0);
            o.Transform.LocalPosition = middle;
            o.AddComponent<CameraObstacle>().Size = new Vector3(CityLayout.LampWidth, CityLayout.LampHeight + 0.4f, CityLayout.LampWidth);
            // Count is the next free slot: the transform and the paint are written there first,
            // and only then does the count grow to take the pole in. The capacity reserved above
            // is what makes these writes fit.
            poles.Transforms[poles.Count] = Matrix4x4.CreateTranslation(middle);
            poles.Paints[poles.Count] = Color.White;
            poles.Count++;
            // Lit after dark, just under the lamp's head.
            var bulb = scene.CreateObject("Lamp", o);
            // Relative to the post's middle, so half the height would be its top, and this is 0.3
            // below that.
            bulb.Transform.LocalPosition = new Vector3(0, CityLayout.LampHeight / 2 - 0.3f, 0);
            var light = bulb.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.AfterDarkOnly = true;
            light.Color = TimeOfDayLook.LampColor;
            light.Intensity = TimeOfDayLook.LampIntensity;
            light.Range = TimeOfDayLook.LampRange;
        }
        var mapCenter = scene.CreateObject("MapCenter", city);

        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalRotation = Euler.FromEuler(-48f, 35f, 0);
        var sunLight = sun.AddComponent<Light>();
        var timeOfDay = scene.CreateObject(CityTimeOfDay.ObjectName).AddComponent<CityTimeOfDay>();
        timeOfDay.sun = sunLight;
        // Gives the environment and the sun a full daytime look from the start.
        TimeOfDayLook.Apply(TimeOfDay.Day, env, sunLight);

        var spawn = scene.CreateObject("FreeRoamSpawnpoint");
        var spawnPoint = scene.CreateObject(PlayerCarSpawn.SpawnPointName, spawn);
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
        cameraObj.AddComponent<ChaseCameraKick>();
        var fade = cameraObj.AddComponent<PostFade>();
        // Takes the very instances filled above, along with the sizes the poles were built to, so
        // what it fades are the poles that are drawn.
        fade.Lamps = poles;
        fade.LampWidth = CityLayout.LampWidth;
        fade.LampHeight = CityLayout.LampHeight;
        var range = cameraObj.AddComponent<CameraDrawDistance>();
        range.MapCenter = mapCenter;
        range.camera = camera;
        var fps = scene.CreateObject("FPS").AddComponent<FrameRateCounter>();
        scene.CreateObject(GameSound.ObjectName).AddComponent<GameSound>();
        DrivingEffects.Build(scene);

        var canvas = Canvas(scene, CanvasName, 0);
        var back = Button(scene, "GarageButton", canvas, "◀  GARAGE", Neutral, NeutralDark, 22, 24);
        back.SceneObject.Place(V(0, 0), V(0, 0), V(24, 20), V(190, 56));
        var next = canvas.AddComponent<LoadingNext>();
        // The bound target is handed to the static lambda as its argument, so the handler captures
        // nothing; the other scene is named by its constant.
        back.OnClick.Bind(next, static n => n.LoadScene(GarageScene.SceneName));
        var mode = Panel(scene, ModeBadgeName, canvas, PanelDark, 22);
        mode.Place(V(0.5f, 0), V(0.5f, 0), V(0, 20), V(260, 52));
        Label(scene, "Text", mode, "FREE ROAM", 24, Accent, TextAnchor.MiddleCenter, bold: true);

        var gauge = Panel(scene, SpeedometerName, canvas, PanelDark, 26);
        gauge.Place(V(0.5f, 1), V(0.5f, 1), V(0, -24), V(200, 110));
        var speed = Label(scene, "Speed", gauge, "0", 52, TextMain, TextAnchor.UpperCenter, bold: true);
        speed.SceneObject.RectTransform!.Stretch(0, 6, 0, 30);
        Label(scene, "Unit", gauge, "KM/H", 17, TextSoft, TextAnchor.LowerCenter, bold: true).SceneObject.RectTransform!.Stretch(0, 0, 0, 34);
        var track = Panel(scene, NitroTrackName, gauge, new Color(0, 0, 0, 0.45f), 5, edge: false);
        // The track is 10 high and sits 14 in from the gauge's lower edge, so it ends 24 in; the
        // unit's inset of 34 keeps the text clear of it.
        track.Place(V(0.5f, 1), V(0.5f, 1), V(0, -14), V(150, 10));
        var fillObj = scene.CreateUiObject(NitroFillName, track);
        fillObj.RectTransform!.Stretch();
        var fill = fillObj.AddComponent<Image>();
        fill.Color = new Color(0.3f, 0.75f, 1f);
        fill.CornerRadius = 5;
        fill.Type = ImageType.Filled;
        var meter = gauge.AddComponent<Speedometer>();
        meter.speed = speed;
        meter.nitro = fill;
        meter.nitroGauge = track;
        var controls = OnScreenDrivingControls.Build(scene, canvas);
        var guide = scene.CreateObject("RouteGuide").AddComponent<RouteGuide>();
        guide.plan = streets;
        var minimap = MinimapPanel.Build(scene, canvas, streets, guide);
        // The counter was created earlier, but it can be tied to the minimap's frame only now that
        // the frame exists.
        fps.below = minimap.Frame;
        var traffic = scene.CreateObject(CityTraffic.ObjectName).AddComponent<CityTraffic>();
        var dots = traffic.SceneObject.AddComponent<TrafficMapDots>();
        dots.traffic = traffic;
        dots.minimap = minimap.Map;
        // The spawn point's world position is passed, since the intro rig has no parent and is
        // placed in world space.
        BuildIntro(scene, cameraObj, controls.SceneObject, spawnPoint.Transform.Position);
        var start = CityLevels.Install(scene, canvas, spawn, camera);
        var checkpoints = CheckpointPanel.Build(scene, canvas, start, guide);
        // The checkpoint panel is one of the HUD's: the pause menu and the level's screens cover it.
        var pauseMenu = canvas.Find(LevelScreens.PauseMenuName);
        // Either may be null, and then the order is left alone. Otherwise the panel takes the
        // pause menu's place among its siblings and pushes the menu one further on: with the menu
        // at 7 and the panel at 10, the panel goes to 7 and the menu to 8, so the menu is drawn
        // later and on top. This relies on the panel having been added after the menu.
        if (checkpoints.panel != null && pauseMenu != null)
        {
            checkpoints.panel.Transform.SetSiblingIndex(pauseMenu.Transform.GetSiblingIndex());
        }
    }

    /// <summary>
    /// The intro shot: the camera sweeps down the street behind the car from high above it, then hands over
    /// to the chase camera. Its keys lie above the street the car stands on (straight behind the car, which
    /// always starts facing along its street), so its path stays clear of every building.
    /// </summary>
    private static void BuildIntro(Scene scene, SceneObject chaseCamera, SceneObject controls, Vector3 car)
    {
        var rig = scene.CreateObject(IntroRigName);
        // The rig stands at the car and is not turned, so the keys below are offsets from the car
        // along the world's axes. They lie behind it only because it starts facing -z; another
        // starting direction would need the rig turned as well.
        rig.Transform.LocalPosition = car;
        rig.AddComponent<IntroCameraRig>();
        var intro = scene.CreateObject(IntroCameraName, rig);
        var camera = intro.AddComponent<Camera>();
        camera.FarClip = 900;
        camera.FieldOfView = 55;
        camera.Depth = 1;
        var keys = new TransformKey[IntroPath.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            // Each key looks at the same point by the car, so the car stays in view through the
            // whole sweep.
            keys[i] = Key(IntroPath[i].Time, IntroPath[i].From, IntroLookAt);
        }
        var clip = new AnimationClip("Intro", IntroLength, new[] { new TransformTrack("", keys) });
        intro.AddComponent<Animator>().Transitions["Intro"] = clip;
        var shot = intro.AddComponent<IntroCameraShot>();
        shot.chaseCamera = chaseCamera;
        shot.drivingCanvas = controls;
    }

    public const string IntroRigName = "IntroRig";
    public const string IntroCameraName = "IntroCamera";
    /// <summary>
    /// Used both as the clip's length and as the time of the last key, so the shot ends just as the
    /// camera arrives. The middle key falls at 0.6 of it, 1.8 seconds: until then the camera drops
    /// 43 and closes in by 59, and in the last 1.2 seconds only 7.5 and 15, so it slows towards the
    /// car.
    /// </summary>
    public const float IntroLength = 3f;

    /// <summary>The intro camera's keys, from the car (which faces -z): behind it, above its street.</summary>
    public static readonly (float Time, Vector3 From)[] IntroPath =
    {
        (0f, new Vector3(0, 55, 85)),
        (IntroLength * 0.6f, new Vector3(0, 12, 26)),
        (IntroLength, new Vector3(0, 4.5f, 11)),
    };

    /// <summary>
    /// One unit above the car's origin. From the last key, 4.5 up and 11 behind, the camera looks
    /// down by 3.5 over 11, about 18 degrees.
    /// </summary>
    private static readonly Vector3 IntroLookAt = new(0, 1, 0);

    /// <summary>
    /// CreateLookAt gives the view matrix, from world to camera; its inverse is the camera's
    /// placement in the world, and the key takes its rotation from there. The two points must
    /// differ and must not lie straight above one another, because the view is levelled against
    /// UnitY.
    /// </summary>
    private static TransformKey Key(float time, Vector3 from, Vector3 to)
    {
        Matrix4x4.Invert(Matrix4x4.CreateLookAt(from, to, Vector3.UnitY), out var world);
        return new TransformKey(time, from, Quaternion.CreateFromRotationMatrix(world));
    }
}

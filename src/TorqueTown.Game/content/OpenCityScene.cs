/*
 * Builds the city scene in one pass: air and sky first, then the ground, sun, camera and
 * interface. The ground, both roads, the lane dashes and the towers go into a single MeshBuilder,
 * so they share one mesh and one material and differ only in the colour given to each box. The
 * button leads back by passing the garage's scene name to a LoadingNext on the canvas.
 */
using System.Numerics;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using static TorqueTown.Game.Content.UiKit;

namespace TorqueTown.Game.Content;

/// <summary>The city: for now its ground, sky and skyline, a message and the way back to the garage.</summary>
public sealed class OpenCityScene : SceneDefinition
{
    public const string SceneName = "OpenCity";

    public override string Name => SceneName;

    public override void Build(Scene scene)
    {
        var env = scene.Environment;
        env.Ambient = new Color(0.5f, 0.53f, 0.58f);
        env.FogColor = new Color(0.72f, 0.8f, 0.9f);
        env.FogStart = 80;
        env.FogEnd = 420;
        env.SkyTop = new Color(0.3f, 0.52f, 0.85f);
        env.SkyHorizon = new Color(0.78f, 0.86f, 0.95f);

        var ground = new MeshBuilder();
        ground.Box(new Vector3(0, -0.05f, 0), new Vector3(800, 0.1f, 800), new Color(0.36f, 0.5f, 0.3f));
        // The ground's top lies at y = 0, the roads' at 0.02 and the dashes' at 0.03; these small
        // steps keep road and ground, and dash and road, from flickering in one plane.
        ground.Box(new Vector3(0, 0.01f, 0), new Vector3(14, 0.02f, 800), new Color(0.2f, 0.21f, 0.23f));
        ground.Box(new Vector3(0, 0.01f, 0), new Vector3(800, 0.02f, 14), new Color(0.2f, 0.21f, 0.23f));
        for (var i = -40; i <= 40; i++)
        {
            ground.Box(new Vector3(0, 0.025f, i * 10f), new Vector3(0.25f, 0.01f, 4f), new Color(0.95f, 0.9f, 0.6f));
        }
        // The towers draw from one sequence, so adding, removing or reordering a Range call
        // changes those that follow.
        var random = new RandomSource(11);
        for (var i = 0; i < 90; i++)
        {
            // Sides 0 and 2 line the road along Z at +X and -X; 1 and 3 line the road along X at
            // +Z and -Z.
            var side = i % 4;
            var along = random.Range(-380f, 380f);
            var off = random.Range(16f, 120f) * (side < 2 ? 1 : -1);
            var pos = side % 2 == 0 ? new Vector3(off, 0, along) : new Vector3(along, 0, off);
            // The size of off is at least 16, so only along can fail here: side 0 with along 5
            // would stand on the road along X and is skipped.
            if (MathF.Abs(pos.X) < 14 || MathF.Abs(pos.Z) < 14)
            {
                continue;
            }
            var h = random.Range(8f, 60f);
            var w = random.Range(8f, 18f);
            var shade = random.Range(0.55f, 0.85f);
            ground.Box(pos + new Vector3(0, h / 2, 0), new Vector3(w, h, w), new Color(shade, shade * 0.97f, shade * 0.93f));
        }
        var groundObj = scene.CreateObject("Ground");
        var r = groundObj.AddComponent<MeshRenderer>();
        r.Mesh = ground.Build("city-placeholder");
        r.Material = new Material("city", Color.White, specular: 0.05f);

        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalRotation = Euler.FromEuler(-40f, 35f, 0);
        sun.AddComponent<Light>().Intensity = 1.1f;

        var cameraObj = scene.CreateObject("Main Camera");
        cameraObj.Tag = Camera.MainCameraTag;
        cameraObj.Transform.LocalPosition = new Vector3(0, 12, 60);
        cameraObj.Transform.LocalRotation = Euler.FromEuler(-8f, 0, 0);
        var camera = cameraObj.AddComponent<Camera>();
        // The farthest ground corner is about 610 units away, so 900 leaves the whole ground
        // unclipped.
        camera.FarClip = 900;

        var canvas = Canvas(scene, "Canvas", 0);
        var card = Panel(scene, "Message", canvas, PanelDark, 24);
        card.Place(V(0.5f, 0), V(0.5f, 0), V(0, 40), V(620, 150));
        Label(scene, "Title", card, "WELCOME TO THE CITY", 32, Accent, TextAnchor.UpperCenter, bold: true).SceneObject.RectTransform!.Stretch(20, 24, 20, 0);
        Label(scene, "Text", card, "The streets are being finished. Head back to the garage.", 21, TextMain).SceneObject.RectTransform!.Stretch(20, 60, 20, 20);
        var back = Button(scene, "GarageButton", canvas, "GARAGE", Go, GoDark, 28);
        back.SceneObject.Place(V(0.5f, 1), V(0.5f, 1), V(0, -40), V(240, 70));
        var next = canvas.AddComponent<LoadingNext>();
        back.OnClick.Bind(next, static n => n.LoadScene(GarageScene.SceneName));
    }
}

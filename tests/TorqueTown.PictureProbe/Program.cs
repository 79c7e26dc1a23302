using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;
using TorqueTown.Platform.Raylib;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;
using Image = TorqueTown.Platform.Ui.Image;

// Draws a small scene in a real window and takes pictures of it with picture cameras, for the
// end-to-end tests of drawing into textures.
//   pictures <folder>   writes subject.png, layers.png and smooth.png (the pictures read back),
//                       and screen.png (the window with the pictures shown as interface images);
//                       prints one line a picture: "<name> asked <frame> answered <frame> <status>".
if (args.Length != 2 || args[0] != "pictures")
{
    Console.Error.WriteLine("usage: pictures <folder>");
    return 64;
}
var folder = Path.GetFullPath(args[1]);
Directory.CreateDirectory(folder);
var engine = new Engine(new EngineOptions { Seed = 1, Log = new Log(Console.Error) { ConsoleLevel = LogLevel.Warning } });
engine.Scenes.Register(SceneDefinition.Of("Pictures", scene => ProbeScene.Build(scene, folder)));
engine.Scenes.LoadNow("Pictures");
var run = WindowHost.Run(engine, new GameLoop(engine, maxFrames: 600), new WindowOptions { ScreenshotOnExit = Path.Combine(folder, "screen.png") });
return run.ExitCode;

/// <summary>
/// The scene: a red cube in front of the main camera and a green one above it on a layer the main
/// camera leaves out; a free object tree (never put in the scene) of a blue, a yellow and a lit
/// white cube; a small screen camera in the top right corner; three picture cameras.
/// </summary>
internal static class ProbeScene
{
    public const int PictureLayer = 9;

    public static void Build(Scene scene, string folder)
    {
        var cube = new MeshBuilder();
        cube.Box(Vector3.Zero, Vector3.One, Color.White);
        var mesh = cube.Build("cube");

        var main = scene.CreateObject("Main Camera").AddComponent<Camera>();
        main.SceneObject.Tag = Camera.MainCameraTag;
        main.Transform.Position = new Vector3(0, 0, 6);
        main.Clear = ClearMode.SolidColor;
        main.Background = new Color(0.1f, 0.1f, 0.1f);
        main.DrawnLayers = Camera.AllLayers & ~(1 << PictureLayer);

        var corner = scene.CreateObject("Corner Camera").AddComponent<Camera>();
        corner.Transform.Position = new Vector3(0, 0, 6);
        corner.Depth = 1;
        corner.Clear = ClearMode.SolidColor;
        corner.Background = new Color(1f, 0f, 1f);
        corner.Viewport = new ViewportRect(0.75f, 0f, 0.25f, 0.25f);

        var light = scene.CreateObject("Light");
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.9f, 0);
        light.AddComponent<Light>();

        Cube(scene.CreateObject("Red"), mesh, Color.Red, glow: true);
        var green = Cube(scene.CreateObject("Green"), mesh, Color.Green, glow: true);
        green.Transform.Position = new Vector3(0, 1.5f, 0);
        green.Layer = PictureLayer;

        var subject = new SceneObject("Subject");
        Cube(Child(subject, "Blue", new Vector3(0, 1, 0)), mesh, Color.Blue, glow: true);
        Cube(Child(subject, "Yellow", new Vector3(-2, -1, 0)), mesh, new Color(1f, 1f, 0f), glow: true);
        Cube(Child(subject, "White", new Vector3(2, -1, 0)), mesh, Color.White, glow: false).Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0);

        var canvas = scene.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var director = scene.CreateObject("Director").AddComponent<Director>();
        director.Folder = folder;
        director.Shots =
        [
            ("subject", PictureCamera("Subject Camera", new RenderTarget("subject", 256, 160), new Vector3(0, 0, 5), subject, Color.Clear), Sprite(scene, canvas, 20, 540, 256, 160)),
            ("layers", Layered(PictureCamera("Layer Camera", new RenderTarget("layers", 160, 160), new Vector3(0, 0, 6), null, Color.White)), Sprite(scene, canvas, 300, 540, 160, 160)),
            ("smooth", PictureCamera("Smooth Camera", new RenderTarget("smooth", 128, 80, supersampling: 2), new Vector3(0, 0, 5), subject, Color.Clear), Sprite(scene, canvas, 480, 540, 128, 80)),
        ];
    }

    private static Camera Layered(Camera camera)
    {
        camera.DrawnLayers = 1 << PictureLayer;
        return camera;
    }

    private static Camera PictureCamera(string name, RenderTarget target, Vector3 position, SceneObject? drawOnly, Color background)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Target = target;
        camera.Transform.Position = position;
        camera.Clear = ClearMode.SolidColor;
        camera.Background = background;
        camera.DrawOnly = drawOnly;
        return camera;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        child.Transform.LocalPosition = position;
        return child;
    }

    private static SceneObject Cube(SceneObject obj, Mesh mesh, Color color, bool glow)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(obj.Name, color, specular: glow ? 0f : 0.3f, emission: glow ? 1f : 0f);
        return obj;
    }

    private static Image Sprite(Scene scene, SceneObject canvas, float x, float y, float width, float height)
    {
        var obj = scene.CreateUiObject("Picture", canvas);
        obj.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        var image = obj.AddComponent<Image>();
        image.Color = Color.White;
        image.RaycastTarget = false;
        return image;
    }
}

/// <summary>Asks for the pictures when the scene starts, shows and saves them as they come, then ends the run.</summary>
internal sealed class Director : Component
{
    public string Folder = "";
    public (string Name, Camera Camera, Image Sprite)[] Shots = [];
    private int _answered;
    private int _quitAt = -1;

    protected override void OnStarted()
    {
        Engine.Captures.MaxPerFrame = 2;
        foreach (var (name, camera, sprite) in Shots)
        {
            var asked = Engine.Clock.FrameCount;
            Engine.Captures.Capture(camera, request =>
            {
                Console.WriteLine($"{name} asked {asked} answered {Engine.Clock.FrameCount} {request.Status}");
                if (request.Picture is { } picture)
                {
                    sprite.Sprite = picture;
                    PngImage.Write(Path.Combine(Folder, name + ".png"), picture);
                }
                _answered++;
            });
        }
    }

    protected override void OnFrame()
    {
        var frame = Engine.Clock.FrameCount;
        if (_answered == Shots.Length && _quitAt < 0)
        {
            _quitAt = frame + 3;
        }
        if (frame == _quitAt)
        {
            Engine.Quit();
        }
        else if (frame > 300)
        {
            Console.WriteLine("timed out waiting for the pictures");
            Engine.Quit(1);
        }
    }
}

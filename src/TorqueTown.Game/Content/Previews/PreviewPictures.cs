using System.Numerics;
using TorqueTown.Game.Content.Cars;
using TorqueTown.Game.Content.Wheels;
using TorqueTown.Game.Garage.CarRow;
using TorqueTown.Game.Garage.Paint;
using TorqueTown.Game.Garage.Showroom;
using TorqueTown.Game.Garage.Wheels;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Assets;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Game.Content.Previews;

/// <summary>
/// The menus' pictures, rendered by the game with a picture camera: one per car of the catalogue
/// ("CarPreviews/a", ...: the catalogue's own 3D car in the player's paint, on its installed
/// wheels) and one per wheel set ("WheelsPreview/wheel_01", ...: the wheel model's face). Each
/// picture is a texture in the engine's assets, made blank the first time it is asked for and
/// filled when its picture comes back; the engine draws at most a couple a frame, so asking for
/// all of them never stalls a frame. Headless there are no pictures and the textures stay blank.
/// A car's picture is drawn again when its paint or its wheels changed since it was drawn.
/// </summary>
public sealed class PreviewPictures
{
    public const string AssetPath = "garage/preview-pictures";

    /// <summary>Picture sizes: twice the size they are shown at, so they stay sharp in a large window.</summary>
    public const int CarWidth = 272;
    public const int CarHeight = 160;
    public const int WheelSize = 160;

    /// <summary>Where the car camera looks: at the car's front left, a little from above.</summary>
    public static readonly Vector3 CarView = new(1f, -0.36f, 0.62f);

    /// <summary>How far the wheel camera turns from the wheel's face, in degrees, so a little of the tyre shows.</summary>
    public const float WheelTurn = 24f;

    /// <summary>The light of a scene without one, shining down and ahead.</summary>
    private static readonly Vector3 DefaultLight = Vector3.Normalize(new Vector3(0.26f, -0.79f, 0.56f));

    private readonly Engine _engine;
    private readonly Dictionary<int, CarPicture> _cars = new();
    private readonly Dictionary<int, Picture> _wheels = new();
    private readonly RenderTarget _carTarget = new("car picture", CarWidth, CarHeight);
    private readonly RenderTarget _wheelTarget = new("wheel picture", WheelSize, WheelSize);
    private Camera? _camera;
    private bool _warnedNoPicture;

    private PreviewPictures(Engine engine)
    {
        _engine = engine;
    }

    private class Picture(Texture texture)
    {
        public Texture Texture { get; } = texture;

        public CaptureRequest? Request { get; set; }

        public SceneObject? Subject { get; set; }

        /// <summary>True once a picture came back into the texture.</summary>
        public bool Drawn { get; set; }
    }

    private sealed class CarPicture(Texture texture) : Picture(texture)
    {
        /// <summary>The paint entry and the wheel set the subject was last dressed in; null before it was.</summary>
        public string? Paint { get; set; }

        public int Wheels { get; set; } = -1;

        public List<SceneObject> FittedWheels { get; } = new();
    }

    /// <summary>Registers the pictures of every car and wheel set of the catalogues in the engine's assets.</summary>
    public static void Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var pictures = new PreviewPictures(engine);
        engine.Assets.Register(AssetPath, pictures);
        for (var id = 0; id < CarCatalogue.Designs.Count; id++)
        {
            var carId = id;
            engine.Assets.Register(CarPreviewLoad.PicturePath(carId), () => pictures.CarTexture(carId));
        }
        for (var id = 0; id < WheelCatalogue.Designs.Count; id++)
        {
            var wheelId = id;
            engine.Assets.Register(WheelsPreview.ImagePath(wheelId), () => pictures.WheelTexture(wheelId));
        }
    }

    /// <summary>The pictures of this engine; null when the game's pictures are not installed.</summary>
    public static PreviewPictures? Of(Engine engine) => engine.Assets.Load<PreviewPictures>(AssetPath);

    /// <summary>Pictures asked for and not drawn yet.</summary>
    public int Waiting
    {
        get
        {
            var n = 0;
            foreach (var p in _cars.Values)
            {
                n += p.Request is { IsDone: false } ? 1 : 0;
            }
            foreach (var p in _wheels.Values)
            {
                n += p.Request is { IsDone: false } ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>Asks for every picture that is not made yet or whose car changed: loading each path makes its texture.</summary>
    public void MakeAll()
    {
        for (var id = 0; id < CarCatalogue.Designs.Count; id++)
        {
            _engine.Assets.Load<Texture>(CarPreviewLoad.PicturePath(id));
        }
        for (var id = 0; id < WheelCatalogue.Designs.Count; id++)
        {
            _engine.Assets.Load<Texture>(WheelsPreview.ImagePath(id));
        }
        foreach (var (id, picture) in _wheels)
        {
            // Called off with the garage before it was drawn.
            if (!picture.Drawn && (picture.Request == null || picture.Request.IsCancelled))
            {
                RequestWheel(id, picture);
            }
        }
        RefreshCars();
    }

    /// <summary>Draws again the pictures of the cars whose paint or wheels changed since their picture was asked for.</summary>
    public void RefreshCars()
    {
        foreach (var (id, picture) in _cars)
        {
            RequestCar(id, picture);
        }
    }

    /// <summary>Calls off the pictures not drawn yet (the garage closed); they are asked for again when next needed.</summary>
    public void CancelWaiting()
    {
        foreach (var (_, p) in _cars)
        {
            if (Cancel(p))
            {
                p.Paint = null;
            }
        }
        foreach (var (_, p) in _wheels)
        {
            Cancel(p);
        }
    }

    private static bool Cancel(Picture p)
    {
        if (p.Request is not { IsDone: false } request)
        {
            return false;
        }
        request.Cancel();
        p.Request = null;
        return true;
    }

    private Texture CarTexture(int carId)
    {
        var picture = new CarPicture(Blank(CarPreviewLoad.PicturePath(carId), CarWidth, CarHeight));
        _cars[carId] = picture;
        RequestCar(carId, picture);
        return picture.Texture;
    }

    private Texture WheelTexture(int wheelId)
    {
        var picture = new Picture(Blank(WheelsPreview.ImagePath(wheelId), WheelSize, WheelSize));
        _wheels[wheelId] = picture;
        RequestWheel(wheelId, picture);
        return picture.Texture;
    }

    private static Texture Blank(string name, int width, int height) => new(name, width, height, new byte[width * height * 4]);

    /// <summary>Dresses the car in its paint and wheels and asks for its picture, unless it is drawn (or on its way) as it is now.</summary>
    private void RequestCar(int carId, CarPicture picture)
    {
        var progress = _engine.Progress;
        var paint = progress.Cars.PaintEntry(carId);
        var wheels = progress.Wheels.Installed(carId);
        if (picture.Paint == paint && picture.Wheels == wheels && (picture.Request == null || !picture.Request.IsCancelled))
        {
            return;
        }
        var templates = _engine.Assets.LoadAll<SceneObject>(GarageController.CarsFolder);
        if (carId >= templates.Count)
        {
            return;
        }
        var subject = picture.Subject ??= Templates.Copy(templates[carId]);
        picture.Paint = paint;
        picture.Wheels = wheels;
        Paint(subject, progress.Cars.Paint(carId));
        Dress(subject, picture, wheels);
        // A picture still waiting draws the car as it is when its turn comes.
        if (picture.Request is { Status: CaptureStatus.Waiting })
        {
            return;
        }
        picture.Request = Capture(subject, _carTarget, CarView, picture);
    }

    private void RequestWheel(int wheelId, Picture picture)
    {
        var templates = _engine.Assets.LoadAll<SceneObject>(GarageController.WheelsFolder);
        if (wheelId >= templates.Count)
        {
            return;
        }
        // The wheel's face (its -x side) is turned to the scene's light, and the camera looks at it
        // from a little to the side.
        var lights = _engine.Registry.Lights;
        var light = lights.Count > 0 ? Vector3.Normalize(lights[0].Direction) : DefaultLight;
        if (picture.Subject == null)
        {
            picture.Subject = new SceneObject("Wheel Picture " + wheelId);
            Templates.Copy(templates[wheelId]).Transform.SetParent(picture.Subject.Transform, keepWorldPlacement: false);
            WheelCatalogue.Prepare(_engine.Assets, picture.Subject);
        }
        var turn = Turning(-Vector3.UnitX, -light);
        var view = Vector3.Transform(light, Quaternion.CreateFromAxisAngle(Vector3.UnitY, WheelTurn * MathF.PI / 180f));
        // Framed upright, where its box fits it closely, then the wheel and the camera are turned together.
        picture.Subject.Transform.LocalRotation = Quaternion.Identity;
        picture.Request = Capture(picture.Subject, _wheelTarget, Vector3.Transform(view, Quaternion.Inverse(turn)), picture, turn);
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static Quaternion Turning(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (axis.LengthSquared() < 1e-8f)
        {
            return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>Frames <paramref name="subject"/> as it stands, looking along <paramref name="direction"/>, then turns the subject and the camera by <paramref name="turn"/> about the origin, and asks for the picture.</summary>
    private CaptureRequest? Capture(SceneObject subject, RenderTarget target, Vector3 direction, Picture picture, Quaternion? turn = null)
    {
        if (!RenderBounds.TryGet(subject, out var min, out var max))
        {
            return null;
        }
        var camera = _camera ??= CreateCamera();
        camera.Target = target;
        camera.DrawOnly = subject;
        camera.Frame(min, max, direction, target.Aspect, margin: 0f);
        if (turn is { } q)
        {
            subject.Transform.LocalRotation = q;
            var t = camera.Transform;
            t.SetPositionAndRotation(Vector3.Transform(t.Position, q), Quaternion.Concatenate(t.Rotation, q));
        }
        return _engine.Captures.Capture(camera, request =>
        {
            if (request.Picture != null)
            {
                picture.Drawn = true;
                return;
            }
            if (!_engine.Renderer.IsHeadless && !_warnedNoPicture)
            {
                _warnedNoPicture = true;
                _engine.Log.Warning($"A menu picture could not be drawn ({request.Problem}); it is left empty.");
            }
        }, into: picture.Texture);
    }

    private static Camera CreateCamera()
    {
        var camera = new SceneObject("Menu Picture Camera").AddComponent<Camera>();
        camera.FieldOfView = 28f;
        camera.Clear = ClearMode.SolidColor;
        camera.Background = Color.Clear;
        return camera;
    }

    /// <summary>The body of the pictured car in its own copy of the paint material.</summary>
    private static void Paint(SceneObject car, Color paint)
    {
        var bodies = new List<SceneObject>();
        TagSearch.Collect(car.Transform, GarageCarPaint.BodyTag, bodies);
        var renderer = bodies.Count > 0 ? bodies[0].GetComponent<MeshRenderer>() : null;
        if (renderer != null && renderer.Materials.Count > 0)
        {
            renderer.Materials[0].Color = paint;
        }
    }

    /// <summary>The pictured car on the wheel set installed on it (set 0 when the stored one is not in the catalogue).</summary>
    private void Dress(SceneObject car, CarPicture picture, int wheelId)
    {
        foreach (var fitted in picture.FittedWheels)
        {
            WheelFitting.Remove(fitted);
        }
        picture.FittedWheels.Clear();
        var wheels = _engine.Assets.LoadAll<SceneObject>(GarageController.WheelsFolder);
        if (wheels.Count == 0)
        {
            return;
        }
        var set = wheels[wheelId >= 0 && wheelId < wheels.Count ? wheelId : 0];
        var size = car.GetComponent<GarageCarWheels>()?.m_WheelSize ?? 1f;
        for (var i = 0; i < WheelMounts.Names.Count; i++)
        {
            var mount = car.Find(WheelMounts.PathOf(WheelMounts.Names[i]));
            if (mount != null)
            {
                var fitted = WheelFitting.Fit(set, mount, WheelFitting.IsRightHand(i), new Vector3(size));
                WheelCatalogue.Prepare(_engine.Assets, fitted);
                picture.FittedWheels.Add(fitted);
            }
        }
    }
}

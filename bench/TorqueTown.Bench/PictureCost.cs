/*
 * Compares frame times in a real window with and without car pictures being captured. Run prepares
 * a game, loads a scene and puts a PictureBench component in it, which alternates idle and picture
 * blocks while the window loop runs. The loop's length comes from the component's TotalFrames, so
 * Setup has to be called first. After the run, Report sorts the recorded frame times back into the
 * two kinds of block using the same frame numbering, and prints the medians and their difference.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;
using TorqueTown.Platform.Raylib;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Bench;

/// <summary>
/// What pictures of the catalogue cars cost in the real window (on the display in DISPLAY): the
/// scene runs in blocks without pictures and blocks with N pictures a frame (each a car template
/// framed by a picture camera, drawn and read back into a texture), and the medians are compared.
/// Also the main-thread time spent on pictures and the first round of pictures, whose cars are
/// uploaded to the GPU on first use.
/// </summary>
internal static class PictureCost
{
    public static int Run(string[] args)
    {
        var scene = "Garage";
        var quality = "High";
        var frames = 1200;
        var perFrame = 1;
        var width = 256;
        var height = 160;
        var supersampling = 1;
        string? screenshot = null;
        var options = new Dictionary<string, Action<string>>
        {
            ["--scene"] = v => scene = v,
            ["--quality"] = v => quality = v,
            ["--frames"] = v => frames = BenchSupport.Int(v),
            ["--per-frame"] = v => perFrame = BenchSupport.Int(v),
            ["--size"] = v =>
            {
                // "256x160" gives width and height; a single number such as "256" is both the
                // first and the last part and gives a square.
                var parts = v.Split('x');
                width = BenchSupport.Int(parts[0]);
                height = BenchSupport.Int(parts[^1]);
            },
            ["--supersampling"] = v => supersampling = BenchSupport.Int(v),
            ["--screenshot"] = v => screenshot = v,
        };
        if (!BenchSupport.ReadOptions(args, options))
        {
            return 2;
        }
        // Checked before a game and its temporary store are created; exit code 3 marks a missing
        // display.
        if (!WindowHost.CanOpenWindow)
        {
            Console.Error.WriteLine("pictures needs a display: run it under Xvfb (xvfb-run) or set DISPLAY");
            return 3;
        }
        return BenchSupport.WithGame(engine => BenchSupport.Configure(engine, autodrive: false), engine =>
        {
            if (!BenchSupport.HasScene(engine, scene))
            {
                return 2;
            }
            // Quality is stored before the scene loads, so a scene that reads the stored level at
            // its start gets the right one.
            if (!BenchSupport.SetQuality(engine, quality))
            {
                return 2;
            }
            engine.Scenes.LoadNow(scene);
            var bench = engine.ActiveScene!.CreateObject("Picture Bench").AddComponent<PictureBench>();
            bench.Setup(new RenderTarget("car picture", width, height, supersampling), perFrame, frames);
            var loop = new GameLoop(engine, maxFrames: bench.TotalFrames);
            // Pacing is off so that frame times show work instead of waiting. WarmupFrames stays 0
            // because Report takes entry i to be frame i + 1 and leaves out the warm-up itself.
            var run = WindowHost.Run(engine, loop, new WindowOptions { FramePacing = false, RecordFrameTimes = true, WarmupFrames = 0, ScreenshotOnExit = screenshot });
            if (run.ExitCode != 0)
            {
                return run.ExitCode;
            }
            return bench.Report(run.FrameTimes, scene, engine.Quality.Current.Name);
        });
    }
}

/// <summary>Asks for the car pictures block by block and notes what each frame spent on them.</summary>
internal sealed class PictureBench : Component
{
    private const int Warmup = 60;
    private const int Block = 100;

    /// <summary>Frames at the start of a block left out: the block before still reads its last pictures back.</summary>
    private const int Settle = 3;

    /// <summary>
    /// Shares its indexes with _pictures: the car at an index is always captured into the texture
    /// at that index.
    /// </summary>
    private readonly List<SceneObject> _cars = new();
    private readonly List<Texture> _pictures = new();
    private readonly List<double> _captureMs = new();
    /// <summary>
    /// Capture time of each frame from the end of the warm-up until the first round is answered.
    /// Only the largest is reported, so idle frames in between do no harm.
    /// </summary>
    private readonly List<double> _coldFrameMs = new();
    private Camera _camera = null!;
    private int _perFrame;
    private int _blocks;
    private int _next;
    /// <summary>
    /// Runs ahead of _answered, since a capture's callback can come in a later frame than its
    /// request.
    /// </summary>
    private int _asked;
    private int _answered;
    /// <summary>
    /// Stays -1 until the first round of pictures has been answered, then holds that frame's
    /// number, which ends the collecting of cold figures.
    /// </summary>
    private int _coldAnswered = -1;

    public int TotalFrames => Warmup + _blocks * Block;

    public void Setup(RenderTarget target, int perFrame, int frames)
    {
        _perFrame = Math.Max(1, perFrame);
        // Rounds up to whole blocks, then down to an even number, so both kinds get equally many:
        // 1200 frames give 12 blocks, 1250 give 13 and then 12, and 50 give the minimum of 2.
        _blocks = Math.Max(2, (frames + Block - 1) / Block / 2 * 2);
        _camera = new SceneObject("Picture Camera").AddComponent<Camera>();
        _camera.Target = target;
        _camera.Clear = ClearMode.SolidColor;
        _camera.Background = Color.Clear;
        _camera.FieldOfView = 30f;
    }

    /// <summary>
    /// Frames count from 1. After 60 warm-up frames, 61 to 160 form an idle block, 161 to 260 a
    /// picture block, and so on in turn.
    /// </summary>
    private static bool InPictureBlock(int frame) => frame > Warmup && (frame - Warmup - 1) / Block % 2 == 1;

    protected override void OnStarted()
    {
        // The capture limit matches the number requested per frame, so requests need not queue up
        // and spill into idle blocks.
        Engine.Captures.MaxPerFrame = _perFrame;
        _cars.AddRange(Engine.Assets.LoadAll<SceneObject>("cars"));
        foreach (var _ in _cars)
        {
            // One texture per car is made up front, at four bytes per pixel, and reused by each
            // later capture of that car. At 256x160 that is 163,840 bytes.
            _pictures.Add(new Texture(_camera.Target!.Name, _camera.Target.Width, _camera.Target.Height, new byte[_camera.Target.Width * _camera.Target.Height * 4]));
        }
    }

    protected override void OnFrame()
    {
        var frame = Engine.Clock.FrameCount;
        if (Engine.Renderer is RaylibRenderBackend backend && frame > 1)
        {
            // The renderer's figures are those of the frame before this one.
            var previous = frame - 1;
            var ms = backend.CaptureSecondsLastFrame * 1000;
            if (_coldAnswered < 0 && previous > Warmup)
            {
                _coldFrameMs.Add(ms);
            }
            // Leaves out the settling frames, and frames that rendered no capture, which would
            // otherwise divide by zero.
            if (InPictureBlock(previous) && (previous - Warmup - 1) % Block >= Settle && backend.CapturesRenderedLastFrame > 0)
            {
                _captureMs.Add(ms / backend.CapturesRenderedLastFrame);
            }
        }
        if (!InPictureBlock(frame))
        {
            return;
        }
        for (var i = 0; i < _perFrame; i++)
        {
            // Takes the cars in turn across frames and blocks. The counter also moves on past a
            // car without bounds, so the next request tries another car.
            var index = _next++ % _cars.Count;
            var car = _cars[index];
            if (!RenderBounds.TryGet(car, out var min, out var max))
            {
                continue;
            }
            _camera.DrawOnly = car;
            _camera.Frame(min, max, new Vector3(1f, -0.45f, 1.1f), _camera.Target!.Aspect, margin: 0.04f);
            _asked++;
            var picture = _pictures[index];
            // A local of this iteration, so the callback still knows later whether its request
            // belonged to the first round.
            var first = _asked <= _cars.Count;
            Engine.Captures.Capture(_camera, r =>
            {
                _answered++;
                if (first && _answered == _cars.Count)
                {
                    _coldAnswered = Engine.Clock.FrameCount;
                }
            }, into: picture);
        }
    }

    /// <summary>Shows the pictures over the scene for the closing screenshot.</summary>
    protected override void OnLateFrame()
    {
        // The equality makes this happen once, two frames before the end. Report leaves out the
        // last four frames, so building the canvas does not affect the medians.
        if (Engine.Clock.FrameCount != TotalFrames - 2)
        {
            return;
        }
        var canvas = Scene!.CreateUiObject("Picture Bench Canvas");
        canvas.AddComponent<Canvas>().SortOrder = 1000;
        for (var i = 0; i < _pictures.Count; i++)
        {
            var obj = Scene.CreateUiObject("Picture " + i, canvas);
            var t = _camera.Target!;
            // Four pictures to a row, with a margin of 10 and gaps of 8. At 256x160, picture 5
            // sits in column 1 of row 1, at (274, 178).
            obj.RectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(10 + i % 4 * (t.Width + 8), 10 + i / 4 * (t.Height + 8)), new Vector2(t.Width, t.Height));
            var backing = obj.AddComponent<Image>();
            // The pictures have a clear background, so a faint white panel behind each makes its
            // edges visible.
            backing.Color = new Color(1f, 1f, 1f, 0.25f);
            var image = Scene.CreateUiObject("Image", obj);
            image.RectTransform!.Stretch();
            image.AddComponent<Image>().Sprite = _pictures[i];
        }
    }

    public int Report(IReadOnlyList<double> frameTimes, string scene, string quality)
    {
        var idle = new List<double>();
        var busy = new List<double>();
        for (var i = 0; i < frameTimes.Count; i++)
        {
            var frame = i + 1;
            // Drops the warm-up, the first three frames of each block and the last four of the
            // run. What remains is converted from seconds to milliseconds.
            if (frame <= Warmup || (frame - Warmup - 1) % Block < Settle || frame > TotalFrames - 4)
            {
                continue;
            }
            (InPictureBlock(frame) ? busy : idle).Add(frameTimes[i] * 1000);
        }
        var idleMs = Median(idle);
        var busyMs = Median(busy);
        var target = _camera.Target!;
        Console.WriteLine($"Pictures of the {_cars.Count} catalogue cars, {target.Width}x{target.Height} at {target.Supersampling}x, {_perFrame} a frame, scene {scene}, quality {quality}, pacing off");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| frame without pictures, median (ms)      | {idleMs,8:F2} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| frame with pictures, median (ms)         | {busyMs,8:F2} |"));
        // The difference of the medians is shared among the pictures of a frame: 5.0 ms idle and
        // 6.2 ms busy at two a frame give 0.6 ms each. Noise can make it negative.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| one picture, frame time (ms)             | {(busyMs - idleMs) / _perFrame,8:F2} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| one picture, main thread, median (ms)    | {Median(_captureMs),8:F3} |"));
        // Max throws on an empty list, hence the 0 when no cold figures were collected.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| first round, worst frame's share (ms)    | {(_coldFrameMs.Count > 0 ? _coldFrameMs.Max() : 0),8:F2} |"));
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            scene,
            quality,
            width = target.Width,
            height = target.Height,
            supersampling = target.Supersampling,
            per_frame = _perFrame,
            pictures = _answered,
            frame_ms_without = Math.Round(idleMs, 2),
            frame_ms_with = Math.Round(busyMs, 2),
            picture_frame_ms = Math.Round((busyMs - idleMs) / _perFrame, 2),
            picture_main_thread_ms = Math.Round(Median(_captureMs), 3),
            first_round_worst_frame_ms = Math.Round(_coldFrameMs.Count > 0 ? _coldFrameMs.Max() : 0, 2),
        }));
        // A run in which no picture was answered has measured nothing and reports failure.
        return _answered > 0 ? 0 : 1;
    }

    private static double Median(List<double> values)
    {
        // An empty list gives 0, which happens to the capture times when the renderer is not the
        // Raylib one.
        if (values.Count == 0)
        {
            return 0;
        }
        // Sorts a copy, leaving the caller's list in frame order. For an even count it takes the
        // upper middle value: the third of four.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}

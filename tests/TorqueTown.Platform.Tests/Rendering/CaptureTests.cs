/*
 * Checks the path of a picture request through engine.Captures, and the camera, target, viewport
 * and bounds arithmetic that pictures rest on. A request is queued by Capture, taken by the
 * renderer through TryTakeNext during a frame, and completed in a later one, which sets its status
 * and runs its callback. LateRenderer plays a renderer with that delay, while worlds built without
 * a renderer answer that there is no picture. Tests make their requests between calls to RunFrame,
 * except for Photographer, which asks from inside a frame, so the frame counts they assert depend
 * on this order.
 */
using System.Collections;
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;

namespace TorqueTown.Platform.Tests.Rendering;

/// <summary>
/// A renderer that behaves as the window's does with pictures: it draws this frame's share and
/// hands the pixels over in the next frame, filling each picture with the view's background.
/// </summary>
internal sealed class LateRenderer : IRenderBackend
{
    /// <summary>
    /// Requests taken in the previous DrawFrame and still owed an answer.
    /// </summary>
    private readonly List<CaptureRequest> _drawn = new();

    public List<CaptureRequest> Taken { get; } = new();

    public bool IsHeadless => false;

    public int ScreenWidth => 1280;

    public int ScreenHeight => 720;

    public float MeasureText(string text, float fontSize, bool bold) => text.Length * fontSize * 0.5f;

    public bool RequestScreenshot(string path) => false;

    public void DrawFrame(Engine engine)
    {
        // Last frame's requests are answered before new ones are taken. The other way round, a
        // request would be taken and completed in the same frame, and the tests would never see
        // the Rendering status.
        foreach (var request in _drawn)
        {
            // A request can be cancelled after it was taken, so the check is made again here;
            // skipping it means Complete is not called and its callback stays silent.
            if (request.IsCancelled)
            {
                continue;
            }
            var target = request.Target;
            // The caller's own texture is filled when one was given; otherwise a new one is made
            // with four bytes for each pixel of the target.
            var picture = request.Into ?? new Texture(target.Name, target.Width, target.Height, new byte[target.Width * target.Height * 4]);
            for (var y = 0; y < picture.Height; y++)
            {
                for (var x = 0; x < picture.Width; x++)
                {
                    // The colour comes from the view stored in the request, not from the camera,
                    // which may have changed since.
                    picture.SetPixel(x, y, request.View.Background);
                }
            }
            picture.MarkChanged();
            request.Complete(picture);
        }
        _drawn.Clear();
        // The loop has no limit of its own: TryTakeNext returns false once MaxPerFrame requests
        // were handed out or none is left.
        while (engine.Captures.TryTakeNext(out var request))
        {
            Taken.Add(request);
            _drawn.Add(request);
        }
    }
}

/// <summary>Asks for a picture from its frame hook, once, and notes the frames.</summary>
internal sealed class Photographer : Component
{
    public Camera Camera = null!;
    public int AskedIn;
    public int AnsweredIn;
    public CaptureRequest? Request;
    public bool ResumedAfterWaiting;

    protected internal override void OnFrame()
    {
        // OnFrame runs again in later frames; the stored request keeps it to a single picture, so
        // AskedIn stays the frame of that one request.
        if (Request != null)
        {
            return;
        }
        AskedIn = Engine.Clock.FrameCount;
        Request = Engine.Captures.Capture(Camera, r => AnsweredIn = Engine.Clock.FrameCount);
        StartRoutine(WaitForIt(Request));
    }

    private IEnumerator WaitForIt(CaptureRequest request)
    {
        // Yielding the request suspends the routine until it is answered, so IsDone is read only
        // after the wait.
        yield return request;
        ResumedAfterWaiting = request.IsDone;
    }
}

public sealed class CaptureTests
{
    /// <summary>
    /// The main camera is created before the caller's build action runs. One frame is run before
    /// returning, so component hooks have already fired once and later requests fall between
    /// frames.
    /// </summary>
    private static Engine World(IRenderBackend? renderer = null, Action<Scene>? build = null)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Renderer = renderer }) { RethrowComponentErrors = true };
        engine.Scenes.Register(SceneDefinition.Of("Pictures", s =>
        {
            var main = s.CreateObject("Main Camera").AddComponent<Camera>();
            main.SceneObject.Tag = Camera.MainCameraTag;
            build?.Invoke(s);
        }));
        engine.Scenes.LoadNow("Pictures");
        engine.RunFrame(1f / 60f);
        return engine;
    }

    /// <summary>A picture camera outside any scene, as the menus' pictures use.</summary>
    private static Camera PictureCamera(int width = 32, int height = 20, Color? background = null)
    {
        // The object is never added to a scene, so loading another scene does not destroy this
        // camera.
        var camera = new SceneObject("Picture Camera").AddComponent<Camera>();
        camera.Target = new RenderTarget("picture", width, height);
        camera.Clear = ClearMode.SolidColor;
        camera.Background = background ?? Color.Clear;
        return camera;
    }

    private static void Frames(Engine engine, int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            engine.RunFrame(1f / 60f);
        }
    }

    [Fact]
    public void Headless_the_answer_comes_at_the_end_of_the_next_frame_with_no_picture()
    {
        Photographer photographer = null!;
        var engine = World(build: s =>
        {
            photographer = s.CreateObject("Photographer").AddComponent<Photographer>();
            // The camera must be set during the build, because World runs the first frame, and
            // with it OnFrame, before it returns.
            photographer.Camera = PictureCamera();
        });
        var request = photographer.Request!;
        Assert.Equal(CaptureStatus.Rendering, request.Status);
        Assert.Equal(0, photographer.AnsweredIn);

        Frames(engine);
        Assert.Equal(photographer.AskedIn + 1, photographer.AnsweredIn);
        Assert.Equal(CaptureStatus.NoPicture, request.Status);
        Assert.Null(request.Picture);
        Assert.Equal(NullRenderBackend.NoPictures, request.Problem);
        // The answer comes at the end of the frame, after routines had their turn, so the waiting
        // routine goes on only in the frame after it.
        Assert.False(photographer.ResumedAfterWaiting);
        Frames(engine);
        Assert.True(photographer.ResumedAfterWaiting);
    }

    /// <summary>
    /// Follows one request a frame at a time: Waiting after the call, Rendering after the first
    /// frame, Done after the second. The three extra frames show that the callback is not run
    /// again.
    /// </summary>
    [Fact]
    public void A_picture_asked_between_frames_is_never_answered_inside_the_call()
    {
        var engine = World(new LateRenderer());
        var calls = 0;
        var request = engine.Captures.Capture(PictureCamera(), _ => calls++);
        Assert.Equal(CaptureStatus.Waiting, request.Status);
        Assert.Equal(0, calls);
        Frames(engine);
        Assert.Equal(CaptureStatus.Rendering, request.Status);
        Assert.Equal(0, calls);
        Frames(engine);
        Assert.Equal(CaptureStatus.Done, request.Status);
        Assert.Equal(1, calls);
        Frames(engine, 3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Pictures_are_drawn_a_few_a_frame_in_the_order_asked()
    {
        var renderer = new LateRenderer();
        var engine = World(renderer);
        engine.Captures.MaxPerFrame = 2;
        var answered = new List<(int Picture, int Frame)>();
        var camera = PictureCamera();
        for (var i = 0; i < 5; i++)
        {
            // A for loop has one variable shared by all its lambdas; without this copy each
            // callback would report 5.
            var n = i;
            engine.Captures.Capture(camera, _ => answered.Add((n, engine.Clock.FrameCount)));
        }
        var first = engine.Clock.FrameCount + 1;
        Frames(engine, 5);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, answered.Select(a => a.Picture));
        // With two a frame, pictures 0 and 1 are taken in frame first, 2 and 3 in first + 1, and 4
        // in first + 2. LateRenderer answers each one frame after taking it.
        Assert.Equal(new[] { first + 1, first + 1, first + 2, first + 2, first + 3 }, answered.Select(a => a.Frame));
        Assert.Equal(0, engine.Captures.WaitingCount);
    }

    [Fact]
    public void A_picture_keeps_the_view_of_the_moment_it_was_asked_and_fills_the_texture_given()
    {
        var engine = World(new LateRenderer());
        var camera = PictureCamera(background: new Color(0.2f, 0.4f, 0.6f, 1f));
        camera.Transform.Position = new Vector3(1, 2, 3);
        var into = new Texture("car picture", 32, 20, new byte[32 * 20 * 4]);
        var version = into.Version;
        var request = engine.Captures.Capture(camera, into: into);
        // Both changes come after the request but before any frame, so a view read at drawing time
        // would show up as the wrong position and a red picture.
        camera.Transform.Position = new Vector3(9, 9, 9);
        camera.Background = Color.Red;

        Frames(engine, 2);
        Assert.Equal(CaptureStatus.Done, request.Status);
        Assert.Same(into, request.Picture);
        Assert.NotEqual(version, into.Version);
        Assert.Equal(new Vector3(1, 2, 3), request.View.Position);
        // The background parts 0.2, 0.4 and 0.6 times 255 give 51, 102 and 153. Pixel (31, 19) is
        // the last of a 32 by 20 picture, so the fill reached the far corner.
        Assert.Equal(Color.FromBytes(51, 102, 153), into.GetPixel(31, 19));
    }

    [Fact]
    public void A_cancelled_picture_is_not_drawn_when_waiting_and_never_answers()
    {
        var renderer = new LateRenderer();
        var engine = World(renderer);
        // One a frame splits the requests: the first frame takes only the first, leaving the other
        // two waiting, so the two cancels meet a request in each state.
        engine.Captures.MaxPerFrame = 1;
        var answers = new List<string>();
        var camera = PictureCamera();
        var drawnThenCancelled = engine.Captures.Capture(camera, _ => answers.Add("drawn then cancelled"));
        var cancelledWaiting = engine.Captures.Capture(camera, _ => answers.Add("cancelled waiting"));
        var kept = engine.Captures.Capture(camera, _ => answers.Add("kept"));
        Frames(engine);
        drawnThenCancelled.Cancel();
        cancelledWaiting.Cancel();
        Frames(engine, 4);

        Assert.Equal(new[] { "kept" }, answers);
        // The request cancelled while waiting never reaches the renderer, whereas the one
        // cancelled after being taken is in the list but gets no answer.
        Assert.Equal(new[] { drawnThenCancelled, kept }, renderer.Taken);
        Assert.Equal(CaptureStatus.Cancelled, drawnThenCancelled.Status);
        Assert.Null(drawnThenCancelled.Picture);
        Assert.Equal(CaptureStatus.Done, kept.Status);
    }

    [Fact]
    public void A_picture_whose_camera_or_objects_went_with_a_scene_change_answers_with_none()
    {
        var renderer = new LateRenderer();
        Camera inScene = null!;
        SceneObject subject = null!;
        var engine = World(renderer, s =>
        {
            inScene = s.CreateObject("Stand Camera").AddComponent<Camera>();
            inScene.Target = new RenderTarget("stand", 16, 16);
            subject = s.CreateObject("Car");
        });
        engine.Scenes.Register(SceneDefinition.Of("Other", _ => { }));
        // This camera outlives the scene change, so only the loss of its DrawOnly object can fail
        // its request; the other request loses the camera itself.
        var free = PictureCamera();
        free.DrawOnly = subject;
        var ofCamera = engine.Captures.Capture(inScene);
        var ofSubject = engine.Captures.Capture(free);
        engine.Scenes.LoadNow("Other");
        Frames(engine, 2);

        // Both requests are settled before the renderer is offered them, so it does not have to
        // deal with destroyed objects.
        Assert.Empty(renderer.Taken);
        Assert.Equal((CaptureStatus.NoPicture, "its camera was destroyed"), (ofCamera.Status, ofCamera.Problem));
        Assert.Equal((CaptureStatus.NoPicture, "the object to draw was destroyed"), (ofSubject.Status, ofSubject.Problem));
    }

    [Fact]
    public void A_failing_answer_is_logged_and_the_other_pictures_still_arrive()
    {
        var engine = World();
        // World turns rethrowing on; it is turned off here so that the callback's exception is
        // logged and the frame goes on.
        engine.RethrowComponentErrors = false;
        var camera = PictureCamera();
        camera.SceneObject.Name = "Wheel Camera";
        var later = false;
        // The throwing callback is queued first, so the second can only run if the failure does
        // not stop the rest. The log entry is found by the camera's name.
        engine.Captures.Capture(camera, _ => throw new InvalidOperationException("picture lost"));
        engine.Captures.Capture(camera, _ => later = true);
        Frames(engine, 2);
        Assert.True(later);
        Assert.True(engine.Log.Contains(LogLevel.Error, "Wheel Camera"));
    }

    [Fact]
    public void A_camera_without_a_target_or_a_texture_of_another_size_is_refused()
    {
        var engine = World();
        var screen = new SceneObject("Screen Camera").AddComponent<Camera>();
        Assert.Throws<InvalidOperationException>(() => engine.Captures.Capture(screen));
        // The texture has the same proportions as the target, 16 by 10 against 32 by 20, so a
        // matching shape is not enough: the sizes must be equal.
        Assert.Throws<ArgumentException>(() => engine.Captures.Capture(PictureCamera(32, 20), into: new Texture("small", 16, 10, new byte[16 * 10 * 4])));
        // Refused calls throw before anything is queued.
        Assert.Equal(0, engine.Captures.WaitingCount);
    }

    /// <summary>
    /// The first two rows have no pixels and the third is too wide. In the fourth, 2049 doubled by
    /// supersampling makes 4098 pixels, so the scaled size counts. The last two have a
    /// supersampling factor out of range.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 1)]
    [InlineData(10, 0, 1)]
    [InlineData(4097, 10, 1)]
    [InlineData(2049, 10, 2)]
    [InlineData(10, 10, 0)]
    [InlineData(10, 10, 5)]
    public void A_target_of_no_pixels_or_beyond_the_largest_surface_is_refused(int width, int height, int supersampling)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTarget("bad", width, height, supersampling));
    }

    [Fact]
    public void A_picture_camera_is_never_the_main_camera()
    {
        var engine = World(build: s =>
        {
            var picture = s.CreateObject("Picture Camera").AddComponent<Camera>();
            picture.Target = new RenderTarget("picture", 8, 8);
            // With the main camera's tag on both cameras, the render target is what has to rule
            // this one out.
            picture.SceneObject.Tag = Camera.MainCameraTag;
            picture.Depth = -10;
        });
        Assert.Equal("Main Camera", engine.Registry.MainCamera!.SceneObject.Name);
    }

    /// <summary>
    /// Rectangles are fractions of a 1280 by 720 surface, clipped to it and never smaller than one
    /// pixel. In the third row x runs from -640 to 640 and is cut to 0 to 640, while y runs from
    /// 180 to 1620 and is cut at 720, leaving 540. The fourth starts just past the corner and is
    /// pulled back to the last pixel; a NaN edge counts as 0.
    /// </summary>
    public static TheoryData<ViewportRect, int, int, int, int> Viewports() => new()
    {
        { ViewportRect.Full, 0, 0, 1280, 720 },
        { new ViewportRect(0.5f, 0.5f, 0.5f, 0.5f), 640, 360, 640, 360 },
        { new ViewportRect(-0.5f, 0.25f, 1f, 2f), 0, 180, 640, 540 },
        { new ViewportRect(1f, 1f, 0.5f, 0.5f), 1279, 719, 1, 1 },
        { new ViewportRect(float.NaN, 0, 0, 0), 0, 0, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void A_viewport_covers_whole_pixels_inside_its_surface(ViewportRect viewport, int x, int y, int width, int height)
    {
        Assert.Equal((x, y, width, height), viewport.ToPixels(1280, 720));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 640f, 360f)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f, 960f, 180f)]
    public void A_point_straight_ahead_lands_in_the_middle_of_the_cameras_viewport(float x, float y, float width, float height, float screenX, float screenY)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Viewport = new ViewportRect(x, y, width, height);
        // A new camera sits at the origin looking along negative Z. For the second row the
        // viewport starts at x 640 and is 640 by 360, so its middle is 640 + 320 = 960 and 180.
        var p = camera.WorldToScreen(new Vector3(0, 0, -5), 1280, 720);
        Assert.Equal(screenX, p.X, 3);
        Assert.Equal(screenY, p.Y, 3);
    }

    [Fact]
    public void Framing_an_object_puts_all_of_it_in_view_and_leaves_out_hidden_parts()
    {
        var root = new SceneObject("Car");
        var cube = new MeshBuilder();
        cube.Box(Vector3.Zero, new Vector3(4, 1.5f, 2), Color.White);
        var mesh = cube.Build("box");
        root.AddComponent<MeshRenderer>().Mesh = mesh;
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform, false);
        // Were the two unseen children counted, this one would stretch the bounds to x = 62 and
        // the next to y = 50.75.
        hidden.Transform.LocalPosition = new Vector3(50, 0, 0);
        hidden.AddComponent<MeshRenderer>().Mesh = mesh;
        hidden.SetActive(false);
        var off = new SceneObject("Switched Off");
        off.Transform.SetParent(root.Transform, false);
        off.Transform.LocalPosition = new Vector3(0, 50, 0);
        off.AddComponent<MeshRenderer>().Mesh = mesh;
        off.GetComponent<MeshRenderer>()!.Enabled = false;
        root.Transform.Position = new Vector3(10, 0, 0);

        Assert.True(RenderBounds.TryGet(root, out var min, out var max));
        // The 4 by 1.5 by 2 box is centred on the car at x = 10, so it spans 10 - 2 to 10 + 2 in
        // world space.
        Assert.Equal(new Vector3(8, -0.75f, -1), min);
        Assert.Equal(new Vector3(12, 0.75f, 1), max);
        Assert.False(RenderBounds.TryGet(hidden, out _, out _));

        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Frame(min, max, new Vector3(-1, -0.5f, -1), aspect: 1.6f);
        for (var corner = 0; corner < 8; corner++)
        {
            // Each bit of the number picks the low or high side of one axis, so 0 to 7 visit all
            // eight corners; 5, binary 101, is high X, low Y, high Z.
            var world = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            // 256 by 160 has the 1.6 aspect that Frame was given; another shape would test a view
            // it was not fitted to.
            var p = camera.WorldToScreen(world, 256, 160);
            Assert.InRange(p.X, 0, 256);
            Assert.InRange(p.Y, 0, 160);
            Assert.InRange(p.Z, camera.NearClip, camera.FarClip);
        }
        var centre = camera.WorldToScreen((min + max) * 0.5f, 256, 160);
        Assert.Equal(128, centre.X, 2);
        Assert.Equal(80, centre.Y, 2);
    }
}

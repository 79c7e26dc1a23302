/*
 * Checks the parts of driving that the player sees but does not steer: the frame rate readout, the
 * camera's draw distance, the driver's pose and the intro camera's handover. PresentationWorld
 * loads a small scene built by the test and steps it frame by frame, so that simulated time is
 * exact. Formulas such as the rate, the far clip and the pose angles are also tested directly,
 * without a scene. Only the test of the readout's place in the city loads the real game scene.
 */
using System.Numerics;
using TorqueTown.Game.City.Cameras;
using TorqueTown.Game.City.Cars;
using TorqueTown.Game.City.Hud;
using TorqueTown.Game.Content;
using TorqueTown.Platform.Animation;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Gui;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Cars;

/// <summary>A headless engine running one scene built by the test.</summary>
internal sealed class PresentationWorld : IDisposable
{
    /// <summary>
    /// The scene is loaded at once, before a frame has run, so a test can still find and change its
    /// objects ahead of the first Step.
    /// </summary>
    public PresentationWorld(Action<Scene> build)
    {
        World = new TestWorld(seed: 3).WithScene("Test", build);
        Scene = World.Engine.Scenes.LoadNow("Test");
    }

    public TestWorld World { get; }

    public Engine Engine => World.Engine;

    public Scene Scene { get; }

    /// <summary>
    /// Time passes only through this call. At the default dt 60 frames make one second, which the
    /// tests rely on when they count frames against intervals and clip lengths.
    /// </summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame(dt);
        }
    }

    public void Dispose() => World.Dispose();
}

public class FpsTests
{
    /// <summary>
    /// The halves show the rounding: 121 frames in 2 s is 60.5 and gives 60, while 123 in 2 s is
    /// 61.5 and gives 62. Rounding halves upwards would fail the first of these. Zero frames give
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(60, 1.0f, "FPS: 60")]
    [InlineData(121, 2.0f, "FPS: 60")]
    [InlineData(123, 2.0f, "FPS: 62")]
    [InlineData(59, 1.0f, "FPS: 59")]
    [InlineData(30, 0.5f, "FPS: 60")]
    [InlineData(100, 3.0f, "FPS: 33")]
    [InlineData(0, 1.0f, "FPS: 0")]
    public void The_rate_is_frames_over_real_time_to_the_nearest_even_integer(int frames, float seconds, string expected)
    {
        Assert.Equal(expected, FrameRateCounter.Text(FrameRateCounter.Rate(frames, seconds)));
    }

    [Fact]
    public void The_label_is_empty_for_the_first_interval_then_shows_the_rate_in_the_top_right_corner()
    {
        using var world = new PresentationWorld(scene => scene.CreateObject("FPS").AddComponent<FrameRateCounter>());
        var fps = world.Scene.FindFirst<FrameRateCounter>()!;
        // Thirty frames are half a second, short of the first interval. The 60 that follow bring
        // the total to 1.5 s, by which time a rate has been worked out.
        world.Step(30);
        Assert.Equal("", fps.fps);
        Assert.DoesNotContain(world.Engine.Gui.Commands, c => c.Kind == GuiCommandKind.Label);

        world.Step(60);
        Assert.Equal("FPS: 60", fps.fps);
        var label = Assert.Single(world.Engine.Gui.Commands, c => c.Kind == GuiCommandKind.Label);
        Assert.Equal("FPS: 60", label.Text);
        var width = world.Engine.Renderer.ScreenWidth;
        Assert.Equal(new TorqueTown.Platform.Ui.UiRect(width - 100, 10, 150, 20), label.Rect);
    }

    [Theory]
    [InlineData(800, 600, 16f)]
    [InlineData(1280, 720, 16f)]
    [InlineData(2560, 1440, 32f)]
    public void In_the_city_the_readout_sits_below_the_map_and_grows_on_a_large_screen(int width, int height, float fontSize)
    {
        using var world = new TestWorld(TorqueTownGame.Install, s => s.SetInt("free_roam", 1), screen: (width, height));
        world.Load("OpenCity");
        world.RunFrames(90);
        var map = world.Find(MinimapPanel.Path).RequireComponent<TorqueTown.Platform.Ui.Graphic>();
        // The map's layout rectangle is in canvas units and the label's is in screen pixels, so
        // the map has to be scaled before the two can be compared.
        var mapRect = map.LayoutRect.Scaled(map.CanvasScale);
        var label = Assert.Single(world.Engine.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text!.StartsWith("FPS: ", StringComparison.Ordinal));
        Assert.Equal(fontSize, label.FontSize);
        // The upper limit leaves room for the label's own height, so the text must fit wholly
        // between the map and the bottom of the screen.
        Assert.InRange(label.Rect.Y, mapRect.Bottom, height - label.Rect.Height);
        Assert.Equal(mapRect.X, label.Rect.X);
    }

    [Fact]
    public void The_label_is_not_updated_while_the_game_clock_is_stopped()
    {
        using var world = new PresentationWorld(scene => scene.CreateObject("FPS").AddComponent<FrameRateCounter>());
        var fps = world.Scene.FindFirst<FrameRateCounter>()!;
        world.Step(70);
        Assert.Equal("FPS: 60", fps.fps);
        world.Engine.Clock.TimeScale = 0;
        // These frames come at 30 a second for more than six seconds. If the counter still ran,
        // the text would change to 30, so an unchanged 60 proves that it stands still.
        world.Step(200, 1f / 30f);
        Assert.Equal("FPS: 60", fps.fps);
    }
}

public class CameraDrawDistanceTests
{
    /// <summary>
    /// The upper edge of a band belongs to that band: 100 still gives 100, and 100.01 moves on to
    /// 200. Beyond 450 the clip stays at 450, however far away the camera is.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, 100)]
    [InlineData(100.01, 200)]
    [InlineData(270, 200)]
    [InlineData(270.01, 270)]
    [InlineData(300, 270)]
    [InlineData(300.01, 350)]
    [InlineData(450, 350)]
    [InlineData(450.01, 450)]
    [InlineData(5000, 450)]
    public void The_far_clip_steps_with_the_distance_from_the_map_centre(double distance, float farClip)
    {
        Assert.Equal(farClip, CameraDrawDistance.FarClipFor(distance));
    }

    [Theory]
    [InlineData(80f, 100f)]
    [InlineData(285f, 270f)]
    [InlineData(600f, 450f)]
    public void The_camera_s_far_clip_follows_its_distance_each_physics_step(float z, float farClip)
    {
        // The centre and the camera share x = 10 and y = 0, so the distance between them is just
        // z. Measuring from the world's origin instead would give a different number. The starting
        // clip of 900 is in none of the bands, so it cannot pass for a result.
        using var world = new PresentationWorld(scene =>
        {
            var centre = scene.CreateObject("MapCenter");
            centre.Transform.LocalPosition = new Vector3(10, 0, 0);
            var cameraObj = scene.CreateObject("Camera");
            cameraObj.Transform.LocalPosition = new Vector3(10, 0, z);
            cameraObj.AddComponent<Camera>().FarClip = 900;
            cameraObj.AddComponent<CameraDrawDistance>().MapCenter = centre;
        });
        world.Step(3);
        var calc = world.Scene.FindFirst<CameraDrawDistance>()!;
        // The scene builder assigns only MapCenter, so the component must have found the camera on
        // its own object.
        Assert.Same(world.Scene.FindFirst<Camera>(), calc.camera);
        Assert.Equal(z, calc.distance, 3);
        Assert.Equal(farClip, calc.camera!.FarClip);
    }
}

public class DriverPoseTests
{
    /// <summary>Wheel angle as read, then the spine, left shoulder, left elbow, right shoulder and right elbow angles.</summary>
    public static TheoryData<float, float[][]> Poses => new()
    {
        { 0f, [[-1.1645f, 0, -10], [0, -55, 25], [-35, 0, 60], [0, 55, 25], [35, 0, 60]] },
        { 22.239f, [[-12.284f, 0, -10], [0, -25, 50], [-35, 0, 20], [0, 60, 0], [10, 0, 100]] },
        { 337.761f, [[9.955f, 0, -10], [0, -60, 0], [-10, 0, 100], [0, 25, 50], [35, 0, 20]] },
    };

    /// <summary>
    /// Here the angles go through the whole component: the wheel object is turned, one frame runs,
    /// and the bones are read back. The bone names stand in the same order as the rows of expected
    /// angles.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void The_driver_follows_the_steering_wheel(float wheelAngle, float[][] expected)
    {
        var bones = new[] { "spine", "LeftShoulder", "LeftElbow", "RightShoulder", "RightElbow" };
        using var world = new PresentationWorld(scene =>
        {
            var driver = scene.CreateObject("Driver");
            var m = driver.AddComponent<DriverPose>();
            m.SteeringWheel = scene.CreateObject(Driver.SteeringWheelName);
            // The shoulders hang from the spine and the elbows from the shoulders, so the listed
            // angles are local to the parent, and LocalRotation is what gets compared.
            m.spine = scene.CreateObject(bones[0], driver);
            m.LeftShoulder = scene.CreateObject(bones[1], m.spine);
            m.LeftElbow = scene.CreateObject(bones[2], m.LeftShoulder);
            m.RightShoulder = scene.CreateObject(bones[3], m.spine);
            m.RightElbow = scene.CreateObject(bones[4], m.RightShoulder);
        });
        world.Scene.Find(Driver.SteeringWheelName)!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheelAngle * MathF.PI / 180f);
        world.Step();
        for (var i = 0; i < bones.Length; i++)
        {
            var e = new Vector3(expected[i][0], expected[i][1], expected[i][2]);
            // Rotations are compared, not angles, since different angle triples can describe the
            // same rotation.
            CityCarWheelsTests.AssertSameRotation(Euler.FromEuler(e), world.Scene.Find(bones[i])!.Transform.LocalRotation);
        }
    }

    /// <summary>
    /// The spine leans by half the wheel angle: 22.239 / 2 is 11.12, which takes -1.1645 to
    /// -12.284, and the opposite turn gives 9.955. The arms mirror each other, so the left arm at
    /// 22.239 matches the right arm at 337.761 with the sign of its side angle changed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void The_pose_formulas_give_the_listed_angles(float wheelAngle, float[][] expected)
    {
        // The angle must be wrapped before the formulas use it: 337.761 becomes -22.239, a small
        // turn the other way, and the fraction is taken from that.
        var a = DriverPose.WrapAngle(wheelAngle);
        var f = a / -CarController.SteeringWheelFullTurn;
        var actual = new[]
        {
            DriverPose.SpineAngles(a),
            DriverPose.LeftShoulderAngles(a, f),
            DriverPose.LeftElbowAngles(a, f),
            DriverPose.RightShoulderAngles(a, f),
            DriverPose.RightElbowAngles(a, f),
        };
        for (var i = 0; i < actual.Length; i++)
        {
            CityCarWheelsTests.AssertClose(new Vector3(expected[i][0], expected[i][1], expected[i][2]), actual[i], 2e-3f);
        }
    }

    /// <summary>
    /// The result lies above -360 and up to 180. 900 leaves a remainder of 180 and stays there, and
    /// 181 becomes -179, but -200 stays -200 because nothing is added to negative remainders.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(337.761f, -22.239f)]
    [InlineData(720f, 0f)]
    [InlineData(-30f, -30f)]
    [InlineData(-200f, -200f)]
    [InlineData(900f, 180f)]
    public void WrapAngle_keeps_the_sign_of_the_remainder_and_takes_360_off_above_180(float angle, float expected)
    {
        Assert.Equal(expected, DriverPose.WrapAngle(angle), 3);
    }
}

public class IntroCameraShotTests
{
    /// <summary>
    /// Builds the chase camera, the controls under their canvas and the intro camera that refers to
    /// both. The clip is optional, so the handover can be tested by a direct call or by letting a
    /// two-second animation run out.
    /// </summary>
    private static PresentationWorld World(bool withClip) => new(scene =>
    {
        var chase = scene.CreateObject(ChaseCamera.ObjectName);
        chase.AddComponent<Camera>();
        var canvas = scene.CreateObject(OpenCityScene.CanvasName);
        var controls = scene.CreateObject(OnScreenDrivingControls.ObjectName, canvas);
        var intro = scene.CreateObject(OpenCityScene.IntroCameraName);
        intro.AddComponent<Camera>();
        if (withClip)
        {
            var animator = intro.AddComponent<Animator>();
            var track = new TransformTrack("", new TransformKey(0, new Vector3(0, 20, 0), Quaternion.Identity), new TransformKey(2, new Vector3(0, 5, 10), Quaternion.Identity));
            animator.Transitions["Intro"] = new AnimationClip("Intro", 2f, [track]);
        }
        var tamsel = intro.AddComponent<IntroCameraShot>();
        tamsel.chaseCamera = chase;
        tamsel.drivingCanvas = controls;
    });

    [Fact]
    public void The_intro_hides_the_chase_camera_and_the_controls_until_its_animation_stops()
    {
        using var world = World(withClip: false);
        var chase = world.Scene.Find(ChaseCamera.ObjectName)!;
        var controls = world.Scene.Find(OpenCityScene.DrivingControlsPath)!;
        var intro = world.Scene.Find(OpenCityScene.IntroCameraName)!;
        world.Step();
        Assert.False(chase.ActiveSelf);
        Assert.False(controls.ActiveSelf);
        Assert.True(intro.ActiveInHierarchy);

        // Without a clip nothing ends the shot, so the test calls the handler itself. The handover
        // must be complete when the call returns, with no frame in between.
        intro.GetComponent<IntroCameraShot>()!.AnimationStop();
        Assert.True(chase.ActiveInHierarchy);
        Assert.True(controls.ActiveInHierarchy);
        Assert.False(intro.ActiveSelf);

        // More frames make sure that nothing turns the intro camera back on after the handover.
        world.Step(10);
        Assert.True(chase.ActiveInHierarchy);
        Assert.False(intro.ActiveSelf);
    }

    [Fact]
    public void An_intro_clip_on_the_camera_plays_and_hands_over_when_it_ends()
    {
        using var world = World(withClip: true);
        var chase = world.Scene.Find(ChaseCamera.ObjectName)!;
        var intro = world.Scene.Find(OpenCityScene.IntroCameraName)!;
        // Half a second into the two-second clip the camera must have left its first key, which
        // shows that the clip really plays.
        world.Step(30);
        Assert.False(chase.ActiveSelf);
        Assert.True(intro.ActiveSelf);
        Assert.NotEqual(new Vector3(0, 20, 0), intro.Transform.Position);
        // This brings the total to 150 frames, or 2.5 s, safely past the end of the clip.
        world.Step(120);
        Assert.True(chase.ActiveInHierarchy);
        Assert.True(world.Scene.Find(OpenCityScene.CanvasName)!.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.False(intro.ActiveSelf);
    }
}

using System.Numerics;
using TorqueTown.Game.Ui;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;
using TorqueTown.Testing;

namespace TorqueTown.Game.Tests.Presentation;

/// <summary>The menu images' effects on an image of their own: slides, their ping-pong and their stall, and the shake.</summary>
public class ImageEffectsTests
{
    /// <summary>Writes down the image's edges and direction after every physics step (it steps after the effect).</summary>
    private sealed class Recorder : Component
    {
        public ImageEffects? effects;
        public readonly List<(float Left, float Right, bool Out)> Steps = new();

        protected override void OnPhysicsStep()
        {
            var rt = effects!.SceneObject.RectTransform!;
            Steps.Add((rt.OffsetMin.X, rt.OffsetMax.X, effects.moveToLeft));
        }
    }

    /// <summary>An image 200 wide with its left edge 100 from its anchors, running <paramref name="effects"/>.</summary>
    private static (TestWorld World, ImageEffects Effects, Recorder Recorder) Image(ImageEffects effects, float frame = TestWorld.DefaultFrame, bool hidden = false)
    {
        var world = new TestWorld(frame: frame).WithScene("Effects", scene =>
        {
            var canvas = scene.CreateUiObject("Canvas");
            canvas.AddComponent<Canvas>();
            var image = scene.CreateUiObject("Image", canvas);
            // Pivoted in its middle, as the game's images are: the layout's rounding must not keep an edge off its bound.
            image.RectTransform!.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(200, 350), new Vector2(200, 100));
            image.AddComponent<Image>();
            image.AddComponent(effects);
            image.SetActive(!hidden);
            scene.CreateObject("Recorder").AddComponent(new Recorder { effects = effects });
        });
        world.Load("Effects", 0);
        return (world, effects, world.Scene.FindFirst<Recorder>()!);
    }

    /// <summary>The left edge's turning points: where it had landed when the next step turned the slide.</summary>
    private static List<float> Turns(Recorder recorder)
    {
        var turns = new List<float>();
        for (var i = 2; i < recorder.Steps.Count; i++)
        {
            if (recorder.Steps[i].Out != recorder.Steps[i - 1].Out)
            {
                turns.Add(recorder.Steps[i - 1].Left);
            }
        }
        return turns;
    }

    [Theory]
    [InlineData(Effects.Slide, 90, 288)]
    [InlineData(Effects.SlideAndZoom, 90, 320)]
    [InlineData(Effects.SlideAndZoom, 90, 300)]
    [InlineData(Effects.SlideAndZoom, 60, 250)]
    public void A_slide_ping_pongs_landing_exactly_on_its_bound_and_back_where_it_started_at_five_units_a_second(Effects effect, float boundLeft, float boundRight)
    {
        var (w, fx, recorder) = Image(new ImageEffects { effect = effect, BoundLeft = boundLeft, BoundRight = boundRight });
        using var _ = w;
        var sweep = (100 - boundLeft) / ImageEffects.SlideSpeed;
        w.RunSeconds(sweep * 4 + 0.5f);

        Assert.Equal(100, fx.StartBoundLeft);
        Assert.Equal(300, fx.StartBoundRight);
        Assert.Equal(new[] { boundLeft, 100f, boundLeft, 100f }, Turns(recorder).Take(4));
        var lefts = recorder.Steps.Select(s => s.Left).ToList();
        Assert.InRange(lefts.Min(), boundLeft, boundLeft);
        Assert.InRange(lefts.Max(), 100, 100);
        // Each step moves the left edge by 5 units a second of the fixed step, except the landing ones.
        var moves = lefts.Zip(lefts.Skip(1), (a, b) => MathF.Abs(b - a)).Where(d => d > 1e-4f).ToList();
        Assert.All(moves, d => Assert.InRange(d, 0, 0.1f + 1e-3f));
        Assert.True(moves.Count(d => MathF.Abs(d - 0.1f) < 1e-3f) > moves.Count * 0.9, "the left edge does not move at 5 units a second");
        var rightAtFirstTurn = recorder.Steps.First(s => !s.Out).Right;
        if (effect == Effects.Slide)
        {
            Assert.Equal(300 - (100 - boundLeft), rightAtFirstTurn, 2);
            Assert.Equal(300, recorder.Steps.Last(s => s.Left == 100).Right, 3);
        }
        else
        {
            // The right edge lags: it moves toward its bound but is not there when the slide turns.
            Assert.True(boundRight == 300 ? rightAtFirstTurn == 300 : rightAtFirstTurn != boundRight && MathF.Sign(rightAtFirstTurn - 300) == MathF.Sign(boundRight - 300),
                $"the right edge is at {rightAtFirstTurn}");
        }
        Assert.Equal(Quaternion.Identity, fx.Transform.Rotation);
    }

    [Theory]
    [InlineData(Effects.Slide, 80, 295, 95, 295)]
    [InlineData(Effects.Slide, 100, 250, 100, 300)]
    [InlineData(Effects.Slide, 140, 250, 100, 300)]
    [InlineData(Effects.SlideAndZoom, 100, 320, 100, 300)]
    [InlineData(Effects.SlideAndZoom, 130, 0, 100, 300)]
    public void A_slide_whose_right_edge_lands_first_or_whose_bound_is_not_to_the_left_stays_where_it_stops(Effects effect, float boundLeft, float boundRight, float left, float right)
    {
        var (w, fx, recorder) = Image(new ImageEffects { effect = effect, BoundLeft = boundLeft, BoundRight = boundRight });
        using var _ = w;
        w.RunSeconds(1.2f);
        var stopped = recorder.Steps.Count;
        w.RunSeconds(10);

        var still = recorder.Steps[stopped - 1];
        Assert.Equal(left, still.Left, 2);
        Assert.Equal(right, still.Right, 2);
        Assert.All(recorder.Steps.Skip(stopped), s => Assert.Equal((still.Left, still.Right), (s.Left, s.Right)));
    }

    /// <summary>Euler z of the image each frame from the start until <paramref name="seconds"/> of game time.</summary>
    private static List<float> Tilts(TestWorld w, ImageEffects fx, float seconds)
    {
        var tilts = new List<float>();
        while (w.Engine.Clock.Time < seconds)
        {
            w.RunFrames();
            var z = fx.Transform.EulerAngles.Z;
            tilts.Add(z > 180 ? z - 360 : z);
        }
        return tilts;
    }

    /// <summary>The swings of a list of tilts: each change to a tilted angle.</summary>
    private static int Swings(List<float> tilts) =>
        tilts.Where((z, i) => MathF.Abs(z) > 1 && (i == 0 || MathF.Abs(z - tilts[i - 1]) > 1)).Count();

    [Theory]
    [InlineData(60, 8)]
    [InlineData(30, 4)]
    public void The_first_shake_comes_after_four_seconds_and_swings_by_the_frame_rate_then_stands_upright(int fps, int swings)
    {
        var (w, fx, _) = Image(new ImageEffects { effect = Effects.Shake }, frame: 1f / fps);
        using var __ = w;
        var before = Tilts(w, fx, 4f);
        Assert.All(before, z => Assert.Equal(0, z, 3));

        var tilts = Tilts(w, fx, 8.9f);

        Assert.Equal(swings, Swings(tilts));
        Assert.Equal(15, tilts.First(z => MathF.Abs(z) > 1), 3);
        Assert.All(tilts.Where(z => MathF.Abs(z) > 1), z => Assert.Equal(15, MathF.Abs(z), 3));
        Assert.Equal(Quaternion.Identity, fx.Transform.Rotation);
        Assert.Equal(9, fx.nextActionTime);
        // Shakes come every five seconds of the game clock, each in the routine the last one left.
        Assert.Equal(swings, Swings(Tilts(w, fx, 13.9f)));
        Assert.Equal(1, fx.ShakeRoutines);
    }

    [Fact]
    public void With_the_game_clock_stopped_no_shake_starts_and_a_running_one_waits_in_its_swing()
    {
        var (w, fx, _) = Image(new ImageEffects { effect = Effects.Shake });
        using var __ = w;
        w.Engine.Clock.TimeScale = 0;
        w.RunSeconds(6);
        Assert.Equal(Quaternion.Identity, fx.Transform.Rotation);

        w.Engine.Clock.TimeScale = 1;
        Tilts(w, fx, 4.5f);
        var swing = fx.Transform.EulerAngles.Z;
        Assert.NotEqual(0, swing);
        w.Engine.Clock.TimeScale = 0;
        w.RunSeconds(3);
        Assert.Equal(swing, fx.Transform.EulerAngles.Z);

        w.Engine.Clock.TimeScale = 1;
        Tilts(w, fx, 6.5f);
        Assert.Equal(Quaternion.Identity, fx.Transform.Rotation);
    }

    [Fact]
    public void An_image_hidden_mid_shake_stands_upright_and_only_a_shaking_image_ever_tilts()
    {
        var (w, fx, _) = Image(new ImageEffects { effect = Effects.Shake });
        using var __ = w;
        Tilts(w, fx, 4.3f);
        Assert.True(fx.IsShaking);
        fx.SceneObject.SetActive(false);
        Assert.Equal(Quaternion.Identity, fx.Transform.Rotation);
        w.RunSeconds(3);
        Assert.Equal(Quaternion.Identity, fx.Transform.Rotation);

        var (other, slide, _) = Image(new ImageEffects { effect = Effects.SlideAndZoom, BoundLeft = 50 });
        using var ___ = other;
        Assert.All(Tilts(other, slide, 15f), z => Assert.Equal(0, z));
    }

    [Fact]
    public void An_image_shown_long_after_its_first_shake_was_due_catches_up_one_shake_a_frame_and_ends_upright()
    {
        var (w, fx, _) = Image(new ImageEffects { effect = Effects.Shake }, hidden: true);
        using var __ = w;
        fx.Transform.EulerAngles = new Vector3(0, 0, 5);
        w.RunSeconds(20);
        fx.SceneObject.SetActive(true);
        // One shake a frame while the clock is past the next shake: 4, 9, 14 and 19 seconds.
        w.RunFrames(4);
        Assert.Equal(24, fx.nextActionTime);
        w.RunFrames(1);
        Assert.Equal(24, fx.nextActionTime);

        Assert.Equal(4, fx.ShakeRoutines);
        Tilts(w, fx, 23.9f);
        Assert.False(fx.IsShaking);
        Assert.Equal(5, fx.Transform.EulerAngles.Z, 3);
    }
}

/*
 * Drives a slider with a simulated pointer and by direct assignment, checking its value, fill,
 * knob and notifications against each other. World gives a slider on a 400-unit track together
 * with a log of OnValueChanged values, and At turns a fraction of the track into a pointer
 * position. The press, move and release tests rely on that order, since a drag starts with the
 * press and lasts until the release. The resize test builds its own centred slider and recomputes
 * pointer positions from the current screen size.
 */
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Platform.Tests.Ui;

public class SliderTests
{
    // The track is 400x40 at (100, 100) on a 1280x720 screen, where canvas units are pixels.
    private static (UiWorld, Slider, List<float>) World()
    {
        var world = UiWorld.Create();
        var slider = UiWorld.BuildSlider(world.Scene, world.Canvas, "Volume", new Vector2(100, 100));
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        world.Frame();
        return (world, slider, heard);
    }

    /// <summary>
    /// Fraction 0 is x 100 and fraction 1 is x 500. Fractions outside 0 to 1 give points beyond the
    /// track, and the default y of 120 is its middle.
    /// </summary>
    private static Vector2 At(float fraction, float y = 120) => new(100 + 400 * fraction, y);

    [Fact]
    public void A_drag_moves_the_value_fill_and_knob_with_the_pointer_and_clamps_at_the_ends()
    {
        var (world, slider, heard) = World();
        var knob = slider.Handle!.SceneObject.GetComponent<Image>()!;

        // The press alone moves the value: x 200 is a quarter of the way along the track.
        world.Press(At(0.25f));
        Assert.True(slider.IsDragging);
        Assert.Equal(0.25f, slider.Value, 4);
        world.MoveTo(At(0.6f));
        Assert.Equal(0.6f, slider.Value, 4);
        Assert.Equal(0.6f, slider.Fill!.FillAmount, 4);
        Assert.Equal(100 + 400 * 0.6f, knob.LayoutRect.Center.X, 2);

        // Moving straight down changes nothing; beyond the ends the value stops at the range.
        world.MoveTo(At(0.6f, 300));
        world.MoveTo(new Vector2(1200, 300));
        Assert.Equal(1f, slider.Value);
        world.MoveTo(new Vector2(5, 5));
        Assert.Equal(0f, slider.Value);
        world.Release();
        Assert.False(slider.IsDragging);

        // Four entries for six pointer actions: the straight move down and the release changed
        // nothing and so were not heard. Rounding removes the float error of the pointer
        // arithmetic.
        Assert.Equal(new[] { 0.25f, 0.6f, 1f, 0f }, heard.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void A_press_on_the_knob_keeps_the_knob_under_the_finger()
    {
        var (world, slider, heard) = World();
        slider.SetValueWithoutNotify(0.5f);
        // The quiet change has to be laid out before the press, so that the press at 310 lands on
        // the knob in its new place.
        world.Frame();
        // The knob is centred at x 300; pressing 10 units right of its centre does not jump.
        world.Press(new Vector2(310, 120));
        Assert.Equal(0.5f, slider.Value, 4);
        Assert.Empty(heard);
        // The grip of 10 units is kept through the drag, so pointer x 410 puts the knob's centre
        // at 400, and (400 - 100) / 400 = 0.75.
        world.MoveTo(new Vector2(410, 120));
        Assert.Equal(0.75f, slider.Value, 4);
        world.Release();
    }

    /// <summary>
    /// On a 0 to 10 range, fraction 0.34 gives 3.4 and rounds to 3, while 0.36 gives 3.6 and rounds
    /// to 4. The range may also run backwards: from 20 to 10, fraction 0.25 gives 20 - 2.5 = 17.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 10f, true, 0.34f, 3f)]
    [InlineData(0f, 10f, true, 0.36f, 4f)]
    [InlineData(-5f, 5f, true, 0.52f, 0f)]
    [InlineData(1f, 3f, true, 0.8f, 3f)]
    [InlineData(0f, 10f, true, 1.3f, 10f)]
    [InlineData(10f, 20f, false, -0.2f, 10f)]
    [InlineData(20f, 10f, false, 0.25f, 17.5f)]
    public void The_pointer_maps_onto_the_range_clamped_and_rounded(float min, float max, bool whole, float fraction, float expected)
    {
        var (world, slider, heard) = World();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // Starting at max puts the knob at the far end, so the press at the middle does not grab
        // it and no grip offset enters the result.
        slider.SetValueWithoutNotify(max);
        heard.Clear();
        world.Press(At(0.5f));
        world.MoveTo(At(fraction));
        world.Release();
        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal(expected, heard[^1], 4);
        Assert.Equal(slider.NormalizedValue, slider.Fill!.FillAmount, 4);
        Assert.Equal(slider.NormalizedValue, slider.Handle!.AnchorMin.X, 4);
        // Neighbouring entries must differ. From -5 to 5 in whole numbers, the press at 0.5 gives
        // 0 and the move to 0.52 gives 0.2, which rounds to 0 again and must stay unheard.
        for (var i = 1; i < heard.Count; i++)
        {
            Assert.NotEqual(heard[i - 1], heard[i]);
        }
    }

    /// <summary>
    /// What counts as a change is judged after clamping and rounding: 0.4 in whole numbers becomes
    /// 0, the value already held, so nothing is heard. NaN ends at the minimum in the same silent
    /// way.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.5f, 0.5f, true)]
    [InlineData(0f, 1f, false, 2f, 1f, true)]
    [InlineData(0f, 1f, false, -1f, 0f, false)]
    [InlineData(0f, 1f, false, float.NaN, 0f, false)]
    [InlineData(0f, 10f, true, 2.4f, 2f, true)]
    [InlineData(0f, 10f, true, 0.4f, 0f, false)]
    [InlineData(0f, 10f, true, 9.6f, 10f, true)]
    [InlineData(0.5f, 2.5f, true, 2.4f, 2f, true)]
    public void Setting_the_value_clamps_rounds_and_notifies_only_a_change(float min, float max, bool whole, float set, float expected, bool notified)
    {
        var (_, slider, heard) = World();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.SetValueWithoutNotify(min);
        // Read back from the slider rather than taken to be min, so the later comparison uses the
        // value really held.
        var start = slider.Value;
        heard.Clear();
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal(notified ? new[] { expected } : Array.Empty<float>(), heard);
        Assert.Equal(notified, start != slider.Value);

        slider.SetValueWithoutNotify(max);
        // The quiet set adds no notification, yet the fill must still follow it.
        Assert.Equal(notified ? 1 : 0, heard.Count);
        Assert.Equal(slider.NormalizedValue, slider.Fill!.FillAmount, 4);
    }

    [Fact]
    public void A_disabled_slider_ignores_the_pointer()
    {
        var (world, slider, heard) = World();
        slider.Interactable = false;
        world.Press(At(0.5f));
        world.MoveTo(At(0.9f));
        world.Release();
        Assert.Equal(0f, slider.Value);
        Assert.Empty(heard);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    [InlineData(1024, 1366)]
    public void A_resized_window_keeps_the_drag_on_the_track(int width, int height)
    {
        // The slider is centred on the screen, so its place in canvas units moves with the window's shape.
        var world = UiWorld.Create();
        var slider = UiWorld.BuildSlider(world.Scene, world.Canvas, "Volume", Vector2.Zero);
        slider.SceneObject.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        var knob = slider.Handle!.SceneObject.GetComponent<Image>()!;
        world.Frame();

        // Gives the screen pixel for a fraction of the centred track. It reads the screen size on
        // each call, so the same fraction yields a new point after a resize. The track's left edge
        // is the canvas centre less 200, half its length.
        Vector2 Screen(float fraction)
        {
            var w = world.Screen.ScreenWidth;
            var h = world.Screen.ScreenHeight;
            var scale = Canvas.ScaleFor(w, h);
            var canvas = new Vector2(w / scale * 0.5f - 200 + 400 * fraction, h / scale * 0.5f);
            return canvas * scale;
        }

        world.Press(Screen(0.25f));
        Assert.Equal(0.25f, slider.Value, 3);

        world.Screen.ScreenWidth = width;
        world.Screen.ScreenHeight = height;
        // The pointer is still down while the window changes, so the drag has to carry on with the
        // new scale and track position.
        world.Frame();
        world.MoveTo(Screen(0.75f));
        Assert.Equal(0.75f, slider.Value, 3);
        // LayoutRect is in canvas units, and multiplying by CanvasScale makes it comparable with
        // the pointer's pixels.
        Assert.Equal(Screen(0.75f).X, knob.LayoutRect.Center.X * knob.CanvasScale, 1);
        world.Release();

        world.Tap(Screen(0.4f));
        Assert.Equal(0.4f, slider.Value, 3);

        // A press in the very frame after a resize is mapped with the new size.
        world.Screen.ScreenWidth = 1280;
        world.Screen.ScreenHeight = 720;
        world.Tap(Screen(0.6f));
        Assert.Equal(0.6f, slider.Value, 3);
    }
}

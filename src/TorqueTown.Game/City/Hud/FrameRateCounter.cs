using System.Collections;
using System.Globalization;
using TorqueTown.Game.Progress;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Gui;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Hud;

/// <summary>
/// Measures the frame rate over fixed intervals of game time and draws it as a label in the top
/// right corner of the screen. The label text changes at most once an interval. The player's
/// SHOW FPS switch (in the graphics settings) hides it; it is read at each drawing, so it is obeyed at once.
/// </summary>
public sealed class FrameRateCounter : Component
{
    /// <summary>Length of one measuring interval in seconds of game time.</summary>
    public float frequency = 1f;

    /// <summary>The label text, "FPS: " and the last measured rate; empty until the first interval has passed.</summary>
    public string fps = string.Empty;

    public float fontSize = 16f;

    public Color color = Color.White;

    /// <summary>
    /// A picture in the top right corner that the readout moves below (the city's map), so that the
    /// two never overlap; without one the readout keeps its place at the top.
    /// </summary>
    public Graphic? below;

    private WaitSeconds? _wait;

    /// <summary>Labels of the rates seen so far, by rate.</summary>
    private string?[]? _texts;

    private const int MaxRemembered = 1000;

    /// <summary>The player's settings, found once: the switch is read at every drawing.</summary>
    private ProgressSettings? _settings;

    protected override void OnStarted()
    {
        _settings = Engine.Progress.Settings;
        StartRoutine(FPSs());
    }

    protected override void OnGui(GuiEvent e)
    {
        if (e.Type != GuiEventType.Repaint || fps.Length == 0 || !(_settings ??= Engine.Progress.Settings).ShowFps)
        {
            return;
        }
        // 150 wide but 100 from the right edge: the last 50 pixels lie beyond the screen. On a screen
        // larger than the reference the readout grows with it, so it stays as readable; with a picture
        // in the corner it sits below that picture, clear of its frame, lined up with its left edge.
        var gui = Engine.Gui;
        var scale = gui.LegibleScale;
        var rect = new UiRect(gui.ScreenWidth - 100 * scale, 10 * scale, 150 * scale, 20 * scale);
        if (below is { Enabled: true } picture && picture.SceneObject.ActiveInHierarchy)
        {
            var under = picture.LayoutRect.Scaled(picture.CanvasScale);
            rect = rect with { X = under.X, Y = under.Bottom + 10 * scale };
        }
        gui.Label(rect, fps, fontSize * scale, color);
    }

    /// <summary>The measuring routine; it never ends.</summary>
    private IEnumerator FPSs()
    {
        var clock = Engine.Clock;
        while (true)
        {
            var lastFrameCount = clock.FrameCount;
            var lastTime = clock.RealTime;
            _wait ??= new WaitSeconds(frequency);
            _wait.Seconds = frequency;
            yield return _wait;
            var timeSpan = clock.RealTime - lastTime;
            var frameCount = clock.FrameCount - lastFrameCount;
            if (timeSpan > 0)
            {
                fps = TextOf(Rate(frameCount, timeSpan));
            }
        }
    }

    /// <summary>Frames per second over an interval, to the nearest integer (halves to the even neighbour).</summary>
    public static int Rate(int frames, float seconds) => (int)MathF.Round(frames / seconds, MidpointRounding.ToEven);

    /// <summary>The label for a rate, each one made once, so a steady rate makes no new text every interval.</summary>
    private string TextOf(int rate)
    {
        if (rate < 0 || rate >= MaxRemembered)
        {
            return Text(rate);
        }
        _texts ??= new string?[MaxRemembered];
        return _texts[rate] ??= Text(rate);
    }

    /// <summary>The label text for a rate.</summary>
    public static string Text(int rate) => "FPS: " + rate.ToString(CultureInfo.InvariantCulture);
}

using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>The headless backend: a fixed 1280x720 screen, deterministic text metrics, no drawing.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public NullRenderBackend(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool IsHeadless => true;

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public int FramesDrawn { get; private set; }

    /// <summary>The widest line's characters times the size (0.55 of it a character, 0.6 bold).</summary>
    public float MeasureText(string text, float fontSize, bool bold)
    {
        var widest = 0;
        var line = 0;
        foreach (var ch in text)
        {
            line = ch == '\n' ? 0 : line + 1;
            widest = Math.Max(widest, line);
        }
        return widest * fontSize * (bold ? 0.6f : 0.55f);
    }

    public void DrawFrame(Engine engine)
    {
        while (engine.Captures.TryTakeNext(out var request))
        {
            request.Fail(NoPictures);
        }
        FramesDrawn++;
    }

    /// <summary>Why a capture has no picture headless.</summary>
    public const string NoPictures = "no pictures are drawn without a window";

    public bool RequestScreenshot(string path) => false;
}

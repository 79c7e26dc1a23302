using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Rendering;

/// <summary>
/// Draws a frame: the pictures asked of picture cameras (<see cref="Engine.Captures"/>, taken
/// with <see cref="CameraCaptures.TryTakeNext"/>), each screen camera's 3D view, then the
/// user-interface canvases, then the GUI passes. The window backend draws with the GPU; the null
/// backend draws nothing, makes no GL call and answers every picture with none.
/// </summary>
public interface IRenderBackend
{
    bool IsHeadless { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Width of a line of text at a size in pixels, for layout.</summary>
    float MeasureText(string text, float fontSize, bool bold);

    /// <summary>Draws the engine's running scene and its user interface.</summary>
    void DrawFrame(Engine engine);

    /// <summary>Saves the next drawn frame (or, headless, nothing) as a PNG; false when it cannot.</summary>
    bool RequestScreenshot(string path);
}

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

    /// <summary>The widest line, as the window backend measures: a fixed share of the size per character.</summary>
    public float MeasureText(string text, float fontSize, bool bold)
    {
        var widest = 0;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            widest = Math.Max(widest, line.Length);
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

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

namespace TorqueTown.Platform.Raylib;

/// <summary>How the game window opens and runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "TorqueTown";

    /// <summary>Paces frames to 60 per second; off for benchmarks.</summary>
    public bool FramePacing { get; init; } = true;

    /// <summary>Saves the last frame before the window closes as a PNG at this path.</summary>
    public string? ScreenshotOnExit { get; init; }

    /// <summary>Opens the window hidden (drawing still works, at full speed: benchmarks use it).</summary>
    public bool Hidden { get; init; }

    /// <summary>Shrinks the window (keeping its shape) when the screen is smaller than <see cref="Width"/> x <see cref="Height"/>.</summary>
    public bool FitToScreen { get; init; }

    /// <summary>Records the duration of every frame after the warm-up in the run's <see cref="WindowRun.FrameTimes"/> (frames that save a screenshot are left out).</summary>
    public bool RecordFrameTimes { get; init; }

    /// <summary>Frames left out of the recording at the start (uploads, first compilations).</summary>
    public int WarmupFrames { get; init; } = 30;

    /// <summary>Opens the window where the player last left it (size, place, full screen), when the store keeps that; <see cref="Width"/> x <see cref="Height"/> otherwise.</summary>
    public bool UseRememberedPlacement { get; init; }

    /// <summary>Keeps the window's size, place and full screen in the store for the next start.</summary>
    public bool RememberPlacement { get; init; }
}

using System.Diagnostics;
using Raylib_cs;
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;
using TorqueTown.Platform.Input;
using static Raylib_cs.Raylib;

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

    /// <summary>Opens the window hidden (drawing still works).</summary>
    public bool Hidden { get; init; }

    /// <summary>Records the duration of every frame after the warm-up in <see cref="WindowHost.FrameTimes"/> (frames that save a screenshot are left out).</summary>
    public bool RecordFrameTimes { get; init; }

    /// <summary>Frames left out of the recording at the start (uploads, first compilations).</summary>
    public int WarmupFrames { get; init; } = 30;
}

/// <summary>Frame-time figures of a run, in seconds.</summary>
public sealed record FrameStatistics(int Frames, double Mean, double Median, double P95, double P99, double Max)
{
    public double MeanFps => Mean > 0 ? 1.0 / Mean : 0;

    public double MedianFps => Median > 0 ? 1.0 / Median : 0;

    public static FrameStatistics From(IReadOnlyList<double> seconds)
    {
        if (seconds.Count == 0)
        {
            return new FrameStatistics(0, 0, 0, 0, 0, 0);
        }
        var sorted = seconds.ToArray();
        Array.Sort(sorted);
        double At(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return new FrameStatistics(sorted.Length, sorted.Average(), At(0.5), At(0.95), At(0.99), sorted[^1]);
    }

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Frames} frames: mean {Mean * 1000:0.00} ms ({MeanFps:0} fps), median {Median * 1000:0.00} ms, p95 {P95 * 1000:0.00} ms, p99 {P99 * 1000:0.00} ms, max {Max * 1000:0.00} ms");
}

/// <summary>
/// Runs the game in a desktop window: opens it, installs the window backend as the engine's
/// renderer and the sound device as the engine's audio output, feeds the mouse, keyboard and first
/// gamepad into the engine's input each frame and steps the loop until it stops or the window is
/// closed. Escape does not close the window.
/// </summary>
public static class WindowHost
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    private static readonly (Key Key, KeyboardKey RaylibKey)[] KeyMap =
    {
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.W, KeyboardKey.W),
        (Key.A, KeyboardKey.A),
        (Key.S, KeyboardKey.S),
        (Key.D, KeyboardKey.D),
        (Key.Space, KeyboardKey.Space),
        (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.RightShift, KeyboardKey.RightShift),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab),
        (Key.P, KeyboardKey.P),
        (Key.R, KeyboardKey.R),
        (Key.F1, KeyboardKey.F1),
        (Key.F2, KeyboardKey.F2),
        (Key.F3, KeyboardKey.F3),
        (Key.F12, KeyboardKey.F12),
    };

    private static readonly (Input.GamepadButton Button, Raylib_cs.GamepadButton RaylibButton)[] ButtonMap =
    {
        (Input.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (Input.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Input.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (Input.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Input.GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (Input.GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (Input.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Input.GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
    };

    private static readonly List<double> Recorded = new();

    /// <summary>Seconds per frame of the last run, after its warm-up (when <see cref="WindowOptions.RecordFrameTimes"/> was set).</summary>
    public static IReadOnlyList<double> FrameTimes => Recorded;

    /// <summary>Summary of <see cref="FrameTimes"/>.</summary>
    public static FrameStatistics Statistics => FrameStatistics.From(Recorded);

    /// <summary>True when a window can be opened here (on Linux: DISPLAY is set).</summary>
    public static bool CanOpenWindow => !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs until the loop stops or the window closes; returns the loop's exit code, or 3 without a display.</summary>
    public static int Run(Engine engine, GameLoop loop, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(options);
        Recorded.Clear();
        if (!CanOpenWindow)
        {
            Console.Error.WriteLine("TorqueTown: cannot open a window: DISPLAY is not set (start an X server, or run with --headless).");
            return NoDisplayExitCode;
        }

        // The font's glyphs are rasterized on worker threads while the window opens.
        var fonts = FontPreparation.Start();
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        SetConfigFlags(flags);
        InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("TorqueTown: cannot open a window on this display.");
            return NoDisplayExitCode;
        }
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 180);
        SetTargetFPS(options.FramePacing ? 60 : 0);

        var previousRenderer = engine.Renderer;
        var previousAudio = engine.Audio.Output;
        RaylibRenderBackend? backend = null;
        IAudioOutput? audio = null;
        try
        {
            backend = new RaylibRenderBackend(engine.Log, fonts);
            engine.Renderer = backend;
            audio = RaylibAudioOutput.Open(engine.Log);
            engine.Audio.Output = audio;
            RunLoop(engine, loop, options, backend);
        }
        finally
        {
            if (audio != null)
            {
                if (ReferenceEquals(engine.Audio.Output, audio))
                {
                    engine.Audio.Output = previousAudio;
                }
                audio.Dispose();
            }
            if (backend != null)
            {
                if (ReferenceEquals(engine.Renderer, backend))
                {
                    engine.Renderer = previousRenderer;
                }
                backend.Dispose();
            }
            CloseWindow();
        }
        return loop.ExitCode;
    }

    private static void RunLoop(Engine engine, GameLoop loop, WindowOptions options, RaylibRenderBackend backend)
    {
        var screenshot = options.ScreenshotOnExit != null ? Path.GetFullPath(options.ScreenshotOnExit) : null;
        var screenshotTaken = false;
        if (options.RecordFrameTimes)
        {
            // Room for the whole run up front, so recording does not allocate while frames are timed.
            Recorded.Capacity = Math.Max(Recorded.Capacity, Math.Clamp(loop.MaxFrames ?? 0, 4096, 1 << 20) + 16);
        }
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var first = true;
        var frame = 0;
        while (!WindowShouldClose())
        {
            PollInput(engine.Input);
            if (screenshot != null && loop.IsLastFrame)
            {
                backend.RequestScreenshot(screenshot);
                screenshotTaken = true;
            }
            var now = clock.Elapsed.TotalSeconds;
            var dt = first ? 1f / 60f : (float)(now - last);
            first = false;
            last = now;
            var drawn = backend.FramesDrawn;
            var running = loop.Step(dt);
            if (backend.FramesDrawn == drawn)
            {
                // Nothing was drawn (the renderer was replaced): keep the window responsive.
                PollInputEvents();
            }
            frame++;
            if (options.RecordFrameTimes && frame > options.WarmupFrames && !backend.ScreenshotInLastFrame)
            {
                Recorded.Add(clock.Elapsed.TotalSeconds - now);
            }
            if (!running)
            {
                break;
            }
        }
        if (screenshot != null && !screenshotTaken && ReferenceEquals(engine.Renderer, backend))
        {
            // The game ended on its own (a quit, a script, the close button): draw its last state once more to save it.
            backend.RequestScreenshot(screenshot);
            backend.DrawFrame(engine);
        }
    }

    private static void PollInput(InputState input)
    {
        var mouse = GetMousePosition();
        input.SetPointer(mouse, IsMouseButtonDown(MouseButton.Left));
        foreach (var (key, raylibKey) in KeyMap)
        {
            input.SetKey(key, IsKeyDown(raylibKey));
        }
        var pad = IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (pad)
        {
            input.SetGamepadAxis(Input.GamepadAxis.LeftX, GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
            input.SetGamepadAxis(Input.GamepadAxis.LeftY, GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
            input.SetGamepadAxis(Input.GamepadAxis.RightX, GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
            input.SetGamepadAxis(Input.GamepadAxis.RightY, GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
            // Triggers rest at -1 and read 1 fully pressed; the game reads 0 to 1.
            input.SetGamepadAxis(Input.GamepadAxis.LeftTrigger, (GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            input.SetGamepadAxis(Input.GamepadAxis.RightTrigger, (GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
            foreach (var (button, raylibButton) in ButtonMap)
            {
                input.SetGamepadButton(button, IsGamepadButtonDown(0, raylibButton));
            }
        }
        else
        {
            for (var a = 0; a < (int)Input.GamepadAxis.Count; a++)
            {
                input.SetGamepadAxis((Input.GamepadAxis)a, 0f);
            }
            for (var b = 0; b < (int)Input.GamepadButton.Count; b++)
            {
                input.SetGamepadButton((Input.GamepadButton)b, false);
            }
        }
    }
}

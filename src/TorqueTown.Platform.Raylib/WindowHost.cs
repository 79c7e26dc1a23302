using System.Diagnostics;
using Raylib_cs;
using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Hosting;
using TorqueTown.Platform.Input;
using TorqueTown.Platform.Services;
using static Raylib_cs.Raylib;

namespace TorqueTown.Platform.Raylib;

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

    /// <summary>Exit code when the game ended well but a screenshot could not be saved.</summary>
    public const int ScreenshotFailedExitCode = 1;

    /// <summary>
    /// While the player has minimised or hidden the window, each frame waits this long first (about 30
    /// frames a second) and draws nothing. It stays under one sound buffer (2,048 frames, about 43 ms),
    /// so the sound plays on without gaps.
    /// </summary>
    private const int BackgroundFrameMilliseconds = RaylibAudioOutput.BufferFrames * 1000 / AudioMixer.SampleRate - 10;

    /// <summary>The smallest window the player can make.</summary>
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    /// <summary>The largest side of a window the game opens (a window's buffers grow with its area: 16384 square costs gigabytes).</summary>
    public const int MaxSide = 8192;

    /// <summary>Every key of the game with the window's key of the same name (the keypad's are "Kp" there).</summary>
    private static readonly (Key Key, KeyboardKey RaylibKey)[] KeyMap = BuildKeyMap();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            var name = key.ToString();
            var raylibName = name.StartsWith("Keypad", StringComparison.Ordinal) ? "Kp" + name["Keypad".Length..] : name;
            map.Add((key, Enum.Parse<KeyboardKey>(raylibName)));
        }
        return map.ToArray();
    }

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

    /// <summary>True when a window can be opened here (on Linux: DISPLAY is set).</summary>
    public static bool CanOpenWindow => !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static EarlyWindow? _early;

    // The early window after the game played in it, closing on its own thread.
    private static EarlyWindow? _closing;

    /// <summary>
    /// Starts opening the game window, hidden, on a thread of its own, so the caller can build the game in the
    /// meantime (the window's renderer, its shaders and the game font are made there too, logging into
    /// <paramref name="log"/>); the next <see cref="Run"/> plays in it and shows it once it is placed. Does
    /// nothing where there is no display, or where windows belong to the first thread.
    /// </summary>
    public static void OpenEarly(Core.Log log, string title = "TorqueTown")
    {
        ArgumentNullException.ThrowIfNull(log);
        if (_early == null && CanOpenWindow && EarlyWindow.Supported)
        {
            _early = EarlyWindow.Start(title, log);
        }
    }

    /// <summary>
    /// Tells the window <see cref="OpenEarly"/> is opening the quality level the game's first frame will be drawn at:
    /// while the game is still being built, the window's thread readies that frame's shadow map and shaders.
    /// Nothing changes in what is drawn; a wrong level only costs the time.
    /// </summary>
    public static void WarmUp(QualityLevel quality)
    {
        ArgumentNullException.ThrowIfNull(quality);
        Volatile.Read(ref _early)?.WarmUp(quality);
    }

    /// <summary>Waits until the window <see cref="OpenEarly"/> opened has readied the first frame <see cref="WarmUp"/> asked for (tests compare that frame with one not readied).</summary>
    public static void WaitForWarmUp() => Volatile.Read(ref _early)?.WaitForWarmUp();

    /// <summary>
    /// Waits until the window the last <see cref="Run"/> played in is closed: an early window closes on its own
    /// thread while the caller saves the progress. Call it before the game ends.
    /// </summary>
    public static void WaitClosed() => Interlocked.Exchange(ref _closing, null)?.WaitClosed();

    /// <summary>Closes the window <see cref="OpenEarly"/> opened, unused (a start that stops before it plays); does nothing without one.</summary>
    public static void CloseEarly() => Interlocked.Exchange(ref _early, null)?.Abandon();

    /// <summary>Runs until the loop stops or the window closes; the result holds the loop's exit code (3 without a display) and the frame times.</summary>
    public static WindowRun Run(Engine engine, GameLoop loop, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(options);
        var early = Interlocked.Exchange(ref _early, null);
        if (!CanOpenWindow)
        {
            Console.Error.WriteLine("TorqueTown: cannot open a window: DISPLAY is not set (start an X server, or run with --headless).");
            return new WindowRun(NoDisplayExitCode, new List<double>());
        }
        if (early != null && options.Hidden)
        {
            early.Abandon();
            early = null;
        }
        if (early == null)
        {
            return Play(engine, loop, options, null);
        }
        Volatile.Write(ref _closing, early);
        var run = early.Run(e => Play(engine, loop, options, e), notOpened: null);
        if (run == null)
        {
            Console.Error.WriteLine("TorqueTown: cannot open a window on this display.");
            return new WindowRun(NoDisplayExitCode, new List<double>());
        }
        return run;
    }

    /// <summary>Opens the window (or takes the one opened early, still hidden), plays the loop in it and closes it.</summary>
    private static WindowRun Play(Engine engine, GameLoop loop, WindowOptions options, EarlyWindow? early)
    {
        var recorded = new List<double>();
        DrawWork work = default;
        // The font's glyphs are rasterized on worker threads while the window opens.
        var fonts = early?.Fonts ?? FontPreparation.Start();
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: a minimised window would otherwise stop the whole game until it is shown again (no
        // saving, no quitting on a stop signal); the loop slows itself down instead.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        var display = engine.Display;
        var vsync = display.VSyncApplied(options.FramePacing && !options.Hidden);
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        var remembered = options.UseRememberedPlacement ? display.RememberedPlacement : null;
        // The screens are known only once a window is open: one that is to be fitted to them opens small and
        // hidden (or is the early window, hidden at its usual size), is fitted, and is shown then, so a kept or
        // asked size larger than the screen never costs the memory of a window that large, nor shows for a
        // moment at the wrong size.
        var fitFirst = remembered != null || options.FitToScreen;
        if (fitFirst)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        var openWidth = fitFirst ? MinWidth : Math.Clamp(options.Width, 1, MaxSide);
        var openHeight = fitFirst ? MinHeight : Math.Clamp(options.Height, 1, MaxSide);
        if (early == null)
        {
            SetConfigFlags(flags);
            InitWindow(openWidth, openHeight, options.Title);
            if (!IsWindowReady())
            {
                Console.Error.WriteLine("TorqueTown: cannot open a window on this display.");
                return new WindowRun(NoDisplayExitCode, recorded);
            }
        }
        else
        {
            // Opened hidden, without vertical sync (the settings turn it on below), at the usual size.
            vsync = false;
            if (!fitFirst && (openWidth != EarlyWindow.OpenWidth || openHeight != EarlyWindow.OpenHeight))
            {
                SetWindowSize(openWidth, openHeight);
            }
            if (options.Title != early.Title)
            {
                SetWindowTitle(options.Title);
            }
        }
        if (remembered is { } place)
        {
            PlaceOnScreens(place);
        }
        else if (options.FitToScreen)
        {
            FitToMonitor(options.Width, options.Height);
        }
        if (fitFirst && !options.Hidden)
        {
            ClearWindowState(ConfigFlags.HiddenWindow);
        }
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(MinWidth, MinHeight);
        var window = new WindowState(options, display) { VSync = vsync };
        window.ApplyFrameRate();
        // Full screen comes back only where the remembered place is used; a size given at start opens a window.
        if (remembered == null || options.Hidden)
        {
            display.Fullscreen = false;
        }
        if (early != null)
        {
            // In its place now: shown.
            ClearWindowState(ConfigFlags.HiddenWindow);
        }

        var previousRenderer = engine.Renderer;
        var previousAudio = engine.Audio.Output;
        RaylibRenderBackend? backend = null;
        IAudioOutput? audio = null;
        try
        {
            backend = early?.TakeBackend() ?? new RaylibRenderBackend(engine.Log, fonts);
            engine.Renderer = backend;
            audio = RaylibAudioOutput.Open(engine.Log);
            engine.Audio.Output = audio;
            work = RunLoop(engine, loop, options, backend, recorded, window);
        }
        finally
        {
            window.Leave();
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
            if (early == null)
            {
                // The early window is closed on its own thread, once the game is handed back.
                CloseWindow();
            }
        }
        if (loop.ExitCode == 0 && backend is { ScreenshotsFailed: > 0 })
        {
            Console.Error.WriteLine($"TorqueTown: {backend.ScreenshotsFailed} screenshot(s) could not be saved (see the log).");
            return new WindowRun(ScreenshotFailedExitCode, recorded);
        }
        return new WindowRun(loop.ExitCode, recorded) { Work = work };
    }

    /// <summary>The desktop's screens, in desktop pixels.</summary>
    private static ScreenArea[] Screens()
    {
        var count = Math.Max(0, GetMonitorCount());
        var screens = new ScreenArea[count];
        for (var i = 0; i < count; i++)
        {
            var at = GetMonitorPosition(i);
            screens[i] = new ScreenArea((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i));
        }
        return screens;
    }

    /// <summary>Puts the window where it was left, kept wholly on a screen that is there now and no smaller than the minimum.</summary>
    private static void PlaceOnScreens(WindowPlacement remembered)
    {
        var kept = remembered with { Width = Math.Min(remembered.Width, MaxSide), Height = Math.Min(remembered.Height, MaxSide) };
        var fitted = DisplaySettings.Fit(kept, Screens(), MinWidth, MinHeight);
        SetWindowSize(fitted.Width, fitted.Height);
        SetWindowPosition(fitted.X, fitted.Y);
    }

    /// <summary>The window is given its size, made smaller (keeping its shape) when the screen it opened on is smaller, and centred.</summary>
    private static void FitToMonitor(int width, int height)
    {
        var monitor = GetCurrentMonitor();
        var screenWidth = GetMonitorWidth(monitor);
        var screenHeight = GetMonitorHeight(monitor);
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            SetWindowSize(Math.Clamp(width, MinWidth, MaxSide), Math.Clamp(height, MinHeight, MaxSide));
            return;
        }
        var scale = Math.Min(1f, Math.Min(screenWidth / (float)width, screenHeight / (float)height));
        var fitted = (Width: Math.Max(1, (int)(width * scale)), Height: Math.Max(1, (int)(height * scale)));
        SetWindowSize(fitted.Width, fitted.Height);
        // Centred on that screen, wherever it lies on the desktop.
        var at = GetMonitorPosition(monitor);
        SetWindowPosition((int)at.X + (screenWidth - fitted.Width) / 2, (int)at.Y + (screenHeight - fitted.Height) / 2);
    }

    /// <summary>
    /// A small window with a message for a player who started the game from a menu and would not see the
    /// console: it closes on a key, a click, its close button, after <paramref name="maxFrames"/> frames or
    /// after 20 seconds. Saves its last frame when <see cref="WindowOptions.ScreenshotOnExit"/> is set.
    /// </summary>
    public static void ShowNotice(string title, IReadOnlyList<string> lines, WindowOptions options, int? maxFrames = null)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(options);
        if (!CanOpenWindow)
        {
            return;
        }
        // One window at a time: the game's own closes first.
        WaitClosed();
        const int margin = 28;
        const int titleSize = 30;
        const int lineSize = 20;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(options.Hidden ? ConfigFlags.HiddenWindow : 0);
        InitWindow(640, 200, title);
        if (!IsWindowReady())
        {
            return;
        }
        try
        {
            var hint = "Press a key or click to close this window.";
            var width = Math.Max(MeasureText(title, titleSize), MeasureText(hint, 16));
            foreach (var line in lines)
            {
                width = Math.Max(width, MeasureText(line, lineSize));
            }
            var monitor = GetCurrentMonitor();
            var windowWidth = Math.Clamp(width + 2 * margin, 320, Math.Max(320, GetMonitorWidth(monitor)));
            var windowHeight = margin * 2 + titleSize + 16 + lines.Count * (lineSize + 8) + 30;
            SetWindowSize(windowWidth, windowHeight);
            SetTargetFPS(30);
            var frames = maxFrames ?? 20 * 30;
            var screenshot = options.ScreenshotOnExit != null ? Path.GetFullPath(options.ScreenshotOnExit) : null;
            for (var frame = 1; frame <= frames && !WindowShouldClose(); frame++)
            {
                BeginDrawing();
                ClearBackground(new Raylib_cs.Color(18, 23, 36, 255));
                DrawRectangle(0, 0, windowWidth, 6, new Raylib_cs.Color(255, 158, 26, 255));
                DrawText(title, margin, margin, titleSize, Raylib_cs.Color.White);
                for (var i = 0; i < lines.Count; i++)
                {
                    DrawText(lines[i], margin, margin + titleSize + 16 + i * (lineSize + 8), lineSize, new Raylib_cs.Color(214, 222, 235, 255));
                }
                DrawText(hint, margin, windowHeight - margin - 12, 16, new Raylib_cs.Color(140, 150, 170, 255));
                if (frame == frames && screenshot != null)
                {
                    Rlgl.DrawRenderBatchActive();
                    var image = LoadImageFromScreen();
                    ExportImage(image, screenshot);
                    UnloadImage(image);
                }
                EndDrawing();
                if (GetKeyPressed() != 0 || IsMouseButtonPressed(MouseButton.Left))
                {
                    break;
                }
            }
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>Plays the loop; returns what a timed frame asked of the GPU on average.</summary>
    private static DrawWork RunLoop(Engine engine, GameLoop loop, WindowOptions options, RaylibRenderBackend backend, List<double> recorded, WindowState window)
    {
        var workBefore = backend.Work;
        var screenshot = options.ScreenshotOnExit != null ? Path.GetFullPath(options.ScreenshotOnExit) : null;
        var screenshotTaken = false;
        if (options.RecordFrameTimes)
        {
            // Room for the whole run up front, so recording does not allocate while frames are timed.
            recorded.Capacity = Math.Clamp(loop.MaxFrames ?? 0, 4096, 1 << 20) + 16;
        }
        var clock = Stopwatch.StartNew();
        window.AfterFrame(0, engine.Log);
        var last = clock.Elapsed.TotalSeconds;
        var first = true;
        var frame = 0;
        while (!WindowShouldClose())
        {
            // Nobody sees the frames of a minimised or hidden window: the game goes on, slowly and without drawing.
            backend.SkipDrawing = !options.Hidden && (IsWindowMinimized() || IsWindowHidden());
            if (backend.SkipDrawing)
            {
                Thread.Sleep(BackgroundFrameMilliseconds);
            }
            PollInput(engine.Input, window, clock.Elapsed.TotalSeconds, engine.Log);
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
            window.AfterFrame(clock.Elapsed.TotalSeconds, engine.Log);
            frame++;
            if (options.RecordFrameTimes && frame > options.WarmupFrames && !backend.ScreenshotInLastFrame)
            {
                recorded.Add(clock.Elapsed.TotalSeconds - now);
            }
            else if (frame == options.WarmupFrames)
            {
                workBefore = backend.Work;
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
        return (backend.Work - workBefore) / recorded.Count;
    }

    private static void PollInput(InputState input, WindowState window, double now, Core.Log log)
    {
        var mouse = GetMousePosition();
        input.SetPointer(mouse, IsMouseButtonDown(MouseButton.Left));
        foreach (var (key, raylibKey) in KeyMap)
        {
            input.SetKey(key, IsKeyDown(raylibKey));
        }
        // A hidden window (benchmarks) never has the focus, and nobody is there to lose it.
        input.WindowFocused = window.Hidden || IsWindowFocused();
        var gamepad = window.FindGamepad(now, log);
        input.GamepadConnected = gamepad >= 0;
        if (gamepad >= 0)
        {
            input.SetGamepadAxis(Input.GamepadAxis.LeftX, GetGamepadAxisMovement(gamepad, Raylib_cs.GamepadAxis.LeftX));
            input.SetGamepadAxis(Input.GamepadAxis.LeftY, GetGamepadAxisMovement(gamepad, Raylib_cs.GamepadAxis.LeftY));
            input.SetGamepadAxis(Input.GamepadAxis.RightX, GetGamepadAxisMovement(gamepad, Raylib_cs.GamepadAxis.RightX));
            input.SetGamepadAxis(Input.GamepadAxis.RightY, GetGamepadAxisMovement(gamepad, Raylib_cs.GamepadAxis.RightY));
            // Triggers rest at -1 and read 1 fully pressed; the game reads 0 to 1.
            input.SetGamepadAxis(Input.GamepadAxis.LeftTrigger, (GetGamepadAxisMovement(gamepad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            input.SetGamepadAxis(Input.GamepadAxis.RightTrigger, (GetGamepadAxisMovement(gamepad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
            foreach (var (button, raylibButton) in ButtonMap)
            {
                input.SetGamepadButton(button, IsGamepadButtonDown(gamepad, raylibButton));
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

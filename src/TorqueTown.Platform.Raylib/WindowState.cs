using Raylib_cs;
using TorqueTown.Platform.Services;
using static Raylib_cs.Raylib;

namespace TorqueTown.Platform.Raylib;

/// <summary>
/// What the window host keeps between frames about the window: the frame pacing and vertical sync
/// it applied, full screen and the windowed size and place to go back to, and the gamepad it reads.
/// It follows the player's display settings after every frame and keeps the window's place in the
/// store. Nothing here allocates per frame.
/// </summary>
internal sealed class WindowState
{
    private readonly WindowOptions _options;
    private readonly DisplaySettings _display;
    private readonly bool _pacing;
    private readonly bool _mayVSync;
    private int _targetFps = -1;
    private bool _fullscreen;
    private bool _fullscreenRefused;
    private WindowPlacement _windowed;
    private bool _placementChanged;
    private double _nextSave;
    private int _gamepad = -1;
    private double _nextGamepadLook;

    public WindowState(WindowOptions options, DisplaySettings display)
    {
        _options = options;
        _display = display;
        _pacing = options.FramePacing;
        _mayVSync = options.FramePacing && !options.Hidden;
        _windowed = Current();
        _fullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    /// <summary>The window was opened hidden.</summary>
    public bool Hidden => _options.Hidden;

    /// <summary>Whether vertical sync is on now.</summary>
    public bool VSync { get; set; }

    /// <summary>The frame rate the host paces to now (0: none).</summary>
    public int TargetFps => _targetFps;

    /// <summary>Frame pacing and vertical sync as the settings ask (only what changed is applied).</summary>
    public void ApplyFrameRate()
    {
        var target = _display.TargetFrameRate(_pacing);
        if (target != _targetFps)
        {
            SetTargetFPS(target);
            _targetFps = target;
        }
        var vsync = _display.VSyncApplied(_mayVSync);
        if (vsync != VSync)
        {
            if (vsync)
            {
                SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                ClearWindowState(ConfigFlags.VSyncHint);
            }
            VSync = vsync;
        }
    }

    /// <summary>After each frame (and once before the first): the settings applied, the window's place watched and kept.</summary>
    public void AfterFrame(double now, Core.Log log)
    {
        ApplyFrameRate();
        if (_display.Fullscreen != _fullscreen && !_options.Hidden)
        {
            SwitchFullscreen(_display.Fullscreen, log);
        }
        if (!_fullscreen && !IsWindowMinimized() && !IsWindowMaximized() && !IsWindowHidden())
        {
            var current = Current();
            if (current != _windowed && current.Width > 0 && current.Height > 0)
            {
                _windowed = current;
                _placementChanged = true;
            }
        }
        if (_placementChanged && now >= _nextSave && _options.RememberPlacement)
        {
            _display.Remember(_windowed);
            _placementChanged = false;
            _nextSave = now + WatchSecondsDefault;
        }
    }

    /// <summary>The window is about to close: its windowed size and place are kept for the next start.</summary>
    public void Leave()
    {
        if (_options.RememberPlacement)
        {
            _display.Remember(_windowed);
        }
    }

    /// <summary>
    /// The gamepad to read this frame, or -1. A connected one is checked each frame; while none is,
    /// the slots are looked through once a second, so one plugged in during play is found.
    /// </summary>
    public int FindGamepad(double now, Core.Log log)
    {
        if (_gamepad >= 0)
        {
            if (IsGamepadAvailable(_gamepad))
            {
                return _gamepad;
            }
            log.Info("The gamepad was disconnected.");
            _gamepad = -1;
            _nextGamepadLook = now;
        }
        if (now < _nextGamepadLook)
        {
            return -1;
        }
        _nextGamepadLook = now + WatchSecondsDefault;
        for (var i = 0; i < GamepadSlots; i++)
        {
            if (IsGamepadAvailable(i))
            {
                _gamepad = i;
                log.Info($"Gamepad connected: {GetGamepadName_(i)}.");
                return i;
            }
        }
        return -1;
    }

    /// <summary>Gamepad slots looked through (the first one found is read).</summary>
    private const int GamepadSlots = 4;

    /// <summary>How often the host looks for a gamepad while none is connected, and keeps a moved or resized window's place.</summary>
    private const double WatchSecondsDefault = 1.0;

    private void SwitchFullscreen(bool on, Core.Log log)
    {
        if (on)
        {
            // The windowed place to come back to, as it is now.
            if (!IsWindowMinimized() && !IsWindowMaximized())
            {
                _windowed = Current();
            }
            ToggleBorderlessWindowed();
        }
        else
        {
            ToggleBorderlessWindowed();
            SetWindowSize(_windowed.Width, _windowed.Height);
            SetWindowPosition(_windowed.X, _windowed.Y);
        }
        _fullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_fullscreen != on)
        {
            if (!_fullscreenRefused)
            {
                _fullscreenRefused = true;
                log.Warning(on ? "The window could not fill the screen; it stays a window." : "The window could not leave full screen.");
            }
            _display.Fullscreen = _fullscreen;
        }
    }

    private static WindowPlacement Current()
    {
        var at = GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
    }
}

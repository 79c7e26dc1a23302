using System.Numerics;

namespace TorqueTown.Platform.Input;

/// <summary>
/// Touches, keys and gamepad for the current frame. Hosts (and scripted input) write the raw
/// pointer and key state before a frame; the engine turns it into touches with phases at the
/// start of the frame. The mouse counts as one touch while its button is held.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _rawKeys = new bool[(int)Key.Count];
    private readonly bool[] _previousKeys = new bool[(int)Key.Count];
    private readonly bool[] _scriptKeys = new bool[(int)Key.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private readonly bool[] _buttons = new bool[(int)GamepadButton.Count];
    private readonly bool[] _previousButtons = new bool[(int)GamepadButton.Count];
    private readonly bool[] _rawButtons = new bool[(int)GamepadButton.Count];
    private readonly float[] _rawAxes = new float[(int)GamepadAxis.Count];
    private Vector2 _rawPointer;
    private bool _rawPointerDown;
    private Vector2 _scriptPointer;
    private bool _scriptPointerDown;
    private bool _scriptPointerUsed;
    private bool _wasDown;
    private Vector2 _lastPosition;
    private Touch _touch;
    private int _touchCount;

    /// <summary>Where the pointer is, held or not (hover highlights).</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerDown { get; private set; }

    public int TouchCount => _touchCount;

    public bool GamepadConnected { get; set; }

    /// <summary>
    /// True when the pointer is a finger on a touch screen, so the game speaks of touching; false for a
    /// mouse. The window cannot tell a touch screen from a mouse (its touches arrive as mouse clicks), so
    /// a window and the headless host leave it false; a host with real touch input sets it.
    /// </summary>
    public bool TouchScreen { get; set; }

    /// <summary>Whether the game's window has the keyboard focus (always true without a window).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>The device the player used last: a key or gamepad control going down, or a touch beginning.</summary>
    public InputDevice LastUsed { get; private set; }

    /// <summary>
    /// Set while a menu waits for the player to press the key to bind: the game's own key shortcuts
    /// (back, pause) leave the key to that menu.
    /// </summary>
    public bool KeyCaptureActive { get; set; }

    /// <summary>Stick and trigger travel past which the gamepad counts as used.</summary>
    public const float GamepadUseThreshold = 0.5f;

    public Touch GetTouch(int index)
    {
        if (index != 0 || _touchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "No such touch.");
        }
        return _touch;
    }

    /// <summary>The host's mouse for the coming frame.</summary>
    public void SetPointer(Vector2 screenPosition, bool down)
    {
        _rawPointer = screenPosition;
        _rawPointerDown = down;
    }

    /// <summary>Scripted pointer: while set it replaces the host's mouse.</summary>
    public void SetScriptPointer(Vector2 screenPosition, bool down)
    {
        _scriptPointer = screenPosition;
        _scriptPointerDown = down;
        _scriptPointerUsed = true;
    }

    public void ReleaseScriptPointer() => _scriptPointerUsed = false;

    public void SetKey(Key key, bool down) => _rawKeys[(int)key] = down;

    public void SetScriptKey(Key key, bool down) => _scriptKeys[(int)key] = down;

    public void SetGamepadAxis(GamepadAxis axis, float value) => _rawAxes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public void SetGamepadButton(GamepadButton button, bool down) => _rawButtons[(int)button] = down;

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => _keys[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_previousKeys[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _previousKeys[(int)key];

    public float GetAxis(GamepadAxis axis) => _axes[(int)axis];

    public bool GetButton(GamepadButton button) => _buttons[(int)button];

    public bool GetButtonDown(GamepadButton button) => _buttons[(int)button] && !_previousButtons[(int)button];

    /// <summary>The first key (in key order) that went down this frame; false when none did.</summary>
    public bool TryGetKeyPressed(out Key key)
    {
        for (var i = 1; i < _keys.Length; i++)
        {
            if (_keys[i] && !_previousKeys[i])
            {
                key = (Key)i;
                return true;
            }
        }
        key = Key.None;
        return false;
    }

    /// <summary>Start of a frame: turn raw state into this frame's touches and key edges.</summary>
    internal void BeginFrame()
    {
        var keyboard = false;
        for (var i = 0; i < _keys.Length; i++)
        {
            _previousKeys[i] = _keys[i];
            _keys[i] = _rawKeys[i] || _scriptKeys[i];
            keyboard |= _keys[i] && !_previousKeys[i];
        }
        var gamepad = false;
        for (var i = 0; i < _buttons.Length; i++)
        {
            _previousButtons[i] = _buttons[i];
            _buttons[i] = _rawButtons[i];
            gamepad |= _buttons[i] && !_previousButtons[i];
        }
        for (var i = 0; i < _axes.Length; i++)
        {
            var before = MathF.Abs(_axes[i]);
            _axes[i] = _rawAxes[i];
            gamepad |= MathF.Abs(_axes[i]) > GamepadUseThreshold && before <= GamepadUseThreshold;
        }
        if (keyboard)
        {
            LastUsed = InputDevice.Keyboard;
        }
        else if (gamepad)
        {
            LastUsed = InputDevice.Gamepad;
        }
        var pos = _scriptPointerUsed ? _scriptPointer : _rawPointer;
        var down = _scriptPointerUsed ? _scriptPointerDown : _rawPointerDown;
        PointerPosition = pos;
        PointerDown = down;
        if (down)
        {
            if (!_wasDown)
            {
                LastUsed = InputDevice.Pointer;
            }
            var phase = !_wasDown ? TouchPhase.Began : (pos != _lastPosition ? TouchPhase.Moved : TouchPhase.Stationary);
            var delta = _wasDown ? pos - _lastPosition : Vector2.Zero;
            _touch = new Touch(0, pos, delta, phase);
            _touchCount = 1;
        }
        else if (_wasDown)
        {
            _touch = new Touch(0, pos, pos - _lastPosition, TouchPhase.Ended);
            _touchCount = 1;
        }
        else
        {
            _touchCount = 0;
        }
        _wasDown = down;
        _lastPosition = pos;
    }
}

namespace TorqueTown.Platform.Input;

/// <summary>What the player touched last: the on-screen controls show themselves only for a finger or the mouse.</summary>
public enum InputDevice
{
    None,
    Pointer,
    Keyboard,
    Gamepad,
}

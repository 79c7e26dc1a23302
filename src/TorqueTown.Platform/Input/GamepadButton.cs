/*
 * Button values serve as indices into InputState's button arrays.
 */
namespace TorqueTown.Platform.Input;

public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Start,
    Select,
    /// <summary>
    /// Sizes those arrays, so keep it last.
    /// </summary>
    Count,
}

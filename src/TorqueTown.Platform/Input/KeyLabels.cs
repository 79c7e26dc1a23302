/*
 * Turns a Key into the text shown to the player by looking it up in a table indexed by the key's
 * enum value. Build fills the table once, when the type is initialised, and Of only reads it
 * afterwards. A value outside the table, such as Key.Count or a negative cast, yields "?" instead
 * of an exception.
 */
namespace TorqueTown.Platform.Input;

/// <summary>How keys are named to the player: short, upper case, as printed on a keyboard.</summary>
public static class KeyLabels
{
    private static readonly string[] Labels = Build();

    /// <summary>The key's label ("W", "SPACE", "L-SHIFT", "↑ UP"); "—" for no key.</summary>
    public static string Of(Key key) => (uint)key < (uint)Labels.Length ? Labels[(int)key] : "?";

    private static string[] Build()
    {
        // Key.Count must stay the last enum member, because its value sizes the table; a key
        // placed after it would get "?".
        var labels = new string[(int)Key.Count];
        for (var i = 0; i < labels.Length; i++)
        {
            var key = (Key)i;
            // Keys without an arm use their enum name in invariant upper case, whatever the
            // player's culture: Space gives "SPACE". Keypad digits are numbered by their distance
            // from Keypad0, so Keypad0 to Keypad9 must stay adjacent and ascending: Keypad7 is 7
            // past Keypad0 and gives "NUM 7".
            labels[i] = key switch
            {
                Key.None => "—",
                Key.Up => "↑ UP",
                Key.Down => "↓ DOWN",
                Key.Left => "← LEFT",
                Key.Right => "→ RIGHT",
                Key.LeftShift => "L-SHIFT",
                Key.RightShift => "R-SHIFT",
                Key.LeftControl => "L-CTRL",
                Key.RightControl => "R-CTRL",
                Key.LeftAlt => "L-ALT",
                Key.RightAlt => "R-ALT",
                Key.Escape => "ESC",
                Key.Backspace => "BACKSPACE",
                Key.PageUp => "PAGE UP",
                Key.PageDown => "PAGE DOWN",
                Key.CapsLock => "CAPS LOCK",
                Key.Zero => "0",
                Key.One => "1",
                Key.Two => "2",
                Key.Three => "3",
                Key.Four => "4",
                Key.Five => "5",
                Key.Six => "6",
                Key.Seven => "7",
                Key.Eight => "8",
                Key.Nine => "9",
                Key.Minus => "-",
                Key.Equal => "=",
                Key.LeftBracket => "[",
                Key.RightBracket => "]",
                Key.Semicolon => ";",
                Key.Apostrophe => "'",
                Key.Comma => ",",
                Key.Period => ".",
                Key.Slash => "/",
                Key.Backslash => "\\",
                Key.Grave => "`",
                Key.KeypadDecimal => "NUM .",
                Key.KeypadDivide => "NUM /",
                Key.KeypadMultiply => "NUM *",
                Key.KeypadSubtract => "NUM -",
                Key.KeypadAdd => "NUM +",
                Key.KeypadEnter => "NUM ENTER",
                >= Key.Keypad0 and <= Key.Keypad9 => "NUM " + (i - (int)Key.Keypad0),
                _ => key.ToString().ToUpperInvariant(),
            };
        }
        return labels;
    }
}

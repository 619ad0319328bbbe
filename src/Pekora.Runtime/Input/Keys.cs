/*
 * Names the keys and modifiers that input events and shortcuts carry, and parses their written
 * form into a Key plus flags. The parser reads the last part as the key and the parts before it as
 * modifiers, ignoring case. Digits and letters are computed from their position in the enum, while
 * other names come from a table.
 */
namespace Pekora.Runtime.Input;

/// <summary>The keys the application reacts to, independent of the window library's codes.</summary>
public enum Key
{
    None,
    Tab,
    Enter,
    Escape,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Space,
    /// <summary>
    /// D0 to D9, and A to Z below, must stay contiguous and in order, because KeyNames.TryParse
    /// computes them by offset.
    /// </summary>
    D0,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>Key names as scripts write them: "Enter", "Tab", "Left", "1", "a", "Ctrl+V", "Shift+Tab".</summary>
public static class KeyNames
{
    /// <summary>
    /// On false, key is None, but modifiers may hold those already read, as with "Ctrl+Foo".
    /// </summary>
    public static bool TryParse(string text, out Key key, out KeyModifiers modifiers)
    {
        key = Key.None;
        modifiers = KeyModifiers.None;
        // Spaces and empty parts are dropped: "Ctrl + V" works, while "Ctrl+" leaves just "Ctrl",
        // which is then taken as a key name and fails.
        var parts = text.Split('+', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return false;
        }

        for (var i = 0; i < parts.Length - 1; i++)
        {
            switch (parts[i].ToUpperInvariant())
            {
                case "CTRL" or "CONTROL":
                    modifiers |= KeyModifiers.Control;
                    break;
                case "SHIFT":
                    modifiers |= KeyModifiers.Shift;
                    break;
                case "ALT":
                    modifiers |= KeyModifiers.Alt;
                    break;
                default:
                    return false;
            }
        }

        var name = parts[^1];
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            // For "7", '7' - '0' is 7, giving D7.
            key = Key.D0 + (name[0] - '0');
            return true;
        }

        if (name.Length == 1 && char.IsAsciiLetter(name[0]))
        {
            // For "c", 'C' lies 2 past 'A', giving Key.C.
            key = Key.A + (char.ToUpperInvariant(name[0]) - 'A');
            return true;
        }

        key = name.ToUpperInvariant() switch
        {
            "TAB" => Key.Tab,
            "ENTER" or "RETURN" => Key.Enter,
            "ESCAPE" or "ESC" => Key.Escape,
            "BACKSPACE" => Key.Backspace,
            "DELETE" or "DEL" => Key.Delete,
            "LEFT" => Key.Left,
            "RIGHT" => Key.Right,
            "UP" => Key.Up,
            "DOWN" => Key.Down,
            "HOME" => Key.Home,
            "END" => Key.End,
            "PAGEUP" => Key.PageUp,
            "PAGEDOWN" => Key.PageDown,
            "SPACE" => Key.Space,
            _ => Key.None,
        };
        return key != Key.None;
    }
}

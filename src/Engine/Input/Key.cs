/*
 * Numbers the keys, mouse buttons, pad buttons and pad axes so that input state can be held in
 * arrays indexed by them; the Count members give the array lengths and must stay last. KeyNames
 * turns keys into script text and back through a table built once from the enum.
 */
namespace CityPatrol.Engine;

/// <summary>Keyboard keys, named as the keyboard shows them (script files use these names; digits are "0".."9").</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// Keep these ten contiguous and in order: Name subtracts Digit0, so Digit7 gives 7 and the
    /// text "7".
    /// </summary>
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    PageUp, PageDown, Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Backquote, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash,
    Count,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Gamepad buttons in the usual layout (south = A / cross).</summary>
public enum PadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Select, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

public enum PadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count,
}

public static class KeyNames
{
    private static readonly Dictionary<string, Key> ByName = BuildNames();

    private static Dictionary<string, Key> BuildNames()
    {
        var map = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (Key key in Enum.GetValues<Key>())
        {
            // Left out so that no script name can yield them; Count would index one past the end
            // of the key arrays.
            if (key is Key.None or Key.Count) continue;
            map[Name(key)] = key;
        }
        // Extra spellings for parsing only; Name still returns Enter and Escape.
        map["Return"] = Key.Enter;
        map["Esc"] = Key.Escape;
        return map;
    }

    /// <summary>The name a script uses for the key ("W", "7", "LeftShift").</summary>
    public static string Name(Key key) => key is >= Key.Digit0 and <= Key.Digit9 ? ((int)(key - Key.Digit0)).ToString() : key.ToString();

    /// <summary>
    /// Ignores case; an unknown name returns false and sets key to None.
    /// </summary>
    public static bool TryParse(string name, out Key key) => ByName.TryGetValue(name, out key);
}

namespace Countersteer.Engine.Input;

/// <summary>
/// Keyboard keys the game can read. Backends map their own codes onto these. The numbers are kept in the
/// player's stored key bindings: new keys go at the end (before <see cref="Count"/>), none is ever renumbered.
/// </summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
    Insert, Delete, Home, End, PageUp, PageDown, CapsLock,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd,
    /// <summary>
    /// Sizes the arrays indexed by key, so new keys must go above it; counting up from None at 0
    /// makes it 64.
    /// </summary>
    Count,
}

/// <summary>Short names of keys as a player reads them on a keycap.</summary>
public static class KeyNames
{
    private static readonly string[] s_names = Build();

    /// <summary>"A", "7", "Space", "←", "Num 4", ...; "" for <see cref="Key.None"/> and values outside the enumeration.</summary>
    public static string Of(Key key) => (uint)key < (uint)s_names.Length ? s_names[(int)key] : "";

    private static string[] Build()
    {
        var names = new string[(int)Key.Count];
        names[0] = "";
        for (int i = 1; i < names.Length; i++) names[i] = ((Key)i).ToString();
        for (int i = 0; i < 10; i++)
        {
            names[(int)Key.Alpha0 + i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            names[(int)Key.Keypad0 + i] = "Num " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        (Key, string)[] named =
        [
            (Key.LeftArrow, "\u2190"), (Key.RightArrow, "\u2192"), (Key.UpArrow, "\u2191"), (Key.DownArrow, "\u2193"),
            (Key.Escape, "Esc"), (Key.Backspace, "Backspace"), (Key.LeftShift, "Left Shift"), (Key.RightShift, "Right Shift"),
            (Key.LeftControl, "Left Ctrl"), (Key.RightControl, "Right Ctrl"), (Key.LeftAlt, "Left Alt"), (Key.RightAlt, "Right Alt"),
            (Key.Minus, "-"), (Key.Equals, "="), (Key.LeftBracket, "["), (Key.RightBracket, "]"), (Key.Semicolon, ";"),
            (Key.Apostrophe, "'"), (Key.Comma, ","), (Key.Period, "."), (Key.Slash, "/"), (Key.Backslash, "\\"), (Key.Grave, "`"),
            (Key.Delete, "Del"), (Key.Insert, "Ins"), (Key.PageUp, "Page Up"), (Key.PageDown, "Page Down"), (Key.CapsLock, "Caps Lock"),
            (Key.KeypadDecimal, "Num ."), (Key.KeypadDivide, "Num /"), (Key.KeypadMultiply, "Num *"), (Key.KeypadSubtract, "Num -"),
            (Key.KeypadAdd, "Num +"),
        ];
        foreach ((Key k, string n) in named) names[(int)k] = n;
        return names;
    }
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, TouchPhase Phase, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition);

/*
 * Numbers the keys consecutively from zero, because InputState sizes its arrays by the count of
 * these values and uses each value as an index.
 */
namespace Korvane.Engine;

/// <summary>Keyboard keys, the engine's own names (hosts map their key codes onto these).</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,
#pragma warning disable CS1591 // The key names speak for themselves.
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// Digit0 is 27, following None and 26 letters.
    /// </summary>
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down,
    Space, Tab, Escape, Enter, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash, Backquote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    /// <summary>
    /// KeypadMinus is 93, the last of 94 values; a gap in the numbering would push it past the
    /// arrays, where SetKey ignores it.
    /// </summary>
    KeypadEnter, KeypadPlus, KeypadMinus,
#pragma warning restore CS1591
}

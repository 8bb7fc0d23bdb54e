/*
 * Translates MonoGame key codes into engine keys through an array indexed by the code. The array
 * is filled once, when the class is initialised, and ToEngine only reads it afterwards.
 * DeviceEvents uses it for key events and InputBackend for polled keys, so both agree on what a
 * key means.
 */
using Korvane.Engine;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Korvane.Desktop.Input;

/// <summary>The engine's key for each MonoGame key (keys the engine does not name map to <see cref="Key.None"/>).</summary>
public static class KeyMap
{
    private static readonly Key[] Table = Build();

    /// <summary>The engine key of <paramref name="key"/>, or <see cref="Key.None"/>.</summary>
    public static Key ToEngine(XnaKeys key) => (uint)key < (uint)Table.Length ? Table[(int)key] : Key.None;

    private static Key[] Build()
    {
        // Slots not written below keep the zero Key, which InputBackend leaves out by starting its
        // key loop at 1.
        var table = new Key[256];
        // The offset loops need both enums to list these keys consecutively and in the same order:
        // i = 2 pairs XnaKeys.C with Key.C.
        for (int i = 0; i < 26; i++)
        {
            table[(int)XnaKeys.A + i] = Key.A + i;
        }

        for (int i = 0; i < 10; i++)
        {
            // The top-row and keypad digits stay separate engine keys.
            table[(int)XnaKeys.D0 + i] = Key.Digit0 + i;
            table[(int)XnaKeys.NumPad0 + i] = Key.Keypad0 + i;
        }

        // Only F1 to F12 are mapped; higher function keys keep the zero entry.
        for (int i = 0; i < 12; i++)
        {
            table[(int)XnaKeys.F1 + i] = Key.F1 + i;
        }

        (XnaKeys From, Key To)[] named =
        [
            (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right), (XnaKeys.Up, Key.Up), (XnaKeys.Down, Key.Down),
            (XnaKeys.Space, Key.Space), (XnaKeys.Tab, Key.Tab), (XnaKeys.Escape, Key.Escape), (XnaKeys.Enter, Key.Enter),
            (XnaKeys.Back, Key.Backspace), (XnaKeys.Delete, Key.Delete), (XnaKeys.Insert, Key.Insert),
            (XnaKeys.Home, Key.Home), (XnaKeys.End, Key.End), (XnaKeys.PageUp, Key.PageUp), (XnaKeys.PageDown, Key.PageDown),
            (XnaKeys.LeftShift, Key.LeftShift), (XnaKeys.RightShift, Key.RightShift),
            (XnaKeys.LeftControl, Key.LeftControl), (XnaKeys.RightControl, Key.RightControl),
            (XnaKeys.LeftAlt, Key.LeftAlt), (XnaKeys.RightAlt, Key.RightAlt),
            (XnaKeys.OemMinus, Key.Minus), (XnaKeys.OemPlus, Key.Equals),
            (XnaKeys.OemOpenBrackets, Key.LeftBracket), (XnaKeys.OemCloseBrackets, Key.RightBracket),
            (XnaKeys.OemSemicolon, Key.Semicolon), (XnaKeys.OemQuotes, Key.Quote),
            (XnaKeys.OemComma, Key.Comma), (XnaKeys.OemPeriod, Key.Period), (XnaKeys.OemQuestion, Key.Slash),
            (XnaKeys.OemPipe, Key.Backslash), (XnaKeys.OemBackslash, Key.Backslash), (XnaKeys.OemTilde, Key.Backquote),
            (XnaKeys.Add, Key.KeypadPlus), (XnaKeys.Subtract, Key.KeypadMinus),
        ];
        // Two sources may share a target: OemPipe and OemBackslash both give Backslash, and the
        // poll reports it held while either is down.
        foreach (var (from, to) in named)
        {
            table[(int)from] = to;
        }

        return table;
    }
}

/*
 * Pairs window-library keys with engine key codes in one table, built once when the class is
 * initialised and then shared. Each frame RaylibInputReader.Read walks the table, asks Raylib
 * whether the first key of a pair is down and stores the answer under the second. A key without a
 * pair is therefore not polled by that loop; mouse buttons take a separate path there.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window library's keys and the engine key codes they stand for.</summary>
internal static class RaylibKeyMap
{
    /// <summary>
    /// Readonly protects the reference, not the elements: writing to the array would change the
    /// mapping for every later frame.
    /// </summary>
    public static readonly (KeyboardKey Key, KeyCode Code)[] Keys = Build();

    /// <summary>
    /// Lists the irregular pairs by hand, then appends the regular runs by counting. Keep each
    /// engine code in one pair, since the reader calls SetKey once per pair and a repeated code
    /// would be set twice in a frame.
    /// </summary>
    private static (KeyboardKey, KeyCode)[] Build()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.CapsLock, KeyCode.CapsLock), (KeyboardKey.ScrollLock, KeyCode.ScrollLock),
            (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.PrintScreen, KeyCode.Print),
            (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.LeftSuper, KeyCode.LeftWindows),
            (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.RightSuper, KeyCode.RightWindows),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        };
        // Adding i to an enum value steps its number, so both enums must number A to Z
        // consecutively in the same order: i = 2 pairs C with C, i = 25 pairs Z with Z.
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        // Top-row digits and keypad digits are distinct codes, so 7 here gives Alpha0 + 7 and on
        // the keypad Keypad0 + 7.
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        // Runs from F1 (i = 0) to F12 (i = 11); higher function keys have no pair.
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}

/*
 * Pairs game keys with raylib key codes in a table built once, when the type is initialised.
 * Enter, Shift and the digits each appear under two codes, so a search by game key has to go
 * through the whole table.
 */
using Raylib_cs;

namespace Rollbeat.Platform.Raylib;

/// <summary>Raylib's key codes for the game's keys.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Code)[] All = Build();

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Adding i works only while both enums number these keys consecutively; the digit and
        // function-key loops rely on it too.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Enter, KeyboardKey.KpEnter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Shift, KeyboardKey.LeftShift));
        list.Add((Key.Shift, KeyboardKey.RightShift));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        // The keypad repeats the digits: D0 + 7 is listed again, now with Kp0 + 7.
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Kp0 + i));
        return list.ToArray();
    }
}

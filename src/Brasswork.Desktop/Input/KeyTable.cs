/*
 * Pairs raylib's key codes with the engine's keys in one array built at type initialisation.
 * DesktopInput walks it each poll and keeps its held flags by the same index, so the order must
 * not change while running.
 */
using Brasswork.Engine;
using Raylib_cs;

namespace Brasswork.Desktop.Input;

/// <summary>The raylib key behind every key the engine names.</summary>
public static class KeyTable
{
    public static readonly (KeyboardKey Raylib, Key Key)[] Pairs = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        };
        // The offsets rely on both enums numbering these keys consecutively: i = 2 pairs C with C,
        // and below, i = 7 pairs Seven with Digit7.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return [.. list];
    }

    public static KeyboardKey ToRaylib(Key key)
    {
        // Linear search for the reverse direction; a key with no pair gives KeyboardKey.Null.
        foreach (var (r, k) in Pairs) if (k == key) return r;
        return KeyboardKey.Null;
    }
}

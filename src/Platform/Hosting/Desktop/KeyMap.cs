/*
 * Builds one array of raylib codes indexed by the numeric value of Key, which ToRaylib indexes
 * directly and FromRaylib searches in reverse.
 */
using Raylib_cs;

namespace Platform.Hosting.Desktop;

/// <summary>Our keys to raylib's key codes.</summary>
public static class KeyMap
{
    private static readonly KeyboardKey[] table = Build();

    /// <summary>
    /// The uint casts turn a negative key into a huge number, so one comparison rejects both ends
    /// of the range.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)table.Length ? table[(int)key] : KeyboardKey.Null;

    /// <summary>The game's key for a raylib key, or <see cref="Key.None"/>.</summary>
    public static Key FromRaylib(KeyboardKey key)
    {
        for (int i = 1; i < table.Length; i++)
            if (table[i] == key) return (Key)i;
        return Key.None;
    }

    private static KeyboardKey[] Build()
    {
        // Sized by the count of Key names, so values must run from 0 without gaps or a write below
        // could overrun.
        var t = new KeyboardKey[Enum.GetValues<Key>().Length];
        // Needs the letters consecutive in both enums: i = 2 pairs Key.A + 2 with KeyboardKey.A +
        // 2.
        for (int i = 0; i < 26; i++) t[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) t[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) t[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        t[(int)Key.Escape] = KeyboardKey.Escape;
        t[(int)Key.Space] = KeyboardKey.Space;
        t[(int)Key.Enter] = KeyboardKey.Enter;
        t[(int)Key.Tab] = KeyboardKey.Tab;
        t[(int)Key.Backspace] = KeyboardKey.Backspace;
        t[(int)Key.Left] = KeyboardKey.Left;
        t[(int)Key.Right] = KeyboardKey.Right;
        t[(int)Key.Up] = KeyboardKey.Up;
        t[(int)Key.Down] = KeyboardKey.Down;
        return t;
    }
}

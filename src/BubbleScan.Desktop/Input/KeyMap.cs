/*
 * Pairs engine keys with window keys in one table, built once and read in both directions:
 * RaylibInput walks it to ask which keys are down, and ToKey searches it to translate queued
 * presses and repeating keys.
 */
using BubbleScan.Platform.Input;
using Raylib_cs;

namespace BubbleScan.Desktop.Input;

/// <summary>The keyboard keys the engine knows, and their window keys.</summary>
static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Raylib)[] All = Build();

    public static Key ToKey(KeyboardKey raylibKey)
    {
        // The first match is the only one, but not the other way round: Key.Enter has two window
        // keys.
        foreach (var (key, k) in All)
            if (k == raylibKey) return key;
        // Keys outside the table become None, which WindowKeyEvents.Since drops before making
        // events.
        return Key.None;
    }

    static (Key, KeyboardKey)[] Build()
    {
        var map = new List<(Key, KeyboardKey)>();
        // The offset relies on both enums numbering the run in the same order without gaps: Key.C
        // is 2 past Key.A, so it pairs with KeyboardKey.A + 2. Digits and function keys follow the
        // same rule.
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.D0; k <= Key.D9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.D0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Escape, KeyboardKey.Escape),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash),
        });
        // The keypad's Enter is an Enter to the app.
        map.Add((Key.Enter, KeyboardKey.KpEnter));
        return map.ToArray();
    }
}

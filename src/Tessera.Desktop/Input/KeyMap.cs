/*
 * Translates Raylib keys into the engine's key codes. The pairs are put together once, when the
 * class is first used, and then spread into an array indexed by the Raylib key number, so a
 * translation costs one bounds check and one array read. Callers that need to walk the mapping
 * read the same pairs through All.
 */
using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>Raylib's keyboard keys as the engine's key codes, for every key code the engine has.</summary>
public static class KeyMap
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Pairs = BuildPairs();
    /// <summary>
    /// Must stay below Pairs: static fields initialise in textual order, and BuildLookup reads
    /// Pairs.
    /// </summary>
    private static readonly KeyCode[] ByRaylib = BuildLookup();

    public static IReadOnlyList<(KeyboardKey Raylib, KeyCode Engine)> All => Pairs;

    /// <summary>The engine's key for a Raylib key, or <see cref="KeyCode.None"/>.</summary>
    public static KeyCode ToEngine(KeyboardKey key) => (uint)key < (uint)ByRaylib.Length ? ByRaylib[(int)key] : KeyCode.None;

    private static (KeyboardKey, KeyCode)[] BuildPairs()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // Counts up both enums in step, so i = 2 pairs C with C; this holds only while the letters
        // are consecutive in each enum, as must the digits and F1 to F12 below.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    private static KeyCode[] BuildLookup()
    {
        int max = 0;
        foreach (var (r, _) in Pairs) max = Math.Max(max, (int)r);
        // One slot past the highest paired key, so that key is a valid index. Slots without a pair
        // keep the enum's zero value, which ToEngine hands out as None.
        var table = new KeyCode[max + 1];
        foreach (var (r, e) in Pairs) table[(int)r] = e;
        return table;
    }
}

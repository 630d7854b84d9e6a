using System.Text;
using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Turns one frame of Raylib's key presses and typed characters into the engine's key and text events, in order.
/// Raylib keeps the two in separate queues without saying how they interleave: a key that types (a letter, a
/// digit, a sign) pressed without Control is taken to have typed the next character, so that typing and editing
/// keys reach the engine in the order they were pressed; characters left over (dead keys, key repeat) follow. A key
/// pressed again while it counts as held (released and pressed again between two frames) is released first, so
/// that every press arrives; a held key that Raylib no longer reports down is released.
/// </summary>
internal sealed class KeyStream
{
    public interface ISink
    {
        void Key(KeyCode key, bool down);
        void Text(string text);
    }

    private readonly ISink sink;
    private readonly List<(KeyboardKey Raylib, KeyCode Engine)> held = new();
    private readonly StringBuilder typed = new();

    public KeyStream(ISink sink) => this.sink = sink;

    public void Feed(IReadOnlyList<KeyboardKey> pressed, IReadOnlyList<int> chars, bool ctrl, Func<KeyboardKey, bool> isDown)
    {
        int next = 0;
        foreach (var key in pressed)
        {
            if (!ctrl && Types(key))
            {
                while (next < chars.Count && !IsTypable(chars[next])) next++;
                if (next < chars.Count) FeedChars(chars, next, ++next);
            }
            var code = KeyMap.ToEngine(key);
            if (code == KeyCode.None) continue;
            if (Forget(key)) sink.Key(code, false);
            sink.Key(code, true);
            held.Add((key, code));
        }
        FeedChars(chars, next, chars.Count);
        for (int i = held.Count - 1; i >= 0; i--)
        {
            if (isDown(held[i].Raylib)) continue;
            sink.Key(held[i].Engine, false);
            held.RemoveAt(i);
        }
    }

    private void FeedChars(IReadOnlyList<int> chars, int from, int to)
    {
        typed.Clear();
        for (int i = from; i < to; i++)
            if (IsTypable(chars[i])) typed.Append(char.ConvertFromUtf32(chars[i]));
        if (typed.Length > 0) sink.Text(typed.ToString());
    }

    internal static bool IsTypable(int c) =>
        c >= 0x20 && !(c >= 0x7F && c < 0xA0) && c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF);

    /// <summary>Keys that type a character when pressed without Control.</summary>
    internal static bool Types(KeyboardKey key) =>
        key is >= KeyboardKey.Space and <= KeyboardKey.Grave ||
        key is >= KeyboardKey.Kp0 and <= KeyboardKey.KpAdd || key == KeyboardKey.KpEqual;

    private bool Forget(KeyboardKey key)
    {
        bool was = false;
        for (int i = held.Count - 1; i >= 0; i--)
        {
            if (held[i].Raylib != key) continue;
            held.RemoveAt(i);
            was = true;
        }
        return was;
    }
}

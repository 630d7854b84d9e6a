using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop.Tests;

public class KeyStreamTests
{
    private sealed class Recorder : KeyStream.ISink
    {
        public readonly List<string> Events = new();
        public void Key(KeyCode key, bool down) => Events.Add((down ? "+" : "-") + key);
        public void Text(string text) => Events.Add("'" + text + "'");
    }

    [Theory]
    // Raylib's frame: key presses, typed characters, Control held, keys still down after the frame; then the engine's events.
    // Three quick Backspaces between two frames are three presses.
    [InlineData("Backspace Backspace Backspace", "", false, "", "+Backspace -Backspace +Backspace -Backspace +Backspace -Backspace")]
    // Typing and editing keys keep their order.
    [InlineData("A B Backspace C", "abc", false, "", "'a' +A 'b' +B +Backspace 'c' +C -C -Backspace -B -A")]
    // A key that types nothing itself (a dead key) takes the next character: the order against editing keys holds.
    [InlineData("Apostrophe E Left", "é", false, "Left", "'é' +E +LeftArrow -E")]
    // With Control no character is taken; a letter pressed with Control is a key alone.
    [InlineData("LeftControl A", "", true, "LeftControl", "+LeftControl +A -A")]
    // Characters beyond the typing keys (held key repeat, an input method) follow the keys.
    [InlineData("X", "xxx", false, "X", "'x' +X 'xx'")]
    // Control characters never arrive as text.
    [InlineData("", "\u0001\u007Fz", false, "", "'z'")]
    public void KeyPressesAndCharactersArriveInTheOrderTheyCame(string pressed, string chars, bool ctrl, string down, string expected)
    {
        var sink = new Recorder();
        var stream = new KeyStream(sink);
        var keys = pressed.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyboardKey>).ToList();
        var stillDown = down.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyboardKey>).ToHashSet();
        var codepoints = new List<int>();
        for (int i = 0; i < chars.Length; i += char.IsSurrogatePair(chars, i) ? 2 : 1) codepoints.Add(char.ConvertToUtf32(chars, i));
        stream.Feed(keys, codepoints, ctrl, stillDown.Contains);
        Assert.Equal(expected, string.Join(" ", sink.Events));
    }

    [Fact]
    public void AKeyStillHeldFromTheLastFrameAndPressedAgainIsReleasedFirst()
    {
        var sink = new Recorder();
        var stream = new KeyStream(sink);
        stream.Feed(new[] { KeyboardKey.Delete }, Array.Empty<int>(), false, k => k == KeyboardKey.Delete);
        stream.Feed(Array.Empty<KeyboardKey>(), Array.Empty<int>(), false, k => k == KeyboardKey.Delete);
        stream.Feed(new[] { KeyboardKey.Delete }, Array.Empty<int>(), false, _ => false);
        Assert.Equal("+Delete -Delete +Delete -Delete", string.Join(" ", sink.Events));
    }
}

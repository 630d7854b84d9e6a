using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Desktop;

public enum ScriptCommandKind { Wait, Down, Move, Up, Click, RightClick, Drag, Key, Type, Screenshot, Quit, Close }

/// <summary>
/// One line of an input script. Points are window pixels from the top-left, as on a screenshot; times are
/// seconds.
/// </summary>
public sealed record ScriptCommand(int Line, ScriptCommandKind Kind)
{
    public double Seconds { get; init; }
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    public KeyCode Key { get; init; }
    /// <summary>The modifier keys held with <see cref="Key"/> (<c>key ctrl+shift+z</c>), in the order written.</summary>
    public IReadOnlyList<KeyCode> Modifiers { get; init; } = Array.Empty<KeyCode>();
    /// <summary>The text to type, or the screenshot's path.</summary>
    public string Text { get; init; } = "";
}

/// <summary>A line of an input script that cannot be run.</summary>
public sealed class InputScriptException : Exception
{
    public int Line { get; }

    /// <summary>
    /// The message has to begin with "input script", because Program.Refuse looks for that start to
    /// decide whether to add its own prefix.
    /// </summary>
    public InputScriptException(int line, string problem) : base($"input script line {line}: {problem}")
    {
        Line = line;
    }
}

/// <summary>
/// Reads an input script, one command a line: <c>wait S</c>, <c>down X Y</c>, <c>move X Y</c>, <c>up X Y</c>,
/// <c>click X Y</c>, <c>rclick X Y</c> (the right button), <c>drag X1 Y1 X2 Y2 S</c>, <c>key NAME</c> (also with modifiers held: <c>key ctrl+z</c>, <c>key ctrl+shift+z</c>, <c>key alt+return</c>), <c>type TEXT</c>, <c>screenshot PATH</c>,
/// <c>quit</c>, <c>close</c> (as the window's close button: the game may ask first). Blank lines and lines starting with # are skipped. The whole file is checked before anything runs.
/// </summary>
public static class InputScript
{
    public static IReadOnlyList<ScriptCommand> Load(string path) => Parse(File.ReadAllLines(path));

    public static IReadOnlyList<ScriptCommand> Parse(IReadOnlyList<string> lines)
    {
        var commands = new List<ScriptCommand>();
        for (int i = 0; i < lines.Count; i++)
        {
            // Line numbers count from 1 and include blank and comment lines, so they match what a
            // text editor shows.
            var c = ParseLine(lines[i], i + 1);
            if (c is not null) commands.Add(c);
        }
        return commands;
    }

    private static ScriptCommand? ParseLine(string raw, int line)
    {
        string text = raw.Trim();
        if (text.Length == 0 || text[0] == '#') return null;
        int space = text.IndexOfAny(new[] { ' ', '\t' });
        string verb = space < 0 ? text : text[..space];
        string rest = space < 0 ? "" : text[(space + 1)..].Trim();
        string[] args = rest.Length == 0 ? Array.Empty<string>() : rest.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);

        switch (verb.ToLowerInvariant())
        {
            case "wait":
                Expect(line, verb, args, 1, "S");
                return new ScriptCommand(line, ScriptCommandKind.Wait) { Seconds = Duration(line, args[0]) };
            case "down":
            case "move":
            case "up":
            case "click":
            case "rclick":
                Expect(line, verb, args, 2, "X Y");
                return new ScriptCommand(line, PointKind(verb)) { From = Point(line, args[0], args[1]) };
            case "drag":
                Expect(line, verb, args, 5, "X1 Y1 X2 Y2 S");
                return new ScriptCommand(line, ScriptCommandKind.Drag)
                {
                    From = Point(line, args[0], args[1]),
                    To = Point(line, args[2], args[3]),
                    Seconds = Duration(line, args[4]),
                };
            case "key":
                Expect(line, verb, args, 1, "NAME");
                return KeyCombination(line, args[0]);
            case "type":
                if (rest.Length == 0) throw new InputScriptException(line, "type needs the text to type");
                return new ScriptCommand(line, ScriptCommandKind.Type) { Text = rest };
            case "screenshot":
                if (rest.Length == 0) throw new InputScriptException(line, "screenshot needs a file path");
                return new ScriptCommand(line, ScriptCommandKind.Screenshot) { Text = rest };
            case "quit":
                Expect(line, verb, args, 0, "");
                return new ScriptCommand(line, ScriptCommandKind.Quit);
            case "close":
                Expect(line, verb, args, 0, "");
                return new ScriptCommand(line, ScriptCommandKind.Close);
            default:
                throw new InputScriptException(line,
                    $"unknown command '{verb}' (known: wait, down, move, up, click, rclick, drag, key, type, screenshot, quit, close)");
        }
    }

    /// <summary>
    /// Only the five verbs grouped in ParseLine get here, so the fallback arm stands for "click". A
    /// new point verb needs its own arm, or it would be played as a click.
    /// </summary>
    private static ScriptCommandKind PointKind(string verb) => verb.ToLowerInvariant() switch
    {
        "down" => ScriptCommandKind.Down,
        "move" => ScriptCommandKind.Move,
        "up" => ScriptCommandKind.Up,
        "rclick" => ScriptCommandKind.RightClick,
        _ => ScriptCommandKind.Click,
    };

    private static void Expect(int line, string verb, string[] args, int count, string shape)
    {
        // The count must match exactly; extra words are refused too, for example "wait takes 1
        // argument (S), got 2".
        if (args.Length == count) return;
        string want = count == 0 ? $"{verb} takes no arguments" : $"{verb} takes {count} argument{(count == 1 ? "" : "s")} ({shape})";
        throw new InputScriptException(line, $"{want}, got {args.Length}");
    }

    private static float Number(int line, string s, string what)
    {
        // The invariant culture makes "1.5" read the same on every machine. Exponents are allowed,
        // so "1e3" is 1000, while "1,000" is refused. The finite check turns away NaN and
        // infinities, which TryParse accepts.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new InputScriptException(line, $"{what} '{s}' is not a number");
        return v;
    }

    private static double Duration(int line, string s)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new InputScriptException(line, $"time '{s}' is not a number");
        // Zero is allowed: a drag of 0 seconds presses in one frame, then reaches its end and
        // releases in the next.
        if (v < 0) throw new InputScriptException(line, $"time {s} is negative");
        return v;
    }

    private static Vector2 Point(int line, string x, string y)
    {
        var p = new Vector2(Number(line, x, "coordinate"), Number(line, y, "coordinate"));
        // Only negative coordinates are refused, since the parser does not know the window's size.
        if (p.X < 0 || p.Y < 0) throw new InputScriptException(line, $"point {x} {y} lies outside the window");
        return p;
    }

    /// <summary>"z", "ctrl+z", "ctrl+shift+z": the modifiers before the last "+", the key after it.</summary>
    private static ScriptCommand KeyCombination(int line, string text)
    {
        string[] parts = text.Split('+');
        var modifiers = new List<KeyCode>();
        for (int i = 0; i < parts.Length - 1; i++)
        {
            KeyCode m = parts[i].ToLowerInvariant() switch
            {
                "ctrl" or "control" => KeyCode.LeftControl,
                "shift" => KeyCode.LeftShift,
                "alt" => KeyCode.LeftAlt,
                _ => throw new InputScriptException(line, $"unknown modifier '{parts[i]}' in '{text}' (known: ctrl, shift, alt)"),
            };
            if (!modifiers.Contains(m)) modifiers.Add(m);
        }
        if (parts[^1].Length == 0) throw new InputScriptException(line, $"key combination '{text}' names no key after its last +");
        return new ScriptCommand(line, ScriptCommandKind.Key) { Key = KeyByName(line, parts[^1]), Modifiers = modifiers };
    }

    private static KeyCode KeyByName(int line, string name)
    {
        // Compares names instead of using Enum.Parse, which would also accept bare numbers. None
        // is skipped, so "key none" is reported as unknown.
        foreach (var k in Enum.GetValues<KeyCode>())
            if (k != KeyCode.None && string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase))
                return k;
        throw new InputScriptException(line, $"unknown key '{name}' (key names are as in KeyCode: Escape, Return, Backspace, A, Alpha1, F1, ...)");
    }

    /// <summary>A script point (top-left origin, y down) as the engine reads it (bottom-left origin, y up).</summary>
    public static Vector2 ToEngine(Vector2 topLeft, int windowHeight) => new(topLeft.X, windowHeight - topLeft.Y);
}

using System.Text;

namespace Tessera.Engine;

/// <summary>
/// The order matters: Text.Populate takes the column as value % 3 and the row as value / 3.
/// LowerCenter is 7, which gives column 1 (centre) and row 2 (lower).
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold }

/// <summary>One piece of text in one colour and weight.</summary>
public readonly record struct TextSpan(string Text, Color? Color, bool Bold);

/// <summary>A laid-out run: its text, colour, weight and position from the text box's top-left (pixels, y down).</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold, float X, float Y, float Width);

/// <summary>The markup the UI understands: &lt;b&gt;…&lt;/b&gt; and &lt;color=name or #rrggbb[aa]&gt;…&lt;/color&gt;.</summary>
public static class RichText
{
    /// <summary>
    /// Shared by all texts and matched without regard to case. Spans copy the colour when parsed,
    /// so a layout that is already built keeps the old shade after SetNamedColor.
    /// </summary>
    private static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white, ["black"] = Color.black, ["red"] = new(1f, 0f, 0f),
        ["green"] = new(0f, 0.5f, 0f), ["blue"] = new(0f, 0f, 1f), ["yellow"] = new(1f, 0.92f, 0.016f),
        ["orange"] = new(1f, 0.65f, 0f), ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["cyan"] = new(0f, 1f, 1f), ["magenta"] = new(1f, 0f, 1f), ["lime"] = new(0f, 1f, 0f),
        ["brown"] = new(0.65f, 0.16f, 0.16f), ["purple"] = new(0.5f, 0f, 0.5f), ["silver"] = new(0.75f, 0.75f, 0.75f),
    };

    /// <summary>Lets a game give a colour name its own shade (for example a red that reads well on dark panels).</summary>
    public static void SetNamedColor(string name, Color color) => named[name] = color;

    /// <summary>
    /// Names are tried before hex. A null result makes Parse leave the whole tag as literal text.
    /// </summary>
    public static Color? ParseColor(string value)
    {
        if (named.TryGetValue(value, out var c)) return c;
        return value.StartsWith('#') ? Color.FromHex(value) : null;
    }

    /// <summary>Splits text into spans. Tags that are not understood, or are unbalanced, stay as literal text.</summary>
    public static List<TextSpan> Parse(string text, bool richText)
    {
        var spans = new List<TextSpan>();
        if (!richText)
        {
            spans.Add(new TextSpan(text, null, false));
            return spans;
        }
        var colors = new Stack<Color>();
        int bold = 0;
        var sb = new StringBuilder();
        int i = 0;
        // Must run before a tag changes bold or colors, since the pending characters belong to the
        // style in force before the tag. A null colour means no tag applies, and Text.Populate
        // then uses its own colour.
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0));
            sb.Clear();
        }
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    // A counter rather than a flag, so nested bold tags end only with the
                    // outermost closing tag.
                    if (tag == "b") { Flush(); bold++; i = close + 1; continue; }
                    if (tag == "/b" && bold > 0) { Flush(); bold--; i = close + 1; continue; }
                    if (tag.StartsWith("color=", StringComparison.Ordinal))
                    {
                        var col = ParseColor(tag[6..].Trim('"', '\''));
                        if (col is not null) { Flush(); colors.Push(col.Value); i = close + 1; continue; }
                    }
                    if (tag == "/color" && colors.Count > 0) { Flush(); colors.Pop(); i = close + 1; continue; }
                }
            }
            // After a tag that is not understood only the '<' is taken as text, and scanning goes
            // on right behind it. In "<x<b>" the first tag reads as "x<b" and fails, yet the inner
            // <b> is still found.
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>The text without the tags that <see cref="Parse"/> understands.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var s in Parse(text, true)) sb.Append(s.Text);
        return sb.ToString();
    }
}

/// <summary>Breaks spans into lines that fit a width, measured with the host's font.</summary>
public sealed class TextLayout
{
    public List<TextRun> Runs { get; } = new();
    public float Width { get; private set; }
    public float Height { get; private set; }
    public int LineCount { get; private set; }
    public float LineHeight { get; private set; }
    /// <summary>Whether a word wider than the line had to be broken between characters.</summary>
    public bool BrokeWord { get; private set; }
    /// <summary>The font size in pixels the layout was made for.</summary>
    public float FontPx { get; internal set; }

    /// <param name="maxWidth">Wrap width in pixels; infinity for no wrapping.</param>
    /// <param name="into">A layout to lay the text out in again instead of a new one (a text that changes, such as a
    /// countdown, then costs no new objects).</param>
    public static TextLayout Build(string text, bool richText, float fontPx, bool bold, float maxWidth, float lineSpacing,
        ITextMeasurer measurer, TextLayout? into = null) =>
        Build(text, richText, fontPx, bold, maxWidth, lineSpacing, measurer, into, general: false);

    private static TextLayout Build(string text, bool richText, float fontPx, bool bold, float maxWidth, float lineSpacing,
        ITextMeasurer measurer, TextLayout? into, bool general)
    {
        var layout = into ?? new TextLayout();
        layout.Runs.Clear();
        layout.Width = 0;
        layout.BrokeWord = false;
        layout.LineHeight = fontPx * measurer.LineHeightFactor * lineSpacing;
        layout.FontPx = fontPx;
        if (!general && IsPlainLine(text, richText) && LayOutPlainLine(layout, text, fontPx, bold, maxWidth, measurer)) return layout;
        layout.Runs.Clear();
        layout.Width = 0;
        var line = new List<(string Text, Color? Color, bool Bold, float Width)>();
        float lineWidth = 0;
        float y = 0;
        int lines = 0;

        void EndLine()
        {
            // Trailing spaces do not count towards the line's width.
            while (line.Count > 0 && line[^1].Text.Trim().Length == 0)
            {
                lineWidth -= line[^1].Width;
                line.RemoveAt(line.Count - 1);
            }
            float x = 0;
            foreach (var piece in line)
            {
                layout.Runs.Add(new TextRun(piece.Text, piece.Color, piece.Bold, x, y, piece.Width));
                x += piece.Width;
            }
            layout.Width = MathF.Max(layout.Width, lineWidth);
            line.Clear();
            lineWidth = 0;
            y += layout.LineHeight;
            lines++;
        }

        foreach (var span in RichText.Parse(text, richText))
        {
            bool b = bold || span.Bold;
            var paragraphs = span.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0) EndLine();
                foreach (var word in SplitWords(paragraphs[p]))
                {
                    bool isSpace = word.Trim().Length == 0;
                    if (isSpace && line.Count == 0 && lines > 0 && lineWidth == 0) continue; // no leading space after a wrap
                    float w = measurer.MeasureWidth(word, fontPx, b);
                    if (!isSpace && lineWidth + w > maxWidth && lineWidth > 0) EndLine();
                    if (!isSpace && w > maxWidth)
                    {
                        // A word longer than the line is broken between characters.
                        layout.BrokeWord = true;
                        foreach (var part in BreakWord(word, fontPx, b, maxWidth, measurer))
                        {
                            float pw = measurer.MeasureWidth(part, fontPx, b);
                            if (lineWidth > 0 && lineWidth + pw > maxWidth) EndLine();
                            line.Add((part, span.Color, b, pw));
                            lineWidth += pw;
                        }
                        continue;
                    }
                    line.Add((word, span.Color, b, w));
                    lineWidth += w;
                }
            }
        }
        if (line.Count > 0 || lines == 0) EndLine();
        layout.LineCount = lines;
        layout.Height = y;
        return layout;
    }

    /// <summary>No markup and no line break: words and spaces only, laid out by <see cref="LayOutPlainLine"/>.</summary>
    private static bool IsPlainLine(string text, bool richText)
    {
        foreach (char c in text)
            if ((c != ' ' && char.IsWhiteSpace(c)) || (richText && c == '<')) return false;
        return true;
    }

    [ThreadStatic] private static List<(string Text, bool Space, float Width)>? plainLine;
    [ThreadStatic] private static Dictionary<string, string>? keptWords;
    private const int KeptWords = 4096, KeptWordLength = 24;

    /// <summary>
    /// The layout of a plain text, as the general one makes it, without a new object: the words are read from the
    /// text in place, and a short word shown before is the string made for it then (a countdown's "57 s" costs no
    /// new strings once its values have been shown). False when a word is wider than a line (it is broken between
    /// characters, which the general layout does).
    /// </summary>
    private static bool LayOutPlainLine(TextLayout layout, string text, float fontPx, bool bold, float maxWidth,
        ITextMeasurer measurer)
    {
        var line = plainLine ??= new();
        line.Clear();
        float lineWidth = 0, y = 0;
        int lines = 0;
        for (int i = 0; i < text.Length;)
        {
            int j = i;
            bool space = text[i] == ' ';
            while (j < text.Length && (text[j] == ' ') == space) j++;
            ReadOnlySpan<char> word = text.AsSpan(i, j - i);
            i = j;
            if (space && line.Count == 0 && lines > 0 && lineWidth == 0) continue; // no leading space after a wrap
            float w = measurer.MeasureWidth(word, fontPx, bold);
            if (!space && lineWidth + w > maxWidth && lineWidth > 0) EndLine();
            if (!space && w > maxWidth) return false;
            line.Add((Kept(word), space, w));
            lineWidth += w;
        }
        if (line.Count > 0 || lines == 0) EndLine();
        layout.LineCount = lines;
        layout.Height = y;
        return true;

        void EndLine()
        {
            while (line.Count > 0 && line[^1].Space)
            {
                lineWidth -= line[^1].Width;
                line.RemoveAt(line.Count - 1);
            }
            float x = 0;
            foreach (var piece in line)
            {
                layout.Runs.Add(new TextRun(piece.Text, null, bold, x, y, piece.Width));
                x += piece.Width;
            }
            layout.Width = MathF.Max(layout.Width, lineWidth);
            line.Clear();
            lineWidth = 0;
            y += layout.LineHeight;
            lines++;
        }
    }

    private static string Kept(ReadOnlySpan<char> word)
    {
        if (word.Length > KeptWordLength) return word.ToString();
        var kept = keptWords ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (kept.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(word, out string? known)) return known;
        string made = word.ToString();
        if (kept.Count < KeptWords) kept[made] = made;
        return made;
    }

    /// <summary>The general layout alone, for comparing the plain one with it.</summary>
    internal static TextLayout BuildGeneral(string text, bool richText, float fontPx, bool bold, float maxWidth,
        float lineSpacing, ITextMeasurer measurer) =>
        Build(text, richText, fontPx, bold, maxWidth, lineSpacing, measurer, null, general: true);

    /// <summary>
    /// Yields alternating stretches of spaces and non-spaces without losing a character: "a  b"
    /// gives "a", "  " and "b".
    /// </summary>
    private static IEnumerable<string> SplitWords(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            int j = i;
            bool space = s[i] == ' ';
            while (j < s.Length && (s[j] == ' ') == space) j++;
            yield return s.Substring(i, j - i);
            i = j;
        }
    }

    private static IEnumerable<string> BreakWord(string word, float fontPx, bool bold, float maxWidth, ITextMeasurer m)
    {
        int start = 0;
        for (int i = 1; i <= word.Length; i++)
        {
            // Measures the part with the next character included and cuts before that character if
            // it would not fit. With characters 10 wide and maxWidth 25, five characters split
            // into 2, 2 and 1. A part holds at least one character even when that alone is too
            // wide, so the loop always moves on.
            if (i == word.Length || m.MeasureWidth(word.AsSpan(start, i - start + 1), fontPx, bold) > maxWidth)
            {
                yield return word.Substring(start, i - start);
                start = i;
            }
        }
    }
}

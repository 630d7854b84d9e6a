using System.Globalization;
using System.Text;

namespace Tessera;

/// <summary>
/// A problem found in a content file, with the file and the 1-based line it is on (0 when it concerns the whole
/// file). Its text never holds a control character or an undecodable byte: those are written as escapes
/// ("\x07", "\ufffd"), so that a damaged file's bytes cannot upset the terminal a message is printed on.
/// </summary>
public readonly record struct ContentProblem(string File, int Line, string Message)
{
    public override string ToString() =>
        Escaped(Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}");

    /// <summary>The text with every control, format, unassigned or undecodable character written as an escape.</summary>
    public static string Escaped(string text)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair)
            {
                sb?.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            string? escape = c switch
            {
                < ' ' or (>= '\u007f' and <= '\u009f') => "\\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture),
                '\ufffd' => "\\ufffd",
                _ => char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.Surrogate or
                        UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or
                        UnicodeCategory.ParagraphSeparator
                    ? "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture)
                    : null,
            };
            if (escape is null)
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(text, 0, i, text.Length + 16);
            sb.Append(escape);
        }
        return sb?.ToString() ?? text;
    }
}

/// <summary>
/// The text list of puzzle references ("CDATA.txt", and the editor's "CData.txt"): one reference per line written
/// "[{0},{1}]" from the record index in "GCARDS" and the solution index. Readers drop every line break and split at
/// "]", so references may also follow each other on one line; the text after the last "]" is ignored.
/// </summary>
public static class PuzzleReferenceList
{
    public const string FileName = "CDATA.txt";
    public const string EditorFileName = "CData";

    public const string MalformedMessage =
        "Something horribly wrong happened with the save file\nplease contact your nearest trusted programmer\nfor assistance";

    /// <summary>Where messages for the designer go; without an editor they are logged as errors.</summary>
    public static Action<string> ShowMessage = ContentLog.Error;

    /// <summary>
    /// The references of a file in file order, or null when the file is missing or malformed. On a malformed
    /// reference the designer's message is shown, the file and line are logged, and nothing read before is kept.
    /// </summary>
    public static List<PuzzleData>? LoadConfigFromFile(string fPath)
    {
        if (!File.Exists(fPath))
            return null;
        ReferenceListContent content = Parse(ReadText(fPath, out string? fault) ?? "", fPath);
        if (fault is not null)
            content.Problems.Insert(0, new ContentProblem(fPath, 0, fault));
        if (content.Problems.Count > 0)
        {
            ShowMessage(MalformedMessage);
            ContentLog.Error(content.Problems[0].ToString());
            return null;
        }
        return content.References.Select(r => r.Reference).ToList();
    }

    /// <summary>
    /// Reads a file for a builder: every well-formed reference with its line, and a problem for every malformed
    /// one and for a missing or unreadable file, so that one bad line does not cost the rest of the list.
    /// </summary>
    public static ReferenceListContent Read(string fPath)
    {
        if (!File.Exists(fPath))
        {
            var missing = new ReferenceListContent();
            missing.Problems.Add(new ContentProblem(fPath, 0, "the puzzle reference list does not exist"));
            return missing;
        }
        string? text = ReadText(fPath, out string? fault);
        if (text is null)
        {
            var unreadable = new ReferenceListContent();
            unreadable.Problems.Add(new ContentProblem(fPath, 0, fault!));
            return unreadable;
        }
        return Parse(text, fPath);
    }

    /// <summary>Splits a reference list's text into references; <paramref name="source"/> names it in problems.</summary>
    public static ReferenceListContent Parse(string text, string source)
    {
        var content = new ReferenceListContent();
        int start = 0;
        int line = 1;
        for (int close = text.IndexOf(']'); close >= 0; close = text.IndexOf(']', start))
        {
            string piece = text[start..close];
            int pieceLine = line + LeadingLineBreaks(piece);
            line += piece.Count(c => c == '\n');
            start = close + 1;
            if (TryParsePiece(piece, out PuzzleData? reference))
                content.References.Add((reference!, pieceLine));
            else
                content.Problems.Add(new ContentProblem(source, pieceLine,
                    "\"" + Printable(piece) + "]\" is not a reference [card,solution]"));
        }
        string rest = text[start..];
        if (!string.IsNullOrWhiteSpace(rest))
            content.IgnoredTail = (Printable(rest), line + LeadingLineBreaks(rest));
        return content;
    }

    /// <summary>
    /// Writes one line "[{0},{1}]" per reference marked for export, in the order given, replacing the file;
    /// the file is written beside the target and moved over it, so a failed write leaves the old list.
    /// </summary>
    public static bool SaveConfigToFile(string fPath, IEnumerable<PuzzleData> references)
    {
        var text = new StringBuilder();
        foreach (PuzzleData r in references)
            if (r.Export)
                text.Append(string.Format(CultureInfo.InvariantCulture, "[{0},{1}]", r.GCardId, r.GCardTListId))
                    .Append('\n');
        if (!ContentFiles.WriteAtomically(fPath, Encoding.UTF8.GetBytes(text.ToString())))
            return false;
        ContentLog.Info(string.Format("Saved info in:\n{0}", fPath));
        return true;
    }

    private static bool TryParsePiece(string piece, out PuzzleData? reference)
    {
        reference = null;
        string cleaned = piece.Replace("\n", "").Replace("\r", "").Replace("[", "");
        string[] parts = cleaned.Split(',');
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int card) ||
            !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int solution))
            return false;
        reference = new PuzzleData(card, solution);
        return true;
    }

    private static int LeadingLineBreaks(string piece)
    {
        int breaks = 0;
        foreach (char c in piece)
        {
            if (c == '\n') breaks++;
            else if (c != '\r') break;
        }
        return breaks;
    }

    private static string Printable(string piece)
    {
        string oneLine = piece.Replace("\r", "").Replace("\n", " ").Trim();
        return oneLine.Length <= 40 ? oneLine : oneLine[..40] + "…";
    }

    private static string? ReadText(string fPath, out string? fault)
    {
        try
        {
            fault = null;
            return File.ReadAllText(fPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = "cannot be read: " + e.Message;
            return null;
        }
    }
}

/// <summary>What a reference list holds: its well-formed references with their lines, and its problems.</summary>
public sealed class ReferenceListContent
{
    public List<(PuzzleData Reference, int Line)> References { get; } = new();

    public List<ContentProblem> Problems { get; } = new();

    /// <summary>Text after the last "]", which readers ignore, and its line; null when there is none.</summary>
    public (string Text, int Line)? IgnoredTail { get; set; }
}

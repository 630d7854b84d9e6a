using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// What the player is told where a mode would be when the content it needs is damaged: "This part of the game's
/// content is damaged: FILE (what is wrong)". The readers report problems as log lines; this turns the lines of
/// the card database and of the content folder's files back into the file and the fault.
/// </summary>
public static class ContentDamage
{
    public const string LocaId = "Default.CONTENT_DAMAGED";

    /// <summary>The text shown for a problem.</summary>
    public static string Text(ContentProblem problem) =>
        ContentProblem.Escaped(string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(LocaId), problem.File,
            problem.Line > 0 ? "line " + problem.Line + ": " + problem.Message : problem.Message));

    /// <summary>
    /// A reader's log line as a problem: "GCARDS PATH fault" from the card database's reader, "PATH:LINE: fault"
    /// or "PATH: fault" for a file of <paramref name="folder"/>; null for a line of another form.
    /// </summary>
    public static ContentProblem? FromReport(string line, string folder)
    {
        string cards = Path.Combine(folder, CardDatabase.FileName);
        string cardsPrefix = CardDatabase.FileName + " " + cards;
        if (line.StartsWith(cardsPrefix, StringComparison.Ordinal))
            return new ContentProblem(cards, 0, line[cardsPrefix.Length..].TrimStart(' ', ':'));
        foreach (string name in new[] { PuzzleReferenceList.FileName, LevelListFile.FileName, CardDatabase.FileName })
        {
            string path = Path.Combine(folder, name);
            if (!line.StartsWith(path + ":", StringComparison.Ordinal)) continue;
            string rest = line[(path.Length + 1)..];
            int colon = rest.IndexOf(':');
            if (colon > 0 && int.TryParse(rest[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int at))
                return new ContentProblem(path, at, rest[(colon + 1)..].Trim());
            return new ContentProblem(path, 0, rest.Trim());
        }
        return null;
    }

    /// <summary>The first of the lines that names a file, or a problem of <paramref name="fallbackFile"/> saying <paramref name="fallback"/>.</summary>
    public static ContentProblem First(IEnumerable<string> lines, string folder, string fallbackFile, string fallback)
    {
        foreach (string line in lines)
            if (FromReport(line, folder) is { } problem)
                return problem;
        return new ContentProblem(Path.Combine(folder, fallbackFile), 0, fallback);
    }

    /// <summary>Shows the text of a problem in a label, or hides the label when there is none.</summary>
    public static void Show(Text? label, ContentProblem? problem)
    {
        if (label is null) return;
        if (problem is { } p) label.text = Text(p);
        label.gameObject.SetActive(problem is not null);
    }
}

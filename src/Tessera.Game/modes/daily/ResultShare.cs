using System.Globalization;
using System.Text;

namespace Tessera;

/// <summary>
/// The spoiler-free lines "Copy result" puts on the clipboard: one line of what was played and how (date or id,
/// time, hints, streak or gems or points) and a small picture of the card's outline in emoji squares, which shows
/// the shape everybody is given and nothing of where the tiles go.
/// </summary>
public static class ResultShare
{
    public const string Cell = "🟦";
    public const string Empty = "⬛";
    public const string SolvedMark = "🟩";

    /// <summary>Most squares of a time attack run's row.</summary>
    public const int MostMarks = 30;

    /// <summary>"Tessera daily 2027-01-04 · 0:47 · no hints · streak 12", then the card's outline; without the
    /// streak when it is 0 (a past day's puzzle played later).</summary>
    public static string Daily(DateOnly date, int timeMs, int hints, int streak, PuzzleCard? card) =>
        Lines(Format(streak > 0 ? "Share.DAILY" : "Share.DAILY_NO_STREAK", date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            Time(timeMs), Hints(hints), streak), card);

    /// <summary>"Tessera C4-0017 · 0:32 · 3 gems · no hints", then the card's outline.</summary>
    public static string Campaign(PuzzleId? id, int timeMs, int gems, int hints, PuzzleCard? card) =>
        Lines(Format("Share.LEVEL", id?.ToString() ?? "", Time(timeMs), gems, Hints(hints)), card);

    /// <summary>"Tessera time attack · 42 points · 7 puzzles", then one square per puzzle solved.</summary>
    public static string TimeAttack(int points, int solved) =>
        Format(solved == 1 ? "Share.TIME_ATTACK_ONE" : "Share.TIME_ATTACK", points, solved) +
        (solved > 0 ? "\n" + string.Concat(Enumerable.Repeat(SolvedMark, Math.Min(solved, MostMarks))) : "");

    /// <summary>The card's cells as rows of squares, the top row first.</summary>
    public static string Outline(PuzzleCard card)
    {
        var sb = new StringBuilder();
        for (int y = card.Height - 1; y >= 0; y--)
        {
            for (int x = 0; x < card.Width; x++) sb.Append(card.Grid[x][y] ? Cell : Empty);
            if (y > 0) sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>"0:47".</summary>
    public static string Time(int timeMs) => NumberTexts.Clock(Math.Max(0, timeMs) / 1000);

    private static string Hints(int hints) => hints switch
    {
        <= 0 => LocaManager.GetString("Share.NO_HINTS"),
        1 => LocaManager.GetString("Share.ONE_HINT"),
        _ => Format("Share.HINTS", hints),
    };

    private static string Lines(string line, PuzzleCard? card) => card is { Width: > 0 } c ? line + "\n" + Outline(c) : line;

    private static string Format(string id, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(id), args);
}

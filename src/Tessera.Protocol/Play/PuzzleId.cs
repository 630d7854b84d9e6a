using System.Globalization;

namespace Tessera;

/// <summary>Which of the game's puzzle lists a <see cref="PuzzleId"/> points into; the letter its text starts with.</summary>
public enum PuzzleKind
{
    /// <summary>A campaign level: C, its tile count, the level's number in that count's list from 1.</summary>
    Campaign = 'C',

    /// <summary>A puzzle of the free game's and time attack's pool: P, its tile count, its place in that pool from 1.</summary>
    Pool = 'P',

    /// <summary>A duel round's puzzle: M, its tile count, the puzzle's number in the server's duel set from 1.</summary>
    Duel = 'M',

    /// <summary>The daily puzzle of a UTC date: D, a dash, the date as yyyymmdd.</summary>
    Daily = 'D',
}

/// <summary>
/// A short, stable name for any puzzle the game can show, to read aloud, type and share: <c>C4-0017</c> (the
/// campaign's 17th level with four tiles), <c>P5-0412</c> (the 5-tile pool's 412th puzzle), <c>M5-0123</c> (a duel
/// puzzle), <c>D-20270104</c> (the daily puzzle of 4 January 2027). Letters are read in either case and spaces
/// around the text are ignored; numbers are written with at least four digits. An id names a place in a list;
/// whether that place holds a puzzle is for the list to say.
/// </summary>
public readonly record struct PuzzleId(PuzzleKind Kind, int Size, int Number)
{
    public const int SmallestSize = 2;
    public const int LargestSize = 9;
    public const int LargestNumber = 999_999;

    public static PuzzleId Campaign(int size, int level) => Checked(PuzzleKind.Campaign, size, level);

    public static PuzzleId Pool(int size, int index) => Checked(PuzzleKind.Pool, size, index);

    public static PuzzleId Duel(int size, int number) => Checked(PuzzleKind.Duel, size, number);

    public static PuzzleId Daily(DateOnly date) => new(PuzzleKind.Daily, 0, date.Year * 10000 + date.Month * 100 + date.Day);

    /// <summary>The date of a daily id.</summary>
    public DateOnly DailyDate => Kind == PuzzleKind.Daily
        ? new DateOnly(Number / 10000, Number / 100 % 100, Number % 100)
        : throw new InvalidOperationException(this + " is not a daily puzzle");

    public override string ToString() => Kind == PuzzleKind.Daily
        ? "D-" + Number.ToString("D8", CultureInfo.InvariantCulture)
        : (char)Kind + Size.ToString(CultureInfo.InvariantCulture) + "-" + Number.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>Reads an id a person typed; false with a reason that can be shown to them when it is not one.</summary>
    public static bool TryParse(string? text, out PuzzleId id, out string reason)
    {
        id = default;
        string s = (text ?? "").Trim().ToUpperInvariant();
        if (s.Length == 0) { reason = "no puzzle id given"; return false; }
        int dash = s.IndexOf('-');
        if (dash < 1 || dash == s.Length - 1) { reason = "a puzzle id looks like P5-0412 or D-20270104"; return false; }
        string head = s[..dash], digits = s[(dash + 1)..];
        if (!digits.All(char.IsAsciiDigit)) { reason = "after the dash a puzzle id has only digits"; return false; }
        var kind = (PuzzleKind)head[0];
        if (!Enum.IsDefined(kind)) { reason = "a puzzle id starts with C, P, M or D"; return false; }
        if (kind == PuzzleKind.Daily)
        {
            if (head.Length != 1 || digits.Length != 8 || !DateOnly.TryParseExact(digits, "yyyyMMdd",
                    CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly date))
            { reason = "a daily puzzle id is D- and a date, like D-20270104"; return false; }
            id = Daily(date);
            reason = "";
            return true;
        }
        if (head.Length != 2 || !char.IsAsciiDigit(head[1]) || head[1] - '0' is < SmallestSize or > LargestSize)
        { reason = "after its letter a puzzle id has the tile count, " + SmallestSize + " to " + LargestSize; return false; }
        if (digits.Length > 6 || int.Parse(digits, CultureInfo.InvariantCulture) is 0)
        { reason = "a puzzle's number runs from 1 to " + LargestNumber; return false; }
        id = new PuzzleId(kind, head[1] - '0', int.Parse(digits, CultureInfo.InvariantCulture));
        reason = "";
        return true;
    }

    /// <summary>Reads an id; <see cref="FormatException"/> with the reason when it is not one.</summary>
    public static PuzzleId Parse(string text) =>
        TryParse(text, out PuzzleId id, out string reason) ? id : throw new FormatException("\"" + text + "\": " + reason);

    private static PuzzleId Checked(PuzzleKind kind, int size, int number)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, SmallestSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, LargestSize);
        ArgumentOutOfRangeException.ThrowIfLessThan(number, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(number, LargestNumber);
        return new PuzzleId(kind, size, number);
    }
}

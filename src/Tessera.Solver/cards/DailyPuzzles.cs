namespace Tessera;

/// <summary>
/// The daily puzzle: one puzzle per UTC date, the same on every machine, taken from the puzzles of the 5-tile pool
/// that are rated, have few covers and are not among the easiest. The choice depends on the date's day number and
/// the candidates alone (no clock, no locale, no random generator of the runtime): the days are dealt out in
/// rounds of as many days as there are candidates, each round a shuffle of all of them, so that a puzzle comes back
/// only after every other one has had its day.
/// </summary>
public sealed class DailyPuzzles
{
    public const int Tiles = 5;

    /// <summary>Most covers a daily's card may have: it should have one answer, or very nearly.</summary>
    public const long MostSolutions = 2;

    /// <summary>A candidate of the day: its number in the 5-tile pool (from 1, as its pool id has it) and its tiles in
    /// solution position.</summary>
    public readonly record struct Candidate(int PoolNumber, Placement[] Tiles);

    /// <summary>A pooled puzzle as the choice sees it: its pool number, tiles and rating (null when unrated).</summary>
    public readonly record struct Pooled(int PoolNumber, Placement[] Tiles, PuzzleRating? Rating);

    private readonly Candidate[] candidates;

    private DailyPuzzles(Candidate[] candidates) => this.candidates = candidates;

    public IReadOnlyList<Candidate> Candidates => candidates;

    /// <summary>
    /// The candidates among the 5-tile pool: rated, with at least one and at most <see cref="MostSolutions"/>
    /// covers, and at least as hard as the median of the rated 5-tile puzzles; in pool order.
    /// </summary>
    public static DailyPuzzles FromPool(IEnumerable<Pooled> pool)
    {
        var rated = pool.Where(p => p.Tiles.Length == Tiles && p.Rating is { Solutions: > 0 }).ToList();
        if (rated.Count == 0)
            throw new FormatException("no rated puzzle of " + Tiles + " tiles for the daily puzzle");
        var difficulties = rated.Select(p => p.Rating!.Value.Difficulty).Order().ToList();
        double median = difficulties[difficulties.Count / 2];
        var chosen = rated.Where(p => p.Rating!.Value.Solutions <= MostSolutions && p.Rating.Value.Difficulty >= median)
            .OrderBy(p => p.PoolNumber).Select(p => new Candidate(p.PoolNumber, p.Tiles)).ToArray();
        if (chosen.Length == 0)
            throw new FormatException("no puzzle of " + Tiles + " tiles is hard enough and has few enough covers for the daily puzzle");
        return new DailyPuzzles(chosen);
    }

    /// <summary>
    /// The candidates of a content folder: its reference list "CDATA.txt" (the pools), card database "GCARDS" and
    /// ratings. A missing or damaged file throws <see cref="FormatException"/> saying which and why.
    /// </summary>
    public static DailyPuzzles Load(string folder)
    {
        string listPath = Path.Combine(folder, PuzzleReferenceList.FileName);
        ReferenceListContent list = PuzzleReferenceList.Read(listPath);
        if (list.References.Count == 0)
            throw new FormatException(list.Problems.Count > 0 ? list.Problems[0].ToString() : listPath + ": no puzzle reference");
        byte[] data;
        string cardsPath = Path.Combine(folder, CardFile.FileName);
        try
        {
            data = File.ReadAllBytes(cardsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException(cardsPath + ": cannot be read (" + e.Message + ")", e);
        }
        RatingsFile ratings = RatingsFile.Read(Path.Combine(folder, RatingsFile.FileName));
        var records = CardFile.ReadSelected(data, list.References.Select(r => r.Reference.GCardId).ToHashSet());
        var pool = new List<Pooled>();
        foreach (var (reference, _) in list.References)
        {
            // The pool numbers count the references the free game's pool holds: those whose record exists.
            if (!records.TryGetValue(reference.GCardId, out Placement[]? tiles) || tiles.Length != Tiles) continue;
            pool.Add(new Pooled(pool.Count + 1, tiles,
                ratings.TryGet(reference.GCardId, out PuzzleRating r) ? r : null));
        }
        return FromPool(pool);
    }

    /// <summary>The daily puzzle of <paramref name="date"/>.</summary>
    public Candidate For(DateOnly date) => candidates[Pick(date.DayNumber, candidates.Length)];

    /// <summary>
    /// Which of <paramref name="count"/> candidates day <paramref name="dayNumber"/> gets. Each round of
    /// <paramref name="count"/> days is a shuffle of all candidates seeded by the round's number; a round whose first
    /// day would repeat the last day of the round before swaps its first two days.
    /// </summary>
    public static int Pick(int dayNumber, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(dayNumber);
        int round = dayNumber / count, day = dayNumber % count;
        int[] order = Shuffle(round, count);
        if (count >= 3 && round > 0 && order[0] == Shuffle(round - 1, count)[count - 1])
            (order[0], order[1]) = (order[1], order[0]);
        return order[day];
    }

    /// <summary>0 … count − 1 in the order of a Fisher–Yates shuffle driven by SplitMix64 from the round's number.</summary>
    private static int[] Shuffle(int round, int count)
    {
        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        ulong state = 0x7E55E7A_0DA11EUL ^ (ulong)round * 0x9E3779B97F4A7C15UL;
        for (int i = count - 1; i > 0; i--)
        {
            int j = (int)(Next(ref state) % (ulong)(i + 1));
            (order[i], order[j]) = (order[j], order[i]);
        }
        return order;
    }

    private static ulong Next(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

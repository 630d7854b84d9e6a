using System.Globalization;

namespace Tessera;

/// <summary>
/// How hard one puzzle record is: its tile count, the covers of its card by its tiles (counted up to
/// <see cref="PuzzleRater.SolutionCap"/>), the nodes of the search tree that finds them all, and the difficulty
/// figure made from these.
/// </summary>
public readonly record struct PuzzleRating(int Record, int Tiles, long Solutions, long Effort, double Difficulty)
{
    /// <summary>Search nodes per solution: how much trying one cover takes on average.</summary>
    public double EffortPerSolution => Effort / (double)Math.Max(1, Solutions);

    public override string ToString() =>
        Record + " " + Tiles + " " + Solutions + " " + Effort + " " + Difficulty.ToString("0.000", CultureInfo.InvariantCulture);
}

/// <summary>Rates puzzle records with the cover solver.</summary>
public static class PuzzleRater
{
    /// <summary>Solutions are counted up to this many; a puzzle with more is rated as having this many.</summary>
    public const long SolutionCap = 1000;

    /// <summary>
    /// The difficulty figure: half a point per tile (each tile is one more thing to place) plus the search the card
    /// asks for, log2(1 + nodes per solution) — a card with one cover among many dead ends rates high, one that
    /// any sensible try fills rates low. It runs from about 2 (three tiles, many covers) to about 10 (six tiles, one
    /// cover behind thousands of nodes), and the level times are linear in it.
    /// </summary>
    public static double DifficultyOf(int tiles, long solutions, long effort) =>
        Math.Round(0.5 * tiles + Math.Log2(1 + effort / (double)Math.Max(1, solutions)), 3);

    /// <summary>
    /// The rating of one record. A record the solver cannot take (a tile or layout the set lacks, a card beyond
    /// 64 cells) is rated as having no solution, which no list may use.
    /// </summary>
    public static PuzzleRating Rate(int record, IReadOnlyCollection<Placement> solution, Func<int, Tile?>? tiles = null)
    {
        SolveCount count;
        try
        {
            count = CoverSolver.CountPuzzle(solution as Placement[] ?? solution.ToArray(), tiles ?? Tile.GetTile, SolutionCap);
        }
        catch (ArgumentException)
        {
            count = new SolveCount(0, 0, false);
        }
        return new PuzzleRating(record, solution.Count, count.Solutions, count.Nodes,
            DifficultyOf(solution.Count, count.Solutions, count.Nodes));
    }

    /// <summary>Rates the records on all cores; the result lists them in the order given.</summary>
    public static PuzzleRating[] RateAll(IReadOnlyList<(int Record, Placement[] Solution)> puzzles, Func<int, Tile?>? tiles = null)
    {
        var ratings = new PuzzleRating[puzzles.Count];
        // The search grows steeply with the tile count, and the records with most tiles come last: handed out in
        // the order given, the last workers would rate the hardest quarter (most of the work) while the others wait.
        // So the puzzles go out most tiles first, a few at a time from a shared counter, and the workers end
        // together.
        int[] order = new int[puzzles.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        int[] tileCounts = new int[puzzles.Count];
        for (int i = 0; i < tileCounts.Length; i++) tileCounts[i] = -puzzles[i].Solution.Length;
        Array.Sort(tileCounts, order); // not stable, and need not be: each rating goes to its own index
        int next = 0;
        Parallel.For(0, Math.Min(Environment.ProcessorCount, Math.Max(1, order.Length / RateBatch)), _ =>
        {
            for (int start; (start = Interlocked.Add(ref next, RateBatch) - RateBatch) < order.Length;)
                for (int j = start, end = Math.Min(order.Length, start + RateBatch); j < end; j++)
                {
                    int i = order[j];
                    ratings[i] = Rate(puzzles[i].Record, puzzles[i].Solution, tiles);
                }
        });
        return ratings;
    }

    /// <summary>Puzzles a worker takes at once: one is some tens of microseconds, a few make the counter's cost nothing.</summary>
    private const int RateBatch = 4;
}

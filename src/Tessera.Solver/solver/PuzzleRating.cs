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
        // Whole ranges per worker: one puzzle is some tens of microseconds, too little to hand out one by one.
        int chunk = Math.Max(64, puzzles.Count / (4 * Environment.ProcessorCount));
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, puzzles.Count, chunk), range =>
        {
            for (int i = range.Item1; i < range.Item2; i++)
                ratings[i] = Rate(puzzles[i].Record, puzzles[i].Solution, tiles);
        });
        return ratings;
    }
}

using static Tessera.CardDatabase;

namespace Tessera;

/// <summary>
/// The time a puzzle is expected to take a practised player, E seconds: per tile, 2 s to pick it up and drop it
/// plus 0.3 s per cell; with random turns, 0.6 s for each further distinct orientation of the tile's side (an O
/// tetromino needs no turn, an L four); with random flips, 1.5 s more for a tile whose back side differs from its
/// front; and 1.5 s per point of the puzzle's difficulty figure for finding the arrangement. The campaign's level
/// times and the solo rating's scores are both measured against it.
/// </summary>
public static class ExpectedTime
{
    public const float PerTile = 2f;
    public const float PerCell = 0.3f;
    public const float PerOrientation = 0.6f;
    public const float PerChiralFlip = 1.5f;
    public const float SearchPerPoint = 1.5f;

    public static float Seconds(TileList tiles, bool rotate, bool flip, double difficulty)
    {
        float e = 0f;
        foreach (CardTile placement in tiles.tPositions)
        {
            Tile? tile = placement.TileRef;
            if (tile is null) continue;
            e += PerTile + PerCell * tile.Area;
            if (rotate) e += PerOrientation * (Orientations(tile) - 1);
            if (rotate && flip && IsChiral(tile)) e += PerChiralFlip;
        }
        e += SearchPerPoint * (float)difficulty;
        return e;
    }

    /// <summary>Distinct cell patterns among the front side's layouts (the first half).</summary>
    public static int Orientations(Tile tile) => DistinctPatterns(tile.layouts.Take(tile.layouts.Length / 2)).Count;

    /// <summary>The back side shows a pattern that no turn of the front side shows.</summary>
    public static bool IsChiral(Tile tile)
    {
        var front = DistinctPatterns(tile.layouts.Take(tile.layouts.Length / 2));
        return DistinctPatterns(tile.layouts.Skip(tile.layouts.Length / 2)).Any(p => !front.Contains(p));
    }

    private static HashSet<string> DistinctPatterns(IEnumerable<TileLayout> layouts) =>
        layouts.Select(l => string.Join(";", l.points.Select(p => p.x + "," + p.y).Order())).ToHashSet();
}

/// <summary>
/// Rated solo play: each solve is a game of the player against the puzzle, one rating period for both. The score
/// comes from the time against the puzzle's expected time (<see cref="ExpectedTime"/>): 1 (a win) at or under it,
/// falling in a straight line to 0 (a loss) at <see cref="LossFactor"/> times it, so that 2 E is a draw; a solve
/// with a hint is a loss whatever its time. Both sides are rated against the other's rating before the solve, after
/// their idle periods. Unlike duels, a puzzle's provisional rating still moves the player's: a puzzle's first
/// rating comes from the content's difficulty figure, not from a throwaway account.
/// </summary>
public static class SoloRating
{
    /// <summary>A solve this many times the expected time, or slower, is a loss.</summary>
    public const double LossFactor = 3;

    /// <summary>The score of a solve of <paramref name="timeMs"/> against an expected <paramref name="expectedMs"/>.</summary>
    public static double Score(long timeMs, double expectedMs, int hints)
    {
        if (hints > 0) return Glicko2.Loss;
        if (expectedMs <= 0 || timeMs <= expectedMs) return Glicko2.Win;
        return Math.Clamp((LossFactor * expectedMs - timeMs) / ((LossFactor - 1) * expectedMs), Glicko2.Loss, Glicko2.Win);
    }

    /// <summary>The player's and the puzzle's ratings after one solve scored <paramref name="score"/> (for the
    /// player). <paramref name="playerLastMs"/> and <paramref name="puzzleLastMs"/> are the times of each side's
    /// last rated solve (0 for none), which widen the deviations by the idle days up to <paramref name="nowMs"/>.</summary>
    public static (Glicko2Rating Player, Glicko2Rating Puzzle) Rate(Glicko2Rating player, long playerLastMs,
        Glicko2Rating puzzle, long puzzleLastMs, double score, long nowMs)
    {
        Glicko2Rating p = Glicko2.Idle(player, Glicko2.IdlePeriods(playerLastMs, nowMs));
        Glicko2Rating q = Glicko2.Idle(puzzle, Glicko2.IdlePeriods(puzzleLastMs, nowMs));
        return (Glicko2.Rate(p, [new Glicko2Game(q.Rating, q.Deviation, score)]),
                Glicko2.Rate(q, [new Glicko2Game(p.Rating, p.Deviation, 1 - score)]));
    }

    /// <summary>How far from the player's rating a served puzzle may lie, and how much further each widening reaches.</summary>
    public const double Window = 150;

    /// <summary>
    /// Picks one of <paramref name="items"/> whose rating lies within <see cref="Window"/> of <paramref name="target"/>,
    /// the window widened by as much again until one does; <paramref name="pick"/> chooses among those in the window
    /// (a number 0 ≤ n &lt; count). Items that <paramref name="avoid"/> names (the puzzle just played) are taken only
    /// when there is nothing else. The default (and a window of 0) for no items.
    /// </summary>
    public static (T? Item, double Window) Near<T>(IReadOnlyList<T> items, Func<T, double> rating, double target,
        Func<int, int> pick, Func<T, bool>? avoid = null)
    {
        IReadOnlyList<T> choices = avoid is null ? items : items.Where(i => !avoid(i)).ToList();
        if (choices.Count == 0) choices = items;
        if (choices.Count == 0) return (default, 0);
        for (double window = Window; ; window += Window)
        {
            var inside = choices.Where(i => Math.Abs(rating(i) - target) <= window).ToList();
            if (inside.Count > 0)
                return (inside[Math.Clamp(pick(inside.Count), 0, inside.Count - 1)], window);
        }
    }
}

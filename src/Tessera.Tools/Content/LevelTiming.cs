namespace Tessera.Tools;

/// <summary>
/// The time limit and the two reward times of a campaign level, from what the puzzle asks of the player.
/// An expected solving time E (seconds) adds, per tile, 2 s to pick it up and drop it plus 0.3 s per cell; with
/// random turns, 0.6 s for each further distinct orientation of the tile's side (an O tetromino needs no turn, an
/// L four); with random flips, 1.5 s more for a tile whose back side differs from its front; and for finding the
/// arrangement, 0.25 s per card cell, scaled by the tile count over 3. Then the fastest reward (stage 3) is E,
/// stage 2 is 1.6 E but at least 5 s later, and the limit 2.6 E but at least 10 s after stage 2, rounded up to 5 s.
/// </summary>
public static class LevelTiming
{
    public const float PerTile = 2f;
    public const float PerCell = 0.3f;
    public const float PerOrientation = 0.6f;
    public const float PerChiralFlip = 1.5f;
    public const float SearchPerPoint = 1.5f;
    public const float Stage2Factor = 1.6f;
    public const float LimitFactor = 2.6f;
    public const int SmallestGap = 5;

    public static float ExpectedSeconds(PuzzleFacts puzzle, bool rotate, bool flip, double difficulty)
    {
        float e = 0f;
        foreach (CardTile placement in puzzle.Tiles.tPositions)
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

    /// <summary>Stage 3, stage 2 and the limit, whole seconds, strictly rising.</summary>
    public static (int Stage3, int Stage2, int Max) Times(PuzzleFacts puzzle, bool rotate, bool flip, double difficulty)
    {
        float e = ExpectedSeconds(puzzle, rotate, flip, difficulty);
        int stage3 = (int)MathF.Ceiling(e);
        int stage2 = Math.Max((int)MathF.Ceiling(Stage2Factor * e), stage3 + SmallestGap);
        int max = Math.Max(RoundUp((int)MathF.Ceiling(LimitFactor * e), 5), RoundUp(stage2 + 2 * SmallestGap, 5));
        return (stage3, stage2, max);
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

    private static int RoundUp(int value, int step) => (value + step - 1) / step * step;
}

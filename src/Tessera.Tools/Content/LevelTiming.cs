namespace Tessera.Tools;

/// <summary>
/// The time limit and the two reward times of a campaign level, from what the puzzle asks of the player.
/// From the puzzle's expected solving time E (<see cref="ExpectedTime"/>), the fastest reward (stage 3) is E,
/// stage 2 is 1.6 E but at least 5 s later, and the limit 2.6 E but at least 10 s after stage 2, rounded up to 5 s.
/// </summary>
public static class LevelTiming
{
    public const float PerTile = ExpectedTime.PerTile;
    public const float PerCell = ExpectedTime.PerCell;
    public const float PerOrientation = ExpectedTime.PerOrientation;
    public const float PerChiralFlip = ExpectedTime.PerChiralFlip;
    public const float SearchPerPoint = ExpectedTime.SearchPerPoint;
    public const float Stage2Factor = 1.6f;
    public const float LimitFactor = 2.6f;
    public const int SmallestGap = 5;

    public static float ExpectedSeconds(PuzzleFacts puzzle, bool rotate, bool flip, double difficulty) =>
        ExpectedTime.Seconds(puzzle.Tiles, rotate, flip, difficulty);

    /// <summary>Stage 3, stage 2 and the limit, whole seconds, strictly rising.</summary>
    public static (int Stage3, int Stage2, int Max) Times(PuzzleFacts puzzle, bool rotate, bool flip, double difficulty)
    {
        float e = ExpectedSeconds(puzzle, rotate, flip, difficulty);
        int stage3 = (int)MathF.Ceiling(e);
        int stage2 = Math.Max((int)MathF.Ceiling(Stage2Factor * e), stage3 + SmallestGap);
        int max = Math.Max(RoundUp((int)MathF.Ceiling(LimitFactor * e), 5), RoundUp(stage2 + 2 * SmallestGap, 5));
        return (stage3, stage2, max);
    }

    public static int Orientations(Tile tile) => ExpectedTime.Orientations(tile);

    public static bool IsChiral(Tile tile) => ExpectedTime.IsChiral(tile);

    private static int RoundUp(int value, int step) => (value + step - 1) / step * step;
}

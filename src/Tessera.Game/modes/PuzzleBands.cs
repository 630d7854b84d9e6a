using Tessera.Engine;
using static Tessera.CardDatabase;

namespace Tessera;

/// <summary>
/// The difficulty bands of the pooled puzzles: per size, the easiest third of the pool, the middle third and the
/// hardest third by the puzzles' difficulty in the ratings file.
/// </summary>
public sealed class PuzzleBands
{
    /// <summary>Bands per size.</summary>
    public const int Count = 3;

    private readonly Dictionary<TileList, int> bands = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TileList, double> difficulty = new(ReferenceEqualityComparer.Instance);

    /// <summary>A pooled puzzle's difficulty figure from the ratings file; null when unrated.</summary>
    public double? DifficultyOf(TileList tiles) => difficulty.TryGetValue(tiles, out double d) ? d : null;

    /// <summary>The band (0 easiest … <see cref="Count"/> − 1) of a pooled puzzle; 0 when unrated.</summary>
    public int Of(TileList tiles) => bands.TryGetValue(tiles, out int band) ? band : 0;

    /// <summary>
    /// Splits each pool into thirds by the reading's difficulties, ties in pool order. Without a usable ratings file
    /// every puzzle stays in band 0, with a warning.
    /// </summary>
    internal void Assign(IEnumerable<RawPuzzleData> pools, PoolReading reading)
    {
        bands.Clear();
        difficulty.Clear();
        if (reading.RatingsFault is { } fault)
        {
            Debug.LogWarning("Puzzle pools: no difficulty bands (" + fault + ")");
            return;
        }
        foreach (RawPuzzleData pool in pools)
        {
            var ranked = pool.rawPuzzles.Distinct(ReferenceEqualityComparer.Instance).Cast<TileList>()
                .Select((t, i) => (Tiles: t, Order: i, Difficulty: reading.Difficulty.GetValueOrDefault(t)))
                .OrderBy(x => x.Difficulty).ThenBy(x => x.Order).ToList();
            for (int i = 0; i < ranked.Count; i++)
            {
                bands[ranked[i].Tiles] = i * Count / ranked.Count;
                if (reading.Difficulty.TryGetValue(ranked[i].Tiles, out double d)) difficulty[ranked[i].Tiles] = d;
            }
        }
    }
}

using Tessera.Engine;
using static Tessera.CardDatabase;
using static Tessera.PuzzlePools;

namespace Tessera;

/// <summary>The catalogue's draws: a random puzzle of a size, or of a size and difficulty band, without repeats
/// within a cycle.</summary>
public sealed partial class GameLevels
{
    /// <summary>Draws a puzzle of <paramref name="tSolveCount"/> tiles and builds it, tiles turned and flipped at random.</summary>
    public Puzzle? GetRandomPuzzle(int tSolveCount)
    {
        TileList? tList = DrawTileList(tSolveCount);
        return tList is null ? null : new Puzzle(tList, true, true) { Id = PoolId(tList) };
    }

    /// <summary>
    /// Draws a tile list of one size at random among those not drawn in this cycle; when all have been drawn, the
    /// drawn ones start a new cycle. Null, with an error, for a size outside 3..6 or one without puzzles.
    /// </summary>
    public TileList? DrawTileList(int tSolveCount)
    {
        int k = tSolveCount - SmallestSize;
        if ((uint)k >= (uint)UnusedPuzzlesRawData.Count || (uint)k >= (uint)UsedPuzzlesRawData.Count)
        {
            Debug.LogError("GameLevels: no puzzle pool for " + tSolveCount + " tiles");
            return null;
        }
        if (UnusedPuzzlesRawData[k].rawPuzzles.Count == 0)
            (UnusedPuzzlesRawData[k], UsedPuzzlesRawData[k]) = (UsedPuzzlesRawData[k], UnusedPuzzlesRawData[k]);
        List<TileList> unused = UnusedPuzzlesRawData[k].rawPuzzles;
        if (unused.Count == 0)
        {
            Debug.LogError("GameLevels: the pool of " + tSolveCount + " tiles is empty");
            return null;
        }
        int i = Tessera.Engine.Random.Range(0, unused.Count);
        TileList chosen = unused[i];
        UsedPuzzlesRawData[k].AddPuzzle(chosen);
        unused.RemoveAt(i);
        return chosen;
    }

    /// <summary>
    /// Draws a puzzle of one size from one difficulty band (not drawn in this cycle of the band; a band drawn
    /// out starts its own new cycle), built with random turns and flips; <paramref name="drawnBand"/> is the band
    /// of the puzzle drawn. A band with no puzzles at all falls back to the whole size.
    /// </summary>
    public Puzzle? GetRandomPuzzle(int tSolveCount, int band, out int drawnBand)
    {
        TileList? tList = DrawTileList(tSolveCount, band);
        drawnBand = tList is null ? 0 : BandOf(tList);
        return tList is null ? null : new Puzzle(tList, true, true) { Id = PoolId(tList) };
    }

    public TileList? DrawTileList(int tSolveCount, int band)
    {
        int k = tSolveCount - SmallestSize;
        if ((uint)k >= (uint)UnusedPuzzlesRawData.Count || (uint)k >= (uint)UsedPuzzlesRawData.Count)
            return DrawTileList(tSolveCount);
        List<TileList> unused = UnusedPuzzlesRawData[k].rawPuzzles, used = UsedPuzzlesRawData[k].rawPuzzles;
        if (!unused.Any(t => BandOf(t) == band))
        {
            unused.AddRange(used.Where(t => BandOf(t) == band));
            used.RemoveAll(t => BandOf(t) == band);
        }
        var inBand = Enumerable.Range(0, unused.Count).Where(i => BandOf(unused[i]) == band).ToList();
        if (inBand.Count == 0)
            return DrawTileList(tSolveCount);
        int at = inBand[Tessera.Engine.Random.Range(0, inBand.Count)];
        TileList chosen = unused[at];
        used.Add(chosen);
        unused.RemoveAt(at);
        return chosen;
    }
}

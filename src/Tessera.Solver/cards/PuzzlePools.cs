using static Tessera.CardDatabase;

namespace Tessera;

/// <summary>
/// The puzzle pools of the free game and time attack as the reference list "CDATA.txt" names them: one pool per
/// tile count, 3 to 6.
/// </summary>
public static class PuzzlePools
{
    public const int SmallestSize = 3;
    public const int LargestSize = 6;
    public const int SizeCount = LargestSize - SmallestSize + 1;

    /// <summary>The named records in list order; references to records the database lacks make one problem.</summary>
    public static List<TileList> PoolFromReferences(string listPath, IEnumerable<(PuzzleData Reference, int Line)> references,
        IReadOnlyList<TileList?> records, List<ContentProblem> problems)
    {
        var pool = new List<TileList>();
        int leftOut = 0;
        (int Card, int Line) first = default;
        foreach (var (reference, line) in references)
        {
            TileList? record = (uint)reference.GCardId < (uint)records.Count ? records[reference.GCardId] : null;
            if (record is not null)
            {
                pool.Add(record);
                continue;
            }
            if (leftOut++ == 0) first = (reference.GCardId, line);
        }
        // A damaged card database leaves thousands of references dangling: one problem tells it all.
        if (leftOut > 0)
            problems.Add(new ContentProblem(listPath, first.Line, "names card " + first.Card + ", but the card database has " +
                records.Count + " records; " + (leftOut == 1 ? "the reference is left out"
                    : leftOut.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " references left out")));
        return pool;
    }

    /// <summary>The first <paramref name="maxCount"/> tile lists of the pool with exactly <paramref name="solveTCount"/> tiles.</summary>
    public static RawPuzzleData GetPuzzles(int solveTCount, IEnumerable<TileList> puzzlePool, int maxCount)
    {
        var result = new RawPuzzleData();
        foreach (TileList t in puzzlePool)
        {
            if (result.rawPuzzles.Count >= maxCount)
                break;
            if (t.tPositions.Length == solveTCount)
                result.AddPuzzle(t);
        }
        return result;
    }
}

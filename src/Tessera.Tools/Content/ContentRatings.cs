using System.Globalization;
using static Tessera.CardDatabase;

namespace Tessera.Tools;

/// <summary>
/// Rates every puzzle a content folder's pools and campaign use into its ratings file, and summarises the
/// campaign by tenths.
/// </summary>
public static class ContentRatings
{
    /// <summary>The records the pools ("CDATA.txt") and the campaign ("PData") name, ascending, each once.</summary>
    public static SortedSet<int> UsedRecords(string folder, int recordCount)
    {
        var used = new SortedSet<int>();
        foreach (var (reference, _) in PuzzleReferenceList.Read(Path.Combine(folder, PuzzleReferenceList.FileName)).References)
            if ((uint)reference.GCardId < (uint)recordCount) used.Add(reference.GCardId);
        foreach (XMLEditorGameLevel level in LevelListFile.Read(Path.Combine(folder, LevelListFile.FileName)).Levels)
            if ((uint)level.GameCardId < (uint)recordCount) used.Add(level.GameCardId);
        return used;
    }

    /// <summary>The ratings of the used records of <paramref name="records"/> (the folder's GCARDS), tied to its checksum.</summary>
    public static RatingsFile Rate(string folder, List<TileList> records)
    {
        var puzzles = UsedRecords(folder, records.Count)
            .Where(i => records[i].tPositions.All(t => t.currentLayout is not null))
            .Select(i => (i, CardTile.ToPlacements(records[i].tPositions)))
            .ToList();
        PuzzleRating[] ratings = PuzzleRater.RateAll(puzzles);
        return new RatingsFile(RatingsFile.Checksum(Path.Combine(folder, FileName)), PuzzleRater.SolutionCap, ratings);
    }

    /// <summary>
    /// Per tenth of the campaign: the levels, the tile counts, and the medians of solutions, search effort and the
    /// three-gem time.
    /// </summary>
    public static string DecileTable(IReadOnlyList<XMLEditorGameLevel> levels, Func<int, PuzzleRating?> rating)
    {
        var lines = new List<string> { "tenth  levels    tiles    solutions  effort  3-gem s" };
        for (int d = 0; d < 10; d++)
        {
            int from = d * levels.Count / 10, to = (d + 1) * levels.Count / 10;
            if (to <= from) continue;
            var part = levels.Skip(from).Take(to - from).ToList();
            var rated = part.Select(l => rating(l.GameCardId)).Where(r => r is not null).Select(r => r!.Value).ToList();
            string tiles = string.Join("/", rated.Select(r => r.Tiles).Distinct().Order());
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0,5}  {1,3}-{2,-4}  {3,-7}  {4,9}  {5,6}  {6,7}",
                d + 1, from + 1, to, tiles, Median(rated.Select(r => (double)r.Solutions)),
                Median(rated.Select(r => (double)r.Effort)), Median(part.Select(l => (double)l.Stage3TimeThreshold))));
        }
        return string.Join("\n", lines);
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return 0;
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

using System.Collections.Concurrent;
using static Tessera.CardDatabase;

namespace Tessera.Tools;

/// <summary>Settings of the level lists: pool size per tile count, campaign length, the seed of every random choice.</summary>
public sealed class ListOptions
{
    public int PoolSize = 1000;
    public int Levels = 180;
    public int Seed = 7;

    /// <summary>Puzzles of each tile count that are rated as candidates for the campaign, spread over the usable ones.</summary>
    public int CampaignCandidates = 4000;
}

/// <summary>
/// Chooses the puzzle pools of 3 to 6 tiles and the campaign from the records of a card database. Only records
/// whose card is one connected shape covered without overlap, no larger than the play area, and whose tiles the
/// tray holds in every orientation tried are used. Pools spread over as many tile sets as there are: they take
/// one puzzle of each tile set in turn, and never two of the same tile set and the same shape up to turns and
/// mirror images.
/// </summary>
public sealed class ContentBuilder
{
    private readonly List<TileList> records;
    private readonly Dictionary<int, List<PuzzleFacts>> usable = new();
    private readonly ConcurrentDictionary<(int Index, bool Rotate, bool Flip), bool> trayFits = new();

    public ContentBuilder(List<TileList> records)
    {
        this.records = records;
        var all = new PuzzleFacts?[records.Count];
        Parallel.For(0, records.Count, i =>
        {
            int n = records[i].tPositions.Length;
            if (n >= PuzzlePools.SmallestSize && n <= PuzzlePools.LargestSize)
                all[i] = PuzzleFacts.Of(records[i], i);
        });
        foreach (PuzzleFacts? facts in all)
        {
            if (facts is null || !facts.IsConnected || facts.HasOverlap || !facts.FitsPlayArea) continue;
            int n = facts.TileCount;
            if (!usable.TryGetValue(n, out var list)) usable.Add(n, list = new List<PuzzleFacts>());
            list.Add(facts);
        }
    }

    public IReadOnlyList<PuzzleFacts> Usable(int tileCount) =>
        usable.TryGetValue(tileCount, out var list) ? list : Array.Empty<PuzzleFacts>();

    /// <summary>Whether the tray holds the tiles as a level with these switches spawns them (remembered).</summary>
    public bool FitsTray(PuzzleFacts puzzle, bool rotate, bool flip)
    {
        return trayFits.GetOrAdd((puzzle.RecordIndex, rotate, flip), key => TrayFit.Fits(puzzle.Tiles, key.Rotate, key.Flip));
    }

    /// <summary>Per tile count 3..6 in that order, up to <see cref="ListOptions.PoolSize"/> puzzles for the free game and time attack.</summary>
    public List<PuzzleFacts> ChoosePools(ListOptions options)
    {
        // The sizes draw from seeds of their own, so they are chosen side by side and joined in size order.
        var perSize = new List<PuzzleFacts>[PuzzlePools.LargestSize - PuzzlePools.SmallestSize + 1];
        Parallel.For(0, perSize.Length, k =>
        {
            int n = PuzzlePools.SmallestSize + k;
            perSize[k] = ChoosePool(n, options.PoolSize, options.Seed + n);
        });
        return perSize.SelectMany(pool => pool).ToList();
    }

    private List<PuzzleFacts> ChoosePool(int tileCount, int size, int seed)
    {
        var random = new System.Random(seed);
        List<Queue<PuzzleFacts>> bySet = Usable(tileCount)
            .GroupBy(f => f.TileSetId)
            .Select(g => new Queue<PuzzleFacts>(Shuffled(g, random)))
            .ToList();
        random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bySet));
        var pool = new List<PuzzleFacts>(size);
        var looks = new HashSet<(int, ShapeKey)>();
        while (pool.Count < size && bySet.Count > 0)
        {
            PrefetchTrayFits(bySet, looks, size - pool.Count);
            for (int s = 0; s < bySet.Count && pool.Count < size; s++)
            {
                PuzzleFacts? next = NextDistinct(bySet[s], looks, f => FitsTray(f, true, true));
                if (next is null) bySet.RemoveAt(s--);
                else pool.Add(next);
            }
        }
        return pool;
    }

    /// <summary>
    /// Works out on all cores, ahead of a round of the choice, whether the tray holds the candidate that the round
    /// looks at first in each tile set it will reach; the choice then reads these, so it is the same as without.
    /// </summary>
    private void PrefetchTrayFits(List<Queue<PuzzleFacts>> bySet, HashSet<(int, ShapeKey)> looks, int wanted)
    {
        var next = new List<PuzzleFacts>();
        foreach (Queue<PuzzleFacts> candidates in bySet.Take(wanted))
            foreach (PuzzleFacts f in candidates)
            {
                if (looks.Contains((f.TileSetId, f.Shape))) continue;
                if (!trayFits.ContainsKey((f.RecordIndex, true, true))) next.Add(f);
                break;
            }
        Parallel.ForEach(next, f => FitsTray(f, true, true));
    }

    private static PuzzleFacts? NextDistinct(Queue<PuzzleFacts> candidates, HashSet<(int, ShapeKey)> looks,
        Func<PuzzleFacts, bool> accept)
    {
        while (candidates.TryDequeue(out PuzzleFacts? f))
            if (!looks.Contains((f.TileSetId, f.Shape)) && accept(f) && looks.Add((f.TileSetId, f.Shape)))
                return f;
        return null;
    }

    private static List<T> Shuffled<T>(IEnumerable<T> items, System.Random random)
    {
        var list = items.ToList();
        random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        return list;
    }

    /// <summary>The campaign, see <see cref="CampaignPlanner"/>.</summary>
    public List<XMLEditorGameLevel> ChooseCampaign(ListOptions options, out List<PuzzleFacts> puzzles) =>
        new CampaignPlanner(this, options).Plan(out puzzles);

    public TileList Record(int index) => records[index];

    private readonly Dictionary<int, List<RatedPuzzle>> rated = new();

    /// <summary>
    /// Up to <see cref="ListOptions.CampaignCandidates"/> usable puzzles of this tile count, evenly spaced through
    /// the records, with their ratings (worked out on all cores, once).
    /// </summary>
    public IReadOnlyList<RatedPuzzle> RatedCandidates(int tileCount, int limit = 4000)
    {
        if (rated.TryGetValue(tileCount, out var list)) return list;
        IReadOnlyList<PuzzleFacts> all = Usable(tileCount);
        int step = Math.Max(1, (all.Count + limit - 1) / limit);
        var chosen = Enumerable.Range(0, (all.Count + step - 1) / step).Select(i => all[i * step]).ToList();
        var ratings = PuzzleRater.RateAll(chosen.Select(f => (f.RecordIndex, CardTile.ToPlacements(f.Tiles.tPositions))).ToList());
        rated[tileCount] = list = chosen.Select((f, i) => new RatedPuzzle(f, ratings[i])).ToList();
        return list;
    }
}

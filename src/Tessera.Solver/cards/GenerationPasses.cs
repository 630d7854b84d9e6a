using static Tessera.CardDatabase;

namespace Tessera;

/// <summary>
/// Runs the card generator several times with the tiles in different orders and merges the results into
/// <see cref="CardDB"/>. The generator stops growing a chain at its first duplicate, so one run favours the tiles
/// it tries first; runs with shuffled orders reach other tile sets. Pass 0 keeps the order given, later passes
/// use a shuffle seeded from <c>seed</c>, so the result is the same on every run. A puzzle already stored by an
/// earlier pass (same tile count, tile set and shape hash) is not stored again, and the records stay grouped by
/// tile count. Thinning, if asked for, is applied once to the merged database. The passes are independent and run
/// in parallel.
/// </summary>
public static class GenerationPasses
{
    /// <summary>The passes and the seed the shipped card database is generated with.</summary>
    public const int ProductionPasses = 8;
    public const int ProductionSeed = 1;

    /// <summary>The shipped card database's generation: the production settings, passes and seed.</summary>
    public static GenerationResult RunProduction(IEnumerable<Tile> tiles, CancellationToken cancellation,
        Action<int, GenerationProgress>? progress = null) =>
        Run(GeneratorSettings.Production(tiles), ProductionPasses, ProductionSeed, cancellation, progress);

    /// <summary>
    /// Runs the passes, up to <paramref name="threads"/> at once (default: one per core), each on a thread with a
    /// generation context of its own, and merges their databases in pass order into the calling thread's
    /// <see cref="CardDB"/>: the result does not depend on how many run at once. The time reported is the wall time.
    /// </summary>
    public static GenerationResult Run(GeneratorSettings settings, int passes, int seed, CancellationToken cancellation,
        Action<int, GenerationProgress>? progress = null, int threads = 0)
    {
        var random = new System.Random(seed);
        var orders = new Tile[passes][];
        for (int pass = 0; pass < passes; pass++)
        {
            orders[pass] = settings.Tiles.ToArray();
            if (pass > 0)
                random.Shuffle(orders[pass]);
        }
        var databases = new OrderedDictionary<int, OrderedDictionary<int, OrderedDictionary<long, GameCard>>>?[passes];
        var progressLock = new object();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount };
        Parallel.For(0, passes, parallel, pass =>
        {
            using var own = GenerationContext.BeginOwn();
            GenerationResult result = CardTreeGeneration.RunGeneration(Copy(settings, orders[pass]), cancellation,
                progress is null ? null : snapshot => { lock (progressLock) progress(pass, snapshot); });
            if (!result.Cancelled)
                databases[pass] = own.Context.CardDB;
        });
        clock.Stop();
        if (databases.Any(d => d is null))
            return new GenerationResult(0, 0, clock.Elapsed, true);
        var merged = new OrderedDictionary<int, OrderedDictionary<int, OrderedDictionary<long, GameCard>>>();
        int found = 0;
        foreach (var database in databases)
            found += MergeInto(merged, database!);
        CardDB.Clear();
        foreach (var (count, sets) in merged)
            CardDB.Add(count, sets);
        if (settings.MinAreaPercentage != GeneratorSettings.NoThinning)
            ShrinkDB(settings.MinAreaPercentage);
        return new GenerationResult(found, PuzzleCount, clock.Elapsed, false);
    }

    /// <summary>Adds the puzzles of <paramref name="source"/> that <paramref name="target"/> lacks; returns how many.</summary>
    public static int MergeInto(OrderedDictionary<int, OrderedDictionary<int, OrderedDictionary<long, GameCard>>> target,
        OrderedDictionary<int, OrderedDictionary<int, OrderedDictionary<long, GameCard>>> source)
    {
        int added = 0;
        foreach (var (count, sets) in source)
        {
            if (!target.TryGetValue(count, out var targetSets))
                target.Add(count, targetSets = new());
            foreach (var (setId, shapes) in sets)
            {
                if (!targetSets.TryGetValue(setId, out var targetShapes))
                    targetSets.Add(setId, targetShapes = new());
                foreach (var (hash, card) in shapes)
                    if (targetShapes.TryAdd(hash, card))
                        added += card.pSolutions.Count;
            }
        }
        return added;
    }

    private static GeneratorSettings Copy(GeneratorSettings s, Tile[] order) => new()
    {
        Tiles = order,
        MaxSize = s.MaxSize,
        MaxTile = s.MaxTile,
        MaxSpecialTiles = s.MaxSpecialTiles,
        MaxEasyTiles = s.MaxEasyTiles,
        MinAreaPercentage = GeneratorSettings.NoThinning,
        OffsetAnchors = s.OffsetAnchors,
    };
}

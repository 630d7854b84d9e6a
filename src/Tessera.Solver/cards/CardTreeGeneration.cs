using Stopwatch = System.Diagnostics.Stopwatch;

namespace Tessera;

/// <summary>
/// The card generation: grows chains of placements from every tile in every layout at the origin, stores every
/// chain that forms a new puzzle in <see cref="CardDatabase.CardDB"/> and optionally thins it. The generator
/// component (in the game) and the content tool drive it.
/// </summary>
public static class CardTreeGeneration
{
    // The settings of the generation that runs, read by the growing chains (kept in the thread's generation context).
    public static Tile[] Tiles { get => GenerationContext.Current.Tiles; set => GenerationContext.Current.Tiles = value; }
    public static int MaxSize { get => GenerationContext.Current.MaxSize; set => GenerationContext.Current.MaxSize = value; }
    public static int MaxTile { get => GenerationContext.Current.MaxTile; set => GenerationContext.Current.MaxTile = value; }
    public static int MaxSpecialTiles { get => GenerationContext.Current.MaxSpecialTiles; set => GenerationContext.Current.MaxSpecialTiles = value; }
    public static int MaxEasyTiles { get => GenerationContext.Current.MaxEasyTiles; set => GenerationContext.Current.MaxEasyTiles = value; }
    public static bool OffsetAnchors { get => GenerationContext.Current.OffsetAnchors; set => GenerationContext.Current.OffsetAnchors = value; }
    public static GenerationRun Run { get => GenerationContext.Current.Run; set => GenerationContext.Current.Run = value; }

    /// <summary>Grows the chains of every tile and layout at the origin; single-tile roots are not stored.</summary>
    public static void GenerateTree()
    {
        foreach (Tile tile in Tiles)
        {
            for (int l = 0; l < tile.layouts.Length; l++)
            {
                if (Run.ShouldStop())
                    return;
                CardNode root = CardNode.GetNewCardNode(CardTile.GetNewCardTile(tile.tileId, l, 0, 0), null);
                root.GenerateCards();
                Run.RootDone();
            }
        }
    }

    /// <summary>
    /// One whole generation: copies the settings into the statics, empties the card database, grows the tree and
    /// thins the result. The database is left holding the puzzles; saving is up to the caller. A cancelled run
    /// stops at once and is not thinned.
    /// </summary>
    public static GenerationResult RunGeneration(GeneratorSettings settings, CancellationToken cancellation = default,
        Action<GenerationProgress>? progress = null)
    {
        Tiles = settings.Tiles;
        MaxSize = settings.MaxSize;
        MaxTile = settings.MaxTile;
        MaxSpecialTiles = settings.MaxSpecialTiles;
        MaxEasyTiles = settings.MaxEasyTiles;
        OffsetAnchors = settings.OffsetAnchors;
        Run = new GenerationRun(Tiles.Sum(t => t.layouts.Length), cancellation, progress);
        CardDatabase.ClearDB();
        var clock = Stopwatch.StartNew();
        try
        {
            GenerateTree();
            Run.ReportNow();
        }
        finally
        {
            clock.Stop();
        }
        int found = CardDatabase.PuzzleCount;
        bool cancelled = Run.IsCancelled;
        Run = GenerationRun.Unobserved;
        if (!cancelled && settings.MinAreaPercentage != GeneratorSettings.NoThinning)
            CardDatabase.ShrinkDB(settings.MinAreaPercentage);
        return new GenerationResult(found, CardDatabase.PuzzleCount, clock.Elapsed, cancelled);
    }
}

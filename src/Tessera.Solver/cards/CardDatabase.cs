
namespace Tessera;

/// <summary>
/// The card database: the puzzle records, the "GCARDS" file that holds them, and the in-memory database
/// <see cref="CardDB"/> that the card generator fills. <see cref="CardDB"/> maps the tile count of a puzzle to its
/// tile set id to its shape hash to the card; every map enumerates in insertion order, and every card in it holds
/// exactly one solution.
/// </summary>
public static partial class CardDatabase
{
    public const string FileName = "GCARDS";

    /// <summary>The in-memory database of the thread's generation context (<see cref="GenerationContext"/>).</summary>
    public static OrderedDictionary<int, OrderedDictionary<int, OrderedDictionary<long, GameCard>>> CardDB =>
        GenerationContext.Current.CardDB;

    public static int PuzzleCount => GetPuzzleCount(CardDB);

    public static void ClearDB() => CardDB.Clear();

    /// <summary>
    /// Adds the puzzle formed by a chain of placements. False when a puzzle with the same tile count, the same set
    /// of tile ids and the same shape hash was added before; the first one found is kept.
    /// </summary>
    public static bool TryAddNode(CardNode cNode)
    {
        long sHash = CardDatabaseUtils.GetNodeHash(cNode);
        int key = TileList.GetUniqueId(cNode);
        int count = cNode.GetDepth();

        if (!CardDB.TryGetValue(count, out var setMap))
        {
            setMap = new OrderedDictionary<int, OrderedDictionary<long, GameCard>>();
            CardDB.Add(count, setMap);
        }
        if (!setMap.TryGetValue(key, out var shapeMap))
        {
            shapeMap = new OrderedDictionary<long, GameCard>();
            setMap.Add(key, shapeMap);
        }
        if (shapeMap.TryGetValue(sHash, out GameCard? card))
            return card.TryAddSolution(key, cNode);
        shapeMap.Add(sHash, new GameCard(sHash, new TileList(cNode)));
        return true;
    }

    /// <summary>The number of solutions in all cards of a database.</summary>
    public static int GetPuzzleCount(OrderedDictionary<int, OrderedDictionary<int, OrderedDictionary<long, GameCard>>> cDB)
    {
        int count = 0;
        foreach (var setMap in cDB.Values)
            foreach (var shapeMap in setMap.Values)
                foreach (GameCard card in shapeMap.Values)
                    count += card.pSolutions.Count;
        return count;
    }

    /// <summary>
    /// Removes every puzzle whose tiles fill less than <paramref name="minAreaPercentage"/> percent of their
    /// bounding box (taken together with the origin), then every card, shape map, tile set map and tile count map
    /// left empty. The order of what remains is kept.
    /// </summary>
    public static void ShrinkDB(int minAreaPercentage)
    {
        var kept = new List<KeyValuePair<int, OrderedDictionary<int, OrderedDictionary<long, GameCard>>>>();
        foreach (var (count, setMap) in CardDB)
        {
            var newSetMap = new OrderedDictionary<int, OrderedDictionary<long, GameCard>>();
            foreach (var (setId, shapeMap) in setMap)
            {
                var newShapeMap = new OrderedDictionary<long, GameCard>();
                foreach (var (shape, card) in shapeMap)
                {
                    RemoveSparseSolutions(card, minAreaPercentage);
                    if (card.pSolutions.Count > 0)
                        newShapeMap.Add(shape, card);
                }
                if (newShapeMap.Count > 0)
                    newSetMap.Add(setId, newShapeMap);
            }
            if (newSetMap.Count > 0)
                kept.Add(new(count, newSetMap));
        }
        CardDB.Clear();
        foreach (var (count, setMap) in kept)
            CardDB.Add(count, setMap);
    }

    private static void RemoveSparseSolutions(GameCard card, int minAreaPercentage)
    {
        List<int>? remove = null;
        foreach (var (id, solution) in card.pSolutions)
            if (AreaCoverage(solution) < minAreaPercentage)
                (remove ??= new List<int>()).Add(id);
        if (remove is null) return;
        foreach (int id in remove)
            card.pSolutions.Remove(id);
    }

    /// <summary>
    /// The tiles' total area as a whole percentage (truncated) of the box that holds them and the origin; 0 for a
    /// solution without tiles.
    /// </summary>
    public static int AreaCoverage(TileList solution)
    {
        int minX = 0, minY = 0, maxX = 0, maxY = 0, area = 0;
        foreach (CardTile t in solution.tPositions)
        {
            minX = Math.Min(minX, t.TileBounds.Min.x);
            minY = Math.Min(minY, t.TileBounds.Min.y);
            maxX = Math.Max(maxX, t.TileBounds.Max.x);
            maxY = Math.Max(maxY, t.TileBounds.Max.y);
            area += t.TileRef?.Area ?? 0;
        }
        long box = (long)(maxX - minX) * (maxY - minY);
        if (box <= 0) return 0;
        return (int)((float)area / box * 100f);
    }
}

namespace Tessera;

/// <summary>How a player's final placement stands against a puzzle's card.</summary>
public enum CoverVerdict
{
    /// <summary>The placed tiles cover the card's cells exactly, each once.</summary>
    Covers = 0,

    /// <summary>No placement was given.</summary>
    Missing = 1,

    /// <summary>The placement's tiles are not the puzzle's tiles (one missing, one extra, or one of another kind).</summary>
    WrongTiles = 2,

    /// <summary>A tile in a layout the tile set does not have.</summary>
    UnknownLayout = 3,

    /// <summary>Two tiles share a cell.</summary>
    Overlap = 4,

    /// <summary>The tiles lie apart from the card, partly or wholly.</summary>
    OffTheCard = 5,
}

/// <summary>
/// Whether a placement solves a card: the card is the union of the cells of the puzzle's tiles in their solution
/// position; a placement solves it when it uses exactly those tiles (as many of each kind) and their cells, each
/// covered once, are exactly the card's. Any such cover counts, not only the stored solution. Coordinates are
/// taken as they come (a placement from outside may lie anywhere), so the cells are kept as a set, not a board.
/// </summary>
public static class CoverCheck
{
    public static CoverVerdict Judge(IReadOnlyList<Placement> card, IReadOnlyList<Placement>? placement, Func<int, Tile?> tiles)
    {
        if (placement is null || placement.Count == 0)
            return CoverVerdict.Missing;
        if (card.Count != placement.Count ||
            !card.Select(t => t.TileId).Order().SequenceEqual(placement.Select(t => t.TileId).Order()))
            return CoverVerdict.WrongTiles;
        var cardCells = Cells(card, tiles, out bool cardOverlaps);
        if (cardCells is null || cardOverlaps)
            throw new InvalidOperationException("a card does not cover itself with this tile set");
        var placed = Cells(placement, tiles, out bool overlaps);
        if (placed is null)
            return CoverVerdict.UnknownLayout;
        if (overlaps)
            return CoverVerdict.Overlap;
        return placed.SetEquals(cardCells) ? CoverVerdict.Covers : CoverVerdict.OffTheCard;
    }

    /// <summary>The cells a puzzle's tiles in their solution position cover, ordered by y, then x: the card as it
    /// can be told to a player without telling where the tiles go.</summary>
    public static List<(int X, int Y)> CardCells(IReadOnlyList<Placement> card, Func<int, Tile?> tiles)
    {
        var cells = Cells(card, tiles, out _) ?? throw new InvalidOperationException("a card names a tile or layout this tile set lacks");
        return cells.Select(c => ((int)c.Item1, (int)c.Item2)).OrderBy(c => c.Item2).ThenBy(c => c.Item1).ToList();
    }

    /// <summary>The cells the tiles cover; null when a tile or layout is unknown.</summary>
    private static HashSet<(long, long)>? Cells(IReadOnlyList<Placement> placements, Func<int, Tile?> tiles, out bool overlaps)
    {
        overlaps = false;
        var area = 0;
        foreach (Placement p in placements)
            area += tiles(p.TileId)?.Area ?? 0;
        // Sized once for every cell: a completion is judged on each request, and growing the set step by step
        // was most of what judging it allocated.
        var cells = new HashSet<(long, long)>(area);
        foreach (Placement p in placements)
        {
            if (tiles(p.TileId) is not { } tile || (uint)p.LayoutId >= (uint)tile.layouts.Length)
                return null;
            foreach (Pixel c in SolverCard.CellsOf(tile.layouts[p.LayoutId]))
                overlaps |= !cells.Add(((long)p.X + c.x, (long)p.Y + c.y));
        }
        return cells;
    }
}

namespace Tessera.Server;

/// <summary>How a player's final placement stands against the match's card.</summary>
public enum CoverVerdict
{
    /// <summary>The placed tiles cover the card's cells exactly, each once.</summary>
    Covers = 0,

    /// <summary>No placement was sent (an older client).</summary>
    Missing = 1,

    /// <summary>The placement's tiles are not the match's tiles (one missing, one extra, or one of another kind).</summary>
    WrongTiles = 2,

    /// <summary>A tile in a layout the tile set does not have.</summary>
    UnknownLayout = 3,

    /// <summary>Two tiles share a cell.</summary>
    Overlap = 4,

    /// <summary>The tiles lie apart from the card, partly or wholly.</summary>
    OffTheCard = 5,
}

/// <summary>
/// Judges whether a placement solves a card: the card is the union of the cells of the match's tiles in their
/// solution position; a placement solves it when it uses exactly those tiles (as many of each kind) and their
/// cells, each covered once, are exactly the card's. Any such cover counts, not only the stored solution.
/// </summary>
public sealed class CardCover(TileShapes shapes)
{
    public CoverVerdict Judge(IReadOnlyList<PuzzleTile> card, IReadOnlyList<PuzzleTile>? placement)
    {
        if (placement is null || placement.Count == 0)
            return CoverVerdict.Missing;
        if (!SameTiles(card, placement))
            return CoverVerdict.WrongTiles;
        var cardCells = Cells(card, out var cardOverlaps);
        if (cardCells is null || cardOverlaps)
            throw new InvalidOperationException("a stored card does not cover itself with the server's tile set");
        var placed = Cells(placement, out var overlaps);
        if (placed is null)
            return CoverVerdict.UnknownLayout;
        if (overlaps)
            return CoverVerdict.Overlap;
        return placed.SetEquals(cardCells) ? CoverVerdict.Covers : CoverVerdict.OffTheCard;
    }

    private static bool SameTiles(IReadOnlyList<PuzzleTile> card, IReadOnlyList<PuzzleTile> placement) =>
        card.Count == placement.Count
        && card.Select(t => t.Id).Order().SequenceEqual(placement.Select(t => t.Id).Order());

    /// <summary>The cells the tiles cover; null when a tile's layout is unknown.</summary>
    private HashSet<(long, long)>? Cells(IReadOnlyList<PuzzleTile> tiles, out bool overlaps)
    {
        overlaps = false;
        var cells = new HashSet<(long, long)>();
        foreach (var tile in tiles)
        {
            if (shapes.Cells(tile.Id, tile.LayoutId) is not { } shape)
                return null;
            foreach (var (x, y) in shape)
                overlaps |= !cells.Add(((long)tile.X + x, (long)tile.Y + y));
        }
        return cells;
    }
}

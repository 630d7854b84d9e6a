namespace Tessera;

public partial class CardNode
{
    /// <summary>
    /// Grows every child of this chain that forms a new puzzle and stores it in the card database, depth first:
    /// each allowed tile in each layout is tried next to each cell of the chain (above it, then right of it),
    /// within the generator's square working area. The first duplicate ends the expansion of this node.
    /// </summary>
    public void GenerateCards()
    {
        GenerationRun run = CardTreeGeneration.Run;
        if (run.ShouldStop())
            return;
        run.EnterDepth(Depth);
        foreach (Tile tile in CardTreeGeneration.Tiles)
        {
            if (!respectsRules(this, tile))
                continue;
            for (int l = 0; l < tile.layouts.Length; l++)
                if (!TryLayout(tile, l, run))
                    return;
        }
    }

    /// <summary>Tries one layout of a tile at every anchor of the chain; false once a duplicate was met.</summary>
    private bool TryLayout(Tile tile, int layoutId, GenerationRun run)
    {
        TileLayout layout = tile.layouts[layoutId];
        bool offset = CardTreeGeneration.OffsetAnchors;
        for (CardNode? anchor = this; anchor is not null; anchor = anchor.Parent)
        {
            CardTile placed = anchor.addedTile;
            TileLayout? placedLayout = placed.tLayout;
            if (placedLayout is null)
                continue;
            int ox = offset ? placed.xPos : 0;
            int oy = offset ? placed.yPos : 0;
            foreach (Pixel cell in placedLayout.points)
            {
                foreach (IntVector2 d in IntVector2.GenDirections)
                {
                    int tx = cell.x + ox + d.x;
                    int ty = cell.y + oy + d.y;
                    if (tx + layout.width > CardTreeGeneration.MaxSize || ty + layout.height > CardTreeGeneration.MaxSize)
                        continue;
                    if (TileToCardOverlap(this, tx, ty, layoutId, tile.tileId))
                        continue;
                    if (!TryChild(tile.tileId, layoutId, tx, ty, run))
                        return false;
                }
            }
        }
        return true;
    }

    /// <summary>Offers one child to the database and grows it if it was new; false when it was a duplicate.</summary>
    private bool TryChild(int tileId, int layoutId, int tx, int ty, GenerationRun run)
    {
        CardNode child = GetNewCardNode(CardTile.GetNewCardTile(tileId, layoutId, tx, ty), this);
        if (!CardDatabase.TryAddNode(child))
        {
            DisposeNode(child);
            return false;
        }
        run.PuzzleStored(child.Depth);
        if (Depth + 1 < CardTreeGeneration.MaxTile)
            child.GenerateCards();
        return true;
    }

    /// <summary>
    /// Whether <paramref name="nTile"/> may join the chain: it is not in the chain yet, and the chain would hold
    /// no more special and easy tiles than the generator allows.
    /// </summary>
    public static bool respectsRules(CardNode cNode, Tile nTile)
    {
        int specials = nTile.isSpecial ? 1 : 0;
        int easies = nTile.isEasyTile ? 1 : 0;
        for (CardNode? n = cNode; n is not null; n = n.Parent)
        {
            if (n.addedTile.tileId == nTile.tileId)
                return false;
            Tile? t = n.addedTile.TileRef;
            if (t is null)
                continue;
            if (t.isSpecial) specials++;
            if (t.isEasyTile) easies++;
        }
        return specials <= CardTreeGeneration.MaxSpecialTiles && easies <= CardTreeGeneration.MaxEasyTiles;
    }
}

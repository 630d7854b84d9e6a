using Stopwatch = System.Diagnostics.Stopwatch;

namespace Tessera;

public partial class CardNode
{
    /// <summary>The largest tray, in cells: the play area shows no wider or higher card.</summary>
    public const int TrayWidth = 8, TrayHeight = 7;

    /// <summary>
    /// Arranges the tiles, each in its current layout, into a compact block of at most
    /// <paramref name="maxWidth"/> × <paramref name="maxHeight"/> cells (the tray): every tile in turn starts the
    /// block at (0, 0), the others are added right of or above the placements already there, and of the complete
    /// blocks found the one with the smallest area wins (the first among equals). Returns the leaf of the chosen
    /// chain, or null when no block holds all tiles. The tiles given are not changed.
    /// </summary>
    public static CardNode? GetBestBoundCard(int maxWidth, int maxHeight, IReadOnlyList<CardTile> tiles)
    {
        var clock = Stopwatch.StartNew();
        CardNode? best = ArrangeTray(maxWidth, maxHeight, tiles, out int arrangements);
        ContentLog.Detail(string.Format("Generated compact card pool with {0} cards, smallest area {1} in  {2} ms time",
            arrangements, best?.CardBounds.Area ?? 0, clock.ElapsedMilliseconds));
        return best;
    }

    /// <summary>
    /// The tray layout of <see cref="GetBestBoundCard"/> without its log line, for callers that lay out many trays
    /// (the content tools check every puzzle's tray): <paramref name="arrangements"/> is the number of complete
    /// blocks found.
    /// </summary>
    public static CardNode? ArrangeTray(int maxWidth, int maxHeight, IReadOnlyList<CardTile> tiles, out int arrangements) =>
        ArrangeTray(maxWidth, maxHeight, tiles, 0, out arrangements);

    /// <summary>
    /// As <see cref="ArrangeTray(int, int, IReadOnlyList{CardTile}, out int)"/>, with at least <paramref name="gap"/>
    /// empty cells between any two tiles, also across corners (0: tiles may touch), so that the tray shows each tile
    /// apart from the others.
    /// </summary>
    public static CardNode? ArrangeTray(int maxWidth, int maxHeight, IReadOnlyList<CardTile> tiles, int gap,
        out int arrangements)
    {
        var complete = new List<CardNode>();
        foreach (CardTile start in tiles)
        {
            var root = new CardNode(new CardTile(start.tileId, start.layoutId, 0, 0), null);
            CardNode? leaf = GenerateBoundCard(root, maxWidth, maxHeight, tiles, gap, complete);
            // A single tile is a complete block by itself, though nothing was added to it.
            if (leaf == root && root.Depth == tiles.Count) complete.Add(root);
        }
        CardNode? best = null;
        int bestArea = 0;
        foreach (CardNode leaf in complete)
        {
            int area = leaf.CardBounds.Area;
            if (best is not null && area >= bestArea) continue;
            best = leaf;
            bestArea = area;
        }
        arrangements = complete.Count;
        return best;
    }

    /// <summary>
    /// The leaf of the best chain grown from <paramref name="node"/>, or null when the node itself lies outside the
    /// bounds or on another tile. The first tile not yet in the chain that fits anywhere is added: right of an
    /// anchor (bottom-aligned) or above it (left-aligned), the anchors being the chain's placements from the newest
    /// back; of the two, the squarer block wins, then the smaller.
    /// </summary>
    private static CardNode? GenerateBoundCard(CardNode node, int maxWidth, int maxHeight, IReadOnlyList<CardTile> tiles,
        int gap, List<CardNode> complete)
    {
        IntRect b = node.CardBounds;
        if (b.Width > maxWidth || b.Height > maxHeight || TooClose(node, node.addedTile, gap))
            return null;
        foreach (CardTile t in tiles)
        {
            if (node.HasTile(t.tileId)) continue;
            for (CardNode? anchor = node; anchor is not null; anchor = anchor.Parent)
            {
                IntRect a = anchor.addedTile.TileBounds;
                CardNode? right = GenerateBoundCard(
                    new CardNode(new CardTile(t.tileId, t.layoutId, a.Max.x + gap, a.Min.y), node),
                    maxWidth, maxHeight, tiles, gap, complete);
                CardNode? above = GenerateBoundCard(
                    new CardNode(new CardTile(t.tileId, t.layoutId, a.Min.x, a.Max.y + gap), node),
                    maxWidth, maxHeight, tiles, gap, complete);
                CardNode? chosen = Choose(right, above);
                if (chosen is null) continue;
                if (chosen.Depth == tiles.Count) complete.Add(chosen);
                return chosen;
            }
        }
        return node;
    }

    /// <summary>Whether the tile overlaps a tile of the chain or comes nearer to one than <paramref name="gap"/> cells.</summary>
    private static bool TooClose(CardNode chain, CardTile tile, int gap)
    {
        if (gap <= 0) return TileToCardOverlap(chain, tile);
        for (CardNode? n = chain; n is not null; n = n.Parent)
        {
            CardTile other = n.addedTile;
            if (other.tileId == tile.tileId) continue;
            for (int i = 0; tile.GetPoint(i, out int x, out int y); i++)
                for (int j = 0; other.GetPoint(j, out int ox, out int oy); j++)
                    if (Math.Abs(x - ox) <= gap && Math.Abs(y - oy) <= gap) return true;
        }
        return false;
    }

    private static CardNode? Choose(CardNode? a, CardNode? b)
    {
        if (a is null) return b;
        if (b is null) return a;
        int da = Squareness(a.CardBounds), db = Squareness(b.CardBounds);
        if (da < db) return a;
        if (da == db && a.CardBounds.Area < b.CardBounds.Area) return a;
        return b;
    }

    private static int Squareness(IntRect r) => Math.Abs(r.Width - r.Height);
}

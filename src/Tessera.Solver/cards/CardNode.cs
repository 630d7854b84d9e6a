using System.Diagnostics.CodeAnalysis;

namespace Tessera;

/// <summary>
/// One step of a chain of placements: the card generator and the tray layout grow a card one tile at a time, each
/// node adding one placement to the chain of its parents. The growing algorithms live in further parts of this
/// class.
/// </summary>
public partial class CardNode
{
    /// <summary>Released nodes, reused first in first out by <see cref="GetNewCardNode"/>.</summary>
    public static Queue<CardNode> CardNodePool => GenerationContext.Current.NodePool;

    /// <summary>The chain before this step; null at the root.</summary>
    public CardNode? Parent;

    public CardTile addedTile;

    /// <summary>Bounding box of all placements from the root to this node.</summary>
    public IntRect CardBounds;

    /// <summary>Number of nodes from this one to the root, this one included.</summary>
    public int Depth;

    public CardNode(CardTile tAdded, CardNode? nParent) => Rebuild(tAdded, nParent);

    public static CardNode GetNewCardNode(CardTile tAdded, CardNode? nParent)
    {
        if (CardNodePool.TryDequeue(out CardNode? node))
        {
            node.Rebuild(tAdded, nParent);
            return node;
        }
        return new CardNode(tAdded, nParent);
    }

    [MemberNotNull(nameof(addedTile))]
    public void Rebuild(CardTile tAdded, CardNode? nParent)
    {
        addedTile = tAdded;
        Parent = nParent;
        CardBounds = nParent is null ? tAdded.TileBounds : nParent.CardBounds;
        CardBounds.Encapsulate(tAdded.TileBounds);
        Depth = nParent is null ? 1 : nParent.Depth + 1;
    }

    /// <summary>Releases the node's placement to the placement pool and the node to the node pool.</summary>
    public static void DisposeNode(CardNode cNode)
    {
        CardTile.DisposeTile(cNode.addedTile);
        cNode.Parent = null;
        CardNodePool.Enqueue(cNode);
    }

    /// <summary>Counts the nodes from this one to the root.</summary>
    public int GetDepth()
    {
        int depth = 0;
        for (CardNode? n = this; n is not null; n = n.Parent)
            depth++;
        return depth;
    }

    public bool HasTile(int tileId)
    {
        for (CardNode? n = this; n is not null; n = n.Parent)
            if (n.addedTile.tileId == tileId)
                return true;
        return false;
    }

    public bool HasTile(Tile t) => HasTile(t.tileId);

    public static bool HasTile(CardNode cNode, Tile t) => cNode.HasTile(t.tileId);

    public static bool HasTile(CardNode cNode, int tileId) => cNode.HasTile(tileId);

    /// <summary>Whether a placement of another tile in the chain shares a cell with <paramref name="confront"/>.</summary>
    public static bool TileToCardOverlap(CardNode cNode, CardTile confront)
    {
        for (CardNode? n = cNode; n is not null; n = n.Parent)
            if (n.addedTile.tileId != confront.tileId && CardTile.TileToTileOverlap(n.addedTile, confront, false))
                return true;
        return false;
    }

    public bool TileToCardOverlap(CardTile confront) => TileToCardOverlap(this, confront);

    /// <summary>The same test for tile <paramref name="tid"/> in layout <paramref name="tl"/> at (tx, ty), without building a placement.</summary>
    public static bool TileToCardOverlap(CardNode cNode, int tx, int ty, int tl, int tid)
    {
        for (CardNode? n = cNode; n is not null; n = n.Parent)
            if (n.addedTile.tileId != tid && CardTile.TileToTileOverlap(n.addedTile, tx, ty, tl, tid))
                return true;
        return false;
    }
}

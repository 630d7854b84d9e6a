/*
 * Pins down the records that puzzles are made of: GameCard, TileList and the CardNode chain with
 * its CardTile placements. Identity differs between them: a card goes by its shape hash, a tile
 * list by its sequence of tile ids, and a solution within a card by its tile set. The chain tests
 * cover how a node derives depth, bounds and overlap through its parents, and how disposed nodes
 * and tiles return from static pools.
 */
using static Tessera.CardDatabase;

namespace Tessera.Tests;

public class CardRecordTests
{
    public CardRecordTests() => TestTiles.Register();

    private static TileList List(params (int Tile, int Layout, int X, int Y)[] tiles) =>
        new(tiles.Select(t => new CardTile(t.Tile, t.Layout, t.X, t.Y)).ToArray());

    [Fact]
    public void SolutionsAreKeyedByTileSetAndTheFirstIsKept()
    {
        var first = List((1, 0, 0, 0), (2, 0, 0, 1));
        var card = new GameCard(123L, first);
        Assert.Same(first, card.GetSolutionByIndex(0));
        Assert.Null(card.GetSolutionByIndex(1));
        Assert.Null(card.GetSolutionByIndex(-1));

        // The same two tiles in exchanged places still give the same key, so the list is refused
        // and the first solution stays.
        var sameSet = List((2, 0, 0, 0), (1, 0, 0, 1));
        Assert.False(card.TryAddSolution(sameSet));
        Assert.Same(first, card.GetSolutionByIndex(0));

        var otherSet = List((1, 0, 0, 0), (3, 0, 0, 1));
        Assert.True(card.TryAddSolution(otherSet));
        Assert.Same(otherSet, card.GetSolutionByIndex(1));

        // The id computed from a chain must match the one made from a list, whatever the order of
        // the nodes. Here the leaf is tile 2 and the root tile 1, the set that first already
        // holds.
        var chain = new CardNode(new CardTile(2, 0, 0, 1), new CardNode(new CardTile(1, 0, 0, 0), null));
        Assert.False(card.TryAddSolution(TileList.GetUniqueId(chain), chain));
        Assert.Equal(2, card.pSolutions.Count);
    }

    [Fact]
    public void CardsAreEqualByShapeHash()
    {
        long hash = unchecked((long)0x1234_5678_9ABC_DEF0);
        var a = new GameCard(hash, List((1, 0, 0, 0)));
        var b = new GameCard(hash, List((5, 0, 3, 3)));
        Assert.Equal(a, b);
        Assert.NotEqual(a, new GameCard(hash + 1, List((1, 0, 0, 0))));
        // The 64-bit hash folds to 32 bits as its upper half XOR its lower half.
        Assert.Equal(0x12345678 ^ unchecked((int)0x9ABCDEF0), a.GetHashCode());
    }

    public static TheoryData<string, int[], int[], bool> Lists => new()
    {
        { "same ids, other places", new[] { 1, 4, 9 }, new[] { 1, 4, 9 }, true },
        { "one id differs", new[] { 1, 4, 9 }, new[] { 1, 5, 9 }, false },
        { "other order", new[] { 1, 4, 9 }, new[] { 4, 1, 9 }, false },
        { "shorter", new[] { 1, 4, 9 }, new[] { 1, 4 }, false },
        { "both empty", Array.Empty<int>(), Array.Empty<int>(), false },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void TileListsAreEqualByTileIdSequence(string name, int[] a, int[] b, bool equal)
    {
        // The two sides differ in layout and mostly in position, so that a match can come from the
        // ids alone.
        var left = List(a.Select((id, i) => (id, 0, i, 0)).ToArray());
        var right = List(b.Select((id, i) => (id, 1, 0, i * 3)).ToArray());
        Assert.True(equal == left.Equals(right), name);
        Assert.True(equal == right.Equals((object)left), name);
        // Equal lists must share a hash code to work as dictionary keys. Nothing is asked of the
        // hashes of unequal lists, and two empty lists count as unequal.
        if (equal)
            Assert.Equal(left.GetHashCode(), right.GetHashCode());
    }

    [Fact]
    public void TileListOfAChainIsSortedByTileId()
    {
        var root = new CardNode(new CardTile(9, 0, 0, 0), null);
        var mid = new CardNode(new CardTile(2, 1, 3, 0), root);
        var leaf = new CardNode(new CardTile(5, 0, 0, 3), mid);
        var list = new TileList(leaf);
        Assert.Equal(new[] { 2, 5, 9 }, list.tPositions.Select(t => t.tileId));
        Assert.Equal(TileList.CalculateHash(list.tPositions), list.HashCode);
        // Starts at 17 and, for each id in sorted order, multiplies by 23 and then XORs the id:
        // 391 ^ 2 = 389, 8947 ^ 5 = 8950, 205850 ^ 9 = 205843.
        Assert.Equal(((17 * 23 ^ 2) * 23 ^ 5) * 23 ^ 9, list.HashCode);
    }

    [Fact]
    public void ChainKeepsDepthBoundsAndTiles()
    {
        var root = new CardNode(new CardTile(4, 0, 0, 0), null);          // I4 lying: (0,0)-(4,1)
        var leaf = new CardNode(new CardTile(3, 0, 1, 1), root);          // tromino L: (1,1)-(3,3)
        Assert.Equal((1, 2), (root.Depth, leaf.Depth));
        Assert.Equal(2, leaf.GetDepth());
        // The leaf's bounds are the union of its own tile's box and its parent's, with Max
        // exclusive: (0,0)-(4,1) and (1,1)-(3,3) give (0,0)-(4,3).
        Assert.Equal((0, 0, 4, 3), (leaf.CardBounds.Min.x, leaf.CardBounds.Min.y, leaf.CardBounds.Max.x, leaf.CardBounds.Max.y));
        Assert.True(leaf.HasTile(4));
        Assert.True(CardNode.HasTile(leaf, Tile.GetTile(3)!));
        Assert.False(leaf.HasTile(5));
        Assert.False(root.HasTile(3));

        // Another tile's cell on the chain overlaps; a tile of the same id is not tested against itself.
        Assert.True(leaf.TileToCardOverlap(new CardTile(1, 1, 3, 0)));
        // Tile 4 fills columns 0 to 3 of row 0, so column 4 is the first free one.
        Assert.False(leaf.TileToCardOverlap(new CardTile(1, 1, 4, 0)));
        Assert.False(CardNode.TileToCardOverlap(leaf, new CardTile(4, 0, 0, 0)));
        // This overload takes tile id, layout, x and y. The domino at (0, 1) also covers (1, 1),
        // where the tromino lies; at (0, 3) it is above the chain's top row.
        Assert.True(CardNode.TileToCardOverlap(leaf, 1, 2, 0, 1));
        Assert.False(CardNode.TileToCardOverlap(leaf, 1, 2, 0, 3));
        Assert.False(CardNode.TileToCardOverlap(leaf, 3, 1, 0, 1));
    }

    [Fact]
    public void DisposedNodesAndTheirPlacementsAreReused()
    {
        // The pools are static and may hold objects from other tests; emptied, they can hand back
        // just what this test disposes.
        CardNode.CardNodePool.Clear();
        CardTile.CardTilePool.Clear();
        var root = CardNode.GetNewCardNode(CardTile.GetNewCardTile(1, 0, 0, 0), null);
        var leaf = CardNode.GetNewCardNode(CardTile.GetNewCardTile(2, 1, 2, 0), root);
        CardTile leafTile = leaf.addedTile;
        // Gives back both the node and its placement, while the root stays in use as the parent
        // for the next leaf.
        CardNode.DisposeNode(leaf);
        Assert.Null(leaf.Parent);

        var tile = CardTile.GetNewCardTile(5, 0, 0, 1);
        Assert.Same(leafTile, tile);
        var again = CardNode.GetNewCardNode(tile, root);
        Assert.Same(leaf, again);
        Assert.Equal(2, again.Depth);
        // A reused node must compute its bounds afresh: with its former tile at (2, 0) they
        // reached x = 3, now they end at 2.
        Assert.Equal((0, 0, 2, 3), (again.CardBounds.Min.x, again.CardBounds.Min.y, again.CardBounds.Max.x, again.CardBounds.Max.y));
    }
}

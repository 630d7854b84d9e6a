using static Tessera.CardDatabase;

namespace Tessera.Tests;

[Collection(ProcessWide.Name)] // the card generator's database is one per process
public class CardDatabaseTests
{
    public CardDatabaseTests()
    {
        TestTiles.Register();
        ClearDB();
    }

    /// <summary>A chain of placements, root first.</summary>
    internal static CardNode Chain(params (int Tile, int Layout, int X, int Y)[] tiles)
    {
        CardNode? node = null;
        // Each node takes the previous one as its parent, so the result is the leaf, holding the
        // last tile given; without tiles it is null.
        foreach (var t in tiles)
            node = new CardNode(new CardTile(t.Tile, t.Layout, t.X, t.Y), node);
        return node!;
    }

    [Fact]
    public void APuzzleIsADuplicateByTileCountTileSetAndShape()
    {
        // O tetromino with a lying domino on top: a 2 x 3 block.
        Assert.True(TryAddNode(Chain((5, 0, 0, 0), (1, 0, 0, 2))));
        Assert.Equal(1, PuzzleCount);

        Assert.False(TryAddNode(Chain((5, 0, 0, 0), (1, 0, 0, 2))), "the same chain");
        Assert.False(TryAddNode(Chain((1, 1, 0, 0), (5, 0, 1, 0))), "the same tiles making the block turned");
        Assert.False(TryAddNode(Chain((1, 0, 0, 0), (5, 0, 0, 1))), "the same tiles making the block upside down");
        Assert.Equal(1, PuzzleCount);

        Assert.True(TryAddNode(Chain((5, 0, 0, 0), (1, 0, 1, 2))), "same tiles, another shape");
        Assert.True(TryAddNode(Chain((5, 0, 0, 0), (2, 1, 2, 0))), "another tile set");
        Assert.True(TryAddNode(Chain((5, 0, 0, 0), (1, 0, 0, 2), (2, 0, 0, 3))), "another tile count");
        Assert.Equal(4, PuzzleCount);

        Assert.Equal(new[] { 2, 3 }, CardDB.Keys);
        // The key sets bit id - 1 for each tile: tiles 5 and 1 give 16 | 1 = 17, tiles 5 and 2
        // give 16 | 2 = 18.
        Assert.Equal(new[] { 1 << 4 | 1, 1 << 4 | 2 }, CardDB[2].Keys);
        Assert.All(CardDB.Values.SelectMany(s => s.Values).SelectMany(m => m.Values),
            card => Assert.Single(card.pSolutions));
        var first = CardDB[2][1 << 4 | 1].GetAt(0).Value.GetSolutionByIndex(0)!;
        // The stored solution is sorted by tile id, although the chain began with tile 5.
        Assert.Equal(new[] { (1, 0, 0, 2), (5, 0, 0, 0) }, first.tPositions.Select(t => (t.tileId, t.layoutId, t.xPos, t.yPos)));
    }

    [Fact]
    public void ShrinkRemovesSparsePuzzlesAndEmptiedMaps()
    {
        TryAddNode(Chain((5, 0, 0, 0), (1, 0, 0, 2)));           // 6 of 6 cells: 100 %
        TryAddNode(Chain((3, 0, 0, 0), (1, 0, 1, 1)));           // 5 of 6: 83 %
        TryAddNode(Chain((5, 0, 0, 0), (1, 0, 1, 2)));           // 6 of 9: 66 %
        TryAddNode(Chain((4, 1, 0, 0), (2, 1, 1, 1), (1, 1, 2, 0)));   // 9 of 12: 75 %

        ShrinkDB(0);
        Assert.Equal(4, PuzzleCount);
        // A puzzle stays when its coverage is at least the limit, so 66 keeps the one whose 6 of 9
        // cells truncate to 66.
        ShrinkDB(66);
        Assert.Equal(4, PuzzleCount);
        ShrinkDB(76);
        Assert.Equal(2, PuzzleCount);
        // The limit of 76 took the 75 % puzzle, the only one of three tiles, and the key 3 went
        // with it. Tiles 1 and 5 lost one shape but keep their map for the full block.
        Assert.Equal(new[] { 2 }, CardDB.Keys);
        Assert.Equal(new[] { 1 << 4 | 1, 1 << 2 | 1 }, CardDB[2].Keys);
        ShrinkDB(84);
        Assert.Equal(1, PuzzleCount);
        Assert.Equal(new[] { 1 << 4 | 1 }, CardDB[2].Keys);
        ShrinkDB(100);
        Assert.Equal(1, PuzzleCount);
        ShrinkDB(101);
        Assert.Empty(CardDB);
    }

    [Theory]
    [InlineData(5, 0, 0, 0, 1, 0, 0, 2, 100)]
    [InlineData(3, 0, 0, 0, 1, 0, 1, 1, 83)]
    [InlineData(5, 0, 0, 0, 1, 0, 1, 2, 66)]
    [InlineData(1, 0, 2, 2, 2, 0, 2, 3, 25)]     // the box reaches back to the origin: 5 of 20
    public void CoverageIsTheTruncatedShareOfTheBox(int t1, int l1, int x1, int y1, int t2, int l2, int x2, int y2, int expected)
    {
        var list = new TileList(new[] { new CardTile(t1, l1, x1, y1), new CardTile(t2, l2, x2, y2) });
        Assert.Equal(expected, AreaCoverage(list));
        // Without tiles there is no box to measure, and the share is 0.
        Assert.Equal(0, AreaCoverage(new TileList(Array.Empty<CardTile>())));
    }
}

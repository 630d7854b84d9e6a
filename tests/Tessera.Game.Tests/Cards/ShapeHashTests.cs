/*
 * Pins down how a composition of tiles becomes a grid, how the grid becomes a hash, and how tile
 * sets and small arrays are numbered and sorted. Hand-drawn pictures go through Grid straight to
 * GetGridReadings and GetGridHash; placed tiles go through GetCompositionHash or, as a chain of
 * nodes, GetNodeHash. The rule the hash tests share is that turning a shape keeps its hash, while
 * mirroring it may change it. Tiles are looked up by id in a shared registry, which has to be
 * filled before a test body runs.
 */
using static Tessera.CardDatabase;

namespace Tessera.Tests;

public class ShapeHashTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the registry is filled before each one.
    /// </summary>
    public ShapeHashTests() => TestTiles.Register();

    /// <summary>Builds grid[x][y] from a picture, top row first, '#' a cell.</summary>
    private static bool[][] Grid(string picture)
    {
        string[] rows = picture.Split('|');
        var grid = new bool[rows[0].Length][];
        for (int x = 0; x < grid.Length; x++)
        {
            grid[x] = new bool[rows.Length];
            // Picture rows run downwards but y runs upwards, so the row index is flipped. For
            // "#.|##", y = 0 reads rows[1], which sets (0,0), (1,0) and (0,1). A row shorter than
            // the first one throws here.
            for (int y = 0; y < rows.Length; y++)
                grid[x][y] = rows[rows.Length - 1 - y][x] == '#';
        }
        return grid;
    }

    /// <summary>
    /// The first two cases are one domino lying and standing. The third shape has four different
    /// readings, so a change in the order of the readings shows up as well as a change in their
    /// values.
    /// </summary>
    [Theory]
    [InlineData("##", 8971, 8971, 8971, 8971, 111633637)]
    [InlineData("#|#", 8971, 8971, 8971, 8971, 111633637)]
    [InlineData("#.|##", 4745636, 4745658, 4756790, 4745152, 215698169)]
    public void GoldenReadingsAndHashes(string picture, int h1, int h2, int h3, int h4, int hash)
    {
        Assert.Equal((h1, h2, h3, h4), CardDatabaseUtils.GetGridReadings(Grid(picture)));
        Assert.Equal(hash, CardDatabaseUtils.GetGridHash(Grid(picture)));
    }

    [Fact]
    public void AQuarterTurnGivesTheSameReadingsInAnotherOrder()
    {
        var a = CardDatabaseUtils.GetGridReadings(Grid("#.|##"));
        var b = CardDatabaseUtils.GetGridReadings(Grid(".#|##"));
        Assert.NotEqual(a, b);
        // Sorted, the two sets of readings are equal: a turn only changes which side is read
        // first, so the hash must not depend on that order.
        Assert.Equal(new[] { a.Item1, a.Item2, a.Item3, a.Item4 }.Order(), new[] { b.Item1, b.Item2, b.Item3, b.Item4 }.Order());
        Assert.Equal(215698169, CardDatabaseUtils.GetGridHash(Grid(".#|##")));
    }

    [Fact]
    public void EveryTileHashesTheSameInAllFourTurns()
    {
        // Layouts 0 to 3 are the turns of one face and 4 to 7 those of the other. Each face is
        // compared with its own first layout, because the two faces of a tile may hash
        // differently.
        foreach (Tile tile in Tile.Tiles.Select(t => t!))
            for (int side = 0; side < 8; side += 4)
            {
                int first = CardDatabaseUtils.GetCompositionHash(new[] { new CardTile(tile.tileId, side, 0, 0) });
                for (int turn = 1; turn < 4; turn++)
                    Assert.True(first == CardDatabaseUtils.GetCompositionHash(new[] { new CardTile(tile.tileId, side + turn, 0, 0) }),
                        $"tile {tile.tileId} layout {side + turn}");
            }
    }

    [Theory]
    [InlineData(7)]   // tetromino S against Z
    [InlineData(8)]   // tetromino L against J
    [InlineData(9)]   // pentomino F
    public void AMirrorImageHashesDifferently(int tileId) =>
        Assert.NotEqual(CardDatabaseUtils.GetCompositionHash(new[] { new CardTile(tileId, 0, 0, 0) }),
                        CardDatabaseUtils.GetCompositionHash(new[] { new CardTile(tileId, 4, 0, 0) }));

    [Fact]
    public void GridOfPlacementsCoversTheirBoxAndTheOrigin()
    {
        // tetromino T at (1, 2): "###" over ".#."
        bool[][] grid = CardDatabaseUtils.GetGrid(new[] { new CardTile(6, 2, 1, 2) });
        // The grid starts at the origin, not at the tile's corner. The largest cell coordinate is
        // 3 on both axes, hence 4 by 4, with column 0 and rows 0 and 1 left empty.
        Assert.Equal(4, grid.Length);
        Assert.All(grid, column => Assert.Equal(4, column.Length));
        var cells = new List<(int, int)>();
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                if (grid[x][y]) cells.Add((x, y));
        Assert.Equal(new[] { (1, 3), (2, 2), (2, 3), (3, 3) }, cells);
        // A lookup outside the grid answers false instead of throwing, on either side of the
        // range.
        Assert.False(CardDatabaseUtils.IsCellOccupied(grid, -1, 3));
        Assert.False(CardDatabaseUtils.IsCellOccupied(grid, 4, 3));
        Assert.False(CardDatabaseUtils.IsCellOccupied(grid, 2, 4));
        Assert.True(CardDatabaseUtils.IsCellOccupied(grid, 2, 2));
    }

    [Fact]
    public void ChainAndPlacementsGiveTheSameShapeHash()
    {
        // An L tetromino, a domino to its right and an S above: the chain's grid is drawn half-turned.
        var root = new CardNode(new CardTile(8, 0, 0, 0), null);
        var second = new CardNode(new CardTile(1, 1, 1, 1), root);
        var leaf = new CardNode(new CardTile(7, 0, 0, 3), second);
        var placements = new[] { leaf.addedTile, second.addedTile, root.addedTile };

        bool[][] chainGrid = CardDatabaseUtils.GetGrid(leaf);
        bool[][] plainGrid = CardDatabaseUtils.GetGrid(placements);
        Assert.Equal(plainGrid.Length, chainGrid.Length);
        // A half turn sends (x, y) to (width - 1 - x, height - 1 - y). The hashes below still
        // agree because the hash ignores turns.
        for (int x = 0; x < plainGrid.Length; x++)
            for (int y = 0; y < plainGrid[x].Length; y++)
                Assert.Equal(plainGrid[x][y], chainGrid[plainGrid.Length - 1 - x][plainGrid[x].Length - 1 - y]);
        Assert.Equal(CardDatabaseUtils.GetCompositionHash(placements), CardDatabaseUtils.GetNodeHash(leaf));
    }

    [Theory]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 2, 1 }, 3)]
    [InlineData(new[] { 29 }, 1 << 28)]
    [InlineData(new[] { 29, 3, 1 }, (1 << 28) | 4 | 1)]
    public void TileSetIdHasOneBitPerTile(int[] tileIds, int expected)
    {
        var tiles = tileIds.Select(id => new CardTile(id, 0, 0, 0)).ToArray();
        // Tile id n sets bit n - 1, so { 29, 3, 1 } gives (1 << 28) | 4 | 1 whatever the order of
        // the tiles.
        Assert.Equal(expected, TileList.GetUniqueId(new TileList(tiles)));
        CardNode? node = null;
        foreach (CardTile t in tiles)
            node = new CardNode(t, node);
        Assert.Equal(expected, TileList.GetUniqueId(node!));
    }

    [Fact]
    public void TileArraySortIsStableByTileId()
    {
        // The x position carries the input index. The two tiles with id 2 come in at 1 and 4 and
        // must leave in that order, which an unstable sort could swap.
        var tiles = new[] { (5, 0), (2, 1), (5, 2), (1, 3), (2, 4) }
            .Select(p => new CardTile(p.Item1, 0, p.Item2, 0)).ToArray();
        CardDatabaseUtils.SortTileArray(tiles);
        Assert.Equal(new[] { (1, 3), (2, 1), (2, 4), (5, 0), (5, 2) }, tiles.Select(t => (t.tileId, t.xPos)));
    }

    [Theory]
    [InlineData(new[] { 4, 3, 2, 1 })]
    [InlineData(new[] { int.MaxValue, int.MinValue, 0, -1 })]
    [InlineData(new[] { 2, 2, 1, 1 })]
    public void FourValueSortsAscend(int[] values)
    {
        int[] ints = (int[])values.Clone();
        CardDatabaseUtils.SortInts(ints);
        Assert.Equal(values.Order(), ints);

        // The cast comes before the multiplication, so int.MaxValue becomes 6442450941, a value
        // outside the int range, instead of wrapping.
        long[] longs = values.Select(v => (long)v * 3).ToArray();
        CardDatabaseUtils.SortLongs(longs);
        Assert.Equal(values.Select(v => (long)v * 3).Order(), longs);

        // Negative values wrap to the top of the range: -1 becomes 18446744073709551615 and has to
        // sort last, where a signed comparison would put it before 0.
        ulong[] ulongs = values.Select(v => unchecked((ulong)v)).ToArray();
        CardDatabaseUtils.SortUnsignedLongs(ulongs);
        Assert.Equal(values.Select(v => unchecked((ulong)v)).Order(), ulongs);
    }
}

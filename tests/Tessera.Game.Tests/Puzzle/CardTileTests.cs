/*
 * Tests placed tiles: which grid cells and bounds a CardTile covers, how two placements overlap,
 * how placements are compared and pooled, and where a preview tile is sent. A placement is a tile
 * id, a layout index and a position, and its shape comes from the static tile registry. That
 * registry must therefore be filled before a CardTile is built, which the constructor does for
 * every test.
 */
namespace Tessera.Tests;

public class CardTileTests
{
    /// <summary>
    /// xUnit creates a new instance per test, so each one starts with a freshly registered tile
    /// set.
    /// </summary>
    public CardTileTests() => TestTiles.Register();

    [Fact]
    public void GetPointListsTheLayoutCellsAtThePositionThenStops()
    {
        // tromino L, layout 0: "#.|##"
        var t = new CardTile(3, 0, 4, 2);
        var cells = new List<(int, int)>();
        // GetPoint returning false ends the walk. Layout cells (0,0), (0,1), (1,0) moved by (4,2)
        // give the expected list, whose order is compared too.
        for (int i = 0; t.GetPoint(i, out int x, out int y); i++)
            cells.Add((x, y));
        Assert.Equal(new[] { (4, 2), (4, 3), (5, 2) }, cells);
        Assert.False(t.GetPoint(3, out int px, out int py));
        Assert.Equal((0, 0), (px, py));
        Assert.False(CardTile.GetPoint(t, -1, out _, out _));
        // The upper corner is exclusive: a 2 by 2 layout at (4,2) ends at (6,4).
        Assert.Equal((4, 2, 6, 4), Corners(t.TileBounds));
        Assert.Equal((4, 2), (t.xTilePos, t.yTilePos));
        Assert.True(t.IsPointOnTile(5, 2));
        // (5,3) lies inside the bounds but is the empty corner of the L, so the test goes by
        // cells.
        Assert.False(t.IsPointOnTile(5, 3));
    }

    [Fact]
    public void PositionAndLayoutChangesRecomputeTheBounds()
    {
        var t = new CardTile(4, 0, 0, 0);          // tetromino I, lying
        Assert.Equal((0, 0, 4, 1), Corners(t.TileBounds));
        t.ChangePosition(2, 3);
        Assert.Equal((2, 3, 6, 4), Corners(t.TileBounds));
        // Rebuild follows the layout change before the bounds are read. The position stays (2,3),
        // while the 4 by 1 size becomes 1 by 4, moving the upper corner from (6,4) to (3,7).
        t.layoutId = 1;                            // standing
        t.Rebuild();
        Assert.Equal((2, 3, 3, 7), Corners(t.TileBounds));
        Assert.Same(Tile.GetTile(4)!.layouts[1], t.tLayout);
        Assert.Same(Tile.GetTile(4), t.TileRef);
    }

    // name, tile a (id, layout, x, y), tile b, cells overlap, bounds overlap
    [Theory]
    [InlineData("dominoes edge to edge", 1, 0, 0, 0, 1, 0, 2, 0, false, false)]
    [InlineData("dominoes stacked edge to edge", 1, 1, 0, 0, 1, 1, 0, 2, false, false)]
    [InlineData("corners interlocked", 3, 0, 0, 0, 3, 2, 1, 1, false, true)]
    [InlineData("on top of each other", 3, 0, 0, 0, 3, 2, 0, 0, true, true)]
    [InlineData("one cell shared", 4, 0, 0, 0, 4, 1, 3, -3, true, true)]
    [InlineData("far apart", 29, 5, 0, 0, 21, 2, 10, 10, false, false)]
    public void OverlapTestsCellsOrBounds(string name, int ta, int la, int xa, int ya, int tb, int lb, int xb, int yb,
        bool cells, bool bounds)
    {
        // In the interlocked row, a covers (0,0), (0,1), (1,0) and b covers (1,2), (2,2), (2,1).
        // No cell is shared, but both bounding boxes contain (1,1), so the two modes disagree.
        var a = new CardTile(ta, la, xa, ya);
        var b = new CardTile(tb, lb, xb, yb);
        Assert.True(cells == CardTile.TileToTileOverlap(a, b, false), name);
        Assert.True(cells == CardTile.TileToTileOverlap(b, a, false), name);
        Assert.True(bounds == a.TileToTileOverlap(b, true), name);
        // This overload takes position, layout and then tile id, unlike the constructor, which
        // takes id and layout first.
        Assert.True(cells == CardTile.TileToTileOverlap(a, xb, yb, lb, tb), name);
    }

    [Fact]
    public void OverlapWithoutAPlacementAgreesWithThePlacementForm()
    {
        var fixedTile = new CardTile(9, 3, 2, 2);   // pentomino F
        for (int layout = 0; layout < 8; layout++)
            for (int x = -2; x <= 6; x++)
                for (int y = -2; y <= 6; y++)
                {
                    var moving = new CardTile(26, layout, x, y);
                    Assert.Equal(CardTile.TileToTileOverlap(fixedTile, moving, false),
                                 CardTile.TileToTileOverlap(fixedTile, x, y, layout, 26));
                }
    }

    [Fact]
    public void ValueCompareIgnoresTheTileId()
    {
        Assert.True(new CardTile(5, 2, 1, 1).ValueCompare(new CardTile(7, 2, 1, 1)));
        Assert.False(new CardTile(5, 2, 1, 1).ValueCompare(new CardTile(5, 3, 1, 1)));
        Assert.False(new CardTile(5, 2, 1, 1).ValueCompare(new CardTile(5, 2, 1, 0)));
    }

    [Fact]
    public void PoolReusesReleasedPlacementsInOrder()
    {
        // The pool is static, so placements left by other tests would otherwise be handed out
        // before these two.
        CardTile.CardTilePool.Clear();
        var first = CardTile.GetNewCardTile(1, 0, 0, 0);
        var second = CardTile.GetNewCardTile(2, 0, 0, 0);
        CardTile.DisposeTile(first);
        CardTile.DisposeTile(second);
        // The placement released first comes back first, with its id, layout, position and bounds
        // all replaced.
        var reused = CardTile.GetNewCardTile(4, 1, 3, 3);
        Assert.Same(first, reused);
        Assert.Equal((4, 1, 3, 3), (reused.tileId, reused.layoutId, reused.xPos, reused.yPos));
        Assert.Equal((3, 3, 4, 7), Corners(reused.TileBounds));
        Assert.Same(second, CardTile.GetNewCardTile(1, 0, 0, 0));
        // The pool is empty by now, and first is still in use through reused, so it must not be
        // handed out again.
        Assert.NotSame(first, CardTile.GetNewCardTile(1, 0, 0, 0));
    }

    [Fact]
    public void PreviewTargetCentresTheLayoutOnItsCardCells()
    {
        Tile l = Tile.GetTile(8)!;                  // tetromino L; layout 5 is 3 wide and 2 high
        // Columns 2 to 4 centre on 3 and rows 1 to 2 on 1.5. Subtracting the passed vector (1.5,
        // 2) gives x 1.5 and z -0.5. Layout 5 is the flipped side turned once, hence 180 and 90
        // degrees. Index 8 is past the last layout and is refused.
        Assert.True(l.UpdateCustomPosition(2, 1, 5, new System.Numerics.Vector2(1.5f, 2f)));
        Assert.Equal(new System.Numerics.Vector3(1.5f, 0f, -0.5f), l.flyTarget);
        Assert.Equal(new System.Numerics.Vector3(0f, 90f, 180f), l.rotTarget);
        Assert.False(l.UpdateCustomPosition(0, 0, 8, default));
    }

    private static (int, int, int, int) Corners(IntRect r) => (r.Min.x, r.Min.y, r.Max.x, r.Max.y);
}

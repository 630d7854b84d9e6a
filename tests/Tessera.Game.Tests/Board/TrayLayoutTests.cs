using Tessera.Engine;

namespace Tessera.Tests;

public class TrayLayoutTests
{
    public static TheoryData<string, (int Tile, int Layout)[]> TileSets => new()
    {
        { "two tiles", new[] { (1, 0), (2, 1) } },
        { "four of the practice puzzle", new[] { (8, 0), (6, 2), (13, 1), (3, 3) } },
        { "five, turned and flipped", new[] { (9, 5), (4, 1), (14, 2), (7, 6), (3, 0) } },
        { "six large ones", new[] { (21, 1), (9, 0), (5, 0), (26, 5), (18, 0), (15, 2) } },
        { "six long ones", new[] { (10, 0), (4, 0), (22, 0), (24, 0), (11, 0), (2, 0) } },
    };

    [Theory]
    [MemberData(nameof(TileSets))]
    public void TheTrayHoldsEveryTileOnceInsideItsBoundsWithoutOverlap(string what, (int Tile, int Layout)[] set)
    {
        TestTiles.Register();
        // Starts the tiles far from the origin, tile 9 at (39, 40) for example, so that the last
        // assertion notices if the search moves the caller's tiles instead of its own.
        var tiles = set.Select(t => new CardTile(t.Tile, t.Layout, 30 + t.Tile, 40)).ToList();
        CardNode? leaf = CardNode.GetBestBoundCard(Puzzle.TrayWidth, Puzzle.TrayHeight, tiles);

        Assert.True(leaf is not null, what + ": no tray found");
        var placed = new List<CardTile>();
        // Each node holds one placement, so walking from the leaf to the root collects the whole
        // tray.
        for (CardNode? n = leaf; n is not null; n = n.Parent) placed.Add(n.addedTile);
        Assert.Equal(set.Select(t => t.Tile).OrderBy(i => i), placed.Select(t => t.tileId).OrderBy(i => i));
        // The search may move a tile but must keep the layout it was given.
        Assert.All(placed, t => Assert.Equal(set.Single(s => s.Tile == t.tileId).Layout, t.layoutId));
        for (int a = 0; a < placed.Count; a++)
            for (int b = a + 1; b < placed.Count; b++)
                Assert.False(CardTile.TileToTileOverlap(placed[a], placed[b], false), what + ": tiles overlap");
        IntRect bounds = leaf!.CardBounds;
        Assert.Equal((0, 0), (bounds.Min.x, bounds.Min.y));
        Assert.InRange(bounds.Width, 1, Puzzle.TrayWidth);
        Assert.InRange(bounds.Height, 1, Puzzle.TrayHeight);
        // The tiles handed in are left as they were.
        Assert.All(tiles, t => Assert.Equal((30 + t.tileId, 40), (t.xPos, t.yPos)));
    }

    [Theory]
    [MemberData(nameof(TileSets))]
    public void ATrayWithGapsKeepsAnEmptyCellBetweenAnyTwoTiles(string what, (int Tile, int Layout)[] set)
    {
        TestTiles.Register();
        var tiles = set.Select(t => new CardTile(t.Tile, t.Layout, 0, 0)).ToList();
        CardNode? leaf = CardNode.ArrangeTray(11, 9, tiles, 1, out _);
        Assert.True(leaf is not null && leaf.Depth == tiles.Count, what + ": no spaced tray found");
        var placed = new List<CardTile>();
        for (CardNode? n = leaf; n is not null; n = n.Parent) placed.Add(n.addedTile);
        for (int a = 0; a < placed.Count; a++)
            for (int b = a + 1; b < placed.Count; b++)
                for (int i = 0; placed[a].GetPoint(i, out int x, out int y); i++)
                    for (int j = 0; placed[b].GetPoint(j, out int ox, out int oy); j++)
                        Assert.True(Math.Max(Math.Abs(x - ox), Math.Abs(y - oy)) >= 2, $"{what}: tiles {placed[a].tileId} and {placed[b].tileId} touch");
        Assert.InRange(leaf!.CardBounds.Width, 1, 11);
        Assert.InRange(leaf.CardBounds.Height, 1, 9);
    }

    [Fact]
    public void TheSquarerBlockWinsOverTheLongerOne()
    {
        TestTiles.Register();
        // Side by side the domino and the straight tromino make 5 × 1; one on the other 3 × 2, which is squarer.
        var tiles = new List<CardTile> { new(1, 0, 0, 0), new(2, 0, 0, 0) };
        // Both blocks fit within 8 × 7, so the choice between them rests on shape alone.
        CardNode leaf = CardNode.GetBestBoundCard(8, 7, tiles)!;
        Assert.Equal((3, 2), (leaf.CardBounds.Width, leaf.CardBounds.Height));
    }

    [Fact]
    public void NoTrayWithinTooSmallBounds()
    {
        var log = TestTiles.Register();
        var tiles = new List<CardTile> { new(10, 0, 0, 0), new(3, 0, 0, 0) }; // a 5-long tile in 3 × 3
        Assert.Null(CardNode.GetBestBoundCard(3, 3, tiles));
        Assert.True(log.Contains(LogLevel.Detail, "Generated compact card pool with 0 cards"));
    }

    [Fact]
    public void TheTrayLiesOneCellAboveTheCardCentredOnWholeCells()
    {
        var f = BoardFixture.Create();
        var p = f.Show(BoardTestPuzzles.Get(2)); // the 7 × 2 strip
        var boxes = p.OriginalSolutionTiles.Select(t => BoardFixture.Piece(t.tileId).ModelRenderer!.bounds).ToList();
        // Cell (x, y) has its centre at the world position (x, y) - cardOffset and reaches half a
        // cell to each side. The top row of this card is 1, so its upper edge lies at 1 -
        // cardOffset.Y + 0.5, the same as 2 - cardOffset.Y - 0.5.
        float cardTop = 2 - GameLogic.cardOffset.Y - 0.5f;
        float cardLeft = -GameLogic.cardOffset.X - 0.5f;
        float trayBottom = boxes.Min(b => b.min.Z), trayLeft = boxes.Min(b => b.min.X), trayRight = boxes.Max(b => b.max.X);
        Assert.Equal(cardTop + 1f, trayBottom, 3);
        float cells = trayLeft - cardLeft;
        // A whole number of cells between the two left edges puts the tray's columns in line with
        // the card's.
        Assert.Equal(MathF.Round(cells), cells, 3);
        // Centred: as far left of the card's centre as right of it, within the half cell that whole cells allow.
        float cardCentre = cardLeft + 3.5f;
        // A tray 6 wide beside the card's 7 can at best be half a cell off centre; the extra 0.01
        // allows for float rounding.
        Assert.InRange((trayLeft + trayRight) / 2f - cardCentre, -0.51f, 0.51f);
    }

    [Fact]
    public void TilesThatDoNotFitTheTrayAreReportedAndTheRestIsLaidOut()
    {
        // Ids 9 to 20 go on a grid of four columns and three rows, five cells apart, so tile 13
        // starts at (0, 5). No pentomino is longer than five cells, so the solution itself has no
        // overlaps.
        var f = BoardFixture.Create();
        // The twelve pentominoes (60 cells) cannot fit into 8 × 7 cells.
        var tiles = Enumerable.Range(9, 12).Select((id, i) => new CardTile(id, 0, (i % 4) * 5, (i / 4) * 5)).ToArray();
        var p = new Puzzle(new CardDatabase.TileList(tiles), false, false);
        p.ShowPuzzle();
        Assert.True(f.Log.Contains(LogLevel.Error, "could not place tiles within specified bounds"));
        f.Host.RunFor(1f);
        // A piece at full scale shows that the error did not stop the layout of the tiles that
        // fit.
        Assert.Contains(tiles, t => BoardFixture.Piece(t.tileId).transform.localScale.X > 0.99f);
    }

    [Fact]
    public void TheTrayNeverLaysTheTilesOutAsTheCard()
    {
        var board = BoardFixture.Create();
        // A card made as the tray would lay its tiles out: shown without turns, the tray would be the answer.
        var tiles = new List<CardTile> { new(2, 0, 0, 0), new(1, 0, 0, 0), new(4, 0, 0, 0) };
        CardTile[] placed = Puzzle.Placements(CardNode.GetBestBoundCard(Puzzle.TrayWidth, Puzzle.TrayHeight, tiles)!);
        // Puts the placements back in the order of the list above, tiles 2, 1, 4, because the
        // chain follows the search's own order.
        var solution = new CardDatabase.TileList(placed.OrderBy(t => tiles.FindIndex(g => g.tileId == t.tileId)).ToArray());

        Puzzle puzzle = board.Show(solution);

        // Repeats the search on the tiles as the player gets them, turned or not, to compare its
        // shape with the card's.
        var tray = CardNode.GetBestBoundCard(Puzzle.TrayWidth, Puzzle.TrayHeight, puzzle.CurrentPlayerSolution!.ToList())!;
        Assert.False(CardDatabase.CardDatabaseUtils.SameShape(CardDatabase.CardDatabaseUtils.GetGrid(Puzzle.Placements(tray)), puzzle.Grid));
        // The tiles went in with layout 0, so another layout here means that showing the puzzle
        // turned one.
        Assert.Contains(puzzle.CurrentPlayerSolution!, t => t.layoutId != 0);
        // The pieces show the layouts their tiles have.
        Assert.All(puzzle.CurrentPlayerSolution!, t => Assert.Equal(t.layoutId, BoardFixture.Piece(t.tileId).GetLayout()));
    }
}

/*
 * Checks that the cells marked by LandingHighlight while a piece is dragged are the cells it
 * covers after the drop. DragOnto leaves the finger down so a test can read Shown in mid-drag;
 * Drop then releases over the same cell and waits for the piece to rest. Expected cells come from
 * the piece's layout and the real ones from the puzzle's current player solution, so the highlight
 * is compared with two independent sources.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

public class LandingHighlightTests
{
    /// <summary>Presses the piece on its first cell and moves the pointer, in steps, to the centre of a card cell.</summary>
    private static void DragOnto(BoardFixture f, TileMover m, int cellX, int cellY)
    {
        Vector2 from = f.OnPiece(m);
        Vector2 to = f.ScreenOf(BoardFixture.CardCellWorld(cellX, cellY));
        f.Host.Down(from.X, from.Y);
        f.Host.Step();
        // Twelve steps, each with its own frame, imitate a moving finger. At i = 12 the factor is
        // exactly 1, so the last move ends on the target cell's centre.
        for (int i = 1; i <= 12; i++)
        {
            var p = Vector2.Lerp(from, to, i / 12f);
            f.Host.Move(p.X, p.Y);
            f.Host.Step();
        }
    }

    /// <summary>
    /// Must follow DragOnto with the same cell: it sends just the release, and another cell would
    /// move the piece away from what the highlight showed.
    /// </summary>
    private static void Drop(BoardFixture f, int cellX, int cellY)
    {
        Vector2 to = f.ScreenOf(BoardFixture.CardCellWorld(cellX, cellY));
        f.Host.Up(to.X, to.Y);
        f.Settle(1f);
    }

    /// <summary>The cells the piece's layout covers when its first cell lies on (x, y).</summary>
    private static HashSet<(int, int)> CellsWithFirstAt(TileMover m, int x, int y)
    {
        // Points are taken relative to points[0], which need not be (0, 0). With points (1, 0) and
        // (1, 1) and a target of (3, 0), the result is (3, 0) and (3, 1).
        var points = Tile.GetLayout(m.tileId, m.GetLayout())!.points;
        return points.Select(p => (x + p.x - points[0].x, y + p.y - points[0].y)).ToHashSet();
    }

    private static HashSet<(int, int)> Covered(Puzzle puzzle, int tileId)
    {
        // Single throws unless the piece occurs exactly once in the solution. GetPoint returns
        // false once the index passes the last cell, which ends the loop.
        CardTile t = puzzle.CurrentPlayerSolution!.Single(c => c.tileId == tileId);
        var cells = new HashSet<(int, int)>();
        for (int i = 0; t.GetPoint(i, out int x, out int y); i++) cells.Add((x, y));
        return cells;
    }

    [Fact]
    public void ADraggedPieceShowsTheCellsItLandsOnFreeTakenAndBesideTheCard()
    {
        var f = BoardFixture.Create();
        var highlight = GameObject.FindObjectOfType<LandingHighlight>()!;
        // Card: a row of three with a row of two above it.
        var puzzle = f.Show(new CardDatabase.TileList(new[] { new CardTile(2, 0, 0, 0), new CardTile(1, 0, 0, 1) }));
        TileMover domino = BoardFixture.Piece(1), tromino = BoardFixture.Piece(2);
        Assert.Empty(highlight.Shown);

        DragOnto(f, domino, 0, 0);
        var expected = CellsWithFirstAt(domino, 0, 0);
        Assert.Equal(expected, highlight.Shown.Select(c => (c.X, c.Y)).ToHashSet());
        Assert.All(highlight.Shown, c => Assert.Equal(LandingCell.Free, c.State));
        Drop(f, 0, 0);
        Assert.Empty(highlight.Shown);
        Assert.Equal(expected, Covered(puzzle, 1));

        // The tromino laid one cell to the right: over the domino, then on the card, then beside it.
        DragOnto(f, tromino, 1, 0);
        var shown = highlight.Shown.ToDictionary(c => (c.X, c.Y), c => c.State);
        Assert.Equal(CellsWithFirstAt(tromino, 1, 0), shown.Keys.ToHashSet());
        foreach (var (cell, state) in shown)
        {
            bool onCard = CardDatabase.CardDatabaseUtils.IsCellOccupied(puzzle.Grid, cell.Item1, cell.Item2);
            // Being off the card is decided first, then overlap; a cell is free if neither
            // applies.
            var want = !onCard ? LandingCell.OffCard : expected.Contains(cell) ? LandingCell.Overlap : LandingCell.Free;
            Assert.Equal(want, state);
        }
        // These two checks make sure the drag really produced the special states, so the loop
        // above cannot pass on free cells alone.
        Assert.Contains(LandingCell.Overlap, shown.Values);
        Assert.Contains(LandingCell.OffCard, shown.Values);
        Drop(f, 1, 0);
        // The highlight predicts and does not forbid: the piece comes to rest on the shown cells
        // even though some are taken or beside the card.
        Assert.Equal(shown.Keys.ToHashSet(), Covered(puzzle, 2));
    }

    /// <summary>
    /// The card ends at x = 2, so a domino at x = 6 touches none of it. Cells beside the card are
    /// marked just when another cell of the piece lies on it, as in the test above.
    /// </summary>
    [Fact]
    public void NothingShowsWhileThePieceIsWhollyBesideTheCard()
    {
        var f = BoardFixture.Create();
        var highlight = GameObject.FindObjectOfType<LandingHighlight>()!;
        f.Show(new CardDatabase.TileList(new[] { new CardTile(2, 0, 0, 0), new CardTile(1, 0, 0, 1) }));
        DragOnto(f, BoardFixture.Piece(1), 6, 0);
        Assert.Empty(highlight.Shown);
    }
}

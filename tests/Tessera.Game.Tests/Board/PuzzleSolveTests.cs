using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

public class PuzzleSolveTests
{
    /// <summary>
    /// Solves a real 4-tile puzzle as a player would, only with touches on the screen: every tile starts in a random
    /// orientation in the tray; it is turned (tap) and turned over (double tap) until it shows its solution's cells,
    /// then dragged by one cell to where that cell lies on the card.
    /// </summary>
    [Theory]
    [InlineData(1)] // these seeds put some tiles in the tray on the wrong side, so that flips are needed
    [InlineData(5)]
    public void FourTilePuzzleIsSolvedWithTouchesAlone(int seed)
    {
        var f = BoardFixture.Create(seed);
        var puzzle = f.Show(BoardTestPuzzles.Get(0), randomRotation: true, randomFlip: true);
        Puzzle? ended = null;
        puzzle.OnEndPuzzle += p => ended = p;
        bool flippedSome = false;

        foreach (CardTile solution in puzzle.OriginalSolutionTiles)
        {
            TileMover m = BoardFixture.Piece(solution.tileId);
            var target = BoardFixture.Cells(solution.currentLayout!);
            for (int gesture = 0; gesture < 6 && !BoardFixture.CurrentCells(m).SetEquals(target); gesture++)
            {
                bool sideMatches = Enumerable.Range(0, 4).Any(turn =>
                    BoardFixture.Cells(Tile.GetLayout(m.tileId, (m.GetLayout() / 4) * 4 + turn)!).SetEquals(target));
                Vector2 on = f.OnPiece(m);
                f.Tap(on);
                if (!sideMatches)
                {
                    f.Tap(on);
                    flippedSome = true;
                }
                f.Settle();
            }
            Assert.True(BoardFixture.CurrentCells(m).SetEquals(target), "tile " + solution.tileId + " did not reach its layout");

            Pixel cell = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
            Vector2 from = f.ScreenOf(BoardFixture.CellWorld(m, cell.x, cell.y));
            Vector2 to = f.ScreenOf(BoardFixture.CardCellWorld(solution.xPos + cell.x, solution.yPos + cell.y));
            f.Host.Drag(from, to, 0.3f);
            f.Settle();
        }

        Assert.Same(puzzle, ended);
        Assert.True(puzzle.Completed);
        Assert.False(f.Board.Handler.MovementEnabled);
        Assert.True(flippedSome, "no tile needed turning over; the test no longer covers the double tap");
    }
}

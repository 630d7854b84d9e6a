using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>
/// Solves a puzzle on the game's board with touches alone, as a player would: each tile is turned (tap) and
/// turned over (double tap) until it shows its solution's cells, then dragged to where they lie on the card.
/// The moves come from the puzzle's own solution.
/// </summary>
internal static class TouchSolver
{
    public static Camera BoardCamera => GameObject.FindObjectsOfType<Camera>().Single();

    public static Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = BoardCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Every tile but the last <paramref name="leaveOut"/> goes to its place.</summary>
    public static void Solve(HeadlessHost host, Puzzle puzzle, int leaveOut = 0)
    {
        var tiles = puzzle.OriginalSolutionTiles;
        for (int k = 0; k < tiles.Length - leaveOut; k++)
            Place(host, tiles[k]);
    }

    public static void Place(HeadlessHost host, CardTile solution)
    {
        TileMover m = BoardFixture.Piece(solution.tileId);
        var target = BoardFixture.Cells(solution.currentLayout!);
        for (int gesture = 0; gesture < 8 && !BoardFixture.CurrentCells(m).SetEquals(target); gesture++)
        {
            bool sideMatches = Enumerable.Range(0, 4).Any(turn =>
                BoardFixture.Cells(Tile.GetLayout(m.tileId, (m.GetLayout() / 4) * 4 + turn)!).SetEquals(target));
            Vector2 on = OnPiece(m);
            host.Click(on.X, on.Y);
            if (!sideMatches) host.Click(on.X, on.Y);
            host.RunFor(0.6f);
            Settle(host);
        }
        Assert.True(BoardFixture.CurrentCells(m).SetEquals(target), "tile " + solution.tileId + " did not reach its layout");
        Pixel cell = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
        Vector2 from = ScreenOf(BoardFixture.CellWorld(m, cell.x, cell.y));
        Vector2 to = ScreenOf(BoardFixture.CardCellWorld(solution.xPos + cell.x, solution.yPos + cell.y));
        host.Drag(from, to, 0.3f);
        host.RunFor(0.6f);
    }

    /// <summary>Runs until no piece moves, the tray's own glides (making room after a turn) included.</summary>
    public static void Settle(HeadlessHost host)
    {
        static bool Still() => TileMover.AllPieces.Where(p => p.isActiveAndEnabled).All(p => p.IsAtRest && !p.IsGliding);
        for (int calm = 0, frames = 0; calm < 3; frames++)
        {
            Assert.True(frames < 600, "the pieces did not come to rest");
            host.Step();
            calm = Still() ? calm + 1 : 0;
        }
    }

    private static Vector2 OnPiece(TileMover m)
    {
        Pixel p = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
        return ScreenOf(BoardFixture.CellWorld(m, p.x, p.y));
    }
}

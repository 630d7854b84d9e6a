using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>The tray on the free game's board as a player turns its tiles, one after another.</summary>
public class TrayKeeperTests
{
    /// <summary>
    /// With one tile on the card, every tile left in the tray is turned (clicked) in turn, or turned over (double
    /// click). After each the tray is laid out again: no two tiles off the card share a cell, none lies on the card,
    /// under a button or the caption, or past the window's edge; the tile on the card has not moved. A hint and a
    /// reset sending tiles back leave the tray as tidy.
    /// </summary>
    [Theory]
    [InlineData(4, 1, false)]
    [InlineData(4, 2, false)]
    [InlineData(4, 3, true)]
    [InlineData(5, 4, false)]
    [InlineData(5, 5, true)]
    [InlineData(6, 6, false)]
    public void TurningTilesInTheTrayKeepsThemApartAndClearOfTheScreensControls(int size, int seed, bool flip)
    {
        using var scene = MenuScene.AtMainMenu();
        var game = MenuScene.Screen<FreeGameManager>();
        game.SetUpFreeGame(size);
        Tessera.Engine.Random.InitState(seed);
        scene.GoTo(ScreenID.FreeGame);
        var host = scene.Host;
        var controls = new[] { "FixedReturnButton", "HintButton", "UndoButton", "ResetButton", "Caption" }
            .Select(n => (n, MenuScene.Find(n).GetScreenRect())).ToList();
        Puzzle? previous = null;
        // Twice: the second puzzle's pieces were laid out before, and have not reported where the new tray put them.
        for (int round = 0; round < 2; round++)
        {
            Assert.True(host.RunUntil(() => game.gLevels?.CurrentPuzzle is { HasFinishedSpawn: true, IsActive: true } p && p != previous, 600));
            host.RunFor(0.5f);
            Puzzle puzzle = game.gLevels!.CurrentPuzzle!;
            PlaceOneAndTurnTheRest(host, puzzle, flip, controls, "round " + (round + 1) + ", ");
            if (round == 1) break;
            previous = puzzle;
            puzzle.DebugSetCompleted();
        }

        // Sent back to the tray by a hint making room, then all by a reset: still apart and clear.
        Puzzle last = game.gLevels!.CurrentPuzzle!;
        Assert.NotEqual(HintOutcome.None, MenuScene.Screen<FreeGameManager>().GetComponent<PlayAssist>()!.Hint());
        TouchSolver.Settle(host);
        host.Key(KeyCode.R);
        host.RunFor(1f);
        TouchSolver.Settle(host);
        AssertTidy(last, size, controls, "after the reset: ");
    }

    /// <summary>
    /// A duel round's board, which has no hint, undo or reset: with one tile on the card, every tile left in the
    /// tray is turned or turned over in turn, and the tray stays as tidy as on the solo boards, clear of the
    /// round's clock and the line of help under the board.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void TurningTilesInADuelRoundsTrayKeepsThemApartAndClearOfTheScreensControls(int card, bool flip)
    {
        using var scene = MenuScene.AtMainMenu();
        SocketController.Transport = _ => true; // the round's report, if any, goes nowhere
        try
        {
            var match = MatchController.Instance!;
            match.MatchID = 9;
            match.roundCard = RoundCard.Covering(BoardTestPuzzles.Get(card).tPositions);
            scene.GoTo(ScreenID.multiplayerPlay);
            var play = MenuScene.Screen<MultiplayerPlayMatch>();
            var host = scene.Host;
            Assert.True(host.RunUntil(() => play.RoundPuzzle is { HasFinishedSpawn: true, IsActive: true }, 600));
            host.RunFor(0.5f);
            var controls = new[] { "ClockIcon", "ElapsedTime", "Hint" }.Select(n => (n, MenuScene.Find(n).GetScreenRect())).ToList();
            PlaceOneAndTurnTheRest(host, play.RoundPuzzle!, flip, controls, "");
        }
        finally
        {
            SocketController.Transport = null;
        }
    }

    /// <summary>Puts the puzzle's first tile on the card, then turns (or turns over) each tile of the tray in turn;
    /// after each the tray is tidy and the tile on the card has not moved.</summary>
    private static void PlaceOneAndTurnTheRest(HeadlessHost host, Puzzle puzzle, bool flip, List<(string Name, Rect Rect)> controls,
        string when)
    {
        CardTile first = puzzle.OriginalSolutionTiles[0];
        TouchSolver.Place(host, first);
        CardTile onCard = puzzle.CurrentPlayerSolution!.Single(t => t.tileId == first.tileId);
        var placed = (onCard.layoutId, onCard.xPos, onCard.yPos);
        int inTray = puzzle.CurrentPlayerSolution!.Length - 1;
        foreach (CardTile t in puzzle.CurrentPlayerSolution!.Where(t => t.tileId != first.tileId).ToList())
        {
            TileMover m = TileMover.ForTile(t.tileId)!;
            Pixel cell = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
            Vector2 on = TouchSolver.ScreenOf(BoardFixture.CellWorld(m, cell.x, cell.y));
            host.Click(on.X, on.Y);
            if (flip) host.Click(on.X, on.Y); // a double click turns it over
            host.RunFor(0.6f);
            TouchSolver.Settle(host);

            AssertTidy(puzzle, inTray, controls, when + "tile " + t.tileId + " turned: ");
            Assert.Equal(placed, (onCard.layoutId, onCard.xPos, onCard.yPos));
        }
    }

    /// <summary>The tiles off the card, by the cells their pieces cover on the board now, are apart and clear.</summary>
    private static void AssertTidy(Puzzle puzzle, int inTray, List<(string Name, Rect Rect)> controls, string when)
    {
        var owner = new Dictionary<(int, int), int>();
        var cells = new List<(int X, int Y)>();
        int count = 0;
        foreach (CardTile c in puzzle.CurrentPlayerSolution!)
        {
            TileMover m = TileMover.ForTile(c.tileId)!;
            var (bx, by) = m.RestCell;
            cells.Clear();
            cells.AddRange(Tile.GetLayout(m.tileId, m.GetLayout())!.points.Select(p => (bx + p.x, by + p.y)));
            if (cells.Any(p => CardDatabase.CardDatabaseUtils.IsCellOccupied(puzzle.Grid, p.X, p.Y))) continue;
            count++;
            foreach (var (x, y) in cells)
            {
                Assert.False(owner.TryGetValue((x, y), out int other), when + "tiles " + c.tileId + " and " + other + " share cell " + (x, y));
                owner[(x, y)] = c.tileId;
                Rect r = CellRect(x, y);
                Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= Screen.width && r.yMax <= Screen.height,
                    when + "tile " + c.tileId + " reaches past the window's edge");
                foreach (var (name, control) in controls)
                    Assert.False(Overlap(r, control), when + "tile " + c.tileId + " lies under " + name);
            }
        }
        Assert.Equal(inTray, count);
    }

    private static Rect CellRect(int x, int y)
    {
        Vector2 a = TouchSolver.ScreenOf(BoardFixture.CardCellWorld(x, y) - new Vector3(0.5f, 0f, 0.5f));
        Vector2 b = TouchSolver.ScreenOf(BoardFixture.CardCellWorld(x, y) + new Vector3(0.5f, 0f, 0.5f));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.xMin < b.xMax - 1 && b.xMin < a.xMax - 1 && a.yMin < b.yMax - 1 && b.yMin < a.yMax - 1;
}

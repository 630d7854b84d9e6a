using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>
/// Help and the player's own hand: help waits while a tile is in hand or on its way to rest, and a glide cut short
/// leaves nothing behind.
/// </summary>
public class PlayAssistInterruptionTests
{
    private static MenuScene Campaign(out SoloPlayPuzzle level)
    {
        var scene = MenuScene.AtMainMenu();
        scene.Click("Button_playSolo");
        scene.Host.RunFor(1.5f);
        var button = MenuScene.Screen<LevelManager>().Buttons[0];
        var r = ((RectTransform)button.Face!.transform).GetScreenRect();
        scene.Host.Click(r.center.X, r.center.Y);
        scene.Host.RunFor(1.0f);
        var puzzle = button.PuzzleRef!;
        Assert.True(scene.Host.RunUntil(() => puzzle.CurrentTime > 0f && puzzle.HasFinishedSpawn, 600), "the level did not start");
        scene.Host.RunFor(0.3f);
        puzzle.MaxCompletionTime = 1000f;
        level = puzzle;
        return scene;
    }

    private static PlayAssist Assist => MenuScene.Screen<PlaySoloLevelManager>().GetComponent<PlayAssist>()!;

    /// <summary>
    /// With a tile held, being dragged, or a tap not yet decided, H, Ctrl+Z and R do nothing and cost nothing;
    /// the player's drop lands where they let go and can be undone.
    /// </summary>
    [Theory]
    [InlineData("hint")]
    [InlineData("reset")]
    [InlineData("undo")]
    public void HelpWaitsWhileATileIsInHand(string action)
    {
        using var scene = Campaign(out SoloPlayPuzzle level);
        var host = scene.Host;
        var play = MenuScene.Screen<PlaySoloLevelManager>();
        CardTile first = level.OriginalSolutionTiles[0];
        if (action == "undo") TouchSolver.Place(host, first);
        int depth = Assist.UndoDepth;
        CardTile second = level.OriginalSolutionTiles[1];
        TileMover m = BoardFixture.Piece(second.tileId);
        Pixel cell = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
        Vector2 from = TouchSolver.ScreenOf(BoardFixture.CellWorld(m, cell.x, cell.y));
        Vector2 to = from + new Vector2(0, -60);

        host.Down(from.X, from.Y);
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, i / 10f);
            host.Move(p.X, p.Y);
            host.Step();
        }
        switch (action)
        {
            case "hint": host.Key(KeyCode.H); break;
            case "reset": host.Key(KeyCode.R); break;
            default:
                Input.FeedKey(KeyCode.LeftControl, true);
                host.Key(KeyCode.Z);
                Input.FeedKey(KeyCode.LeftControl, false);
                break;
        }
        host.RunFor(0.3f);
        host.Up(to.X, to.Y);
        host.Step();
        host.RunFor(1f);

        Assert.Equal(3, play.hintCap);
        Assert.Equal(depth + 1, Assist.UndoDepth);
        Assert.False(m.IsAtTrayPosition);
        if (action == "undo")
        {
            CardTile placed = level.CurrentPlayerSolution!.Single(t => t.tileId == first.tileId);
            Assert.Equal((first.layoutId, first.xPos, first.yPos), (placed.layoutId, placed.xPos, placed.yPos));
        }
    }

    /// <summary>Leaving while a hint glides: the next time the level is played its tiles can be helped again.</summary>
    [Fact]
    public void LeavingDuringAGlideLeavesTheTilesHelpableNextTime()
    {
        using var scene = MenuScene.AtMainMenu();
        scene.Click("Button_playSolo");
        scene.Host.RunFor(1.5f);
        var list = MenuScene.Screen<LevelManager>();
        SoloPlayPuzzle Start()
        {
            var r = ((RectTransform)list.Buttons[0].Face!.transform).GetScreenRect();
            scene.Host.Click(r.center.X, r.center.Y);
            scene.Host.RunFor(1.0f);
            var p = list.Buttons[0].PuzzleRef!;
            Assert.True(scene.Host.RunUntil(() => p.CurrentTime > 0f && p.HasFinishedSpawn, 600), "the level did not start");
            scene.Host.RunFor(0.3f);
            p.MaxCompletionTime = 1000f;
            return p;
        }
        var level = Start();
        scene.Host.Key(KeyCode.H);
        scene.Click("FixedReturnButton");
        scene.Host.RunFor(3f);
        Assert.Equal(ScreenID.SoloGameLevels, Game.actScreen?.id);

        level = Start();
        var assist = MenuScene.Screen<PlaySoloLevelManager>().GetComponent<PlayAssist>()!;
        Assert.All(level.CurrentPlayerSolution!, t => Assert.False(TileMover.ForTile(t.tileId)!.IsGliding));
        Assert.Equal(HintOutcome.Placed, assist.Hint());
    }

    /// <summary>A click on a button over a tile is the button's: the tile under it neither turns nor keeps help waiting.</summary>
    [Fact]
    public void AButtonOverATileTakesTheClickAlone()
    {
        using var scene = Campaign(out SoloPlayPuzzle level);
        var host = scene.Host;
        // The tray would glide a tile off the button at once; here one is left lying under it.
        MenuScene.Screen<PlaySoloLevelManager>().GetComponent<TrayKeeper>()!.enabled = false;
        TileMover m = BoardFixture.Piece(level.OriginalSolutionTiles[0].tileId);
        Pixel cell = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
        Vector2 from = TouchSolver.ScreenOf(BoardFixture.CellWorld(m, cell.x, cell.y));
        var button = MenuScene.Find("ResetButton").GetScreenRect();
        host.Drag(from, button.center, 0.3f);
        host.RunFor(0.6f);
        Assert.True(button.Contains(TouchSolver.ScreenOf(m.transform.position)), "the tile did not land under the button");
        scene.Click("ResetButton");
        host.RunFor(1f);
        Assert.True(level.CurrentPlayerSolution!.All(t => TileMover.ForTile(t.tileId)!.IsAtTrayPosition), "reset did not act");
        Assert.Equal(0, Assist.UndoDepth);
    }

    /// <summary>
    /// A click on a button that stops tile movement (back) ends while the board no longer listens: the next touch
    /// on a tile is still the board's.
    /// </summary>
    [Fact]
    public void TheFirstTouchAfterLeavingByAButtonMovesATile()
    {
        using var scene = Campaign(out SoloPlayPuzzle level);
        scene.Click("FixedReturnButton");
        scene.Host.RunFor(2f);
        Assert.Equal(ScreenID.SoloGameLevels, Game.actScreen?.id);
        var r = ((RectTransform)MenuScene.Screen<LevelManager>().Buttons[0].Face!.transform).GetScreenRect();
        scene.Host.Click(r.center.X, r.center.Y);
        Assert.True(scene.Host.RunUntil(() => level.CurrentTime > 0f && level.HasFinishedSpawn, 600), "the level did not start");
        scene.Host.RunFor(0.3f);

        CardTile first = level.OriginalSolutionTiles[0];
        TouchSolver.Place(scene.Host, first);
        CardTile placed = level.CurrentPlayerSolution!.Single(t => t.tileId == first.tileId);
        Assert.Equal((first.layoutId, first.xPos, first.yPos), (placed.layoutId, placed.xPos, placed.yPos));
    }

    /// <summary>A tile on its hinted way cannot be caught halfway: a click on it leaves the hint to finish.</summary>
    [Fact]
    public void AGlidingTileFinishesItsWay()
    {
        using var scene = Campaign(out SoloPlayPuzzle level);
        Assert.Equal(HintOutcome.Placed, Assist.Hint());
        TileMover m = level.CurrentPlayerSolution!.Select(t => TileMover.ForTile(t.tileId)!).Single(x => x.IsGliding);
        scene.Host.RunFor(0.2f);
        Pixel cell = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
        Vector2 on = TouchSolver.ScreenOf(BoardFixture.CellWorld(m, cell.x, cell.y));
        scene.Host.Click(on.X, on.Y);
        scene.Host.RunFor(1.5f);
        Assert.False(m.IsGliding);
        var placed = m.CardTile!;
        var cover = CoverSolver.ForPuzzle(CardTile.ToPlacements(level.OriginalSolutionTiles));
        Assert.True(cover.CanComplete(new[] { placed.ToPlacement() }), "the hinted tile did not reach its place");
    }
}

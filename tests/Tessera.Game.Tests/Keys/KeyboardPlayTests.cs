using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>Play without the mouse: the menus by their focus, the board by its keys and the gamepad's buttons.</summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// From the main menu to the result of the first campaign level and on to the next level with Enter and the
    /// board's keys alone (or the gamepad's buttons alone): no pointer event at all.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACampaignLevelIsFinishedWithoutTheMouse(bool pad)
    {
        using var scene = MenuScene.AtMainMenu();
        var host = scene.Host;
        Submit(host, pad);
        host.RunFor(1.5f);
        Assert.Equal(ScreenID.SoloGameLevels, Game.actScreen?.id);
        Submit(host, pad);
        host.RunFor(1.5f);
        Assert.Equal(ScreenID.PlaySoloLevel, Game.actScreen?.id);
        var level = MenuScene.Screen<LevelManager>().CurrentActivePuzzleButton!.PuzzleRef!;
        Assert.True(host.RunUntil(() => level.CurrentTime > 0f && level.HasFinishedSpawn, 600), "the level did not start");
        host.RunFor(0.3f);

        KeySolver.Solve(host, level, pad);
        Assert.True(level.Completed, "the keys did not solve the level");
        Assert.True(host.RunUntil(() => Game.actScreen?.id == ScreenID.SoloResultScreen, 600), "no result screen");
        host.RunFor(1f);
        Submit(host, pad);
        host.RunFor(2f);
        Assert.Equal(ScreenID.PlaySoloLevel, Game.actScreen?.id);
        Assert.Equal(1, MenuScene.Screen<LevelManager>().CurrentActivePuzzleButton!.Id);
    }

    /// <summary>A time attack puzzle solved with the keys scores and brings the next one.</summary>
    [Fact]
    public void ATimeAttackPuzzleIsSolvedWithTheKeys()
    {
        using var ta = TimeAttackScene.Enter();
        Puzzle first = ta.WaitForPuzzle();
        KeySolver.Solve(ta.Host, first);
        Assert.True(first.Completed);
        Assert.True(ta.Host.RunUntil(() => ta.Screen.CurrentPuzzle != first && ta.Screen.CurrentPuzzle is { IsActive: true }, 900), "no next puzzle");
        Assert.True(ta.Screen.CurrentScore > 0);
    }

    private static void Submit(HeadlessHost host, bool pad)
    {
        if (pad) host.Button(GamepadButton.A);
        else host.Key(KeyCode.Return);
    }

    private static (MenuScene Scene, SoloPlayPuzzle Level) FirstLevel()
    {
        var scene = MenuScene.AtMainMenu();
        scene.Host.Key(KeyCode.Return);
        scene.Host.RunFor(1.5f);
        scene.Host.Key(KeyCode.Return);
        scene.Host.RunFor(1.5f);
        var level = MenuScene.Screen<LevelManager>().CurrentActivePuzzleButton!.PuzzleRef!;
        Assert.True(scene.Host.RunUntil(() => level.CurrentTime > 0f && level.HasFinishedSpawn, 600), "the level did not start");
        scene.Host.RunFor(0.3f);
        level.MaxCompletionTime = 1000f;
        return (scene, level);
    }

    /// <summary>
    /// A tile taken up by a key is carried like a dragged one: the landing cells of a drag show under it, it moves a
    /// cell a key and stays touching the card, turns at once (no double-click wait) and reports nothing until it is
    /// put down; Backspace, another tile's key and a press of the pointer each send it back, recording no move.
    /// </summary>
    [Fact]
    public void ATileCarriedByTheKeysShowsItsLandingAndReportsOnlyWhenPutDown()
    {
        var (scene, level) = FirstLevel();
        using var _ = scene;
        var host = scene.Host;
        var keys = MovementHandler.myRef!.Keys;
        var highlight = GameObject.FindObjectsOfType<LandingHighlight>().Single();
        var assist = MenuScene.Screen<PlaySoloLevelManager>().GetComponent<PlayAssist>()!;
        var changes = new List<int>();
        level.TileChanged += t => changes.Add(t.tileId);

        host.Key(KeyCode.Alpha2);
        TileMover m = keys.Held!;
        Assert.Same(keys.Pieces[1], m);
        var layout = Tile.GetLayout(m.tileId, m.GetLayout())!;
        var (x, y) = m.HeldCell;
        Assert.Equal(((level.Grid.Length - layout.width) / 2, (level.Grid[0].Length - layout.height) / 2), (x, y));
        host.Step();
        Assert.Equal(layout.points.Select(p => (x + p.x, y + p.y)).OrderBy(c => c),
            highlight.Shown.Select(c => (c.X, c.Y)).OrderBy(c => c));

        // The focus ring goes round the carried tile.
        var draw = new List<UiDrawCommand>();
        UiSystem.BuildDrawList(draw);
        var ring = draw.Where(c => c.kind == UiDrawKind.Image && c.sprite is null && c.color == EventSystem.current!.Navigation.RingColor).ToList();
        Assert.Equal(4, ring.Count);
        var around = TouchSolver.ScreenOf(m.ModelRenderer!.bounds.center);
        Assert.True(ring.Min(c => c.rect.x) < around.X && ring.Max(c => c.rect.xMax) > around.X
            && ring.Min(c => c.rect.y) < around.Y && ring.Max(c => c.rect.yMax) > around.Y, "the ring is not round the carried tile");

        host.Key(KeyCode.RightArrow);
        host.Key(KeyCode.D);
        Assert.Equal((x + 2, y), m.HeldCell);
        for (int i = 0; i < 20; i++) host.Key(KeyCode.DownArrow);
        Assert.Equal(1 - layout.height, m.HeldCell.Y); // one row still over the card
        int before = m.GetLayout();
        host.Key(KeyCode.E);
        Assert.NotEqual(before, m.GetLayout());
        host.Key(KeyCode.Q);
        Assert.Equal(before, m.GetLayout());
        host.Key(KeyCode.F);
        Assert.True(m.GetLayout() >= 4 != before >= 4, "the flip key did not turn the tile over");
        host.RunFor(0.5f);
        Assert.Empty(changes);

        // Back to the tray by Backspace, by taking up another tile, by a press on the board.
        host.Key(KeyCode.Backspace);
        host.RunFor(0.5f);
        Assert.Null(keys.Held);
        Assert.True(m.IsAtTrayPosition);
        Assert.Empty(highlight.Shown);
        host.Key(KeyCode.Alpha2);
        host.Key(KeyCode.Tab);
        Assert.Same(keys.Pieces[2], keys.Held);
        host.RunFor(0.5f);
        Assert.True(m.IsAtTrayPosition);
        host.Click(5, 5);
        host.RunFor(0.5f);
        Assert.Null(keys.Held);
        Assert.All(keys.Pieces, p => Assert.True(p.IsAtTrayPosition));
        Assert.Equal(0, assist.UndoDepth);

        // Put down on the card: one change, one step to undo.
        changes.Clear();
        host.Key(KeyCode.Alpha1);
        host.Key(KeyCode.Space);
        host.RunFor(0.5f);
        Assert.Equal(new[] { keys.Pieces[0].tileId }, changes);
        Assert.Equal(1, assist.UndoDepth);
        Assert.True(level.IsTileOnCard(keys.Pieces[0].CardTile!));
    }
}

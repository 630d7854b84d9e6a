using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>Hint, undo and reset on the solo screens, driven by clicks, keys and touches on the whole game scene.</summary>
public class PlayAssistTests
{
    /// <summary>
    /// Opens the first level by clicking its button on the list, and returns only once the clock
    /// runs and the tiles have spawned, so that moves can be made at once. The caller owns the
    /// returned scene and must dispose it.
    /// </summary>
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
        // Wide limits keep elapsed time from costing a gem, so a lower result can only come from
        // the hints. They are set after the start, on the puzzle already in play.
        puzzle.L1CompletionRewardTime = 500f;
        puzzle.L2CompletionRewardTime = 800f;
        puzzle.MaxCompletionTime = 1000f;
        level = puzzle;
        return scene;
    }

    private static PlayAssist Assist => MenuScene.Screen<PlaySoloLevelManager>().GetComponent<PlayAssist>()!;

    /// <summary>The shown hint button's caption, and its tooltip once the pointer is over it.</summary>
    internal static (string Caption, string Tip) HintLabels()
    {
        var button = MenuScene.Find("HintButton").GetComponent<Button>()!;
        button.GetComponent<Tooltip>()!.OnPointerEnter(new PointerEventData());
        return (UiKit.Caption(button).text, MenuScene.Find("AssistTip").GetComponent<Text>()!.text);
    }

    private static bool AllInTray(Puzzle p) => p.CurrentPlayerSolution!.All(t => TileMover.ForTile(t.tileId)!.IsAtTrayPosition);

    /// <summary>
    /// Each hint glides one more tile onto the card in a cover of it and gives up the best gem still in reach;
    /// pressed until the level is solved, the result shows the one gem that is always left.
    /// </summary>
    [Fact]
    public void HintsSolveTheLevelAndEachGivesUpTheBestGemInReach()
    {
        using var scene = Campaign(out SoloPlayPuzzle level);
        var play = MenuScene.Screen<PlaySoloLevelManager>();
        var (caption, tip) = HintLabels();
        Assert.Equal("Hint −1 gem", caption);
        Assert.Contains("Costs one gem", tip);
        int tiles = level.OriginalSolutionTiles.Length;
        int[] caps = new int[tiles];
        for (int i = 0; i < tiles; i++)
        {
            if (i % 2 == 0) scene.Click("HintButton");
            else scene.Host.Key(KeyCode.H);
            scene.Host.RunFor(1f);
            caps[i] = play.hintCap;
            if (i < tiles - 1)
            {
                Assert.Equal(i + 1, level.CurrentPlayerSolution!.Count(t => level.Grid.Length > 0 && OnCard(level, t)));
                // Once only the last gem is left, a hint costs nothing more and the button says so.
                Assert.Equal(caps[i] > 1 ? "Hint −1 gem" : "Hint", UiKit.Caption(MenuScene.Find("HintButton").GetComponent<Button>()!).text);
            }
        }
        Assert.Equal(Enumerable.Range(0, tiles).Select(i => Math.Max(1, 2 - i)), caps);
        Assert.True(level.Completed);
        Assert.True(scene.Host.RunUntil(() => Game.actScreen?.id == ScreenID.SoloResultScreen, 600), "no result screen");
        scene.Host.RunFor(0.5f);
        Assert.Equal(1, MenuScene.Screen<SoloResultScreenManager>().WinScreenGems.Count(g => g.gameObject.activeSelf));
    }

    /// <summary>Undo takes back turns and drops one at a time, by button and by Ctrl+Z; reset empties the card.</summary>
    [Fact]
    public void UndoTakesBackEachMoveAndResetSendsEveryTileBack()
    {
        using var scene = Campaign(out SoloPlayPuzzle level);
        var host = scene.Host;
        TouchSolver.Place(host, level.OriginalSolutionTiles[0]);
        // Placing a tile may take several turns before the drop, and each is its own undo step, so
        // the depth is read here rather than assumed.
        int depth = Assist.UndoDepth;
        Assert.True(depth >= 1, "the drop was not recorded");
        CardTile placed = level.CurrentPlayerSolution!.Single(t => t.tileId == level.OriginalSolutionTiles[0].tileId);
        Assert.True(OnCard(level, placed));

        for (int i = 0; i < depth; i++)
        {
            if (i % 2 == 0) scene.Click("UndoButton");
            else
            {
                // Control must be down while Z is pressed, and is let go afterwards so that later
                // keys arrive without it.
                Input.FeedKey(KeyCode.LeftControl, true);
                host.Key(KeyCode.Z);
                Input.FeedKey(KeyCode.LeftControl, false);
            }
            host.RunFor(1f);
        }
        Assert.Equal(0, Assist.UndoDepth);
        Assert.True(AllInTray(level), "undo did not bring the tile back to the tray");
        // With nothing left to take back, Undo returns false.
        Assert.False(Assist.Undo());

        TouchSolver.Place(host, level.OriginalSolutionTiles[0]);
        TouchSolver.Place(host, level.OriginalSolutionTiles[1]);
        host.Key(KeyCode.R);
        host.RunFor(1f);
        Assert.True(AllInTray(level), "reset left a tile out of the tray");
        // Reset clears the history as well, so the moves before it can't be undone.
        Assert.Equal(0, Assist.UndoDepth);
        Assert.False(level.Completed);
    }

    /// <summary>
    /// Redo (Ctrl+Y, Ctrl+Shift+Z or the call) takes undone steps again in order, raising the puzzle's tile changes as
    /// undo does; a new move after an undo forgets what was undone.
    /// </summary>
    [Fact]
    public void RedoTakesUndoneStepsAgainUntilANewMove()
    {
        using var scene = Campaign(out SoloPlayPuzzle level);
        var host = scene.Host;
        CardTile a = level.OriginalSolutionTiles[0], b = level.OriginalSolutionTiles[1];
        TouchSolver.Place(host, a);
        TouchSolver.Place(host, b);
        var placed = Poses(level);
        int depth = Assist.UndoDepth;
        for (int i = 0; i < depth; i++)
        {
            host.Key(KeyCode.Z, KeyCode.LeftControl);
            host.RunFor(1f);
        }
        Assert.True(AllInTray(level));
        Assert.Equal(depth, Assist.RedoDepth);

        var changes = new List<int>();
        level.TileChanged += t => changes.Add(t.tileId);
        for (int i = 0; i < depth; i++)
        {
            if (i % 3 == 0) host.Key(KeyCode.Y, KeyCode.LeftControl);
            else if (i % 3 == 1) host.Key(KeyCode.Z, KeyCode.LeftControl, KeyCode.LeftShift);
            else Assert.True(Assist.Redo());
            host.RunFor(1f);
        }
        Assert.Equal(placed, Poses(level));
        Assert.Equal(depth, Assist.UndoDepth);
        Assert.Equal(0, Assist.RedoDepth);
        Assert.Equal(depth, changes.Count);
        Assert.False(Assist.Redo());

        host.Key(KeyCode.Z, KeyCode.LeftControl);
        host.RunFor(1f);
        Assert.Equal(1, Assist.RedoDepth);
        TouchSolver.Place(host, level.OriginalSolutionTiles[2]);
        Assert.Equal(0, Assist.RedoDepth);
        Assert.False(Assist.Redo());
    }

    private static List<(int, bool, int, int, int)> Poses(Puzzle level) =>
        level.CurrentPlayerSolution!.Select(t => (t.tileId, OnCard(level, t), t.layoutId, t.xPos, t.yPos)).ToList();

    /// <summary>
    /// Ctrl+Z takes back a hint as one step: what it glided goes back where it was, the player's own move before
    /// it stays; the gem the hint cost stays given up.
    /// </summary>
    [Fact]
    public void UndoTakesBackAHintButNotItsCost()
    {
        using var scene = Campaign(out SoloPlayPuzzle level);
        var host = scene.Host;
        var play = MenuScene.Screen<PlaySoloLevelManager>();
        CardTile first = level.OriginalSolutionTiles[0];
        TouchSolver.Place(host, first);
        var before = level.CurrentPlayerSolution!.Select(t => (t.tileId, OnCard(level, t), t.layoutId, t.xPos, t.yPos)).ToList();
        int depth = Assist.UndoDepth;

        Assert.Equal(HintOutcome.Placed, Assist.Hint());
        host.RunFor(1f);
        Assert.Equal(2, play.hintCap);
        Assert.Equal(depth + 1, Assist.UndoDepth);

        Input.FeedKey(KeyCode.LeftControl, true);
        host.Key(KeyCode.Z);
        Input.FeedKey(KeyCode.LeftControl, false);
        host.RunFor(1f);
        Assert.Equal(depth, Assist.UndoDepth);
        Assert.Equal(before, level.CurrentPlayerSolution!.Select(t => (t.tileId, OnCard(level, t), t.layoutId, t.xPos, t.yPos)).ToList());
        Assert.Equal(2, play.hintCap);
        Assert.Equal(2, play.CurrentAchievementStatusImages.Count(g => g.gameObject.activeSelf));
    }

    /// <summary>A tile lying where no cover can use it: the hint says so and sends it back instead of placing one.</summary>
    [Fact]
    public void AHintOnADeadEndSaysSoAndSendsTheBlockingTileBack()
    {
        using var scene = Campaign(out SoloPlayPuzzle level);
        var solver = CoverSolver.ForPuzzle(CardTile.ToPlacements(level.OriginalSolutionTiles));
        Placement? dead = null;
        // Looks for the first placement that fits on the card but leaves no way to finish the
        // cover. The layouts 0 to 7 are four turns on each of two sides; once one is found, the
        // inner loops no longer run.
        foreach (CardTile t in level.OriginalSolutionTiles)
            for (int l = 0; l < 8 && dead is null; l++)
                for (int x = 0; x < solver.Card.Width && dead is null; x++)
                    for (int y = 0; y < solver.Card.Height && dead is null; y++)
                    {
                        var p = new Placement(t.tileId, l, x, y);
                        if (solver.Card.MaskOf(p, Tile.GetTile) is not null && !solver.CanComplete(new[] { p })) dead = p;
                    }
        Assert.True(dead is not null, "every placement of this level's tiles can be completed");
        TileMover mover = TileMover.ForTile(dead.Value.TileId)!;
        mover.GlideTo(dead.Value.LayoutId, dead.Value.X, dead.Value.Y, 0.2f);
        // The wait outlasts the 0.2 second glide, so the tile has landed before the hint looks at
        // the board.
        scene.Host.RunFor(0.6f);
        Assert.False(mover.IsAtTrayPosition);

        Assert.Equal(HintOutcome.DeadEnd, Assist.Hint());
        Assert.True(MenuScene.Find("AssistMessage").gameObject.activeSelf);
        scene.Host.RunFor(1f);
        Assert.True(AllInTray(level), "the blocking tile did not go back");
        // The cap is 2, as after a first hint that places a tile: a dead-end hint costs the same.
        Assert.Equal(2, MenuScene.Screen<PlaySoloLevelManager>().hintCap);
        scene.Host.RunFor(3f);
        // Once the message has gone, Find throws instead of returning it.
        Assert.Throws<InvalidOperationException>(() => MenuScene.Find("AssistMessage"));
    }

    [Fact]
    public void ATimeAttackHintCostsFiveSeconds()
    {
        using var ta = TimeAttackScene.Enter();
        Puzzle first = ta.WaitForPuzzle();
        ta.Host.RunFor(1f);
        var (caption, tip) = HintLabels();
        Assert.Equal("Hint −5 s", caption);
        Assert.Contains("Costs 5 seconds", tip);
        float before = ta.Screen.ClockTime;
        ta.Scene.Click("HintButton");
        ta.Host.RunFor(1f);
        Assert.InRange(ta.Screen.ClockTime - before, 5.9f, 6.1f);
        Assert.Equal(1, first.CurrentPlayerSolution!.Count(t => OnCard(first, t)));
    }

    /// <summary>
    /// Hints on a time attack puzzle cost their seconds and the puzzle's perfect bonus, and each hinted tile gives up
    /// its share of the bonus seconds: solved by hints alone, the puzzle earns single points and no time.
    /// </summary>
    [Fact]
    public void ATimeAttackPuzzleSolvedByHintsEarnsNoDoublePointsAndNoBonusSeconds()
    {
        using var ta = TimeAttackScene.Enter();
        Puzzle first = ta.WaitForPuzzle();
        ta.Host.RunFor(1f);
        int tiles = first.OriginalSolutionTiles.Length;
        for (int i = 0; i < tiles && !first.Completed; i++)
        {
            ta.Scene.Click("HintButton");
            ta.Host.RunFor(1f);
        }
        Assert.True(first.Completed);
        float atSolve = ta.Screen.ClockTime;
        // The score is read only after the solved message has run its time.
        ta.Host.RunFor(ta.Screen.CompletionMessageTime + 0.5f);
        Assert.Equal(TimeAttackManager.Points(1, false, ta.Screen.LevelCompletionPointScale, ta.Screen.PerfectionPointMultiplier),
            ta.Screen.CurrentScore);
        // The clock counts up, so bonus seconds would show as a lower reading than at the solve.
        Assert.True(ta.Screen.ClockTime >= atSolve, "hinted tiles earned bonus seconds");
    }

    /// <summary>
    /// The bonus left is the share of tiles not hinted, in whole seconds: 27 over 4 tiles with 2
    /// hints is 13.5, which becomes 13. More hints than tiles, as in 9 for 6, still leaves 0 and
    /// not a negative bonus.
    /// </summary>
    [Theory]
    [InlineData(12, 3, 0, 12)]
    [InlineData(12, 3, 1, 8)]
    [InlineData(27, 4, 2, 13)]
    [InlineData(34, 6, 6, 0)]
    [InlineData(34, 6, 9, 0)]
    public void EachHintedTileGivesUpItsShareOfTheBonus(int bonus, int tiles, int hints, int left) =>
        Assert.Equal(left, TimeAttackManager.HintedBonus(bonus, tiles, hints));

    private static bool OnCard(Puzzle p, CardTile t)
    {
        // A tile with no first point has no cells; without this check the loop would end at once
        // and count it as on the card.
        if (!t.GetPoint(0, out _, out _)) return false;
        for (int i = 0; t.GetPoint(i, out int x, out int y); i++)
            if (!CardDatabase.CardDatabaseUtils.IsCellOccupied(p.Grid, x, y)) return false;
        return true;
    }
}

public class FreeGameAssistTests
{
    [Fact]
    public void FreeGameHintsAreFreeAndPlaceATile()
    {
        using var scene = MenuScene.AtMainMenu();
        var game = MenuScene.Screen<FreeGameManager>();
        game.SetUpFreeGame(4);
        scene.GoTo(ScreenID.FreeGame);
        Assert.True(scene.Host.RunUntil(() => game.gLevels?.CurrentPuzzle is { HasFinishedSpawn: true, IsActive: true }, 600));
        scene.Host.RunFor(0.5f);
        Puzzle puzzle = game.gLevels!.CurrentPuzzle!;
        Assert.Equal("Hint", PlayAssistTests.HintLabels().Caption);
        scene.Click("HintButton");
        scene.Host.RunFor(1f);
        var cells = CoverSolver.ForPuzzle(CardTile.ToPlacements(puzzle.OriginalSolutionTiles)).Card;
        Assert.Equal(1, puzzle.CurrentPlayerSolution!.Count(t => cells.MaskOf(t.ToPlacement(), Tile.GetTile) is not null));
    }
}

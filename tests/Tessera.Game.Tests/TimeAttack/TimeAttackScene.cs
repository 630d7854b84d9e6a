using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>The whole game, entered into time attack from the main menu, with helpers that play it.</summary>
internal sealed class TimeAttackScene : IDisposable
{
    public MenuScene Scene { get; }
    public TimeAttackManager Screen { get; }
    public HeadlessHost Host => Scene.Host;

    private TimeAttackScene(MenuScene scene, TimeAttackManager screen)
    {
        Scene = scene;
        Screen = screen;
    }

    public static TimeAttackScene Enter(Action? prepare = null, float timeAttackSeconds = TimeAttackBuilder.GameTime)
    {
        Tile.SetRegistry(TileShapes.BuildTiles()); // the pools are read when the scene is built
        var s = MenuScene.AtMainMenu(prepare: prepare, timeAttackSeconds: timeAttackSeconds);
        s.Click("Button_timeAttack");
        Assert.True(s.Host.RunUntil(() => Game.actScreen is TimeAttackManager, 300), "time attack did not open");
        return new TimeAttackScene(s, (TimeAttackManager)Game.actScreen!);
    }

    /// <summary>Runs until a puzzle lies on the board with its tiles popped in.</summary>
    public Puzzle WaitForPuzzle()
    {
        Assert.True(Host.RunUntil(() => Screen.CurrentPuzzle is { IsActive: true } p && p.HasFinishedSpawn && Screen.Running, 600),
            "no puzzle came: " + string.Join("\n", Host.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message)));
        return Screen.CurrentPuzzle!;
    }

    /// <summary>Puts every tile where the puzzle's own solution has it, one move each: a perfect solve.</summary>
    public static void SolvePerfectly(Puzzle puzzle)
    {
        foreach (CardTile solution in puzzle.OriginalSolutionTiles)
        {
            CardTile copy = puzzle.CurrentPlayerSolution!.Single(t => t.tileId == solution.tileId);
            copy.layoutId = solution.layoutId;
            copy.ChangePosition(solution.xPos, solution.yPos);
            puzzle.OnTilePropertyChanged(copy, TileMover.ForTile(copy.tileId)!);
        }
        Assert.True(puzzle.PerfectCompletion);
    }

    /// <summary>Solves with one extra move (the first tile dropped on the card twice): solved, not perfect.</summary>
    public static void SolveWithExtraMove(Puzzle puzzle)
    {
        CardTile first = puzzle.CurrentPlayerSolution![0];
        first.layoutId = puzzle.OriginalSolutionTiles[0].layoutId;
        first.ChangePosition(puzzle.OriginalSolutionTiles[0].xPos, puzzle.OriginalSolutionTiles[0].yPos);
        puzzle.OnTilePropertyChanged(first, TileMover.ForTile(first.tileId)!);
        SolvePerfectlyAfterFirst(puzzle);
    }

    private static void SolvePerfectlyAfterFirst(Puzzle puzzle)
    {
        foreach (CardTile solution in puzzle.OriginalSolutionTiles)
        {
            CardTile copy = puzzle.CurrentPlayerSolution!.Single(t => t.tileId == solution.tileId);
            copy.layoutId = solution.layoutId;
            copy.ChangePosition(solution.xPos, solution.yPos);
            puzzle.OnTilePropertyChanged(copy, TileMover.ForTile(copy.tileId)!);
        }
        Assert.True(puzzle.Completed);
        Assert.False(puzzle.PerfectCompletion);
    }

    /// <summary>Runs through the solved message until the next puzzle is on the board.</summary>
    public Puzzle NextPuzzle(Puzzle solved)
    {
        Assert.True(Host.RunUntil(() => Screen.CurrentPuzzle != solved, 600), "the next puzzle did not come");
        return WaitForPuzzle();
    }

    public void Dispose() => Scene.Dispose();
}

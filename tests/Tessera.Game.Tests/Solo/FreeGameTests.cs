using Tessera.Engine;
using static Tessera.CardDatabase;

namespace Tessera.Tests;

public class FreeGameTests
{
    /// <summary>The menu at the main menu's free game button, with the pool of 4 tiles cut down to three puzzles.</summary>
    private static (MenuScene Scene, List<TileList> Pool) AtMenu()
    {
        var s = MenuScene.AtMainMenu();
        var levels = GameLevels.myRef!;
        var pool = levels.UnusedPuzzlesRawData[4 - GameLevels.SmallestSize].rawPuzzles.Take(3).ToList();
        Assert.Equal(3, pool.Count);
        levels.SetPools(pool);
        s.Click("Button_freeMode");
        s.Host.RunFor(1.5f);
        Assert.Equal(ScreenID.FreeGameMenu, Game.actScreen?.id);
        Assert.Equal("4 tiles", UiKit.Caption(MenuScene.Find("Button_4Tiles").GetComponent<Button>()!).text);
        return (s, pool);
    }

    private static Puzzle WaitForPuzzle(MenuScene s, Puzzle? previous)
    {
        Assert.True(s.Host.RunUntil(() => GameLevels.myRef!.CurrentPuzzle is { IsActive: true } p && p != previous
            && p.HasFinishedSpawn, 600), "no new puzzle was laid out");
        return GameLevels.myRef!.CurrentPuzzle!;
    }

    /// <summary>
    /// Solved puzzles are followed by new ones of the chosen size that do not repeat until the pool is used up;
    /// between two puzzles no tile moves.
    /// </summary>
    [Fact]
    public void PuzzlesOfTheSizeFollowEachOtherWithoutRepeats()
    {
        var (s, pool) = AtMenu();
        using var _ = s;
        s.Click("Button_4Tiles");
        var seen = new List<CardTile[]>();
        Puzzle? puzzle = null;
        int solvedBefore = GameState.GameLevelsCompleted;
        for (int i = 0; i < 4; i++)
        {
            puzzle = WaitForPuzzle(s, puzzle);
            Assert.Equal(ScreenID.FreeGame, Game.actScreen?.id);
            Assert.Equal(4, puzzle.OriginalSolutionTiles.Length);
            Assert.True(MovementHandler.myRef!.MovementEnabled);
            seen.Add(puzzle.OriginalSolutionTiles);
            puzzle.DebugSetCompleted();
            s.Host.Step();
            Assert.False(MovementHandler.myRef!.MovementEnabled);
        }
        Assert.Equal(3, seen.Take(3).Distinct().Count());
        Assert.All(seen, t => Assert.Contains(pool, p => p.tPositions == t));
        Assert.Equal(solvedBefore + 4, GameState.GameLevelsCompleted);
    }

    /// <summary>Returning, even while the next puzzle waits for the old tiles to leave, puts everything away.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReturningPutsThePuzzleAwayAndLeavesMovementOff(bool justSolved)
    {
        var (s, _) = AtMenu();
        using var __ = s;
        s.Click("Button_4Tiles");
        var puzzle = WaitForPuzzle(s, null);
        if (justSolved)
        {
            puzzle.DebugSetCompleted();
            s.Host.Step();
        }
        s.Click("FixedReturnButton"); // the back button leaves; the back key would pause
        s.Host.RunFor(3f);

        Assert.Equal(ScreenID.FreeGameMenu, Game.actScreen?.id);
        Assert.False(MovementHandler.myRef!.MovementEnabled);
        Assert.All(TileMover.AllPieces, m => Assert.False(m.gameObject.activeSelf));
        Assert.False(GameLevels.myRef!.spawnNext);
    }
}

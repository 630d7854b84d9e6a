using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>A screen that waits for the tiles' entry animation closes only once they have all popped in.</summary>
public class ScreenCloseAfterSpawnTests
{
    private sealed class WaitingScreen : IScreen { }

    [Theory]
    [InlineData(false)] // tiles still popping in: the switch waits
    [InlineData(true)]  // tiles at rest: the switch completes in the same frame
    public void CloseWaitsForTheCurrentPuzzleToFinishSpawning(bool spawnedBeforeClose)
    {
        var board = BoardFixture.Create();
        var host = board.Host;

        var root = new GameObject("Shell");
        root.SetActive(false);
        var levelsGo = new GameObject("GameLevels", root.transform);
        var levels = levelsGo.AddComponent<GameLevels>();
        levels.BuildPoolsOnAwake = false;
        var play = new GameObject("play", root.transform).AddComponent<WaitingScreen>();
        play.id = ScreenID.PlaySoloLevel;
        play.WaitTileAnimationEnd = true;
        var menu = new GameObject("menu", root.transform).AddComponent<WaitingScreen>();
        menu.id = ScreenID.mainmenu;
        var game = root.AddComponent<Game>();
        game.screens = new List<IScreen> { play, menu };
        root.SetActive(true);
        host.Step();
        Game.SetNextScreen(ScreenID.PlaySoloLevel);
        Assert.Same(play, Game.actScreen);

        var puzzle = new Puzzle(BoardTestPuzzles.Get(0), false, false);
        levels.CurrentPuzzle = puzzle;
        puzzle.ShowPuzzle();
        host.Step();
        if (spawnedBeforeClose)
            Assert.True(host.RunUntil(() => puzzle.HasFinishedSpawn, 200));
        else
            Assert.False(puzzle.HasFinishedSpawn);

        Game.SetNextScreen(ScreenID.mainmenu);
        if (spawnedBeforeClose)
        {
            Assert.Same(menu, Game.actScreen);
            return;
        }
        Assert.Same(play, Game.actScreen);
        Assert.True(host.RunUntil(() => Game.actScreen == menu, 200), "the switch never completed");
        Assert.True(puzzle.HasFinishedSpawn);
    }
}

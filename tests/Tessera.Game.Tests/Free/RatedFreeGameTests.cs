using Tessera.Engine;

namespace Tessera.Tests;

public class RatedFreeGameTests
{
    private static string Text(string name) => MenuScene.Find(name).GetComponent<Text>()!.text;

    /// <summary>From the free game's menu, Rated serves a puzzle near the player's rating and shows it; a fast solve
    /// is rated at once, the board shows the new rating with its change, the history keeps it, and the next puzzle
    /// is another one, served from the new rating.</summary>
    [Fact]
    public void A_rated_solve_raises_the_rating_shows_the_change_and_is_kept()
    {
        using var scene = MenuScene.AtMainMenu();
        scene.GoTo(ScreenID.FreeGameMenu);
        scene.Click("RatedButton");
        scene.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        var free = MenuScene.Screen<FreeGameManager>();
        Assert.Equal(ScreenID.FreeGame, Game.actScreen?.id);
        Assert.True(free.Rated);
        var served = free.RatedPuzzle!.Value;
        Puzzle puzzle = GameLevels.myRef!.CurrentPuzzle!;
        Assert.Equal(served.Id, puzzle.Id);
        Assert.Equal("Puzzle rating " + Math.Round(served.Rating.Rating), Text("PuzzleRating"));
        Assert.Equal("Your rating 1500", Text("PlayerRating"));
        // The test pools hold puzzles of average difficulty, so one lies within the narrowest window.
        Assert.InRange(served.Rating.Rating, 1500 - SoloRating.Window, 1500 + SoloRating.Window);

        scene.Host.RunFor(1f);
        TouchSolver.Solve(scene.Host, puzzle);
        scene.Host.RunFor(1f);
        Assert.True(puzzle.Completed);
        var (rating, change) = free.LastChange!.Value;
        Assert.True(change > 0, "a solve well under the expected time raises the rating: " + change);
        Assert.Equal("Your rating " + Math.Round(rating.Rating) + " (+" + Math.Round(change) + ")", Text("PlayerRating"));
        HistoryStore.SoloRatingPoint kept = Assert.Single(PlayerHistory.Store.SoloRatingHistory());
        Assert.Equal((served.Id.ToString(), rating), (kept.Puzzle, kept.Rating));
        Assert.True(PlayerHistory.Store.PuzzleRating(served.Id)!.Value.Rating.Rating < served.Rating.Rating);

        scene.Host.RunFor(2f);
        Assert.NotEqual(served.Id, free.RatedPuzzle!.Value.Id);
        Assert.Equal(free.RatedPuzzle!.Value.Id, GameLevels.myRef!.CurrentPuzzle!.Id);

        // The plain free game is not rated.
        scene.GoTo(ScreenID.FreeGameMenu);
        scene.Click("Button_3Tiles");
        scene.Host.RunFor(GameScene.ScreenSwitchFadeTime + MenuScene.ArrivalSeconds);
        Assert.False(free.Rated);
        Assert.False(free.RatingText!.gameObject.activeSelf);
        Puzzle plain = GameLevels.myRef!.CurrentPuzzle!;
        scene.Host.RunFor(1f);
        TouchSolver.Solve(scene.Host, plain);
        scene.Host.RunFor(1f);
        Assert.Single(PlayerHistory.Store.SoloRatingHistory());
    }
}

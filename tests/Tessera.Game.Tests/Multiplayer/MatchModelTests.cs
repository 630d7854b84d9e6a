using Tessera.Engine;
using S = Tessera.MultiplayerGameStatus.OnlineGameStatus;

namespace Tessera.Tests;

public class MatchModelTests
{
    [Fact]
    public void RoundResultsFollowTheTimesAndTheTurn()
    {
        // The lower time wins: 30000 against 35000 is Won and 41000 against 41000 is Draw. Round 2
        // is the current one and waits for the opponent because IsPlayerTurn is still false;
        // rounds 3 and 4 lie ahead and are Unplayed.
        var m = new MatchData(7, MatchType.Ranked) { round = 2, times = new[] { 30000, 41000 }, opponentTimes = new[] { 35000, 41000 } };
        Assert.Equal(new[] { S.Won, S.Draw, S.WaitEnemyResponse, S.Unplayed, S.Unplayed }, Enumerable.Range(0, 5).Select(m.GetRoundResult));
        m.IsPlayerTurn = true;
        Assert.Equal(S.WaitPlayerResponse, m.GetRoundResult(2));
        Assert.Equal(S.Won, m.GetRoundResult(0, out int t, out int o));
        Assert.Equal((30000, 35000), (t, o));
        // Index 5 is past the last round and gives Unplayed instead of throwing. The variables
        // still hold 30000 and 35000 from the call before, so the zeros show that both are
        // overwritten.
        Assert.Equal(S.Unplayed, m.GetRoundResult(5, out t, out o));
        Assert.Equal((0, 0), (t, o));

        var fresh = new MatchData(1, MatchType.Ranked);
        Assert.Equal(S.WaitEnemyResponse, fresh.GetRoundResult(0));
        Assert.False(fresh.IsFinished);
        // Valid rounds are 0 to 4, so 5 is the first value without a current round.
        fresh.round = 5;
        Assert.Null(fresh.CurrentRound);
    }

    [Fact]
    public void ANewMatchIsPlayableOnceItsPuzzleIsSetAndARoundWithoutOneShowsNothing()
    {
        var host = new HeadlessHost();
        Tile.SetRegistry(TileShapes.BuildTiles());
        var m = new MatchData(42, MatchType.Ranked);
        Assert.False(m.PlayRound());
        var tiles = BoardTestPuzzles.Get(0).tPositions;
        m.SetCurrentRoundPuzzle(RoundCard.Covering(tiles));
        Assert.True(m.IsPlayable);
        Assert.True(host.Log.Contains(LogLevel.Detail, "Initializing match: 42 (Ranked) round 0"));
        Assert.Equal(tiles.Select(t => t.tileId), m.CurrentRound!.RoundPuzzle!.OriginalSolutionTiles.Select(t => t.tileId));

        var unplayable = new RoundData();
        unplayable.PlayRound();
        Assert.True(unplayable.IsPlayed);
        Assert.True(host.Log.Contains(LogLevel.Error, "Trying to play a match with round data not initialized"));
    }

    /// <summary>
    /// The time splits at the thousands, so 65432 ms is 65 s and 432 ms. From 1000000 on the
    /// localised forfeit text replaces it, which a null expectation marks here.
    /// </summary>
    [Theory]
    [InlineData(65432, "65,432s")]
    [InlineData(0, "0,000s")]
    [InlineData(999999, "999,999s")]
    [InlineData(1000000, null)]
    [InlineData(1500000, null)]
    public void ARoundTimeIsSecondsAndMillisecondsOrTheForfeitText(int ms, string? expected)
    {
        _ = new HeadlessHost();
        Assert.Equal(expected ?? LocaManager.GetString("Multiplayer.FORFEIT"), MatchManager.FormatTime(ms, "Multiplayer.FORFEIT"));
    }

    /// <summary>
    /// 0.004 would round to 0.00, so it is shown as X just like a missing time.
    /// </summary>
    [Theory]
    [InlineData(0f, "X")]
    [InlineData(12.5f, "12.50")]
    [InlineData(0.004f, "X")]
    [InlineData(1234.5f, "1,234.50")]
    public void AMatchRowShowsServerTimesWithTwoDecimalsAndNoneAsX(float seconds, string expected) =>
        Assert.Equal(expected, MultiplayerGameStatus.FormatTime(seconds));

    /// <summary>
    /// Enum.GetValues returns members sorted by value, so the expected order here is the order of
    /// the enum's values.
    /// </summary>
    [Fact]
    public void RunningStatusesAreTheTwoWaitsAndUnplayed() =>
        Assert.Equal(new[] { S.WaitEnemyResponse, S.WaitPlayerResponse, S.Unplayed },
            Enum.GetValues<S>().Where(MatchData.IsRunning));

    [Fact]
    public void ThePictureSelectorHidesNumbersOutsideItsListAndCyclesAround()
    {
        _ = new HeadlessHost();
        var go = new GameObject("Picture");
        var image = go.AddComponent<Image>();
        var s = go.AddComponent<ProfileImageSelector>();
        s.ProfileSprites = Enumerable.Range(0, 8).Select(GamePictures.ProfilePicture).ToArray();
        s.ProfileImage = image;
        // The list holds eight sprites, indices 0 to 7; -1 and 8 are the nearest values outside it
        // and switch the whole object off. A valid index switches it on again.
        foreach (int hidden in new[] { -1, 8 })
        {
            s.SetImage(hidden);
            Assert.False(go.activeSelf);
        }
        s.SetImage(0);
        Assert.True(go.activeSelf);
        Assert.Same(s.ProfileSprites[0], image.sprite);
        // Stepping back from 0 wraps to 7, and stepping forward from 7 wraps to 0.
        s.SelectNext(-1);
        Assert.Equal(7, s.ProfileImageId);
        s.SelectNext(1);
        Assert.Equal(0, s.ProfileImageId);
        Assert.Same(s.ProfileSprites[0], image.sprite);
    }

    /// <summary>The account form refuses exactly the names the server refuses.</summary>
    [Theory]
    [InlineData("ab")]
    [InlineData("abc")]
    [InlineData("A_b-C9")]
    [InlineData("sixteen_chars_ab")]
    [InlineData("seventeen_chars_a")]
    [InlineData("anna b")]
    [InlineData("ännä")]
    [InlineData("a.b")]
    [InlineData("abc\n")]
    [InlineData("")]
    public void TheNameRuleIsTheServers(string name) =>
        Assert.Equal(Tessera.Server.UserNameRule.IsValid(name),
            MultiplayerMenu.Field.IsAcceptable(name, MultiplayerMenu.UserNameMinLength, MultiplayerMenu.UserNameMaxLength, MultiplayerMenu.UserNamePattern));
}

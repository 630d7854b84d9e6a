namespace Tessera.Server.Tests;

public sealed class DuelRulesTests
{
    /// <summary>First round's time and end, second round's time and end, the winner (1 the first, 2 the second).</summary>
    public static TheoryData<long, long, long, long, int> Winners => new()
    {
        { 5_000, 9_000, 6_000, 7_000, 1 },
        { 6_000, 7_000, 5_000, 9_000, 2 },
        { 5_000, 9_000, 5_000, 8_000, 2 },
        { 5_000, 8_000, 5_000, 9_000, 1 },
        { 5_000, 8_000, 5_000, 8_000, 1 },
        { 1_000_000, 120_000, 1_000_000, 121_000, 1 },
    };

    /// <summary>Elapsed time of a round started at 1,000 ms with 120 s of limit and grace, forced defeat, and the
    /// recorded time, end and outcome.</summary>
    public static TheoryData<long, bool, long, long, CompleteOutcome> RoundEnds => new()
    {
        { 0, false, 0, 1_000, CompleteOutcome.Recorded },
        { 99_999, false, 99_999, 100_999, CompleteOutcome.Recorded },
        { 120_000, false, 120_000, 121_000, CompleteOutcome.Recorded },
        { 120_001, false, 1_000_000, 121_000, CompleteOutcome.Expired },
        { 120_001, true, 1_000_000, 121_000, CompleteOutcome.Expired },
        { 3_000, true, 1_000_000, 4_000, CompleteOutcome.Recorded },
        { -500, false, 0, 500, CompleteOutcome.Recorded },
    };

    /// <summary>A claim's level, whether the claimer won, whether the match was cancelled, the claimer's and the
    /// opponent's times, and the gems paid and the time difference shown.</summary>
    public static TheoryData<int, bool, bool, long, long, int, long> Rewards => new()
    {
        { 3, true, false, 5_000, 9_000, 30, 4_000 },
        { 3, false, false, 9_000, 5_000, 0, 4_000 },
        { 5, true, false, 1_000_000, 1_000_000, 50, 0 },
        { 1, true, true, 1_000_000, 0, 0, 0 },
        { 4, false, true, 0, 1_000_000, 0, 0 },
    };

    /// <summary>
    /// The lower time wins even if it ended later: 5,000 ending at 9,000 beats 6,000 ending at
    /// 7,000. Equal times go to the earlier end, and a full tie to the first argument. Two
    /// forfeits, both 1,000,000, are settled the same way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Winners))]
    public void TheFasterRoundWinsAndOfEqualTimesTheOneFinishedFirst(long firstTime, long firstEnd, long secondTime, long secondEnd, int winner)
    {
        var first = new RoundResult(1, firstTime, firstEnd);
        var second = new RoundResult(2, secondTime, secondEnd);
        Assert.Equal(winner, DuelRules.Winner(first, second));
    }

    [Theory]
    [MemberData(nameof(RoundEnds))]
    public void ARoundEndsWithItsTimeTheForfeitTimeOrExpired(long elapsed, bool forced, long time, long finished, CompleteOutcome outcome)
    {
        const long start = 1_000;
        Assert.Equal(new RoundEnding(time, finished, outcome), DuelRules.RoundEnd(start, start + elapsed, forced, 120_000));
        // The match list and the sweeper find the same rounds past their limit as a completion does, and stop them alike.
        var expired = outcome == CompleteOutcome.Expired;
        Assert.Equal(expired, DuelRules.IsExpired(new Seat(1, start, null), start + elapsed, 120_000));
        var expiry = DuelRules.ExpiredAt(start + elapsed, 120_000);
        Assert.Equal(expired, start <= expiry.StartedAtOrBeforeMs);
        if (expired)
            Assert.Equal((time, finished), (expiry.Stop.TimeMs, expiry.Stop.FinishedMs(start)));
    }

    [Theory]
    [MemberData(nameof(Rewards))]
    public void AClaimPaysTheWinnerByLevelAndNothingForACancelledMatch(int level, bool won, bool cancelled, long mine, long theirs, int gems, long difference) =>
        Assert.Equal((gems, difference), DuelRules.Reward(level, won, cancelled, mine, theirs));

    /// <summary>
    /// The order of the checks matters. A forced defeat or 100,000 ms reached forfeits whatever the
    /// cover; then a bad cover is refused, even at 500 ms; only then does a valid cover that came
    /// too fast forfeit. The least time here is 250 * 5 = 1,250 ms, so 1,249 forfeits and 1,250 is
    /// timed.
    /// </summary>
    [Theory]
    [InlineData(true, 30_000, CoverVerdict.Covers, CompletionRuling.Forfeit)]
    [InlineData(true, 30_000, CoverVerdict.Missing, CompletionRuling.Forfeit)]
    [InlineData(false, 30_000, CoverVerdict.Covers, CompletionRuling.Time)]
    [InlineData(false, 99_999, CoverVerdict.Covers, CompletionRuling.Time)]
    [InlineData(false, 100_000, CoverVerdict.Covers, CompletionRuling.Forfeit)]
    [InlineData(false, 100_000, CoverVerdict.Missing, CompletionRuling.Forfeit)]
    [InlineData(false, 130_000, CoverVerdict.OffTheCard, CompletionRuling.Forfeit)]
    [InlineData(false, 30_000, CoverVerdict.Missing, CompletionRuling.Refuse)]
    [InlineData(false, 30_000, CoverVerdict.Overlap, CompletionRuling.Refuse)]
    [InlineData(false, 500, CoverVerdict.Overlap, CompletionRuling.Refuse)]
    [InlineData(false, 1_249, CoverVerdict.Covers, CompletionRuling.Forfeit)]
    [InlineData(false, 1_250, CoverVerdict.Covers, CompletionRuling.Time)]
    public void ACompletionIsTimedForfeitedOrRefused(bool forced, long elapsed, CoverVerdict cover, CompletionRuling ruling) =>
        Assert.Equal(ruling, DuelRules.RuleCompletion(forced, elapsed, 100_000, 250, 5, cover));

    /// <summary>
    /// Assert.Throws wants this exact type, so a JSON parser's own exception on the empty text must
    /// not escape. In the last case seven layouts are well formed and only the eighth holds a
    /// string where a cell's pair belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("""[{"tileId":1,"layouts":[]}]""")]
    [InlineData("""[{"tileId":1,"layouts":[{"cells":[[0,0]]},{"cells":[[0,0]]},{"cells":[[0,0]]},{"cells":[[0,0]]},{"cells":[[0,0]]},{"cells":[[0,0]]},{"cells":[[0,0]]},{"cells":["a"]}]}]""")]
    public void ADamagedTileFileIsRefusedWithAReason(string json) =>
        Assert.Throws<TileSetFormatException>(() => TileSetFile.Parse(json, "tiles.json"));
}

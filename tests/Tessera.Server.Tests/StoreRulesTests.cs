namespace Tessera.Server.Tests;

/// <summary>
/// The duel rules' tables through both stores: what a store records for a completion, an expired round and a reward
/// claim is what the rules decided, on SQLite (the shared SQL) and on PostgreSQL (its functions).
/// </summary>
public sealed class StoreRulesTests
{
    private const long Start = 1_000;
    private const long ExpiryMs = 120_000;

    private static async Task<(IGameStore Store, TestDatabase Db)> StoreAsync(string engine)
    {
        TestDatabase db;
        IGameStore store;
        if (engine == "sqlite")
        {
            var lite = new SqliteTestDatabase();
            (db, store) = (lite, new SqlGameStore(new SqliteDatabase(lite.File, 2000, 1)));
        }
        else
        {
            var why = await PostgresTestDatabase.WhyUnavailableAsync();
            Skip.If(why is not null, why);
            var pg = await PostgresTestDatabase.CreateAsync();
            (db, store) = (pg, new PostgresGameStore(new PostgresDatabase(pg.ConnectionString, 2000)));
        }
        await store.MigrateAsync(CancellationToken.None);
        await db.ExecuteAsync("INSERT INTO users (id, name, name_key, image_id, secret_hash, created_ms) VALUES (1, 'a', 'a', 0, 'x', 0), (2, 'b', 'b', 0, 'x', 0)");
        return (store, db);
    }

    /// <summary>Match <paramref name="match"/> between players 1 and 2, decided for 1 when <paramref name="won"/>
    /// (else for 2), with both rounds' times.</summary>
    internal static string DecidedMatchSql(int match, int level, bool won, bool cancelled, long mine, long theirs) =>
        $"""
        INSERT INTO matches (id, level, tiles, created_ms, creator_id, opponent_id, winner_id, cancelled) VALUES ({match}, {level}, '', 0, 1, 2, {(won ? 1 : 2)}, {(cancelled ? 1 : 0)});
        INSERT INTO seats (match_id, user_id, started_ms, time_ms, finished_ms) VALUES ({match}, 1, 0, {mine}, {mine}), ({match}, 2, 0, {theirs}, {theirs})
        """;

    private static async Task<long?> LongAsync(TestDatabase db, string sql) =>
        (await db.TextsAsync(sql)).Single() is { Length: > 0 } text ? long.Parse(text) : null;

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task ACompletionRecordsTheDecidedEndAndTheRulesWinner(string engine)
    {
        var (store, db) = await StoreAsync(engine);
        await using var _ = db;
        await using var __ = store;
        var match = 0;
        foreach (var row in DuelRulesTests.Winners)
        {
            var (firstTime, firstEnd, secondTime, secondEnd, winner) = ((long)row[0], (long)row[1], (long)row[2], (long)row[3], (int)row[4]);
            match++;
            // The first player's round is over; the second player, who started later, completes now.
            await db.ExecuteAsync($"INSERT INTO matches (id, level, tiles, created_ms, creator_id, opponent_id) VALUES ({match}, 1, '', 0, 1, 2)");
            await db.ExecuteAsync($"INSERT INTO seats (match_id, user_id, started_ms, time_ms, finished_ms) VALUES ({match}, 1, 0, {firstTime}, {firstEnd}), ({match}, 2, 1, NULL, NULL)");
            var ending = new RoundEnding(secondTime, secondEnd, CompleteOutcome.Recorded);

            Assert.Equal(CompleteOutcome.Recorded, (await store.CompleteRoundAsync(match, 2, ending, CancellationToken.None)).Outcome);
            Assert.Equal(winner, await LongAsync(db, $"SELECT winner_id FROM matches WHERE id = {match}"));
            Assert.Equal(secondTime, await LongAsync(db, $"SELECT time_ms FROM seats WHERE match_id = {match} AND user_id = 2"));
            Assert.Equal(secondEnd, await LongAsync(db, $"SELECT finished_ms FROM seats WHERE match_id = {match} AND user_id = 2"));
            // Recorded once: a second completion of the same round changes nothing.
            Assert.Equal(CompleteOutcome.Rejected, (await store.CompleteRoundAsync(match, 2, ending with { TimeMs = 1 }, CancellationToken.None)).Outcome);
            Assert.Equal(secondTime, await LongAsync(db, $"SELECT time_ms FROM seats WHERE match_id = {match} AND user_id = 2"));
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task TheSweepStopsTheRoundsACompletionWouldFindExpired(string engine)
    {
        var (store, db) = await StoreAsync(engine);
        await using var _ = db;
        await using var __ = store;
        var match = 0;
        foreach (var row in DuelRulesTests.RoundEnds)
        {
            var (elapsed, time, finished, outcome) = ((long)row[0], (long)row[2], (long)row[3], (CompleteOutcome)row[4]);
            match++;
            await db.ExecuteAsync($"INSERT INTO matches (id, level, tiles, created_ms, creator_id) VALUES ({match}, 1, '', {Start}, 1)");
            await db.ExecuteAsync($"INSERT INTO seats (match_id, user_id, started_ms) VALUES ({match}, 1, {Start})");
            var expired = outcome == CompleteOutcome.Expired;

            var recorded = await store.ForfeitExpiredAsync(DuelRules.ExpiredAt(Start + elapsed, ExpiryMs), match, CancellationToken.None);
            Assert.Equal(expired ? 1 : 0, recorded);
            Assert.Equal(expired ? time : null, await LongAsync(db, $"SELECT time_ms FROM seats WHERE match_id = {match}"));
            Assert.Equal(expired ? finished : null, await LongAsync(db, $"SELECT finished_ms FROM seats WHERE match_id = {match}"));
        }
    }

    [SkippableTheory]
    [InlineData("sqlite", 0)]
    [InlineData("postgresql", 0)]
    [InlineData("sqlite", 2)]
    [InlineData("postgresql", 2)]
    public async Task APairsDailyCapPaysThatManyRewardsAndCountsOnlyThose(string engine, int cap)
    {
        var (store, db) = await StoreAsync(engine);
        await using var _ = db;
        await using var __ = store;
        const int Level = 2;
        for (var match = 1; match <= cap + 2; match++)
        {
            await db.ExecuteAsync(DecidedMatchSql(match, Level, won: true, cancelled: false, 5_000, 9_000));
            var claimed = await store.ClaimRewardAsync(match, 1, Start, cap, CancellationToken.None);

            var paid = Math.Min(match, cap);
            Assert.Equal((RewardStatus.Granted, paid * DuelRules.GemsPerLevel * Level), (claimed.Status, claimed.TotalGems));
            Assert.Equal(paid == 0 ? null : paid, await LongAsync(db, "SELECT MAX(paid) FROM pair_rewards"));
            // Claimed once: asked again, the seat pays nothing more and counts nothing more.
            Assert.Equal(RewardStatus.AlreadyClaimed, (await store.ClaimRewardAsync(match, 1, Start, cap, CancellationToken.None)).Status);
            Assert.Equal(paid == 0 ? null : paid, await LongAsync(db, "SELECT MAX(paid) FROM pair_rewards"));
        }
    }

    /// <summary>Another server process's store on the same database.</summary>
    private static IGameStore SecondStore(TestDatabase db) => db switch
    {
        SqliteTestDatabase lite => new SqlGameStore(new SqliteDatabase(lite.File, 2000, 1)),
        PostgresTestDatabase pg => new PostgresGameStore(new PostgresDatabase(pg.ConnectionString, 2000)),
        _ => throw new ArgumentException("unknown database"),
    };

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task ARoundThatEndedElsewhereIsNotCompletedByTheServerThatOpenedIt(string engine)
    {
        var (store, db) = await StoreAsync(engine);
        await using var _ = db;
        await using var __ = store;
        await using var other = SecondStore(db);
        var none = CancellationToken.None;
        var forfeited = await store.OpenRoundAsync(1, 1, "card-a", Start, 10, RatingWindow.Anyone, none);
        var completed = await store.OpenRoundAsync(1, 2, "card-b", Start, 10, RatingWindow.Anyone, none);

        // Both servers know the round: the one that opened it, and another one from the database.
        foreach (var s in new[] { store, other })
            Assert.Equal(new RunningRound("card-a", Start), await s.RunningRoundAsync(forfeited.MatchId, 1, none));
        // The other server's sweep forfeits one round, and a completion there records the other.
        Assert.Equal(1, await other.ForfeitExpiredAsync(DuelRules.ExpiredAt(Start + ExpiryMs + 1, ExpiryMs), forfeited.MatchId, none));
        var ending = new RoundEnding(5_000, Start + 5_000, CompleteOutcome.Recorded);
        Assert.Equal(CompleteOutcome.Recorded, (await other.CompleteRoundAsync(completed.MatchId, 1, ending, none)).Outcome);

        // The server that opened them records neither again, and then finds neither running.
        Assert.Equal(CompleteOutcome.Rejected, (await store.CompleteRoundAsync(forfeited.MatchId, 1, ending, none)).Outcome);
        Assert.Equal(CompleteOutcome.Rejected, (await store.CompleteRoundAsync(completed.MatchId, 1, ending with { TimeMs = 1 }, none)).Outcome);
        Assert.Equal(DuelRules.ExpiredAt(0, ExpiryMs).Stop.TimeMs, await LongAsync(db, $"SELECT time_ms FROM seats WHERE match_id = {forfeited.MatchId}"));
        Assert.Equal(5_000, await LongAsync(db, $"SELECT time_ms FROM seats WHERE match_id = {completed.MatchId}"));
        foreach (var match in new[] { forfeited.MatchId, completed.MatchId })
            Assert.Null(await store.RunningRoundAsync(match, 1, none));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task AClaimPaysWhatTheRulesSay(string engine)
    {
        var (store, db) = await StoreAsync(engine);
        await using var _ = db;
        await using var __ = store;
        var match = 0;
        foreach (var row in DuelRulesTests.Rewards)
        {
            var (level, won, cancelled, mine, theirs, gems, difference) =
                ((int)row[0], (bool)row[1], (bool)row[2], (long)row[3], (long)row[4], (int)row[5], (long)row[6]);
            match++;
            var before = await LongAsync(db, "SELECT gems FROM users WHERE id = 1");
            await db.ExecuteAsync(DecidedMatchSql(match, level, won, cancelled, mine, theirs));

            // A new day for every claim, so that the two players' daily cap never comes into it.
            var claimed = await store.ClaimRewardAsync(match, 1, match * RewardDay.Ms, 5, CancellationToken.None);
            Assert.Equal(RewardStatus.Granted, claimed.Status);
            Assert.Equal(before + gems, claimed.TotalGems);
            Assert.Equal(difference, claimed.TimeDifferenceMs);
        }
    }
}

using Npgsql;

namespace Tessera.Server.Tests;

/// <summary>
/// The duel rules as PostgreSQL's functions apply them, row for row against the tables the C# rules are tested
/// with, read through the store's own decoding of the functions' codes.
/// </summary>
public sealed class DatabaseRulesTests
{
    /// <summary>
    /// The caller owns both results and must dispose them. The tests declare the source after the
    /// database, so it is disposed first, while the database is still there.
    /// </summary>
    private static async Task<(PostgresTestDatabase Db, NpgsqlDataSource Source)> MigratedAsync()
    {
        var why = await PostgresTestDatabase.WhyUnavailableAsync();
        // Skipping works by throwing, so nothing below runs without a server. The tests that come
        // through here need the Skippable attributes, or the skip would count as a failure.
        Skip.If(why is not null, why);
        var db = await PostgresTestDatabase.CreateAsync();
        // The store is needed only for its migration and is disposed before the tests open their
        // own source on the same database.
        await using (var store = new PostgresGameStore(new PostgresDatabase(db.ConnectionString, 2000)))
            await store.MigrateAsync(CancellationToken.None);
        var source = NpgsqlDataSource.Create(db.ConnectionString);
        await Run(source, "INSERT INTO users (id, name, name_key, image_id, secret_hash, created_ms) VALUES (1, 'a', 'a', 0, 'x', 0), (2, 'b', 'b', 0, 'x', 0)");
        return (db, source);
    }

    [SkippableTheory]
    [MemberData(nameof(DuelRulesTests.Winners), MemberType = typeof(DuelRulesTests))]
    public async Task TheWinnerFunctionAgreesWithTheRules(long firstTime, long firstEnd, long secondTime, long secondEnd, int winner)
    {
        var (db, source) = await MigratedAsync();
        await using var _ = db;
        await using var __ = source;
        await Run(source, "INSERT INTO matches (id, level, tiles, created_ms, creator_id, opponent_id) VALUES (1, 1, '', 0, 1, 2)");
        await Run(source, $"INSERT INTO seats (match_id, user_id, started_ms, time_ms, finished_ms) VALUES (1, 1, 0, {firstTime}, {firstEnd}), (1, 2, 1, {secondTime}, {secondEnd})");
        // The answer is a user id, so it must not depend on argument order. Where times and ends
        // are both equal (5,000 and 8,000), player 1 must win both ways round, which a function
        // favouring its first argument would fail.
        foreach (var (a, b) in new[] { (1, 2), (2, 1) })
        {
            // Joining seats to itself and filtering by user leaves one pair, whose whole rows are
            // the function's arguments.
            var chosen = await Scalar(source, $"SELECT tessera_winner_v1(a, b) FROM seats a, seats b WHERE a.user_id = {a} AND b.user_id = {b}");
            Assert.Equal(winner, chosen);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(DuelRulesTests.RoundEnds), MemberType = typeof(DuelRulesTests))]
    public async Task TheCompletionFunctionAgreesWithTheRules(long elapsed, bool forced, long time, long finished, CompleteOutcome outcome)
    {
        // The function as a call alone runs it (waiting for locks), and as a call inside a group of writes makes it.
        foreach (var nowait in new[] { "false", "true" })
            await CompletionAgreesWithTheRules(nowait, elapsed, forced, time, finished, outcome);
    }

    private static async Task CompletionAgreesWithTheRules(string nowait, long elapsed, bool forced, long time, long finished, CompleteOutcome outcome)
    {
        var (db, source) = await MigratedAsync();
        await using var _ = db;
        await using var __ = source;
        await Run(source, "INSERT INTO matches (id, level, tiles, created_ms, creator_id) VALUES (1, 1, '', 1000, 1)");
        await Run(source, "INSERT INTO seats (match_id, user_id, started_ms) VALUES (1, 1, 1000)");
        var code = await Scalar(source, $"SELECT tessera_complete_round_v2(1, 1, {(forced ? "true" : "false")}, {1000 + elapsed}, 120000, {DuelRules.ForfeitTimeMs}, {nowait})");
        Assert.Equal(outcome, StoreCodes.Complete(code));
        Assert.Equal(time, await Scalar(source, "SELECT time_ms FROM seats"));
        Assert.Equal(finished, await Scalar(source, "SELECT finished_ms FROM seats"));
        Assert.Equal(CompleteOutcome.Rejected, StoreCodes.Complete(await Scalar(source, $"SELECT tessera_complete_round_v2(1, 1, false, 5000, 120000, 1000000, {nowait})")));
    }

    [SkippableFact]
    public async Task TheFirstVersionsClaimPaysWhatTheRulesSay()
    {
        var (db, source) = await MigratedAsync();
        await using var _ = db;
        await using var __ = source;
        var match = 0;
        foreach (var row in DuelRulesTests.Rewards)
        {
            var (level, won, cancelled, mine, theirs, gems, difference) =
                ((int)row[0], (bool)row[1], (bool)row[2], (long)row[3], (long)row[4], (int)row[5], (long)row[6]);
            match++;
            var before = await Scalar(source, "SELECT gems FROM users WHERE id = 1");
            await Run(source, StoreRulesTests.DecidedMatchSql(match, level, won, cancelled, mine, theirs));
            await using var command = source.CreateCommand($"SELECT r_status, r_gems, r_difference FROM tessera_claim_reward_v1({match}, 1, {DuelRules.GemsPerLevel})");
            await using var reader = await command.ExecuteReaderAsync();
            Assert.True(await reader.ReadAsync());
            Assert.Equal((RewardStatus.Granted, before + gems, difference),
                (StoreCodes.Reward(reader.GetInt32(0)), (long)reader.GetInt32(1), reader.GetInt64(2)));
        }
    }

    [SkippableFact]
    public async Task ACallThatMustNotWaitAnswersMinusOneAtALockedRowAndChangesNothing()
    {
        var (db, source) = await MigratedAsync();
        await using var _ = db;
        await using var __ = source;
        // Match 1 running (anna's round open), match 2 decided for anna against bob, her reward unclaimed.
        await Run(source, "INSERT INTO matches (id, level, tiles, created_ms, creator_id, opponent_id) VALUES (1, 1, '', 1000, 1, 2)");
        await Run(source, "INSERT INTO matches (id, level, tiles, created_ms, creator_id, opponent_id, winner_id) VALUES (2, 1, '', 1000, 1, 2, 1)");
        await Run(source, "INSERT INTO seats (match_id, user_id, started_ms) VALUES (1, 1, 1000), (1, 2, 1000)");
        await Run(source, "INSERT INTO seats (match_id, user_id, started_ms, time_ms, finished_ms) VALUES (2, 1, 1000, 5, 1005), (2, 2, 1000, 9, 1009)");

        await using var holder = await source.OpenConnectionAsync();
        await using var held = await holder.BeginTransactionAsync();
        await using (var take = new NpgsqlCommand("SELECT 1 FROM users FOR UPDATE; SELECT 1 FROM matches FOR UPDATE", holder, held))
            await take.ExecuteNonQueryAsync();

        await using var caller = await source.OpenConnectionAsync();
        // Such a call must not wait at all: were it to, this time-out would fail it instead of hanging the test.
        await using (var quick = new NpgsqlCommand("SET lock_timeout = '2s'", caller))
            await quick.ExecuteNonQueryAsync();
        foreach (var call in new[]
                 {
                     "SELECT tessera_complete_round_v2(1, 1, false, 6000, 120000, 1000000, true)",
                     "SELECT tessera_complete_round_v3(1, 1, 5000, 6000, true)",
                     "SELECT tessera_complete_round_v4(1, 1, 5000, 6000, true)",
                     "SELECT r_status FROM tessera_claim_reward_v4(2, 1, 10, 6000, 0, 5, true)",
                     "SELECT r_status FROM tessera_claim_reward_v5(2, 1, 10, 6000, 0, 5, true)",
                     "SELECT r_status FROM tessera_open_round_v2(1, 1, 'puzzle', 6000, 10, false, '{}', true)",
                     "SELECT r_status FROM tessera_open_round_v2(2, 1, 'puzzle', 6000, 10, true, '{}', true)",
                 })
        {
            await using var command = new NpgsqlCommand(call, caller);
            Assert.Equal(PostgresCommitGroup.LockedElsewhere, Convert.ToInt32(await command.ExecuteScalarAsync()));
        }
        await held.RollbackAsync();
        Assert.Equal(0, await Scalar(source, "SELECT COUNT(*) FROM seats WHERE time_ms IS NOT NULL AND match_id = 1"));
        Assert.Equal(0, await Scalar(source, "SELECT COUNT(*) FROM seats WHERE rewarded = 1"));
        Assert.Equal(2, await Scalar(source, "SELECT COUNT(*) FROM matches"));
    }

    /// <summary>
    /// No database is involved, so this runs even where the others are skipped. 5,000,000,000 does
    /// not fit in 32 bits: an unchecked cast to int would turn it into 705,032,704 and report the
    /// wrong code.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(5_000_000_000)]
    public void AnUnknownCodeIsAFaultNotAGuess(long code)
    {
        Assert.Throws<InvalidOperationException>(() => StoreCodes.Complete(code));
        Assert.Throws<InvalidOperationException>(() => StoreCodes.Reward(code));
        Assert.Throws<InvalidOperationException>(() => StoreCodes.OpenRound(code));
    }

    private static async Task Run(NpgsqlDataSource source, string sql)
    {
        await using var command = source.CreateCommand(sql);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Convert.ToInt64 accepts the integer types of the functions and of COUNT alike. A query
    /// without rows gives null, which converts to 0, while an SQL NULL arrives as DBNull and
    /// throws, so a time never written can't pass for 0.
    /// </summary>
    private static async Task<long> Scalar(NpgsqlDataSource source, string sql)
    {
        await using var command = source.CreateCommand(sql);
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }
}

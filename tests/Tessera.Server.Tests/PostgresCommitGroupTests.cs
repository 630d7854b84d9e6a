/*
 * Drives PostgresCommitGroup against a real database, with a single lane so that the grouping can
 * be foretold. Each test keeps the lane busy with Occupy, gives that call 100 ms to be taken up,
 * and queues the calls under test behind it, so that they are taken together when the lane comes
 * free. PreparedAsync builds the tables and the SQL function the inserts use. Insert and Query
 * hand over each call in two forms, an SQL text for the group and a delegate that runs it alone,
 * and the group's counters show which way was taken.
 */
using System.Data.Common;
using Npgsql;

namespace Tessera.Server.Tests;

/// <summary>
/// Concurrent writes on PostgreSQL committed together: one commit for a queue of calls, every caller answered only
/// after that commit, and one call's fault or lock wait kept to that call.
/// </summary>
public sealed class PostgresCommitGroupTests
{
    /// <summary>Inserts @v and answers it; the grouped form answers -1 instead of waiting long for a locked row.</summary>
    private const string InsertSql = "SELECT tessera_test_insert(@v, false)";
    private const string GroupedInsertSql = "SELECT tessera_test_insert(@v, true)";

    /// <summary>
    /// Skips the test when no PostgreSQL can be reached. The caller owns both results and declares
    /// the database first, so that the data source is disposed before the database it points to.
    /// </summary>
    private static async Task<(PostgresTestDatabase Db, NpgsqlDataSource Source)> PreparedAsync()
    {
        var why = await PostgresTestDatabase.WhyUnavailableAsync();
        Skip.If(why is not null, why);
        var db = await PostgresTestDatabase.CreateAsync();
        var source = NpgsqlDataSource.Create(db.ConnectionString);
        await Run(source, "CREATE TABLE items (v integer PRIMARY KEY)");
        await Run(source, "CREATE TABLE gate (id integer PRIMARY KEY)");
        await Run(source, "INSERT INTO gate VALUES (1)");
        // v = 1000 needs the gate row's lock first, so that a test can hold it elsewhere.
        await Run(source,
            """
            CREATE FUNCTION tessera_test_insert(p_v integer, p_grouped boolean) RETURNS integer LANGUAGE plpgsql AS $$
            BEGIN
                IF p_v = 1000 THEN
                    PERFORM 1 FROM gate WHERE id = 1 FOR UPDATE;
                END IF;
                INSERT INTO items VALUES (p_v);
                RETURN p_v;
            EXCEPTION WHEN lock_not_available THEN
                IF p_grouped THEN
                    RETURN -1;
                END IF;
                RAISE;
            END
            $$
            """);
        return (db, source);
    }

    /// <summary>
    /// Pairs the grouped insert, which gives up on a locked row with -1, with a delegate that runs
    /// the plain insert on a connection of its own and waits for the lock as long as it must.
    /// </summary>
    private static Task<int> Insert(PostgresCommitGroup group, NpgsqlDataSource source, int v)
    {
        (string, object?)[] parameters = [("@v", v)];
        return group.CallAsync(GroupedInsertSql, r => r.GetInt32(0), async () =>
        {
            await using var command = source.CreateCommand(InsertSql);
            command.Parameters.AddWithValue("@v", v);
            return Convert.ToInt32(await command.ExecuteScalarAsync());
        }, parameters);
    }

    [SkippableFact]
    public async Task CallsQueuedMeanwhileCommitTogetherAndAreAnsweredOnlyOnceCommitted()
    {
        var (db, source) = await PreparedAsync();
        await using var _ = db;
        await using var __ = source;
        await using var group = new PostgresCommitGroup(source, lanes: 1);
        // The one lane is busy with this call while the others queue up behind it.
        var first = Occupy(group, 500);
        // Without this pause the inserts could be queued before the lane has taken the first call,
        // and would then share its group and change the counts below.
        await Task.Delay(100);
        var seen = await Task.WhenAll(Enumerable.Range(1, 40).Select(async v =>
        {
            var answered = await Insert(group, source, v);
            // Another connection sees the row the moment the caller hears of it: it was committed before.
            return (answered, visible: await Scalar(source, $"SELECT COUNT(*) FROM items WHERE v = {v}"));
        }));
        await first;
        // WhenAll keeps the order of its input, so index 0 belongs to v = 1; each caller must get
        // its own v and find exactly one row.
        Assert.All(seen.Select((s, i) => (s, v: i + 1)), x => Assert.Equal((x.v, 1L), x.s));
        // The occupying call is not counted: 40 inserts, one commit.
        Assert.Equal(1, group.GroupCommits);
        Assert.Equal(40, group.GroupedCalls);
    }

    [SkippableFact]
    public async Task AFailingCallReachesOnlyItsOwnCaller()
    {
        var (db, source) = await PreparedAsync();
        await using var _ = db;
        await using var __ = source;
        // Row 7 is there beforehand, so the seventh insert breaks the primary key while the other
        // nine are sound.
        await Run(source, "INSERT INTO items VALUES (7)");
        await using var group = new PostgresCommitGroup(source, lanes: 1);
        var first = Occupy(group, 300);
        await Task.Delay(100);
        var calls = Enumerable.Range(1, 10).Select(v => Insert(group, source, v)).ToList();
        await first;
        var duplicate = await Assert.ThrowsAsync<PostgresException>(() => calls[6]);
        Assert.Equal(PostgresErrorCodes.UniqueViolation, duplicate.SqlState);
        foreach (var v in new[] { 1, 2, 3, 4, 5, 6, 8, 9, 10 })
            Assert.Equal(v, await calls[v - 1]);
        // Nine new rows and the one planted before.
        Assert.Equal(10, await Scalar(source, "SELECT COUNT(*) FROM items"));
        // The duplicate fails the whole group once, after which its calls run one by one and only
        // v = 7 fails again.
        Assert.Equal(1, group.GroupsRunAlone);
    }

    [SkippableFact]
    public async Task ACallThatMeetsALockedRowWaitsAloneWhileTheRestOfItsGroupCommits()
    {
        var (db, source) = await PreparedAsync();
        await using var _ = db;
        await using var __ = source;
        // This transaction keeps the gate row locked until its commit below, on a connection apart
        // from the group's.
        await using var holder = await source.OpenConnectionAsync();
        await using var held = await holder.BeginTransactionAsync();
        await using (var take = new NpgsqlCommand("SELECT id FROM gate WHERE id = 1 FOR UPDATE", holder, held))
            await take.ExecuteScalarAsync();

        await using var group = new PostgresCommitGroup(source, lanes: 1);
        var first = Occupy(group, 300);
        await Task.Delay(100);
        // Queued ahead of the others, so that they would be held up if the group waited for the
        // lock.
        var locked = Insert(group, source, 1000);
        var others = Enumerable.Range(1, 5).Select(v => Insert(group, source, v)).ToList();
        await first;
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, await Task.WhenAll(others));
        Assert.False(locked.IsCompleted);
        // The SQL function catches the lock time-out and answers -1, so the group's transaction is
        // not aborted and the other five commit in it.
        Assert.Equal(0, group.GroupsRunAlone);

        await held.CommitAsync();
        // The caller gets 1000 and not the grouped form's -1: the call was made again and waited
        // for the lock.
        Assert.Equal(1000, await locked);
        Assert.Equal(6, await Scalar(source, "SELECT COUNT(*) FROM items"));
        Assert.True(group.CallsAgain >= 1);
    }

    [SkippableFact]
    public async Task QueriesQueuedMeanwhileRunTogetherEachAnsweredWithItsOwnRows()
    {
        var (db, source) = await PreparedAsync();
        await using var _ = db;
        await using var __ = source;
        await Run(source, "INSERT INTO items SELECT generate_series(1, 10)");
        await using var group = new PostgresCommitGroup(source, lanes: 1, reads: true);
        var first = Occupy(group, 300);
        await Task.Delay(100);
        var queries = Enumerable.Range(0, 12).Select(n => Query(group, source, "SELECT v FROM items WHERE v <= @n ORDER BY v", n)).ToList();
        // Parses like any query and fails only when run, as 3 - 3 makes the divisor zero.
        var failing = Query(group, source, "SELECT 1 / (@n - @n)", 3);
        await first;
        // The table holds 1 to 10, so n = 0 expects no rows and n = 11 the same ten as n = 10.
        for (var n = 0; n < 12; n++)
            Assert.Equal(Enumerable.Range(1, Math.Min(n, 10)), await queries[n]);
        var fault = await Assert.ThrowsAsync<PostgresException>(() => failing);
        Assert.Equal(PostgresErrorCodes.DivisionByZero, fault.SqlState);
        // The group failed as a whole once, and every query then ran by itself.
        Assert.Equal(1, group.GroupsRunAlone);

        // Without the failing query, the same queries run in one round trip.
        var second = Occupy(group, 300);
        await Task.Delay(100);
        var again = Enumerable.Range(0, 12).Select(n => Query(group, source, "SELECT v FROM items WHERE v <= @n ORDER BY v", n)).ToList();
        await second;
        for (var n = 0; n < 12; n++)
            Assert.Equal(Enumerable.Range(1, Math.Min(n, 10)), await again[n]);
        // Only the second batch is counted here; the first failed as a group and left both
        // counters at zero.
        Assert.Equal(1, group.GroupCommits);
        Assert.Equal(12, group.GroupedCalls);
    }

    /// <summary>
    /// The delegate reads all its rows into a list before its connection goes back, giving the same
    /// shape of answer as the grouped form.
    /// </summary>
    private static Task<List<int>> Query(PostgresCommitGroup group, NpgsqlDataSource source, string sql, int n)
    {
        (string, object?)[] parameters = [("@n", n)];
        return group.QueryAsync(sql, r => r.GetInt32(0), async () =>
        {
            await using var command = source.CreateCommand(sql);
            command.Parameters.AddWithValue("@n", n);
            await using var reader = await command.ExecuteReaderAsync();
            var rows = new List<int>();
            while (await reader.ReadAsync())
                rows.Add(reader.GetInt32(0));
            return rows;
        }, parameters);
    }

    /// <summary>Keeps a lane busy for <paramref name="ms"/> with a call alone in the queue.</summary>
    private static Task<int> Occupy(PostgresCommitGroup group, int ms) =>
        group.CallAsync("SELECT 0", r => r.GetInt32(0), async () =>
        {
            // The wait sits in the delegate because a call alone in the queue is run through it;
            // the SQL text would answer at once.
            await Task.Delay(ms);
            return 0;
        }, []);

    private static async Task Run(NpgsqlDataSource source, string sql)
    {
        await using var command = source.CreateCommand(sql);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<long> Scalar(NpgsqlDataSource source, string sql)
    {
        await using var command = source.CreateCommand(sql);
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }
}

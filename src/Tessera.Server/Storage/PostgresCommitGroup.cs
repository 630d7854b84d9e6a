using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Tessera.Server;

/// <summary>
/// Group commit for the store's busiest writes, each one call of a database function that answers one row.
/// Calls that arrive while the lanes are busy wait in one queue; a lane that comes free takes all of them (up to
/// <see cref="MostCallsPerCommit"/>) and sends them in one round trip inside one transaction, so that one commit
/// and one flush of the write-ahead log serve them all. Every caller learns its row only once that commit has
/// returned (synchronous commit: the rows are on disk). A call alone in the queue runs by itself, as before.
/// <para>
/// A group's transaction holds its rows' locks until the whole group commits, so a call inside a group must not
/// wait for a lock held elsewhere: the grouped form of each function takes every row it writes first, without
/// waiting, and where one is locked answers <see cref="LockedElsewhere"/> having done nothing. Such a call joins a
/// later group, and after <see cref="GroupAttempts"/> of them runs by itself, waiting for its locks as usual. A
/// wait left over (a lock the function does not take first) gives up after <see cref="GroupLockTimeout"/>. Any
/// failure of a group rolls the whole group back, and then every call of it runs again by itself, as it would have
/// without grouping, so that one call's fault reaches only its own caller. Only a database that cannot be reached
/// fails the whole group at once.
/// </para>
/// <para>
/// A second instance, made with <c>reads</c>, groups the busiest reads the same way: one round trip for the queries
/// that arrive together, on a few connections, instead of one pooled connection each. Under load each query then
/// waits in this queue, not for a connection in the driver's pool, where thousands of waiters contend for one lock.
/// </para>
/// </summary>
internal sealed class PostgresCommitGroup : IAsyncDisposable
{
    /// <summary>Most calls in one group: enough to share one commit widely, few enough that a group's locks are
    /// not held for long.</summary>
    public const int MostCallsPerCommit = 48;

    /// <summary>How long a grouped call waits for a lock its function does not take first (it should not meet one)
    /// before the group fails and runs call by call.</summary>
    public const string GroupLockTimeout = "100ms";

    /// <summary>The first column a grouped call answers when it met a row locked elsewhere and did nothing.</summary>
    public const int LockedElsewhere = -1;

    /// <summary>Groups a call may try before it runs by itself.</summary>
    public const int GroupAttempts = 3;

    private const string LockTimeoutSql = "SELECT set_config('lock_timeout', '" + GroupLockTimeout + "', true)";

    private readonly NpgsqlDataSource dataSource;
    private readonly bool reads;
    private readonly Channel<Call> queue = Channel.CreateUnbounded<Call>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Task[] lanes;
    private long groupCommits;
    private long groupedCalls;
    private long groupsRunAlone;
    private long callsAgain;
    private long callsAlone;
    private long reportedCallsAlone;
    private long waitTicks;
    private long groupTicks;
    private long reportedWait;
    private long reportedGroupTicks;

    private static readonly TimeSpan ReportInterval = TimeSpan.FromSeconds(30);
    private readonly ILogger? logger;
    private long nextReport = Environment.TickCount64 + (long)ReportInterval.TotalMilliseconds;
    private long reportedCommits;
    private long reportedCalls;
    private long reportedAlone;
    private long reportedAgain;

    /// <param name="reads">Whether this instance groups read-only queries (<see cref="QueryAsync{T}"/>): no lock
    /// time-out to set, and the report says "Read groups".</param>
    public PostgresCommitGroup(NpgsqlDataSource dataSource, int lanes, ILogger? logger = null, bool reads = false)
    {
        this.dataSource = dataSource;
        this.reads = reads;
        this.logger = logger;
        this.lanes = Enumerable.Range(0, Math.Max(1, lanes)).Select(_ => Task.Run(LaneAsync)).ToArray();
    }

    /// <summary>Groups committed with more than one call in them so far.</summary>
    public long GroupCommits => Interlocked.Read(ref groupCommits);

    /// <summary>Calls committed as part of such groups so far.</summary>
    public long GroupedCalls => Interlocked.Read(ref groupedCalls);

    /// <summary>Groups that failed and were run again call by call.</summary>
    public long GroupsRunAlone => Interlocked.Read(ref groupsRunAlone);

    /// <summary>Calls that met a row locked elsewhere and were made again.</summary>
    public long CallsAgain => Interlocked.Read(ref callsAgain);

    /// <summary>Queues <paramref name="groupedSql"/>, a statement that answers exactly one row (read by
    /// <paramref name="readRow"/>) whose first column is <see cref="LockedElsewhere"/> when it did nothing;
    /// <paramref name="alone"/> runs the same call by itself (with its own repetitions on a conflict).</summary>
    public Task<T> CallAsync<T>(string groupedSql, Func<DbDataReader, T> readRow, Func<Task<T>> alone, (string Name, object? Value)[] parameters) =>
        Queued(new Call<T>(groupedSql, readRow, alone, parameters)).Task;

    /// <summary>Queues <paramref name="sql"/>, a query that changes nothing, and answers all its rows as
    /// <paramref name="map"/> reads them; <paramref name="alone"/> runs the same query by itself.</summary>
    public Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, Func<Task<List<T>>> alone, (string Name, object? Value)[] parameters) =>
        Queued(new Query<T>(sql, map, alone, parameters)).Task;

    private TCall Queued<TCall>(TCall call) where TCall : Call
    {
        if (!queue.Writer.TryWrite(call))
            throw new ObjectDisposedException(nameof(PostgresCommitGroup));
        return call;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.WhenAll(lanes);
    }

    private async Task LaneAsync()
    {
        var group = new List<Call>(MostCallsPerCommit);
        while (await queue.Reader.WaitToReadAsync())
        {
            while (group.Count < MostCallsPerCommit && queue.Reader.TryRead(out var call))
                group.Add(call);
            if (group.Count == 1)
            {
                Interlocked.Increment(ref callsAlone);
                await group[0].RunAloneAsync();
            }
            else if (group.Count > 1)
                await CommitTogetherAsync(group);
            group.Clear();
            Report();
        }
    }

    private bool Requeue(Call call)
    {
        call.Queued = System.Diagnostics.Stopwatch.GetTimestamp();
        return queue.Writer.TryWrite(call);
    }

    /// <summary>Every <see cref="ReportInterval"/> while groups are formed: how many, how large, how many failed.</summary>
    private void Report()
    {
        var due = Interlocked.Read(ref nextReport);
        if (logger is null || Environment.TickCount64 < due
            || Interlocked.CompareExchange(ref nextReport, Environment.TickCount64 + (long)ReportInterval.TotalMilliseconds, due) != due)
            return;
        var commits = GroupCommits - Interlocked.Exchange(ref reportedCommits, GroupCommits);
        var calls = GroupedCalls - Interlocked.Exchange(ref reportedCalls, GroupedCalls);
        var alone = GroupsRunAlone - Interlocked.Exchange(ref reportedAlone, GroupsRunAlone);
        var again = CallsAgain - Interlocked.Exchange(ref reportedAgain, CallsAgain);
        var single = Interlocked.Read(ref callsAlone) - Interlocked.Exchange(ref reportedCallsAlone, Interlocked.Read(ref callsAlone));
        var wait = Interlocked.Read(ref waitTicks) - Interlocked.Exchange(ref reportedWait, Interlocked.Read(ref waitTicks));
        var busy = Interlocked.Read(ref groupTicks) - Interlocked.Exchange(ref reportedGroupTicks, Interlocked.Read(ref groupTicks));
        if (commits + alone + single > 0)
            logger.LogInformation(
                "{Kind} in the last {Seconds} s: {Commits} committed ({Calls:F1} calls each, {GroupMs:F1} ms each, calls queued {WaitMs:F1} ms on average), {Single} calls alone in the queue committed by themselves, {Alone} groups failed and run call by call, {Again} calls met a lock and joined a later group",
                reads ? "Read groups" : "Commit groups", ReportInterval.TotalSeconds, commits, commits > 0 ? (double)calls / commits : 0,
                commits > 0 ? busy * 1000.0 / System.Diagnostics.Stopwatch.Frequency / commits : 0,
                calls > 0 ? wait * 1000.0 / System.Diagnostics.Stopwatch.Frequency / calls : 0, single, alone, again);
    }

    private async Task CommitTogetherAsync(List<Call> group)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var call in group)
            Interlocked.Add(ref waitTicks, started - call.Queued);
        try
        {
            // No explicit transaction: a batch without one is a single implicit transaction that the database
            // commits when it reaches the batch's end, so that the group's locks are released in the same round
            // trip instead of waiting for a separate commit, and an error in any call rolls back all of them.
            await using var connection = await dataSource.OpenConnectionAsync();
            await using var batch = new NpgsqlBatch(connection);
            if (!reads)
                batch.BatchCommands.Add(new NpgsqlBatchCommand(LockTimeoutSql));
            foreach (var call in group)
                batch.BatchCommands.Add(call.Command());
            await using (var reader = await batch.ExecuteReaderAsync())
            {
                // The reader starts at the first statement's result: the lock time-out's, or the first read's.
                var atCall = reads;
                foreach (var call in group)
                {
                    if (!atCall && !await reader.NextResultAsync())
                        throw new InvalidOperationException("a grouped call answered nothing");
                    atCall = false;
                    await call.ReadAsync(reader);
                }
                // Reading to the end takes the reader past the commit: a commit that failed throws here.
                while (await reader.NextResultAsync())
                {
                }
            }
        }
        catch (Exception e) when (PostgresDatabase.IsUnreachable(e) || PostgresDatabase.IsPoolTimeout(e))
        {
            var busy = PostgresDatabase.Busy(e);
            foreach (var call in group)
                call.Fail(busy);
            return;
        }
        catch (Exception)
        {
            // Nothing of the group was committed: every call runs again by itself, each caller getting its own answer.
            Interlocked.Increment(ref groupsRunAlone);
            await Task.WhenAll(group.Select(call => call.RunAloneAsync()));
            return;
        }
        Interlocked.Increment(ref groupCommits);
        Interlocked.Add(ref groupedCalls, group.Count);
        Interlocked.Add(ref groupTicks, System.Diagnostics.Stopwatch.GetTimestamp() - started);
        var again = new List<Task>();
        foreach (var call in group)
        {
            if (!call.LockedElsewhere)
                call.Complete();
            else if (++call.Attempts < GroupAttempts && Requeue(call))
                Interlocked.Increment(ref callsAgain);
            else
                again.Add(call.RunAloneAsync());
        }
        await Task.WhenAll(again);
    }

    /// <summary>One queued call and its caller's task.</summary>
    private abstract class Call
    {
        /// <summary>Groups this call has been in.</summary>
        public int Attempts;

        /// <summary>When the call last joined the queue (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
        public long Queued = System.Diagnostics.Stopwatch.GetTimestamp();

        /// <summary>Whether the call's row in its last group said it met a lock held elsewhere and did nothing.</summary>
        public bool LockedElsewhere { get; protected set; }

        /// <summary>The call's statement with its parameters.</summary>
        public NpgsqlBatchCommand Command()
        {
            var positional = PositionalSql.Of(Sql);
            var command = new NpgsqlBatchCommand(positional.Text);
            positional.Bind(command.Parameters, Parameters);
            return command;
        }

        protected abstract string Sql { get; }

        protected abstract (string Name, object? Value)[] Parameters { get; }

        /// <summary>Reads the call's result (the reader is at it) inside its group; the caller hears of it only at
        /// <see cref="Complete"/>.</summary>
        public abstract ValueTask ReadAsync(DbDataReader reader);

        public abstract void Complete();

        public abstract void Fail(Exception e);

        public abstract Task RunAloneAsync();
    }

    /// <summary>A call whose caller waits for a <typeparamref name="TResult"/>.</summary>
    private abstract class Answered<TResult>(string sql, Func<Task<TResult>> alone, (string Name, object? Value)[] parameters) : Call
    {
        private readonly TaskCompletionSource<TResult> done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected TResult? Result;

        public Task<TResult> Task => done.Task;

        protected override string Sql => sql;

        protected override (string Name, object? Value)[] Parameters => parameters;

        public override void Complete() => done.TrySetResult(Result!);

        public override void Fail(Exception e) => done.TrySetException(e);

        public override async Task RunAloneAsync()
        {
            try
            {
                done.TrySetResult(await alone());
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        }
    }

    /// <summary>A function call that answers one row, or <see cref="LockedElsewhere"/>.</summary>
    private sealed class Call<T>(string sql, Func<DbDataReader, T> readRow, Func<Task<T>> alone, (string Name, object? Value)[] parameters)
        : Answered<T>(sql, alone, parameters)
    {
        public override async ValueTask ReadAsync(DbDataReader reader)
        {
            if (!await reader.ReadAsync())
                throw new InvalidOperationException("a grouped call answered no row");
            LockedElsewhere = Convert.ToInt32(reader.GetValue(0)) == PostgresCommitGroup.LockedElsewhere;
            if (!LockedElsewhere)
                Result = readRow(reader);
        }
    }

    /// <summary>A query that answers any number of rows.</summary>
    private sealed class Query<T>(string sql, Func<DbDataReader, T> map, Func<Task<List<T>>> alone, (string Name, object? Value)[] parameters)
        : Answered<List<T>>(sql, alone, parameters)
    {
        public override async ValueTask ReadAsync(DbDataReader reader)
        {
            var rows = new List<T>();
            while (await reader.ReadAsync())
                rows.Add(map(reader));
            Result = rows;
        }
    }
}

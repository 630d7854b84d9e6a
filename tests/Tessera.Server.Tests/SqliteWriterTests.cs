using System.Data.Common;
using Tessera.Testing;

namespace Tessera.Server.Tests;

/// <summary>The SQLite writer thread: writes queued meanwhile share one commit, each undone alone when it fails,
/// each caller answered only once the commit holds; and the write-ahead log does not grow without end.</summary>
public sealed class SqliteWriterTests : IAsyncDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessera-writer-test-").FullName;
    private readonly SqliteDatabase db;

    public SqliteWriterTests()
    {
        // The log restarts from 1,000 pages (4 MiB) here, so that a few seconds of writes show whether it does.
        db = new SqliteDatabase(Path.Combine(folder, "tessera.db"), busyTimeoutMs: 2000, readers: 2, restartPages: 1000);
    }

    public async ValueTask DisposeAsync()
    {
        await db.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private Task<long> CountAsync(string sql) => db.ReadAsync(s => s.LongAsync(sql), CancellationToken.None);

    /// <summary>Keeps the writer busy until the returned gate opens, so that the writes queued meanwhile go into one batch.</summary>
    private async Task<(ManualResetEventSlim Gate, Task Held)> HoldWriterAsync()
    {
        var gate = new ManualResetEventSlim();
        var running = new TaskCompletionSource();
        var held = db.WriteAsync(_ =>
        {
            running.SetResult();
            gate.Wait(Patience);
            return Task.FromResult(0);
        }, CancellationToken.None);
        await running.Task.WaitAsync(Patience);
        return (gate, held);
    }

    [Fact]
    public async Task AFailingWriteInABatchIsUndoneAloneAndNobodyIsAnsweredBeforeTheCommit()
    {
        await db.WriteAsync(s => s.ExecuteAsync("CREATE TABLE t (id INTEGER PRIMARY KEY, v TEXT NOT NULL)"), CancellationToken.None);
        var (gate, held) = await HoldWriterAsync();

        var first = db.WriteAsync(s => s.ExecuteAsync("INSERT INTO t VALUES (1, 'a')"), CancellationToken.None);
        // Writes a row and then fails: its row must go, the others' rows must stay.
        var failing = db.WriteAsync(async s =>
        {
            await s.ExecuteAsync("INSERT INTO t VALUES (2, 'b')");
            return await s.ExecuteAsync("INSERT INTO t VALUES (1, 'again')");
        }, CancellationToken.None);
        var third = db.WriteAsync(s => s.ExecuteAsync("INSERT INTO t VALUES (3, 'c')"), CancellationToken.None);
        // Runs last in the batch: the earlier writes are done but not yet committed, so nobody may know their results.
        var answeredEarly = db.WriteAsync(async s =>
        {
            var undone = await s.LongAsync("SELECT COUNT(*) FROM t WHERE id = 2");
            return (Undone: undone == 0, Early: first.IsCompleted || failing.IsCompleted || third.IsCompleted);
        }, CancellationToken.None);

        gate.Set();
        await held;
        Assert.Equal(1, await first);
        Assert.Equal(1, await third);
        var error = await Assert.ThrowsAnyAsync<DbException>(() => failing);
        Assert.True(db.IsUniqueViolation(error));
        Assert.Equal((true, false), await answeredEarly);
        Assert.Equal(2, await CountAsync("SELECT COUNT(*) FROM t"));
        Assert.Equal(0, await CountAsync("SELECT COUNT(*) FROM t WHERE id = 2"));
    }

    [Fact]
    public async Task AWriteIsAnsweredOnlyOnceTheLogHoldingItIsOnDiskWhileTheWriterGoesOn()
    {
        await db.WriteAsync(s => s.ExecuteAsync("CREATE TABLE t (id INTEGER PRIMARY KEY)"), CancellationToken.None);
        using var flushing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        db.BeforeLogFlush = () =>
        {
            flushing.Set();
            release.Wait(Patience);
        };
        var first = db.WriteAsync(s => s.ExecuteAsync("INSERT INTO t VALUES (1)"), CancellationToken.None);
        Assert.True(flushing.Wait(Patience));
        // The flush is held: the first write is committed but not answered, and the writer commits the next.
        var second = db.WriteAsync(s => s.ExecuteAsync("INSERT INTO t VALUES (2)"), CancellationToken.None);
        await WaitUntilAsync(async () => await CountAsync("SELECT COUNT(*) FROM t") == 2);
        Assert.False(first.IsCompleted);
        Assert.False(second.IsCompleted);

        db.BeforeLogFlush = null;
        release.Set();
        Assert.Equal(1, await first.WaitAsync(Patience));
        Assert.Equal(1, await second.WaitAsync(Patience));
    }

    private static async Task WaitUntilAsync(Func<Task<bool>> condition) =>
        Assert.True(await RealTime.WaitUntilAsync(condition, Patience.TotalSeconds), "the condition did not come true in time");

    [Fact]
    public async Task AFailedCommitFailsEveryWriteOfItsBatchAndTheNextBatchStartsClean()
    {
        // A deferred foreign key is checked at the commit: the batch's work succeeds, its commit does not.
        await db.WriteAsync(async s =>
        {
            await s.ExecuteAsync("CREATE TABLE parent (id INTEGER PRIMARY KEY)");
            return await s.ExecuteAsync("CREATE TABLE child (id INTEGER PRIMARY KEY, parent_id INTEGER REFERENCES parent (id) DEFERRABLE INITIALLY DEFERRED)");
        }, CancellationToken.None);
        var (gate, held) = await HoldWriterAsync();
        var fine = db.WriteAsync(s => s.ExecuteAsync("INSERT INTO parent VALUES (1)"), CancellationToken.None);
        var orphan = db.WriteAsync(s => s.ExecuteAsync("INSERT INTO child VALUES (1, 99)"), CancellationToken.None);

        gate.Set();
        await held;
        await Assert.ThrowsAnyAsync<DbException>(() => fine);
        await Assert.ThrowsAnyAsync<DbException>(() => orphan);
        Assert.Equal(0, await CountAsync("SELECT COUNT(*) FROM parent"));

        Assert.Equal(1, await db.WriteAsync(s => s.ExecuteAsync("INSERT INTO parent VALUES (2)"), CancellationToken.None));
        Assert.Equal(1, await CountAsync("SELECT COUNT(*) FROM parent"));
    }

    [Fact]
    public async Task TheLogStartsAgainFromTheTopWhileWritesAndReadsKeepComing()
    {
        await db.WriteAsync(s => s.ExecuteAsync("CREATE TABLE blobs (id INTEGER PRIMARY KEY, data BLOB NOT NULL)"), CancellationToken.None);
        // About one page per row: 40,000 rows log some 160 MB if the log never starts again (enough rows that the
        // writes span many rounds of the checkpoint thread).
        const int Rows = 40_000;
        var data = new byte[3000];
        Random.Shared.NextBytes(data);
        var next = 0;
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 2).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
                await CountAsync("SELECT COUNT(*) FROM blobs WHERE id = 1");
        })).ToList();
        // Enough writers at once that the writer never waits for work, as under load.
        var writers = Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) <= Rows)
                await db.WriteAsync(s => s.ExecuteAsync("INSERT INTO blobs (data) VALUES (@d)", ("@d", data)), CancellationToken.None);
        })).ToList();
        await Task.WhenAll(writers).WaitAsync(TimeSpan.FromMinutes(2));
        stop.Cancel();
        await Task.WhenAll(readers);

        Assert.Equal(Rows, await CountAsync("SELECT COUNT(*) FROM blobs"));
        var logged = new FileInfo(Path.Combine(folder, "tessera.db-wal")).Length;
        var written = (long)Rows * data.Length;
        Assert.True(logged < written / 2, $"the log grew to {logged / 1048576.0:F1} MiB for {written / 1048576.0:F1} MiB written");
    }
}

using System.Data.Common;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Tessera.Server;

/// <summary>
/// A SQLite file, worked by threads of its own: one writer and a few readers, each with its own connection and
/// prepared statements. SQLite runs one writer at a time anyway; own threads also spare the thread pool the
/// blocking calls. Writes that queue up while the writer is busy are committed together, each in a savepoint of
/// its own, so that one commit serves many requests. Each caller learns its result only once that commit has
/// succeeded and the log holding it has been flushed to disk: a thread of its own flushes the log after each
/// commit (one flush serves every batch committed meanwhile) while the writer goes on with the next batch, so
/// that the writer never waits for the disk. Readers see committed data only (write-ahead log).
/// </summary>
internal sealed class SqliteDatabase : SqlDatabase
{
    /// <summary>Most writes one commit serves: enough that the flush to disk at each commit costs little per write,
    /// and that a slow flush (a disk busy with other work) does not cap the writes a second for long.</summary>
    private const int MostWritesPerCommit = 1024;

    /// <summary>The writer's page cache (KiB): the pages of the indexes that every write touches stay in memory.</summary>
    private const int WriterCacheKib = 64 * 1024;
    private const int SqliteConfigMultiThread = 2;
    private const int SqliteConfigMemStatus = 9;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>Size of the log (in pages, 16 MiB) from which the writer makes the next commit start it again from
    /// the top. Each restart costs the writer a flush of the database file, so not too often.</summary>
    private const int DefaultRestartPages = 4096;

    /// <summary>How long the writer waits at most for reads of the log to end before it restarts the log.</summary>
    private const long ReaderWaitMicroseconds = 2000;

    /// <summary>Size the log file is cut back to when it starts again, after a burst grew it past that.</summary>
    private const long LogSizeLimitBytes = 64L << 20;
    private readonly string connectionString;
    private readonly int busyTimeoutMs;
    private readonly WorkQueue<Job> writes = new();
    private readonly WorkQueue<Job> reads = new();

    /// <summary>Committed batches waiting for the flush of the log.</summary>
    private readonly WorkQueue<List<Job>> flushes = new();
    private readonly string logPath;
    private readonly Thread flusher;
    private readonly List<Thread> threads = new();
    private readonly ManualResetEventSlim closing = new();

    private readonly int restartPages;

    /// <summary>Set by the checkpoint thread once the log has grown past <see cref="restartPages"/>.</summary>
    private volatile bool restartWanted;

    static SqliteDatabase()
    {
        // Before SQLite's first use in the process: every connection here belongs to one thread at a time, so
        // SQLite's per-connection locks and its global allocation counters (a lock taken on every allocation,
        // contended by the worker threads) are not needed. Once SQLite is in use these calls change nothing.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SqliteConfigMultiThread);
        SQLitePCL.raw.sqlite3_config(SqliteConfigMemStatus, 0);
    }

    public SqliteDatabase(string path, int busyTimeoutMs, int readers, int restartPages = DefaultRestartPages)
    {
        this.busyTimeoutMs = busyTimeoutMs;
        this.restartPages = restartPages;
        logPath = path + "-wal";
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
            ForeignKeys = true,
            DefaultTimeout = Math.Max(1, (busyTimeoutMs + 999) / 1000),
        }.ToString();
        threads.Add(new Thread(WriteLoop) { IsBackground = true, Name = "sqlite writer" });
        for (var i = 0; i < Math.Max(1, readers); i++)
            threads.Add(new Thread(ReadLoop) { IsBackground = true, Name = "sqlite reader" });
        threads.Add(new Thread(CheckpointLoop) { IsBackground = true, Name = "sqlite checkpoint" });
        flusher = new Thread(FlushLoop) { IsBackground = true, Name = "sqlite flush" };
        threads.Add(flusher);
        foreach (var t in threads)
            t.Start();
    }

    /// <summary>Called by the flush thread before each flush of the log (tests hold the flush with it).</summary>
    internal Action? BeforeLogFlush { get; set; }

    public override string Kind => "sqlite";

    public override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override bool SerialWrites => true;

    public override string KeyText => "TEXT";

    public override Task<T> WriteAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken ct) => Queued(writes, new Job<T>(work));

    public override Task<T> ReadAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken ct) => Queued(reads, new Job<T>(work));

    private static Task<T> Queued<T>(WorkQueue<Job> queue, Job<T> job)
    {
        queue.Add(job);
        return job.Task;
    }

    public override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    public override ValueTask DisposeAsync()
    {
        writes.Close();
        reads.Close();
        closing.Set();
        foreach (var t in threads)
            t.Join();
        return ValueTask.CompletedTask;
    }

    private void WriteLoop()
    {
        // The writer's connection closes only after the last flush: closing the last connection folds the log
        // into the file and removes it.
        using var connection = new WorkerConnection(connectionString, busyTimeoutMs, Role.Writer);
        try
        {
            var batch = new List<Job>();
            while (writes.Take(batch, MostWritesPerCommit))
            {
                if (!Commit(connection, batch))
                    batch.Clear();
                else if (connection.CommitsReachDisk)
                {
                    CompleteAll(batch);
                    batch.Clear();
                }
                else
                {
                    // Its callers hear of it once the flush thread has the log on disk.
                    flushes.Add(batch);
                    batch = new List<Job>();
                }
                if (restartWanted)
                {
                    restartWanted = false;
                    connection.TryRestartLog();
                }
            }
        }
        finally
        {
            flushes.Close();
            flusher.Join();
        }
    }

    /// <summary>
    /// Flushes the log to disk after commits and only then answers their callers. The commit itself does not
    /// wait for the disk (synchronous=NORMAL), so the writer goes on with the next batch meanwhile; every batch
    /// taken here was committed, its pages written to the log, before the flush began, so the flush holds it.
    /// A checkpoint that restarts the log flushes it first, so no committed batch is overwritten unflushed.
    /// </summary>
    private void FlushLoop()
    {
        SafeFileHandle? log = null;
        var committed = new List<List<Job>>();
        try
        {
            while (flushes.Take(committed, int.MaxValue))
            {
                Exception? failure = null;
                try
                {
                    BeforeLogFlush?.Invoke();
                    log ??= File.OpenHandle(logPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                    RandomAccess.FlushToDisk(log);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The log cannot be flushed (or opened again): what was committed may not survive a power cut,
                    // so its callers are told that their write failed rather than that it holds.
                    failure = new StoreBusyException("the database could not flush its log to disk", e);
                    log?.Dispose();
                    log = null;
                }
                foreach (var batch in committed)
                {
                    if (failure is null)
                        CompleteAll(batch);
                    else
                        foreach (var job in batch)
                            job.Fail(failure);
                }
                committed.Clear();
            }
        }
        finally
        {
            log?.Dispose();
        }
    }

    private void ReadLoop()
    {
        using var connection = new WorkerConnection(connectionString, busyTimeoutMs, Role.Reader);
        var batch = new List<Job>();
        while (reads.Take(batch, 1))
        {
            var job = batch[0];
            batch.Clear();
            if (connection.Session(null, out var error) is { } session)
                job.Run(session, inBatch: false);
            else
                job.Fail(error!);
        }
    }

    /// <summary>
    /// Copies the log into the database file in the background (passive: it waits for no reader or writer), so
    /// that the writer never pays for the bulk of that copy and the file's flush to disk itself.
    /// </summary>
    /// <remarks>
    /// A passive checkpoint alone never lets the log start again from the top while writes keep coming: it copies
    /// the pages logged when it began, and by the time it ends the writer has appended more. The log would grow
    /// without end, and every commit would write new pages of the file instead of pages already in memory (at
    /// 20,000 writes a second: gigabytes within a minute). Once the log is long enough, the writer, between two
    /// batches, copies the few pages logged since and restarts it (<see cref="WorkerConnection.TryRestartLog"/>).
    /// </remarks>
    private void CheckpointLoop()
    {
        using var connection = new WorkerConnection(connectionString, busyTimeoutMs, Role.Checkpointer);
        while (!closing.Wait(CheckpointInterval))
        {
            if (connection.Session(null, out _) is not { } session)
                continue;
            try
            {
                if (Checkpoint(session) >= restartPages)
                {
                    // Once more right away: it copies only what was logged during the first round, so that the
                    // writer is left with even less.
                    Checkpoint(session);
                    restartWanted = true;
                }
            }
            catch (SqliteException)
            {
                // A busy or locked file: the next round tries again.
            }
        }
    }

    /// <summary>A passive checkpoint; the size of the log (pages) it found.</summary>
    private static long Checkpoint(SqlSession session) =>
        session.QueryAsync("PRAGMA wal_checkpoint(PASSIVE)", r => Column.Long(r, 1)).GetAwaiter().GetResult() is [var pages] ? pages : 0;

    /// <summary>Answers every caller of a batch that committed (a failed write learns of its failure).</summary>
    private static void CompleteAll(List<Job> batch)
    {
        foreach (var job in batch)
            job.Complete();
    }

    /// <summary>Runs and commits the batch; true when it committed (its callers wait for the flush), false when
    /// every caller has been told of the failure.</summary>
    private static bool Commit(WorkerConnection connection, List<Job> batch)
    {
        SqliteTransaction tx;
        SqlSession session;
        try
        {
            tx = connection.Begin();
            session = connection.Session(tx, out _)!;
        }
        catch (Exception e)
        {
            foreach (var job in batch)
                job.Fail(Translate(e));
            return false;
        }
        using (tx)
        {
            foreach (var job in batch)
                job.Run(session, inBatch: true);
            try
            {
                tx.Commit();
            }
            catch (Exception e)
            {
                foreach (var job in batch)
                    job.Fail(Translate(e));
                return false;
            }
        }
        return true;
    }

    private static Exception Translate(Exception e) =>
        e is SqliteException { SqliteErrorCode: 5 or 6 } ? new StoreBusyException("the database is busy", e) : e;

    /// <summary>A worker thread's connection, opened on first use, and the statements prepared on it.</summary>
    private enum Role { Writer, Reader, Checkpointer }

    private sealed class WorkerConnection(string connectionString, int busyTimeoutMs, Role role) : IDisposable
    {
        private SqliteConnection? connection;
        private readonly Dictionary<string, DbCommand> statements = new();

        /// <summary>Whether each commit waits for the disk by itself: a file that could not be put into
        /// write-ahead-log mode (some file systems cannot share its index) keeps a rollback journal, flushed at
        /// every commit, and there is no log for the flush thread.</summary>
        public bool CommitsReachDisk { get; private set; }

        public SqliteTransaction Begin() => Open().BeginTransaction(deferred: false);

        /// <summary>
        /// Copies what is left of the log into the database and makes the next commit write the log from its
        /// start. That needs every reader off the log: readers that began before the copy was complete still read
        /// it, and the writer waits a moment for their reads to end (new reads then take the database file). A
        /// reader still busy after that leaves the log as it is, and the checkpoint thread asks again on its next
        /// round. SQLite's own busy wait sleeps in steps of milliseconds, so the writer polls instead.
        /// </summary>
        public void TryRestartLog()
        {
            var db = Open();
            SQLitePCL.raw.sqlite3_busy_timeout(db.Handle, 0);
            try
            {
                using var command = db.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(RESTART)";
                // The first call copies and flushes; the calls after it only look whether the readers have gone.
                if (Busy(command))
                {
                    var giveUp = Stopwatch.GetTimestamp() + Stopwatch.Frequency * ReaderWaitMicroseconds / 1_000_000;
                    while (Stopwatch.GetTimestamp() < giveUp && Busy(command))
                        Thread.Yield();
                }
            }
            catch (SqliteException)
            {
                // The file is locked by another process: the log grows a little longer and the next attempt restarts it.
            }
            finally
            {
                SQLitePCL.raw.sqlite3_busy_timeout(db.Handle, busyTimeoutMs);
            }
        }

        private static bool Busy(SqliteCommand checkpoint) => Convert.ToInt64(checkpoint.ExecuteScalar()) != 0;

        /// <summary>A session on the connection, or null (with the reason) when the file cannot be opened.</summary>
        public SqlSession? Session(SqliteTransaction? tx, out Exception? error)
        {
            try
            {
                error = null;
                return new SqlSession(Open(), tx, statements);
            }
            catch (Exception e)
            {
                error = Translate(e);
                return null;
            }
        }

        public void Dispose()
        {
            foreach (var s in statements.Values)
                s.Dispose();
            connection?.Dispose();
        }

        private SqliteConnection Open()
        {
            if (connection is not null)
                return connection;
            var opened = new SqliteConnection(connectionString);
            opened.Open();
            using (var setup = opened.CreateCommand())
            {
                // The log mode lasts in the file, the rest for this connection. The writer's commits do not wait
                // for the disk: the flush thread flushes the log before anyone is answered (see FlushLoop), so
                // that no answered write is lost even on a power cut. The writer leaves checkpoints to the
                // checkpoint thread (see CheckpointLoop).
                // The savepoints' undo pages stay in memory, not in a temporary file. A reader learns of the log
                // at its first read; the checkpoint thread never reads, and a connection that opened the file
                // before the writer made it a log file would never look again (every checkpoint a no-op), so
                // it sets the mode itself.
                setup.CommandText = role switch
                {
                    Role.Writer => $"PRAGMA busy_timeout={busyTimeoutMs}; PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; " +
                                   $"PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit={LogSizeLimitBytes}; " +
                                   $"PRAGMA temp_store=MEMORY; PRAGMA cache_size=-{WriterCacheKib};",
                    Role.Checkpointer => $"PRAGMA busy_timeout={busyTimeoutMs}; PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;",
                    _ => $"PRAGMA synchronous=NORMAL; PRAGMA busy_timeout={busyTimeoutMs};",
                };
                setup.ExecuteNonQuery();
            }
            if (role == Role.Writer)
            {
                using var mode = opened.CreateCommand();
                mode.CommandText = "PRAGMA journal_mode";
                if (!string.Equals(mode.ExecuteScalar() as string, "wal", StringComparison.OrdinalIgnoreCase))
                {
                    mode.CommandText = "PRAGMA synchronous=FULL";
                    mode.ExecuteNonQuery();
                    CommitsReachDisk = true;
                }
            }
            return connection = opened;
        }
    }

    /// <summary>Work waiting for a worker thread: jobs for the writer or a reader, committed batches for the flush.</summary>
    private sealed class WorkQueue<T>
    {
        private readonly Queue<T> items = new();
        private bool closed;

        public void Add(T item)
        {
            lock (items)
            {
                if (closed)
                    throw new ObjectDisposedException(nameof(SqliteDatabase));
                items.Enqueue(item);
                Monitor.Pulse(items);
            }
        }

        /// <summary>Waits for work and takes up to <paramref name="most"/> items; false once closed and drained.</summary>
        public bool Take(List<T> into, int most)
        {
            lock (items)
            {
                while (items.Count == 0)
                {
                    if (closed)
                        return false;
                    Monitor.Wait(items);
                }
                while (items.Count > 0 && into.Count < most)
                    into.Add(items.Dequeue());
                return true;
            }
        }

        public void Close()
        {
            lock (items)
            {
                closed = true;
                Monitor.PulseAll(items);
            }
        }
    }

    /// <summary>One queued operation and its caller's task.</summary>
    private abstract class Job
    {
        /// <summary>Runs the work; inside a batch, within a savepoint that undoes just this work when it fails.
        /// A batched result waits for <see cref="Complete"/>, after the commit.</summary>
        public abstract void Run(SqlSession session, bool inBatch);

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class Job<T>(Func<SqlSession, Task<T>> work) : Job
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private Exception? error;

        public Task<T> Task => done.Task;

        public override void Run(SqlSession session, bool inBatch)
        {
            try
            {
                if (inBatch)
                    Execute(session, "SAVEPOINT job");
                // The SQLite driver completes its "asynchronous" calls synchronously, so this does not block.
                result = work(session).GetAwaiter().GetResult();
                if (inBatch)
                    Execute(session, "RELEASE job");
            }
            catch (Exception e)
            {
                error = Translate(e);
                if (inBatch)
                    Undo(session);
            }
            if (!inBatch)
                Complete();
        }

        public override void Complete()
        {
            if (error is not null)
                done.TrySetException(error);
            else
                done.TrySetResult(result!);
        }

        public override void Fail(Exception e) => done.TrySetException(e);

        private static void Undo(SqlSession session)
        {
            try
            {
                Execute(session, "ROLLBACK TO job");
                Execute(session, "RELEASE job");
            }
            catch (Exception)
            {
                // The transaction itself is gone; its commit fails and reports that to every job.
            }
        }

        private static void Execute(SqlSession session, string sql) => session.ExecuteAsync(sql).GetAwaiter().GetResult();
    }
}

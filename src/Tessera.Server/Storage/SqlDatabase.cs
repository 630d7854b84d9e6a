using System.Data.Common;

namespace Tessera.Server;

/// <summary>
/// How one database engine opens connections, runs transactions and reports conflicts. The SQL itself is shared:
/// <see cref="SqlGameStore"/> writes only what both engines read the same way (PostgreSQL's busiest writes are
/// functions of its own, see <see cref="PostgresGameStore"/>).
/// </summary>
internal abstract class SqlDatabase : IAsyncDisposable
{
    public abstract string Kind { get; }

    /// <summary>Column definition of an integer primary key the database numbers itself.</summary>
    public abstract string IdentityColumn { get; }

    /// <summary>Column type of text compared byte by byte (ordinal), whatever the database's own collation.</summary>
    public abstract string KeyText { get; }

    /// <summary>Whether write transactions run one at a time (so that they need no row locks).</summary>
    public virtual bool SerialWrites => false;

    /// <summary>Statement that keeps two servers from migrating the same database at once, or null.</summary>
    public virtual string? MigrationLockSql => null;

    /// <summary>Runs <paramref name="work"/> in one write transaction and commits it; repeats it when the engine
    /// reports a conflict that a repetition resolves; throws <see cref="StoreBusyException"/> when the database
    /// stays busy.</summary>
    public abstract Task<T> WriteAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken ct);

    /// <summary>Runs read-only <paramref name="work"/> on a connection of its own.</summary>
    public abstract Task<T> ReadAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken ct);

    public abstract bool IsUniqueViolation(DbException e);

    public abstract ValueTask DisposeAsync();
}

/// <summary>The process's database, for the stores that share it; the game store owns it and disposes of it.</summary>
internal sealed record SharedDatabase(SqlDatabase Db);

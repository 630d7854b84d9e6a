using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tessera.Server.Tests;

/// <summary>A fresh, empty database for one test, on one of the two engines the server supports.</summary>
public abstract class TestDatabase : IAsyncDisposable
{
    /// <summary>The server settings that point a server at this database.</summary>
    public abstract IReadOnlyDictionary<string, string?> Settings { get; }

    /// <summary>Holds a lock that keeps the server from writing until the result is disposed.</summary>
    public abstract Task<IAsyncDisposable> HoldWriteLockAsync();

    /// <summary>Every stored account's secret column.</summary>
    public Task<List<string>> StoredSecretsAsync() => TextsAsync("SELECT secret_hash FROM users");

    /// <summary>The first column of every row that <paramref name="sql"/> returns, as text.</summary>
    public abstract Task<List<string>> TextsAsync(string sql);

    /// <summary>Runs <paramref name="sql"/> on the database directly, as its operator would.</summary>
    public abstract Task ExecuteAsync(string sql);

    public abstract ValueTask DisposeAsync();
}

public sealed class SqliteTestDatabase : TestDatabase
{
    /// <summary>
    /// The folder is created with the object, and its random suffix keeps databases of different
    /// tests apart.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tessera-server-test-").FullName;

    /// <summary>
    /// The server is given only the folder, so this file name must match the one it uses there.
    /// </summary>
    public string File => Path.Combine(folder, "tessera.db");

    public override IReadOnlyDictionary<string, string?> Settings => new Dictionary<string, string?>
    {
        ["Tessera:DataFolder"] = folder,
    };

    public override async Task<IAsyncDisposable> HoldWriteLockAsync()
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle
        // keeps the lock or hinders deleting the folder.
        var connection = new SqliteConnection($"Data Source={File};Pooling=False");
        await connection.OpenAsync();
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = "BEGIN EXCLUSIVE";
            await command.ExecuteNonQueryAsync();
        }
        // The connection stays open on purpose, as the lock lives only as long as its transaction.
        // The releaser now owns it; rolling back leaves the data unchanged.
        return new Releaser(async () =>
        {
            await using (var command = connection.CreateCommand())
            {
                command.CommandText = "ROLLBACK";
                await command.ExecuteNonQueryAsync();
            }
            await connection.DisposeAsync();
        });
    }

    public override async Task<List<string>> TextsAsync(string sql)
    {
        // Read-only mode makes a missing file an error instead of creating an empty database.
        await using var connection = new SqliteConnection($"Data Source={File};Pooling=False;Mode=ReadOnly");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var r = await command.ExecuteReaderAsync();
        var list = new List<string>();
        // The invariant culture keeps numbers the same on every machine, so 1.5 never becomes
        // "1,5". A NULL column gives an empty string.
        while (await r.ReadAsync())
            list.Add(Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)!);
        return list;
    }

    public override async Task ExecuteAsync(string sql)
    {
        await using var connection = new SqliteConnection($"Data Source={File};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public override ValueTask DisposeAsync()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A server still shutting down may hold the file a moment longer; the temporary folder is left behind.
        }
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// A schema of its own in the PostgreSQL database named by TESSERA_TEST_PG (.ci/postgres.sh
/// prints one for a loopback cluster). Without the variable these tests skip: a database that happens to answer on
/// this machine is never used unasked.
/// </summary>
public sealed class PostgresTestDatabase : TestDatabase
{
    public const string Variable = "TESSERA_TEST_PG";

    /// <summary>
    /// The probe runs once per process, on first request, and all callers await the same task, so
    /// an unreachable server costs one timeout rather than one per test.
    /// </summary>
    private static readonly Lazy<Task<string?>> Unavailable = new(ProbeAsync);
    /// <summary>
    /// "t_" and 32 lowercase hex digits make 34 characters, within PostgreSQL's 63-byte limit for
    /// names. Starting with a letter and having no capitals, the name needs no quoting in the SQL
    /// below.
    /// </summary>
    private readonly string schema = "t_" + Guid.NewGuid().ToString("N");

    private PostgresTestDatabase()
    {
    }

    public static string BaseConnectionString => Environment.GetEnvironmentVariable(Variable) ?? "";

    /// <summary>
    /// The search path makes unqualified names such as users resolve to this test's schema. As the
    /// schema is part of the string, each database also gets its own connection pool, of at most
    /// 20.
    /// </summary>
    public string ConnectionString => new NpgsqlConnectionStringBuilder(BaseConnectionString) { SearchPath = schema, MaxPoolSize = 20 }.ConnectionString;

    public override IReadOnlyDictionary<string, string?> Settings => new Dictionary<string, string?>
    {
        ["Tessera:PostgresConnectionString"] = ConnectionString,
    };

    /// <summary>Why PostgreSQL cannot be used here, or null when it can.</summary>
    public static Task<string?> WhyUnavailableAsync() => Unavailable.Value;

    public static async Task<PostgresTestDatabase> CreateAsync()
    {
        var database = new PostgresTestDatabase();
        // Uses the base string because the schema does not exist yet. It must be there before a
        // server creates tables through the search path.
        await using var connection = new NpgsqlConnection(BaseConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE SCHEMA {database.schema}", connection);
        await command.ExecuteNonQueryAsync();
        return database;
    }

    public override async Task<IAsyncDisposable> HoldWriteLockAsync()
    {
        var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        var tx = await connection.BeginTransactionAsync();
        // This mode conflicts with every other table lock, so plain reads wait as well as writes.
        // The three tables must already exist, so a server has to have set up the schema first.
        await using (var command = new NpgsqlCommand("LOCK TABLE users, matches, seats IN ACCESS EXCLUSIVE MODE", connection, tx))
            await command.ExecuteNonQueryAsync();
        return new Releaser(async () =>
        {
            await tx.RollbackAsync();
            await connection.DisposeAsync();
        });
    }

    public override async Task<List<string>> TextsAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await using var r = await command.ExecuteReaderAsync();
        var list = new List<string>();
        while (await r.ReadAsync())
            list.Add(Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)!);
        return list;
    }

    public override async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public override async ValueTask DisposeAsync()
    {
        // Each schema has its own pool, so idle connections would pile up on the server from test
        // to test. This clears the pools of the whole process, not just this one's.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(BaseConnectionString);
        await connection.OpenAsync();
        // CASCADE removes the tables with the schema. The drop waits for transactions still using
        // them, so release a held write lock before disposing.
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<string?> ProbeAsync()
    {
        if (BaseConnectionString.Length == 0)
            return $"{Variable} is not set; export it with a connection string (.ci/postgres.sh sets up a cluster) to run the PostgreSQL tests";
        var builder = new NpgsqlConnectionStringBuilder(BaseConnectionString) { Timeout = 3 };
        try
        {
            await using var connection = new NpgsqlConnection(builder.ConnectionString);
            await connection.OpenAsync();
            return null;
        }
        catch (Exception e)
        {
            return $"PostgreSQL is not available at {builder.Host}:{builder.Port} as {builder.Username} ({e.Message}); " +
                   $"run .ci/postgres.sh as root or set {Variable}";
        }
    }
}

/// <summary>
/// Turns a release delegate into something a test can hold with await using. Each disposal runs the
/// delegate again, so dispose it once.
/// </summary>
internal sealed class Releaser(Func<Task> release) : IAsyncDisposable
{
    public async ValueTask DisposeAsync() => await release();
}

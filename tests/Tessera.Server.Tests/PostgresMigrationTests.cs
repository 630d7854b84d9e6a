/*
 * Takes the migration lock by hand in an open transaction and migrates two stores meanwhile. The
 * store on the other schema must finish while the lock is held, and the one on the locked schema
 * must stay pending until the commit, then complete normally.
 */
using Npgsql;

namespace Tessera.Server.Tests;

/// <summary>Servers on one PostgreSQL schema migrate it one at a time; servers on other schemas do not wait for them.</summary>
public sealed class PostgresMigrationTests
{
    [SkippableFact]
    public async Task AMigrationWaitsOnlyForOneOnTheSameSchemaAndOutlastsTheRequestTimeOut()
    {
        var why = await PostgresTestDatabase.WhyUnavailableAsync();
        Skip.If(why is not null, why);
        await using var busy = await PostgresTestDatabase.CreateAsync();
        await using var other = await PostgresTestDatabase.CreateAsync();
        // Kept short so that the wait below, three times as long (900 ms), shows that the request
        // time-out does not end a migration's wait.
        const int requestTimeOutMs = 300;
        var busyDb = new PostgresDatabase(busy.ConnectionString, requestTimeOutMs);

        // A migration of the first schema in progress: its transaction holds the migration lock.
        await using var held = new NpgsqlConnection(busy.ConnectionString);
        await held.OpenAsync();
        await using var tx = await held.BeginTransactionAsync();
        await using (var take = new NpgsqlCommand(busyDb.MigrationLockSql, held, tx))
            await take.ExecuteNonQueryAsync();

        await using (var store = new PostgresGameStore(new PostgresDatabase(other.ConnectionString, requestTimeOutMs)))
            await store.MigrateAsync(CancellationToken.None);
        // The highest version recorded equals the number of migration steps, so every step was
        // reached.
        Assert.Equal([SchemaMigrations.Steps("", "").Count.ToString()], await other.TextsAsync("SELECT MAX(version) FROM tessera_schema"));

        await using var waiting = new PostgresGameStore(busyDb);
        var second = waiting.MigrateAsync(CancellationToken.None);
        await Task.Delay(3 * requestTimeOutMs);
        Assert.False(second.IsCompleted, "the second migration of a schema ran beside the first or gave up");
        // Committing releases the lock, and the waiting migration can go on.
        await tx.CommitAsync();
        await second;
        Assert.Equal([SchemaMigrations.Steps("", "").Count.ToString()], await busy.TextsAsync("SELECT MAX(version) FROM tessera_schema"));
    }
}

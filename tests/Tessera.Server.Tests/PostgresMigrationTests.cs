using Npgsql;

namespace Tessera.Server.Tests;

/// <summary>Servers on one PostgreSQL schema migrate it one at a time; servers on other schemas do not wait for them.</summary>
public sealed class PostgresMigrationTests
{
    [SkippableFact]
    public async Task AMigrationWaitsOnlyForOneOnTheSameSchema()
    {
        var why = await PostgresTestDatabase.WhyUnavailableAsync();
        Skip.If(why is not null, why);
        await using var busy = await PostgresTestDatabase.CreateAsync();
        await using var other = await PostgresTestDatabase.CreateAsync();
        var busyDb = new PostgresDatabase(busy.ConnectionString, 300);

        // A migration of the first schema in progress: its transaction holds the migration lock.
        await using (var held = new NpgsqlConnection(busy.ConnectionString))
        {
            await held.OpenAsync();
            await using var tx = await held.BeginTransactionAsync();
            await using (var take = new NpgsqlCommand(busyDb.MigrationLockSql, held, tx))
                await take.ExecuteNonQueryAsync();

            await using (var store = new PostgresGameStore(new PostgresDatabase(other.ConnectionString, 300)))
                await store.MigrateAsync(CancellationToken.None);
            await using (var store = new PostgresGameStore(busyDb))
                await Assert.ThrowsAsync<StoreBusyException>(() => store.MigrateAsync(CancellationToken.None));
        }
        Assert.Equal([SchemaMigrations.Steps("", "").Count.ToString()], await other.TextsAsync("SELECT MAX(version) FROM tessera_schema"));
    }
}

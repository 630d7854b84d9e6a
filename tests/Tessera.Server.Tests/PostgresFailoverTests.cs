using Npgsql;

namespace Tessera.Server.Tests;

/// <summary>The server's database with several hosts, as a deployment with a standby names it.</summary>
public sealed class PostgresFailoverTests
{
    private static async Task<string> BaseAsync()
    {
        var why = await PostgresTestDatabase.WhyUnavailableAsync();
        Skip.If(why is not null, why);
        return PostgresTestDatabase.BaseConnectionString;
    }

    [SkippableFact]
    public async Task WhileNoHostIsThePrimaryTheDatabaseIsBusyNotBroken()
    {
        // Both hosts answer, and neither is a standby: as while the old primary is down and the standby not yet
        // promoted, when the connection string asks for the kind no host is.
        var hosts = new NpgsqlConnectionStringBuilder(await BaseAsync());
        hosts.Host = $"{hosts.Host},{hosts.Host}";
        hosts.TargetSessionAttributes = "standby";
        await using var db = new PostgresDatabase(hosts.ConnectionString, 300);

        var e = await Assert.ThrowsAsync<StoreBusyException>(() => db.ReadAsync(s => s.QueryAsync("SELECT 1", r => r.GetInt32(0)), default));
        Assert.Equal("the database is unreachable", e.Message);
    }

    [SkippableFact]
    public async Task TheRankingIsReadFromTheStandbyOnlyWhileItCanBeUsed()
    {
        await BaseAsync();
        await using var test = await PostgresTestDatabase.CreateAsync();
        var unreachable = new NpgsqlConnectionStringBuilder(test.ConnectionString) { Port = 1, Timeout = 1 }.ConnectionString;
        // A standby that does not answer, and a primary (a promoted standby): both read what the primary holds.
        foreach (var standby in new[] { unreachable, test.ConnectionString })
        {
            await using var store = new PostgresGameStore(new PostgresDatabase(test.ConnectionString, 300),
                new PostgresStandby(standby, TimeSpan.FromSeconds(5), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
            await store.MigrateAsync(default);
            await store.CreateAccountAsync(new NewAccount("anna", "ANNA", 0, "h", 1), default);
            Assert.Equal(["ANNA"], (await store.StandingsAsync(default)).Select(r => r.NameKey));
        }
    }
}

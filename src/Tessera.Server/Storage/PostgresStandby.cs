using Microsoft.Extensions.Logging;
using Npgsql;

namespace Tessera.Server;

/// <summary>
/// A hot standby of the database, for the reads that may be a little old: the whole ranking order, read again now
/// and then (every change of a total reaches each server by event at once; the read takes in what an event may
/// have missed). A read goes there only while the standby has replayed a transaction committed at most
/// <see cref="MaxLag"/> ago; otherwise, or when the standby cannot be reached, it goes to the primary.
/// </summary>
internal sealed class PostgresStandby(string connectionString, TimeSpan maxLag, ILogger logger) : IAsyncDisposable
{
    private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString)
    {
        Timeout = Math.Min(new NpgsqlConnectionStringBuilder(connectionString).Timeout, 3),
    }.ConnectionString);

    public TimeSpan MaxLag => maxLag;

    /// <summary>Runs <paramref name="query"/> on the standby when it is recent enough; null when it was not run.</summary>
    public async Task<T?> ReadAsync<T>(Func<SqlSession, Task<T>> query, CancellationToken ct) where T : class
    {
        try
        {
            await using var connection = await source.OpenConnectionAsync(ct);
            // A primary (after a fail-over the standby may be one) is recent by definition.
            await using (var check = new NpgsqlCommand(
                "SELECT NOT pg_is_in_recovery() OR COALESCE(now() - pg_last_xact_replay_timestamp() <= make_interval(secs => $1), false)",
                connection))
            {
                check.Parameters.Add(new NpgsqlParameter { Value = maxLag.TotalSeconds });
                if (await check.ExecuteScalarAsync(ct) is not true)
                    return null;
            }
            return await query(new SqlSession(connection, null, null));
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException or InvalidOperationException)
        {
            logger.LogDebug(e, "The standby did not answer; reading from the primary");
            return null;
        }
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();
}

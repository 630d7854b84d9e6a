using Microsoft.Data.Sqlite;

namespace Tessera.Server.Tests;

/// <summary>The search of a new game for a match to join, on SQLite, counted in the engine's own steps (not in
/// time): it must not grow with the cancelled matches of the level, which a long-running server piles up.</summary>
public sealed class JoinableMatchesTests
{
    [Fact]
    public async Task TheSearchForAMatchToJoinStepsOverNoCancelledMatch()
    {
        var folder = Directory.CreateTempSubdirectory("tessera-joinable-test-").FullName;
        try
        {
            var file = Path.Combine(folder, "tessera.db");
            int creator, seeker;
            await using (var store = new SqlGameStore(new SqliteDatabase(file, 2000, 1)))
            {
                await store.MigrateAsync(CancellationToken.None);
                creator = (await store.CreateAccountAsync(new NewAccount("anna", "anna", 0, "h", 0), CancellationToken.None))!.Value;
                seeker = (await store.CreateAccountAsync(new NewAccount("bob", "bob", 0, "h", 0), CancellationToken.None))!.Value;
            }
            await using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
            await connection.OpenAsync();
            Execute(connection, $"INSERT INTO matches (level, tiles, created_ms, creator_id) VALUES (3, 'open', 10000, {creator})");
            var (alone, found) = Search(connection, seeker);

            // Two thousand older matches of the level that nobody joined and that were cancelled (decided, no opponent).
            Execute(connection,
                $"""
                WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 2000)
                INSERT INTO matches (level, tiles, created_ms, creator_id, winner_id, cancelled) SELECT 3, 'gone', i, {creator}, {creator}, 1 FROM n
                """);
            var (among, foundAgain) = Search(connection, seeker);

            Assert.Equal(found, foundAgain);
            Assert.Equal("open", foundAgain);
            Assert.True(among < 2 * alone + 100, $"{among} steps among the cancelled matches, {alone} without them");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The tiles of the match the store's search finds for the player, and the engine steps it took.</summary>
    private static (long Steps, string? Tiles) Search(SqliteConnection connection, int userId)
    {
        using var command = connection.CreateCommand();
        command.CommandText = Limited.Sql(SqlGameStore.JoinableMatchesSql, 1);
        command.Parameters.AddWithValue("@l", 3);
        command.Parameters.AddWithValue("@u", userId);
        command.Parameters.AddWithValue("@r", 1500.0);
        command.Parameters.AddWithValue("@w", 1e9);
        command.Parameters.AddWithValue("@ws", 0.0);
        command.Parameters.AddWithValue("@t", 0L);
        command.Prepare();
        long steps = 0;
        SQLitePCL.raw.sqlite3_progress_handler(connection.Handle, 1, _ =>
        {
            steps++;
            return 0;
        }, null);
        string? tiles;
        using (var reader = command.ExecuteReader())
            tiles = reader.Read() ? reader.GetString(2) : null;
        SQLitePCL.raw.sqlite3_progress_handler(connection.Handle, 0, null, null);
        return (steps, tiles);
    }
}

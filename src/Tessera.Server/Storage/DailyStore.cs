namespace Tessera.Server;

/// <summary>A player's entry of a day's puzzle: when they first fetched it and, once solved, their time.</summary>
public sealed record DailyEntry(long FetchedMs, long? TimeMs);

/// <summary>One solver of a day's puzzle, as the best times list them.</summary>
public sealed record DailySolver(int UserId, string Name, int ImageId, long TimeMs);

/// <summary>
/// The daily puzzle's results, beside the accounts: one row per player and day, written when the player first
/// fetches the day's puzzle and completed once with the time the server measured.
/// </summary>
internal sealed class DailyStore(SqlDatabase db)
{
    /// <summary>Most friends a best-times answer lists.</summary>
    public const int FriendsListed = 50;

    /// <summary>The player's entry of the day, made at <paramref name="nowMs"/> when there is none yet.</summary>
    public Task<DailyEntry> FetchAsync(int userId, int day, long nowMs, CancellationToken ct) => db.WriteAsync(async s =>
    {
        await s.ExecuteAsync(
            "INSERT INTO daily_results (day, user_id, fetched_ms) VALUES (@d, @u, @t) ON CONFLICT (day, user_id) DO NOTHING",
            ("@d", day), ("@u", userId), ("@t", nowMs));
        return (await EntriesAsync(s, userId, day))[0];
    }, ct);

    /// <summary>The player's entry of the day, or null when they never fetched its puzzle.</summary>
    public Task<DailyEntry?> EntryAsync(int userId, int day, CancellationToken ct) => db.ReadAsync(async s =>
        (await EntriesAsync(s, userId, day)).FirstOrDefault(), ct);

    /// <summary>Records the player's time of the day unless one is recorded already; whether this one was.</summary>
    public Task<bool> RecordAsync(int userId, int day, long timeMs, long finishedMs, int hints, CancellationToken ct) =>
        db.WriteAsync(async s => await s.ExecuteAsync(
            "UPDATE daily_results SET time_ms = @t, finished_ms = @f, hints = @h WHERE day = @d AND user_id = @u AND time_ms IS NULL",
            ("@t", timeMs), ("@f", finishedMs), ("@h", hints), ("@d", day), ("@u", userId)) > 0, ct);

    /// <summary>The day's fastest solvers, best first (shorter time, then earlier finish, then lower id).</summary>
    public Task<List<DailySolver>> BestAsync(int day, int count, CancellationToken ct) => db.ReadAsync(s =>
        s.QueryAsync(Limited.Sql(
            """
            SELECT d.user_id, u.name, u.image_id, d.time_ms FROM daily_results d JOIN users u ON u.id = d.user_id
            WHERE d.day = @d AND d.time_ms IS NOT NULL
            ORDER BY d.time_ms, d.finished_ms, d.user_id
            """, count), ReadSolver, ("@d", day)), ct);

    /// <summary>The player and their approved friends who solved the day's puzzle, best first.</summary>
    public Task<List<DailySolver>> FriendsBestAsync(int userId, int day, CancellationToken ct) => db.ReadAsync(s =>
        s.QueryAsync(Limited.Sql(
            """
            SELECT d.user_id, u.name, u.image_id, d.time_ms FROM daily_results d JOIN users u ON u.id = d.user_id
            WHERE d.day = @d AND d.time_ms IS NOT NULL
              AND (d.user_id = @u
                   OR d.user_id IN (SELECT high_id FROM friendships WHERE low_id = @u AND approved = 1)
                   OR d.user_id IN (SELECT low_id FROM friendships WHERE high_id = @u AND approved = 1))
            ORDER BY d.time_ms, d.finished_ms, d.user_id
            """, FriendsListed + 1), ReadSolver, ("@d", day), ("@u", userId)), ct);

    /// <summary>The player's place among the day's solvers (1 is the fastest); 0 when they have not solved it.</summary>
    public Task<int> PlaceAsync(int userId, int day, CancellationToken ct) => db.ReadAsync(async s =>
        (int)await s.LongAsync(
            """
            SELECT CASE WHEN me.time_ms IS NULL THEN 0 ELSE 1 + (
                SELECT COUNT(*) FROM daily_results o
                WHERE o.day = @d AND o.time_ms IS NOT NULL
                  AND (o.time_ms < me.time_ms
                       OR (o.time_ms = me.time_ms AND (o.finished_ms < me.finished_ms
                           OR (o.finished_ms = me.finished_ms AND o.user_id < me.user_id))))) END
            FROM daily_results me WHERE me.day = @d AND me.user_id = @u
            """, ("@d", day), ("@u", userId)), ct);

    private static Task<List<DailyEntry>> EntriesAsync(SqlSession s, int userId, int day) =>
        s.QueryAsync("SELECT fetched_ms, time_ms FROM daily_results WHERE day = @d AND user_id = @u",
            r => new DailyEntry(Column.Long(r, 0), Column.NullableLong(r, 1)), ("@d", day), ("@u", userId));

    private static DailySolver ReadSolver(System.Data.Common.DbDataReader r) =>
        new(Column.Int(r, 0), r.GetString(1), Column.Int(r, 2), Column.Long(r, 3));
}

using System.Data.Common;

namespace Tessera.Server;

/// <summary>
/// The store on a SQL database, a statement at a time. Row locks: a player's row serialises that player's new
/// games, taken in ascending id order when two players are involved; a match's row serialises its completions and
/// its decision (taken "FOR NO KEY UPDATE", which leaves other transactions' foreign-key checks on the row free).
/// SQLite runs one write transaction at a time, so there the same statements are safe without them.
/// <see cref="PostgresGameStore"/> replaces the busiest writes by calls of functions in the database.
/// </summary>
internal partial class SqlGameStore(SqlDatabase db) : IGameStore
{
    /// <summary>Open matches a new game tries before it opens one of its own.</summary>
    protected const int JoinAttempts = 4;

    public string Kind => db.Kind;

    public Task MigrateAsync(CancellationToken ct) => db.WriteAsync(async s =>
    {
        if (db.MigrationLockSql is { } lockSql)
            await s.LongAsync(lockSql);
        await s.ExecuteAsync("CREATE TABLE IF NOT EXISTS tessera_schema (version INTEGER NOT NULL)");
        var current = (int)await s.LongAsync("SELECT MAX(version) FROM tessera_schema");
        var steps = SchemaMigrations.Steps(db.IdentityColumn, db.KeyText);
        if (current > steps.Count)
            throw new InvalidOperationException($"the database has schema version {current}, newer than this server's {steps.Count}");
        for (var version = current; version < steps.Count; version++)
        {
            foreach (var statement in steps[version])
                await s.ExecuteAsync(statement);
            await s.ExecuteAsync("INSERT INTO tessera_schema (version) VALUES (@v)", ("@v", version + 1));
        }
        await AfterMigrationAsync(s);
        return 0;
    }, ct);

    /// <summary>Runs in the migration's transaction once the schema is current.</summary>
    protected virtual Task AfterMigrationAsync(SqlSession s) => Task.CompletedTask;

    public Task<bool> PingAsync(CancellationToken ct) =>
        db.ReadAsync(async s => await s.LongAsync("SELECT 1") == 1, ct);

    public Task<bool> NameExistsAsync(string nameKey, CancellationToken ct) =>
        db.ReadAsync(async s => await s.LongAsync("SELECT COUNT(*) FROM users WHERE name_key = @k", ("@k", nameKey)) > 0, ct);

    public async Task<int?> CreateAccountAsync(NewAccount account, CancellationToken ct)
    {
        try
        {
            return await db.WriteAsync(async s => (int?)await s.LongAsync(
                "INSERT INTO users (name, name_key, image_id, secret_hash, created_ms) VALUES (@n, @k, @i, @h, @t) RETURNING id",
                ("@n", account.Name), ("@k", account.NameKey), ("@i", account.ImageId), ("@h", account.SecretHash),
                ("@t", account.CreatedMs)), ct);
        }
        catch (DbException e) when (db.IsUniqueViolation(e))
        {
            return null;
        }
    }

    public Task<Account?> FindAccountAsync(string nameKey, CancellationToken ct) => db.ReadAsync(async s =>
    {
        var rows = await s.QueryAsync("SELECT id, name, image_id, secret_hash FROM users WHERE name_key = @k",
            r => new Account(Column.Int(r, 0), r.GetString(1), Column.Int(r, 2), r.GetString(3)), ("@k", nameKey));
        return rows.Count > 0 ? rows[0] : null;
    }, ct);

    public Task<int?> GemsAsync(int userId, CancellationToken ct) => db.ReadAsync(async s =>
    {
        var rows = await s.QueryAsync("SELECT gems FROM users WHERE id = @u", r => Column.Int(r, 0), ("@u", userId));
        return rows.Count > 0 ? rows[0] : (int?)null;
    }, ct);

    public virtual Task<IReadOnlyList<Standing>> StandingsAsync(CancellationToken ct) => db.ReadAsync(ReadStandingsAsync, ct);

    protected static async Task<IReadOnlyList<Standing>> ReadStandingsAsync(SqlSession s) =>
        await s.QueryAsync(
            "SELECT gems, name_key, name, id, rating, deviation, rated_ms FROM users ORDER BY rating DESC, gems DESC, name_key ASC",
            r => new Standing(Column.Int(r, 0), r.GetString(1), r.GetString(2), Column.Int(r, 3), Column.Double(r, 4),
                Column.Double(r, 5), Column.Long(r, 6)));

    public virtual async Task<OpenRoundResult> OpenRoundAsync(int userId, int level, string newPuzzle, long nowMs, int maxRunning,
        RatingWindow window, CancellationToken ct)
    {
        var passedOver = new HashSet<int>();
        for (var attempt = 0; attempt < JoinAttempts; attempt++)
        {
            var opened = await db.WriteAsync(async s =>
            {
                var candidate = (await OpenMatchesAsync(s, userId, level, window, nowMs, passedOver.Count + 1)).FirstOrDefault(m => !passedOver.Contains(m.Id));
                if (candidate is null)
                    return await CreateAsync(s, userId, level, newPuzzle, nowMs, maxRunning, window.Rating);
                var joined = await TryJoinAsync(s, userId, candidate, nowMs, maxRunning);
                if (joined is null)
                    passedOver.Add(candidate.Id);
                return joined;
            }, ct);
            if (opened is not null)
                return opened;
        }
        // Every candidate went to someone else meanwhile: open a match instead of keeping the player waiting.
        return await db.WriteAsync(s => CreateAsync(s, userId, level, newPuzzle, nowMs, maxRunning, window.Rating), ct);
    }

    /// <summary>The player's seat in a match still running, with the match's tiles: one row or none.</summary>
    protected const string RunningRoundSql =
        """
        SELECT m.tiles, s.started_ms FROM seats s JOIN matches m ON m.id = s.match_id
        WHERE s.match_id = @m AND s.user_id = @u AND s.time_ms IS NULL AND m.winner_id IS NULL
        """;

    protected static RunningRound ReadRunningRound(DbDataReader r) => new(r.GetString(0), Column.Long(r, 1));

    public virtual Task<RunningRound?> RunningRoundAsync(int matchId, int userId, CancellationToken ct) => db.ReadAsync(async s =>
    {
        var rows = await s.QueryAsync(RunningRoundSql, ReadRunningRound, ("@m", matchId), ("@u", userId));
        return rows.Count > 0 ? rows[0] : null;
    }, ct);

    public virtual Task<RoundCompletion> CompleteRoundAsync(int matchId, int userId, RoundEnding ending, CancellationToken ct) =>
        db.WriteAsync(async s =>
        {
            await LockMatchAsync(s, matchId);
            // Both seats at once (read after the lock, so they are current): whether the round still runs, and the
            // decision that follows from the other seat and the new time, which goes out with the time in one command.
            var seats = await s.QueryAsync(
                """
                SELECT s.user_id, s.time_ms, s.finished_ms, m.winner_id FROM seats s JOIN matches m ON m.id = s.match_id
                WHERE s.match_id = @m ORDER BY s.started_ms, s.user_id
                """,
                r => (User: Column.Int(r, 0), Time: Column.NullableLong(r, 1), Finished: Column.NullableLong(r, 2), Decided: !r.IsDBNull(3)),
                ("@m", matchId));
            var mine = seats.FindIndex(x => x.User == userId);
            if (mine < 0 || seats[mine].Time is not null || seats[mine].Decided)
                return new RoundCompletion(CompleteOutcome.Rejected);
            var other = seats.Where((_, i) => i != mine).Select(x => x.User).FirstOrDefault();
            if (other == 0)
                other = (int)await s.LongAsync("SELECT CASE WHEN creator_id = @u THEN COALESCE(opponent_id, 0) ELSE creator_id END FROM matches WHERE id = @m",
                    ("@u", userId), ("@m", matchId));
            var (time, finished) = (ending.TimeMs, ending.FinishedMs);
            var rounds = seats.Select((x, i) => i == mine ? new RoundResult(userId, time, finished)
                : x.Time is { } t ? new RoundResult(x.User, t, x.Finished ?? 0) : (RoundResult?)null).ToList();
            var decides = rounds is [{ }, { }];
            if (rounds is [{ } first, { } second])
            {
                await s.ExecuteAsync(
                    """
                    UPDATE seats SET time_ms = @t, finished_ms = @f, move_log = @g WHERE match_id = @m AND user_id = @u;
                    UPDATE matches SET winner_id = @w WHERE id = @m AND winner_id IS NULL
                    """,
                    ("@t", time), ("@f", finished), ("@g", ending.MoveLog), ("@m", matchId), ("@u", userId), ("@w", DuelRules.Winner(first, second)));
            }
            else
            {
                await s.ExecuteAsync("UPDATE seats SET time_ms = @t, finished_ms = @f, move_log = @g WHERE match_id = @m AND user_id = @u",
                    ("@t", time), ("@f", finished), ("@g", ending.MoveLog), ("@m", matchId), ("@u", userId));
            }
            return new RoundCompletion(ending.Outcome, other, decides);
        }, ct);

    /// <summary>The player's matches not yet rewarded, newest first, with the opponent's seat where there is one.</summary>
    protected static string ListMatchesSql(int limit) => Limited.Sql(
        """
        SELECT m.id, m.level, m.winner_id, mu.image_id, me.started_ms, me.time_ms,
               op.user_id, op.started_ms, op.time_ms, ou.name, ou.image_id, m.cancelled, rh.change
        FROM seats me
        JOIN matches m ON m.id = me.match_id
        JOIN users mu ON mu.id = me.user_id
        LEFT JOIN seats op ON op.match_id = me.match_id AND op.user_id <> me.user_id
        LEFT JOIN users ou ON ou.id = op.user_id
        LEFT JOIN rating_history rh ON rh.user_id = me.user_id AND rh.match_id = me.match_id
        WHERE me.user_id = @u AND me.rewarded = 0
        ORDER BY me.started_ms DESC, me.match_id DESC
        """, limit);

    protected static Func<DbDataReader, MatchSummary> ReadMatchSummary(int userId) => r => new MatchSummary(
        Column.Int(r, 0), Column.Int(r, 1), Column.NullableInt(r, 2) ?? 0, Column.Int(r, 3),
        new Seat(userId, Column.Long(r, 4), Column.NullableLong(r, 5)),
        r.IsDBNull(6) ? null : new Seat(Column.Int(r, 6), Column.Long(r, 7), Column.NullableLong(r, 8)),
        r.IsDBNull(9) ? "" : r.GetString(9),
        Column.NullableInt(r, 10) ?? 0,
        Column.Int(r, 11) != 0,
        r.IsDBNull(12) ? null : Column.Double(r, 12));

    public virtual Task<IReadOnlyList<MatchSummary>> ListMatchesAsync(int userId, int limit, CancellationToken ct) => db.ReadAsync(async s =>
        (IReadOnlyList<MatchSummary>)await s.QueryAsync(ListMatchesSql(limit), ReadMatchSummary(userId), ("@u", userId)), ct);

    public virtual async Task<RewardResult> ClaimRewardAsync(int matchId, int userId, long nowMs, int pairCap,
        CancellationToken ct)
    {
        return await db.WriteAsync(async s =>
        {
            var rows = await s.QueryAsync(
                """
                SELECT m.level, m.winner_id, me.rewarded, me.time_ms, op.time_ms, op.user_id, m.cancelled
                FROM matches m
                JOIN seats me ON me.match_id = m.id AND me.user_id = @u
                LEFT JOIN seats op ON op.match_id = m.id AND op.user_id <> @u
                WHERE m.id = @m
                """,
                r => (Level: Column.Int(r, 0), Winner: Column.NullableInt(r, 1), Rewarded: Column.Int(r, 2) != 0,
                    Mine: Column.NullableLong(r, 3) ?? 0, Theirs: Column.NullableLong(r, 4) ?? 0, Opponent: Column.NullableInt(r, 5),
                    Cancelled: Column.Int(r, 6) != 0),
                ("@m", matchId), ("@u", userId));
            if (rows.Count == 0)
                return new RewardResult(RewardStatus.NotFound, 0, "", 0);
            var match = rows[0];
            if (match.Winner is not { } winner)
                return new RewardResult(RewardStatus.Undecided, 0, "", 0);
            if (match.Rewarded)
                return new RewardResult(RewardStatus.AlreadyClaimed, 0, "", 0);
            // The claim comes first and decides whether anything is paid, so that a seat pays out once however many
            // requests ask at the same moment; then the pair's count of the day, which pays only below the cap.
            if (await s.ExecuteAsync("UPDATE seats SET rewarded = 1 WHERE match_id = @m AND user_id = @u AND rewarded = 0",
                    ("@m", matchId), ("@u", userId)) == 0)
                return new RewardResult(RewardStatus.AlreadyClaimed, 0, "", 0);
            var (gems, difference) = DuelRules.Reward(match.Level, winner == userId, match.Cancelled, match.Mine, match.Theirs);
            if (gems > 0 && match.Opponent is { } opponent && !await CountPairRewardAsync(s, userId, opponent, RewardDay.Of(nowMs), pairCap))
                gems = 0;
            if (gems > 0)
                await s.ExecuteAsync("UPDATE seats SET paid_ms = @p WHERE match_id = @m AND user_id = @u; UPDATE users SET gems = gems + @g WHERE id = @u",
                    ("@p", nowMs), ("@m", matchId), ("@u", userId), ("@g", gems));
            var player = (await s.QueryAsync("SELECT gems, name_key FROM users WHERE id = @u",
                r => new RankKey(Column.Int(r, 0), r.GetString(1)), ("@u", userId)))[0];
            return new RewardResult(RewardStatus.Granted, player.Gems, player.NameKey, difference);
        }, ct);
    }

    /// <summary>Counts one more reward with gems of the two players on <paramref name="day"/>, unless they have
    /// had <paramref name="cap"/> already; whether it counted. One statement: the row's own lock orders claims of
    /// the same pair at the same moment.</summary>
    private static async Task<bool> CountPairRewardAsync(SqlSession s, int a, int b, long day, int cap) =>
        cap > 0 && (await s.QueryAsync(
            """
            INSERT INTO pair_rewards (low_id, high_id, day, paid) VALUES (@l, @h, @d, 1)
            ON CONFLICT (low_id, high_id, day) DO UPDATE SET paid = pair_rewards.paid + 1 WHERE pair_rewards.paid < @c
            RETURNING paid
            """, r => Column.Int(r, 0), ("@l", Math.Min(a, b)), ("@h", Math.Max(a, b)), ("@d", day), ("@c", cap))).Count > 0;

    public Task ForgetPairRewardsBeforeAsync(long day, CancellationToken ct) =>
        db.WriteAsync(s => s.ExecuteAsync("DELETE FROM pair_rewards WHERE day < @d", ("@d", day)), ct);

    public Task<int> CancelUnjoinedAsync(MatchCancellation cancellation, CancellationToken ct) => db.WriteAsync(async s =>
    {
        // The update checks again that the match is open, on the row it has locked: a player who joined meanwhile keeps the match.
        var cancelled = await s.QueryAsync(
            $"""
            UPDATE matches SET winner_id = creator_id, cancelled = 1
            WHERE id IN (SELECT id FROM matches WHERE opponent_id IS NULL AND winner_id IS NULL AND created_ms <= @c
                         ORDER BY created_ms LIMIT {IGameStore.SweepBatch})
              AND opponent_id IS NULL AND winner_id IS NULL
            RETURNING id
            """, r => Column.Int(r, 0), ("@c", cancellation.CreatedAtOrBeforeMs));
        // Rematch invitations not taken up while the inviter's round ran: the invited player has no seat.
        cancelled.AddRange(await s.QueryAsync(
            $"""
            UPDATE matches SET winner_id = creator_id, cancelled = 1
            WHERE id IN (SELECT m.id FROM matches m WHERE m.rematch_of IS NOT NULL AND m.winner_id IS NULL AND m.created_ms <= @c
                           AND NOT EXISTS (SELECT 1 FROM seats x WHERE x.match_id = m.id AND x.user_id = m.opponent_id)
                         ORDER BY m.created_ms LIMIT {IGameStore.SweepBatch})
              AND winner_id IS NULL AND NOT EXISTS (SELECT 1 FROM seats x WHERE x.match_id = matches.id AND x.user_id = matches.opponent_id)
            RETURNING id
            """, r => Column.Int(r, 0), ("@c", cancellation.InvitedAtOrBeforeMs)));
        foreach (var match in cancelled)
        {
            await s.ExecuteAsync(
                "UPDATE seats SET time_ms = @t, finished_ms = started_ms + @x WHERE match_id = @m AND time_ms IS NULL",
                ("@t", cancellation.Stop.TimeMs), ("@x", cancellation.Stop.EndsAfterStartMs), ("@m", match));
        }
        return cancelled.Count;
    }, ct);

    public async Task<int> ForfeitExpiredAsync(RoundExpiry expiry, int? matchId, CancellationToken ct)
    {
        var startedAtOrBeforeMs = expiry.StartedAtOrBeforeMs;
        var expired = await db.ReadAsync(s => matchId is { } only
            ? s.QueryAsync("SELECT match_id, user_id FROM seats WHERE match_id = @m AND time_ms IS NULL AND started_ms <= @s",
                r => (Match: Column.Int(r, 0), User: Column.Int(r, 1)), ("@m", only), ("@s", startedAtOrBeforeMs))
            : s.QueryAsync(Limited.Sql("SELECT match_id, user_id FROM seats WHERE time_ms IS NULL AND started_ms <= @s ORDER BY started_ms",
                    IGameStore.SweepBatch),
                r => (Match: Column.Int(r, 0), User: Column.Int(r, 1)), ("@s", startedAtOrBeforeMs)), ct);
        var recorded = 0;
        foreach (var (match, user) in expired)
        {
            recorded += await db.WriteAsync(async s =>
            {
                await LockMatchAsync(s, match);
                var n = await s.ExecuteAsync(
                    """
                    UPDATE seats SET time_ms = @t, finished_ms = started_ms + @x
                    WHERE match_id = @m AND user_id = @u AND time_ms IS NULL AND started_ms <= @s
                      AND EXISTS (SELECT 1 FROM matches WHERE id = @m AND winner_id IS NULL)
                    """, ("@t", expiry.Stop.TimeMs), ("@x", expiry.Stop.EndsAfterStartMs), ("@m", match), ("@u", user), ("@s", startedAtOrBeforeMs));
                if (n > 0)
                    await DecideAsync(s, match);
                return n;
            }, ct);
        }
        return recorded;
    }

    public virtual ValueTask DisposeAsync() => db.DisposeAsync();

    private sealed record OpenMatch(int Id, int CreatorId, string Tiles);

    /// <summary>The oldest open matches of level @l that player @u, rated @r, may join at @t (without a limit): those
    /// whose creator's rating lies within the window (<see cref="DuelRules.InRatingWindow"/>: @w points, widening by
    /// @ws points a millisecond that the match has waited).</summary>
    internal const string JoinableMatchesSql =
        """
        SELECT m.id, m.creator_id, m.tiles FROM matches m
        WHERE m.opponent_id IS NULL AND m.winner_id IS NULL AND m.level = @l AND m.creator_id <> @u
          AND ABS(m.creator_rating - @r) <= @w + @ws * (@t - m.created_ms)
          AND NOT EXISTS (SELECT 1 FROM matches r WHERE r.creator_id = @u AND r.opponent_id = m.creator_id AND r.winner_id IS NULL)
          AND NOT EXISTS (SELECT 1 FROM matches r WHERE r.creator_id = m.creator_id AND r.opponent_id = @u AND r.winner_id IS NULL)
        ORDER BY m.created_ms, m.id
        """;

    /// <summary>The oldest open matches of the level that the player may join.</summary>
    private Task<List<OpenMatch>> OpenMatchesAsync(SqlSession s, int userId, int level, RatingWindow window, long nowMs, int count) =>
        s.QueryAsync(Limited.Sql(JoinableMatchesSql, count),
            r => new OpenMatch(Column.Int(r, 0), Column.Int(r, 1), r.GetString(2)),
            ("@l", level), ("@u", userId), ("@r", window.Rating), ("@w", window.Points), ("@ws", window.PointsPerMs), ("@t", nowMs));

    /// <summary>Seats the player in <paramref name="match"/> if it is still open and joinable; null when it is not
    /// (another transaction may have taken it or paired the two players meanwhile).</summary>
    private async Task<OpenRoundResult?> TryJoinAsync(SqlSession s, int userId, OpenMatch match, long nowMs, int maxRunning)
    {
        // Both players' rows, lower id first, so that two transactions pairing the same two players cannot
        // deadlock and cannot pair them twice.
        var locked = await LockPlayersAsync(s, userId, match.CreatorId);
        if (!locked.Contains(userId))
            return new OpenRoundResult(OpenRoundStatus.UnknownPlayer, 0, "");
        if (!locked.Contains(match.CreatorId))
            return null;
        var counts = await s.QueryAsync(
            """
            SELECT (SELECT COUNT(*) FROM matches WHERE creator_id = @u AND winner_id IS NULL)
                 + (SELECT COUNT(*) FROM matches WHERE opponent_id = @u AND winner_id IS NULL),
                   (SELECT COUNT(*) FROM matches WHERE creator_id = @u AND opponent_id = @o AND winner_id IS NULL)
                 + (SELECT COUNT(*) FROM matches WHERE creator_id = @o AND opponent_id = @u AND winner_id IS NULL)
            """, r => (Running: Column.Long(r, 0), Together: Column.Long(r, 1)), ("@u", userId), ("@o", match.CreatorId));
        if (counts[0].Running >= maxRunning)
            return new OpenRoundResult(OpenRoundStatus.TooManyRunning, 0, "");
        if (counts[0].Together > 0)
            return null;
        // The seat goes in only where the match became this player's: both rows or neither.
        var changed = await s.ExecuteAsync(
            """
            UPDATE matches SET opponent_id = @u WHERE id = @m AND opponent_id IS NULL AND winner_id IS NULL;
            INSERT INTO seats (match_id, user_id, started_ms)
            SELECT id, @u, @t FROM matches WHERE id = @m AND opponent_id = @u
              AND NOT EXISTS (SELECT 1 FROM seats WHERE match_id = @m AND user_id = @u)
            """, ("@u", userId), ("@m", match.Id), ("@t", nowMs));
        return changed switch
        {
            0 => null,
            2 => new OpenRoundResult(OpenRoundStatus.Joined, match.Id, match.Tiles, match.CreatorId),
            _ => throw new InvalidOperationException($"joining match {match.Id} changed {changed} rows"),
        };
    }

    private async Task<OpenRoundResult> CreateAsync(SqlSession s, int userId, int level, string puzzle, long nowMs, int maxRunning, double rating)
    {
        if (await LockPlayerAsync(s, userId) == 0)
            return new OpenRoundResult(OpenRoundStatus.UnknownPlayer, 0, "");
        if (await RunningCountAsync(s, userId) >= maxRunning)
            return new OpenRoundResult(OpenRoundStatus.TooManyRunning, 0, "");
        var matchId = (int)await s.LongAsync(
            "INSERT INTO matches (level, tiles, created_ms, creator_id, creator_rating) VALUES (@l, @p, @t, @u, @r) RETURNING id",
            ("@l", level), ("@p", puzzle), ("@t", nowMs), ("@u", userId), ("@r", rating));
        await InsertSeatAsync(s, matchId, userId, nowMs);
        return new OpenRoundResult(OpenRoundStatus.Created, matchId, puzzle);
    }

    /// <summary>Takes both players' rows, lower id first, until the transaction ends; the ids of those that exist.
    /// Where writes run one at a time no rows are locked (see <see cref="LockPlayerAsync"/>).</summary>
    private async Task<HashSet<int>> LockPlayersAsync(SqlSession s, int a, int b)
    {
        if (db.SerialWrites)
            return [a, b];
        var rows = await s.QueryAsync("SELECT id FROM users WHERE id IN (@a, @b) ORDER BY id FOR NO KEY UPDATE",
            r => Column.Int(r, 0), ("@a", Math.Min(a, b)), ("@b", Math.Max(a, b)));
        return rows.ToHashSet();
    }

    /// <summary>Takes the player's row until the transaction ends; 0 when there is no such player. A database
    /// that runs one write at a time needs no row locks, and the statement is skipped there.</summary>
    private async Task<int> LockPlayerAsync(SqlSession s, int userId) =>
        db.SerialWrites ? 1 : (int)await s.LongAsync("SELECT COUNT(*) FROM (SELECT id FROM users WHERE id = @u FOR NO KEY UPDATE) AS locked", ("@u", userId));

    /// <summary>Takes the match's row until the transaction ends (see <see cref="LockPlayerAsync"/>).</summary>
    private Task LockMatchAsync(SqlSession s, int matchId) =>
        db.SerialWrites ? Task.CompletedTask : s.LongAsync("SELECT COUNT(*) FROM (SELECT id FROM matches WHERE id = @m FOR NO KEY UPDATE) AS locked", ("@m", matchId));

    private static Task<long> RunningCountAsync(SqlSession s, int userId) =>
        s.LongAsync(
            """
            SELECT (SELECT COUNT(*) FROM matches WHERE creator_id = @u AND winner_id IS NULL)
                 + (SELECT COUNT(*) FROM matches WHERE opponent_id = @u AND winner_id IS NULL)
            """, ("@u", userId));

    private static Task<int> InsertSeatAsync(SqlSession s, int matchId, int userId, long nowMs) =>
        s.ExecuteAsync("INSERT INTO seats (match_id, user_id, started_ms) VALUES (@m, @u, @t)",
            ("@m", matchId), ("@u", userId), ("@t", nowMs));

    /// <summary>Sets the winner once both rounds have a time. The caller holds the match's row.</summary>
    private static async Task DecideAsync(SqlSession s, int matchId)
    {
        var rounds = await s.QueryAsync(
            "SELECT user_id, time_ms, finished_ms FROM seats WHERE match_id = @m ORDER BY started_ms, user_id",
            r => r.IsDBNull(1) ? (RoundResult?)null : new RoundResult(Column.Int(r, 0), Column.Long(r, 1), Column.Long(r, 2)),
            ("@m", matchId));
        if (rounds is not [{ } first, { } second])
            return;
        await s.ExecuteAsync("UPDATE matches SET winner_id = @w WHERE id = @m AND winner_id IS NULL",
            ("@w", DuelRules.Winner(first, second)), ("@m", matchId));
    }
}

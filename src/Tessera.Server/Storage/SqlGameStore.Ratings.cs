namespace Tessera.Server;

// The duel ratings (read, moved by decided matches, and their history) and the rounds' move logs.
internal partial class SqlGameStore
{
    public Task<RematchResult> RematchAsync(int userId, int matchId, string newPuzzle, double rating, long nowMs, int maxRunning, CancellationToken ct) =>
        db.WriteAsync(async s =>
        {
            // The decided match's row, taken first, so that both players asking at once take turns: the second
            // finds the first one's invitation and accepts it.
            var old = await s.QueryAsync(
                "SELECT level, creator_id, opponent_id, winner_id, cancelled FROM matches WHERE id = @m" + (db.SerialWrites ? "" : " FOR NO KEY UPDATE"),
                r => (Level: Column.Int(r, 0), Creator: Column.Int(r, 1), Opponent: Column.NullableInt(r, 2), Decided: !r.IsDBNull(3),
                    Cancelled: Column.Int(r, 4) != 0), ("@m", matchId));
            if (old is not [var match] || !match.Decided || match.Cancelled || match.Opponent is not { } opponent
                || (userId != match.Creator && userId != opponent))
                return new RematchResult(RematchStatus.Refused);
            var other = userId == match.Creator ? opponent : match.Creator;
            var asked = await s.QueryAsync(
                """
                SELECT m.id, m.creator_id, m.tiles, EXISTS (SELECT 1 FROM seats x WHERE x.match_id = m.id AND x.user_id = @u)
                FROM matches m WHERE m.rematch_of = @m AND m.winner_id IS NULL
                """,
                r => (Id: Column.Int(r, 0), Creator: Column.Int(r, 1), Tiles: r.GetString(2), Seated: Convert.ToBoolean(r.GetValue(3))),
                ("@m", matchId), ("@u", userId));
            if (asked.Any(a => a.Creator == userId || a.Seated))
                return new RematchResult(RematchStatus.Refused);
            if (await RunningCountAsync(s, userId) >= maxRunning)
                return new RematchResult(RematchStatus.TooManyRunning);
            if (asked.FindIndex(a => a.Creator == other) is var found and >= 0)
            {
                var invitation = asked[found];
                await InsertSeatAsync(s, invitation.Id, userId, nowMs);
                return new RematchResult(RematchStatus.Joined, invitation.Id, match.Level, invitation.Tiles, other);
            }
            var created = (int)await s.LongAsync(
                """
                INSERT INTO matches (level, tiles, created_ms, creator_id, opponent_id, creator_rating, rematch_of)
                VALUES (@l, @p, @t, @u, @o, @r, @m) RETURNING id
                """,
                ("@l", match.Level), ("@p", newPuzzle), ("@t", nowMs), ("@u", userId), ("@o", other), ("@r", rating), ("@m", matchId));
            await InsertSeatAsync(s, created, userId, nowMs);
            return new RematchResult(RematchStatus.Invited, created, match.Level, newPuzzle, other);
        }, ct);

    public Task<IReadOnlyList<RematchInvitation>> InvitationsAsync(int userId, CancellationToken ct) => db.ReadAsync(async s =>
        (IReadOnlyList<RematchInvitation>)await s.QueryAsync(
            """
            SELECT m.id, m.rematch_of, u.name, m.level FROM matches m JOIN users u ON u.id = m.creator_id
            WHERE m.opponent_id = @u AND m.winner_id IS NULL AND m.rematch_of IS NOT NULL
              AND NOT EXISTS (SELECT 1 FROM seats x WHERE x.match_id = m.id AND x.user_id = @u)
            ORDER BY m.created_ms, m.id
            """,
            r => new RematchInvitation { MatchId = Column.Int(r, 0), RematchOf = Column.Int(r, 1), OpponentName = r.GetString(2), Level = Column.Int(r, 3) },
            ("@u", userId)), ct);

    public Task<MatchGhosts?> GhostsAsync(int matchId, int userId, CancellationToken ct) => db.ReadAsync(async s =>
    {
        var rows = await s.QueryAsync(
            """
            SELECT m.tiles, m.winner_id, m.cancelled, me.time_ms, me.move_log, ou.name, op.time_ms, op.move_log, m.level
            FROM matches m
            JOIN seats me ON me.match_id = m.id AND me.user_id = @u
            LEFT JOIN seats op ON op.match_id = m.id AND op.user_id <> @u
            LEFT JOIN users ou ON ou.id = op.user_id
            WHERE m.id = @m
            """,
            r => new MatchGhosts(r.GetString(0), !r.IsDBNull(1), Column.Int(r, 2) != 0, Column.NullableLong(r, 3),
                r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? "" : r.GetString(5), Column.NullableLong(r, 6),
                r.IsDBNull(7) ? null : r.GetString(7), Column.Int(r, 8)),
            ("@m", matchId), ("@u", userId));
        return rows.Count > 0 ? rows[0] : null;
    }, ct);

    public Task<PlayerRating?> RatingAsync(int userId, CancellationToken ct) => db.ReadAsync(async s =>
    {
        var rows = await s.QueryAsync("SELECT rating, deviation, volatility, rated_ms FROM users WHERE id = @u",
            r => new PlayerRating(new Glicko2Rating(Column.Double(r, 0), Column.Double(r, 1), Column.Double(r, 2)), Column.Long(r, 3)),
            ("@u", userId));
        return rows.Count > 0 ? rows[0] : (PlayerRating?)null;
    }, ct);

    public async Task<IReadOnlyList<RatingChange>> RateDecidedAsync(int? matchId, long nowMs, CancellationToken ct)
    {
        IReadOnlyList<int> pending = matchId is { } only
            ? [only]
            : await db.ReadAsync(s => s.QueryAsync(
                Limited.Sql("SELECT id FROM matches WHERE rated = 0 AND winner_id IS NOT NULL ORDER BY id", IGameStore.SweepBatch),
                r => Column.Int(r, 0)), ct);
        var changes = new List<RatingChange>();
        foreach (var id in pending)
            changes.AddRange(await db.WriteAsync(s => RateAsync(s, id, nowMs), ct));
        return changes;
    }

    private async Task<List<RatingChange>> RateAsync(SqlSession s, int matchId, long nowMs)
    {
        // Marking the match decides who rates it: only the transaction whose update changed the row goes on, so
        // that a result moves the ratings once however many servers try at the same moment.
        var claimed = await s.QueryAsync(
            "UPDATE matches SET rated = 1 WHERE id = @m AND rated = 0 AND winner_id IS NOT NULL RETURNING cancelled, creator_id, opponent_id, winner_id",
            r => (Cancelled: Column.Int(r, 0) != 0, Creator: Column.Int(r, 1), Opponent: Column.NullableInt(r, 2), Winner: Column.Int(r, 3)),
            ("@m", matchId));
        if (claimed is not [var match] || match.Cancelled || match.Opponent is not { } opponent)
            return [];
        // Both players' rows with their rounds' times, lower id first (as a new game takes them): one statement.
        var players = (await s.QueryAsync(
            """
            SELECT u.id, u.rating, u.deviation, u.volatility, u.rated_ms, u.name_key, x.time_ms
            FROM users u JOIN seats x ON x.user_id = u.id AND x.match_id = @m
            WHERE u.id IN (@a, @b) ORDER BY u.id
            """ + (db.SerialWrites ? "" : " FOR NO KEY UPDATE OF u"),
            r => (Id: Column.Int(r, 0), Rating: new Glicko2Rating(Column.Double(r, 1), Column.Double(r, 2), Column.Double(r, 3)), RatedMs: Column.Long(r, 4),
                NameKey: r.GetString(5), Time: Column.NullableLong(r, 6)),
            ("@m", matchId), ("@a", Math.Min(match.Creator, opponent)), ("@b", Math.Max(match.Creator, opponent)))).ToDictionary(p => p.Id);
        if (!players.TryGetValue(match.Creator, out var a) || !players.TryGetValue(opponent, out var b) || a.Time is not { } creatorTime
            || b.Time is not { } opponentTime)
            return [];
        var before = (A: Glicko2.Idle(a.Rating, Glicko2.IdlePeriods(a.RatedMs, nowMs)), B: Glicko2.Idle(b.Rating, Glicko2.IdlePeriods(b.RatedMs, nowMs)));
        var (newA, newB) = Glicko2.RateGame(before.A, before.B, DuelRules.RatingScore(match.Creator, match.Winner, creatorTime, opponentTime));
        var changes = new List<RatingChange>
        {
            new(match.Creator, matchId, newA.Rating, newA.Deviation, newA.Rating - a.Rating.Rating, a.NameKey, nowMs),
            new(opponent, matchId, newB.Rating, newB.Deviation, newB.Rating - b.Rating.Rating, b.NameKey, nowMs),
        };
        // Both rows in one statement each (PostgreSQL prepares no statement of several commands).
        await s.ExecuteAsync(
            """
            UPDATE users SET rating = CASE WHEN id = @a THEN @ra ELSE @rb END, deviation = CASE WHEN id = @a THEN @da ELSE @db END,
                volatility = CASE WHEN id = @a THEN @va ELSE @vb END, rated_ms = @t
            WHERE id IN (@a, @b)
            """,
            ("@a", match.Creator), ("@ra", newA.Rating), ("@rb", newB.Rating), ("@da", newA.Deviation), ("@db", newB.Deviation),
            ("@va", newA.Volatility), ("@vb", newB.Volatility), ("@t", nowMs), ("@b", opponent));
        await s.ExecuteAsync(
            """
            INSERT INTO rating_history (user_id, match_id, rated_ms, rating, deviation, change)
            VALUES (@a, @m, @t, @ra, @da, @ca), (@b, @m, @t, @rb, @db, @cb)
            """,
            ("@a", match.Creator), ("@m", matchId), ("@t", nowMs), ("@ra", newA.Rating), ("@da", newA.Deviation), ("@ca", changes[0].Change),
            ("@b", opponent), ("@rb", newB.Rating), ("@db", newB.Deviation), ("@cb", changes[1].Change));
        return changes;
    }

    public Task<IReadOnlyList<RatingPoint>> RatingHistoryAsync(int userId, int limit, CancellationToken ct) => db.ReadAsync(async s =>
    {
        var rows = await s.QueryAsync(
            Limited.Sql("SELECT rated_ms, rating, deviation FROM rating_history WHERE user_id = @u ORDER BY rated_ms DESC, match_id DESC", limit),
            r => new RatingPoint(Column.Long(r, 0), Column.Double(r, 1), Column.Double(r, 2)), ("@u", userId));
        rows.Reverse();
        return (IReadOnlyList<RatingPoint>)rows;
    }, ct);
}

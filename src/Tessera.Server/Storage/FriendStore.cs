using System.Data.Common;

namespace Tessera.Server;

/// <summary>How a friendship request ended. <see cref="TooManyFriends"/>: the asking player's own friends and
/// requests are at their limit; <see cref="TooManyRequests"/>: the asked player has as many unanswered requests
/// as they may hold.</summary>
public enum FriendRequestOutcome { Requested, Approved, TooManyFriends, TooManyRequests }

public enum FriendMatchStatus { Created, Joined, NotFriends, AlreadyRunning, TooManyRunning }

public sealed record FriendMatchResult(FriendMatchStatus Status, int MatchId, string Puzzle);

/// <summary>A friendship as <c>me</c> sees it, with the record of the decided matches between the two.</summary>
public sealed record FriendRow(int UserId, string Name, int ImageId, int Gems, bool Approved, bool AskedByMe, int Wins, int Losses);

/// <summary>One player's side of a match, for the session service's match state.</summary>
public sealed record FriendMatchView(int MatchId, int OpponentId, long CreatedMs, long? MyTimeMs, bool Seated, long? TheirTimeMs, int WinnerId);

/// <summary>
/// What the session service keeps beside the shared accounts and matches: recovery keys, friendships, and the
/// friend matches (ordinary matches whose opponent is named when they are created and who takes a seat only
/// when starting the round). Only hashes of keys and secrets are stored.
/// </summary>
internal sealed class FriendStore(SqlDatabase db)
{
    /// <summary>Creates the account and its recovery key together; null when the name is taken.</summary>
    public async Task<int?> CreateAccountAsync(NewAccount account, string keyHash, CancellationToken ct)
    {
        try
        {
            return await db.WriteAsync(async s =>
            {
                var id = (int)await s.LongAsync(
                    "INSERT INTO users (name, name_key, image_id, secret_hash, created_ms) VALUES (@n, @k, @i, @h, @t) RETURNING id",
                    ("@n", account.Name), ("@k", account.NameKey), ("@i", account.ImageId), ("@h", account.SecretHash), ("@t", account.CreatedMs));
                await s.ExecuteAsync("INSERT INTO account_keys (user_id, key_hash) VALUES (@u, @k)", ("@u", id), ("@k", keyHash));
                return (int?)id;
            }, ct);
        }
        catch (DbException e) when (db.IsUniqueViolation(e))
        {
            return null;
        }
    }

    public Task<Account?> AccountAsync(int userId, CancellationToken ct) => db.ReadAsync(async s =>
    {
        var rows = await s.QueryAsync("SELECT id, name, image_id, secret_hash FROM users WHERE id = @u",
            r => new Account(Column.Int(r, 0), r.GetString(1), Column.Int(r, 2), r.GetString(3)), ("@u", userId));
        return rows.Count > 0 ? rows[0] : null;
    }, ct);

    /// <summary>The account of a recovery key's hash, or null.</summary>
    public Task<Account?> AccountByKeyAsync(string keyHash, CancellationToken ct) => db.ReadAsync(async s =>
    {
        var rows = await s.QueryAsync(
            "SELECT u.id, u.name, u.image_id, u.secret_hash FROM account_keys k JOIN users u ON u.id = k.user_id WHERE k.key_hash = @k",
            r => new Account(Column.Int(r, 0), r.GetString(1), Column.Int(r, 2), r.GetString(3)), ("@k", keyHash));
        return rows.Count > 0 ? rows[0] : null;
    }, ct);

    /// <summary>How long a secret's replacement is kept for the other server processes to find.</summary>
    public const long SecretChangesKeptMs = 24 * 3_600_000L;

    /// <summary>Replaces the account's secret, so that the old one stops working on every road, and records the
    /// change for <see cref="SecretChangesAfterAsync"/>.</summary>
    public Task ReplaceSecretAsync(int userId, string secretHash, long nowMs, CancellationToken ct) =>
        db.WriteAsync(async s =>
        {
            await s.ExecuteAsync("UPDATE users SET secret_hash = @h WHERE id = @u", ("@h", secretHash), ("@u", userId));
            await s.ExecuteAsync("INSERT INTO secret_changes (user_id, changed_ms) VALUES (@u, @t)", ("@u", userId), ("@t", nowMs));
            return await s.ExecuteAsync("DELETE FROM secret_changes WHERE changed_ms < @cut", ("@cut", nowMs - SecretChangesKeptMs));
        }, ct);

    /// <summary>The secret changes numbered after <paramref name="afterId"/>, oldest first: their numbers and accounts.</summary>
    public Task<List<(long Id, int UserId)>> SecretChangesAfterAsync(long afterId, CancellationToken ct) => db.ReadAsync(s =>
        s.QueryAsync("SELECT id, user_id FROM secret_changes WHERE id > @a ORDER BY id",
            r => (Column.Long(r, 0), Column.Int(r, 1)), ("@a", afterId)), ct);

    /// <summary>The number of the latest secret change, or 0.</summary>
    public Task<long> LastSecretChangeAsync(CancellationToken ct) =>
        db.ReadAsync(s => s.LongAsync("SELECT COALESCE(MAX(id), 0) FROM secret_changes"), ct);

    public Task SetImageAsync(int userId, int imageId, CancellationToken ct) =>
        db.WriteAsync(s => s.ExecuteAsync("UPDATE users SET image_id = @i WHERE id = @u", ("@i", imageId), ("@u", userId)), ct);

    /// <summary>Asks <paramref name="to"/> for a friendship; a request the other side made already is approved by it.
    /// A player's friendships and own requests together number at most <paramref name="maxFriends"/>; requests
    /// made to a player that the player has not answered do not count there (others could fill the list), but
    /// number at most <paramref name="maxRequests"/>, past which new ones are refused.</summary>
    public Task<FriendRequestOutcome> RequestAsync(int from, int to, int maxFriends, int maxRequests, long nowMs, CancellationToken ct) =>
        db.WriteAsync(async s =>
    {
        var (low, high) = Pair(from, to);
        var rows = await s.QueryAsync("SELECT requester_id, approved FROM friendships WHERE low_id = @l AND high_id = @h",
            r => (Requester: Column.Int(r, 0), Approved: Column.Int(r, 1) != 0), ("@l", low), ("@h", high));
        if (rows.Count > 0)
        {
            if (rows[0].Approved)
                return FriendRequestOutcome.Approved;
            if (rows[0].Requester == from)
                return FriendRequestOutcome.Requested;
            if (await OwnCountAsync(s, from) >= maxFriends)
                return FriendRequestOutcome.TooManyFriends;
            await s.ExecuteAsync("UPDATE friendships SET approved = 1 WHERE low_id = @l AND high_id = @h", ("@l", low), ("@h", high));
            return FriendRequestOutcome.Approved;
        }
        if (await OwnCountAsync(s, from) >= maxFriends)
            return FriendRequestOutcome.TooManyFriends;
        if (await s.LongAsync(
                "SELECT COUNT(*) FROM friendships WHERE (low_id = @u OR high_id = @u) AND approved = 0 AND requester_id <> @u", ("@u", to)) >= maxRequests)
            return FriendRequestOutcome.TooManyRequests;
        await s.ExecuteAsync(
            "INSERT INTO friendships (low_id, high_id, requester_id, approved, created_ms) VALUES (@l, @h, @r, 0, @t) ON CONFLICT DO NOTHING",
            ("@l", low), ("@h", high), ("@r", from), ("@t", nowMs));
        return FriendRequestOutcome.Requested;
    }, ct);

    /// <summary>The player's approved friendships and the requests the player made.</summary>
    private static Task<long> OwnCountAsync(SqlSession s, int player) =>
        s.LongAsync("SELECT COUNT(*) FROM friendships WHERE (low_id = @u OR high_id = @u) AND (approved = 1 OR requester_id = @u)", ("@u", player));

    /// <summary>Approves the request <paramref name="other"/> made; false when there was none, or when the player's
    /// friendships and own requests are at <paramref name="maxFriends"/> already.</summary>
    public Task<bool> AcceptAsync(int me, int other, int maxFriends, CancellationToken ct) => db.WriteAsync(async s =>
    {
        var (low, high) = Pair(me, other);
        if (await OwnCountAsync(s, me) >= maxFriends)
            return false;
        return await s.ExecuteAsync("UPDATE friendships SET approved = 1 WHERE low_id = @l AND high_id = @h AND requester_id = @o AND approved = 0",
            ("@l", low), ("@h", high), ("@o", other)) > 0;
    }, ct);

    /// <summary>Declines a request or ends a friendship, whoever made it; false when there was none.</summary>
    public Task<bool> RemoveAsync(int me, int other, CancellationToken ct) => db.WriteAsync(async s =>
    {
        var (low, high) = Pair(me, other);
        return await s.ExecuteAsync("DELETE FROM friendships WHERE low_id = @l AND high_id = @h", ("@l", low), ("@h", high)) > 0;
    }, ct);

    /// <summary>The player's friendships (asked, asking and approved), oldest first.</summary>
    public Task<List<FriendRow>> FriendsAsync(int me, int limit, CancellationToken ct) => db.ReadAsync(async s =>
    {
        var rows = await s.QueryAsync(Limited.Sql(
            """
            SELECT u.id, u.name, u.image_id, u.gems, f.approved, f.requester_id,
                   (SELECT COUNT(*) FROM matches m WHERE m.winner_id = @me AND ((m.creator_id = @me AND m.opponent_id = u.id) OR (m.creator_id = u.id AND m.opponent_id = @me))),
                   (SELECT COUNT(*) FROM matches m WHERE m.winner_id = u.id AND ((m.creator_id = @me AND m.opponent_id = u.id) OR (m.creator_id = u.id AND m.opponent_id = @me)))
            FROM friendships f JOIN users u ON u.id = CASE WHEN f.low_id = @me THEN f.high_id ELSE f.low_id END
            WHERE f.low_id = @me OR f.high_id = @me
            ORDER BY f.created_ms, u.id
            """, limit),
            r => new FriendRow(Column.Int(r, 0), r.GetString(1), Column.Int(r, 2), Column.Int(r, 3), Column.Int(r, 4) != 0, Column.Int(r, 5) == me,
                Column.Int(r, 6), Column.Int(r, 7)),
            ("@me", me));
        return rows;
    }, ct);

    /// <summary>
    /// The friend duel between the player and an approved friend: takes the player's seat in the friend's
    /// challenge to this player when there is one (the player's round starts now), else opens a challenge of the
    /// player's own, whose round starts now too.
    /// </summary>
    public Task<FriendMatchResult> OpenFriendMatchAsync(int me, int friend, int level, string puzzle, long nowMs, int maxRunning, CancellationToken ct) =>
        db.WriteAsync(async s =>
        {
            if (!db.SerialWrites)
            {
                var (low, high) = Pair(me, friend);
                await s.QueryAsync("SELECT id FROM users WHERE id IN (@a, @b) ORDER BY id FOR NO KEY UPDATE", r => Column.Int(r, 0), ("@a", low), ("@b", high));
            }
            var (l, h) = Pair(me, friend);
            if (await s.LongAsync("SELECT COUNT(*) FROM friendships WHERE low_id = @l AND high_id = @h AND approved = 1", ("@l", l), ("@h", h)) == 0)
                return new FriendMatchResult(FriendMatchStatus.NotFriends, 0, "");
            var challenge = await s.QueryAsync(Limited.Sql(
                """
                SELECT m.id, m.tiles FROM matches m
                WHERE m.creator_id = @f AND m.opponent_id = @me AND m.winner_id IS NULL AND m.rematch_of IS NULL
                  AND NOT EXISTS (SELECT 1 FROM seats s WHERE s.match_id = m.id AND s.user_id = @me)
                ORDER BY m.id
                """, 1), r => (Id: Column.Int(r, 0), Tiles: r.GetString(1)), ("@f", friend), ("@me", me));
            if (challenge.Count > 0)
            {
                await s.ExecuteAsync("INSERT INTO seats (match_id, user_id, started_ms) VALUES (@m, @u, @t)",
                    ("@m", challenge[0].Id), ("@u", me), ("@t", nowMs));
                return new FriendMatchResult(FriendMatchStatus.Joined, challenge[0].Id, challenge[0].Tiles);
            }
            var together = await s.LongAsync(
                "SELECT COUNT(*) FROM matches WHERE winner_id IS NULL AND ((creator_id = @a AND opponent_id = @b) OR (creator_id = @b AND opponent_id = @a))",
                ("@a", me), ("@b", friend));
            if (together > 0)
                return new FriendMatchResult(FriendMatchStatus.AlreadyRunning, 0, "");
            var running = await s.LongAsync(
                """
                SELECT (SELECT COUNT(*) FROM matches WHERE creator_id = @u AND winner_id IS NULL)
                     + (SELECT COUNT(*) FROM matches WHERE opponent_id = @u AND winner_id IS NULL)
                """, ("@u", me));
            if (running >= maxRunning)
                return new FriendMatchResult(FriendMatchStatus.TooManyRunning, 0, "");
            var id = (int)await s.LongAsync(
                "INSERT INTO matches (level, tiles, created_ms, creator_id, opponent_id) VALUES (@l, @p, @t, @u, @o) RETURNING id",
                ("@l", level), ("@p", puzzle), ("@t", nowMs), ("@u", me), ("@o", friend));
            await s.ExecuteAsync("INSERT INTO seats (match_id, user_id, started_ms) VALUES (@m, @u, @t)", ("@m", id), ("@u", me), ("@t", nowMs));
            return new FriendMatchResult(FriendMatchStatus.Created, id, puzzle);
        }, ct);

    /// <summary>The match as the player sees it, or null when the player has no part in it.</summary>
    public Task<FriendMatchView?> MatchAsync(int matchId, int me, CancellationToken ct) => db.ReadAsync(async s =>
    {
        var rows = await s.QueryAsync(
            """
            SELECT m.creator_id, m.opponent_id, m.created_ms, m.winner_id,
                   (SELECT COUNT(*) FROM seats x WHERE x.match_id = m.id AND x.user_id = @me),
                   (SELECT x.time_ms FROM seats x WHERE x.match_id = m.id AND x.user_id = @me),
                   (SELECT x.time_ms FROM seats x WHERE x.match_id = m.id AND x.user_id <> @me)
            FROM matches m WHERE m.id = @m AND (m.creator_id = @me OR m.opponent_id = @me)
            """,
            r => new FriendMatchView(matchId, Column.Int(r, 0) == me ? Column.NullableInt(r, 1) ?? 0 : Column.Int(r, 0), Column.Long(r, 2),
                Column.NullableLong(r, 5), Column.Long(r, 4) > 0, Column.NullableLong(r, 6), Column.NullableInt(r, 3) ?? 0),
            ("@m", matchId), ("@me", me));
        return rows.Count > 0 ? rows[0] : null;
    }, ct);

    /// <summary>
    /// Friend challenges to or from the player that the challenged friend has not started within
    /// <paramref name="challengeMs"/>: the missing seat goes in as started when the challenge was made, so that
    /// the round sweep records it as forfeited and decides the match. Returns the matches it seated.
    /// </summary>
    public Task<List<int>> SeatUnansweredChallengesAsync(int me, long nowMs, long challengeMs, CancellationToken ct) => db.WriteAsync(async s =>
    {
        var stale = await s.QueryAsync(
            """
            SELECT m.id, m.opponent_id, m.created_ms FROM matches m
            WHERE (m.creator_id = @me OR m.opponent_id = @me) AND m.opponent_id IS NOT NULL AND m.winner_id IS NULL AND m.created_ms <= @cut
              AND m.rematch_of IS NULL
              AND NOT EXISTS (SELECT 1 FROM seats x WHERE x.match_id = m.id AND x.user_id = m.opponent_id)
            """, r => (Id: Column.Int(r, 0), Opponent: Column.Int(r, 1), Created: Column.Long(r, 2)), ("@me", me), ("@cut", nowMs - challengeMs));
        foreach (var m in stale)
            await s.ExecuteAsync("INSERT INTO seats (match_id, user_id, started_ms) VALUES (@m, @u, @t) ON CONFLICT DO NOTHING",
                ("@m", m.Id), ("@u", m.Opponent), ("@t", m.Created));
        return stale.Select(m => m.Id).ToList();
    }, ct);

    private static (int Low, int High) Pair(int a, int b) => a < b ? (a, b) : (b, a);
}

namespace Tessera.Server;

/// <summary>
/// The store on PostgreSQL: new games, completions and rewards are one call each of a function in the database
/// (<see cref="PostgresRoutines"/>), so a request costs one round trip instead of one per statement plus the
/// commit; everything else is the shared SQL of <see cref="SqlGameStore"/>. With a <paramref name="standby"/>, the
/// whole ranking is read there while it keeps up.
/// </summary>
internal sealed class PostgresGameStore(PostgresDatabase db, PostgresStandby? standby = null) : SqlGameStore(db)
{
    public override async Task<IReadOnlyList<Standing>> StandingsAsync(CancellationToken ct) =>
        (standby is null ? null : await standby.ReadAsync(ReadStandingsAsync, ct)) ?? await base.StandingsAsync(ct);

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        if (standby is not null)
            await standby.DisposeAsync();
    }

    /// <summary>Tables whose rows are replaced all the time (every new game, completion and reward writes a new
    /// version of a row, leaving the old one dead): vacuumed after a small share of them changed and at full speed,
    /// so that the dead versions do not pile up in the indexes that pairing and the match list read.</summary>
    private static readonly string[] ChurningTables = ["matches", "seats", "users"];

    private const string ChurnVacuum =
        "autovacuum_vacuum_scale_factor = 0.02, autovacuum_vacuum_insert_scale_factor = 0.02, autovacuum_vacuum_cost_delay = 0";

    /// <summary>The foreign keys of the match tables, which every new game, join and decision checked with a
    /// statement of its own per key (a look-up of the row and a share lock on it, about seven per match). Every
    /// writer already holds what they guarantee: a new match or seat names the player whose row the same
    /// transaction has just taken (an authenticated player, or a friend from a friendship row that still exists),
    /// a seat names the match it has just created or taken, and a winner is one of the match's two players; no
    /// player and no match is ever deleted. SQLite keeps them (there they cost no statement of their own), so that
    /// the store's tests on SQLite would still find a writer that broke this. The other tables keep theirs.</summary>
    private static readonly (string Table, string Constraint)[] RedundantForeignKeys =
    [
        ("seats", "seats_match_id_fkey"),
        ("seats", "seats_user_id_fkey"),
        ("matches", "matches_creator_id_fkey"),
        ("matches", "matches_opponent_id_fkey"),
        ("matches", "matches_winner_id_fkey"),
    ];

    /// <summary>Indexes no statement on PostgreSQL reads: the ranking is read whole and sorted (the planner scans the
    /// table for it whether the index is there or not), while the index on gems made every reward's update of a
    /// player's row write a new entry in each of the table's indexes. Without it, that update changes no indexed
    /// column and stays on its page (a heap-only update, with the room the table's fill factor leaves).</summary>
    private static readonly string[] UnreadIndexes = ["users_by_gems"];

    /// <summary>How full (in per cent) a new row fills a page of the players' table: the rest is room for the new
    /// versions of its rows.</summary>
    private const int UsersFillFactor = 90;

    protected override async Task AfterMigrationAsync(SqlSession s)
    {
        foreach (var definition in PostgresRoutines.Definitions)
            await s.ExecuteAsync(definition);
        foreach (var table in ChurningTables)
            await s.ExecuteAsync($"ALTER TABLE {table} SET ({ChurnVacuum})");
        foreach (var (table, constraint) in RedundantForeignKeys)
            await s.ExecuteAsync($"ALTER TABLE {table} DROP CONSTRAINT IF EXISTS {constraint}");
        foreach (var index in UnreadIndexes)
            await s.ExecuteAsync($"DROP INDEX IF EXISTS {index}");
        await s.ExecuteAsync($"ALTER TABLE users SET (fillfactor = {UsersFillFactor})");
    }

    /// <summary>The rounds this process opened, so that their completions need not read them back.</summary>
    private readonly StartedRounds started = new();

    internal StartedRounds Started => started;

    /// <summary>The round as this process opened it, if it did (see <see cref="StartedRounds"/>: it may have ended
    /// since, which the completion finds); else read from the database.</summary>
    public override async Task<RunningRound?> RunningRoundAsync(int matchId, int userId, CancellationToken ct) =>
        started.Find(matchId, userId)
        ?? (await db.GroupQueryAsync(RunningRoundSql, ReadRunningRound, ("@m", matchId), ("@u", userId))).FirstOrDefault();

    public override async Task<IReadOnlyList<MatchSummary>> ListMatchesAsync(int userId, int limit, CancellationToken ct) =>
        await db.GroupQueryAsync(ListMatchesSql(limit), ReadMatchSummary(userId), ("@u", userId));

    public override async Task<OpenRoundResult> OpenRoundAsync(int userId, int level, string newPuzzle, long nowMs, int maxRunning,
        RatingWindow window, CancellationToken ct)
    {
        var passedOver = new List<int>();
        for (var attempt = 0; ; attempt++)
        {
            // After a few candidates went to someone else meanwhile, open a match instead of keeping the player waiting.
            var join = attempt < JoinAttempts;
            var (status, matchId, tiles, creator) = await db.GroupCallAsync(
                "SELECT r_status, r_match, r_tiles, r_creator FROM tessera_open_round_v3(@u, @l, @p, @t, @x, @j, @s, true, @r, @w, @ws)",
                "SELECT r_status, r_match, r_tiles, r_creator FROM tessera_open_round_v3(@u, @l, @p, @t, @x, @j, @s, false, @r, @w, @ws)",
                r => (Status: Column.Int(r, 0), Match: Column.Int(r, 1), Tiles: r.GetString(2), Creator: Column.Int(r, 3)),
                ("@u", userId), ("@l", level), ("@p", newPuzzle), ("@t", nowMs), ("@x", maxRunning), ("@j", join),
                ("@s", passedOver.ToArray()), ("@r", window.Rating), ("@w", window.Points), ("@ws", window.PointsPerMs));
            if (status != StoreCodes.PassedOver)
            {
                var opened = new OpenRoundResult(StoreCodes.OpenRound(status), matchId, tiles, creator);
                if (opened.Status is OpenRoundStatus.Created or OpenRoundStatus.Joined)
                    started.Started(matchId, userId, tiles, nowMs);
                return opened;
            }
            passedOver.Add(matchId);
        }
    }

    public override async Task<RoundCompletion> CompleteRoundAsync(int matchId, int userId, RoundEnding ending, CancellationToken ct)
    {
        var (status, other, decided) = await db.GroupCallAsync(
            "SELECT r_status, r_other, r_decided FROM tessera_complete_round_v5(@m, @u, @t, @f, true, @g::text)",
            "SELECT r_status, r_other, r_decided FROM tessera_complete_round_v5(@m, @u, @t, @f, false, @g::text)",
            r => (Status: Column.Long(r, 0), Other: Column.Int(r, 1), Decided: r.GetBoolean(2)),
            ("@m", matchId), ("@u", userId), ("@t", ending.TimeMs), ("@f", ending.FinishedMs), ("@g", ending.MoveLog));
        var outcome = StoreCodes.Complete(status);
        // Recorded or refused, the round runs no more (a busy database throws and keeps it).
        started.Ended(matchId, userId);
        return outcome == CompleteOutcome.Recorded ? new RoundCompletion(ending.Outcome, other, decided) : new RoundCompletion(outcome);
    }

    public override Task<RewardResult> ClaimRewardAsync(int matchId, int userId, long nowMs, int pairCap, CancellationToken ct) =>
        db.GroupCallAsync(
            "SELECT r_status, r_gems, r_name_key, r_difference FROM tessera_claim_reward_v5(@m, @u, @g, @n, @d, @c, true)",
            "SELECT r_status, r_gems, r_name_key, r_difference FROM tessera_claim_reward_v5(@m, @u, @g, @n, @d, @c, false)",
            r => new RewardResult(StoreCodes.Reward(Column.Int(r, 0)), Column.Int(r, 1), r.GetString(2), Column.Long(r, 3)),
            ("@m", matchId), ("@u", userId), ("@g", DuelRules.GemsPerLevel), ("@n", nowMs), ("@d", RewardDay.Of(nowMs)), ("@c", pairCap));
}

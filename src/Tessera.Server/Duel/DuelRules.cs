namespace Tessera.Server;

/// <summary>A finished round: who, how long it took, and when it ended (milliseconds).</summary>
public readonly record struct RoundResult(int UserId, long TimeMs, long FinishedMs);

/// <summary>Outcome of a completion; the values are the database functions' codes (see <see cref="StoreCodes"/>).</summary>
public enum CompleteOutcome
{
    /// <summary>The round's time is recorded.</summary>
    Recorded = 0,

    /// <summary>The round was already past its limit and grace: it is recorded as forfeited instead.</summary>
    Expired = 1,

    /// <summary>The match is not the player's, is decided, or the player's round is not running.</summary>
    Rejected = 2,
}

/// <summary>What recording a round's end came to: the outcome, the other player of the match (0 while nobody has
/// joined) and whether this end decided the match.</summary>
public readonly record struct RoundCompletion(CompleteOutcome Outcome, int OtherUserId = 0, bool Decided = false);

/// <summary>How a completed round is recorded: its time, when it ended, and what the player is told.</summary>
public readonly record struct RoundEnding(long TimeMs, long FinishedMs, CompleteOutcome Outcome)
{
    /// <summary>The solve's move log, kept for the opponent to watch; null for a round given up, run out or played
    /// by a game from before move logs.</summary>
    public string? MoveLog { get; init; }
}

/// <summary>How the server stops a round the player did not complete: the time recorded, and how long after its
/// start it ended.</summary>
public readonly record struct ServerStop(long TimeMs, long EndsAfterStartMs)
{
    public long FinishedMs(long startedMs) => startedMs + EndsAfterStartMs;
}

/// <summary>The rounds still running that started at or before <see cref="StartedAtOrBeforeMs"/> are past their
/// limit and grace, and are stopped by <see cref="Stop"/>.</summary>
public readonly record struct RoundExpiry(long StartedAtOrBeforeMs, ServerStop Stop);

/// <summary>The open matches created at or before <see cref="CreatedAtOrBeforeMs"/> that nobody joined, and the
/// rematch invitations made at or before <see cref="InvitedAtOrBeforeMs"/> that the invited player did not take up,
/// are cancelled; the creator's round, where it still runs, is stopped by <see cref="Stop"/>.</summary>
public readonly record struct MatchCancellation(long CreatedAtOrBeforeMs, ServerStop Stop, long InvitedAtOrBeforeMs = long.MinValue);

/// <summary>What the server makes of a player's completion request.</summary>
public enum CompletionRuling
{
    /// <summary>The round's time is recorded as measured.</summary>
    Time = 0,

    /// <summary>The round is recorded as forfeited: given up, reported at or after the round's limit, or solved
    /// faster than a person can place the tiles.</summary>
    Forfeit = 1,

    /// <summary>The placement does not solve the card: answered <c>result</c> false, the round runs on.</summary>
    Refuse = 2,
}

/// <summary>How rounds end and matches are decided, in one place. The stores apply these decisions; where a
/// PostgreSQL function repeats a rule (<see cref="PostgresRoutines"/>), its comment names the method here, and the
/// rule's test table runs against both.</summary>
public static class DuelRules
{
    public const int LowestLevel = 1;
    public const int HighestLevel = 5;
    public const int GemsPerLevel = 10;
    public const int RankPageSize = 10;

    /// <summary>
    /// Rules a completion request: <paramref name="elapsedMs"/> since the round started by the server's clock, the
    /// round's limit, the fastest a person can place one tile, the number of tiles, and how the placement stands.
    /// The time-out report (sent at the limit with forced defeat clear) is a forfeit whatever its placement.
    /// </summary>
    public static CompletionRuling RuleCompletion(bool forcedDefeat, long elapsedMs, long roundMs, long floorMsPerTile, int tiles, CoverVerdict cover)
    {
        if (forcedDefeat || elapsedMs >= roundMs)
            return CompletionRuling.Forfeit;
        if (cover != CoverVerdict.Covers)
            return CompletionRuling.Refuse;
        return elapsedMs < floorMsPerTile * tiles ? CompletionRuling.Forfeit : CompletionRuling.Time;
    }

    /// <summary>Time recorded for a round given up or not finished in time.</summary>
    public const long ForfeitTimeMs = MatchListItem.ForfeitTimeMs;

    /// <summary>How long a round that started at <paramref name="startedMs"/> has run at <paramref name="nowMs"/>
    /// by the server's clock; never negative, as another server's clock may stand a little behind the one that
    /// started the round.</summary>
    public static long Elapsed(long startedMs, long nowMs) => Math.Max(0, nowMs - startedMs);

    /// <summary>
    /// The time recorded for a round that started at <paramref name="startedMs"/> and is completed at
    /// <paramref name="nowMs"/>: its length, the forfeit time when given up, and the forfeit time ending at the
    /// deadline when the round ran past its limit and grace (<paramref name="expiryMs"/>), as
    /// <see cref="ExpiredAt"/> stops it.
    /// </summary>
    public static RoundEnding RoundEnd(long startedMs, long nowMs, bool forcedDefeat, long expiryMs)
    {
        var expiry = ExpiredAt(nowMs, expiryMs);
        if (startedMs <= expiry.StartedAtOrBeforeMs)
            return new RoundEnding(expiry.Stop.TimeMs, expiry.Stop.FinishedMs(startedMs), CompleteOutcome.Expired);
        return new RoundEnding(forcedDefeat ? ForfeitTimeMs : Elapsed(startedMs, nowMs), nowMs, CompleteOutcome.Recorded);
    }

    /// <summary>The rounds past their limit and grace (<paramref name="expiryMs"/>) at <paramref name="nowMs"/>:
    /// those that started more than that long ago. Each is recorded as forfeited, ending at its deadline.</summary>
    public static RoundExpiry ExpiredAt(long nowMs, long expiryMs) => new(nowMs - expiryMs - 1, ForfeitAtDeadline(expiryMs));

    /// <summary>Whether <paramref name="seat"/> is a round still running past its limit and grace.</summary>
    public static bool IsExpired(Seat? seat, long nowMs, long expiryMs) =>
        seat is { TimeMs: null } && seat.StartedMs <= ExpiredAt(nowMs, expiryMs).StartedAtOrBeforeMs;

    /// <summary>The open matches nobody joined in time (<paramref name="openMatchExpiryMs"/>) at
    /// <paramref name="nowMs"/>: cancelled, decided without a reward, so that the creator's slot is free again. A
    /// creator still playing is stopped as a round past its limit is, so that no round of a decided match runs on.
    /// A rematch invitation waits as long as the inviter's round runs with its grace: the invited player must not
    /// start against a round already over.</summary>
    public static MatchCancellation UnjoinedAt(long nowMs, long openMatchExpiryMs, long expiryMs) =>
        new(nowMs - openMatchExpiryMs, ForfeitAtDeadline(expiryMs), nowMs - expiryMs);

    private static ServerStop ForfeitAtDeadline(long expiryMs) => new(ForfeitTimeMs, expiryMs);

    /// <summary>What a claim of a decided match pays (before the two players' daily cap) and the time difference it
    /// shows: the winner's gems by the level; nothing, and no difference, for a cancelled match.</summary>
    public static (int Gems, long DifferenceMs) Reward(int level, bool won, bool cancelled, long myTimeMs, long theirTimeMs) =>
        cancelled ? (0, 0) : (won ? GemsPerLevel * level : 0, Math.Abs(myTimeMs - theirTimeMs));

    /// <summary>How wide the rating window of matchmaking is at once: a new game joins an open match whose creator's
    /// rating lies within this many points of the player's.</summary>
    public const double RatingWindowPoints = 150;

    /// <summary>How fast the window widens while an open match waits for an opponent: 10 points a second, so that
    /// after half a minute a match takes players 450 points apart and after two minutes almost anyone.</summary>
    public const double RatingWindowPointsPerSecond = 10;

    /// <summary>The window of a player rated <paramref name="rating"/>, <paramref name="points"/> wide at once and
    /// widening by <paramref name="pointsPerSecond"/> (by default the constants above).</summary>
    public static RatingWindow WindowOf(double rating, double points = RatingWindowPoints, double pointsPerSecond = RatingWindowPointsPerSecond) =>
        new(rating, points, pointsPerSecond / 1000);

    /// <summary>Whether a player may join a match whose creator is rated <paramref name="creatorRating"/> and which
    /// has waited <paramref name="waitedMs"/>. The stores' join search puts the same test into its SQL.</summary>
    public static bool InRatingWindow(RatingWindow window, double creatorRating, long waitedMs) =>
        Math.Abs(creatorRating - window.Rating) <= window.Points + window.PointsPerMs * waitedMs;

    /// <summary>The rating score of a match's creator: 1 won, 0 lost, a draw when both rounds took the same time
    /// (both given up, say) even though the tie-break names a winner for the gems.</summary>
    public static double RatingScore(int creatorId, int winnerId, long creatorTimeMs, long opponentTimeMs) =>
        creatorTimeMs == opponentTimeMs ? Glicko2.Draw : winnerId == creatorId ? Glicko2.Win : Glicko2.Loss;

    /// <summary>The faster round wins; of equal times the one finished first; <paramref name="first"/> (the
    /// round that started first) wins a complete tie.</summary>
    public static int Winner(RoundResult first, RoundResult second)
    {
        if (first.TimeMs != second.TimeMs)
            return first.TimeMs < second.TimeMs ? first.UserId : second.UserId;
        return second.FinishedMs < first.FinishedMs ? second.UserId : first.UserId;
    }
}

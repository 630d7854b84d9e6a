namespace Tessera.Server;

/// <summary>
/// Everything the server keeps: accounts, matches and the players' seats in them. Each operation is one
/// transaction, so several server processes can share one database. Times are milliseconds since the Unix epoch.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    /// <summary>Most rounds one call of <see cref="ForfeitExpiredAsync"/> records.</summary>
    const int SweepBatch = 500;

    string Kind { get; }

    /// <summary>Creates the schema or brings it up to date.</summary>
    Task MigrateAsync(CancellationToken ct);

    Task<bool> PingAsync(CancellationToken ct);

    Task<bool> NameExistsAsync(string nameKey, CancellationToken ct);

    /// <summary>Creates the account; null when the name is taken.</summary>
    Task<int?> CreateAccountAsync(NewAccount account, CancellationToken ct);

    Task<Account?> FindAccountAsync(string nameKey, CancellationToken ct);

    /// <summary>Gem total of one player; null when the player is unknown.</summary>
    Task<int?> GemsAsync(int userId, CancellationToken ct);

    /// <summary>Every player's gem total, name key, name, id and rating, best first (as <see cref="Leaderboard"/> orders them).</summary>
    Task<IReadOnlyList<Standing>> StandingsAsync(CancellationToken ct);

    /// <summary>Seats the player in the oldest joinable open match of the level whose creator's rating lies in
    /// <paramref name="window"/>, or opens a new match with <paramref name="newPuzzle"/>; the player's round starts at
    /// <paramref name="nowMs"/>.</summary>
    Task<OpenRoundResult> OpenRoundAsync(int userId, int level, string newPuzzle, long nowMs, int maxRunning, RatingWindow window, CancellationToken ct);

    /// <summary>The player's duel rating and when it last changed; null when the player is unknown.</summary>
    Task<PlayerRating?> RatingAsync(int userId, CancellationToken ct);

    /// <summary>Moves both players' ratings by the result of each decided match not yet rated (only
    /// <paramref name="matchId"/> when given, else up to <see cref="SweepBatch"/>), once per match however many
    /// servers try at once; the changes it made.</summary>
    Task<IReadOnlyList<RatingChange>> RateDecidedAsync(int? matchId, long nowMs, CancellationToken ct);

    /// <summary>The rematch of the player's decided match <paramref name="matchId"/>: takes the player's seat in the
    /// opponent's invitation when there is one (the round starts now), else opens an invitation of the player's own
    /// with <paramref name="newPuzzle"/>, the player's round starting now.</summary>
    Task<RematchResult> RematchAsync(int userId, int matchId, string newPuzzle, double rating, long nowMs, int maxRunning, CancellationToken ct);

    /// <summary>The rematch invitations to the player not yet taken up (nor cancelled), oldest first.</summary>
    Task<IReadOnlyList<RematchInvitation>> InvitationsAsync(int userId, CancellationToken ct);

    /// <summary>Both seats of the player's match with their move logs, or null when the match is not the player's.</summary>
    Task<MatchGhosts?> GhostsAsync(int matchId, int userId, CancellationToken ct);

    /// <summary>The player's rating after each of the last <paramref name="limit"/> rated matches, oldest first.</summary>
    Task<IReadOnlyList<RatingPoint>> RatingHistoryAsync(int userId, int limit, CancellationToken ct);

    /// <summary>The player's running round of the match (its puzzle and start), or null when there is none. A store
    /// may answer from what it recorded when it opened the round, which may have ended since:
    /// <see cref="CompleteRoundAsync"/> checks again and rejects a round that no longer runs.</summary>
    Task<RunningRound?> RunningRoundAsync(int matchId, int userId, CancellationToken ct);

    /// <summary>Records <paramref name="ending"/> for the player's round of the match if it still runs, deciding the
    /// match when the other round has a time too; its outcome, or <see cref="CompleteOutcome.Rejected"/> when the
    /// round no longer runs.</summary>
    Task<RoundCompletion> CompleteRoundAsync(int matchId, int userId, RoundEnding ending, CancellationToken ct);

    /// <summary>The player's matches whose reward the player has not claimed, newest first.</summary>
    Task<IReadOnlyList<MatchSummary>> ListMatchesAsync(int userId, int limit, CancellationToken ct);

    /// <summary>Claims the player's reward of a decided match, as <see cref="DuelRules.Reward"/> has it, unless the
    /// two players have won <paramref name="pairCap"/> rewards with gems from each other on the day (UTC) of
    /// <paramref name="nowMs"/>.</summary>
    Task<RewardResult> ClaimRewardAsync(int matchId, int userId, long nowMs, int pairCap, CancellationToken ct);

    /// <summary>Forgets the pairs' reward counts of the days before <paramref name="day"/>.</summary>
    Task ForgetPairRewardsBeforeAsync(long day, CancellationToken ct);

    /// <summary>Cancels up to <see cref="SweepBatch"/> open matches that <paramref name="cancellation"/> names,
    /// stopping the creators' running rounds as it says; returns how many.</summary>
    Task<int> CancelUnjoinedAsync(MatchCancellation cancellation, CancellationToken ct);

    /// <summary>Stops every running round that <paramref name="expiry"/> names (only those of
    /// <paramref name="matchId"/> when given, else up to <see cref="SweepBatch"/>), deciding the matches this
    /// completes; returns how many rounds it recorded.</summary>
    Task<int> ForfeitExpiredAsync(RoundExpiry expiry, int? matchId, CancellationToken ct);
}

/// <summary>Which open matches a player may join: those whose creator's rating lies within <see cref="Points"/> of
/// <see cref="Rating"/>, plus <see cref="PointsPerMs"/> for every millisecond the match has waited.</summary>
public readonly record struct RatingWindow(double Rating, double Points, double PointsPerMs)
{
    /// <summary>Any match, whatever its creator's rating.</summary>
    public static RatingWindow Anyone => new(Glicko2.InitialRating, double.MaxValue / 4, 0);
}

/// <summary>A player's duel rating and when the last rated game was (0 for never).</summary>
public readonly record struct PlayerRating(Glicko2Rating Rating, long RatedMs);

/// <summary>One player's rating after a rated match, and by how much the match moved it.</summary>
public readonly record struct RatingChange(int UserId, int MatchId, double Rating, double Deviation, double Change, string NameKey, long RatedMs);

/// <summary>A player's rating after one rated match.</summary>
public readonly record struct RatingPoint(long RatedMs, double Rating, double Deviation);

/// <summary>A match's card and both rounds' times and move logs (null where none was kept); decided once the winner is set.</summary>
public sealed record MatchGhosts(string Puzzle, bool Decided, bool Cancelled, long? MyTimeMs, string? MyLog,
    string OpponentName, long? OpponentTimeMs, string? OpponentLog, int Level = DuelRules.LowestLevel);

/// <summary>How a rematch request ended. <see cref="Refused"/>: the match is not the player's or not decided, was
/// cancelled, or the player has asked already.</summary>
public enum RematchStatus { Invited, Joined, Refused, TooManyRunning }

/// <summary>A rematch request's outcome: the new match, its level and puzzle, and the opponent.</summary>
public sealed record RematchResult(RematchStatus Status, int MatchId = 0, int Level = 0, string Puzzle = "", int OpponentId = 0);

public sealed record NewAccount(string Name, string NameKey, int ImageId, string SecretHash, long CreatedMs);

public sealed record Account(int Id, string Name, int ImageId, string SecretHash);

/// <summary>What orders the ranking: the higher duel rating first, then more gems, then the name key (ordinal,
/// ascending).</summary>
public readonly record struct RankKey(int Gems, string NameKey, double Rating = Glicko2.InitialRating);

/// <summary>The days by which two players' rewards are counted.</summary>
public static class RewardDay
{
    public const long Ms = 86_400_000;

    public static long Of(long nowMs) => nowMs / Ms;
}

/// <summary>One player's place in the ranking with the name it shows, the account's id (0 where not known) and the
/// duel rating with when it was made (0 for never).</summary>
public readonly record struct Standing(int Gems, string NameKey, string Name, int UserId = 0,
    double Rating = Glicko2.InitialRating, double Deviation = Glicko2.MaxDeviation, long RatedMs = 0)
{
    public RankKey Key => new(Gems, NameKey, Rating);
}

public sealed record RunningRound(string Puzzle, long StartedMs);

/// <summary>Outcome of opening a round. The values are the codes the database functions return (see
/// <see cref="StoreCodes"/>): never renumber them.</summary>
public enum OpenRoundStatus { Created = 0, Joined = 1, TooManyRunning = 2, UnknownPlayer = 3 }

/// <summary><see cref="CreatorId"/>: for a match joined, who opened it.</summary>
public sealed record OpenRoundResult(OpenRoundStatus Status, int MatchId, string Puzzle, int CreatorId = 0);

/// <summary>One side of a match; <see cref="TimeMs"/> is null while the round runs.</summary>
public sealed record Seat(int UserId, long StartedMs, long? TimeMs);

public sealed record MatchSummary(
    int MatchId,
    int Level,
    int WinnerId,
    int MyImageId,
    Seat Me,
    Seat? Opponent,
    string OpponentName,
    int OpponentImageId,
    bool Cancelled = false,
    double? RatingChange = null);

/// <summary>Outcome of a reward claim; the values are the database functions' codes (see <see cref="StoreCodes"/>).</summary>
public enum RewardStatus { Granted = 0, NotFound = 1, Undecided = 2, AlreadyClaimed = 3 }

public sealed record RewardResult(RewardStatus Status, int TotalGems, string NameKey, long TimeDifferenceMs);

public sealed record RankEntry(int Rank, string Name, int Gems, int UserId = 0,
    double Rating = Glicko2.InitialRating, double Deviation = Glicko2.MaxDeviation);

/// <summary>The database is busy for longer than the server waits; the request may be repeated.</summary>
public sealed class StoreBusyException(string message, Exception? inner = null) : Exception(message, inner);

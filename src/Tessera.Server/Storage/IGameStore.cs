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

    /// <summary>Every player's gem total, name key, name and id, best first (gems descending, then name key ordinally).</summary>
    Task<IReadOnlyList<Standing>> StandingsAsync(CancellationToken ct);

    /// <summary>Seats the player in the oldest joinable open match of the level, or opens a new match with
    /// <paramref name="newPuzzle"/>; the player's round starts at <paramref name="nowMs"/>.</summary>
    Task<OpenRoundResult> OpenRoundAsync(int userId, int level, string newPuzzle, long nowMs, int maxRunning, CancellationToken ct);

    /// <summary>The player's running round of the match (its puzzle and start), or null when there is none. A store
    /// may answer from what it recorded when it opened the round, which may have ended since:
    /// <see cref="CompleteRoundAsync"/> checks again and rejects a round that no longer runs.</summary>
    Task<RunningRound?> RunningRoundAsync(int matchId, int userId, CancellationToken ct);

    /// <summary>Records <paramref name="ending"/> for the player's round of the match if it still runs, deciding the
    /// match when the other round has a time too; its outcome, or <see cref="CompleteOutcome.Rejected"/> when the
    /// round no longer runs.</summary>
    Task<CompleteOutcome> CompleteRoundAsync(int matchId, int userId, RoundEnding ending, CancellationToken ct);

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

public sealed record NewAccount(string Name, string NameKey, int ImageId, string SecretHash, long CreatedMs);

public sealed record Account(int Id, string Name, int ImageId, string SecretHash);

/// <summary>What orders the ranking: more gems first, then the name key (ordinal, ascending).</summary>
public readonly record struct RankKey(int Gems, string NameKey);

/// <summary>The days by which two players' rewards are counted.</summary>
public static class RewardDay
{
    public const long Ms = 86_400_000;

    public static long Of(long nowMs) => nowMs / Ms;
}

/// <summary>One player's place in the ranking with the name it shows and the account's id (0 where not known).</summary>
public readonly record struct Standing(int Gems, string NameKey, string Name, int UserId = 0)
{
    public RankKey Key => new(Gems, NameKey);
}

public sealed record RunningRound(string Puzzle, long StartedMs);

/// <summary>Outcome of opening a round. The values are the codes the database functions return (see
/// <see cref="StoreCodes"/>): never renumber them.</summary>
public enum OpenRoundStatus { Created = 0, Joined = 1, TooManyRunning = 2, UnknownPlayer = 3 }

public sealed record OpenRoundResult(OpenRoundStatus Status, int MatchId, string Puzzle);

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
    bool Cancelled = false);

/// <summary>Outcome of a reward claim; the values are the database functions' codes (see <see cref="StoreCodes"/>).</summary>
public enum RewardStatus { Granted = 0, NotFound = 1, Undecided = 2, AlreadyClaimed = 3 }

public sealed record RewardResult(RewardStatus Status, int TotalGems, string NameKey, long TimeDifferenceMs);

public sealed record RankEntry(int Rank, string Name, int Gems, int UserId = 0);

/// <summary>The database is busy for longer than the server waits; the request may be repeated.</summary>
public sealed class StoreBusyException(string message, Exception? inner = null) : Exception(message, inner);

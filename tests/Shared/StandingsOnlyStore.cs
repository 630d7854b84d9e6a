namespace Tessera.Server;

/// <summary>
/// A game store for tests and benchmarks of the in-memory ranking: it answers the standings (and whatever a
/// subclass overrides); any other call is a fault of the code under test and throws.
/// </summary>
internal abstract class StandingsOnlyStore : IGameStore
{
    public abstract Task<IReadOnlyList<Standing>> StandingsAsync(CancellationToken ct);

    public virtual string Kind => "fake";
    public virtual Task<Account?> FindAccountAsync(string nameKey, CancellationToken ct) => throw new NotSupportedException();
    public virtual Task<int?> GemsAsync(int userId, CancellationToken ct) => throw new NotSupportedException();
    public Task MigrateAsync(CancellationToken ct) => throw new NotSupportedException();
    public Task<bool> PingAsync(CancellationToken ct) => throw new NotSupportedException();
    public Task<bool> NameExistsAsync(string nameKey, CancellationToken ct) => throw new NotSupportedException();
    public Task<int?> CreateAccountAsync(NewAccount account, CancellationToken ct) => throw new NotSupportedException();
    public Task<OpenRoundResult> OpenRoundAsync(int userId, int level, string newPuzzle, long nowMs, int maxRunning, RatingWindow window, CancellationToken ct) => throw new NotSupportedException();
    public Task<RematchResult> RematchAsync(int userId, int matchId, string newPuzzle, double rating, long nowMs, int maxRunning, CancellationToken ct) => throw new NotSupportedException();
    public Task<IReadOnlyList<RematchInvitation>> InvitationsAsync(int userId, CancellationToken ct) => throw new NotSupportedException();
    public Task<MatchGhosts?> GhostsAsync(int matchId, int userId, CancellationToken ct) => throw new NotSupportedException();
    public Task<PlayerRating?> RatingAsync(int userId, CancellationToken ct) => throw new NotSupportedException();
    public Task<IReadOnlyList<RatingChange>> RateDecidedAsync(int? matchId, long nowMs, CancellationToken ct) => throw new NotSupportedException();
    public Task<IReadOnlyList<RatingPoint>> RatingHistoryAsync(int userId, int limit, CancellationToken ct) => throw new NotSupportedException();
    public Task<RunningRound?> RunningRoundAsync(int matchId, int userId, CancellationToken ct) => throw new NotSupportedException();
    public Task<RoundCompletion> CompleteRoundAsync(int matchId, int userId, RoundEnding ending, CancellationToken ct) => throw new NotSupportedException();
    public Task<IReadOnlyList<MatchSummary>> ListMatchesAsync(int userId, int limit, CancellationToken ct) => throw new NotSupportedException();
    public Task<RewardResult> ClaimRewardAsync(int matchId, int userId, long nowMs, int pairCap, CancellationToken ct) => throw new NotSupportedException();
    public Task ForgetPairRewardsBeforeAsync(long day, CancellationToken ct) => throw new NotSupportedException();
    public Task<int> CancelUnjoinedAsync(MatchCancellation cancellation, CancellationToken ct) => throw new NotSupportedException();
    public Task<int> ForfeitExpiredAsync(RoundExpiry expiry, int? matchId, CancellationToken ct) => throw new NotSupportedException();
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

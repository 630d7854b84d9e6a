using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>
/// The duel: answers the game link's requests of a signed-in player. The server measures every round itself:
/// a round starts when its new-game answer goes out and stops with the player's completion request, or is
/// recorded as forfeited once it has run past its limit and grace.
/// </summary>
public sealed class DuelService(
    IGameStore store,
    PuzzleSet puzzles,
    CardCover cover,
    Leaderboard leaderboard,
    IServerEvents events,
    TimeProvider clock,
    IOptions<ServerOptions> options,
    ILogger<DuelService> logger)
{
    private readonly ServerOptions settings = options.Value;

    public async Task<PacketKeyAuthRes> AuthenticatedAsync(Account account, CancellationToken ct)
    {
        if (await store.GemsAsync(account.Id, ct) is not { } gems)
            return new PacketKeyAuthRes();
        var rank = await leaderboard.RankAsync(new RankKey(gems, UserNameRule.Key(account.Name)), ct, account.Name, account.Id);
        return new PacketKeyAuthRes { UserId = account.Id, UserName = account.Name, TotalGemCount = gems, Rank = rank, Result = true };
    }

    public async Task<NewGameRes> NewGameAsync(int userId, NewGameReq request, CancellationToken ct)
    {
        if (request.Level is < DuelRules.LowestLevel or > DuelRules.HighestLevel)
            return new NewGameRes();
        var fresh = puzzles.Pick(request.Level, Random.Shared).Encode();
        var opened = await store.OpenRoundAsync(userId, request.Level, fresh, NowMs(), settings.MaxRunningMatches, ct);
        if (opened.Status is OpenRoundStatus.TooManyRunning or OpenRoundStatus.UnknownPlayer)
            return new NewGameRes();
        if (Card(opened.MatchId, opened.Puzzle) is not { } card)
            return new NewGameRes();
        return new NewGameRes
        {
            TileCount = card.TileIds.Count,
            MatchId = opened.MatchId,
            Cells = card.Cells.Select(c => new[] { c.X, c.Y }).ToList(),
            TileIds = card.TileIds,
            Result = true,
        };
    }

    /// <summary>A match's card as a client is told it (its cells and tile ids, not the solution), or null, logged,
    /// when the stored puzzle is damaged.</summary>
    internal (List<(int X, int Y)> Cells, List<int> TileIds)? Card(int matchId, string stored)
    {
        try
        {
            var tiles = OnlinePuzzle.Decode(stored).Tiles;
            return (cover.Cells(tiles), CardCover.TileIds(tiles));
        }
        catch (FormatException e)
        {
            logger.LogError(e, "Match {MatchId} holds a damaged puzzle", matchId);
            return null;
        }
    }

    public async Task<MatchCompleteRes> CompleteAsync(int userId, MatchCompleteReq request, CancellationToken ct)
    {
        if (request.MatchId <= 0)
            return new MatchCompleteRes();
        var now = NowMs();
        // The round is read once: its start gives the time, its card the verdict; the store records the result
        // only if the round is still running when it takes the match.
        if (await store.RunningRoundAsync(request.MatchId, userId, ct) is not { } round)
            return new MatchCompleteRes();
        var forfeit = request.ForcedDefeat;
        if (!forfeit)
        {
            var card = OnlinePuzzle.Decode(round.Puzzle).Tiles;
            var placement = request.Placement is { } p ? OnlinePuzzle.FromWire(p).Tiles : null;
            var verdict = cover.Judge(card, placement);
            var ruling = DuelRules.RuleCompletion(false, DuelRules.Elapsed(round.StartedMs, now), settings.RoundMs,
                settings.FloorMsPerTile, card.Count, verdict);
            if (ruling == CompletionRuling.Refuse)
            {
                logger.LogDebug("Match {MatchId}: player {UserId}'s completion refused ({Verdict})", request.MatchId, userId, verdict);
                return new MatchCompleteRes();
            }
            forfeit = ruling == CompletionRuling.Forfeit;
        }
        var outcome = await StopAsync(request.MatchId, userId, round, forfeit, now, ct);
        return new MatchCompleteRes { Result = outcome == CompleteOutcome.Recorded };
    }

    /// <summary>Gives the player's running round of the match up: it is recorded as forfeited.</summary>
    public async Task<CompleteOutcome> GiveUpAsync(int matchId, int userId, CancellationToken ct)
    {
        var now = NowMs();
        return await store.RunningRoundAsync(matchId, userId, ct) is { } round
            ? await StopAsync(matchId, userId, round, forfeit: true, now, ct)
            : CompleteOutcome.Rejected;
    }

    private Task<CompleteOutcome> StopAsync(int matchId, int userId, RunningRound round, bool forfeit, long now, CancellationToken ct) =>
        store.CompleteRoundAsync(matchId, userId, DuelRules.RoundEnd(round.StartedMs, now, forfeit, settings.ExpiryMs), ct);

    /// <summary>Records the forfeits of the match's rounds that are past their limit and grace; how many.</summary>
    public Task<int> ForfeitExpiredAsync(int matchId, CancellationToken ct) =>
        store.ForfeitExpiredAsync(Expiry(NowMs()), matchId, ct);

    public async Task<MatchListRes> ListAsync(int userId, CancellationToken ct)
    {
        var matches = await store.ListMatchesAsync(userId, settings.MatchListLimit, ct);
        var now = NowMs();
        var expired = matches.Where(m => m.WinnerId == 0
            && (DuelRules.IsExpired(m.Me, now, settings.ExpiryMs) || DuelRules.IsExpired(m.Opponent, now, settings.ExpiryMs))).ToList();
        if (expired.Count > 0)
        {
            // The sweeper has not come by yet: record those forfeits first, so the list shows the decisions.
            foreach (var match in expired)
                await store.ForfeitExpiredAsync(Expiry(now), match.MatchId, ct);
            matches = await store.ListMatchesAsync(userId, settings.MatchListLimit, ct);
        }
        return new MatchListRes { Matches = matches.Select(ToItem).ToList(), Result = true };
    }

    public async Task<MatchRewardRes> RewardAsync(int userId, MatchRewardReq request, CancellationToken ct)
    {
        if (request.MatchId <= 0)
            return new MatchRewardRes();
        var now = NowMs();
        var reward = await ClaimAsync(request.MatchId, userId, now, ct);
        if (reward.Status == RewardStatus.Undecided
            && await store.ForfeitExpiredAsync(Expiry(now), request.MatchId, ct) > 0)
        {
            reward = await ClaimAsync(request.MatchId, userId, now, ct);
        }
        if (reward.Status != RewardStatus.Granted)
            return new MatchRewardRes();
        var rank = await leaderboard.RewardedAsync(events, new RankKey(reward.TotalGems, reward.NameKey), userId, ct);
        return new MatchRewardRes { TotalGemCount = reward.TotalGems, Time = Seconds(reward.TimeDifferenceMs), Rank = rank, Result = true };
    }

    private Task<RewardResult> ClaimAsync(int matchId, int userId, long now, CancellationToken ct) =>
        store.ClaimRewardAsync(matchId, userId, now, settings.PairRewardsPerDay, ct);

    /// <summary>Forgets the pairs' reward counts of the days before yesterday.</summary>
    public Task ForgetOldPairRewardsAsync(CancellationToken ct) => store.ForgetPairRewardsBeforeAsync(RewardDay.Of(NowMs()) - 1, ct);

    public async Task<RankRes> RankAsync(RankReq request, CancellationToken ct)
    {
        var offset = (long)request.Page * DuelRules.RankPageSize;
        if (request.Page < 0 || offset > int.MaxValue)
            return new RankRes { Result = true };
        var rows = await leaderboard.PageAsync(offset, DuelRules.RankPageSize, ct);
        return new RankRes
        {
            Ranks = rows.Select(r => new RankListItem { Rank = r.Rank, Name = r.Name, Score = r.Gems }).ToList(),
            CurrentPageTopRanker = rows.Count > 0 ? rows[0].Rank : 0,
            Result = true,
        };
    }

    /// <summary>Records the forfeits of every round past its limit and grace; returns how many.</summary>
    public async Task<int> SweepAsync(CancellationToken ct) =>
        await store.ForfeitExpiredAsync(Expiry(NowMs()), null, ct);

    /// <summary>Cancels the open matches that nobody joined in time; returns how many.</summary>
    public async Task<int> CancelUnjoinedAsync(CancellationToken ct) =>
        await store.CancelUnjoinedAsync(DuelRules.UnjoinedAt(NowMs(), settings.OpenMatchExpiryMs, settings.ExpiryMs), ct);

    private static MatchListItem ToItem(MatchSummary m) => new()
    {
        Id = m.MatchId,
        Level = m.Level,
        // No player has this id: a cancelled match shows as not won, and its reward (none) takes it off the list.
        WinnerId = m.Cancelled ? MatchListItem.CancelledWinnerId : m.WinnerId,
        Cancelled = m.Cancelled,
        MyTime = Seconds(m.Me.TimeMs ?? 0),
        MyImageId = m.MyImageId,
        // The opponent's time stays hidden until the match is decided: a player who has not played yet would
        // otherwise know the time to beat.
        OpponentTime = m.WinnerId != 0 ? Seconds(m.Opponent?.TimeMs ?? 0) : 0,
        OpponentName = m.OpponentName,
        OpponentImageId = m.OpponentImageId,
    };

    private RoundExpiry Expiry(long now) => DuelRules.ExpiredAt(now, settings.ExpiryMs);

    private long NowMs() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static float Seconds(long ms) => (float)(ms / 1000.0);
}

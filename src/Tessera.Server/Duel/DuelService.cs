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
        if (await store.RatingAsync(userId, ct) is not { } rating)
            return new NewGameRes();
        // The puzzle is picked near the player's rating; a player who joins instead plays the creator's, picked near
        // a rating within the window of the joiner's.
        var fresh = puzzles.Pick(request.Level, rating.Rating.Rating, Random.Shared).Puzzle.Encode();
        var opened = await store.OpenRoundAsync(userId, request.Level, fresh, NowMs(), settings.MaxRunningMatches,
            DuelRules.WindowOf(rating.Rating.Rating, settings.RatingWindowPoints, settings.RatingWindowPointsPerSecond), ct);
        if (opened.Status is OpenRoundStatus.TooManyRunning or OpenRoundStatus.UnknownPlayer)
            return new NewGameRes();
        if (Card(opened.MatchId, opened.Puzzle) is not { } card)
            return new NewGameRes();
        if (opened.Status == OpenRoundStatus.Joined && opened.CreatorId > 0)
            await TellAsync(opened.CreatorId, opened.MatchId, MatchUpdate.OpponentJoined);
        return Started(new NewGameRes(), opened.MatchId, card);
    }

    /// <summary>A started round's answer: its match and card.</summary>
    private static T Started<T>(T answer, int matchId, (List<(int X, int Y)> Cells, List<int> TileIds) card) where T : RoundStart
    {
        answer.TileCount = card.TileIds.Count;
        answer.MatchId = matchId;
        answer.Cells = card.Cells.Select(c => new[] { c.X, c.Y }).ToList();
        answer.TileIds = card.TileIds;
        answer.Result = true;
        return answer;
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
        string? moveLog = null;
        if (!forfeit)
        {
            var card = OnlinePuzzle.Decode(round.Puzzle).Tiles;
            var placement = request.Placement is { } p ? OnlinePuzzle.FromWire(p).Tiles : null;
            var verdict = cover.Judge(card, placement);
            var elapsed = DuelRules.Elapsed(round.StartedMs, now);
            var ruling = DuelRules.RuleCompletion(false, elapsed, settings.RoundMs, settings.FloorMsPerTile, card.Count, verdict);
            if (ruling == CompletionRuling.Refuse)
            {
                logger.LogDebug("Match {MatchId}: player {UserId}'s completion refused ({Verdict})", request.MatchId, userId, verdict);
                return new MatchCompleteRes();
            }
            forfeit = ruling == CompletionRuling.Forfeit;
            // A solve that carries its moves must be the one they lead to, in the time the server measured; a game
            // from before move logs sends none and leaves no ghost.
            if (!forfeit && request.MoveLog is not null)
            {
                var ghost = GhostCheck.Judge(request.MoveLog, placement!, elapsed, settings.FloorMsPerTile,
                    (long)(settings.MoveLogSlackSeconds * 1000), (long)(settings.MoveLogClockSlackSeconds * 1000));
                if (ghost != GhostVerdict.Consistent)
                {
                    logger.LogDebug("Match {MatchId}: player {UserId}'s move log refused ({Verdict})", request.MatchId, userId, ghost);
                    return new MatchCompleteRes();
                }
                moveLog = request.MoveLog;
            }
        }
        var outcome = await StopAsync(request.MatchId, userId, round, forfeit, now, ct, moveLog);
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

    private async Task<CompleteOutcome> StopAsync(int matchId, int userId, RunningRound round, bool forfeit, long now, CancellationToken ct,
        string? moveLog = null)
    {
        var ending = DuelRules.RoundEnd(round.StartedMs, now, forfeit, settings.ExpiryMs);
        if (ending.Outcome == CompleteOutcome.Recorded && !forfeit)
            ending = ending with { MoveLog = moveLog };
        var completion = await store.CompleteRoundAsync(matchId, userId, ending, ct);
        if (completion.Outcome != CompleteOutcome.Rejected)
        {
            if (completion.OtherUserId > 0)
                await TellAsync(completion.OtherUserId, matchId, MatchUpdate.OpponentFinished);
            // Only the end that decides the match rates it (the next sweep rates what a failure left).
            if (completion.Decided)
                await RateAsync(matchId, now, ct);
        }
        return completion.Outcome;
    }

    /// <summary>Records the forfeits of the match's rounds that are past their limit and grace; how many.</summary>
    public async Task<int> ForfeitExpiredAsync(int matchId, CancellationToken ct)
    {
        var now = NowMs();
        var recorded = await store.ForfeitExpiredAsync(Expiry(now), matchId, ct);
        if (recorded > 0)
            await RateAsync(matchId, now, ct);
        return recorded;
    }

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
                if (await store.ForfeitExpiredAsync(Expiry(now), match.MatchId, ct) > 0)
                    await RateAsync(match.MatchId, now, ct);
            matches = await store.ListMatchesAsync(userId, settings.MatchListLimit, ct);
        }
        // Rematch invitations are few and short-lived: looked for only where a rematch may be waiting, after a
        // decided match.
        var invitations = matches.Any(m => m.WinnerId != 0) ? await store.InvitationsAsync(userId, ct) : [];
        return new MatchListRes
        {
            Matches = matches.Select(ToItem).ToList(),
            Invitations = invitations.Count > 0 ? invitations.ToList() : null,
            Pushes = settings.PushMatchUpdates,
            Result = true,
        };
    }

    /// <summary>The most points a rating history answer carries.</summary>
    public const int RatingHistoryPoints = 60;

    /// <summary>The player's rating now and after each of the latest rated matches, for its chart.</summary>
    public async Task<RatingHistoryRes> RatingHistoryAsync(int userId, CancellationToken ct)
    {
        if (await store.RatingAsync(userId, ct) is not { } now)
            return new RatingHistoryRes();
        var points = await store.RatingHistoryAsync(userId, RatingHistoryPoints, ct);
        return new RatingHistoryRes
        {
            Rating = Math.Round(now.Rating.Rating, 1),
            Deviation = Math.Round(now.Rating.Deviation, 1),
            Points = points.Select(p => new RatingPointItem { Time = p.RatedMs, Rating = Math.Round(p.Rating, 1), Deviation = Math.Round(p.Deviation, 1) }).ToList(),
            Result = true,
        };
    }

    /// <summary>Both solves of a decided match the player played, to watch side by side; refused while the match is
    /// open (the opponent's moves would show the way) and for a cancelled one.</summary>
    public async Task<GhostRes> GhostsAsync(int userId, GhostReq request, CancellationToken ct)
    {
        if (request.MatchId <= 0 || await store.GhostsAsync(request.MatchId, userId, ct) is not { Decided: true, Cancelled: false } ghosts)
            return new GhostRes();
        if (Card(request.MatchId, ghosts.Puzzle) is not { } card)
            return new GhostRes();
        return new GhostRes
        {
            MatchId = request.MatchId,
            Cells = card.Cells.Select(c => new[] { c.X, c.Y }).ToList(),
            TileIds = card.TileIds,
            MyTime = Seconds(ghosts.MyTimeMs ?? 0),
            MyLog = ghosts.MyLog,
            OpponentName = ghosts.OpponentName,
            OpponentTime = Seconds(ghosts.OpponentTimeMs ?? 0),
            OpponentLog = ghosts.OpponentLog,
            Result = true,
        };
    }

    public async Task<MatchRewardRes> RewardAsync(int userId, MatchRewardReq request, CancellationToken ct)
    {
        if (request.MatchId <= 0)
            return new MatchRewardRes();
        var now = NowMs();
        var reward = await ClaimAsync(request.MatchId, userId, now, ct);
        if (reward.Status == RewardStatus.Undecided
            && await ForfeitExpiredAsync(request.MatchId, ct) > 0)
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
            Ranks = rows.Select(r => new RankListItem
            {
                Rank = r.Rank, Name = r.Name, Score = r.Gems, Rating = Math.Round(r.Rating, 1), Deviation = Math.Round(r.Deviation, 1),
            }).ToList(),
            CurrentPageTopRanker = rows.Count > 0 ? rows[0].Rank : 0,
            Result = true,
        };
    }

    /// <summary>Records the forfeits of every round past its limit and grace, then rates the matches decided and not
    /// yet rated (by these forfeits, or by a server that stopped before it rated them); returns how many forfeits.</summary>
    public async Task<int> SweepAsync(CancellationToken ct)
    {
        var now = NowMs();
        var recorded = await store.ForfeitExpiredAsync(Expiry(now), null, ct);
        await RateAsync(null, now, ct);
        return recorded;
    }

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
        RatingChange = m.RatingChange is { } change ? Math.Round(change, 1) : null,
    };

    /// <summary>Rates the decided matches not yet rated (only <paramref name="matchId"/> when given), puts the new
    /// ratings into the ranking and tells both players that their match is decided.</summary>
    private async Task RateAsync(int? matchId, long now, CancellationToken ct)
    {
        foreach (var change in await store.RateDecidedAsync(matchId, now, ct))
        {
            leaderboard.RecordRating(change.NameKey, change.Rating, change.Deviation, change.RatedMs);
            await TellAsync(change.UserId, change.MatchId, MatchUpdate.Decided);
        }
    }

    /// <summary>Tells the player's game links, on whichever server they are, that one of the player's matches changed.</summary>
    private Task TellAsync(int userId, int matchId, MatchUpdate update, int rematchOf = 0, string? from = null) =>
        settings.PushMatchUpdates || update == MatchUpdate.Invited
            ? events.PublishAsync(ServerEventChannels.MatchUpdates, new MatchUpdated(userId, matchId, (int)update, rematchOf, from))
            : Task.CompletedTask;

    /// <summary>A rematch of the player's decided match: the opponent's invitation taken up, or one of the player's
    /// own made (and the opponent told); either way the player's round starts now.</summary>
    public async Task<RematchRes> RematchAsync(Account me, RematchReq request, CancellationToken ct)
    {
        if (request.MatchId <= 0 || await store.RatingAsync(me.Id, ct) is not { } rating)
            return new RematchRes();
        // A rematch is played at the decided match's level; the store checks the match is the player's and decided.
        var level = (await store.GhostsAsync(request.MatchId, me.Id, ct))?.Level ?? DuelRules.LowestLevel;
        var fresh = puzzles.Pick(level, rating.Rating.Rating, Random.Shared).Puzzle.Encode();
        var now = NowMs();
        var made = await store.RematchAsync(me.Id, request.MatchId, fresh, rating.Rating.Rating, now, settings.MaxRunningMatches, ct);
        if (made.Status is not (RematchStatus.Invited or RematchStatus.Joined) || Card(made.MatchId, made.Puzzle) is not { } card)
            return new RematchRes();
        if (made.Status == RematchStatus.Invited)
            await TellAsync(made.OpponentId, made.MatchId, MatchUpdate.Invited, request.MatchId, me.Name);
        else
            await TellAsync(made.OpponentId, made.MatchId, MatchUpdate.OpponentJoined);
        var answer = Started(new RematchRes { Level = made.Level }, made.MatchId, card);
        answer.RoundSeconds = settings.RoundSeconds;
        return answer;
    }

    private RoundExpiry Expiry(long now) => DuelRules.ExpiredAt(now, settings.ExpiryMs);

    private long NowMs() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static float Seconds(long ms) => (float)(ms / 1000.0);
}

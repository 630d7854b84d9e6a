using uniNetwork.Commands;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>How a login request ended: refused with a reason, or accepted with the first messages to send.
/// <see cref="Player"/> is null for a session that belongs to no account (a name already taken).</summary>
internal sealed record LoginOutcome(string? Refusal, Account? Player, IReadOnlyList<byte[]> Messages);

/// <summary>
/// The account operations and commands of the session service. Logins: "createAccount" with the wanted name as
/// password creates an account and hands out its recovery key and secret; "recoverAccount" with a key hands out
/// a new secret (the old one stops working); any other name logs in with the account's secret. The secret is the
/// same one the HTTP account service calls the uuid, so one account serves every road.
/// </summary>
internal sealed class SessionService(
    IGameStore store,
    FriendStore friends,
    AccountService accounts,
    SignUpBudget signUps,
    Leaderboard leaderboard,
    PuzzleSet puzzles,
    DuelService duel,
    SessionRegistry sessions,
    LoginThrottle throttle,
    SecretWatch secrets,
    IServerEvents events,
    TimeProvider clock,
    IOptions<ServerOptions> options,
    ILogger<SessionService> logger)
{
    public const string CreateAccountName = UserNameRule.CreateAccountName;
    public const string RecoverAccountName = UserNameRule.RecoverAccountName;
    public const int KeyLength = 32;
    private const string KeyAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private readonly ServerOptions settings = options.Value;

    private SessionLimits Limits => settings.Session;

    /// <summary>Friendship requests of each account, so that one account cannot ask everybody at once.</summary>
    private readonly KeyedRateLimit<int> friendRequests = new(
        options.Value.Session.FriendRequestsPerHour, options.Value.Session.FriendRequestsPerHour / 3600.0, clock);

    /// <summary>Rows of a friend list: the friendships and own requests, and the requests not answered yet.</summary>
    private int FriendRows => Limits.MaxFriends + Limits.MaxFriendRequests;

    public async Task<LoginOutcome> LoginAsync(string name, string password, IPAddress address, CancellationToken ct)
    {
        if (throttle.IsBlocked(address, name))
            return Refused("too many failed logins, try again later");
        return name switch
        {
            CreateAccountName => await CreateAsync(password, address, ct),
            RecoverAccountName => await RecoverAsync(password, address, ct),
            _ => await SignInAsync(name, password, address, ct),
        };
    }

    /// <summary>Answers one command of a signed-in session; what goes back to it, in order.</summary>
    public Task<List<byte[]>> HandleAsync(Account me, Base request, CancellationToken ct) => request switch
    {
        AccountData a => ProfileAsync(me, a, ct),
        // A friend's record is a player's record with more: it is told apart first.
        FriendInfo { userId: 0 } f => RequestFriendAsync(me, f.name, ct),
        FriendInfo f => FriendAsync(me, f.userId, ct),
        PlayerInfo p => PlayerAsync(p.userId, ct),
        MatchInfo m => MatchAsync(me, m, ct),
        FriendList { AsksForList: true } => FriendListAsync(me, ct),
        FriendList f => AnswerFriendAsync(me, f.friendIds[0], f.accept, ct),
        Highscore h => HighscoreAsync(me, h, ct),
        // Round times come from the server's clock; a round ends with the game link's completion, which carries
        // the placement. A reported time changes nothing.
        _ => Task.FromResult(new List<byte[]>()),
    };

    private static LoginOutcome Refused(string reason) => new(reason, null, []);

    public const string TooManySignUpsReason = "too many new accounts from this address, try again later";

    private async Task<LoginOutcome> CreateAsync(string wanted, IPAddress address, CancellationToken ct)
    {
        if (!UserNameRule.IsValid(wanted))
            return new LoginOutcome(null, null, [SessionAnswer.AccountData(OperationResult.ID.Failed)]);
        // The same budget as the account service's sign-ups: one address makes only so many accounts on both roads.
        if (!signUps.TryTake(address))
            return Refused(TooManySignUpsReason);
        var key = NewKey();
        var secret = NewSecret();
        var account = new NewAccount(wanted, UserNameRule.Key(wanted), 0, AccountSecret.Hash(secret), NowMs());
        if (await friends.CreateAccountAsync(account, AccountSecret.Hash(key), ct) is not { } id)
            return new LoginOutcome(null, null, [SessionAnswer.AccountData(OperationResult.ID.CreateAccount_NameTaken, wanted)]);
        await leaderboard.JoinedAsync(events, account.NameKey, account.Name, id);
        logger.LogInformation("Session service: account {Id} created", id);
        var player = new Account(id, wanted, 0, account.SecretHash);
        return new LoginOutcome(null, player,
            [SessionAnswer.AccountData(OperationResult.ID.CreateAccount_Success, wanted, secret, key, 0), await SelfAsync(player, ct)]);
    }

    private async Task<LoginOutcome> RecoverAsync(string key, IPAddress address, CancellationToken ct)
    {
        var account = key.Length == KeyLength ? await friends.AccountByKeyAsync(AccountSecret.Hash(key.ToUpperInvariant()), ct) : null;
        if (account is null)
        {
            throttle.Failed(address, null);
            return Refused("unknown account key");
        }
        var secret = NewSecret();
        await friends.ReplaceSecretAsync(account.Id, AccountSecret.Hash(secret), NowMs(), ct);
        logger.LogInformation("Session service: account {Id} recovered by its key", account.Id);
        // Whoever signed in with the old secret is signed out now, here and (through the database) everywhere.
        await secrets.ReplacedAsync(account.Id);
        var player = account with { SecretHash = AccountSecret.Hash(secret) };
        return new LoginOutcome(null, player,
            [SessionAnswer.AccountData(OperationResult.ID.Login_Credentials, account.Name, secret, "", account.ImageId), await SelfAsync(player, ct)]);
    }

    private async Task<LoginOutcome> SignInAsync(string name, string secret, IPAddress address, CancellationToken ct)
    {
        var account = await accounts.VerifyAsync(name, secret, ct);
        if (account is null)
        {
            // A name that many have guessed at is answered slowly when wrong, and at once when right.
            if (throttle.DelayForWrongPassword(name) is { Ticks: > 0 } delay)
                await Task.Delay(delay, clock, ct);
            throttle.Failed(address, name);
            return Refused("wrong user name or password");
        }
        return new LoginOutcome(null, account,
            [SessionAnswer.AccountData(OperationResult.ID.Success, account.Name, "", "", account.ImageId), await SelfAsync(account, ct)]);
    }

    /// <summary>The signed-in player's own card, told by a negative id.</summary>
    private async Task<byte[]> SelfAsync(Account player, CancellationToken ct)
    {
        var card = await CardAsync(player, ct);
        return SessionAnswer.PlayerInfo(card with { Id = -player.Id });
    }

    private async Task<PlayerCard> CardAsync(Account account, CancellationToken ct)
    {
        var gems = await store.GemsAsync(account.Id, ct) ?? 0;
        var rank = await leaderboard.RankAsync(new RankKey(gems, UserNameRule.Key(account.Name)), ct, account.Name, account.Id);
        return new PlayerCard(account.Id, account.Name, account.ImageId, rank);
    }

    private async Task<List<byte[]>> ProfileAsync(Account me, AccountData request, CancellationToken ct)
    {
        // The picture chosen on the device, sent once the account exists.
        if (request.result == OperationResult.ID.Login_Credentials && request.icon is >= 0 and < AccountService.ProfileImages)
            await friends.SetImageAsync(me.Id, request.icon, ct);
        return [];
    }

    private async Task<List<byte[]>> PlayerAsync(int userId, CancellationToken ct)
    {
        var account = userId > 0 ? await friends.AccountAsync(userId, ct) : null;
        return [SessionAnswer.PlayerInfo(account is null ? null : await CardAsync(account, ct))];
    }

    private async Task<List<byte[]>> RequestFriendAsync(Account me, string name, CancellationToken ct)
    {
        var other = UserNameRule.IsValid(name) ? await store.FindAccountAsync(UserNameRule.Key(name), ct) : null;
        if (other is null || other.Id == me.Id)
            return [SessionAnswer.PlayerInfo(null)];
        if (!friendRequests.TryTake(me.Id))
        {
            logger.LogDebug("Session service: player {Id} asks for friendships too often", me.Id);
            return [SessionAnswer.PlayerInfo(null)];
        }
        var outcome = await friends.RequestAsync(me.Id, other.Id, Limits.MaxFriends, Limits.MaxFriendRequests, NowMs(), ct);
        if (outcome is FriendRequestOutcome.TooManyFriends or FriendRequestOutcome.TooManyRequests)
        {
            logger.LogDebug("Session service: player {Id}'s friendship request refused ({Outcome})", me.Id, outcome);
            return [SessionAnswer.PlayerInfo(null)];
        }
        return await TellBothAsync(me, other.Id, ct);
    }

    private async Task<List<byte[]>> AnswerFriendAsync(Account me, int other, bool accept, CancellationToken ct)
    {
        var changed = accept ? await friends.AcceptAsync(me.Id, other, Limits.MaxFriends, ct) : await friends.RemoveAsync(me.Id, other, ct);
        if (!changed)
            return await FriendAsync(me, other, ct);
        return await TellBothAsync(me, other, ct);
    }

    /// <summary>Both players' view of their friendship: the answer for <paramref name="me"/>, and a message to
    /// the other player's open sessions, on whichever server they are.</summary>
    private async Task<List<byte[]>> TellBothAsync(Account me, int other, CancellationToken ct)
    {
        var mine = await FriendAsync(me, other, ct);
        await events.PublishAsync(ServerEventChannels.Friends, new FriendChanged(other, me.Id));
        return mine;
    }

    /// <summary>Shows <paramref name="to"/>'s open sessions on this server their friendship with
    /// <paramref name="from"/> as it stands now.</summary>
    public async Task ShowFriendshipAsync(int to, int from, CancellationToken ct)
    {
        if (sessions.IsOnline(to) && await friends.AccountAsync(to, ct) is { } them)
            await sessions.SendAsync(to, await FriendAsync(them, from, ct));
    }

    /// <summary>Shows <paramref name="to"/>'s open sessions on this server the friend match they were challenged to.</summary>
    public async Task ShowInvitationAsync(int to, int matchId, CancellationToken ct)
    {
        if (sessions.IsOnline(to))
            await sessions.SendAsync(to, [SessionAnswer.MatchInfo(await StateAsync(to, matchId, ct))]);
    }

    private async Task<List<byte[]>> FriendAsync(Account me, int other, CancellationToken ct)
    {
        var row = (await friends.FriendsAsync(me.Id, FriendRows, ct)).Find(f => f.UserId == other);
        if (row is null)
        {
            var account = other > 0 ? await friends.AccountAsync(other, ct) : null;
            var card = account is null ? new PlayerCard(0, "", 0, 0) : await CardAsync(account, ct);
            return [SessionAnswer.FriendInfo(card, account is null ? FriendState.Invalid : FriendState.Removed, 0, 0)];
        }
        return [await FriendInfoAsync(row, ct)];
    }

    private async Task<byte[]> FriendInfoAsync(FriendRow row, CancellationToken ct)
    {
        var rank = await leaderboard.RankAsync(new RankKey(row.Gems, UserNameRule.Key(row.Name)), ct, row.Name, row.UserId);
        var state = row.Approved ? FriendState.Approved : row.AskedByMe ? FriendState.Requested : FriendState.WaitApproval;
        return SessionAnswer.FriendInfo(new PlayerCard(row.UserId, row.Name, row.ImageId, rank), state, row.Wins, row.Losses);
    }

    private async Task<List<byte[]>> FriendListAsync(Account me, CancellationToken ct)
    {
        await SettleChallengesAsync(me.Id, ct);
        var rows = await friends.FriendsAsync(me.Id, FriendRows, ct);
        var answer = new List<byte[]> { SessionAnswer.FriendList(rows.Select(r => r.UserId).ToList()) };
        foreach (var row in rows)
            answer.Add(await FriendInfoAsync(row, ct));
        return answer;
    }

    /// <summary>Challenges the friend never took up count as forfeited by the friend.</summary>
    private async Task SettleChallengesAsync(int me, CancellationToken ct)
    {
        foreach (var match in await friends.SeatUnansweredChallengesAsync(me, NowMs(), ChallengeMs, ct))
            await duel.ForfeitExpiredAsync(match, ct);
    }

    private async Task<List<byte[]>> MatchAsync(Account me, MatchInfo request, CancellationToken ct)
    {
        if (request.id > 0)
            return [SessionAnswer.MatchInfo(await StateAsync(me.Id, request.id, ct))];
        if (request.id < 0)
        {
            // Giving a match up: the player's running round counts as forfeited.
            await duel.GiveUpAsync(-request.id, me.Id, ct);
            return [SessionAnswer.MatchInfo(await StateAsync(me.Id, -request.id, ct))];
        }
        if (request.type != MatchInfo.FriendMatch || request.opponentId <= 0)
            return [SessionAnswer.MatchInfo(null)];
        await SettleChallengesAsync(me.Id, ct);
        var fresh = puzzles.Pick(Limits.FriendMatchLevel, Random.Shared).Encode();
        var opened = await friends.OpenFriendMatchAsync(me.Id, request.opponentId, Limits.FriendMatchLevel, fresh, NowMs(),
            settings.MaxRunningMatches, ct);
        if (opened.Status is not (FriendMatchStatus.Created or FriendMatchStatus.Joined))
            return [SessionAnswer.MatchInfo(null)];
        if (duel.Card(opened.MatchId, opened.Puzzle) is not { } card)
            return [SessionAnswer.MatchInfo(null)];
        logger.LogInformation("Session service: friend match {MatchId} {How}", opened.MatchId, opened.Status == FriendMatchStatus.Created ? "opened" : "joined");
        if (opened.Status == FriendMatchStatus.Created)
            await events.PublishAsync(ServerEventChannels.Invitations, new MatchInvited(request.opponentId, opened.MatchId));
        return [SessionAnswer.MatchInfo(await StateAsync(me.Id, opened.MatchId, ct)), SessionAnswer.RoundUpdate(opened.MatchId, card.TileIds, card.Cells)];
    }

    private async Task<MatchState?> StateAsync(int me, int matchId, CancellationToken ct)
    {
        if (await friends.MatchAsync(matchId, me, ct) is not { } view)
            return null;
        var decided = view.WinnerId != 0;
        var times = view.MyTimeMs is { } mine ? [((int)mine, decided ? (int)(view.TheirTimeMs ?? 0) : 0)] : new List<(int, int)>();
        var waitingForFriend = view.OpponentId != 0 && view.OpponentId != me && !decided && !view.Seated;
        var hoursLeft = 0;
        if (!decided)
            hoursLeft = (int)Math.Max(0, Math.Ceiling((view.CreatedMs + ChallengeMs - NowMs()) / 3_600_000.0));
        return new MatchState(matchId, !decided && (waitingForFriend || view.MyTimeMs is null), view.OpponentId, times.Count, times, hoursLeft);
    }

    /// <summary>The ids of the players ranked around the asking player, from the ranking order in memory, so that a
    /// window deep in the ranking costs no more than one at the top.</summary>
    private async Task<List<byte[]>> HighscoreAsync(Account me, Highscore request, CancellationToken ct)
    {
        var gems = await store.GemsAsync(me.Id, ct) ?? 0;
        var rank = await leaderboard.RankAsync(new RankKey(gems, UserNameRule.Key(me.Name)), ct, me.Name, me.Id);
        var before = request.numEntriesBefore < 0 ? 0 : Math.Min(request.numEntriesBefore, Limits.MaxHighscoreEntries);
        var after = Math.Clamp(request.numEntriesAfter, 0, Limits.MaxHighscoreEntries);
        var from = Math.Max(0, rank - 1 - before);
        var page = await leaderboard.PageAsync(from, Math.Min(Limits.MaxHighscoreEntries, before + after + 1), ct);
        var ids = new List<int>(page.Count);
        foreach (var entry in page)
        {
            if ((entry.UserId > 0 ? entry.UserId : await IdOfAsync(entry.Name, ct)) is { } id)
                ids.Add(id);
        }
        return [SessionAnswer.Highscore(ids)];
    }

    /// <summary>The account id of a ranked player the order holds without one (recorded by a caller that did not
    /// know it), or null for a player whose account is gone.</summary>
    private async Task<int?> IdOfAsync(string name, CancellationToken ct) =>
        (await store.FindAccountAsync(UserNameRule.Key(name), ct))?.Id;

    private long ChallengeMs => (long)(Limits.ChallengeHours * 3_600_000);

    private long NowMs() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A recovery key: 32 letters and digits that cannot be mistaken for each other.</summary>
    internal static string NewKey() => RandomNumberGenerator.GetString(KeyAlphabet, KeyLength);

    /// <summary>An account secret: 36 random bytes, 48 characters of Base64.</summary>
    internal static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(36));
}

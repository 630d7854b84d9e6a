namespace Tessera.Server;

/// <summary>The command records that travel inside session messages; on the wire one byte.</summary>
internal enum CommandType : byte
{
    Unknown = 0,
    AccountData = 1,
    PlayerInfo = 2,
    MatchInfo = 3,
    RoundUpdate = 4,
    FriendList = 5,
    FriendInfo = 6,
    Highscore = 7,
}

/// <summary>What an account operation came to; the game shows a text for each.</summary>
internal enum AccountResult
{
    None = 0,
    Success = 1,
    Failed = 2,
    CreateAccount_Success = 3,
    CreateAccount_NameTaken = 4,
    CreateAccount_Recovered = 5,
    Login_KeyRecovery = 6,
    Login_Credentials = 7,
}

/// <summary>A friendship as the player it is told to sees it.</summary>
internal enum FriendState
{
    Invalid = 0,
    /// <summary>This player asked; the other has not answered.</summary>
    Requested = 1,
    /// <summary>The other player asked; this one must accept.</summary>
    WaitApproval = 2,
    Approved = 3,
    Removed = 4,
}

/// <summary>A command a client sent, in the layout the client writes.</summary>
internal abstract record SessionRequest
{
    /// <summary>Reads one command that fills the whole session message.</summary>
    public static SessionRequest Parse(ReadOnlySpan<byte> payload)
    {
        var r = new SgsReader(payload);
        var type = (CommandType)r.Byte();
        SessionRequest request = type switch
        {
            CommandType.AccountData => new AccountDataRequest((AccountResult)r.Int(), r.String(), r.String(), r.String(), r.Int()),
            CommandType.PlayerInfo => new PlayerInfoRequest(r.Int()),
            CommandType.MatchInfo => ReadMatchInfo(ref r),
            CommandType.RoundUpdate => new RoundUpdateRequest(r.Int(), r.Int()),
            // One id and an answer byte, or no body at all: the list itself is asked for.
            CommandType.FriendList => r.Remaining == 0 ? new FriendListRequest(null, false) : ReadFriendAnswer(ref r),
            CommandType.FriendInfo => ReadFriendInfo(ref r),
            CommandType.Highscore => new HighscoreRequest(r.Int(), r.Int(), r.Int()),
            _ => throw new SgsFormatException($"no command of type {(int)type}"),
        };
        r.End();
        return request;
    }

    private static MatchInfoRequest ReadMatchInfo(ref SgsReader r)
    {
        var id = r.Int();
        if (id != 0)
            return new MatchInfoRequest(id, 0, 0);
        var type = r.Int();
        return new MatchInfoRequest(0, type, type == MatchInfoRequest.FriendMatch ? r.Int() : 0);
    }

    private static FriendListRequest ReadFriendAnswer(ref SgsReader r)
    {
        var id = r.Int();
        var accept = r.Byte();
        if (accept > 1)
            throw new SgsFormatException("a friendship answer is 1 or 0");
        return new FriendListRequest(id, accept == 1);
    }

    private static FriendInfoRequest ReadFriendInfo(ref SgsReader r)
    {
        var id = r.Int();
        return new FriendInfoRequest(id, id == 0 ? r.String() : null);
    }
}

internal sealed record AccountDataRequest(AccountResult Result, string Name, string PwHash, string Key, int Icon) : SessionRequest;

internal sealed record PlayerInfoRequest(int UserId) : SessionRequest;

/// <summary><see cref="Id"/> 0 asks for a new match of <see cref="Type"/> (against <see cref="OpponentId"/> for a
/// friend match); a positive id asks for that match's state; a negative one gives that match up.</summary>
internal sealed record MatchInfoRequest(int Id, int Type, int OpponentId) : SessionRequest
{
    public const int RankedMatch = 1;
    public const int FriendMatch = 2;
}

internal sealed record RoundUpdateRequest(int MatchId, int Time) : SessionRequest;

/// <summary>No <see cref="FriendId"/>: the friend list is asked for; else the answer to (or the end of) a friendship.</summary>
internal sealed record FriendListRequest(int? FriendId, bool Accept) : SessionRequest;

/// <summary><see cref="UserId"/> 0 asks for a friendship with the player called <see cref="Name"/>; another id
/// asks about that friend.</summary>
internal sealed record FriendInfoRequest(int UserId, string? Name) : SessionRequest;

internal sealed record HighscoreRequest(int UserId, int After, int Before) : SessionRequest;

/// <summary>A player as commands tell of one.</summary>
internal sealed record PlayerCard(int Id, string Name, int Icon, int Rank);


/// <summary>The commands the server sends, in the layout the client reads.</summary>
internal static class SessionAnswer
{
    public static byte[] AccountData(AccountResult result, string name = "", string pwHash = "", string key = "", int icon = 0) =>
        new SgsWriter().Byte((byte)CommandType.AccountData).Int((int)result).String(name).String(pwHash).String(key).Int(icon).Message();

    /// <summary>The player, or id 0 alone for a player that does not exist. A negative id names the receiver.</summary>
    public static byte[] PlayerInfo(PlayerCard? player) =>
        PlayerBody(new SgsWriter().Byte((byte)CommandType.PlayerInfo), player).Message();

    public static byte[] FriendInfo(PlayerCard player, FriendState state, int wins, int losses)
    {
        var w = PlayerBody(new SgsWriter().Byte((byte)CommandType.FriendInfo), player).Int((int)state);
        if (state != FriendState.Removed)
            w.Int(wins).Int(losses);
        return w.Message();
    }

    public static byte[] FriendList(IReadOnlyList<int> ids)
    {
        var w = new SgsWriter().Byte((byte)CommandType.FriendList).Int(ids.Count);
        foreach (var id in ids)
            w.Int(id);
        return w.Message();
    }

    /// <summary>A match's state; <paramref name="state"/> null tells that there is no such match (id 0 alone).</summary>
    public static byte[] MatchInfo(MatchState? state)
    {
        var w = new SgsWriter().Byte((byte)CommandType.MatchInfo);
        if (state is null)
            return w.Int(0).Message();
        w.Int(state.MatchId).Byte(state.IsPlayerTurn ? (byte)1 : (byte)0).Int(state.OpponentId).Byte((byte)state.Round)
            .Byte((byte)state.Times.Count);
        foreach (var (mine, theirs) in state.Times)
            w.Int(mine).Int(theirs);
        return w.Int(state.HoursLeft).Message();
    }

    /// <summary>A round's card, never where its tiles go: int matchId, byte n, n tile ids (one byte each), byte c,
    /// then c cells (byte x, byte y) in the grid the completion's placement uses.</summary>
    public static byte[] RoundUpdate(int matchId, IReadOnlyList<int> tileIds, IReadOnlyList<(int X, int Y)> cells)
    {
        var w = new SgsWriter().Byte((byte)CommandType.RoundUpdate).Int(matchId).Byte(checked((byte)tileIds.Count));
        foreach (var id in tileIds)
            w.Byte(checked((byte)id));
        w.Byte(checked((byte)cells.Count));
        foreach (var (x, y) in cells)
            w.Byte(checked((byte)x)).Byte(checked((byte)y));
        return w.Message();
    }

    public static byte[] Highscore(IReadOnlyList<int> userIds)
    {
        var w = new SgsWriter().Byte((byte)CommandType.Highscore).Int(userIds.Count);
        foreach (var id in userIds)
            w.Int(id);
        return w.Message();
    }

    private static SgsWriter PlayerBody(SgsWriter w, PlayerCard? player)
    {
        if (player is null || player.Id == 0)
            return w.Int(0);
        return w.Int(player.Id).String(player.Name).Int(player.Icon).Int(player.Rank);
    }
}

/// <summary>A match as one of its players sees it: times in milliseconds, one pair per finished round.</summary>
internal sealed record MatchState(int MatchId, bool IsPlayerTurn, int OpponentId, int Round, IReadOnlyList<(int Mine, int Theirs)> Times, int HoursLeft);

using uniNetwork.Commands;

namespace Tessera.Server;

/// <summary>A player as commands tell of one.</summary>
internal sealed record PlayerCard(int Id, string Name, int Icon, int Rank);


/// <summary>The commands the server sends, in the layout the client reads.</summary>
internal static class SessionAnswer
{
    public static byte[] AccountData(OperationResult.ID result, string name = "", string pwHash = "", string key = "", int icon = 0) =>
        new AccountData(result, name, pwHash, key, icon).Answer();

    /// <summary>The player, or id 0 alone for a player that does not exist. A negative id names the receiver.</summary>
    public static byte[] PlayerInfo(PlayerCard? player) =>
        (player is null ? new PlayerInfo(0) : new PlayerInfo(player.Id, player.Name, player.Icon, player.Rank)).Answer();

    public static byte[] FriendInfo(PlayerCard player, FriendState state, int wins, int losses) =>
        new FriendInfo(player.Id) { name = player.Name, icon = player.Icon, rank = player.Rank, state = (int)state, wins = wins, losses = losses }.Answer();

    public static byte[] FriendList(IReadOnlyList<int> ids) => new FriendList { friendIds = ids.ToArray() }.Answer();

    /// <summary>A match's state; <paramref name="state"/> null tells that there is no such match (id 0 alone).</summary>
    public static byte[] MatchInfo(MatchState? state) =>
        (state is null
            ? new MatchInfo(0)
            : new MatchInfo(state.MatchId)
            {
                isLocalPlayerTurn = state.IsPlayerTurn ? (byte)1 : (byte)0,
                opponentId = state.OpponentId,
                round = checked((byte)state.Round),
                times = state.Times.Select(t => t.Mine).ToArray(),
                otherTimes = state.Times.Select(t => t.Theirs).ToArray(),
                hoursLeft = state.HoursLeft,
            }).Answer();

    /// <summary>A round's card, never where its tiles go, in the grid the completion's placement uses.</summary>
    public static byte[] RoundUpdate(int matchId, IReadOnlyList<int> tileIds, IReadOnlyList<(int X, int Y)> cells) =>
        uniNetwork.Commands.RoundUpdate.Card(matchId, tileIds, cells).Answer();

    public static byte[] Highscore(IReadOnlyList<int> userIds) => new Highscore { userIds = userIds.ToArray() }.Answer();
}

/// <summary>A match as one of its players sees it: times in milliseconds, one pair per finished round.</summary>
internal sealed record MatchState(int MatchId, bool IsPlayerTurn, int OpponentId, int Round, IReadOnlyList<(int Mine, int Theirs)> Times, int HoursLeft);

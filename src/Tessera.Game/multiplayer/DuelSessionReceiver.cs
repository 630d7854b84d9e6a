namespace Tessera;

/// <summary>
/// Receives the session protocol's notifications while the duel hub is shown and hands each to the part it
/// concerns: players, matches and the server's answers to the hub, friends and the friend duel to its friend panel.
/// </summary>
public sealed class DuelSessionReceiver : IMultiplayer
{
    private readonly MultiplayerGame hub;

    public DuelSessionReceiver(MultiplayerGame hub) => this.hub = hub;

    private FriendsPanel? Friends => hub.FriendsPanel;

    public void OnPlayerInfo(int id, string name, int icon, int rank) => hub.OnPlayerInfo(id, name, icon, rank);

    public void OnMatchListReceived(List<int> matchIds) => hub.OnMatchListReceived(matchIds);

    public void OnMatchInfoReceived(int matchId, int matchType, bool isLocalPlayerTurn, int opponentId, byte round, int[] times,
        int[] opponentTimes, int hoursLeft) => Friends?.OnMatchInfo(matchId, isLocalPlayerTurn, opponentId, round);

    /// <summary>A listed match's new round goes to its row; otherwise it may be the asked-for friend duel's.</summary>
    public void OnRoundUpdate(int matchId, RoundCard card)
    {
        if (hub.TakeRound(matchId, card)) return;
        Friends?.TakeFriendDuelRound(matchId, card);
    }

    public void OnFriendListReceived(List<int> friendIds)
    {
        hub.OnResponse();
        Friends?.OnFriendListReceived(friendIds);
    }

    public void OnFriendInfo(int id, int state, int wins, int losses) => Friends?.OnFriendInfo(id, state, wins, losses);

    public void OnHighscoreReceive(List<int> userIds) { }

    public void OnServerResponse(ServerResponseValue value) => hub.OnServerResponse(value);
}

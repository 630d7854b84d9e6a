namespace Tessera;

/// <summary>Answers of the session protocol's server to the duel commands.</summary>
public enum ServerResponseValue
{
    None = 0,
    AllSlotsFull = 1,
    HasMatchWithOpponent = 2,
    OpponentNotFound = 3,
}

/// <summary>Receiver of the processed session-protocol commands; called on the main thread while registered.</summary>
public interface IMultiplayer
{
    void OnPlayerInfo(int id, string name, int icon, int rank);
    void OnMatchListReceived(List<int> matchIds);
    void OnMatchInfoReceived(int matchId, int matchType, bool isLocalPlayerTurn, int opponentId, byte round, int[] times,
        int[] opponentTimes, int hoursLeft);
    void OnRoundUpdate(int matchId, RoundCard card);
    void OnFriendListReceived(List<int> friendIds);
    void OnFriendInfo(int id, int state, int wins, int losses);
    void OnHighscoreReceive(List<int> userIds);
    void OnServerResponse(ServerResponseValue value);
}

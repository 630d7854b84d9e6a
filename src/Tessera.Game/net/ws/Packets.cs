namespace Tessera;

// The game link's packets. Every record names its key first; field names and order are the wire's.

/// <summary>Packet kinds of the game link: requests are odd, each answer is its request's key plus one.</summary>
public enum PacketKey
{
    PacketKeyNone = 0,
    PacketKeyAuthReq = 1,
    PacketKeyAuthRes = 2,
    PacketKeyNewGameReq = 3,
    PacketKeyNewGameRes = 4,
    PacketKeyMatchListReq = 5,
    PacketKeyMatchListRes = 6,
    PacketKeyMatchCompleteReq = 7,
    PacketKeyMatchCompleteRes = 8,
    PacketKeyMatchRewardReq = 9,
    PacketKeyMatchRewardRes = 10,
    PacketKeyRankReq = 11,
    PacketKeyRankRes = 12,
}

/// <summary>Any packet, read for its key alone.</summary>
[Serializable]
public sealed class PacketKey_
{
    public int key;
}

[Serializable]
public sealed class PacketKeyAuthReq
{
    /// <summary>The game link's protocol this game speaks: new rounds come as the card's cells and the tiles' ids.</summary>
    public const int ProtocolVersion = 2;

    public int key = (int)PacketKey.PacketKeyAuthReq;
    public string name = "";
    public string uuid = "";
    public int version = ProtocolVersion;
}

[Serializable]
public sealed class PacketKeyAuthRes
{
    public int key = (int)PacketKey.PacketKeyAuthRes;
    public int userID;
    public string userName = "";
    public int totalGemCount;
    public int rank;
    public bool result;
}

[Serializable]
public sealed class NewGameReq
{
    public int key = (int)PacketKey.PacketKeyNewGameReq;
    public int level;
}

/// <summary>One tile of a player's placement: tile id, grid position and layout id.</summary>
[Serializable]
public sealed class MatchInformation
{
    public int id;
    public int xpos;
    public int ypos;
    public int lId;
}

[Serializable]
public sealed class NewGameRes
{
    public int key = (int)PacketKey.PacketKeyNewGameRes;
    public int tileCount;
    public int matchID;
    /// <summary>The card's cells, each an [x, y] pair in the grid the placement uses.</summary>
    public List<int[]> cells = new();
    /// <summary>The ids of the tiles that cover the card; where they go is for the player to find.</summary>
    public List<int> tileIds = new();
    public bool result;
}

[Serializable]
public sealed class MatchListReq
{
    public int key = (int)PacketKey.PacketKeyMatchListReq;
}

[Serializable]
public sealed class MatchListItem
{
    public int id;
    public int level;
    public int winnerID;
    /// <summary>The match was called off because nobody joined it in time: no winner, no reward. Older servers
    /// leave it out.</summary>
    public bool cancelled;
    public float myTime;
    public int myImageID;
    public float opponentTime;
    public string opponentName = "";
    public int opponentImageID;
}

[Serializable]
public sealed class MatchListRes
{
    public int key = (int)PacketKey.PacketKeyMatchListRes;
    public List<MatchListItem> matches = new();
    public bool result;
}

/// <summary>A round's end. <see cref="placement"/> is the player's final placement of every tile, which the
/// server checks before it counts a win; older clients leave it out.</summary>
[Serializable]
public sealed class MatchCompleteReq
{
    public int key = (int)PacketKey.PacketKeyMatchCompleteReq;
    public bool forcedDefeat;
    public int matchID;
    public List<MatchInformation> placement = new();
}

[Serializable]
public sealed class MatchCompleteRes
{
    public int key = (int)PacketKey.PacketKeyMatchCompleteRes;
    public bool result;
}

[Serializable]
public sealed class MatchRewardReq
{
    public int key = (int)PacketKey.PacketKeyMatchRewardReq;
    public int matchID;
}

[Serializable]
public sealed class MatchRewardRes
{
    public int key = (int)PacketKey.PacketKeyMatchRewardRes;
    public int totalGemCount;
    public float time;
    public int rank;
    public bool result;
}

[Serializable]
public sealed class RankReq
{
    public int key = (int)PacketKey.PacketKeyRankReq;
    public int page;
}

[Serializable]
public sealed class RankListItem
{
    public int rank;
    public string name = "";
    public int score;
}

[Serializable]
public sealed class RankRes
{
    public int key = (int)PacketKey.PacketKeyRankRes;
    public List<RankListItem> ranks = new();
    public int currentPageTopRanker;
    public bool result;
}

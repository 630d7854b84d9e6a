using Tessera;

namespace uniNetwork.Commands;

/// <summary>The result of an account operation, with the account's values; its secrets are never logged.</summary>
public class AccountData : BaseIO
{
    public OperationResult.ID result;
    public string name = "";
    public string pwHash = "";
    public string key = "";
    public int icon;

    public AccountData() => commandType = CommandType.AccountData;

    public AccountData(OperationResult.ID result, string name, string pwHash, string key, int icon) : this()
    {
        this.result = result;
        this.name = name;
        this.pwHash = pwHash;
        this.key = key;
        this.icon = icon;
    }

    public override void Read(BinaryReader binaryReader)
    {
        result = (OperationResult.ID)ReadInt(binaryReader);
        name = ReadString(binaryReader);
        pwHash = ReadString(binaryReader);
        key = ReadString(binaryReader);
        icon = ReadInt(binaryReader);
    }

    public override void Write(BinaryWriter binaryWriter)
    {
        WriteInt(binaryWriter, (int)result);
        WriteString(binaryWriter, name);
        WriteString(binaryWriter, pwHash);
        WriteString(binaryWriter, key);
        WriteInt(binaryWriter, icon);
    }

    public override void Process() => NetworkTools.OnAccountData(this);
}

/// <summary>A player: asked for by id; id 0 in an answer means there is no such player, a negative id names
/// the signed-in player.</summary>
public class PlayerInfo : BaseIO
{
    public int userId;
    public string name = "";
    public int icon;
    public int rank;

    public PlayerInfo() => commandType = CommandType.PlayerInfo;

    public PlayerInfo(int id) : this() => userId = id;

    public override void Read(BinaryReader binaryReader)
    {
        userId = ReadInt(binaryReader);
        if (userId == 0)
            return;
        name = ReadString(binaryReader);
        icon = ReadInt(binaryReader);
        rank = ReadInt(binaryReader);
    }

    public override void Write(BinaryWriter binaryWriter) => WriteInt(binaryWriter, userId);

    public override void Process() => Receiver?.OnPlayerInfo(userId, name, icon, rank);
}

/// <summary>A friend of the signed-in player: the player's card, the friendship's state and the record of
/// their decided matches.</summary>
public class FriendInfo : PlayerInfo
{
    /// <summary>The friendship state after which no record follows (removed).</summary>
    public const int RemovedState = 4;

    public int state;
    public int wins;
    public int losses;

    public FriendInfo() => commandType = CommandType.FriendInfo;

    /// <summary>Asks about a friend.</summary>
    public FriendInfo(int friendId) : this() => userId = friendId;

    /// <summary>Asks the player of that name for a friendship.</summary>
    public FriendInfo(string name) : this()
    {
        userId = 0;
        this.name = name;
    }

    public override void Read(BinaryReader binaryReader)
    {
        base.Read(binaryReader);
        state = ReadInt(binaryReader);
        if (state == RemovedState)
            return;
        wins = ReadInt(binaryReader);
        losses = ReadInt(binaryReader);
    }

    public override void Write(BinaryWriter binaryWriter)
    {
        WriteInt(binaryWriter, userId);
        if (userId == 0)
            WriteString(binaryWriter, name);
    }

    public override void Process()
    {
        base.Process();
        Receiver?.OnFriendInfo(userId, state, wins, losses);
    }
}

/// <summary>A match: asked for (new, by id, or given up) and told of.</summary>
public class MatchInfo : BaseIO
{
    public const int RankedMatch = 1;
    public const int FriendMatch = 2;

    public int id;
    public int type;
    public byte isLocalPlayerTurn;
    public int opponentId;
    public int hoursLeft;
    public byte round;
    public int[] times = [];
    public int[] otherTimes = [];

    public MatchInfo() => commandType = CommandType.MatchInfo;

    /// <summary>Asks for a new match of <paramref name="matchType"/> (1 ranked, 2 against a friend).</summary>
    public static MatchInfo New(int matchType) => new() { type = matchType };

    /// <summary>Asks for a friend match against <paramref name="opponent"/>.</summary>
    public MatchInfo(int matchType, int opponent) : this()
    {
        type = matchType;
        opponentId = opponent;
    }

    /// <summary>Asks for the state of match <paramref name="matchId"/>.</summary>
    public MatchInfo(int matchId) : this() => id = matchId;

    /// <summary>Gives match <paramref name="matchId"/> up (sent as the negated id).</summary>
    public MatchInfo(int matchId, bool cancel) : this() => id = cancel ? -matchId : matchId;

    public override void Read(BinaryReader binaryReader)
    {
        id = ReadInt(binaryReader);
        if (id < 1)
            return;
        isLocalPlayerTurn = binaryReader.ReadByte();
        opponentId = ReadInt(binaryReader);
        round = binaryReader.ReadByte();
        var n = ReadCount(binaryReader, binaryReader.ReadByte(), 8);
        times = new int[n];
        otherTimes = new int[n];
        for (var i = 0; i < n; i++)
        {
            times[i] = ReadInt(binaryReader);
            otherTimes[i] = ReadInt(binaryReader);
        }
        hoursLeft = ReadInt(binaryReader);
    }

    public override void Write(BinaryWriter binaryWriter)
    {
        WriteInt(binaryWriter, id);
        if (id != 0)
            return;
        WriteInt(binaryWriter, type);
        if (type == FriendMatch)
            WriteInt(binaryWriter, opponentId);
    }

    public override void Process() =>
        Receiver?.OnMatchInfoReceived(id, type, isLocalPlayerTurn == 1, opponentId, round, times, otherTimes, hoursLeft);
}

/// <summary>A round's card from the server (its tiles' ids and its cells, never where the tiles go); to the server,
/// a round's time. Read: int matchId, byte n, n tile ids (a byte each), byte c, then c cells (byte x, byte y).</summary>
public class RoundUpdate : BaseIO
{
    public int matchId;
    public int time;
    public byte[] tileId = [];
    public byte[] cellX = [];
    public byte[] cellY = [];

    public RoundUpdate() => commandType = CommandType.RoundUpdate;

    public RoundUpdate(int matchId, int time) : this()
    {
        this.matchId = matchId;
        this.time = time;
    }

    public override void Read(BinaryReader binaryReader)
    {
        matchId = ReadInt(binaryReader);
        var n = ReadCount(binaryReader, binaryReader.ReadByte(), 1);
        tileId = binaryReader.ReadBytes(n);
        var c = ReadCount(binaryReader, binaryReader.ReadByte(), 2);
        cellX = new byte[c];
        cellY = new byte[c];
        for (var i = 0; i < c; i++)
        {
            cellX[i] = binaryReader.ReadByte();
            cellY[i] = binaryReader.ReadByte();
        }
    }

    public override void Write(BinaryWriter binaryWriter)
    {
        WriteInt(binaryWriter, matchId);
        WriteInt(binaryWriter, time);
    }

    public RoundCard Card() => new(
        Enumerable.Range(0, cellX.Length).Select(i => new IntVector2(cellX[i], cellY[i])).ToArray(),
        tileId.Select(id => (int)id).ToArray());

    public override void Process() => Receiver?.OnRoundUpdate(matchId, Card());
}

/// <summary>The friend list from the server; to the server, the answer to one friendship (or, with no single
/// id, the request for the list).</summary>
public class FriendList : BaseIO
{
    public int[] friendIds = [];
    public bool accept;

    public FriendList() => commandType = CommandType.FriendList;

    public FriendList(int friendId, bool accept) : this()
    {
        friendIds = [friendId];
        this.accept = accept;
    }

    public override void Read(BinaryReader binaryReader)
    {
        var n = ReadCount(binaryReader, ReadInt(binaryReader), 4);
        friendIds = new int[n];
        for (var i = 0; i < n; i++)
            friendIds[i] = ReadInt(binaryReader);
    }

    public override void Write(BinaryWriter binaryWriter)
    {
        if (friendIds.Length != 1)
            return;
        WriteInt(binaryWriter, friendIds[0]);
        binaryWriter.Write(accept ? (byte)1 : (byte)0);
    }

    public override void Process() => Receiver?.OnFriendListReceived(friendIds.ToList());
}

/// <summary>A window of the ranking by player id.</summary>
public class Highscore : BaseIO
{
    public int userId;
    public int numEntriesAfter;
    public int numEntriesBefore;
    public int[] userIds = [];

    public Highscore() => commandType = CommandType.Highscore;

    public Highscore(int uId, int numEntries) : this(uId, numEntries, -1) { }

    public Highscore(int uId, int nEntriesAfter, int nEntriesBefore) : this()
    {
        userId = uId;
        numEntriesAfter = nEntriesAfter;
        numEntriesBefore = nEntriesBefore;
    }

    public override void Read(BinaryReader binaryReader)
    {
        var n = ReadCount(binaryReader, ReadInt(binaryReader), 4);
        userIds = new int[n];
        for (var i = 0; i < n; i++)
            userIds[i] = ReadInt(binaryReader);
    }

    public override void Write(BinaryWriter binaryWriter)
    {
        WriteInt(binaryWriter, userId);
        WriteInt(binaryWriter, numEntriesAfter);
        WriteInt(binaryWriter, numEntriesBefore);
    }

    public override void Process() => Receiver?.OnHighscoreReceive(userIds.ToList());
}

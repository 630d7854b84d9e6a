using Tessera;

namespace uniNetwork.Commands;

// The command records of the session protocol. Each record is one type byte, then a body whose layout depends
// on the direction: what the client sends (Write on the client, ReadRequest on the server) and what the server
// sends (WriteAnswer on the server, Read on the client). Both layouts of a record sit side by side here.

/// <summary>The kinds of command record; on the wire one byte.</summary>
public enum CommandType
{
    Unknown = 0,
    AccountData = 1,
    PlayerInfo = 2,
    MatchInfo = 3,
    RoundUpdate = 4,
    FriendList = 5,
    FriendInfo = 6,
    Highscore = 7,
    ServerResponse = 8,
}

/// <summary>A friendship as the player it is told to sees it.</summary>
public enum FriendState
{
    Invalid = 0,
    /// <summary>This player asked; the other has not answered.</summary>
    Requested = 1,
    /// <summary>The other player asked; this one must accept.</summary>
    WaitApproval = 2,
    Approved = 3,
    Removed = 4,
}

/// <summary>A command record: its type, and its body in each direction.</summary>
public abstract class Base
{
    public delegate void SendMessage(byte[] data, bool immediate);

    public CommandType commandType;

    public override string ToString() => string.Format("{0} :", commandType);

    /// <summary>Reads the body the server sends.</summary>
    public abstract void Read(ref SgsReader reader);

    /// <summary>Reads the body the client sends.</summary>
    public abstract void ReadRequest(ref SgsReader reader);

    /// <summary>Writes the body the client sends.</summary>
    public virtual void Write(SgsWriter writer) { }

    /// <summary>Writes the body the server sends.</summary>
    public abstract void WriteAnswer(SgsWriter writer);

    /// <summary>The record as the client sends it: its type byte, then its body.</summary>
    public byte[] Request()
    {
        var w = new SgsWriter().Byte((byte)commandType);
        Write(w);
        return w.Message();
    }

    /// <summary>The record as the server sends it: its type byte, then its body.</summary>
    public byte[] Answer()
    {
        var w = new SgsWriter().Byte((byte)commandType);
        WriteAnswer(w);
        return w.Message();
    }
}

/// <summary>A record that also has a body of its own to write (every record here does).</summary>
public abstract class BaseIO : Base;

/// <summary>The result of an account operation, with the account's values; the same layout both ways. Its secrets
/// are never logged.</summary>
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

    public override void Read(ref SgsReader reader)
    {
        result = (OperationResult.ID)reader.Int();
        name = reader.String();
        pwHash = reader.String();
        key = reader.String();
        icon = reader.Int();
    }

    public override void ReadRequest(ref SgsReader reader) => Read(ref reader);

    public override void Write(SgsWriter writer) =>
        writer.Int((int)result).String(name).String(pwHash).String(key).Int(icon);

    public override void WriteAnswer(SgsWriter writer) => Write(writer);
}

/// <summary>A player: asked for by id (int); told of as id, then name, icon and rank unless the id is 0 (no such
/// player). A negative id names the signed-in player.</summary>
public class PlayerInfo : BaseIO
{
    public int userId;
    public string name = "";
    public int icon;
    public int rank;

    public PlayerInfo() => commandType = CommandType.PlayerInfo;

    public PlayerInfo(int id) : this() => userId = id;

    /// <summary>A player as the server tells of one.</summary>
    public PlayerInfo(int id, string name, int icon, int rank) : this()
    {
        userId = id;
        this.name = name;
        this.icon = icon;
        this.rank = rank;
    }

    public override void Read(ref SgsReader reader)
    {
        userId = reader.Int();
        if (userId == 0)
            return;
        name = reader.String();
        icon = reader.Int();
        rank = reader.Int();
    }

    public override void ReadRequest(ref SgsReader reader) => userId = reader.Int();

    public override void Write(SgsWriter writer) => writer.Int(userId);

    public override void WriteAnswer(SgsWriter writer)
    {
        writer.Int(userId);
        if (userId != 0)
            writer.String(name).Int(icon).Int(rank);
    }
}

/// <summary>A friend of the signed-in player: the player's card, the friendship's state and, unless it was
/// removed, the record of their decided matches. Asked for by id, or (id 0 and a name) asked for as a friendship.</summary>
public class FriendInfo : PlayerInfo
{
    /// <summary>The friendship state after which no record follows (removed).</summary>
    public const int RemovedState = (int)FriendState.Removed;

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

    public override void Read(ref SgsReader reader)
    {
        base.Read(ref reader);
        state = reader.Int();
        if (state == RemovedState)
            return;
        wins = reader.Int();
        losses = reader.Int();
    }

    public override void ReadRequest(ref SgsReader reader)
    {
        userId = reader.Int();
        if (userId == 0)
            name = reader.String();
    }

    public override void Write(SgsWriter writer)
    {
        writer.Int(userId);
        if (userId == 0)
            writer.String(name);
    }

    public override void WriteAnswer(SgsWriter writer)
    {
        base.WriteAnswer(writer);
        writer.Int(state);
        if (state != RemovedState)
            writer.Int(wins).Int(losses);
    }
}

/// <summary>A match. Asked for: id 0 and a type (and, for a friend match, the opponent) for a new one, a positive
/// id for its state, a negative id to give it up. Told of: its id, then (for an id of at least 1) whose turn it
/// is, the opponent, the round, the times of each finished round and the hours left.</summary>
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

    public override void Read(ref SgsReader reader)
    {
        id = reader.Int();
        if (id < 1)
            return;
        isLocalPlayerTurn = reader.Byte();
        opponentId = reader.Int();
        round = reader.Byte();
        var n = reader.Count(reader.Byte(), 8);
        times = new int[n];
        otherTimes = new int[n];
        for (var i = 0; i < n; i++)
        {
            times[i] = reader.Int();
            otherTimes[i] = reader.Int();
        }
        hoursLeft = reader.Int();
    }

    public override void ReadRequest(ref SgsReader reader)
    {
        id = reader.Int();
        if (id != 0)
            return;
        type = reader.Int();
        if (type == FriendMatch)
            opponentId = reader.Int();
    }

    public override void Write(SgsWriter writer)
    {
        writer.Int(id);
        if (id != 0)
            return;
        writer.Int(type);
        if (type == FriendMatch)
            writer.Int(opponentId);
    }

    public override void WriteAnswer(SgsWriter writer)
    {
        writer.Int(id);
        if (id < 1)
            return;
        writer.Byte(isLocalPlayerTurn).Int(opponentId).Byte(round).Byte(checked((byte)times.Length));
        for (var i = 0; i < times.Length; i++)
            writer.Int(times[i]).Int(otherTimes[i]);
        writer.Int(hoursLeft);
    }
}

/// <summary>A round's card from the server (its tiles' ids and its cells, never where the tiles go); to the server,
/// a round's time. Told: int matchId, byte n, n tile ids (a byte each), byte c, then c cells (byte x, byte y) in the
/// grid the completion's placement uses. Asked: int matchId, int time.</summary>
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

    /// <summary>A round's card as the server tells it; throws <see cref="OverflowException"/> for an id, a count or a
    /// coordinate that does not fit in a byte.</summary>
    public static RoundUpdate Card(int matchId, IReadOnlyList<int> tileIds, IReadOnlyList<(int X, int Y)> cells) => new()
    {
        matchId = matchId,
        tileId = tileIds.Select(id => checked((byte)id)).ToArray(),
        cellX = cells.Select(c => checked((byte)c.X)).ToArray(),
        cellY = cells.Select(c => checked((byte)c.Y)).ToArray(),
    };

    public override void Read(ref SgsReader reader)
    {
        matchId = reader.Int();
        var n = reader.Count(reader.Byte(), 1);
        tileId = reader.Bytes(n).ToArray();
        var c = reader.Count(reader.Byte(), 2);
        cellX = new byte[c];
        cellY = new byte[c];
        for (var i = 0; i < c; i++)
        {
            cellX[i] = reader.Byte();
            cellY[i] = reader.Byte();
        }
    }

    public override void ReadRequest(ref SgsReader reader)
    {
        matchId = reader.Int();
        time = reader.Int();
    }

    public override void Write(SgsWriter writer) => writer.Int(matchId).Int(time);

    public override void WriteAnswer(SgsWriter writer)
    {
        writer.Int(matchId).Byte(checked((byte)tileId.Length)).Bytes(tileId).Byte(checked((byte)cellX.Length));
        for (var i = 0; i < cellX.Length; i++)
            writer.Byte(cellX[i]).Byte(cellY[i]);
    }
}

/// <summary>The friend list from the server (int n, n ids); to the server, the answer to one friendship (its id and
/// a byte, 1 to accept, 0 to refuse or end it) or, with no body, the request for the list.</summary>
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

    /// <summary>A request with no single id asks for the list itself.</summary>
    public bool AsksForList => friendIds.Length != 1;

    public override void Read(ref SgsReader reader)
    {
        var n = reader.Count(reader.Int(), 4);
        friendIds = new int[n];
        for (var i = 0; i < n; i++)
            friendIds[i] = reader.Int();
    }

    public override void ReadRequest(ref SgsReader reader)
    {
        if (reader.Remaining == 0)
        {
            friendIds = [];
            return;
        }
        friendIds = [reader.Int()];
        var answer = reader.Byte();
        if (answer > 1)
            throw new SgsFormatException("a friendship answer is 1 or 0");
        accept = answer == 1;
    }

    public override void Write(SgsWriter writer)
    {
        if (AsksForList)
            return;
        writer.Int(friendIds[0]).Byte(accept ? (byte)1 : (byte)0);
    }

    public override void WriteAnswer(SgsWriter writer)
    {
        writer.Int(friendIds.Length);
        foreach (var id in friendIds)
            writer.Int(id);
    }
}

/// <summary>A window of the ranking by player id: asked for around a player (int id, int after, int before),
/// told as int n and n player ids.</summary>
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

    public override void Read(ref SgsReader reader)
    {
        var n = reader.Count(reader.Int(), 4);
        userIds = new int[n];
        for (var i = 0; i < n; i++)
            userIds[i] = reader.Int();
    }

    public override void ReadRequest(ref SgsReader reader)
    {
        userId = reader.Int();
        numEntriesAfter = reader.Int();
        numEntriesBefore = reader.Int();
    }

    public override void Write(SgsWriter writer) => writer.Int(userId).Int(numEntriesAfter).Int(numEntriesBefore);

    public override void WriteAnswer(SgsWriter writer)
    {
        writer.Int(userIds.Length);
        foreach (var id in userIds)
            writer.Int(id);
    }
}

/// <summary>The records by type, and the reading of whole commands.</summary>
public static class Commands
{
    private static readonly Dictionary<CommandType, Func<Base>> table = new()
    {
        [CommandType.AccountData] = () => new AccountData(),
        [CommandType.PlayerInfo] = () => new PlayerInfo(),
        [CommandType.MatchInfo] = () => new MatchInfo(),
        [CommandType.RoundUpdate] = () => new RoundUpdate(),
        [CommandType.FriendList] = () => new FriendList(),
        [CommandType.FriendInfo] = () => new FriendInfo(),
        [CommandType.Highscore] = () => new Highscore(),
    };

    /// <summary>The types that have a record.</summary>
    public static IEnumerable<CommandType> Types => table.Keys;

    /// <summary>A fresh record of <paramref name="type"/>, or null when that type has none.</summary>
    public static Base? Create(CommandType type) => table.TryGetValue(type, out var make) ? make() : null;

    /// <summary>The one command a client's session message holds, which must fill it; throws
    /// <see cref="SgsFormatException"/> otherwise.</summary>
    public static Base ParseRequest(ReadOnlySpan<byte> payload)
    {
        var r = new SgsReader(payload);
        var type = (CommandType)r.Byte();
        var record = Create(type) ?? throw new SgsFormatException($"no command of type {(int)type}");
        record.ReadRequest(ref r);
        r.End();
        return record;
    }
}

using System.Text.Json.Serialization;

namespace Tessera;

// The game link's packets, as both ends read and write them. Every packet names its key first; the JSON names and
// their order are the wire's.

/// <summary>Packet kinds of the game link; requests are odd, each answer is its request's key plus one.</summary>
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
    PacketKeyDailyReq = 13,
    PacketKeyDailyRes = 14,
    PacketKeyDailyCompleteReq = 15,
    PacketKeyDailyCompleteRes = 16,
    PacketKeyDailyBestReq = 17,
    PacketKeyDailyBestRes = 18,

    /// <summary>Both players' move logs of a decided match, for watching the opponent's solve beside one's own.</summary>
    PacketKeyGhostReq = 19,
    PacketKeyGhostRes = 20,

    /// <summary>Sent by the server unasked, whenever one of the player's matches changes (<see cref="MatchUpdate"/>).</summary>
    PacketKeyMatchUpdatePush = 21,

    /// <summary>A new duel against the opponent of a decided match at its level; the opponent sees it as an
    /// invitation and takes it up by asking the same.</summary>
    PacketKeyRematchReq = 23,
    PacketKeyRematchRes = 24,

    /// <summary>The player's duel rating after each of the latest rated matches, for its chart.</summary>
    PacketKeyRatingHistoryReq = 25,
    PacketKeyRatingHistoryRes = 26,
}

/// <summary>What changed in a match the server tells the player of unasked.</summary>
public enum MatchUpdate
{
    OpponentJoined = 1,
    OpponentFinished = 2,
    Decided = 3,
    /// <summary>The opponent of a decided match asks for a rematch: <see cref="MatchUpdatePush.RematchOf"/> names
    /// that match, <see cref="MatchUpdatePush.MatchId"/> the new one.</summary>
    Invited = 4,
}

/// <summary>Base of every packet: the key comes first on the wire.</summary>
public abstract class Packet
{
    protected Packet(PacketKey key) => Key = (int)key;

    [JsonPropertyName("key"), JsonPropertyOrder(-1)]
    public int Key { get; set; }
}

/// <summary>Answer to a packet that could not be read at all (not JSON, no key, unknown key).</summary>
public sealed class UnreadablePacketRes() : Packet(PacketKey.PacketKeyNone)
{
    [JsonPropertyName("result")]
    public bool Result { get; set; }
}

public sealed class PacketKeyAuthReq() : Packet(PacketKey.PacketKeyAuthReq)
{
    /// <summary>The game link's protocol version both ends speak: a new round's answer carries the card's cells and
    /// the tiles' ids. A client that names no version, or another, expects the tiles in place and is refused.</summary>
    public const int CurrentVersion = 2;

    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("uuid")]
    public string? Uuid { get; set; }

    /// <summary>The protocol version the client speaks; 0 when it names none (a client from before versions).</summary>
    [JsonPropertyName("version")]
    public int Version { get; set; }
}

public sealed class PacketKeyAuthRes() : Packet(PacketKey.PacketKeyAuthRes)
{
    [JsonPropertyName("userID")]
    public int UserId { get; set; }

    [JsonPropertyName("userName")]
    public string UserName { get; set; } = "";

    [JsonPropertyName("totalGemCount")]
    public int TotalGemCount { get; set; }

    [JsonPropertyName("rank")]
    public int Rank { get; set; }

    [JsonPropertyName("result")]
    public bool Result { get; set; }

    /// <summary>Why a sign-in was refused, where the client can do something about it (a game too old for the
    /// server); left out otherwise.</summary>
    [JsonPropertyName("message"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Message { get; set; }
}

public sealed class NewGameReq() : Packet(PacketKey.PacketKeyNewGameReq)
{
    [JsonPropertyName("level")]
    public int Level { get; set; }
}

/// <summary>One tile of a player's placement: tile id, grid cell of its layout's bottom-left corner, layout index.</summary>
public sealed class MatchInformation
{
    [JsonPropertyName("id")]
    public int Id { get; set; }

    [JsonPropertyName("xpos")]
    public int XPos { get; set; }

    [JsonPropertyName("ypos")]
    public int YPos { get; set; }

    [JsonPropertyName("lId")]
    public int LId { get; set; }
}

/// <summary>A round the server has started (a new game's or a rematch's): its card as grid cells and the tiles that
/// cover it, never where they go (the client finds that out, as a player does). The cells are in the grid the
/// completion's placement uses.</summary>
public abstract class RoundStart(PacketKey key) : Packet(key)
{
    [JsonPropertyName("tileCount")]
    public int TileCount { get; set; }

    [JsonPropertyName("matchID")]
    public int MatchId { get; set; }

    /// <summary>The card's cells, each an [x, y] pair, ordered by y, then x.</summary>
    [JsonPropertyName("cells")]
    public List<int[]> Cells { get; set; } = [];

    /// <summary>The ids of the card's tiles, <see cref="TileCount"/> of them, in no telling order.</summary>
    [JsonPropertyName("tileIds")]
    public List<int> TileIds { get; set; } = [];

    [JsonPropertyName("result")]
    public bool Result { get; set; }

    /// <summary>The round's time limit in seconds. Left out by older servers, which give every round
    /// <see cref="DefaultRoundSeconds"/>.</summary>
    [JsonPropertyName("roundSeconds"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? RoundSeconds { get; set; }

    /// <summary>The limit of a round whose answer names none.</summary>
    public const double DefaultRoundSeconds = 100;

    /// <summary>The round's limit in seconds: the one the answer names, or <see cref="DefaultRoundSeconds"/> when it
    /// names none (or no usable one).</summary>
    public double RoundLimit() => RoundSeconds is double s && s > 0 && double.IsFinite(s) ? s : DefaultRoundSeconds;
}

public sealed class NewGameRes() : RoundStart(PacketKey.PacketKeyNewGameRes);

public sealed class MatchListReq() : Packet(PacketKey.PacketKeyMatchListReq);

public sealed class MatchListItem
{
    /// <summary>The <c>winnerID</c> of a match cancelled because nobody joined it in time.</summary>
    public const int CancelledWinnerId = -1;

    /// <summary>The time, in milliseconds, recorded for a round given up or not finished in time: a round time of
    /// this or more is a forfeited round.</summary>
    public const long ForfeitTimeMs = 1_000_000;

    [JsonPropertyName("id")]
    public int Id { get; set; }

    [JsonPropertyName("level")]
    public int Level { get; set; }

    [JsonPropertyName("winnerID")]
    public int WinnerId { get; set; }

    [JsonPropertyName("myTime")]
    public float MyTime { get; set; }

    [JsonPropertyName("myImageID")]
    public int MyImageId { get; set; }

    [JsonPropertyName("opponentTime")]
    public float OpponentTime { get; set; }

    [JsonPropertyName("opponentName")]
    public string OpponentName { get; set; } = "";

    [JsonPropertyName("opponentImageID")]
    public int OpponentImageId { get; set; }

    /// <summary>Nobody joined the match in time: it is over without a winner and pays nothing. Left out otherwise,
    /// so that the item reads as before.</summary>
    [JsonPropertyName("cancelled"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool Cancelled { get; set; }

    /// <summary>How far the decided match moved the player's duel rating; left out until it has (and by older servers).</summary>
    [JsonPropertyName("ratingChange"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? RatingChange { get; set; }
}

/// <summary>A rematch the opponent of a decided match asks the player for, not yet taken up.</summary>
public sealed class RematchInvitation
{
    /// <summary>The new match, whose round the inviter plays already.</summary>
    [JsonPropertyName("matchID")]
    public int MatchId { get; set; }

    /// <summary>The decided match played again: a rematch request naming it takes the invitation up.</summary>
    [JsonPropertyName("rematchOf")]
    public int RematchOf { get; set; }

    [JsonPropertyName("opponentName")]
    public string OpponentName { get; set; } = "";

    [JsonPropertyName("level")]
    public int Level { get; set; }
}

public sealed class MatchListRes() : Packet(PacketKey.PacketKeyMatchListRes)
{
    [JsonPropertyName("matches")]
    public List<MatchListItem> Matches { get; set; } = [];

    /// <summary>The rematches the player is asked for; left out when there are none (and by older servers).</summary>
    [JsonPropertyName("invitations"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<RematchInvitation>? Invitations { get; set; }

    /// <summary>Whether the server tells the game link unasked when one of the player's matches changes; left out by
    /// older servers, which do not. A game whose server does not push reads its list again from time to time.</summary>
    [JsonPropertyName("pushes"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Pushes { get; set; }

    [JsonPropertyName("result")]
    public bool Result { get; set; }
}

public sealed class MatchCompleteReq() : Packet(PacketKey.PacketKeyMatchCompleteReq)
{
    [JsonPropertyName("forcedDefeat")]
    public bool ForcedDefeat { get; set; }

    [JsonPropertyName("matchID")]
    public int MatchId { get; set; }

    /// <summary>The player's final placement of every tile; older clients leave it out.</summary>
    [JsonPropertyName("placement")]
    public List<MatchInformation>? Placement { get; set; }

    /// <summary>The solve's moves (<see cref="Tessera.MoveLog"/> in base64), times from the round's start on the
    /// player's machine, tiles named by <see cref="Tessera.MoveLog.TileKey"/>, cells in the placement's grid; older
    /// clients leave it out and leave no ghost.</summary>
    [JsonPropertyName("moveLog"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? MoveLog { get; set; }
}

public sealed class MatchCompleteRes() : Packet(PacketKey.PacketKeyMatchCompleteRes)
{
    [JsonPropertyName("result")]
    public bool Result { get; set; }
}

public sealed class MatchRewardReq() : Packet(PacketKey.PacketKeyMatchRewardReq)
{
    [JsonPropertyName("matchID")]
    public int MatchId { get; set; }
}

public sealed class MatchRewardRes() : Packet(PacketKey.PacketKeyMatchRewardRes)
{
    [JsonPropertyName("totalGemCount")]
    public int TotalGemCount { get; set; }

    [JsonPropertyName("time")]
    public float Time { get; set; }

    [JsonPropertyName("rank")]
    public int Rank { get; set; }

    [JsonPropertyName("result")]
    public bool Result { get; set; }
}

public sealed class RankReq() : Packet(PacketKey.PacketKeyRankReq)
{
    [JsonPropertyName("page")]
    public int Page { get; set; }
}

public sealed class RankListItem
{
    [JsonPropertyName("rank")]
    public int Rank { get; set; }

    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    /// <summary>The player's gem total.</summary>
    [JsonPropertyName("score")]
    public int Score { get; set; }

    /// <summary>The player's duel rating, by which the ranking is ordered; 0 (and left out) from older servers.</summary>
    [JsonPropertyName("rating"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public double Rating { get; set; }

    /// <summary>The rating's deviation: above 110 the rating is still provisional.</summary>
    [JsonPropertyName("deviation"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public double Deviation { get; set; }
}

public sealed class RankRes() : Packet(PacketKey.PacketKeyRankRes)
{
    [JsonPropertyName("ranks")]
    public List<RankListItem> Ranks { get; set; } = [];

    [JsonPropertyName("currentPageTopRanker")]
    public int CurrentPageTopRanker { get; set; }

    [JsonPropertyName("result")]
    public bool Result { get; set; }
}

/// <summary>Asks for today's daily puzzle (today by the server's UTC date). The first ask of a day starts the
/// player's time on it, by the server's clock; asking again does not start it anew.</summary>
public sealed class DailyReq() : Packet(PacketKey.PacketKeyDailyReq);

/// <summary>Today's daily puzzle: its id, its card as cells and its tiles' ids (as a new round's answer has them),
/// and the player's time when the player has solved it already.</summary>
public sealed class DailyRes() : Packet(PacketKey.PacketKeyDailyRes)
{
    /// <summary>The puzzle's id, <c>D-</c> and the date.</summary>
    [JsonPropertyName("puzzleID")]
    public string PuzzleId { get; set; } = "";

    [JsonPropertyName("tileCount")]
    public int TileCount { get; set; }

    /// <summary>The card's cells, each an [x, y] pair, ordered by y, then x.</summary>
    [JsonPropertyName("cells")]
    public List<int[]> Cells { get; set; } = [];

    [JsonPropertyName("tileIds")]
    public List<int> TileIds { get; set; } = [];

    /// <summary>The player's recorded time in milliseconds; left out while the player has none.</summary>
    [JsonPropertyName("timeMs"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? TimeMs { get; set; }

    [JsonPropertyName("result")]
    public bool Result { get; set; }
}

/// <summary>A solved daily puzzle: its id, the player's final placement and the hints taken.</summary>
public sealed class DailyCompleteReq() : Packet(PacketKey.PacketKeyDailyCompleteReq)
{
    [JsonPropertyName("puzzleID")]
    public string PuzzleId { get; set; } = "";

    [JsonPropertyName("placement")]
    public List<MatchInformation>? Placement { get; set; }

    [JsonPropertyName("hints")]
    public int Hints { get; set; }
}

/// <summary>The time the server recorded (from the player's first ask of the day's puzzle to the completion) and the
/// player's place among everyone who solved it. <c>result</c> false: the placement does not cover the card, the
/// time is shorter than a person can place the tiles in, or the player never asked for that day's puzzle.</summary>
public sealed class DailyCompleteRes() : Packet(PacketKey.PacketKeyDailyCompleteRes)
{
    [JsonPropertyName("timeMs")]
    public long TimeMs { get; set; }

    [JsonPropertyName("rank")]
    public int Rank { get; set; }

    [JsonPropertyName("result")]
    public bool Result { get; set; }
}

/// <summary>Asks for the best times of a day's puzzle.</summary>
public sealed class DailyBestReq() : Packet(PacketKey.PacketKeyDailyBestReq)
{
    [JsonPropertyName("puzzleID")]
    public string PuzzleId { get; set; } = "";
}

/// <summary>One solver of a daily puzzle: their place, name, picture and time.</summary>
public sealed class DailyTime
{
    [JsonPropertyName("rank")]
    public int Rank { get; set; }

    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("imageID")]
    public int ImageId { get; set; }

    [JsonPropertyName("timeMs")]
    public long TimeMs { get; set; }
}

/// <summary>The best times of a day's puzzle: everyone's best (<see cref="TopCount"/> at most, places worldwide) and
/// the player's friends with the player (places among them); the player's own place worldwide, 0 when unsolved.</summary>
public sealed class DailyBestRes() : Packet(PacketKey.PacketKeyDailyBestRes)
{
    public const int TopCount = 20;

    [JsonPropertyName("puzzleID")]
    public string PuzzleId { get; set; } = "";

    [JsonPropertyName("top")]
    public List<DailyTime> Top { get; set; } = [];

    [JsonPropertyName("friends")]
    public List<DailyTime> Friends { get; set; } = [];

    [JsonPropertyName("myRank")]
    public int MyRank { get; set; }

    [JsonPropertyName("result")]
    public bool Result { get; set; }
}

public sealed class GhostReq() : Packet(PacketKey.PacketKeyGhostReq)
{
    [JsonPropertyName("matchID")]
    public int MatchId { get; set; }
}

/// <summary>A decided match's two solves: the card, and each player's time and move log (left out where a player
/// gave up, ran out of time or played a game from before ghosts). Refused (<c>result</c> false) until the match is
/// decided, so that nobody watches the solve they are about to race.</summary>
public sealed class GhostRes() : Packet(PacketKey.PacketKeyGhostRes)
{
    [JsonPropertyName("matchID")]
    public int MatchId { get; set; }

    /// <summary>The card's cells, each an [x, y] pair, as the round's answer gave them.</summary>
    [JsonPropertyName("cells")]
    public List<int[]> Cells { get; set; } = [];

    [JsonPropertyName("tileIds")]
    public List<int> TileIds { get; set; } = [];

    [JsonPropertyName("myTime")]
    public float MyTime { get; set; }

    [JsonPropertyName("myLog"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? MyLog { get; set; }

    [JsonPropertyName("opponentName")]
    public string OpponentName { get; set; } = "";

    [JsonPropertyName("opponentTime")]
    public float OpponentTime { get; set; }

    [JsonPropertyName("opponentLog"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? OpponentLog { get; set; }

    [JsonPropertyName("result")]
    public bool Result { get; set; }
}

/// <summary>A server-initiated packet: one of the player's matches changed; the game reads its list again.</summary>
public sealed class MatchUpdatePush() : Packet(PacketKey.PacketKeyMatchUpdatePush)
{
    [JsonPropertyName("matchID")]
    public int MatchId { get; set; }

    /// <summary>A <see cref="MatchUpdate"/> value; a game that does not know the value reads its list again all the same.</summary>
    [JsonPropertyName("update")]
    public int Update { get; set; }

    /// <summary>For an invitation: the decided match whose rematch it is.</summary>
    [JsonPropertyName("rematchOf"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int RematchOf { get; set; }

    /// <summary>For an invitation: who asks.</summary>
    [JsonPropertyName("opponentName"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? OpponentName { get; set; }
}

public sealed class RematchReq() : Packet(PacketKey.PacketKeyRematchReq)
{
    /// <summary>The decided match to play again.</summary>
    [JsonPropertyName("matchID")]
    public int MatchId { get; set; }
}

/// <summary>The rematch's round, as a new game's answer gives it (its round starts now); <c>result</c> false when
/// the match is not the player's, not decided, or a rematch of it runs already.</summary>
public sealed class RematchRes() : RoundStart(PacketKey.PacketKeyRematchRes)
{
    [JsonPropertyName("level"), JsonPropertyOrder(1)]
    public int Level { get; set; }
}

public sealed class RatingHistoryReq() : Packet(PacketKey.PacketKeyRatingHistoryReq);

/// <summary>One point of a rating's history: when (milliseconds since the Unix epoch), the rating and its deviation.</summary>
public sealed class RatingPointItem
{
    [JsonPropertyName("time")]
    public long Time { get; set; }

    [JsonPropertyName("rating")]
    public double Rating { get; set; }

    [JsonPropertyName("deviation")]
    public double Deviation { get; set; }
}

/// <summary>The player's rating now and after each of the latest rated matches, oldest first.</summary>
public sealed class RatingHistoryRes() : Packet(PacketKey.PacketKeyRatingHistoryRes)
{
    [JsonPropertyName("rating")]
    public double Rating { get; set; }

    [JsonPropertyName("deviation")]
    public double Deviation { get; set; }

    [JsonPropertyName("points")]
    public List<RatingPointItem> Points { get; set; } = [];

    [JsonPropertyName("result")]
    public bool Result { get; set; }
}

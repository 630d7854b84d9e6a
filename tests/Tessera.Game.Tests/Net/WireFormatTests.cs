using System.Text.Json;
using Tessera.Engine;
using Tessera.Server;
using uniNetwork;
using uniNetwork.Commands;

namespace Tessera.Tests.Net;

/// <summary>
/// Every record of the three wires, as the one end writes it and the other reads it back, against the text or
/// bytes a peer of today's protocol sends and expects: a renamed, reordered or dropped field fails here.
/// </summary>
public sealed class WireFormatTests
{
    public static TheoryData<string, object, string> Json => new()
    {
        { "sign-in", new PacketKeyAuthReq { Name = "ann", Uuid = "u1", Version = PacketKeyAuthReq.CurrentVersion },
            """{"key":1,"name":"ann","uuid":"u1","version":2}""" },
        { "signed in", new PacketKeyAuthRes { UserId = 7, UserName = "ann", TotalGemCount = 30, Rank = 2, Result = true },
            """{"key":2,"userID":7,"userName":"ann","totalGemCount":30,"rank":2,"result":true}""" },
        { "refused as too old", new PacketKeyAuthRes { Message = "update" },
            """{"key":2,"userID":0,"userName":"","totalGemCount":0,"rank":0,"result":false,"message":"update"}""" },
        { "new game", new NewGameReq { Level = 3 }, """{"key":3,"level":3}""" },
        { "a new round", new NewGameRes { TileCount = 2, MatchId = 9, Cells = [[0, 0], [1, 0]], TileIds = [1, 4], Result = true, RoundSeconds = 100 },
            """{"key":4,"tileCount":2,"matchID":9,"cells":[[0,0],[1,0]],"tileIds":[1,4],"result":true,"roundSeconds":100}""" },
        { "a new round refused", new NewGameRes(), """{"key":4,"tileCount":0,"matchID":0,"cells":[],"tileIds":[],"result":false}""" },
        { "match list", new MatchListReq(), """{"key":5}""" },
        { "the matches", new MatchListRes
            {
                Result = true,
                Matches =
                [
                    new() { Id = 1, Level = 2, WinnerId = 7, MyTime = 12.5f, MyImageId = 3, OpponentTime = 20f, OpponentName = "bob", OpponentImageId = 4 },
                    new() { Id = 2, Level = 1, WinnerId = MatchListItem.CancelledWinnerId, Cancelled = true },
                ],
            },
            """{"key":6,"matches":[{"id":1,"level":2,"winnerID":7,"myTime":12.5,"myImageID":3,"opponentTime":20,"opponentName":"bob","opponentImageID":4},""" +
            """{"id":2,"level":1,"winnerID":-1,"myTime":0,"myImageID":0,"opponentTime":0,"opponentName":"","opponentImageID":0,"cancelled":true}],"result":true}""" },
        { "a round's end", new MatchCompleteReq { MatchId = 9, Placement = [new() { Id = 1, XPos = 0, YPos = 1, LId = 2 }] },
            """{"key":7,"forcedDefeat":false,"matchID":9,"placement":[{"id":1,"xpos":0,"ypos":1,"lId":2}]}""" },
        { "recorded", new MatchCompleteRes { Result = true }, """{"key":8,"result":true}""" },
        { "reward", new MatchRewardReq { MatchId = 9 }, """{"key":9,"matchID":9}""" },
        { "rewarded", new MatchRewardRes { TotalGemCount = 60, Time = 7.5f, Rank = 3, Result = true },
            """{"key":10,"totalGemCount":60,"time":7.5,"rank":3,"result":true}""" },
        { "ranking", new RankReq { Page = 2 }, """{"key":11,"page":2}""" },
        { "a ranking page", new RankRes { Ranks = [new() { Rank = 1, Name = "ann", Score = 30 }], CurrentPageTopRanker = 1, Result = true },
            """{"key":12,"ranks":[{"rank":1,"name":"ann","score":30}],"currentPageTopRanker":1,"result":true}""" },
        { "a rated ranking page", new RankRes { Ranks = [new() { Rank = 1, Name = "ann", Score = 30, Rating = 1662.3, Deviation = 290.3 }], Result = true },
            """{"key":12,"ranks":[{"rank":1,"name":"ann","score":30,"rating":1662.3,"deviation":290.3}],"currentPageTopRanker":0,"result":true}""" },
        { "a round's end with its moves", new MatchCompleteReq { MatchId = 9, Placement = [], MoveLog = "AQ==" },
            """{"key":7,"forcedDefeat":false,"matchID":9,"placement":[],"moveLog":"AQ=="}""" },
        { "a pushed invitation", new MatchUpdatePush { MatchId = 12, Update = (int)MatchUpdate.Invited, RematchOf = 9, OpponentName = "bob" },
            """{"key":21,"matchID":12,"update":4,"rematchOf":9,"opponentName":"bob"}""" },
        { "a pushed decision", new MatchUpdatePush { MatchId = 9, Update = (int)MatchUpdate.Decided }, """{"key":21,"matchID":9,"update":3}""" },
        { "a rematch", new RematchReq { MatchId = 9 }, """{"key":23,"matchID":9}""" },
        { "a rematch's round", new RematchRes { TileCount = 1, MatchId = 12, Level = 2, Cells = [[0, 0]], TileIds = [1], Result = true, RoundSeconds = 100 },
            """{"key":24,"tileCount":1,"matchID":12,"cells":[[0,0]],"tileIds":[1],"result":true,"roundSeconds":100,"level":2}""" },
        { "both solves", new GhostReq { MatchId = 9 }, """{"key":19,"matchID":9}""" },
        { "both solves given", new GhostRes { MatchId = 9, Cells = [[0, 0]], TileIds = [1], MyTime = 5, MyLog = "AQ==", OpponentName = "bob", OpponentTime = 7, Result = true },
            """{"key":20,"matchID":9,"cells":[[0,0]],"tileIds":[1],"myTime":5,"myLog":"AQ==","opponentName":"bob","opponentTime":7,"result":true}""" },
        { "a rating's history", new RatingHistoryRes { Rating = 1600, Deviation = 80, Points = [new() { Time = 5, Rating = 1600, Deviation = 80 }], Result = true },
            """{"key":26,"rating":1600,"deviation":80,"points":[{"time":5,"rating":1600,"deviation":80}],"result":true}""" },
        { "unreadable", new UnreadablePacketRes(), """{"key":0,"result":false}""" },
        { "name check", new UserNameCheckRequest { Name = "ann" }, """{"name":"ann"}""" },
        { "name taken", new UserNameCheckResponse { Message = "USERNAME_TAKEN" }, """{"result":false,"message":"USERNAME_TAKEN"}""" },
        { "join", new GameJoinRequest { Name = "ann", ProfileImageId = 3 }, """{"name":"ann","profile_image_id":3}""" },
        { "joined", new GameJoinResponse { Result = true, Uuid = "u1" }, """{"result":true,"message":"","uuid":"u1"}""" },
        { "login", new GameLoginRequest { Name = "ann", Uuid = "u1" }, """{"name":"ann","uuid":"u1"}""" },
    };

    [Theory]
    [MemberData(nameof(Json))]
    public void EveryJsonRecordIsWrittenAndReadInItsWireForm(string what, object record, string json)
    {
        var type = WireJson.Default.GetTypeInfo(record.GetType())!;
        Assert.True(json == JsonSerializer.Serialize(record, type), what + ": " + JsonSerializer.Serialize(record, type));
        var read = JsonSerializer.Deserialize(json, type)!;
        Assert.True(json == JsonSerializer.Serialize(read, type), what + " read back: " + JsonSerializer.Serialize(read, type));
        if (record is Packet packet)
            Assert.Equal(packet.Key, NetJson.ReadKey(json));
    }

    public static TheoryData<string, Base, string> Requests => new()
    {
        { "an account record", new AccountData(OperationResult.ID.Login_Credentials, "ann", "", "", 5), "01 00000007 0003616E6E 0000 0000 00000005" },
        { "a player asked for", new PlayerInfo(7), "02 00000007" },
        { "a new ranked match", MatchInfo.New(MatchInfo.RankedMatch), "03 00000000 00000001" },
        { "a new friend match", new MatchInfo(MatchInfo.FriendMatch, 12), "03 00000000 00000002 0000000C" },
        { "a match asked about", new MatchInfo(9), "03 00000009" },
        { "a match given up", new MatchInfo(9, cancel: true), "03 FFFFFFF7" },
        { "a round time", new RoundUpdate(9, 1500), "04 00000009 000005DC" },
        { "the friend list asked for", new FriendList(), "05" },
        { "the friend list asked for, ids left in", new FriendList { friendIds = [4, 5] }, "05" },
        { "a friendship accepted", new FriendList(4, true), "05 00000004 01" },
        { "a friendship refused", new FriendList(4, false), "05 00000004 00" },
        { "a friendship request by name", new FriendInfo("bob"), "06 00000000 0003626F62" },
        { "a friend asked about", new FriendInfo(4), "06 00000004" },
        { "a highscore window", new Highscore(3, 10, 2), "07 00000003 0000000A 00000002" },
        { "a highscore window after the player", new Highscore(3, 10), "07 00000003 0000000A FFFFFFFF" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void EveryCommandTheGameSendsReadsOnTheServerAsSent(string what, Base record, string hex)
    {
        new HeadlessHost();
        byte[]? sent = null;
        record.Commit((data, _) => sent = data, false);
        Assert.True(hex.Replace(" ", "") == Convert.ToHexString(sent!), what + ": " + Convert.ToHexString(sent!));
        var read = Commands.ParseRequest(sent);
        Assert.Equal(record.GetType(), read.GetType());
        Assert.True(hex.Replace(" ", "") == Convert.ToHexString(read.Request()), what + " as the server read it: " + Convert.ToHexString(read.Request()));
    }

    public static TheoryData<string, Func<byte[]>, string> Answers => new()
    {
        { "an account record", () => SessionAnswer.AccountData(OperationResult.ID.CreateAccount_Success, "ann", "s3", "k", 0),
            "01 00000003 0003616E6E 00027333 00016B 00000000" },
        { "a player", () => SessionAnswer.PlayerInfo(new PlayerCard(7, "ann", 5, 12)), "02 00000007 0003616E6E 00000005 0000000C" },
        { "no such player", () => SessionAnswer.PlayerInfo(null), "02 00000000" },
        { "a match with two rounds", () => SessionAnswer.MatchInfo(new MatchState(9, true, 4, 1, [(1000, 2000), (3000, 4000)], 23)),
            "03 00000009 01 00000004 01 02 000003E8 000007D0 00000BB8 00000FA0 00000017" },
        { "no such match", () => SessionAnswer.MatchInfo(null), "03 00000000" },
        { "a round's card", () => SessionAnswer.RoundUpdate(9, [1, 29], [(2, 3), (0, 1), (1, 0)]), "04 00000009 02 011D 03 0203 0001 0100" },
        { "the friend list", () => SessionAnswer.FriendList([4, 5]), "05 00000002 00000004 00000005" },
        { "a friend with a record", () => SessionAnswer.FriendInfo(new PlayerCard(4, "bob", 1, 2), FriendState.Approved, 3, 1),
            "06 00000004 0003626F62 00000001 00000002 00000003 00000003 00000001" },
        { "a removed friend", () => SessionAnswer.FriendInfo(new PlayerCard(4, "bob", 1, 2), FriendState.Removed, 3, 1),
            "06 00000004 0003626F62 00000001 00000002 00000004" },
        { "a ranking window", () => SessionAnswer.Highscore([3, 1]), "07 00000002 00000003 00000001" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EveryCommandTheServerSendsReadsInTheGameAsSent(string what, Func<byte[]> serverWrites, string hex)
    {
        new HeadlessHost();
        var sent = serverWrites();
        Assert.True(hex.Replace(" ", "") == Convert.ToHexString(sent), what + ": " + Convert.ToHexString(sent));
        var read = new CommandHandler().ParseMessage(sent);
        Assert.NotNull(read);
        Assert.True(hex.Replace(" ", "") == Convert.ToHexString(read.Answer()), what + " as the game read it: " + Convert.ToHexString(read.Answer()));
    }
}

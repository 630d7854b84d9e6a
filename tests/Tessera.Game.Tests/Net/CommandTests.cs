using Tessera.Engine;
using uniNetwork;
using uniNetwork.Commands;

namespace Tessera.Tests.Net;

public sealed class CommandTests
{
    private sealed class Receiver : IMultiplayer
    {
        public List<string> Calls { get; } = new();
        public void OnPlayerInfo(int id, string name, int icon, int rank) => Calls.Add($"player {id} {name} {icon} {rank}");
        public void OnMatchListReceived(List<int> matchIds) => Calls.Add("matches");
        public void OnMatchInfoReceived(int matchId, int matchType, bool isLocalPlayerTurn, int opponentId, byte round, int[] times, int[] opponentTimes, int hoursLeft) =>
            Calls.Add($"match {matchId} {isLocalPlayerTurn} {opponentId} {round} [{string.Join(",", times.Zip(opponentTimes, (a, b) => a + "/" + b))}] {hoursLeft}");
        public void OnRoundUpdate(int matchId, RoundCard card) =>
            Calls.Add($"round {matchId} tiles {string.Join(",", card.tileIds)} cells {string.Join(" ", card.cells.Select(c => c.x + ";" + c.y))}");
        public void OnFriendListReceived(List<int> friendIds) => Calls.Add("friends " + string.Join(",", friendIds));
        public void OnFriendInfo(int id, int state, int wins, int losses) => Calls.Add($"friend {id} {state} {wins}-{losses}");
        public void OnHighscoreReceive(List<int> userIds) => Calls.Add("highscore " + string.Join(",", userIds));
        public void OnServerResponse(ServerResponseValue value) => Calls.Add("response " + value);
    }

    public static TheoryData<string, string, string[]> Received => new()
    {
        { "a player", "02 00000007 0003616E6E 00000005 0000000C", ["player 7 ann 5 12"] },
        { "a player that does not exist", "02 00000000", ["player 0  0 0"] },
        { "a match refused", "03 FFFFFFFF", ["match -1 False 0 0 [] 0"] },
        { "a match with two rounds", "03 00000009 01 00000004 01 02 000003E8 000007D0 00000BB8 00000FA0 00000017",
            ["match 9 True 4 1 [1000/2000,3000/4000] 23"] },
        { "a round", "04 00000009 02 011D 03 0203 0001 0100", ["round 9 tiles 1,29 cells 2;3 0;1 1;0"] },
        { "a round with more cells than its message", "04 00000009 01 01 05 0000", [] },
        { "a removed friend", "06 00000004 0003626F62 00000001 00000002 00000004", ["player 4 bob 1 2", "friend 4 4 0-0"] },
        { "a friend with a record", "06 00000004 0003626F62 00000001 00000002 00000003 00000003 00000001", ["player 4 bob 1 2", "friend 4 3 3-1"] },
        { "a friend list", "05 00000002 00000004 00000005", ["friends 4,5"] },
        { "the server's answer type, which has no record", "08", [] },
        { "a list longer than its message", "05 7FFFFFFF 00000001", [] },
        { "a string longer than its message", "02 00000007 00FF61", [] },
    };

    [Theory]
    [MemberData(nameof(Received))]
    public void ReceivedCommandsReachTheReceiver(string what, string hex, string[] calls)
    {
        var host = new HeadlessHost();
        var receiver = new Receiver();
        NetworkTools.Multiplayer = receiver;
        try
        {
            var handler = new CommandHandler();
            // Receiving only parses and queues; the receiver is called from ProcessQueue.
            handler.OnMessageReceived(Convert.FromHexString(hex.Replace(" ", "")));
            if (handler.NeedsProcessing)
                handler.ProcessQueue();
            Assert.True(calls.SequenceEqual(receiver.Calls), what + ": " + string.Join(" | ", receiver.Calls));
            // An unregistered type is skipped with a warning instead of an exception.
            if (hex == "08")
                Assert.True(host.Log.Contains(LogLevel.Warning, "No registered command instance for type = ServerResponse"));
        }
        finally
        {
            // Without this, later tests would still deliver to this test's receiver.
            NetworkTools.Multiplayer = null;
        }
    }

    [Fact]
    public void ShuttingTheHandlerDownDropsWhatIsQueued()
    {
        new HeadlessHost();
        var receiver = new Receiver();
        NetworkTools.Multiplayer = receiver;
        try
        {
            var handler = new CommandHandler();
            // A friend list with a count of zero is still a valid record and takes a place in the
            // queue.
            handler.OnMessageReceived(Convert.FromHexString("0500000000"));
            handler.OnMessageReceived(Convert.FromHexString("0500000000"));
            Assert.Equal(2, handler.QueuedCount);
            handler.Shutdown();
            Assert.False(handler.NeedsProcessing);
            // Processing after the shutdown shows that the records themselves are gone, not merely
            // that the flag is down.
            handler.ProcessQueue();
            Assert.Empty(receiver.Calls);
        }
        finally
        {
            NetworkTools.Multiplayer = null;
        }
    }
}

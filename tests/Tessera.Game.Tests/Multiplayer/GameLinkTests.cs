using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tessera.Engine;

namespace Tessera.Tests;

public class GameLinkTests
{
    private static HeadlessHost NewWorld()
    {
        var host = new HeadlessHost();
        return host;
    }

    private static void RunUntil(HeadlessHost host, Func<bool> done, double seconds = 15) =>
        Assert.True(host.RunUntilInRealTime(done, seconds), "the condition did not come true in time");

    [Fact]
    public void WithoutAStoredAccountTheAuthenticationCarriesEmptyTexts()
    {
        _ = NewWorld();
        var auth = NetJson.Read<PacketKeyAuthReq>(GameAuth.BuildPacket());
        // The game names the protocol it speaks: a server refuses a game that expects the tiles in place.
        Assert.Equal((1, "", "", 2), (auth.Key, auth.Name, auth.Uuid, auth.Version));
        Assert.Equal("{\"key\":3,\"level\":2}", NetJson.Write(new NewGameReq { Level = 2 }));
        Assert.Equal("{\"key\":5}", NetJson.Write(new MatchListReq()));
    }

    [Fact]
    public void SendingWhileTheServerIsDownTriesToConnectOncePerSendAndFails()
    {
        // Binding to port 0 yields a free port and disposing the listener releases it, which
        // leaves a port where nobody answers.
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var host = NewWorld();
        Release.instance.Configure("127.0.0.1", port - 1, port);
        Assert.False(MatchList.Instance!.Send());
        Assert.False(MatchList.Instance.Send());
        // Two sends give two lines: a failed send neither retries by itself nor keeps the next one
        // from trying.
        Assert.Equal(2, host.Log.Lines.Count(l => l.Message == "socket closed, retry to connect"));
        // A request that was never sent must not leave the game waiting for its answer.
        Assert.False(PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes));
    }

    [Fact]
    public async Task ADroppedLinkIsOpenedAgainAndSignedInBeforeTheNextRequest()
    {
        await using var server = await RunningServer.StartAsync();
        var host = NewWorld();
        server.Use();
        // An account made through the service, stored as the account screen stores it.
        var join = new TaskCompletionSource<GameJoinResponse>();
        HttpRequest.Instance!.Send("/game/join", "GET", body => join.SetResult(NetJson.Read<GameJoinResponse>(body)),
            NetJson.Write(new GameJoinRequest { Name = "carol", ProfileImageId = 3 }));
        RunUntil(host, () => join.Task.IsCompleted);
        AccountValues.StoreJoined("carol", join.Task.Result.Uuid, 3);

        Assert.True(MatchList.Instance!.Send()); // opens the link and signs in first
        RunUntil(host, () => UserController.Instance!.UserName == "carol" && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyMatchListRes));

        SocketController.Instance!.Close();
        UserController.Instance!.UserName = "";
        Assert.True(Rank.Instance!.Send(0));
        RunUntil(host, () => UserController.Instance.UserName == "carol" && !PacketDispatcher.IsWaiting(PacketKey.PacketKeyRankRes));
        Assert.Equal(2, host.Log.Lines.Count(l => l.Message == "socket closed, retry to connect"));
        SocketController.Instance.Close();
    }
}

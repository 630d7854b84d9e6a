using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tessera.Engine;
using uniNetwork;
using Tessera.Testing;

namespace Tessera.Tests.Net;

/// <summary>A loopback stand-in for the session server: answers logins (unless told to stay silent) and
/// logouts, records the opcodes it receives, and sends extra frames after each login.</summary>
internal sealed class FakeSessionServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Port can report only once the listener has
    /// started; the constructor therefore starts it before anyone can ask.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public ConcurrentQueue<byte> Received { get; } = new();
    public bool Silent { get; init; }
    /// <summary>
    /// Checked before Silent, so a server with both set still refuses.
    /// </summary>
    public bool Refuse { get; init; }
    public byte[] AfterLogin { get; init; } = [];
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public int Logins => Received.Count(b => b == 0x10);

    public FakeSessionServer()
    {
        listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>
    /// Each connection is served by its own task that is not awaited, so a client that logs in
    /// again is accepted even while an earlier connection is still open.
    /// </summary>
    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient peer;
            try { peer = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            _ = ServeAsync(peer);
        }
    }

    private async Task ServeAsync(TcpClient peer)
    {
        using var _ = peer;
        var stream = peer.GetStream();
        // A frame is a two-byte length, high byte first, followed by that many bytes, the first of
        // which is the opcode: 00 01 40 is a logout of one byte.
        var head = new byte[2];
        try
        {
            while (true)
            {
                await stream.ReadExactlyAsync(head, stop.Token);
                var message = new byte[(head[0] << 8) | head[1]];
                await stream.ReadExactlyAsync(message, stop.Token);
                // Recorded before any answer is written, so a test may see the login counted while
                // the client is still waiting for its reply.
                Received.Enqueue(message[0]);
                if (message[0] == 0x10 && Refuse)
                {
                    // Length 3, the failure opcode 0x12 and an empty reason with its two-byte
                    // length. Returning then disposes the peer, which closes the connection.
                    await stream.WriteAsync(new byte[] { 0x00, 0x03, 0x12, 0x00, 0x00 }, stop.Token);
                    return;
                }
                // The success frame and the extra frames go out in one write, so the client may
                // find several frames in a single read.
                if (message[0] == 0x10 && !Silent)
                    await stream.WriteAsync((byte[])[0x00, 0x01, 0x11, .. AfterLogin], stop.Token);
                // A logout is confirmed with 0x41 before the connection is closed.
                if (message[0] == 0x40)
                {
                    await stream.WriteAsync(new byte[] { 0x00, 0x01, 0x41 }, stop.Token);
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept and reads with an exception that the tasks catch, so
        // they finish quietly.
        stop.Cancel();
        listener.Stop();
    }
}

[Collection(ProcessWide.Name)] // the login is repeated less and less often: measured in real time
public sealed class ClientTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => Client.Reachability = () => 2;

    /// <summary>
    /// Address and port are set before the first step, so the components see them on their first
    /// frame.
    /// </summary>
    private Client NewClient(FakeSessionServer server)
    {
        var go = new GameObject("_CLIENT");
        var client = go.AddComponent<Client>();
        go.AddComponent<ChannelManager>();
        client.serverAddress = "127.0.0.1";
        client.serverPort = server.Port;
        host.Step();
        return client;
    }

    /// <summary>Runs frames, with real time for the network, until the condition holds (at most 10 s).</summary>
    private void Until(Func<bool> condition, string what) =>
        Assert.True(RealTime.WaitUntil(condition, 10, host.Step), "waited in vain for " + what);

    private int Count(string line) => host.Log.Lines.Count(l => l.Message == line);

    [Fact]
    public void LosingTheNetworkLogsInAgainOnceItReturns()
    {
        using var server = new FakeSessionServer();
        var client = NewClient(server);
        client.Login("ann", "pw");
        Until(() => client.CurrentState == Client.State.Online, "the login");

        // Zero means no network and 2 means it is back. During the outage the state stays Online
        // and the loss is logged once, not once per frame; only the return triggers the second
        // login.
        Client.Reachability = () => 0;
        host.RunFor(2f);
        Assert.Equal(1, Count("Lost connection"));
        Assert.Equal(Client.State.Online, client.CurrentState);
        Client.Reachability = () => 2;
        Until(() => server.Logins == 2 && client.LoggedIn, "the second login");
        Assert.Equal(1, Count("Recover connection"));
    }

    [Fact]
    public void ARefusedLoginIsRepeatedLessAndLessOften()
    {
        using var server = new FakeSessionServer { Refuse = true };
        var client = NewClient(server);
        client.Login("ann", "wrong");
        float start = Time.realtimeSinceStartup;
        // The attempts fall at about 0 s, 2 s and 2 + 4 = 6 s, so a window of 7.5 s holds exactly
        // three.
        while (Time.realtimeSinceStartup - start < 7.5f)
        {
            host.Step();
            Thread.Sleep(1);
        }
        // Tried at once, then after 2 s and after 4 s more; never at frame rate.
        Assert.Equal(3, server.Logins);
        Assert.Equal(Client.State.Failed, client.CurrentState);
    }

    [Fact]
    public void ASessionClosedForALoginElsewhereStaysOfflineInsteadOfTakingThePlaceBack()
    {
        var reason = System.Text.Encoding.UTF8.GetBytes(Client.REPLACED_REASON);
        // The message length counts the opcode, the two length bytes and the text, hence the + 3.
        // Both high bytes are fixed at zero, so the reason must stay within 252 bytes.
        byte[] failure = [0x00, (byte)(reason.Length + 3), 0x12, 0x00, (byte)reason.Length, .. reason];
        using var server = new FakeSessionServer { AfterLogin = failure };
        var client = NewClient(server);
        client.Login("ann", "pw");
        Until(() => server.Logins == 1 && host.Log.Lines.Any(l => l.Message == "Client: logged in elsewhere"), "the replacement");
        // A refused login would be tried again after 2 s.
        float start = Time.realtimeSinceStartup;
        while (Time.realtimeSinceStartup - start < 3f)
        {
            host.Step();
            Thread.Sleep(1);
        }
        // Leaves time for a login already on its way to be recorded by the server.
        Thread.Sleep(200);
        Assert.Equal(1, server.Logins);
        Assert.Equal(Client.State.Offline, client.CurrentState);
        Assert.False(client.LoggedIn);
    }

    [Fact]
    public void PausingLogsOutAndInAgainWithTheSameCredentials()
    {
        using var server = new FakeSessionServer();
        var client = NewClient(server);
        client.Login("ann", "pw");
        Until(() => client.LoggedIn, "the login");
        // Both broadcasts come without a frame between them, so the client must still carry out
        // the logout although the pause is already over.
        World.BroadcastPause(true);
        World.BroadcastPause(false);
        Until(() => server.Received.Contains((byte)0x40) && server.Logins == 2 && client.LoggedIn, "the logout and the new login");
    }

    [Fact]
    public void DisconnectingWhileConnectingDestroysTheClientWithoutALogout()
    {
        // The silent server records the login but never answers, which holds the client in
        // Connecting.
        using var server = new FakeSessionServer { Silent = true };
        var client = NewClient(server);
        client.Login("ann", "pw");
        Until(() => server.Logins == 1, "the login request");
        Assert.Equal(Client.State.Connecting, client.CurrentState);
        client.Disconnect(true);
        host.Step();
        Assert.True(client.IsDestroyed);
        // A logout sent by mistake would need a moment to reach the server, so the check waits for
        // it.
        Thread.Sleep(100);
        Assert.DoesNotContain((byte)0x40, server.Received);
    }

    private sealed class Receiver : IChannelReceiver
    {
        public List<string> Messages { get; } = new();
        public void OnReceive(byte[] message) => Messages.Add(Convert.ToHexString(message));
        public void OnDisconnect() => Messages.Add("left");
    }

    [Fact]
    public void AChannelNamedMatchHash17ReachesTheReceiverOfMatch()
    {
        // The join frame has 12 bytes: opcode 0x50, a two-byte length of 8, the name, and the
        // channel id 0x11. The message frame has 6: opcode 0x52, an id length of 1, the id 0x11
        // and the payload BE EF.
        byte[] join = [0x00, 0x0C, 0x50, 0x00, 0x08, .. "match#17"u8, 0x11];
        byte[] message = [0x00, 0x06, 0x52, 0x00, 0x01, 0x11, 0xBE, 0xEF];
        using var server = new FakeSessionServer { AfterLogin = [.. join, .. message] };
        var client = NewClient(server);
        var receiver = new Receiver();
        // Registered before the login because the join arrives right behind the login answer. The
        // receiver asks for "match", so the part from # on must be ignored in the lookup.
        ChannelManager.Instance!.Connect("match", receiver);
        client.Login("ann", "pw");
        Until(() => receiver.Messages.Count > 0, "the channel message");
        Assert.Equal(["BEEF"], receiver.Messages);
    }

    [Fact]
    public void AnEmptyMessageIsNeitherQueuedNorLogged()
    {
        using var server = new FakeSessionServer();
        var client = NewClient(server);
        // The client connects on its own thread meanwhile and logs that whenever it happens: count only the lines
        // a send writes.
        int Sends() => host.Log.Lines.Count(l => l.Message.StartsWith("sent", StringComparison.Ordinal));
        var before = Sends();
        client.Send([], false);
        client.Send(null, true);
        Assert.Equal(0, client.QueuedOutgoing);
        Assert.Equal(before, Sends());
    }
}

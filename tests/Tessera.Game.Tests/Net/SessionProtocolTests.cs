/*
 * Checks the client side of a binary session protocol at three levels. MessageFilter's format
 * methods are compared with exact bytes, and its Receive method is fed hand-written frames while a
 * recording listener turns the callbacks into strings. SimpleClient is then run over a real
 * loopback socket, with the test playing the server. A frame is a two-byte big-endian length, an
 * opcode byte and a body, and the length counts the opcode but not itself.
 */
using System.Net;
using System.Net.Sockets;
using Tessera.Engine;
using uniNetwork;

namespace Tessera.Tests.Net;

/// <summary>Records what a <see cref="MessageFilter"/> reports, in order.</summary>
internal sealed class RecordingFilterListener : FilterListener
{
    /// <summary>
    /// Callbacks append one string apiece, so a single sequence comparison checks the kind, the
    /// arguments and the order of events together.
    /// </summary>
    public List<string> Events { get; } = new();

    public void OnLoginSuccess(byte[] reconnectKey) => Events.Add("login " + Convert.ToHexString(reconnectKey));
    public void OnLoginFailure(string failureMessage) => Events.Add("failure " + failureMessage);
    public void OnLogoutSuccess() => Events.Add("logout");
    public void OnSessionMessage(byte[] payload) => Events.Add("session " + Convert.ToHexString(payload));
    public void OnChannelJoin(string channelName, byte[] channelId) => Events.Add("join " + channelName + " " + Convert.ToHexString(channelId));
    public void OnChannelLeave(byte[] channelId) => Events.Add("leave " + Convert.ToHexString(channelId));
    /// <summary>
    /// An empty payload still leaves the separator, so the text ends in a space, as in "channel 05
    /// ".
    /// </summary>
    public void OnChannelMessage(byte[] channelId, byte[] payload) => Events.Add("channel " + Convert.ToHexString(channelId) + " " + Convert.ToHexString(payload));
}

public sealed class SessionProtocolTests
{
    [Fact]
    public void TheLoginFrameForAnnIsByteExact()
    {
        // The formatter returns opcode and body without a length. The test prepends one: 11 bytes
        // give 00 0B, and the slice drops the first two hex digits, leaving "0B10...". Inside,
        // 0003 and 0002 are the byte counts before "ann" and "pw".
        var message = MessageFilter.FormatLoginRequest("ann", "pw");
        Assert.Equal("0B10050003616E6E00027077", Convert.ToHexString([(byte)(message.Length >> 8), (byte)message.Length, .. message])[2..]);
        Assert.Equal([0x40], MessageFilter.FormatLogoutRequest());
        // The channel id carries its own two-byte length (0002), while the payload has none and
        // runs to the end of the message.
        Assert.Equal("5200020005AABB", Convert.ToHexString(MessageFilter.FormatChannelMessage([0x00, 0x05], [0xAA, 0xBB])));
    }

    /// <summary>
    /// Rows hold a label, the chunks as they come off the wire, and the expected events. In the
    /// failure row the inner length 4 counts UTF-8 bytes, not the three characters. In the last row
    /// the join's id is what remains after the name, and the channel message has nothing after its
    /// id.
    /// </summary>
    public static TheoryData<string, byte[][], string[]> Reads => new()
    {
        { "split after the first length byte", [[0x00], [0x03, 0x30, 0xAB, 0xCD]], ["session ABCD"] },
        { "split between length and body", [[0x00, 0x03], [0x30, 0xAB, 0xCD]], ["session ABCD"] },
        { "two frames in one read", [[0x00, 0x02, 0x30, 0x01, 0x00, 0x01, 0x41]], ["session 01", "logout"] },
        { "a length without its body waits", [[0x00, 0x01]], [] },
        { "a login failure's reason, as UTF-8", [[0x00, 0x07, 0x12, 0x00, 0x04, 0x6E, 0xC3, 0xA4, 0x79]], ["failure näy"] },
        { "a channel join and a message", [[0x00, 0x06, 0x50, 0x00, 0x01, 0x6D, 0x00, 0x05, 0x00, 0x04, 0x52, 0x00, 0x01, 0x05]], ["join m 0005", "channel 05 "] },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void FramesAreParsedWhicheverWayTheyArrive(string what, byte[][] reads, string[] expected)
    {
        var events = new RecordingFilterListener();
        var filter = new MessageFilter(events);
        // Every chunk gets a trailing 0xEE that the passed length excludes. A parser that went by
        // the array's size instead of the count would take that byte as data and break the
        // expected events.
        foreach (var read in reads)
            filter.Receive([.. read, 0xEE], read.Length);
        Assert.True(expected.SequenceEqual(events.Events), what + ": " + string.Join(" | ", events.Events));
    }

    /// <summary>
    /// 0x13 is reported by name and 0x99 as decimal 153, yet both are refused. The third frame is
    /// complete, but its string claims 5 bytes where one remains, so the inner length is checked
    /// against the frame.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x01, 0x13 }, "CRITICAL ERROR UNKNOWN OPCODELOGIN_REDIRECT")]
    [InlineData(new byte[] { 0x00, 0x01, 0x99 }, "CRITICAL ERROR UNKNOWN OPCODE153")]
    [InlineData(new byte[] { 0x00, 0x04, 0x12, 0x00, 0x05, 0x41 }, "CRITICAL ERROR MALFORMED MESSAGE")]
    public void AnUnknownOpcodeOrAShortStringEndsReading(byte[] bytes, string error)
    {
        var events = new RecordingFilterListener();
        var filter = new MessageFilter(events);
        Assert.Equal(error, Assert.Throws<SgsProtocolException>(() => filter.Receive(bytes, bytes.Length)).Message);
        // The error has to come before any callback, so a listener never sees a half-read message.
        Assert.Empty(events.Events);
    }

    [Fact]
    public void ChannelIdsThatDifferOnlyInLeadingZerosAreOneChannel()
    {
        // Leading zeros do not count, but a trailing zero does: 00 05 equals 05, while 05 00 is a
        // different channel. An id of 281 bytes raises a protocol error instead of giving a key.
        Assert.Equal(ClientChannel.Key([0x00, 0x05]), ClientChannel.Key([0x05]));
        Assert.NotEqual(ClientChannel.Key([0x05, 0x00]), ClientChannel.Key([0x05]));
        Assert.Equal("Byte overflow in constructor.", Assert.Throws<SgsProtocolException>(() => ClientChannel.Key(new byte[281])).Message);
    }

    /// <summary>The client against a loopback listener playing the server: the login it sends, the success it
    /// reports, and the server closing the connection.</summary>
    [Fact]
    public async Task ALoginGoesOutAndTheServerClosingIsReported()
    {
        new HeadlessHost();
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint for the
        // login call.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var owner = new RecordingClientListener(new PasswordAuthentication("ann", "pw"));
        var client = new SimpleClient(owner);
        client.login("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var peer = await listener.AcceptTcpClientAsync();
        var stream = peer.GetStream();
        // Thirteen bytes are the two-byte length plus the 11-byte login message. This is where the
        // prefix added by the client itself is checked.
        var login = new byte[13];
        await stream.ReadExactlyAsync(login).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("000B10050003616E6E00027077", Convert.ToHexString(login));
        // Two frames go out in one write: 0x11 with the key CAFE, then 0x30 with payload 07.
        await stream.WriteAsync(new byte[] { 0x00, 0x03, 0x11, 0xCA, 0xFE, 0x00, 0x02, 0x30, 0x07 });
        // Closing the sending half puts the end of stream behind the data, so the client can read
        // both frames before it sees the close.
        peer.Client.Shutdown(SocketShutdown.Send);
        // Events may be compared once this wait succeeds, because the listener adds the disconnect
        // entry before it sets the signal. The timeout turns a lost callback into a failure
        // instead of a hang.
        Assert.True(owner.Closed.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(["logged in CAFE", "message 07", "disconnected True Connection was closed by the server"], owner.Events);
    }

    private sealed class RecordingClientListener(PasswordAuthentication? authentication) : SimpleClientListener
    {
        public List<string> Events { get; } = new();
        public ManualResetEventSlim Closed { get; } = new();

        public void LoggedIn(byte[] reconnectKey) => Events.Add("logged in " + Convert.ToHexString(reconnectKey));
        public void LoginFailed(string reason) => Events.Add("failed " + reason);
        public void ReceivedMessage(byte[] message) => Events.Add("message " + Convert.ToHexString(message));

        public void Disconnected(bool forced, string message)
        {
            // The entry must be added before Set, which releases the waiting test to read the
            // list.
            Events.Add($"disconnected {forced} {message}");
            Closed.Set();
        }

        public PasswordAuthentication? GetPasswordAuthentication() => authentication;
        public ClientChannelListener JoinedChannel(ClientChannel channel) => new ChannelListener();
    }

    [Fact]
    public void ALoginWithoutCredentialsIsRefused()
    {
        var client = new SimpleClient(new RecordingClientListener(null));
        // The exception reaches the caller of login directly, so the test needs no server on that
        // port.
        Assert.Equal("Password Authentication was null", Assert.Throws<InvalidOperationException>(() => client.login("127.0.0.1", 1)).Message);
    }
}

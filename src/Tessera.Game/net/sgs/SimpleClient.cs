using System.Net.Sockets;
using System.Numerics;
using Tessera.Engine;

namespace uniNetwork;

/// <summary>What a <see cref="SimpleClient"/> reports to its owner (on its I/O threads, except
/// <see cref="GetPasswordAuthentication"/>).</summary>
public interface SimpleClientListener
{
    void LoggedIn(byte[] reconnectKey);
    void LoginFailed(string reason);
    void ReceivedMessage(byte[] message);
    /// <summary>
    /// forced is false for the server's answer to a logout, and true when reading fails, the stream
    /// ends or a message breaks the protocol.
    /// </summary>
    void Disconnected(bool forced, string message);
    /// <summary>
    /// Called inside login, on its caller's thread; null makes login throw before the current
    /// connection is touched.
    /// </summary>
    PasswordAuthentication? GetPasswordAuthentication();
    ClientChannelListener JoinedChannel(ClientChannel channel);
}

/// <summary>Receives the messages of one channel.</summary>
public interface ClientChannelListener
{
    void ReceivedMessage(ClientChannel channel, byte[] message);
    void LeftChannel(ClientChannel channel);
}

/// <summary>A channel the server has joined this client to.</summary>
public sealed class ClientChannel(string name, byte[] channelId, SimpleClient client)
{
    /// <summary>
    /// Kept exactly as received, leading zero bytes included, because Send writes these bytes back;
    /// Key serves only for lookup.
    /// </summary>
    public byte[] ChannelId { get; } = channelId;

    public string Name { get; } = name;

    internal SimpleClient client { get; } = client;

    public void Send(byte[] message) => client.WriteMessage(MessageFilter.FormatChannelMessage(ChannelId, message));

    /// <summary>The id bytes read as one unsigned big-endian number, so that ids differing only in leading zero
    /// bytes name the same channel.</summary>
    public static BigInteger Key(byte[] channelId)
    {
        // The limit counts leading zeros too. While a message is being read, this exception ends
        // the connection through the catch in ReadLoopAsync.
        if (channelId.Length > 280)
            throw new SgsProtocolException("Byte overflow in constructor.");
        // Unsigned, so the single byte FF gives 255 and not -1; the bytes 01 00 give 256, and both
        // 00 01 and 01 give 1.
        return new BigInteger(channelId, isUnsigned: true, isBigEndian: true);
    }
}

/// <summary>
/// One connection to a Simple SGS version 5 server: connects, sends the login, frames and sends messages,
/// reads on its own thread and reports through its listener. Created per login by its owner.
/// </summary>
public sealed class SimpleClient : FilterListener
{
    /// <summary>
    /// Bounds one read, not one message: a longer frame collects in messageFilter over several
    /// reads.
    /// </summary>
    public const int MAX_READ = 8192;
    /// <summary>
    /// Guards socketConnection and outStream, and is held during a write so that two frames can't
    /// interleave.
    /// </summary>
    private readonly object writeLock = new();
    private readonly byte[] byteBuffer = new byte[MAX_READ];
    /// <summary>
    /// Both maps share the same keys and are used from the filter's callbacks on the read loop,
    /// without a lock. login doesn't clear them.
    /// </summary>
    private readonly Dictionary<BigInteger, ClientChannel> channels = new();
    private readonly Dictionary<BigInteger, ClientChannelListener> channelListeners = new();
    private readonly SimpleClientListener listener;
    private readonly MessageFilter messageFilter;
    private TcpClient? socketConnection;
    private NetworkStream? outStream;

    public SimpleClient(SimpleClientListener listener)
    {
        this.listener = listener;
        messageFilter = new MessageFilter(this);
    }

    /// <summary>Starts connecting to <paramref name="host"/>; the login goes out once connected.</summary>
    public void login(string host, int port)
    {
        var authentication = listener.GetPasswordAuthentication() ?? throw new InvalidOperationException("Password Authentication was null");
        var tcp = new TcpClient { NoDelay = true };
        lock (writeLock)
        {
            // Disposing the old socket makes its pending read end; since socketConnection has
            // changed by then, Lost stays silent about it.
            socketConnection?.Dispose();
            socketConnection = tcp;
            outStream = null;
        }
        _ = ConnectAsync(tcp, host, port, authentication);
    }

    public void Logout(bool force) => WriteMessage(MessageFilter.FormatLogoutRequest());

    public void SessionSend(byte[] bytes) => WriteMessage(MessageFilter.FormatSessionMessage(bytes));

    /// <summary>Frames and sends one message; dropped when not connected. Frames go out whole, in call order.</summary>
    public void WriteMessage(byte[] message)
    {
        var frame = SgsFrame.Wrap(message);
        lock (writeLock)
        {
            if (outStream is null || socketConnection is not { Connected: true })
                return;
            try
            {
                outStream.Write(frame);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                Console.WriteLine(e.Message);
            }
        }
    }

    /// <summary>Closes the connection without a logout.</summary>
    public void Close()
    {
        lock (writeLock)
        {
            // socketConnection keeps its reference, so when the pending read ends, Lost still
            // matches it and the owner gets Disconnected with forced true.
            socketConnection?.Dispose();
            outStream = null;
        }
    }

    private async Task ConnectAsync(TcpClient tcp, string host, int port, PasswordAuthentication authentication)
    {
        NetworkStream stream;
        try
        {
            await tcp.ConnectAsync(host, port).ConfigureAwait(false);
            stream = tcp.GetStream();
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            Debug.LogWarning("SimpleClient: connect failed, " + e.Message);
            return;
        }
        lock (writeLock)
        {
            // A newer login may have replaced the socket during the connect; publishing this
            // stream would then send messages to the wrong connection.
            if (socketConnection != tcp)
                return;
            outStream = stream;
        }
        var reading = ReadLoopAsync(tcp, stream);
        // Must follow the assignment of outStream, or WriteMessage would drop the login.
        WriteMessage(MessageFilter.FormatLoginRequest(authentication.Username, authentication.Password));
        await reading.ConfigureAwait(false);
    }

    private async Task ReadLoopAsync(TcpClient tcp, NetworkStream stream)
    {
        // Hands control back to ConnectAsync, so the login is written without waiting for the
        // first read.
        await Task.Yield();
        while (true)
        {
            int count;
            try
            {
                count = await stream.ReadAsync(byteBuffer.AsMemory(0, MAX_READ)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                Debug.LogWarning("SimpleClient: read failed, " + e.Message);
                Lost(tcp, "Connection was closed by the server");
                return;
            }
            // A read of zero bytes means the other side has ended the stream.
            if (count <= 0)
            {
                Lost(tcp, "Connection was closed by the server");
                return;
            }
            try
            {
                // Listener callbacks run inside this call, so a slow one delays the next read. The
                // filter copies the bytes, which lets byteBuffer be reused.
                messageFilter.Receive(byteBuffer, count);
            }
            catch (SgsProtocolException e)
            {
                // Nothing after a broken message can be trusted: the connection ends here.
                Debug.LogError("SimpleClient: " + e.Message);
                Lost(tcp, e.Message);
                return;
            }
        }
    }

    private void Lost(TcpClient tcp, string message)
    {
        lock (writeLock)
        {
            if (socketConnection != tcp)
                return;
            tcp.Dispose();
            outStream = null;
        }
        // Called outside the lock, so other threads can send or log in while the owner handles the
        // loss.
        listener.Disconnected(true, message);
    }

    void FilterListener.OnLoginSuccess(byte[] reconnectKey) => listener.LoggedIn(reconnectKey);

    void FilterListener.OnLoginFailure(string failureMessage) => listener.LoginFailed(failureMessage);

    void FilterListener.OnLogoutSuccess() => listener.Disconnected(false, "Logout successful");

    void FilterListener.OnSessionMessage(byte[] payload) => listener.ReceivedMessage(payload);

    void FilterListener.OnChannelJoin(string channelName, byte[] channelId)
    {
        var key = ClientChannel.Key(channelId);
        var channel = new ClientChannel(channelName, channelId, this);
        channels[key] = channel;
        // A repeated join for the same key replaces both entries, without LeftChannel for the
        // earlier listener.
        channelListeners[key] = listener.JoinedChannel(channel);
    }

    void FilterListener.OnChannelLeave(byte[] channelId)
    {
        var key = ClientChannel.Key(channelId);
        if (!channels.TryGetValue(key, out var channel) || !channelListeners.TryGetValue(key, out var channelListener))
            return;
        // The channel is still registered during this call; the entries go afterwards.
        channelListener.LeftChannel(channel);
        channels.Remove(key);
        channelListeners.Remove(key);
    }

    void FilterListener.OnChannelMessage(byte[] channelId, byte[] payload)
    {
        var key = ClientChannel.Key(channelId);
        // Messages for a channel not joined, or already left, are dropped.
        if (channels.TryGetValue(key, out var channel) && channelListeners.TryGetValue(key, out var channelListener))
            channelListener.ReceivedMessage(channel, payload);
    }
}

/// <summary>The credentials a login sends.</summary>
public sealed class PasswordAuthentication(string username, string password)
{
    public string Username { get; } = username;

    public string Password { get; } = password;

    /// <summary>Never shows the password.</summary>
    public override string ToString() => "PasswordAuthentication(" + Username + ")";
}

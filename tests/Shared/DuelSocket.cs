using System.Net.WebSockets;
using System.Text;

namespace Tessera.Server.Testing;

/// <summary>
/// The game link from the player's side as the server tests and the load tool both speak it: a WebSocket with the
/// subprotocol "duel", one JSON text message per packet. Compiled into both, so that they drive the server alike.
/// </summary>
internal sealed class DuelSocket : IAsyncDisposable
{
    public const string SubProtocol = "duel";

    private readonly ClientWebSocket socket = new();
    private byte[] buffer = new byte[16 * 1024];

    private DuelSocket(TimeSpan? keepAlive)
    {
        socket.Options.AddSubProtocol(SubProtocol);
        if (keepAlive is { } interval)
            socket.Options.KeepAliveInterval = interval;
    }

    public WebSocket Socket => socket;

    /// <param name="keepAlive">How often the WebSocket sends a keep-alive frame; its own default when null,
    /// none with <see cref="TimeSpan.Zero"/>.</param>
    /// <param name="from">The local address to connect from (another loopback address, to stand for another
    /// player's machine); the system's choice when null.</param>
    public static async Task<DuelSocket> ConnectAsync(string host, int port, TimeSpan limit, TimeSpan? keepAlive = null,
        System.Net.IPAddress? from = null)
    {
        var link = new DuelSocket(keepAlive);
        try
        {
            using var cut = new CancellationTokenSource(limit);
            var uri = new Uri($"ws://{host}:{port}");
            if (from is null)
                await link.socket.ConnectAsync(uri, cut.Token);
            else
            {
                using var invoker = new HttpMessageInvoker(BoundHandler(from));
                await link.socket.ConnectAsync(uri, invoker, cut.Token);
            }
            return link;
        }
        catch
        {
            link.socket.Dispose();
            throw;
        }
    }

    /// <summary>An HTTP handler whose connections leave from <paramref name="from"/>.</summary>
    public static SocketsHttpHandler BoundHandler(System.Net.IPAddress from) => new()
    {
        ConnectCallback = async (context, ct) =>
        {
            var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                s.Bind(new System.Net.IPEndPoint(from, 0));
                await s.ConnectAsync(context.DnsEndPoint, ct);
                return new System.Net.Sockets.NetworkStream(s, ownsSocket: true);
            }
            catch
            {
                s.Dispose();
                throw;
            }
        },
    };

    public Task SendAsync(string packet, CancellationToken ct) =>
        SendAsync(Encoding.UTF8.GetBytes(packet), WebSocketMessageType.Text, true, ct);

    public async Task SendAsync(ReadOnlyMemory<byte> payload, WebSocketMessageType type, bool endOfMessage, CancellationToken ct) =>
        await socket.SendAsync(payload, type, endOfMessage, ct);

    /// <summary>The next whole message (its bytes valid until the next call), or the close message.</summary>
    public async Task<(WebSocketMessageType Type, ReadOnlyMemory<byte> Message)> ReceiveAsync(CancellationToken ct)
    {
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
                Array.Resize(ref buffer, buffer.Length * 2);
            var r = await socket.ReceiveAsync(buffer.AsMemory(length), ct);
            if (r.MessageType == WebSocketMessageType.Close)
                return (WebSocketMessageType.Close, ReadOnlyMemory<byte>.Empty);
            length += r.Count;
            if (r.EndOfMessage)
                return (r.MessageType, buffer.AsMemory(0, length));
        }
    }

    /// <summary>Answers the server's close, unless the connection is gone already.</summary>
    public async Task AnswerCloseAsync(TimeSpan limit)
    {
        try
        {
            using var cut = new CancellationTokenSource(limit);
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cut.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
        socket.Dispose();
    }
}

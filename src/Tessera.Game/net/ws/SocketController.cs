using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The WebSocket game link. Received texts are queued under a lock by the receive thread and dispatched on the
/// main thread once per frame. A link found closed when a packet is to go out is opened again and
/// authenticated first, at most once per send.
/// </summary>
public sealed class SocketController : Singleton<SocketController>
{
    public const string SubProtocol = "duel";

    /// <summary>How long opening the link may block the main thread.</summary>
    public static int ConnectTimeoutMs = 5000;

    public ClientWebSocket? WebSocket;

    private readonly Queue<string> m_PacketQueue = new();
    private readonly object queueLock = new();
    private readonly object sendLock = new();
    private Task sendChain = Task.CompletedTask;
    private CancellationTokenSource? linkLife;

    /// <summary>The link is open.</summary>
    public bool IsOpen => WebSocket?.State == WebSocketState.Open;

    /// <summary>Opens a new link, releasing the previous one; returns when the handshake has succeeded or failed.</summary>
    public void Connect()
    {
        Release();
        var s = Tessera.Release.instance;
        var uri = new Uri("ws://" + s.GAME_SOCKET_HOST + ":" + s.GAME_SOCKET_HOST_PORT.ToString(CultureInfo.InvariantCulture));
        var ws = new ClientWebSocket();
        ws.Options.AddSubProtocol(SubProtocol);
        var life = new CancellationTokenSource();
        WebSocket = ws;
        linkLife = life;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(life.Token);
            timeout.CancelAfter(ConnectTimeoutMs);
            ws.ConnectAsync(uri, timeout.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or IOException)
        {
            Debug.LogWarning("SocketController: cannot open the game link: " + e.Message);
            return;
        }
        _ = Task.Run(() => ReceiveLoop(ws, life.Token));
    }

    /// <summary>Closes the link (it is opened again by the next send).</summary>
    public void Close() => Release();

    private void Release()
    {
        var old = WebSocket;
        WebSocket = null;
        linkLife?.Cancel();
        linkLife = null;
        if (old is null) return;
        if (old.State == WebSocketState.Open)
            _ = old.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None)
                .ContinueWith(_ => old.Dispose(), TaskScheduler.Default);
        else
            old.Dispose();
    }

    /// <summary>The link, opened again and authenticated first when it is not open.</summary>
    public ClientWebSocket? GetWebSocket()
    {
        if (IsOpen) return WebSocket;
        Debug.Log("socket closed, retry to connect");
        Connect();
        SendText(WebSocket, GameAuth.BuildPacket());
        return WebSocket;
    }

    /// <summary>Stands in for the link in tests: receives every packet that would be sent.</summary>
    internal static Func<string, bool>? Transport;

    /// <summary>Sends one packet through <see cref="GetWebSocket"/>; false when the link could not be opened.</summary>
    public bool SendPacket(string json) => Transport is { } t ? t(json) : SendText(GetWebSocket(), json);

    /// <summary>Sends on the given link without reconnecting (the authentication of a fresh link).</summary>
    internal bool SendText(ClientWebSocket? ws, string json)
    {
        if (ws is null || ws.State != WebSocketState.Open)
        {
            Debug.LogWarning("SocketController: the game link is not open; the packet is not sent");
            return false;
        }
        var bytes = Encoding.UTF8.GetBytes(json);
        lock (sendLock)
        {
            // One send at a time on a link: each waits for the one before.
            sendChain = sendChain.ContinueWith(_ => ws.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None),
                TaskScheduler.Default).Unwrap().ContinueWith(t =>
                {
                    if (t.IsFaulted) Debug.LogWarning("SocketController: send failed: " + t.Exception?.GetBaseException().Message);
                }, TaskScheduler.Default);
        }
        return true;
    }

    /// <summary>The receive thread: every text message goes into the queue.</summary>
    private async Task ReceiveLoop(ClientWebSocket ws, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        try
        {
            while (!ct.IsCancellationRequested && ws.State == WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(buffer, ct);
                if (r.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                if (r.MessageType == WebSocketMessageType.Text)
                    Enqueue(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            if (!ct.IsCancellationRequested) Debug.LogWarning("SocketController: the game link closed: " + e.Message);
        }
    }

    internal void Enqueue(string text)
    {
        lock (queueLock) m_PacketQueue.Enqueue(text);
    }

    protected override void Update()
    {
        while (true)
        {
            string text;
            lock (queueLock)
            {
                if (m_PacketQueue.Count == 0) return;
                text = m_PacketQueue.Dequeue();
            }
            PacketDispatcher.Instance?.Dispatch(text);
        }
    }

    protected override void OnDestroy()
    {
        Release();
        base.OnDestroy();
    }
}

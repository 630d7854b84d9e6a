using System.Collections;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The WebSocket game link. Received texts are queued under a lock by the receive thread and dispatched on the
/// main thread once per frame. A link found closed when a packet is to go out is opened again and
/// authenticated first, at most once per send. A link that breaks while open (the server stopped or went
/// away) is reported at once as lost and opened again in the background, without blocking a frame, until it
/// is back or the game closes it.
/// </summary>
public sealed class SocketController : Singleton<SocketController>
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public int ConnectTimeoutMs = 5000;
        public float ReconnectSeconds = 2f;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public const string SubProtocol = "duel";

    /// <summary>How long opening the link may block the main thread.</summary>
    public static int ConnectTimeoutMs { get => Ctx.ConnectTimeoutMs; set => Ctx.ConnectTimeoutMs = value; }

    /// <summary>Seconds between two attempts to open a lost link again.</summary>
    public static float ReconnectSeconds { get => Ctx.ReconnectSeconds; set => Ctx.ReconnectSeconds = value; }

    public ClientWebSocket? WebSocket;

    /// <summary>The link broke while open and is being opened again in the background.</summary>
    public bool IsLost { get; private set; }

    /// <summary>Raised on the main thread when an open link has broken.</summary>
    public event Action? LinkLost;

    /// <summary>Raised on the main thread when a lost link is open again; its authentication has gone out.</summary>
    public event Action? LinkRestored;

    private readonly Queue<string> m_PacketQueue = new();
    private readonly object queueLock = new();
    private readonly object sendLock = new();
    private Task sendChain = Task.CompletedTask;
    private CancellationTokenSource? linkLife;
    /// <summary>Set by the receive thread when an open link broke without the game closing it.</summary>
    private volatile bool broken;
    private Routine? reconnecting;

    /// <summary>The link is open.</summary>
    public bool IsOpen => WebSocket?.State == WebSocketState.Open;

    /// <summary>Opens a new link, releasing the previous one; returns when the handshake has succeeded or failed.</summary>
    public void Connect() => BeginConnect().GetAwaiter().GetResult();

    /// <summary>Starts opening a new link, releasing the previous one; the task ends with the handshake, true when it
    /// succeeded. The link's receive thread starts once it is open.</summary>
    /// <param name="quiet">A failure is not logged (the background attempts after the first).</param>
    private Task<bool> BeginConnect(bool quiet = false)
    {
        Release();
        var s = Tessera.Release.instance;
        var uri = new Uri("ws://" + s.GAME_SOCKET_HOST + ":" + s.GAME_SOCKET_HOST_PORT.ToString(CultureInfo.InvariantCulture));
        var ws = new ClientWebSocket();
        ws.Options.AddSubProtocol(SubProtocol);
        var life = new CancellationTokenSource();
        WebSocket = ws;
        linkLife = life;
        return Task.Run(async () =>
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(life.Token);
                timeout.CancelAfter(ConnectTimeoutMs);
                await ws.ConnectAsync(uri, timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or IOException
                                          or ObjectDisposedException)
            {
                if (!quiet) Debug.LogWarning("SocketController: cannot open the game link: " + e.Message);
                return false;
            }
            _ = Task.Run(() => ReceiveLoop(ws, life.Token));
            return true;
        });
    }

    /// <summary>Closes the link (it is opened again by the next send) and stops opening a lost one again.</summary>
    public void Close()
    {
        StopReconnecting();
        Release();
    }

    private void StopReconnecting()
    {
        broken = false;
        IsLost = false;
        if (reconnecting is not null) StopRoutine(reconnecting);
        reconnecting = null;
    }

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
        // A lost link is being opened again in the background; a send does not block the frame to try as well.
        if (IsLost) return null;
        Debug.Log("socket closed, retry to connect");
        Connect();
        SendText(WebSocket, GameAuth.BuildPacket());
        return WebSocket;
    }

    /// <summary>Stands in for the link in tests: receives every packet that would be sent.</summary>
    internal static Func<string, bool>? Transport
    {
        get => GameWorld.Current.LinkTransport;
        set => GameWorld.Current.LinkTransport = value;
    }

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
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    // A server that shuts down says so; one that refuses this link (it was replaced by a newer one,
                    // or broke a rule) is not asked again until the next send.
                    if (!ct.IsCancellationRequested && ws.CloseStatus != WebSocketCloseStatus.PolicyViolation)
                    {
                        Debug.LogWarning("SocketController: the game link closed: " + ws.CloseStatusDescription);
                        broken = true;
                    }
                    // Answering the close lets the server finish at once instead of waiting for this end.
                    if (ws.State == WebSocketState.CloseReceived)
                        _ = ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None)
                            .ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                    break;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                if (r.MessageType == WebSocketMessageType.Text)
                    Enqueue(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            if (ct.IsCancellationRequested) return;
            Debug.LogWarning("SocketController: the game link closed: " + e.Message);
            broken = true;
        }
    }

    internal void Enqueue(string text)
    {
        lock (queueLock) m_PacketQueue.Enqueue(text);
    }

    protected override void Update()
    {
        if (broken)
        {
            broken = false;
            OnBroken();
        }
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

    /// <summary>An open link broke: the answers still out will not come; the link is opened again in the background.</summary>
    private void OnBroken()
    {
        if (IsLost) return;
        IsLost = true;
        PacketDispatcher.ForgetAll();
        reconnecting = StartRoutine(Reconnect());
        LinkLost?.Invoke();
    }

    private IEnumerator Reconnect()
    {
        for (int attempt = 0; ; attempt++)
        {
            // Where this game may run the server itself, a server that went away with another window is started here.
            var ensure = ServerSetting.EnsureServer?.Invoke();
            while (ensure is { IsCompleted: false }) yield return null;
            var opening = BeginConnect(quiet: attempt > 0);
            while (!opening.IsCompleted) yield return null;
            if (opening.Result && SendText(WebSocket, GameAuth.BuildPacket()))
            {
                PacketDispatcher.Sent(PacketKey.PacketKeyAuthRes, true);
                reconnecting = null;
                IsLost = false;
                Debug.Log("SocketController: the game link is open again");
                LinkRestored?.Invoke();
                yield break;
            }
            yield return new WaitForSecondsRealtime(ReconnectSeconds);
        }
    }

    protected override void OnApplicationQuit()
    {
        // The game's own server (when it runs one) stops after this; a link closed first does not hold it up.
        StopReconnecting();
        Release();
    }

    protected override void OnDestroy()
    {
        Release();
        base.OnDestroy();
    }
}

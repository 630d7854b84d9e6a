using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;

namespace Tessera.Server;

/// <summary>
/// One player's WebSocket: reads a packet, answers it, reads the next, so answers leave in request order.
/// Guards: packets are text of at most <see cref="ServerOptions.MaxPacketBytes"/> bytes (larger ones are
/// answered with key 0 and discarded; from <see cref="ServerOptions.ClosePacketBytes"/> on the link is closed),
/// at most <see cref="ServerOptions.MaxPacketsPerSecond"/> a second, authentication within
/// <see cref="ServerOptions.AuthTimeoutSeconds"/>; bad packets count as strikes and too many close the link.
/// Every frame the peer sends, control frames included, counts against <see cref="ServerOptions.MaxFramesPerSecond"/>
/// (<see cref="FrameMeter"/>); a signed-in link that sends no frame for <see cref="ServerOptions.IdleSeconds"/> is
/// closed (the game's WebSocket sends a keep-alive frame every 30 s).
/// </summary>
internal sealed class GameLink(WebSocket socket, FrameMeter meter, PacketRouter router, LinkRegistry registry, ServerOptions settings,
    TimeProvider clock, ILogger logger)
{
    /// <summary>How long the peer has to answer a close frame before the connection is dropped.</summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    private readonly SemaphoreSlim sendGate = new(1, 1);
    private readonly LinkState state = new();
    private readonly TokenBucket bucket = new(settings.MaxPacketsPerSecond, clock);
    private int strikes;
    private bool closeSent;

    public int? PlayerId => state.Player?.Id;

    /// <summary>The hash of the secret this link signed in with.</summary>
    public string? SecretHash => state.Player?.SecretHash;

    /// <summary>The account this link is registered under (kept by <see cref="LinkRegistry"/>).</summary>
    public int? AccountId { get; set; }

    public async Task RunAsync(CancellationToken ct)
    {
        var buffer = new byte[settings.MaxPacketBytes + 1];
        using var authDeadline = new CancellationTokenSource(TimeSpan.FromSeconds(settings.AuthTimeoutSeconds), clock);
        await using var onAuthTimeout = authDeadline.Token.Register(() =>
        {
            if (state.Player is null)
                _ = CloseAsync(WebSocketCloseStatus.PolicyViolation, "authentication required");
        });
        meter.Exceeded = () => CloseAsync(WebSocketCloseStatus.PolicyViolation, "too many frames");
        var idle = TimeSpan.FromSeconds(settings.IdleSeconds);
        var look = TimeSpan.FromSeconds(Math.Clamp(settings.IdleSeconds / 4, 1, 3600));
        using var idleCheck = clock.CreateTimer(_ =>
        {
            if (state.Player is not null && meter.SinceLastFrame >= idle)
                _ = CloseAsync(WebSocketCloseStatus.PolicyViolation, "idle for too long");
        }, null, look, look);
        try
        {
            while (!closeSent && socket.State == WebSocketState.Open)
            {
                var (kind, length) = await ReceiveAsync(buffer, ct);
                if (kind == Received.Closed)
                    break;
                await HandleAsync(kind, buffer.AsMemory(0, length), ct);
            }
            await FinishAsync(buffer, ct);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The peer went away or the server is stopping: nothing to answer any more.
        }
    }

    /// <summary>Sends a close frame with <paramref name="reason"/> unless one has been sent already.</summary>
    public async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        await sendGate.WaitAsync();
        try
        {
            if (closeSent || socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
                return;
            closeSent = true;
            logger.LogDebug("Closing a game link: {Reason}", reason);
            using var limit = new CancellationTokenSource(CloseGrace);
            await socket.CloseOutputAsync(status, reason, limit.Token);
            _ = AbortUnlessClosedAsync();
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            socket.Abort();
        }
        finally
        {
            sendGate.Release();
        }
    }

    private async Task AbortUnlessClosedAsync()
    {
        await Task.Delay(CloseGrace);
        if (socket.State != WebSocketState.Closed)
            socket.Abort();
    }

    private enum Received { Text, Binary, Oversized, Closed }

    // The receive and the handling of a packet run once per request: their state is pooled, not allocated each time.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<(Received Kind, int Length)> ReceiveAsync(byte[] buffer, CancellationToken ct)
    {
        var length = 0;
        long total = 0;
        while (true)
        {
            var start = length < buffer.Length ? length : 0;
            var result = await socket.ReceiveAsync(buffer.AsMemory(start), ct);
            if (result.MessageType == WebSocketMessageType.Close)
                return (Received.Closed, 0);
            total += result.Count;
            length = start + result.Count;
            if (total >= settings.ClosePacketBytes)
            {
                await CloseAsync(WebSocketCloseStatus.MessageTooBig, "packet too large");
                return (Received.Closed, 0);
            }
            if (result.EndOfMessage)
            {
                if (total > settings.MaxPacketBytes)
                    return (Received.Oversized, 0);
                return (result.MessageType == WebSocketMessageType.Text ? Received.Text : Received.Binary, length);
            }
        }
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask HandleAsync(Received kind, ReadOnlyMemory<byte> packet, CancellationToken ct)
    {
        if (!bucket.TryTake() || (state.Player is { } player && !registry.AccountPackets.TryTake(player.Id)))
        {
            await SendAsync(PacketRouter.Failure(NetJson.ReadKey(packet.Span)), ct);
            await StrikeAsync("too many packets");
            return;
        }
        if (kind != Received.Text)
        {
            await SendAsync(PacketRouter.Failure(null), ct);
            await StrikeAsync("too many bad packets");
            return;
        }
        var before = state.Player?.Id;
        var (answer, verdict) = await router.RouteAsync(packet, state, ct);
        if (state.Player is { } signedIn && signedIn.Id != before)
            registry.SignedIn(this, signedIn.Id);
        await SendAsync(answer, ct);
        if (verdict == Verdict.Strike)
            await StrikeAsync("too many bad packets");
        else if (verdict == Verdict.AuthFailedTooOften)
            await CloseAsync(WebSocketCloseStatus.PolicyViolation, "authentication failed");
        else if (verdict == Verdict.Outdated)
            await CloseAsync(WebSocketCloseStatus.PolicyViolation, PacketRouter.OutdatedClient);
    }

    /// <summary>Sends a packet the player did not ask for, between answers; a link going away misses it.</summary>
    public async Task PushAsync(byte[] packet)
    {
        try
        {
            await SendAsync(packet, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The link is closing: the game reads its list when it signs in again.
        }
    }

    private async Task StrikeAsync(string reason)
    {
        if (++strikes >= settings.MaxStrikes)
            await CloseAsync(WebSocketCloseStatus.PolicyViolation, reason);
    }

    private async Task SendAsync(byte[] answer, CancellationToken ct)
    {
        await sendGate.WaitAsync(ct);
        try
        {
            if (!closeSent)
                await socket.SendAsync(answer, WebSocketMessageType.Text, endOfMessage: true, ct);
        }
        finally
        {
            sendGate.Release();
        }
    }

    /// <summary>Completes the closing handshake: answers the peer's close, or reads on until the peer answers ours
    /// (or is dropped for not answering in time).</summary>
    private async Task FinishAsync(byte[] buffer, CancellationToken ct)
    {
        if (socket.State == WebSocketState.CloseReceived)
        {
            await CloseAsync(WebSocketCloseStatus.NormalClosure, "");
            return;
        }
        while (socket.State == WebSocketState.CloseSent)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(), ct);
            if (result.MessageType == WebSocketMessageType.Close)
                break;
        }
    }
}

using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tessera.Server.Testing;

namespace Tessera.Server.Load;

/// <summary>One client's game link (the shared <see cref="DuelSocket"/>): send a packet, wait for its answer, time the
/// round trip; and, like a player who leaves and comes back, close the connection and sign in again on a new one.</summary>
internal sealed class Link : IAsyncDisposable
{
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(10);

    private readonly string host;
    private readonly int port;
    private readonly Recorder recorder;
    private DuelSocket socket;
    private string? signIn;

    private Link(string host, int port, DuelSocket socket, Recorder recorder) =>
        (this.host, this.port, this.socket, this.recorder) = (host, port, socket, recorder);

    public Recorder Recorder => recorder;

    public WebSocket Socket => socket.Socket;

    public static async Task<Link> OpenAsync(string host, int port, Recorder recorder) => new(host, port, await ConnectAsync(host, port), recorder);

    private static Task<DuelSocket> ConnectAsync(string host, int port) => DuelSocket.ConnectAsync(host, port, AnswerLimit, keepAlive: TimeSpan.Zero);

    /// <summary>Sends the authentication <paramref name="packet"/>, kept for <see cref="ReconnectAsync"/>; true when the server took it.</summary>
    public async Task<bool> SignInAsync(string packet)
    {
        signIn = packet;
        using var answer = await RequestAsync(packet);
        return answer?.RootElement.GetProperty("result").GetBoolean() == true;
    }

    /// <summary>Closes the connection, opens a new one and signs in again; false (with an error recorded) when that fails.</summary>
    public async Task<bool> ReconnectAsync()
    {
        await socket.DisposeAsync();
        try
        {
            socket = await ConnectAsync(host, port);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or System.Net.Sockets.SocketException)
        {
            recorder.Fail("reconnecting: " + e.GetType().Name + ": " + e.Message);
            return false;
        }
        if (signIn is null || await SignInAsync(signIn))
            return true;
        recorder.Fail("signing in again was refused");
        return false;
    }

    /// <summary>Sends <paramref name="packet"/> and returns the answer, or null after recording an error.</summary>
    public async Task<JsonDocument?> RequestAsync(string packet, bool parse = true)
    {
        try
        {
            using var limit = new CancellationTokenSource(AnswerLimit);
            var start = Stopwatch.GetTimestamp();
            await socket.SendAsync(packet, limit.Token);
            var (type, message) = await socket.ReceiveAsync(limit.Token);
            // Match updates the server pushes unasked come between the answers: counted, and the answer read on.
            while (type == WebSocketMessageType.Text && NetJson.ReadKey(message.Span) == (int)PacketKey.PacketKeyMatchUpdatePush)
            {
                recorder.Pushed();
                (type, message) = await socket.ReceiveAsync(limit.Token);
            }
            if (type == WebSocketMessageType.Close)
            {
                recorder.Fail($"closed by the server: {Socket.CloseStatus} {Socket.CloseStatusDescription}");
                return null;
            }
            var ticks = Stopwatch.GetTimestamp() - start;
            var kind = KeyOf(packet);
            if (!parse)
            {
                recorder.Record(ticks, true, kind);
                return null;
            }
            var answer = JsonDocument.Parse(message.ToArray());
            var result = answer.RootElement.TryGetProperty("result", out var ok) && ok.GetBoolean();
            recorder.Record(ticks, result, kind);
            return answer;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or JsonException or IOException)
        {
            recorder.Fail(e.GetType().Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The key of a request written as {"key":N,…}.</summary>
    private static int KeyOf(string packet)
    {
        var start = packet.IndexOf(':') + 1;
        var end = start;
        while (end < packet.Length && char.IsAsciiDigit(packet[end]))
            end++;
        return int.TryParse(packet.AsSpan(start, end - start), out var key) ? key : 0;
    }

    public ValueTask DisposeAsync() => socket.DisposeAsync();
}

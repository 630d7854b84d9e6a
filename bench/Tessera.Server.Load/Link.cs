using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Tessera.Server.Load;

/// <summary>One client's WebSocket: send a packet, wait for its answer, time the round trip.</summary>
internal sealed class Link(ClientWebSocket socket, Recorder recorder) : IAsyncDisposable
{
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(10);
    private readonly byte[] buffer = new byte[16 * 1024];

    public Recorder Recorder => recorder;

    public static async Task<Link> OpenAsync(int port, Recorder recorder)
    {
        var socket = new ClientWebSocket();
        socket.Options.AddSubProtocol("duel");
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        using var limit = new CancellationTokenSource(AnswerLimit);
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}"), limit.Token);
        return new Link(socket, recorder);
    }

    /// <summary>Sends <paramref name="packet"/> and returns the answer, or null after recording an error.</summary>
    public async Task<JsonDocument?> RequestAsync(string packet, bool parse = true)
    {
        try
        {
            using var limit = new CancellationTokenSource(AnswerLimit);
            var start = Stopwatch.GetTimestamp();
            await socket.SendAsync(Encoding.UTF8.GetBytes(packet), WebSocketMessageType.Text, true, limit.Token);
            var length = 0;
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer.AsMemory(length), limit.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    recorder.Fail($"closed by the server: {socket.CloseStatus} {socket.CloseStatusDescription}");
                    return null;
                }
                length += r.Count;
                if (r.EndOfMessage)
                    break;
            }
            var ticks = Stopwatch.GetTimestamp() - start;
            var kind = KeyOf(packet);
            if (!parse)
            {
                recorder.Record(ticks, true, kind);
                return null;
            }
            var answer = JsonDocument.Parse(buffer.AsMemory(0, length));
            var result = answer.RootElement.TryGetProperty("result", out var ok) && ok.GetBoolean();
            recorder.Record(ticks, result, kind);
            return answer;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or JsonException)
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
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        socket.Dispose();
    }
}

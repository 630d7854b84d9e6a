using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tessera.Server.Testing;

namespace Tessera.Server.Tests;

/// <summary>The game link as the game uses it (over the shared <see cref="DuelSocket"/>), with the test's assertions.</summary>
public sealed class DuelClient : IAsyncDisposable
{
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(20);
    private readonly DuelSocket socket;

    /// <summary>A cover of every match's card this link was given, found with the solver (JSON, as the placement field wants it).</summary>
    private readonly Dictionary<int, string> solutions = new();

    private DuelClient(DuelSocket socket) => this.socket = socket;

    public WebSocket Socket => socket.Socket;

    /// <param name="keepAlive">How often the client's WebSocket sends a keep-alive frame (its default when null).</param>
    /// <param name="from">Another loopback address to connect from, standing for another player's machine.</param>
    /// <param name="host">The server's address: this machine unless given (a balancer on a test network).</param>
    public static async Task<DuelClient> ConnectAsync(int port, TimeSpan? keepAlive = null, System.Net.IPAddress? from = null, string host = "127.0.0.1")
    {
        var client = new DuelClient(await DuelSocket.ConnectAsync(host, port, AnswerWait, keepAlive, from));
        Assert.Equal(DuelSocket.SubProtocol, client.Socket.SubProtocol);
        return client;
    }

    public Task SendAsync(string json) => SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text);

    public async Task SendAsync(byte[] payload, WebSocketMessageType type, bool endOfMessage = true)
    {
        using var limit = new CancellationTokenSource(AnswerWait);
        await socket.SendAsync(payload, type, endOfMessage, limit.Token);
    }

    /// <summary>The pushed packets (sent unasked) that came in while the test waited for answers, oldest first.</summary>
    private readonly Queue<JsonElement> pushes = new();

    /// <summary>The next answer; pushed packets on the way are kept for <see cref="NextPushAsync"/>.</summary>
    public async Task<JsonElement> ReceiveAsync()
    {
        while (true)
        {
            var (type, text) = await ReceiveMessageAsync();
            Assert.True(type == WebSocketMessageType.Text, $"expected an answer, the server closed the link: {Socket.CloseStatus} {Socket.CloseStatusDescription}");
            var packet = JsonDocument.Parse(text).RootElement.Clone();
            if (packet.TryGetProperty("key", out var key) && key.ValueKind == JsonValueKind.Number && key.GetInt32() == (int)PacketKey.PacketKeyMatchUpdatePush)
                pushes.Enqueue(packet);
            else
                return packet;
        }
    }

    /// <summary>The oldest pushed packet not yet taken, waiting for one when none has come.</summary>
    public async Task<JsonElement> NextPushAsync()
    {
        if (pushes.Count > 0)
            return pushes.Dequeue();
        var (type, text) = await ReceiveMessageAsync();
        Assert.True(type == WebSocketMessageType.Text, "expected a pushed packet, the server closed the link");
        var packet = JsonDocument.Parse(text).RootElement.Clone();
        Assert.Equal((int)PacketKey.PacketKeyMatchUpdatePush, packet.Key());
        return packet;
    }

    /// <summary>The pushed packets taken in so far and not yet looked at.</summary>
    public List<JsonElement> TakePushes()
    {
        var taken = pushes.ToList();
        pushes.Clear();
        return taken;
    }

    public async Task<JsonElement> RematchAsync(int matchId) => Remember(await RequestAsync($$"""{"key":23,"matchID":{{matchId}}}"""));

    public async Task<JsonElement> RequestAsync(string json)
    {
        await SendAsync(json);
        return await ReceiveAsync();
    }

    /// <summary>Reads until the server closes the link (answers on the way are dropped) and returns its close status and reason.</summary>
    public async Task<(WebSocketCloseStatus? Status, string? Reason)> ReceiveCloseAsync()
    {
        while (true)
        {
            var (type, _) = await ReceiveMessageAsync();
            if (type == WebSocketMessageType.Close)
            {
                // Answer the close as a browser would, so the server need not wait for it.
                await socket.AnswerCloseAsync(AnswerWait);
                return (Socket.CloseStatus, Socket.CloseStatusDescription);
            }
        }
    }

    /// <summary>Signs in as the current game does (naming its protocol version).</summary>
    public Task<JsonElement> AuthAsync(string name, string uuid) =>
        RequestAsync(JsonSerializer.Serialize(new { key = 1, name, uuid, version = PacketKeyAuthReq.CurrentVersion }));

    public async Task<JsonElement> NewGameAsync(int level) => Remember(await RequestAsync($$"""{"key":3,"level":{{level}}}"""));

    /// <summary>Keeps a cover of a new round's card (a new game's or a rematch's answer) for <see cref="SolutionOf"/>.</summary>
    public JsonElement Remember(JsonElement answer)
    {
        if (answer.Int("matchID") > 0 && CardSolving.PlacementFor(answer) is { } cover)
            solutions[answer.Int("matchID")] = cover;
        return answer;
    }

    /// <summary>A cover of the card of a match this link was given, as the placement field wants it.</summary>
    public string SolutionOf(int matchId) => solutions.TryGetValue(matchId, out var tiles) ? tiles : "[]";

    public Task<JsonElement> ListAsync() => RequestAsync("""{"key":5}""");

    /// <summary>Completes the round with the match's solution as the placement (as a player who solved it would).</summary>
    public Task<JsonElement> CompleteAsync(int matchId, bool forcedDefeat = false) =>
        CompleteWithAsync(matchId, SolutionOf(matchId), forcedDefeat);

    /// <summary>Completes the round with the given placement (a JSON array, or null to leave the field out).</summary>
    public Task<JsonElement> CompleteWithAsync(int matchId, string? placement, bool forcedDefeat = false) =>
        RequestAsync($$"""{"key":7,"forcedDefeat":{{(forcedDefeat ? "true" : "false")}},"matchID":{{matchId}}{{(placement is null ? "" : ",\"placement\":" + placement)}}}""");

    /// <summary>Completes the round with the given placement and move log (base64, or null to leave it out).</summary>
    public Task<JsonElement> CompleteWithLogAsync(int matchId, string placement, string? moveLog) =>
        RequestAsync($$"""{"key":7,"forcedDefeat":false,"matchID":{{matchId}},"placement":{{placement}}{{(moveLog is null ? "" : ",\"moveLog\":\"" + moveLog + "\"")}}}""");

    /// <summary>A move log that drops each tile of <paramref name="placement"/> (a JSON array as the placement field
    /// wants it) where it lies, one after the other, the last at <paramref name="lastMs"/>.</summary>
    public static string LogOf(string placement, int lastMs)
    {
        var tiles = JsonDocument.Parse(placement).RootElement.EnumerateArray().ToList();
        var copies = new Dictionary<int, int>();
        var log = new MoveLog();
        for (var i = 0; i < tiles.Count; i++)
        {
            var id = tiles[i].GetProperty("id").GetInt32();
            var copy = copies[id] = copies.GetValueOrDefault(id, -1) + 1;
            log.Add(Move.Place(lastMs * (i + 1) / tiles.Count, MoveKind.Drop, MoveLog.TileKey(id, copy), tiles[i].GetProperty("lId").GetInt32(),
                tiles[i].GetProperty("xpos").GetInt32(), tiles[i].GetProperty("ypos").GetInt32()));
        }
        return log.ToBase64();
    }

    public Task<JsonElement> RewardAsync(int matchId) => RequestAsync($$"""{"key":9,"matchID":{{matchId}}}""");

    public Task<JsonElement> RankAsync(int page) => RequestAsync($$"""{"key":11,"page":{{page}}}""");

    public Task<JsonElement> GhostsAsync(int matchId) => RequestAsync($$"""{"key":19,"matchID":{{matchId}}}""");

    public ValueTask DisposeAsync() => socket.DisposeAsync();

    private async Task<(WebSocketMessageType Type, string Text)> ReceiveMessageAsync()
    {
        using var limit = new CancellationTokenSource(AnswerWait);
        var (type, message) = await socket.ReceiveAsync(limit.Token);
        return (type, Encoding.UTF8.GetString(message.Span));
    }
}

/// <summary>Reading answers in tests.</summary>
public static class Answer
{
    public static int Key(this JsonElement e) => e.GetProperty("key").GetInt32();

    public static bool Result(this JsonElement e) => e.GetProperty("result").GetBoolean();

    public static int Int(this JsonElement e, string name) => e.GetProperty(name).GetInt32();

    public static float Float(this JsonElement e, string name) => e.GetProperty(name).GetSingle();

    public static string Str(this JsonElement e, string name) => e.GetProperty(name).GetString()!;

    public static List<JsonElement> List(this JsonElement e, string name) => e.GetProperty(name).EnumerateArray().ToList();
}

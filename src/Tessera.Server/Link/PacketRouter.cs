using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tessera.Server;

/// <summary>What the link does after answering a packet.</summary>
internal enum Verdict
{
    /// <summary>A proper request, answered.</summary>
    Answered,

    /// <summary>A bad packet (unreadable, unknown or malformed): answered, and counted against the link.</summary>
    Strike,

    /// <summary>Too many failed authentications: answered, then the link is closed.</summary>
    AuthFailedTooOften,

    /// <summary>A client of an older protocol: answered with the reason, then the link is closed with it.</summary>
    Outdated,
}

/// <summary>The signed-in player of one link, if any.</summary>
internal sealed class LinkState
{
    public Account? Player { get; set; }

    public int AuthFailures { get; set; }
}

/// <summary>
/// Reads one packet of the game link and answers it. Every answer is its request's key plus one; a packet whose
/// key cannot be read gets key 0. Only authentication is answered before the link is signed in. A new round's answer
/// tells the client the round's limit, <paramref name="roundSeconds"/>.
/// </summary>
internal sealed class PacketRouter(AccountService accounts, DuelService duel, DailyService daily, int maxAuthFailures, FailureLog failures, double roundSeconds)
{
    private static readonly byte[] Unreadable = JsonSerializer.SerializeToUtf8Bytes(new UnreadablePacketRes(), WireJson.Default.UnreadablePacketRes);

    private static readonly Dictionary<PacketKey, byte[]> Failures = new()
    {
        [PacketKey.PacketKeyAuthReq] = JsonSerializer.SerializeToUtf8Bytes(new PacketKeyAuthRes(), WireJson.Default.PacketKeyAuthRes),
        [PacketKey.PacketKeyNewGameReq] = JsonSerializer.SerializeToUtf8Bytes(new NewGameRes(), WireJson.Default.NewGameRes),
        [PacketKey.PacketKeyMatchListReq] = JsonSerializer.SerializeToUtf8Bytes(new MatchListRes(), WireJson.Default.MatchListRes),
        [PacketKey.PacketKeyMatchCompleteReq] = JsonSerializer.SerializeToUtf8Bytes(new MatchCompleteRes(), WireJson.Default.MatchCompleteRes),
        [PacketKey.PacketKeyMatchRewardReq] = JsonSerializer.SerializeToUtf8Bytes(new MatchRewardRes(), WireJson.Default.MatchRewardRes),
        [PacketKey.PacketKeyRankReq] = JsonSerializer.SerializeToUtf8Bytes(new RankRes(), WireJson.Default.RankRes),
        [PacketKey.PacketKeyDailyReq] = JsonSerializer.SerializeToUtf8Bytes(new DailyRes(), WireJson.Default.DailyRes),
        [PacketKey.PacketKeyDailyCompleteReq] = JsonSerializer.SerializeToUtf8Bytes(new DailyCompleteRes(), WireJson.Default.DailyCompleteRes),
        [PacketKey.PacketKeyDailyBestReq] = JsonSerializer.SerializeToUtf8Bytes(new DailyBestRes(), WireJson.Default.DailyBestRes),
        [PacketKey.PacketKeyGhostReq] = JsonSerializer.SerializeToUtf8Bytes(new GhostRes(), WireJson.Default.GhostRes),
        [PacketKey.PacketKeyRematchReq] = JsonSerializer.SerializeToUtf8Bytes(new RematchRes(), WireJson.Default.RematchRes),
        [PacketKey.PacketKeyRatingHistoryReq] = JsonSerializer.SerializeToUtf8Bytes(new RatingHistoryRes(), WireJson.Default.RatingHistoryRes),
    };

    /// <summary>The answer with <c>result</c> false to a packet of <paramref name="key"/> (key 0 when it is no request).</summary>
    public static byte[] Failure(int? key) =>
        key is { } k && Failures.TryGetValue((PacketKey)k, out var answer) ? answer : Unreadable;

    public async Task<(byte[] Answer, Verdict Verdict)> RouteAsync(ReadOnlyMemory<byte> packet, LinkState state, CancellationToken ct)
    {
        var key = NetJson.ReadKey(packet.Span);
        if (key is null || !Failures.ContainsKey((PacketKey)key.Value))
            return (Unreadable, Verdict.Strike);
        var kind = (PacketKey)key.Value;
        if (state.Player is null && kind != PacketKey.PacketKeyAuthReq)
            return (Failure(key), Verdict.Answered);
        try
        {
            return kind switch
            {
                PacketKey.PacketKeyAuthReq => await AuthenticateAsync(Parse(packet, WireJson.Default.PacketKeyAuthReq), state, ct),
                PacketKey.PacketKeyNewGameReq => Answer(WithLimit(await duel.NewGameAsync(state.Player!.Id, Parse(packet, WireJson.Default.NewGameReq), ct)), WireJson.Default.NewGameRes),
                PacketKey.PacketKeyMatchListReq => Answer(await duel.ListAsync(state.Player!.Id, ct), WireJson.Default.MatchListRes),
                PacketKey.PacketKeyMatchCompleteReq => Answer(await duel.CompleteAsync(state.Player!.Id, Parse(packet, WireJson.Default.MatchCompleteReq), ct), WireJson.Default.MatchCompleteRes),
                PacketKey.PacketKeyMatchRewardReq => Answer(await duel.RewardAsync(state.Player!.Id, Parse(packet, WireJson.Default.MatchRewardReq), ct), WireJson.Default.MatchRewardRes),
                PacketKey.PacketKeyRematchReq => Answer(await duel.RematchAsync(state.Player!, Parse(packet, WireJson.Default.RematchReq), ct), WireJson.Default.RematchRes),
                PacketKey.PacketKeyRatingHistoryReq => Answer(await duel.RatingHistoryAsync(state.Player!.Id, ct), WireJson.Default.RatingHistoryRes),
                PacketKey.PacketKeyGhostReq => Answer(await duel.GhostsAsync(state.Player!.Id, Parse(packet, WireJson.Default.GhostReq), ct), WireJson.Default.GhostRes),
                PacketKey.PacketKeyRankReq => Answer(await duel.RankAsync(Parse(packet, WireJson.Default.RankReq), ct), WireJson.Default.RankRes),
                PacketKey.PacketKeyDailyReq => Answer(await daily.FetchAsync(state.Player!.Id, ct), WireJson.Default.DailyRes),
                PacketKey.PacketKeyDailyCompleteReq => Answer(await daily.CompleteAsync(state.Player!.Id, Parse(packet, WireJson.Default.DailyCompleteReq), ct), WireJson.Default.DailyCompleteRes),
                _ => Answer(await daily.BestAsync(state.Player!.Id, Parse(packet, WireJson.Default.DailyBestReq), ct), WireJson.Default.DailyBestRes),
            };
        }
        catch (JsonException)
        {
            return (Failure(key), Verdict.Strike);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            failures.Report($"Packet {kind}", e);
            return (Failure(key), Verdict.Answered);
        }
    }

    /// <summary>What a client that does not speak <see cref="PacketKeyAuthReq.CurrentVersion"/> is told, in the
    /// sign-in answer and as the link's close reason.</summary>
    public const string OutdatedClient = "this game is too old for the server: update it to play online";

    private static readonly byte[] OutdatedAnswer =
        JsonSerializer.SerializeToUtf8Bytes(new PacketKeyAuthRes { Message = OutdatedClient }, WireJson.Default.PacketKeyAuthRes);

    private async Task<(byte[], Verdict)> AuthenticateAsync(PacketKeyAuthReq request, LinkState state, CancellationToken ct)
    {
        // A client from before versions expects each new round's tiles in place, which no answer carries now.
        if (request.Version != PacketKeyAuthReq.CurrentVersion)
            return (OutdatedAnswer, Verdict.Outdated);
        var account = await accounts.VerifyAsync(request.Name, request.Uuid, ct);
        var answer = account is null ? new PacketKeyAuthRes() : await duel.AuthenticatedAsync(account, ct);
        if (answer.Result)
        {
            state.Player = account;
            return Answer(answer, WireJson.Default.PacketKeyAuthRes);
        }
        state.AuthFailures++;
        return (Failure((int)PacketKey.PacketKeyAuthReq), state.AuthFailures >= maxAuthFailures ? Verdict.AuthFailedTooOften : Verdict.Answered);
    }

    /// <summary>A new round carries its limit; a refusal stays as it was.</summary>
    private NewGameRes WithLimit(NewGameRes answer)
    {
        if (answer.Result) answer.RoundSeconds = roundSeconds;
        return answer;
    }

    private static (byte[], Verdict) Answer<T>(T answer, JsonTypeInfo<T> type) =>
        (JsonSerializer.SerializeToUtf8Bytes(answer, type), Verdict.Answered);

    private static T Parse<T>(ReadOnlyMemory<byte> packet, JsonTypeInfo<T> type) =>
        JsonSerializer.Deserialize(packet.Span, type) ?? throw new JsonException("empty packet");
}

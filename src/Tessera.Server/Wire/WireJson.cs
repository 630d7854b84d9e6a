using System.Text.Json.Serialization;

namespace Tessera.Server;

/// <summary>Compact JSON of every packet, generated at build time.</summary>
[JsonSourceGenerationOptions(
    WriteIndented = false,
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(UserNameCheckRequest))]
[JsonSerializable(typeof(GameJoinRequest))]
[JsonSerializable(typeof(GameLoginRequest))]
[JsonSerializable(typeof(UserNameCheckResponse))]
[JsonSerializable(typeof(GameJoinResponse))]
[JsonSerializable(typeof(UnreadablePacketRes))]
[JsonSerializable(typeof(PacketKeyAuthReq))]
[JsonSerializable(typeof(PacketKeyAuthRes))]
[JsonSerializable(typeof(NewGameReq))]
[JsonSerializable(typeof(NewGameRes))]
[JsonSerializable(typeof(MatchListReq))]
[JsonSerializable(typeof(MatchListRes))]
[JsonSerializable(typeof(MatchCompleteReq))]
[JsonSerializable(typeof(MatchCompleteRes))]
[JsonSerializable(typeof(MatchRewardReq))]
[JsonSerializable(typeof(MatchRewardRes))]
[JsonSerializable(typeof(RankReq))]
[JsonSerializable(typeof(RankRes))]
[JsonSerializable(typeof(HealthReport))]
internal sealed partial class WireJson : JsonSerializerContext;

/// <summary>Answer of the health endpoint.</summary>
public sealed class HealthReport
{
    /// <summary>
    /// Unlike the game packets, this answer has no key.
    /// </summary>
    [JsonPropertyName("status")]
    public string Status { get; set; } = "";

    /// <summary>The server's version: the number, and the commit and date of a build from a clone.</summary>
    [JsonPropertyName("version")]
    public string Version { get; set; } = "";

    [JsonPropertyName("database")]
    public string Database { get; set; } = "";

    /// <summary>
    /// Written even when 0, since no ignore condition applies.
    /// </summary>
    [JsonPropertyName("links")]
    public int Links { get; set; }
}

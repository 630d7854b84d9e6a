using System.Text.Json.Serialization;

namespace Tessera.Server;

/// <summary>Compact JSON of the server's own answers (the wire's records have theirs in <see cref="Tessera.WireJson"/>).</summary>
[JsonSourceGenerationOptions(
    WriteIndented = false,
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(HealthReport))]
[JsonSerializable(typeof(FriendChanged))]
[JsonSerializable(typeof(MatchInvited))]
[JsonSerializable(typeof(SecretReplaced))]
[JsonSerializable(typeof(RankChanged))]
[JsonSerializable(typeof(MatchUpdated))]
internal sealed partial class ServerJson : JsonSerializerContext;

/// <summary>Answer of the health endpoint.</summary>
public sealed class HealthReport
{
    [JsonPropertyName("status")]
    public string Status { get; set; } = "";

    /// <summary>The server's version: the number, and the commit and date of a build from a clone.</summary>
    [JsonPropertyName("version")]
    public string Version { get; set; } = "";

    [JsonPropertyName("database")]
    public string Database { get; set; } = "";

    [JsonPropertyName("links")]
    public int Links { get; set; }
}

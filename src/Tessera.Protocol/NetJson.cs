using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tessera;

/// <summary>Compact JSON of every record of the game link and the HTTP account service, generated at build time:
/// the names and order of the records' JSON attributes, strict numbers, unknown fields skipped, missing ones left
/// at their defaults.</summary>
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
[JsonSerializable(typeof(DailyReq))]
[JsonSerializable(typeof(DailyRes))]
[JsonSerializable(typeof(DailyCompleteReq))]
[JsonSerializable(typeof(DailyCompleteRes))]
[JsonSerializable(typeof(DailyBestReq))]
[JsonSerializable(typeof(DailyBestRes))]
[JsonSerializable(typeof(GhostReq))]
[JsonSerializable(typeof(GhostRes))]
[JsonSerializable(typeof(MatchUpdatePush))]
[JsonSerializable(typeof(RematchReq))]
[JsonSerializable(typeof(RematchRes))]
[JsonSerializable(typeof(RematchInvitation))]
[JsonSerializable(typeof(RatingHistoryReq))]
[JsonSerializable(typeof(RatingHistoryRes))]
public sealed partial class WireJson : JsonSerializerContext;

/// <summary>Reads and writes the network records through <see cref="WireJson"/>.</summary>
public static class NetJson
{
    private static JsonTypeInfo<T> Info<T>() =>
        WireJson.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException(typeof(T).Name + " is not a record of the wire");

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Info<T>());

    public static byte[] WriteUtf8<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Info<T>());

    /// <summary>The record read from <paramref name="json"/>; throws <see cref="JsonException"/> on text that is not one.</summary>
    public static T Read<T>(string json) where T : new() => JsonSerializer.Deserialize(json, Info<T>()) ?? new T();

    /// <summary>The record read from <paramref name="json"/>; throws <see cref="JsonException"/> on text that is not
    /// one, and on the JSON null.</summary>
    public static T Read<T>(ReadOnlySpan<byte> json) => JsonSerializer.Deserialize(json, Info<T>()) ?? throw new JsonException("empty packet");

    /// <summary>The integer "key" of a well-formed JSON object, or null (not JSON, not an object, no integer key).</summary>
    public static int? ReadKey(string json) => ReadKey(Encoding.UTF8.GetBytes(json));

    /// <inheritdoc cref="ReadKey(string)"/>
    public static int? ReadKey(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
        int? key = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isKey = reader.ValueTextEquals("key"u8);
                reader.Read();
                if (isKey && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value))
                    key = value;
                else
                    reader.Skip();
            }
            // Reading on from the end of the object fails on anything but trailing whitespace.
            return reader.Read() ? null : key;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

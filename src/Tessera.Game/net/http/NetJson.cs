using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessera;

/// <summary>Compact JSON of the network records: public fields by their own names, in declaration order;
/// unknown fields are skipped and missing ones keep their defaults.</summary>
public static class NetJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The record read from <paramref name="json"/>; throws <see cref="JsonException"/> on text that is not one.</summary>
    public static T Read<T>(string json) where T : new() => JsonSerializer.Deserialize<T>(json, Options) ?? new T();
}

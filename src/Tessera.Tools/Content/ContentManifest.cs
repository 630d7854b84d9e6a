using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessera.Tools;

/// <summary>
/// "manifest.json" of a content folder: what the card database was generated with (its checksum, the generator
/// settings, the passes and the seed) and what the level lists were built on (the card database's checksum then,
/// the pool size, the campaign length and the seed). The level lists name records by index only, so lists built on
/// another card database would name other puzzles: validation compares both checksums with the GCARDS present.
/// </summary>
public sealed class ContentManifest
{
    public const string FileName = "manifest.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>SHA-256 of GCARDS as generated.</summary>
    public string Gcards { get; set; } = "";

    public GeneratorRecord? Generator { get; set; }

    public ListsRecord? Lists { get; set; }

    public sealed class GeneratorRecord
    {
        public string Tiles { get; set; } = "";
        public int MaxSize { get; set; }
        public int MaxTiles { get; set; }
        public int MaxSpecial { get; set; }
        public int MaxEasy { get; set; }
        public int Thinning { get; set; }
        public string Anchors { get; set; } = "";
        public int Passes { get; set; }
        public int Seed { get; set; }
    }

    public sealed class ListsRecord
    {
        /// <summary>SHA-256 of the GCARDS the lists were chosen from.</summary>
        public string Gcards { get; set; } = "";
        public int PoolSize { get; set; }
        public int Levels { get; set; }
        public int Seed { get; set; }
    }

    public static GeneratorRecord Describe(GeneratorSettings s, int passes, int seed) => new()
    {
        Tiles = string.Join(",", s.Tiles.Select(t => t.tileId)),
        MaxSize = s.MaxSize,
        MaxTiles = s.MaxTile,
        MaxSpecial = s.MaxSpecialTiles,
        MaxEasy = s.MaxEasyTiles,
        Thinning = s.MinAreaPercentage,
        Anchors = s.OffsetAnchors ? "offset" : "origin",
        Passes = passes,
        Seed = seed,
    };

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>The folder's manifest, or a new empty one when there is none or it cannot be read.</summary>
    public static ContentManifest ReadOrNew(string folder)
    {
        try
        {
            return Read(PathIn(folder));
        }
        catch (FormatException)
        {
            return new ContentManifest();
        }
    }

    /// <summary>Reads a manifest; a missing, unreadable or malformed file throws <see cref="FormatException"/>.</summary>
    public static ContentManifest Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<ContentManifest>(File.ReadAllText(path), Json)
                   ?? throw new FormatException(path + ": the manifest is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            string where = e is JsonException { LineNumber: long line } ? ":" + (line + 1) : "";
            throw new FormatException(path + where + ": " + (e is JsonException ? "not a content manifest (" + e.Message + ")"
                : "cannot be read (" + e.Message + ")"), e);
        }
    }

    public bool Write(string folder) =>
        ContentFiles.WriteAtomically(PathIn(folder), ContentFiles.Utf8.GetBytes(JsonSerializer.Serialize(this, Json) + "\n"));
}

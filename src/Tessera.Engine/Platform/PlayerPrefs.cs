using System.Text.Json;

namespace Tessera.Engine;

/// <summary>
/// The preference store: typed int and string values under string keys, kept in one JSON file in the
/// user's data folder. Saving writes a temporary file and renames it over the old one, so a crash never
/// leaves half a file. A file that cannot be read is moved aside as ".bad" and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    public string? FilePath { get; }

    /// <summary>A store without a file (tests, or a host that keeps nothing).</summary>
    public PreferenceStore() { }

    public PreferenceStore(string folder)
    {
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out int v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        strings.TryGetValue(key, out string? v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value;
    }

    public void DeleteKey(string key)
    {
        ints.Remove(key);
        strings.Remove(key);
    }

    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
    }

    public IEnumerable<string> Keys => ints.Keys.Concat(strings.Keys);

    /// <summary>Writes the store atomically. Returns false (and logs) when the folder cannot be written.</summary>
    public bool Save()
    {
        if (FilePath is null) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var doc = new PrefsFile { ints = new(ints), strings = new(strings) };
            string tmp = FilePath + ".tmp";
            File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(doc, PrefsJson.Default.PrefsFile));
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("PlayerPrefs: could not save " + FilePath + ": " + e.Message);
            return false;
        }
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            // A byte-order mark (left by some editors) is not JSON; skip it.
            var bytes = File.ReadAllBytes(FilePath).AsSpan();
            if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            var doc = JsonSerializer.Deserialize(bytes, PrefsJson.Default.PrefsFile)
                      ?? throw new JsonException("empty document");
            foreach (var (k, v) in doc.ints ?? new()) ints[k] = v;
            foreach (var (k, v) in doc.strings ?? new()) strings[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            ints.Clear();
            strings.Clear();
            string bad = FilePath + ".bad";
            try { File.Move(FilePath, bad, overwrite: true); }
            catch (IOException) { }
            Debug.LogError("PlayerPrefs: " + FilePath + " is damaged (" + e.Message + "); kept as " + bad +
                           ", starting with defaults");
        }
    }

    internal sealed class PrefsFile
    {
        public Dictionary<string, int>? ints { get; set; }
        public Dictionary<string, string>? strings { get; set; }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(PreferenceStore.PrefsFile))]
internal partial class PrefsJson : System.Text.Json.Serialization.JsonSerializerContext { }

/// <summary>Static facade over the preference store the host installed.</summary>
public static class PlayerPrefs
{
    public static PreferenceStore Store { get; set; } = new();

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}

using System.Text.Json;

namespace Tessera.Engine;

/// <summary>
/// The preference store: typed int and string values under string keys, kept in one JSON file in the
/// user's data folder. Saving writes a temporary file and renames it over the old one, so a crash never
/// leaves half a file. A damaged file is moved aside under a name of its own (".bad", then ".1.bad", ...,
/// so an earlier copy is never overwritten) and the store keeps what could still be read of it. A file that
/// cannot be read at all (no permission, a failing disk) is not damage: it is left as it is, never saved over,
/// and the store plays on in memory. <see cref="Trouble"/> says which of these happened, for the player to see.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>What stands between the player's progress and the file, worst first.</summary>
    public enum StoreTrouble
    {
        None,
        /// <summary>A damaged file was set aside (<see cref="SetAsidePath"/>); the store started from what could be read.</summary>
        SetAside,
        /// <summary>The file or its folder cannot be written; what changes now is lost at exit.</summary>
        Unwritable,
        /// <summary>The file exists but cannot be read; it is left alone and nothing is saved over it.</summary>
        Unreadable,
    }

    /// <summary>The worst trouble so far; <see cref="StoreTrouble.Unwritable"/> ends once a save works again.</summary>
    public StoreTrouble Trouble => unreadable ? StoreTrouble.Unreadable : saveFailureReported ? StoreTrouble.Unwritable :
        SetAsidePath is not null ? StoreTrouble.SetAside : StoreTrouble.None;

    /// <summary>Where a damaged file was moved to, or null.</summary>
    public string? SetAsidePath { get; private set; }

    private bool unreadable;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    public string? FilePath { get; }

    private bool saveFailureReported;

    /// <summary>A store without a file (tests, or a host that keeps nothing).</summary>
    public PreferenceStore() { }

    public PreferenceStore(string folder)
    {
        FilePath = Path.Combine(folder, FileName);
        Load();
        if (!unreadable) ProbeWritable();
    }

    /// <summary>
    /// Finds out at start-up, not at the first save, that the folder cannot be written: a temporary file is
    /// created and removed (the saved file is not touched).
    /// </summary>
    private void ProbeWritable()
    {
        // A name of its own: another window saving into the same folder keeps its temporary file.
        string probe = FilePath + "." + Guid.NewGuid().ToString("N") + ".probe";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("PlayerPrefs: " + FilePath + " cannot be saved (" + e.Message + "); progress is kept in memory only");
            saveFailureReported = true;
        }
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
        // A file that could not be read may hold the player's progress: it is never replaced by what is in memory.
        if (unreadable) return false;
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var doc = new PrefsFile { ints = new(ints), strings = new(strings) };
            DurableFile.Replace(FilePath, JsonSerializer.SerializeToUtf8Bytes(doc, PrefsJson.Default.PrefsFile), tmp);
            if (saveFailureReported) Debug.Log("PlayerPrefs: " + FilePath + " can be saved again");
            saveFailureReported = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            // The game saves often; one report until saving works again is enough.
            if (!saveFailureReported) Debug.LogError("PlayerPrefs: could not save " + FilePath + ": " + e.Message);
            saveFailureReported = true;
            return false;
        }
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        byte[] read;
        try
        {
            read = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = true;
            Debug.LogError("PlayerPrefs: " + FilePath + " cannot be read (" + e.Message + "); it is left as it is, " +
                           "nothing is saved over it, and progress is kept in memory only");
            return;
        }
        try
        {
            // A byte-order mark (left by some editors) is not JSON; skip it.
            var bytes = read.AsSpan();
            if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            var doc = JsonSerializer.Deserialize(bytes, PrefsJson.Default.PrefsFile)
                      ?? throw new JsonException("empty document");
            foreach (var (k, v) in doc.ints ?? new()) ints[k] = v;
            foreach (var (k, v) in doc.strings ?? new()) strings[k] = v;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            ints.Clear();
            strings.Clear();
            int kept = Salvage(read);
            string? bad = KeepAside();
            SetAsidePath = bad;
            Debug.LogError("PlayerPrefs: " + FilePath + " is damaged (" + e.Message + "); " +
                           (bad is null ? "it could not be kept aside" : "kept as " + bad) + ", " +
                           (kept == 0 ? "starting with defaults" : $"{kept} value{(kept == 1 ? "" : "s")} could still be read"));
        }
    }

    private string? KeepAside() => DurableFile.SetAside(FilePath!);

    /// <summary>
    /// Reads the values of a damaged file one by one, up to the damage: every int under "ints" and string under
    /// "strings" that reads as one is kept, a value of the wrong type is passed over. Returns how many were kept.
    /// </summary>
    private int Salvage(byte[] bytes)
    {
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        string? section = null;
        string? key = null;
        try
        {
            while (reader.Read())
            {
                if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName) section = reader.GetString();
                else if (reader.CurrentDepth == 2 && reader.TokenType == JsonTokenType.PropertyName) key = reader.GetString();
                else if (reader.CurrentDepth == 2 && key is not null)
                {
                    if (section == "ints" && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i)) ints[key] = i;
                    else if (section == "strings" && reader.TokenType == JsonTokenType.String) strings[key] = reader.GetString()!;
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                    key = null;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // The rest of the file is lost; what was read before the damage stays.
        }
        return ints.Count + strings.Count;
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
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public PreferenceStore Store = new();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public static PreferenceStore Store { get => Ctx.Store; set => Ctx.Store = value; }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}

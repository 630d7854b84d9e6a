using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessera.Engine;

/// <summary>
/// Credentials in one JSON file, "credentials.json" in the user data folder, readable by the user alone: on Unix
/// the file is created with mode 0600 (and its folder 0700), never widened afterwards. Every change is written
/// atomically through a temporary file, itself created 0600, that is renamed over the old one. A file that cannot
/// be parsed is moved aside as ".bad" (".1.bad", ... when that exists, so every damaged copy stays) and the store starts empty; what is logged names the file, never a value.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string FileName = "credentials.json";

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnlyFile | UnixFileMode.UserExecute;

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private bool loaded;

    public string FilePath { get; }

    public FileCredentialStore(string folder)
    {
        FilePath = Path.Combine(folder, FileName);
        lock (gate) Load();
    }

    public string? Get(string key)
    {
        lock (gate)
        {
            if (!Load()) return null;
            return values.TryGetValue(key, out var v) ? v : null;
        }
    }

    public bool Set(string key, string value)
    {
        lock (gate)
        {
            if (!Load()) return false;
            bool had = values.TryGetValue(key, out var old);
            values[key] = value;
            if (Write()) return true;
            if (had) values[key] = old!;
            else values.Remove(key);
            return false;
        }
    }

    public bool Delete(string key)
    {
        lock (gate)
        {
            if (!Load()) return false;
            if (!values.Remove(key, out var old)) return true;
            if (Write()) return true;
            values[key] = old;
            return false;
        }
    }

    /// <summary>Reads the file once; false while it cannot be read, so that nothing overwrites it meanwhile.</summary>
    private bool Load()
    {
        if (loaded) return true;
        if (!File.Exists(FilePath))
        {
            loaded = true;
            return true;
        }
        try
        {
            TightenMode();
            var bytes = File.ReadAllBytes(FilePath).AsSpan();
            if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..]; // a byte-order mark is not JSON
            var doc = JsonSerializer.Deserialize(bytes, CredentialsJson.Default.DictionaryStringString)
                      ?? throw new JsonException("the file holds no object");
            values.Clear();
            foreach (var (k, v) in doc)
                if (v is not null) values[k] = v;
            loaded = true;
        }
        catch (JsonException e)
        {
            SetAside(e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Credentials: cannot read " + FilePath + " (" + e.GetType().Name + ")");
        }
        return loaded;
    }

    private void SetAside(JsonException e)
    {
        values.Clear();
        loaded = true;
        // The parser's own message may quote the file's text; only the position is logged.
        string where = e.LineNumber is long line ? $"at line {line + 1}, byte {e.BytePositionInLine + 1}" : "";
        if (DurableFile.SetAside(FilePath) is { } bad)
        {
            Debug.LogError("Credentials: " + FilePath + " is damaged (not a JSON object of strings " + where +
                           "); kept as " + bad + ", starting empty");
            return;
        }
        loaded = false;
        Debug.LogError("Credentials: " + FilePath + " is damaged and could not be moved aside");
    }

    /// <summary>A file someone else made readable to others is narrowed to the owner before it is read.</summary>
    private void TightenMode()
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(FilePath);
        if ((mode & ~OwnerOnlyFile) == 0) return;
        Debug.LogWarning("Credentials: " + FilePath + " was readable by others; narrowing it to the owner");
        File.SetUnixFileMode(FilePath, OwnerOnlyFile);
    }

    private bool Write()
    {
        string tmp = FilePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            CreateFolder(Path.GetDirectoryName(FilePath)!);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values, CredentialsJson.Default.DictionaryStringString);
            DurableFile.Replace(FilePath, bytes, tmp, NewOwnerOnlyFile());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            Debug.LogError("Credentials: could not save " + FilePath + " (" + e.GetType().Name + ": " + e.Message + ")");
            return false;
        }
    }

    private static FileStreamOptions NewOwnerOnlyFile()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        return options;
    }

    private static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        var parent = Path.GetDirectoryName(folder);
        if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
        Directory.CreateDirectory(folder, OwnerOnlyFolder);
    }
}

[JsonSerializable(typeof(Dictionary<string, string>))]
internal partial class CredentialsJson : JsonSerializerContext { }

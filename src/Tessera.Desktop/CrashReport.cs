using System.Globalization;
using System.Text;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// What an unexpected error leaves behind: a text file in the user data folder's "crash-reports" folder with the
/// version, the platform, the exception and the last lines of the log, and a note that the next start reads to
/// tell the player that the last run ended in a crash. The log never carries a secret (credentials are never
/// logged), and neither does the report: it holds nothing else of the player's.
/// </summary>
public static class CrashReport
{
    public const string FolderName = "crash-reports";

    /// <summary>Names the newest report until a start has told the player about it.</summary>
    public const string NoteName = "unannounced.txt";

    /// <summary>The game's log; its last lines go into a report.</summary>
    public static RecentLogSink? Log { get; set; }

    /// <summary>Where reports go once the user data folder is known; until then none is written.</summary>
    public static string? UserData { get; set; }

    private static int written;

    /// <summary>
    /// Writes the report of <paramref name="error"/> and says where on standard error; returns its path, or null when
    /// it could not be written (or one was written already: only the first failure of a run is reported).
    /// </summary>
    public static string? Write(Exception error, DateTime? now = null)
    {
        if (UserData is not { } userData || Interlocked.Exchange(ref written, 1) == 1) return null;
        var at = now ?? DateTime.UtcNow;
        string folder = Path.Combine(userData, FolderName);
        string path = Path.Combine(folder, "crash-" + at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(path, Compose(error, at, Log?.Lines ?? Array.Empty<string>()));
            File.WriteAllText(Path.Combine(folder, NoteName), path);
            Console.Error.WriteLine("Tessera stopped on an unexpected error. A report was written to " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Tessera stopped on an unexpected error, and its report could not be written to " + path + ": " + e.Message);
            return null;
        }
    }

    public static string Compose(Exception error, DateTime at, IReadOnlyList<string> logLines)
    {
        var text = new StringBuilder();
        text.Append("Tessera crash report\n\n");
        text.Append("time:     ").Append(at.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("version:  ").Append(ProductVersion.Text).Append('\n');
        text.Append("platform: ").Append(ProductVersion.Platform).Append('\n');
        text.Append("\nerror:\n").Append(error).Append('\n');
        text.Append("\nlast ").Append(logLines.Count).Append(" lines of the log:\n");
        foreach (string line in logLines) text.Append(line).Append('\n');
        return text.ToString();
    }

    /// <summary>The report of a crash no start has told the player about yet, or null; reading it clears the note.</summary>
    public static string? TakeUnannounced(string userData)
    {
        string note = Path.Combine(userData, FolderName, NoteName);
        try
        {
            if (!File.Exists(note)) return null;
            string path = File.ReadAllText(note).Trim();
            File.Delete(note);
            return path.Length > 0 ? path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("could not read the note of the last crash " + note + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Tests start each case from nothing written.</summary>
    internal static void Reset() => written = 0;
}

using System.Runtime;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Records which methods the game compiles while it starts, and on the next start compiles them on spare cores
/// while the window opens, so that the first frame waits less on the JIT. The record lives in the user data folder;
/// the runtime checks it against the program's assemblies and ignores one that is damaged or from another build.
/// </summary>
public static class StartupProfile
{
    public const string FolderName = "cache";

    /// <summary>The record's file name: the bare window's start is a different program path, so it has its own.</summary>
    public static string FileName(bool bareWindow) => bareWindow ? "startup-bare.jitprofile" : "startup.jitprofile";

    /// <summary>Starts recording (and replaying the last record, if any). A folder that cannot be made only costs speed.</summary>
    public static void Start(string userDataPath, bool bareWindow)
    {
        string folder = Path.Combine(userDataPath, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("start-up compile record off (" + e.Message + ")");
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName(bareWindow));
    }
}

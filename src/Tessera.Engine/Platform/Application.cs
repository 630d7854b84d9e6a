namespace Tessera.Engine;

/// <summary>What the host offers the game about the running application.</summary>
public interface IApplicationHost
{
    /// <summary>
    /// Opens a link with the desktop's opener. The task ends false when the link could not be opened (no opener
    /// could be started, or it reported a failure), true once it was handed over.
    /// </summary>
    Task<bool> OpenUrl(string url);

    /// <summary>Asks the host to end the process after the current frame.</summary>
    void Quit();

    /// <summary>The frame rate the active screen asks for; the host paces its loop to it.</summary>
    void SetTargetFrameRate(int fps);

    /// <summary>The text on the system clipboard ("" when it holds none).</summary>
    string GetClipboardText();

    /// <summary>Puts a text on the system clipboard.</summary>
    void SetClipboardText(string text);

    /// <summary>Shows a folder in the desktop's file manager; the task ends false when it could not.</summary>
    Task<bool> OpenFolder(string path) => Task.FromResult(false);
}

/// <summary>
/// Application paths, identity and the quit/open-link calls. The paths are set by the host at start-up
/// (the content folder shipped with the game, and the user's data folder).
/// </summary>
public static class Application
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public string dataPath = Path.Combine(AppContext.BaseDirectory, "content");
        public string persistentDataPath = DefaultUserDataFolder();
        public IApplicationHost? Host;
        public int frameRate = 30;
        public bool isQuitting;
        public bool isFocused = true;
        public Func<bool>? wantsToQuit;
        public string localClipboard = "";
        public string version = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        public string identifier = DefaultIdentifier;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public const string DefaultIdentifier = "com.tessera.game";

    /// <summary>The content folder (card database, level lists, language files).</summary>
    public static string dataPath { get => Ctx.dataPath; set => Ctx.dataPath = value; }

    /// <summary>The user's data folder (preferences, credentials).</summary>
    public static string persistentDataPath { get => Ctx.persistentDataPath; set => Ctx.persistentDataPath = value; }

    public static string version { get => Ctx.version; set => Ctx.version = value; }

    public static string identifier { get => Ctx.identifier; set => Ctx.identifier = value; }

    public static IApplicationHost? Host { get => Ctx.Host; set => Ctx.Host = value; }

    /// <summary>The frame rate last requested; 30 until a screen asks for another.</summary>
    public static int targetFrameRate
    {
        get => frameRate;
        set
        {
            frameRate = value;
            Host?.SetTargetFrameRate(value);
        }
    }

    private static int frameRate { get => Ctx.frameRate; set => Ctx.frameRate = value; }

    public static bool isQuitting { get => Ctx.isQuitting; internal set => Ctx.isQuitting = value; }

    /// <summary>The window has the keyboard focus (the host keeps it current; true where there is no window).</summary>
    public static bool isFocused { get => Ctx.isFocused; set => Ctx.isFocused = value; }

    /// <summary>
    /// Asked when the player closes the window. A handler that has work to keep (unsaved changes, a running
    /// round) returns false, asks the player, and calls <see cref="Quit"/> once they have chosen to go; the window
    /// then stays open. <see cref="Quit"/> itself is not asked again.
    /// </summary>
    public static event Func<bool>? wantsToQuit { add => Ctx.wantsToQuit += value; remove => Ctx.wantsToQuit -= value; }

    /// <summary>Whether the window may close now: true when every <see cref="wantsToQuit"/> handler agrees (each is asked, so that only one question shows, the first).</summary>
    public static bool ConfirmQuit()
    {
        if (Ctx.wantsToQuit is not { } handlers) return true;
        foreach (var ask in handlers.GetInvocationList())
            if (!((Func<bool>)ask)()) return false;
        return true;
    }

    internal static void ResetQuitHandlers() => Ctx.wantsToQuit = null;

    public static void Quit()
    {
        if (Host is null)
        {
            Debug.Log("Application.Quit: no host, ignored");
            return;
        }
        Host.Quit();
    }

    private static string localClipboard { get => Ctx.localClipboard; set => Ctx.localClipboard = value; }

    /// <summary>The system clipboard's text (copy, cut and paste in text fields); without a host, one kept in memory.</summary>
    public static string systemCopyBuffer
    {
        get => Host is null ? localClipboard : Host.GetClipboardText();
        set
        {
            value ??= "";
            if (Host is null) localClipboard = value;
            else Host.SetClipboardText(value);
        }
    }

    public static void OpenURL(string url) => _ = OpenURLAsync(url);

    /// <summary>Shows a folder in the desktop's file manager; the task ends false when it could not (logged).</summary>
    public static async Task<bool> OpenFolderAsync(string path)
    {
        bool opened = Host is not null && Directory.Exists(path) && await Host.OpenFolder(path).ConfigureAwait(false);
        if (!opened) Debug.LogWarning("the folder " + path + " could not be shown" + (Host is null ? " (no host)" : ""));
        return opened;
    }

    /// <summary>Opens a link; the task ends false when it could not be opened (which is logged, without the link).</summary>
    public static async Task<bool> OpenURLAsync(string url)
    {
        bool opened = Host is not null && await Host.OpenUrl(url).ConfigureAwait(false);
        // The link itself is not logged: links can carry tokens.
        if (!opened) Debug.LogWarning("a link could not be opened" + (Host is null ? " (no host)" : ""));
        return opened;
    }

    /// <summary>$XDG_DATA_HOME/tessera, or ~/.local/share/tessera; %LOCALAPPDATA%\tessera on Windows. The game server keeps its data in "server" inside it.</summary>
    public static string DefaultUserDataFolder()
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "tessera");
    }
}

namespace Tessera.Engine;

/// <summary>
/// The process's credential store: the desktop's secret service when it can be reached, otherwise a file only the
/// user can read in the user data folder. Chosen on first use; tests and hosts may set <see cref="Store"/>.
/// </summary>
public static class Credentials
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public ICredentialStore? store;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static ICredentialStore? store { get => Ctx.store; set => Ctx.store = value; }
    private static readonly object gate = new();

    public static ICredentialStore Store
    {
        get
        {
            lock (gate) return store ??= CreateDefault();
        }
        set
        {
            lock (gate) store = value;
        }
    }

    /// <summary>Forgets the store set or chosen so far: the next use chooses the platform's again.</summary>
    internal static void UseDefault()
    {
        lock (gate) store = null;
    }

    public static string? Get(string key) => Store.Get(key);
    public static bool Set(string key, string value) => Store.Set(key, value);
    public static bool Delete(string key) => Store.Delete(key);

    /// <summary>The platform's store when available, else the protected file in the user data folder.</summary>
    public static ICredentialStore CreateDefault()
    {
        var platform = SecretToolCredentialStore.TryCreate();
        if (platform is not null)
        {
            Debug.LogDetail("Credentials: using the desktop's secret service");
            return platform;
        }
        var file = new FileCredentialStore(Application.persistentDataPath);
        Debug.LogDetail("Credentials: using " + file.FilePath);
        return file;
    }
}

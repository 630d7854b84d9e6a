namespace BrellochTools;

/// <summary>The localisation library's manager as the game sees it: raw lookups by full key.</summary>
public abstract class ILocaManager
{
    private static ILocaManager? instance;

    /// <summary>The text of a full key "group.entry", or null.</summary>
    public abstract string? this[string key] { get; }

    /// <summary>Reads a language file; false when it is not a language document or cannot be read whole.</summary>
    public abstract bool LoadFromText(byte[] xmlBytes);

    /// <summary>The single library manager, created on first use.</summary>
    public static ILocaManager Instance() => instance ??= new LocaManager();

    /// <summary>A manager of its own, for a caller that must not share the single one (each game running in the
    /// process keeps its texts apart).</summary>
    public static ILocaManager Create() => new LocaManager();

    /// <summary>Forgets the manager (tests start from an empty one).</summary>
    public static void ResetInstance() => instance = null;
}

namespace Tessera.Engine;

/// <summary>Keeps credentials in memory only (tests and headless runs, so that they never touch the user's).</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public string? Get(string key)
    {
        lock (gate) return values.TryGetValue(key, out var v) ? v : null;
    }

    public bool Set(string key, string value)
    {
        lock (gate) values[key] = value;
        return true;
    }

    public bool Delete(string key)
    {
        lock (gate) values.Remove(key);
        return true;
    }
}

namespace Tessera.Engine;

/// <summary>
/// Protected storage for account secrets under string keys. Implementations never write a value to the log.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The stored value, or null when there is none (or it cannot be read).</summary>
    string? Get(string key);

    /// <summary>Stores the value; false (and a log line without the value) when it could not be stored.</summary>
    bool Set(string key, string value);

    /// <summary>Forgets the key; false when the store could not be changed.</summary>
    bool Delete(string key);
}

using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The account values kept on the device: the user name, picture and flags in the preferences, the account
/// identifier of the HTTP and WebSocket services in the protected credential store. The identifier is never logged.
/// </summary>
public static class AccountValues
{
    public const string UserNameKey = "username";
    public const string IconKey = "icon";
    public const string UserSetKey = "userSet";
    public const string AutoLoginKey = "autoLogin";
    public const string UserUUIDKey = "userUUID";

    public static string UserName => PlayerPrefs.GetString(UserNameKey, "");

    public static int Icon => PlayerPrefs.GetInt(IconKey);

    public static string UserUUID => Credentials.Get(UserUUIDKey) ?? "";

    /// <summary>Ends the keys under which an account that a newly joined one replaced is kept, with its number.</summary>
    public const string ReplacedSuffix = ".replaced.";

    /// <summary>Stores a newly joined account, saved before anything uses it. An account stored before (one that
    /// another server knows, say) is kept aside, never overwritten, so that signing up elsewhere loses no account.</summary>
    public static void StoreJoined(string name, string uuid, int icon)
    {
        KeepReplaced(uuid);
        PlayerPrefs.SetString(UserNameKey, name);
        PlayerPrefs.SetInt(IconKey, icon);
        PlayerPrefs.SetInt(AutoLoginKey, 1);
        PlayerPrefs.Save();
        if (!Credentials.Set(UserUUIDKey, uuid))
            Debug.LogError("AccountValues: the account identifier could not be stored; the next start will ask to sign up again");
    }

    private static void KeepReplaced(string newUuid)
    {
        string old = UserUUID;
        if (old.Length == 0 || old == newUuid) return;
        for (int n = 1; n < 1000; n++)
        {
            string key = UserUUIDKey + ReplacedSuffix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Credentials.Get(key) is { Length: > 0 }) continue;
            if (!Credentials.Set(key, old))
                Debug.LogError("AccountValues: the account being replaced could not be kept aside");
            PlayerPrefs.SetString(UserNameKey + ReplacedSuffix + n.ToString(System.Globalization.CultureInfo.InvariantCulture), UserName);
            return;
        }
    }
}

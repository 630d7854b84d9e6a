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

    /// <summary>Stores a newly joined account, saved before anything uses it.</summary>
    public static void StoreJoined(string name, string uuid, int icon)
    {
        PlayerPrefs.SetString(UserNameKey, name);
        PlayerPrefs.SetInt(IconKey, icon);
        PlayerPrefs.SetInt(AutoLoginKey, 1);
        PlayerPrefs.Save();
        if (!Credentials.Set(UserUUIDKey, uuid))
            Debug.LogError("AccountValues: the account identifier could not be stored; the next start will ask to sign up again");
    }
}

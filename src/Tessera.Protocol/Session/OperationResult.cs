namespace Tessera;

/// <summary>The results of the account operations, as the account record carries them (an int on the wire).</summary>
public static class OperationResult
{
    /// <summary>The group of the results' texts in the language files.</summary>
    public const string LOCA_GROUP = "Network_Response_Login";

    public enum ID
    {
        None = 0,
        Success = 1,
        Failed = 2,
        CreateAccount_Success = 3,
        CreateAccount_NameTaken = 4,
        CreateAccount_Recovered = 5,
        Login_KeyRecovery = 6,
        Login_Credentials = 7,
    }

    /// <summary>The id of the result's text: the group and the result's name, joined the way the language files
    /// name a text ("Group.Id").</summary>
    public static string LocaId(ID result) => string.Format("{0}.{1}", LOCA_GROUP, result);
}

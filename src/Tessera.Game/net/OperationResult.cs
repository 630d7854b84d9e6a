namespace Tessera;

/// <summary>The results of the account operations and their texts.</summary>
public static class OperationResult
{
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

    /// <summary>The result's text, or its localisation id when there is none.</summary>
    public static string ParseOperationResult(ID OpResId)
    {
        // The group and the result's name, joined the way the language files name a text: "Group.Id".
        var id = string.Format("{0}.{1}", LOCA_GROUP, OpResId);
        var text = LocaManager.GetString(id, out var found);
        return found ? text : id;
    }
}

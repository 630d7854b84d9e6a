namespace Tessera;

/// <summary>The texts the player is shown for the results of the account operations.</summary>
public static class OperationResultText
{
    /// <summary>The result's text, or its localisation id when there is none.</summary>
    public static string ParseOperationResult(OperationResult.ID OpResId)
    {
        var id = OperationResult.LocaId(OpResId);
        var text = LocaManager.GetString(id, out var found);
        return found ? text : id;
    }
}

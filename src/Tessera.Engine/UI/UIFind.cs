namespace Tessera.Engine;

/// <summary>Finding UI elements below a parent by their object's name.</summary>
public static class UIFind
{
    /// <summary>
    /// The first descendant (depth first, in child order, inactive ones included) whose name matches and that
    /// carries a T; null if none.
    /// </summary>
    public static T? FindChild<T>(this Transform parent, string name) where T : class
    {
        foreach (var c in parent.children)
        {
            if (c.gameObject.name == name && c.gameObject.GetComponent<T>() is { } found) return found;
            var deeper = c.FindChild<T>(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>The first descendant's rectangle with that name; null if none.</summary>
    public static RectTransform? FindRect(this Transform parent, string name) =>
        parent.FindDeep(name) as RectTransform;
}

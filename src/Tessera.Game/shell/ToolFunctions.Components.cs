using Tessera.Engine;

namespace Tessera;

/// <summary>Name-based component lookups used by screens that find their controls by object name.</summary>
public static partial class ToolFunctions
{
    /// <summary>The first T on the parent or its active descendants whose object is called <paramref name="name"/>.</summary>
    public static T? FindComponent<T>(GameObject parent, string name) where T : class
    {
        foreach (var c in parent.GetComponentsInChildren<T>())
            if (c is Component comp && comp.gameObject.name == name) return c;
        return null;
    }

    public static T? FindComponentInChildren<T>(GameObject parent, string name) where T : class =>
        FindComponent<T>(parent, name);

    /// <summary>The same search over every loaded object of type T.</summary>
    public static T? FindComponent<T>(string name) where T : class
    {
        foreach (var c in GameObject.FindObjectsOfType<T>())
            if (c is Component comp && comp.gameObject.name == name) return c;
        return null;
    }

    /// <summary>The T on the object, or else on the nearest ancestor that has one.</summary>
    public static T? FindParentComponent<T>(Transform transform) where T : class => transform.gameObject.GetComponentInParent<T>();

    /// <summary>All T of the parent and its descendants: the parent first, then each child's subtree in child order.</summary>
    public static List<T> CollectChildObjects<T>(GameObject parent) where T : class =>
        new(parent.GetComponentsInChildren<T>(includeInactive: true));
}

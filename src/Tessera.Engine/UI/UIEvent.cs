namespace Tessera.Engine;

/// <summary>
/// A list of listeners invoked in the order they were added. A listener added or removed during an invocation
/// takes effect from the next one. Invoking allocates nothing: it runs over a copy made when the list changes.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    private Action[]? snapshot;

    public void AddListener(Action a)
    {
        listeners.Add(a);
        snapshot = null;
    }

    public void RemoveListener(Action a)
    {
        if (listeners.Remove(a)) snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        var current = snapshot ??= listeners.ToArray();
        foreach (var l in current) l();
    }
}

/// <summary>A list of listeners taking one value (see <see cref="UIEvent"/>).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[]? snapshot;

    public void AddListener(Action<T> a)
    {
        listeners.Add(a);
        snapshot = null;
    }

    public void RemoveListener(Action<T> a)
    {
        if (listeners.Remove(a)) snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        var current = snapshot ??= listeners.ToArray();
        foreach (var l in current) l(value);
    }
}

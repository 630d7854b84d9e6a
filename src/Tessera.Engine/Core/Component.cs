namespace Tessera.Engine;

/// <summary>A part of a scene object. Plain components have no lifecycle; see <see cref="Behaviour"/>.</summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public void SendMessage(string methodName, object? value = null) => gameObject.SendMessage(methodName, value);

    /// <summary>Called when the component is destroyed (plain components only need this).</summary>
    internal virtual void InternalDestroy() => IsDestroyed = true;

    /// <summary>Called right after the component was copied onto a clone, with the map from originals to clones.</summary>
    protected internal virtual void OnCloned(Component original, CloneMap map) { }

    public override string ToString() => owner is null ? GetType().Name : $"{owner.name} ({GetType().Name})";

    /// <summary>True when the reference is null or points at a destroyed component.</summary>
    public static bool IsAlive(Component? c) => c is not null && !c.IsDestroyed;
}

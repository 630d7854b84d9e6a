using System.Reflection;

namespace Tessera.Engine;

/// <summary>
/// A scene object: a name, a layer, an active flag, a transform with children, and components.
/// Objects live in the current scene (see <see cref="World"/>) until destroyed or the scene is replaced.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool selfActive = true;
    private bool activeInTree = true;

    public string name { get; set; }
    /// <summary>Collision layer 0..31, tested against layer masks.</summary>
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool markedForDestroy;
    internal bool keepAlive;

    public GameObject(string name = "GameObject") : this(name, typeof(Transform)) { }

    /// <param name="transformType">Transform or a subclass (the UI's RectTransform).</param>
    public GameObject(string name, Type transformType)
    {
        this.name = name;
        transform = (Transform)Activator.CreateInstance(transformType)!;
        transform.Attach(this);
        components.Add(transform);
        World.AddRoot(this);
    }

    /// <summary>A new object placed under a parent (keeping the local pose at identity).</summary>
    public GameObject(string name, Transform parent, Type? transformType = null) : this(name, transformType ?? typeof(Transform))
    {
        transform.SetParent(parent, false);
    }

    /// <summary>The object's own active flag (it is active in the hierarchy only if all ancestors are too).</summary>
    public bool activeSelf => selfActive;
    public bool activeInHierarchy => activeInTree && !IsDestroyed;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Used while copying a template: sets the flags before any lifecycle runs.</summary>
    internal void InitCloneState(bool selfActiveFlag, bool parentActive)
    {
        selfActive = selfActiveFlag;
        activeInTree = selfActiveFlag && parentActive;
    }

    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    public void SetActive(bool value)
    {
        if (selfActive == value || IsDestroyed) return;
        bool was = activeInHierarchy;
        selfActive = value;
        HierarchyActivityChanged(was);
    }

    /// <summary>Re-evaluates activity of this subtree after its own flag or its parent changed.</summary>
    internal void HierarchyActivityChanged(bool wasActive)
    {
        var parentGo = transform.parent?.gameObject;
        activeInTree = selfActive && (parentGo is null || parentGo.activeInHierarchy);
        bool now = activeInHierarchy;
        if (now == wasActive)
        {
            // Children may still have changed when only an intermediate flag changed; nothing to do when equal.
            return;
        }
        if (now)
        {
            // Awake and enable this object, then its children in order.
            ActivateComponents(true);
            ChildrenActivityChanged();
        }
        else
        {
            ChildrenActivityChanged();
            ActivateComponents(false);
        }
    }

    // Lifecycle calls may add or remove components and children: they run over a snapshot. The snapshots come
    // from a shared pool, so that switching objects on and off (a long list scrolling) allocates nothing.

    private void ActivateComponents(bool active)
    {
        int n = components.Count;
        Component[] snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (snapshot[i] is not Behaviour b) continue;
                if (active) World.OnObjectActivated(b);
                else World.TryDisable(b);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
    }

    private void ChildrenActivityChanged()
    {
        var children = transform.children;
        int n = children.Count;
        if (n == 0) return;
        Transform[] snapshot = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        children.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++) snapshot[i].gameObject.ParentActivityChanged();
        }
        finally
        {
            System.Buffers.ArrayPool<Transform>.Shared.Return(snapshot, clearArray: true);
        }
    }

    private void ParentActivityChanged()
    {
        bool was = activeInTree && !IsDestroyed;
        HierarchyActivityChanged(was);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException("cannot add a component to a destroyed object");
        if (typeof(Transform).IsAssignableFrom(type)) throw new InvalidOperationException("an object has one transform");
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        components.Add(c);
        if (c is Behaviour b && activeInHierarchy) World.OnObjectActivated(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first T on this object or a descendant (depth first); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>
    /// Calls the method of that name on every behaviour of this object that has one (taking no argument or one
    /// argument). Quietly does nothing for behaviours without it.
    /// </summary>
    public void SendMessage(string methodName, object? value = null)
    {
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour || c.IsDestroyed) continue;
            var method = FindMessageMethod(c.GetType(), methodName, value);
            if (method is null) continue;
            method.Invoke(c, method.GetParameters().Length == 0 ? null : new[] { value });
        }
    }

    private static MethodInfo? FindMessageMethod(Type type, string methodName, object? value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != methodName) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1 && (value is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value)))
                    return m;
            }
        }
        return null;
    }

    // ---- creation and destruction ----

    /// <summary>Marks an object to be destroyed at the end of the frame (its children with it).</summary>
    public static void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed || go.markedForDestroy) return;
        go.markedForDestroy = true;
        World.QueueDestroy(go);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        if (c is Transform t) { Destroy(t.gameObject); return; }
        World.QueueDestroy(c);
    }

    /// <summary>Destroys at once; for tests and tools.</summary>
    public static void DestroyImmediate(GameObject go) => go.DestroyNow();

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (activeInHierarchy)
        {
            // Disable from the leaves up, as deactivation would.
            foreach (var c in components.ToArray())
                if (c is Behaviour b) World.TryDisable(b);
        }
        foreach (var child in transform.children.ToArray()) child.gameObject.DestroyNow();
        foreach (var c in components.ToArray()) c.InternalDestroy();
        IsDestroyed = true;
        transform.DetachForDestroy();
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) World.TryDisable(b);
        c.InternalDestroy();
        components.Remove(c);
    }

    /// <summary>Keeps an object (a root) alive when the scene is replaced.</summary>
    public static void DontDestroyOnLoad(GameObject go) => go.transform.root.gameObject.keepAlive = true;

    /// <summary>Every live component of type T on active objects, in scene order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in World.Roots)
            root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in World.Roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A root object by name.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var root in World.Roots)
        {
            if (root.name == name && root.activeInHierarchy) return root;
            var t = root.transform.FindDeep(name);
            if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
        }
        return null;
    }

    /// <summary>
    /// A deep copy of a template: the same hierarchy, with fresh components whose settings (public fields and
    /// fields marked <see cref="SerializeFieldAttribute"/>) are copied; references into the template point at
    /// the matching part of the copy.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false) =>
        Cloner.Clone(template, parent, worldPositionStays);

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Clone(template.gameObject, parent, false);
        var map = Cloner.LastMap!;
        return (T)map.Map(template);
    }

    public override string ToString() => name;
}

/// <summary>Marks a non-public field as a setting that templates copy on instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Marks something shared by reference when a template is copied (meshes, materials, sounds).</summary>
public interface IAsset { }

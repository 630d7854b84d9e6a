/*
 * Copies a template object and its children into a new hierarchy whose components are freshly
 * constructed and then filled by reflection. Clone builds the whole tree through CloneTree, noting
 * each original and its copy in a CloneMap, then copies settings, then calls the OnCloned hooks,
 * and lets Activate start the lifecycle last. The order matters because a setting may refer to a
 * part that comes later in the tree, so the map must be complete before CopyValue looks references
 * up. The fields to copy are worked out once per component type and shared by later clones.
 */
using System.Collections;
using System.Reflection;

namespace Tessera.Engine;

/// <summary>Maps template parts to their copies while a template is instantiated.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys compare by reference, so two parts whose Equals calls them equal still keep separate
    /// copies.
    /// </summary>
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => map[original] = copy;

    /// <summary>The copy of a template part, or the reference itself when it lies outside the template.</summary>
    public T Map<T>(T original) where T : class =>
        map.TryGetValue(original, out var c) ? (T)c : original;

    internal bool TryMap(object original, out object copy) => map.TryGetValue(original, out copy!);
}

/// <summary>Copies a template hierarchy with fresh components and copied settings.</summary>
internal static class Cloner
{
    /// <summary>
    /// The map of the clone that last got as far as setting it on this thread; null before that.
    /// GameObject.Instantiate&lt;T&gt; reads it to turn the template component into its copy.
    /// </summary>
    [ThreadStatic] internal static CloneMap? LastMap;

    private static readonly Dictionary<Type, FieldInfo[]> settingsCache = new();

    public static GameObject Clone(GameObject template, Transform? parent, bool worldPositionStays)
    {
        var map = new CloneMap();
        var clones = new List<(Component Original, Component Copy)>();
        bool parentActive = parent is null || parent.gameObject.activeInHierarchy;
        // Only the root gets the "(Clone)" suffix; CloneTree gives children their template names.
        var root = CloneTree(template, parent, parentActive, map, clones, template.name + "(Clone)");
        if (worldPositionStays)
        {
            // Only the root needs its world pose set, since the children keep their local poses
            // under it.
            root.transform.position = template.transform.position;
            root.transform.rotation = template.transform.rotation;
        }
        // Two separate passes, so an OnCloned hook can read the copied settings of any component
        // in the copy, not just its own.
        foreach (var (orig, copy) in clones) CopySettings(orig, copy, map);
        foreach (var (orig, copy) in clones) copy.OnCloned(orig, map);
        LastMap = map;
        // Lifecycle of the copy runs only now that every setting and reference is in place.
        if (root.activeInHierarchy) Activate(root);
        return root;
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, bool parentActive, CloneMap map,
        List<(Component, Component)> clones, string name)
    {
        var go = new GameObject(name, src.transform.GetType());
        go.layer = src.layer;
        go.tag = src.tag;
        // Set before the recursion, because the children take their parent's activity from
        // go.activeInHierarchy.
        go.InitCloneState(src.activeSelf, parentActive);
        // The GameObject constructor registers each new object as a scene root, so that entry is
        // removed before the copy is placed under its parent.
        World.RemoveRoot(go);
        go.transform.AttachCloneUnder(parent);
        go.transform.CopyFrom(src.transform);
        map.Add(src, go);
        map.Add(src.transform, go.transform);
        clones.Add((src.transform, go.transform));
        foreach (var c in src.Components)
        {
            // The constructor has already made the transform, and destroyed components have no
            // place in the copy.
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a public parameterless constructor. Its field initialisers supply the values
            // that CopySettings falls back on.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            go.AddClonedComponent(copy);
            map.Add(c, copy);
            clones.Add((c, copy));
        }
        foreach (var child in src.transform.children.ToArray())
            CloneTree(child.gameObject, go.transform, go.activeInHierarchy, map, clones, child.gameObject.name);
        return go;
    }

    private static void Activate(GameObject go)
    {
        // Runs over a snapshot, because lifecycle methods may add or remove components.
        foreach (var c in go.Components.ToArray())
            if (c is Behaviour b) World.OnObjectActivated(b);
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeInHierarchy) Activate(child.gameObject);
    }

    private static void CopySettings(Component original, Component copy, CloneMap map)
    {
        // Transforms were already handled by CopyFrom in CloneTree; their pairs are in the list
        // only for OnCloned.
        if (original is Transform) return;
        foreach (var f in SettingsOf(original.GetType()))
        {
            object? value = f.GetValue(original);
            f.SetValue(copy, CopyValue(value, f.FieldType, map, f.GetValue(copy)));
        }
    }

    /// <summary>Public instance fields and fields marked as settings, from the type up to (excluding) Component.</summary>
    private static FieldInfo[] SettingsOf(Type type)
    {
        // The cache is shared between threads, unlike LastMap.
        lock (settingsCache)
        {
            if (settingsCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Stopping at Behaviour leaves its enabled flag and lifecycle flags to
            // Behaviour.OnCloned. The walk goes type by type because reflection on a derived type
            // does not return the private fields of its bases.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    bool setting = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
                    // Delegates are left out, so the copy does not call the template's
                    // subscribers.
                    if (setting && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
                }
            }
            var arr = list.ToArray();
            settingsCache[type] = arr;
            return arr;
        }
    }

    /// <summary>
    /// Picks the copy rule by the value's runtime type; fresh is what the copy's constructor put in
    /// the field. Nested calls pass null for it, so an array or list element of a kind that cannot
    /// be copied becomes null.
    /// </summary>
    private static object? CopyValue(object? value, Type declared, CloneMap map, object? fresh)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is IAsset) return value;
        // A reference inside the template turns into its copy and one outside stays shared: an
        // array of {child, outsider} becomes {child's copy, outsider}.
        if (value is GameObject or Component) return map.TryMap(value, out var c) ? c : value;
        if (type.IsValueType) return value;
        if (value is Array arr)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), elem, map, null), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) copy.Add(CopyValue(item, elem, map, null));
            return copy;
        }
        // Here non-public fields are copied without the SerializeField mark that components need.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.IsDefined(typeof(NonSerializedAttribute)) && !f.IsInitOnly) f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map, null));
            return copy;
        }
        // Anything else (events, animators, caches) keeps the copy's own fresh instance.
        return fresh;
    }
}

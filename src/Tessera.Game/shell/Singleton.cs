using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The one component of a type in a running game (each game in the process has its own), found in the scene or
/// created on first use, kept across scene loads. Destroyed while the application quits, it is not created again until a new world starts; destroyed
/// at any other time, the next use finds or creates a new one.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public T? _instance;
        public bool applicationIsQuitting;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static T? _instance { get => Ctx._instance; set => Ctx._instance = value; }
    private static readonly object _lock = new(); // one for every game: it only orders the first look-ups
    private static bool applicationIsQuitting { get => Ctx.applicationIsQuitting; set => Ctx.applicationIsQuitting = value; }

    static Singleton() => SingletonRegistry.Register(() =>
    {
        _instance = null;
        applicationIsQuitting = false;
    });

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Debug.LogWarning("[Singleton] Instance '" + typeof(T).Name +
                                 "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance is null || _instance.IsDestroyed)
                {
                    var found = GameObject.FindObjectsOfType<T>();
                    _instance = found.Length > 0 ? found[0] : null;
                    if (found.Length > 1)
                    {
                        Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance;
                    }
                    if (_instance is null)
                    {
                        var go = new GameObject("(singleton) " + typeof(T).Name);
                        _instance = go.AddComponent<T>();
                        GameObject.DontDestroyOnLoad(go);
                        Debug.LogDetail("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + go.name +
                                  "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        Debug.LogDetail("[Singleton] Using instance already created: " + _instance.gameObject.name);
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>The instance when there is one, without finding or creating it (and without the warning on quit).</summary>
    public static T? Existing => _instance is { IsDestroyed: false } i ? i : null;

    protected override void OnDestroy()
    {
        lock (_lock)
        {
            if (_instance == this) _instance = null;
            if (Application.isQuitting) applicationIsQuitting = true;
        }
    }
}

/// <summary>Lets a new world (a test, a restart) forget every singleton's state.</summary>
public static class SingletonRegistry
{
    private static readonly List<Action> resets = new();

    internal static void Register(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    public static void ResetAll()
    {
        // Callbacks stay registered, so this can run repeatedly. A callback must not register
        // another one: the lock lets the same thread back in, and changing the list breaks the
        // foreach.
        lock (resets)
            foreach (var r in resets) r();
    }
}

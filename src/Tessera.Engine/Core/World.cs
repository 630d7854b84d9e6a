namespace Tessera.Engine;

/// <summary>
/// The current scene: its root objects, the behaviours that receive frame calls, the routine scheduler and
/// the destroy queue. Each running game has its own (see <see cref="EngineContext"/>); <see cref="Reset"/> starts a
/// fresh one.
/// </summary>
public static class World
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly List<GameObject> roots = new();
        public readonly List<Behaviour> updateList = new();
        public readonly List<Behaviour> startQueue = new();
        public readonly List<GameObject> destroyQueue = new();
        public readonly List<Component> componentDestroyQueue = new();
        public Behaviour[] frameBuffer = new Behaviour[64];
        public RoutineScheduler Routines = new();
        public Action<Behaviour, Exception>? RoutineFailed;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static List<GameObject> roots => Ctx.roots;
    private static List<Behaviour> updateList => Ctx.updateList;
    private static List<Behaviour> startQueue => Ctx.startQueue;
    private static List<GameObject> destroyQueue => Ctx.destroyQueue;
    private static List<Component> componentDestroyQueue => Ctx.componentDestroyQueue;
    private static Behaviour[] frameBuffer { get => Ctx.frameBuffer; set => Ctx.frameBuffer = value; }

    internal static RoutineScheduler Routines { get => Ctx.Routines; private set => Ctx.Routines = value; }

    public static IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Behaviours currently receiving frame calls.</summary>
    public static int ActiveBehaviourCount => updateList.Count;

    /// <summary>Routines not yet finished.</summary>
    public static int RunningRoutineCount => Routines.Count;

    /// <summary>
    /// Raised when a routine (or the condition it waits for) throws: the routine has ended and the error is
    /// logged; the game decides what the player is told. Cleared by <see cref="Reset"/>.
    /// </summary>
    public static event Action<Behaviour, Exception>? RoutineFailed { add => Ctx.RoutineFailed += value; remove => Ctx.RoutineFailed -= value; }

    internal static void ReportRoutineFailure(Behaviour owner, Exception e)
    {
        try
        {
            Ctx.RoutineFailed?.Invoke(owner, e);
        }
        catch (Exception again)
        {
            Debug.LogError("World: the report of a failed routine of " + owner + " failed too: " + again);
        }
    }

    /// <summary>Drops every object without running their lifecycle and starts an empty scene.</summary>
    public static void Reset()
    {
        Ctx.RoutineFailed = null;
        roots.Clear();
        updateList.Clear();
        startQueue.Clear();
        destroyQueue.Clear();
        componentDestroyQueue.Clear();
        Routines = new RoutineScheduler();
        Application.isQuitting = false;
        Application.ResetQuitHandlers();
    }

    /// <summary>Destroys every root not kept alive, then lets <paramref name="build"/> create the new scene.</summary>
    public static void LoadScene(Action? build = null)
    {
        // Destruction happens at once here, not through the queue, so the old objects are gone
        // before build runs. Kept objects stay in roots beside the new ones.
        foreach (var go in roots.ToArray())
            if (!go.keepAlive) go.DestroyNow();
        build?.Invoke();
    }

    internal static void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go) => roots.Remove(go);
    internal static int RootIndex(GameObject go) => roots.IndexOf(go);

    internal static void SetRootIndex(GameObject go, int index)
    {
        // Removal comes first, so the index counts the remaining roots: in [A, B, C], moving A to
        // 2 gives [B, C, A]. Larger indices clamp to the end.
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    // ---- lifecycle ----

    /// <summary>The object of the behaviour became active (or the behaviour was added to an active object).</summary>
    internal static void OnObjectActivated(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.awoken)
        {
            // Set before the call, so an activation triggered from inside Awake cannot run it
            // twice.
            b.awoken = true;
            b.Awake();
            // Awake may have destroyed the behaviour or deactivated its object.
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled) TryEnable(b);
    }

    internal static void TryEnable(Behaviour b)
    {
        if (b.enabledCalled || !b.enabled || b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        if (!b.awoken)
        {
            // Awake must precede OnEnable. OnObjectActivated sets awoken and comes back here if
            // the behaviour is still eligible.
            OnObjectActivated(b);
            return;
        }
        // Flag and lists are updated before OnEnable, so a behaviour that disables itself there is
        // taken out again correctly.
        b.enabledCalled = true;
        updateList.Add(b);
        if (!b.started && !startQueue.Contains(b)) startQueue.Add(b);
        b.OnEnable();
    }

    internal static void TryDisable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        updateList.Remove(b);
        Routines.StopAll(b);
        b.OnDisable();
    }

    internal static void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        // Disabling comes before the destroyed mark, so OnDisable still sees a live behaviour.
        TryDisable(b);
        startQueue.Remove(b);
        bool wasAwake = b.awoken;
        b.IsDestroyed = true;
        // A behaviour that never awoke gets no OnDestroy.
        if (wasAwake) b.OnDestroy();
    }

    internal static void QueueDestroy(GameObject go) => destroyQueue.Add(go);
    internal static void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    // ---- the frame ----

    internal static void RunStarts()
    {
        if (startQueue.Count == 0) return;
        var pending = startQueue.ToArray();
        // Cleared before the calls, so behaviours enabled by a Start wait for the next RunStarts.
        startQueue.Clear();
        foreach (var b in pending)
        {
            // A behaviour skipped as inactive leaves the queue; TryEnable queues it again later
            // because started is still false.
            if (b.started || !b.isActiveAndEnabled) continue;
            b.started = true;
            b.Start();
        }
    }

    internal static void RunUpdates()
    {
        var buffer = Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            var b = buffer[i];
            buffer[i] = null!;
            if (b.enabledCalled && b.started) b.Update();
        }
    }

    internal static void RunLateUpdates()
    {
        var buffer = Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            var b = buffer[i];
            buffer[i] = null!;
            if (b.enabledCalled && b.started) b.LateUpdate();
        }
    }

    private static Behaviour[] Snapshot(out int n)
    {
        var c = Ctx;
        n = c.updateList.Count;
        if (c.frameBuffer.Length < n) c.frameBuffer = new Behaviour[Math.Max(n, c.frameBuffer.Length * 2)];
        c.updateList.CopyTo(c.frameBuffer);
        return c.frameBuffer;
    }

    internal static void RunDestroys()
    {
        // Destroy callbacks can queue more work, so this repeats until both queues are empty.
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var cs = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in cs)
                    if (!c.IsDestroyed) c.gameObject.RemoveComponentNow(c);
            }
            if (destroyQueue.Count > 0)
            {
                var gos = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var go in gos) go.DestroyNow();
            }
        }
    }

    /// <summary>Tells every behaviour that the application pauses or resumes.</summary>
    public static void BroadcastPause(bool paused)
    {
        // The list holds enabled behaviours only, including those whose Start has not run.
        foreach (var b in updateList.ToArray()) b.OnApplicationPause(paused);
    }

    /// <summary>Tells every behaviour that the window gained or lost the input focus.</summary>
    public static void BroadcastFocus(bool focused)
    {
        foreach (var b in updateList.ToArray()) b.OnApplicationFocus(focused);
    }

    /// <summary>Tells every behaviour that the application quits.</summary>
    public static void BroadcastQuit()
    {
        Application.isQuitting = true;
        foreach (var b in updateList.ToArray()) b.OnApplicationQuit();
    }
}

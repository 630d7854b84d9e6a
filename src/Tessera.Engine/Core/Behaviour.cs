using System.Collections;

namespace Tessera.Engine;

/// <summary>
/// A component with lifecycle moments: <see cref="Awake"/> on first activation, <see cref="OnEnable"/>,
/// <see cref="Start"/> before its first <see cref="Update"/>, <see cref="Update"/>, <see cref="LateUpdate"/>,
/// <see cref="OnDisable"/>, <see cref="OnDestroy"/>, and the application moments. Behaviours run routines,
/// which stop when the behaviour is disabled, its object deactivated, or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal int routineCount;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (IsDestroyed) return;
            if (value) World.TryEnable(this);
            else World.TryDisable(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Runs a routine: its first part runs at once, then it resumes as its yields say.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) World.Routines.Stop(routine);
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    internal override void InternalDestroy()
    {
        World.DestroyBehaviour(this);
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        enabledSelf = ((Behaviour)original).enabledSelf;
        awoken = started = enabledCalled = false;
        routineCount = 0;
    }

    internal void SetEnabledSilently(bool value) => enabledSelf = value;
}

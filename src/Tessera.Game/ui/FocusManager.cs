using Tessera.Engine;

namespace Tessera;

public enum FocusPriority
{
    NoObject = -1, InteractiveObject = 0, World = 1, FlyingItem = 2, InventoryItem = 3, NewsUI = 4, ParentalUI = 5,
    ShopUI = 6, Back = 7, UI = 8, Popup = 9,
}

/// <summary>A request for the input focus.</summary>
public sealed class FocusObject
{
    public const int NoZIndex = -999999;

    public FocusPriority priority;
    public GameObject? gameObject;
    public int zIndex = NoZIndex;

    public FocusObject(GameObject? gameObject, FocusPriority priority, int zIndex = NoZIndex)
    {
        this.gameObject = gameObject;
        this.priority = priority;
        this.zIndex = zIndex;
    }

    public override string ToString() =>
        "FocusObject: gameObject=" + gameObject + " priority=" + priority + " zIndex=" + zIndex;
}

/// <summary>The input focus of one game: who holds it, this frame's requests, and the lock.</summary>
public sealed class FocusState
{
    internal FocusObject? currentFocus;
    internal readonly List<FocusObject> objects = new();
    internal bool locked;
    internal bool unlock;
}

/// <summary>
/// Gives the input focus, once per frame after all updates, to the most important of the objects that asked
/// for it: the highest priority, then the highest z index, then the earliest request. While the focus is held
/// or the manager is locked, requests are dropped.
/// </summary>
public sealed class FocusManager : Behaviour
{
    /// <summary>The running game's focus state; the static calls below act on it.</summary>
    private static FocusState State => GameWorld.Current.Focus;

    private static FocusObject? currentFocus
    {
        get => State.currentFocus;
        set => State.currentFocus = value;
    }

    private static List<FocusObject> objects => State.objects;

    private static bool locked
    {
        get => State.locked;
        set => State.locked = value;
    }

    private static bool unlock
    {
        get => State.unlock;
        set => State.unlock = value;
    }

    public static FocusObject? CurrentFocus => currentFocus;

    protected override void Awake() => ResetState();

    internal static void ResetState()
    {
        currentFocus = null;
        objects.Clear();
        locked = false;
        unlock = false;
    }

    public static void RequestFocus(GameObject obj, FocusPriority prio) => RequestFocus(obj, prio, FocusObject.NoZIndex);

    public static void RequestFocus(GameObject obj, FocusPriority prio, int zIndex)
    {
        if (currentFocus is not null || locked) return;
        objects.Add(new FocusObject(obj, prio, zIndex));
    }

    /// <summary>Frees the focus when <paramref name="obj"/> is null or holds it.</summary>
    public static void ReleaseFocus(GameObject? obj)
    {
        if (obj is null || currentFocus?.gameObject == obj) currentFocus = null;
    }

    public static bool IsFocusEmpty() => currentFocus is null;

    public static FocusPriority GetFocusPriority() => currentFocus?.priority ?? FocusPriority.NoObject;

    public static bool IsLocked() => locked;

    /// <summary>Locking clears the focus at once; unlocking takes effect after the next focus decision.</summary>
    public static void Lock(bool _lock)
    {
        if (_lock)
        {
            currentFocus = null;
            locked = true;
        }
        else unlock = true;
    }

    protected override void LateUpdate()
    {
        // The bar to beat: no object at the lowest z index, so a NoObject request needs a higher z index.
        FocusObject? best = null;
        var priority = FocusPriority.NoObject;
        int zIndex = FocusObject.NoZIndex;
        foreach (var o in objects)
        {
            if (o.priority < priority || (o.priority == priority && o.zIndex <= zIndex)) continue;
            best = o;
            priority = o.priority;
            zIndex = o.zIndex;
        }
        if (best?.gameObject is not null && !locked)
        {
            currentFocus = best;
            Messages.SendRequired(best.gameObject, "OnGetFocus");
        }
        objects.Clear();
        if (unlock)
        {
            locked = false;
            unlock = false;
        }
    }
}

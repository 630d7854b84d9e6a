using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Routes the pointer to the front-most UI element under it: down, up and click go to the nearest handler
/// on the element or its ancestors; enter and exit follow the hovered element; a press that moves beyond
/// <see cref="DragThreshold"/> becomes a drag for the nearest drag handler.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public EventSystem? current;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private sealed class PointerState
    {
        /// <summary>
        /// One event object serves the finger's whole life, so a handler that keeps the reference
        /// will see its values change later.
        /// </summary>
        public readonly PointerEventData data = new();
        public bool down;
    }

    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly PointerEventData hover = new() { pointerId = -1 };
    private GameObject? hovered;
    /// <summary>
    /// The hovered object and its ancestors, innermost first, as they were at the last hover
    /// change.
    /// </summary>
    private readonly List<GameObject> enterChain = new();
    /// <summary>
    /// NaN equals nothing, so the first UpdateHover can't take the early return and does a raycast.
    /// </summary>
    private Vector2 lastMouse = new(float.NaN, float.NaN);

    public static EventSystem? current { get => Ctx.current; private set => Ctx.current = value; }

    /// <summary>The keyboard and gamepad focus of the menus and dialogs.</summary>
    public UiNavigation Navigation { get; } = new();

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Installs the event system into the frame loop (once per world).</summary>
    public static EventSystem Install()
    {
        // An existing instance is kept along with its pointer and hover state, until ResetCurrent
        // drops it.
        current ??= new EventSystem();
        EngineLoop.AddBeforeUpdate(current);
        return current;
    }

    internal static void ResetCurrent() => current = null;

    /// <summary>True when a UI element that catches the pointer lies under this screen position.</summary>
    public bool IsPointerOverUI(Vector2 screen) => UiSystem.RaycastTop(screen) is not null;

    /// <summary>True when the finger's press started on a UI element.</summary>
    public bool IsPointerOverGameObject(int fingerId) =>
        pointers.TryGetValue(fingerId, out var p) && p.down && p.data.pointerCurrentRaycast is not null;

    public void Tick()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            switch (t.phase)
            {
                case TouchPhase.Began: Press(t); break;
                case TouchPhase.Moved: Move(t); break;
                case TouchPhase.Ended: Release(t, true); break;
                case TouchPhase.Canceled: Release(t, false); break;
            }
        }
        UpdateHover(Input.mousePosition);
        if (Input.mouseScrollDelta != 0 && hovered is not null)
        {
            hover.scrollDelta = Input.mouseScrollDelta;
            hover.position = Input.mousePosition;
            Find<IScrollHandler>(hovered)?.OnScroll(hover);
        }
        Navigation.Tick();
    }

    private void Press(Touch t)
    {
        // The state is reused when a finger id comes back, so whatever the last press left must be
        // overwritten below.
        if (!pointers.TryGetValue(t.fingerId, out var p)) pointers[t.fingerId] = p = new PointerState();
        var d = p.data;
        d.pointerId = t.fingerId;
        d.position = d.pressPosition = t.position;
        d.delta = Vector2.Zero;
        d.dragging = false;
        d.used = false;
        d.eligibleForClick = true;
        var hit = UiSystem.RaycastTop(t.position);
        d.pointerCurrentRaycast = hit;
        p.down = true;
        // Hover is updated first, so enter handlers run before OnPointerDown.
        UpdateHover(t.position);
        var downHandler = hit is null ? null : FindObject<IPointerDownHandler>(hit);
        var clickHandler = hit is null ? null : FindObject<IPointerClickHandler>(hit);
        // With a down handler on a child and a click handler on its parent, the child becomes the
        // press target; Release climbs from it to the parent for the click.
        d.pointerPress = downHandler ?? clickHandler;
        d.pointerDrag = hit is null ? null : FindObject<IDragHandler>(hit);
        if (downHandler is not null)
            foreach (var h in downHandler.GetComponents<IPointerDownHandler>()) h.OnPointerDown(d);
    }

    private void Move(Touch t)
    {
        if (!pointers.TryGetValue(t.fingerId, out var p) || !p.down) return;
        var d = p.data;
        d.delta = t.position - d.position;
        d.position = t.position;
        d.pointerCurrentRaycast = UiSystem.RaycastTop(t.position);
        if (d.pointerDrag is { } dragObj && !dragObj.IsDestroyed)
        {
            // Measured from the press position, not the last one: with a threshold of 10, a press
            // at (100, 100) moved to (106, 108) has gone exactly 10 and starts the drag. OnDrag
            // follows in the same call.
            if (!d.dragging && Vector2.Distance(d.position, d.pressPosition) >= DragThreshold)
            {
                d.dragging = true;
                // Dragging back to the start doesn't restore the click. Without a drag target this
                // is never reached, so the press stays clickable however far it moves.
                d.eligibleForClick = false;
                foreach (var h in dragObj.GetComponents<IBeginDragHandler>()) h.OnBeginDrag(d);
            }
            if (d.dragging)
                foreach (var h in dragObj.GetComponents<IDragHandler>()) h.OnDrag(d);
        }
    }

    private void Release(Touch t, bool clickAllowed)
    {
        if (!pointers.TryGetValue(t.fingerId, out var p) || !p.down) return;
        var d = p.data;
        p.down = false;
        d.delta = t.position - d.position;
        d.position = t.position;
        var hit = UiSystem.RaycastTop(t.position);
        d.pointerCurrentRaycast = hit;
        var press = d.pointerPress;
        if (press is not null && !press.IsDestroyed)
        {
            // The pressed object gets its up event wherever the pointer is released, and also when
            // the touch is cancelled.
            foreach (var h in press.GetComponents<IPointerUpHandler>()) h.OnPointerUp(d);
            var clickHere = hit is null ? null : FindObject<IPointerClickHandler>(hit);
            var clickPressed = FindObject<IPointerClickHandler>(press);
            // Both ends must resolve to the same click object: pressing a button's label and
            // releasing on its icon still clicks the button.
            if (clickAllowed && d.eligibleForClick && clickHere is not null && clickHere == clickPressed)
                foreach (var h in clickHere.GetComponents<IPointerClickHandler>()) h.OnPointerClick(d);
        }
        if (d.dragging && d.pointerDrag is { IsDestroyed: false } dragObj)
            foreach (var h in dragObj.GetComponents<IEndDragHandler>()) h.OnEndDrag(d);
        d.dragging = false;
        d.pointerPress = null;
        d.pointerDrag = null;
    }

    private void UpdateHover(Vector2 position)
    {
        // A still pointer costs no raycast unless the hovered object has become inactive.
        if (position == lastMouse && (hovered is null || hovered.activeInHierarchy)) return;
        lastMouse = position;
        var hit = UiSystem.RaycastTop(position);
        if (hit == hovered) return;
        hover.position = position;
        // Exit the old chain where it is not shared with the new one, then enter the new part.
        var newChain = new List<GameObject>();
        // Moving from button A to its sibling B in panel P exits A and enters B; P is in both
        // chains and gets neither call.
        for (var t = hit?.transform; t is not null; t = t.parent) newChain.Add(t.gameObject);
        foreach (var old in enterChain)
            if (!newChain.Contains(old) && !old.IsDestroyed)
                foreach (var h in old.GetComponents<IPointerExitHandler>()) h.OnPointerExit(hover);
        foreach (var n in newChain)
            if (!enterChain.Contains(n))
                foreach (var h in n.GetComponents<IPointerEnterHandler>()) h.OnPointerEnter(hover);
        enterChain.Clear();
        enterChain.AddRange(newChain);
        hovered = hit;
    }

    /// <summary>The nearest object from <paramref name="go"/> upwards that has a T, or null.</summary>
    public static GameObject? FindObject<T>(GameObject go) where T : class
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            // A disabled behaviour is passed over, so the search goes on to the ancestors; a
            // component that isn't a Behaviour counts as it is.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is not Behaviour { isActiveAndEnabled: false }) return t.gameObject;
        }
        return null;
    }

    private static T? Find<T>(GameObject go) where T : class => FindObject<T>(go)?.GetComponent<T>();
}

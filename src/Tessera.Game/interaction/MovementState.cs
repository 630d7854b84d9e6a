using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The one touch state machine shared by all tiles: which state is current, which tile is selected and which
/// finger owns the selection. The base state dispatches the frame's touches to the current state by phase; the four
/// states decide what a press, a move and a release mean.
/// </summary>
public abstract class MovementState
{
    /// <summary>A finger id no real touch uses: no touch.</summary>
    public const int NoTouch = 500;

    private static readonly MovementOptions moveOptions = new();

    public static readonly IdleState MTileIdleState = new();
    public static readonly DragState MTileDragState = new();
    public static readonly RotateState MTileRotateState = new();
    public static readonly RotatingState MTileRotatingState = new();

    private static MovementState currentState = MTileIdleState;

    public static int CurrentValidTouch = NoTouch;
    public static int CurrentProcessedTouch = NoTouch;
    public static bool HasValidTouch;
    public static TileMover? SelectedTileMover;

    /// <summary>Screen point (pixels, z = 0) of the press that selected the tile.</summary>
    public static Vector3 LastDragScreenPosition;

    /// <summary>World point where the last pick hit a tile.</summary>
    public static Vector3 WorldClickPosition;

    /// <summary>Real time of the last press or tap, as the player made it (the event's time, not the frame's).</summary>
    public static float PreviousClickTime;

    /// <summary>When the dispatched touch's press, move or release happened (real time).</summary>
    public static float CurrentTouchTime;

    private static readonly RaycastHit[] hitBuffer = new RaycastHit[64];

    /// <summary>Setting it leaves the old state and enters the new one, also when they are the same.</summary>
    public static MovementState CurrentState
    {
        get => currentState;
        set
        {
            currentState.OnStateExit();
            currentState = value;
            currentState.OnStateEnter();
        }
    }

    public static MovementOptions MoveOptions
    {
        get => moveOptions;
        set => moveOptions.SetOptions(value);
    }

    public static void UpdateState() => currentState.Update();

    /// <summary>Back to idle with no selection and no owning touch.</summary>
    public static void Reset()
    {
        CurrentState = MTileIdleState;
        SelectedTileMover = null;
        HasValidTouch = false;
    }

    protected static float Now => Time.realtimeSinceStartup;

    /// <summary>Fingers that came down on a UI control: the control has them, not the board.</summary>
    private static readonly HashSet<int> uiTouches = new();

    /// <summary>
    /// Whether a screen point lies on a UI control that answers the pointer (a button, a field). Plain texts and
    /// pictures over the board let touches through to the tiles.
    /// </summary>
    public static bool OnUiControl(Vector2 screen) => UiSystem.RaycastTop(screen) is { } hit &&
        (EventSystem.FindObject<IPointerDownHandler>(hit) ?? EventSystem.FindObject<IPointerClickHandler>(hit)) is not null;

    /// <summary>
    /// Called once per frame on the current state: dispatches the frame's touches by phase. A touch that begins
    /// on a UI control (a button over a tile) belongs to that control for all its phases.
    /// </summary>
    public virtual void Update()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            Touch touch = Input.GetTouch(i);
            // Decided afresh when a finger comes down: a touch whose end the board never saw (movement was off
            // by then) must not take the next one with it.
            if (touch.phase == TouchPhase.Began)
            {
                if (OnUiControl(touch.position)) uiTouches.Add(touch.fingerId);
                else uiTouches.Remove(touch.fingerId);
            }
            if (uiTouches.Contains(touch.fingerId))
            {
                if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) uiTouches.Remove(touch.fingerId);
                continue;
            }
            CurrentProcessedTouch = touch.fingerId;
            CurrentTouchTime = touch.time;
            var screenPos = new Vector3(touch.position, 0f);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    CurrentState.ClickDown(screenPos);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    CurrentState.Click(screenPos);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    CurrentState.ClickUp(screenPos);
                    break;
            }
        }
    }

    public virtual void OnStateEnter() { }
    public virtual void OnStateExit() { }
    public virtual void ClickDown(Vector3 screenPos) { }
    public virtual void Click(Vector3 screenPos) { }
    public virtual void ClickUp(Vector3 screenPos) { }
    public virtual void RightClickUp(Vector3 screenPos) { }

    /// <summary>Whether the dispatched touch is the one that owns the selection.</summary>
    protected static bool IsOwningTouch => HasValidTouch && CurrentProcessedTouch == CurrentValidTouch;

    /// <summary>
    /// Where the ray through a screen point meets the board plane; with <paramref name="rastered"/> snapped to the
    /// centre of a card grid cell. False and zero when the plane is missed.
    /// </summary>
    public static bool RaycastPlane(Vector3 ScreenPosition, out Vector3 HitWorldPosition, bool rastered)
    {
        HitWorldPosition = Vector3.Zero;
        Camera? cam = moveOptions.RaycastCam;
        if (cam is null) return false;
        if (!Physics.Raycast(cam.ScreenPointToRay(ScreenPosition), out RaycastHit hit, float.PositiveInfinity,
                moveOptions.GroundLayer))
            return false;
        if (!rastered)
        {
            HitWorldPosition = hit.point;
            return true;
        }
        Vector3 snapped = TileMover.RasterPosition(hit.point);
        HitWorldPosition = new Vector3(snapped.X, 0f, snapped.Z);
        return true;
    }

    /// <summary>
    /// The tile under a screen point: the exact ray first; where it misses, the tiles a small sphere swept along
    /// the ray touches, the nearest to the board point winning and, among about equally near ones, the one drawn on top.
    /// </summary>
    public static bool TouchRaycastTileMover(Vector3 ScreenPosition, out TileMover? tMoverRetVal, out Vector3 HitWorldPosition)
    {
        if (RaycastTileMover(ScreenPosition, out tMoverRetVal, out HitWorldPosition))
            return true;
        tMoverRetVal = null;
        HitWorldPosition = Vector3.Zero;
        Camera? cam = moveOptions.RaycastCam;
        if (cam is null) return false;
        int count = Physics.SphereCastNonAlloc(cam.ScreenPointToRay(ScreenPosition), moveOptions.SweepSphereRadius,
            hitBuffer, 50f, moveOptions.TileLayer);
        if (count == 0) return false;
        RaycastPlane(ScreenPosition, out Vector3 ground, false);

        TileMover? candidate = OwnerOf(hitBuffer[0]);
        float d = Vector3.Distance(ground, hitBuffer[0].point);
        HitWorldPosition = hitBuffer[0].point;
        for (int i = 0; i < count; i++)
        {
            TileMover? owner = OwnerOf(hitBuffer[i]);
            if (owner is null) continue;
            float m = Vector3.Distance(ground, hitBuffer[i].point);
            bool take = MathF.Abs(d - m) <= moveOptions.SweepSphereMargin
                ? candidate is null || owner.RenderQueuePosition > candidate.RenderQueuePosition
                : m < d;
            if (!take) continue;
            candidate = owner;
            HitWorldPosition = hitBuffer[i].point;
            d = m;
        }
        tMoverRetVal = candidate;
        return candidate is not null;
    }

    /// <summary>
    /// The tile the exact ray through a screen point hits; where several are hit, the one drawn on top (the first
    /// hit among equals).
    /// </summary>
    public static bool RaycastTileMover(Vector3 ScreenPosition, out TileMover? tMoverRetVal, out Vector3 HitWorldPosition)
    {
        tMoverRetVal = null;
        HitWorldPosition = Vector3.Zero;
        Camera? cam = moveOptions.RaycastCam;
        if (cam is null) return false;
        int count = Physics.RaycastNonAlloc(cam.ScreenPointToRay(ScreenPosition), hitBuffer, float.PositiveInfinity,
            moveOptions.TileLayer);
        for (int i = 0; i < count; i++)
        {
            TileMover? mover = hitBuffer[i].collider.transform.parent?.GetComponent<TileMover>();
            if (mover is null) continue;
            if (tMoverRetVal is null || mover.RenderQueuePosition > tMoverRetVal.RenderQueuePosition)
            {
                tMoverRetVal = mover;
                HitWorldPosition = hitBuffer[i].point;
            }
        }
        return tMoverRetVal is not null;
    }

    private static TileMover? OwnerOf(RaycastHit hit) => hit.collider.GetComponentInParent<TileMover>();

    /// <summary>Shows the touch feedback over the selected tile's anchored cell.</summary>
    protected static void ShowFeedback(TileMover mover, Sprite? picture) =>
        moveOptions.TouchHelper?.Animate(mover.CurrentPivot, picture);
}

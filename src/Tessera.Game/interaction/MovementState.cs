using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The touch state of one movement handler: its four states, which is current, which tile is selected and which
/// finger owns the selection, and the fingers that came down on UI controls.
/// </summary>
public sealed class TouchMachine
{
    public readonly MovementOptions Options = new();
    public readonly IdleState Idle = new();
    public readonly DragState Drag = new();
    public readonly RotateState Rotate = new();
    public readonly RotatingState Rotating = new();

    internal MovementState State;
    internal int ValidTouch = MovementState.NoTouch;
    internal int ProcessedTouch = MovementState.NoTouch;
    internal bool HasValidTouch;
    internal TileMover? Selected;
    internal Vector3 LastDragScreenPosition;
    internal Vector3 WorldClickPosition;
    internal float PreviousClickTime;
    internal float CurrentTouchTime;
    internal readonly HashSet<int> UiTouches = new();

    public TouchMachine() => State = Idle;
}

/// <summary>
/// The touch state machine of the board's movement handler, shared by all its tiles: which state is current, which
/// tile is selected and which finger owns the selection (kept in the handler's <see cref="TouchMachine"/>; the
/// static members here are views onto it). The base state dispatches the frame's touches to the current state by
/// phase; the four states decide what a press, a move and a release mean.
/// </summary>
public abstract class MovementState
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public TouchMachine? unowned;
        public readonly RaycastHit[] hitBuffer = new RaycastHit[64];
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>A finger id no real touch uses: no touch.</summary>
    public const int NoTouch = 500;

    /// <summary>The touch state used while no movement handler exists (until the board is built).</summary>
    private static TouchMachine? unowned { get => Ctx.unowned; set => Ctx.unowned = value; }

    /// <summary>The touch state of the current movement handler.</summary>
    public static TouchMachine Machine => MovementHandler.myRef?.Touch ?? (unowned ??= new TouchMachine());

    /// <summary>Forgets the touch state kept while no handler exists (a new world starts).</summary>
    internal static void ForgetUnowned() => unowned = null;

    public static IdleState MTileIdleState => Machine.Idle;
    public static DragState MTileDragState => Machine.Drag;
    public static RotateState MTileRotateState => Machine.Rotate;
    public static RotatingState MTileRotatingState => Machine.Rotating;

    public static ref int CurrentValidTouch => ref Machine.ValidTouch;
    public static ref int CurrentProcessedTouch => ref Machine.ProcessedTouch;
    public static ref bool HasValidTouch => ref Machine.HasValidTouch;
    public static ref TileMover? SelectedTileMover => ref Machine.Selected;

    /// <summary>Screen point (pixels, z = 0) of the press that selected the tile.</summary>
    public static ref Vector3 LastDragScreenPosition => ref Machine.LastDragScreenPosition;

    /// <summary>World point where the last pick hit a tile.</summary>
    public static ref Vector3 WorldClickPosition => ref Machine.WorldClickPosition;

    /// <summary>Real time of the last press or tap, as the player made it (the event's time, not the frame's).</summary>
    public static ref float PreviousClickTime => ref Machine.PreviousClickTime;

    /// <summary>When the dispatched touch's press, move or release happened (real time).</summary>
    public static ref float CurrentTouchTime => ref Machine.CurrentTouchTime;

    /// <summary>Scratch space of the sphere sweep; filled and read within one call on the game's thread.</summary>
    private static RaycastHit[] hitBuffer => Ctx.hitBuffer;

    /// <summary>Setting it leaves the old state and enters the new one, also when they are the same.</summary>
    public static MovementState CurrentState
    {
        get => Machine.State;
        set
        {
            TouchMachine m = Machine;
            m.State.OnStateExit();
            m.State = value;
            m.State.OnStateEnter();
        }
    }

    public static MovementOptions MoveOptions
    {
        get => Machine.Options;
        set => Machine.Options.SetOptions(value);
    }

    public static void UpdateState() => Machine.State.Update();

    /// <summary>Back to idle with no selection and no owning touch.</summary>
    public static void Reset()
    {
        CurrentState = MTileIdleState;
        SelectedTileMover = null;
        HasValidTouch = false;
    }

    protected static float Now => Time.realtimeSinceStartup;

    /// <summary>Fingers that came down on a UI control: the control has them, not the board.</summary>
    private static HashSet<int> uiTouches => Machine.UiTouches;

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
        Camera? cam = Machine.Options.RaycastCam;
        if (cam is null) return false;
        if (!Physics.Raycast(cam.ScreenPointToRay(ScreenPosition), out RaycastHit hit, float.PositiveInfinity,
                Machine.Options.GroundLayer))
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
        Camera? cam = Machine.Options.RaycastCam;
        if (cam is null) return false;
        int count = Physics.SphereCastNonAlloc(cam.ScreenPointToRay(ScreenPosition), Machine.Options.SweepSphereRadius,
            hitBuffer, 50f, Machine.Options.TileLayer);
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
            bool take = MathF.Abs(d - m) <= Machine.Options.SweepSphereMargin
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
        Camera? cam = Machine.Options.RaycastCam;
        if (cam is null) return false;
        int count = Physics.RaycastNonAlloc(cam.ScreenPointToRay(ScreenPosition), hitBuffer, float.PositiveInfinity,
            Machine.Options.TileLayer);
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
        Machine.Options.TouchHelper?.Animate(mover.CurrentPivot, picture);
}

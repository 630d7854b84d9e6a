using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Moves the camera between the poses screens ask for: a travel that starts fast and slows into the pose,
/// an instant jump when a fade hides the switch, and the orthographic zoom on arrival and departure.
/// Once arrived, the camera stays put.
/// </summary>
public sealed class CamControl : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public bool scrollingEnabled = true;
        public CamState state = CamState.free;
        public CamControl? instance;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public Camera? cam;
    public CameraTarget? startPosition;
    public CameraAnimation? CamAnimation;

    private bool zoomIn;
    private float zoomCounter;
    private float zoomSpeed;
    private readonly MovePosition zoomStartPos = new();
    private readonly MovePosition zoomTargetPos = new();
    private readonly MovePosition[] savedPositions = new MovePosition[(int)CamState.numStates];

    public static bool scrollingEnabled { get => Ctx.scrollingEnabled; private set => Ctx.scrollingEnabled = value; }
    public static CamState state { get => Ctx.state; set => Ctx.state = value; }
    public static CamControl? instance { get => Ctx.instance; private set => Ctx.instance = value; }

    protected override void Awake()
    {
        scrollingEnabled = true;
        instance = this;
        state = CamState.free;
        for (int i = 0; i < savedPositions.Length; i++) savedPositions[i] = new MovePosition();
        cam ??= GetComponentInChildren<Camera>();
        CamAnimation ??= cam?.GetComponent<CameraAnimation>();
    }

    protected override void OnDestroy()
    {
        // A newer instance may have registered itself already; its reference must survive this
        // one's destruction.
        if (instance == this) instance = null;
    }

    public static void SetState(CamState _state, CameraTarget? _target, bool _instant)
    {
        var c = instance;
        if (c is null) return;
        scrollingEnabled = false;
        // Must run before the state changes, as the pose belongs to the state being left. Leaving
        // in mid-travel stores the halfway pose.
        c.savedPositions[(int)state].Set(c.CurrentPose());
        if (_target is not null) c.StartTravel(_target, 1f);
        else c.StartTravel(c.savedPositions[(int)_state], 1f);
        state = _state;
        if (_target is not null && c.cam is not null)
        {
            c.cam.orthographic = _target.isOrthographic;
            c.cam.orthographicSize = _target.OrthographicSize;
        }
        // A full counter makes the next Update write the target pose directly and skip the arrival
        // step, so CamAtTarget is not called.
        if (_instant) c.zoomCounter = 1f;
    }

    public static void SetStartPosition() => SetState(CamState.free, instance?.startPosition, true);

    public static void ZoomIn(CameraTarget _target, float _time) => instance?.StartTravel(_target, _time);
    public static void ZoomIn(MovePosition _target, float _time) => instance?.StartTravel(_target, _time);

    /// <summary>Jumps to the target's pose on the next frame.</summary>
    public static void SetPosition(CameraTarget _target)
    {
        var c = instance;
        if (c is null) return;
        c.StartTravel(_target, 1f);
        c.zoomSpeed = 1f;
        c.zoomCounter = 1f;
    }

    public static void ZoomAnimation(bool InOut, float sDelay)
    {
        var c = instance;
        if (c?.CamAnimation is null || c.cam is null) return;
        c.StopAllRoutines();
        // The camera's present orthographic size becomes the base that the zoom factors multiply.
        c.CamAnimation.Init(c.cam.orthographicSize);
        c.CamAnimation.Delay = sDelay;
        if (InOut) c.CamAnimation.ZoomIn();
        else c.CamAnimation.ZoomOut();
    }

    public static bool IsZooming()
    {
        var c = instance;
        if (c is null) return false;
        return c.zoomIn ? c.zoomCounter < 1f : c.zoomCounter > 0f;
    }

    /// <summary>
    /// Passing true also halts a travel where it is, because Update returns early while scrolling
    /// is enabled.
    /// </summary>
    public static void EnableScrolling(bool _enable) => scrollingEnabled = _enable;
    public static Vector3 GetPosition() => instance?.transform.position ?? Vector3.Zero;
    public static Transform? GetTransform() => instance?.transform;

    public static void OverwriteSavedState(CamState _state, CameraTarget _target) =>
        instance?.savedPositions[(int)state].Set(_target);

    private void StartTravel(CameraTarget target, float time)
    {
        var p = new MovePosition();
        p.Set(target);
        StartTravel(p, time);
    }

    private void StartTravel(MovePosition target, float time)
    {
        zoomIn = true;
        zoomSpeed = Motion.reduced ? 1e6f : 0.5f / time; // reduced motion: there at the next frame
        zoomStartPos.Set(CurrentPose());
        zoomTargetPos.Set(target);
        zoomCounter = 0f;
        scrollingEnabled = false;
    }

    private MovePosition CurrentPose()
    {
        var p = new MovePosition();
        p.Set(transform.position, transform.rotation, cam?.fieldOfView ?? 60f);
        return p;
    }

    protected override void Update()
    {
        if (scrollingEnabled) return;
        if (zoomIn && zoomCounter < 1f)
        {
            zoomCounter += zoomSpeed * Time.deltaTime;
            if (zoomCounter >= 1f)
            {
                zoomCounter = 1f;
                Game.actScreen?.CamAtTarget();
                // Outside the free state scrolling stays off, so the lines below keep writing the
                // target pose every frame and override other moves of this transform.
                if (state == CamState.free) scrollingEnabled = true;
            }
        }
        // The quarter sine gives the fast start: at counter 0.5 the camera has covered about 71%
        // of the way.
        float a = Mathf.Clamp01(MathF.Sin(zoomCounter * MathF.PI / 2f));
        transform.position = Vector3.Lerp(zoomStartPos.pos, zoomTargetPos.pos, a);
        transform.rotation = Quaternion.Slerp(zoomStartPos.rot, zoomTargetPos.rot, a);
        if (cam is not null) cam.fieldOfView = zoomStartPos.fov + (zoomTargetPos.fov - zoomStartPos.fov) * a;
    }
}

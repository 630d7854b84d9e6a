using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Runs the movement state machine once per frame while tile movement is enabled, and publishes the area of the
/// board the camera shows, which tiles are kept inside.
/// </summary>
public sealed class MovementHandler : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public MovementHandler? myRef;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public MovementOptions StateMachineOptions = new();
    public TileMover[] dragTiles = Array.Empty<TileMover>();
    public bool EnableMultiTouch;
    public Camera? gameCamera;
    public float cameraBoundsExtra = 1.05f;
    public bool MovementEnabled;

    /// <summary>
    /// The secondary button flips the tile under the pointer (the platform's touch input has no such button; the
    /// desktop's right mouse button is one).
    /// </summary>
    public bool SecondaryButtonFlips = true;

    private (int, int, float) boundsScreen;

    public static MovementHandler? myRef { get => Ctx.myRef; private set => Ctx.myRef = value; }

    /// <summary>This handler's touch state (its states, the selection, the owning finger).</summary>
    public TouchMachine Touch { get; } = new();

    /// <summary>Play by keys and gamepad on this handler's board.</summary>
    public KeyboardPlay Keys { get; } = new();

    /// <summary>While the keys play on the board, the menus' focus leaves them alone.</summary>
    private readonly Func<bool> keysClaim;
    private readonly Func<Rect?> heldRing;

    public MovementHandler()
    {
        keysClaim = () => isActiveAndEnabled && MovementEnabled && !MessageWindowHandler.IsShown && Keys.HasBoard;
        heldRing = Keys.HeldScreenRect;
    }

    private static readonly Bounds Unbounded = new(Vector3.Zero, new Vector3(1e6f, 0f, 1e6f));

    private Bounds cameraBounds = Unbounded;

    /// <summary>The area tiles must stay in: the current handler's camera view, unbounded without a handler.</summary>
    public static Bounds CameraBounds => myRef?.cameraBounds ?? Unbounded;

    /// <summary>Whether the platform should report more than one finger (the desktop always does).</summary>
    public static bool MultiTouchEnabled => myRef?.EnableMultiTouch ?? false;

    /// <summary>
    /// All of the set-up happens when the handler is created, before any component's first frame: a screen may show
    /// a puzzle in the very first frame, and restoring the pieces' first poses then would undo its layout.
    /// </summary>
    protected override void Awake()
    {
        myRef = this;
        UpdateCameraBounds();
        MovementState.MoveOptions = StateMachineOptions;
        EnableTiles();
    }

    /// <summary>The camera's view on the board, a little enlarged, centred on the camera.</summary>
    private void UpdateCameraBounds()
    {
        if (gameCamera is null) return;
        float s = gameCamera.viewHalfHeight;
        float e = cameraBoundsExtra;
        float aspect = Screen.height <= 0 ? 1f : Screen.width / (float)Screen.height;
        cameraBounds = new Bounds(gameCamera.transform.position, new Vector3(aspect * 2f * s * e, 0f, 2f * s * e));
        boundsScreen = (Screen.width, Screen.height, s);
    }

    protected override void OnDestroy()
    {
        EventSystem.current?.Navigation.RemoveClaim(keysClaim);
        if (myRef == this) myRef = null;
    }

    protected override void Update()
    {
        // A resized window shows more or less of the board.
        if (boundsScreen != (Screen.width, Screen.height, gameCamera?.viewHalfHeight ?? 0f)) UpdateCameraBounds();
        EventSystem.current?.Navigation.AddClaim(keysClaim, heldRing);
        if (!MovementEnabled) return;
        if (!MessageWindowHandler.IsShown) Keys.Update();
        MovementState.UpdateState();
        if (SecondaryButtonFlips && Input.GetMouseButtonUp(1) && !MovementState.OnUiControl(Input.mousePosition))
            MovementState.CurrentState.RightClickUp(new Vector3(Input.mousePosition, 0f));
    }

    public static void SetMovement(bool value)
    {
        if (myRef is not null) myRef.MovementEnabled = value;
    }

    public static void ResetState() => MovementState.Reset();

    public void EnableTiles()
    {
        enabled = true;
        foreach (TileMover tile in dragTiles)
            tile.SetControllable(true);
    }
}

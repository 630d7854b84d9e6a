using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Moves one tile piece on the board as the movement states ask: anchors it on the touched cell, lifts, drags,
/// drops and snaps it to the card grid, turns it a quarter and turns it over, keeps it in view, pops it in and out,
/// and keeps the most recently touched tile on top. Once a change has come to rest it writes the tile's grid cell
/// and layout into its card tile and reports the change to the puzzle.
/// </summary>
/// <remarks>
/// The piece is built as: this object (its position, and its yaw θ about the vertical axis, clockwise seen from
/// above) → <see cref="FlipTransform"/> (the side shown: a half-turn about z, and the model's offset from the
/// anchored cell) → <see cref="TileModel"/> (the mesh). The model at rest shows layout 0, so the piece covers exactly
/// the cells of the layout whose rotation is θ and whose side is the one shown. A flip turns the whole piece over
/// about the world z axis (up the screen), which mirrors it left to right and takes yaw θ to −θ.
/// </remarks>
public sealed partial class TileMover : Behaviour
{
    public EasingFunctions.EaseType SpawnEasing = EasingFunctions.EaseType.Linear;
    public float SpawnTime = 0.3f;
    public EasingFunctions.EaseType DeSpawnEasing = EasingFunctions.EaseType.Linear;
    public float DeSpawnTime = 0.2f;
    public EasingFunctions.EaseType PositionEasing = EasingFunctions.EaseType.Linear;
    public float TranslationTime = 0.2f;
    public EasingFunctions.EaseType RotationEasing = EasingFunctions.EaseType.Linear;
    public float RotationTime = 0.1f;
    public EasingFunctions.EaseType FlipEasing = EasingFunctions.EaseType.Linear;
    public float FlipTime = 0.1f;
    public EasingFunctions.EaseType ScaleEasing = EasingFunctions.EaseType.Linear;
    public float ScaleChangeTime = 0.15f;
    public float pickUpScale = 1.05f;
    public GameObject? Shadow;
    public Vector3 shadowOffset;
    public Transform? FlipTransform;
    public Transform? TileModel;

    /// <summary>The registry id of the tile this piece shows.</summary>
    public int tileId;

    private static readonly float[] rotations = { 0f, 90f, 180f, 270f };

    private BoxCollider[] tColliders = Array.Empty<BoxCollider>();
    private int currentRotation;
    private int currentFacing;
    private AngleEaser rotationEaser = new(EasingFunctions.EaseType.Linear);
    private FloatEaser facingEaser = new(EasingFunctions.EaseType.Linear);
    private FloatEaser scaleEaser = new(EasingFunctions.EaseType.Linear);
    private Vector3Easer positionEaser = new(EasingFunctions.EaseType.Linear);
    private Vector3Easer spawnEaser = new(EasingFunctions.EaseType.Linear);
    private Vector3Easer despawnEaser = new(EasingFunctions.EaseType.Linear);
    private bool propDirty = true;
    private Vector3 targetPosition;
    private Vector3 rOffset;
    private MeshRenderer? myRenderer;
    private Material? myMat;
    private Material? shadowMat;
    private float shadowAlpha = 1f;
    private Vector3 initialPosition;
    private int initialRotation;
    private int initialFacing;
    private CardTile? tProps;
    private Puzzle? puzzleRef;
    private float flipStartYaw;
    private int flipEndRotation;

    public bool HasBeenPlaced { get; set; }
    public bool AnimatingSpawn { get; set; }
    public int RenderQueuePosition { get; private set; } = -1;
    public Vector3 Offset { get; set; }
    public bool IsRotating { get; private set; }

    /// <summary>The card tile this piece shows, once bound.</summary>
    public CardTile? CardTile => tProps;

    /// <summary>0 while the front side is up, 2 while the back side is.</summary>
    public int CurrentFacing => currentFacing;

    /// <summary>Index of the piece's yaw in 0, 90, 180, 270 degrees.</summary>
    public int CurrentRotation => currentRotation;

    /// <summary>The renderer of the model.</summary>
    public MeshRenderer? ModelRenderer => myRenderer;

    /// <summary>The centre of the anchored cell in the world.</summary>
    public Vector3 CurrentPivot => (myRenderer?.transform.position ?? transform.position) - Offset;

    // ---- the board's pieces (views onto the current board) ----

    /// <summary>The board this piece belongs to.</summary>
    private BoardPieces? board;

    /// <summary>Makes this mover the piece of its tile id on the current board.</summary>
    public static void Register(TileMover mover) => (mover.board ?? BoardPieces.Current)?.Register(mover);

    /// <summary>The piece of a tile id on the current board, or null.</summary>
    public static TileMover? ForTile(int id) => BoardPieces.Current?.ForTile(id);

    /// <summary>Every piece of the current board.</summary>
    public static IEnumerable<TileMover> AllPieces => BoardPieces.Current?.All ?? Enumerable.Empty<TileMover>();

    /// <summary>The puzzle the piece belongs to, while it is shown.</summary>
    public Puzzle? Puzzle => puzzleRef;

    // ---- lifecycle ----

    protected override void Awake()
    {
        spawnEaser = new Vector3Easer(SpawnEasing);
        despawnEaser = new Vector3Easer(DeSpawnEasing);
        rotationEaser = new AngleEaser(RotationEasing);
        facingEaser = new FloatEaser(FlipEasing);
        scaleEaser = new FloatEaser(ScaleEasing);
        positionEaser = new Vector3Easer(PositionEasing);
        FlipTransform ??= transform.childCount > 0 ? transform.GetChild(0) : transform;
        TileModel ??= FlipTransform;
        tColliders = GetComponentsInChildren<BoxCollider>(true);
        AnimatingSpawn = false;
        board = GetComponentInParent<BoardPieces>() ?? BoardPieces.Current;
        currentRotation = initialRotation = RotationToIndex(transform.localEulerAngles.Y);
        initialPosition = TileModel.localPosition;
        initialFacing = 0;
        targetPosition = transform.position;
        myRenderer = GetComponentInChildren<MeshRenderer>(true);
        if (myRenderer is not null)
        {
            myMat = myRenderer.material;
            myMat.name = gameObject.name;
        }
        if (Shadow is not null)
        {
            Shadow.SetActive(true);
            shadowMat = Shadow.GetComponentInChildren<MeshRenderer>(true)?.material;
            shadowAlpha = shadowMat?.color.a ?? 1f;
        }
        // Every tile draws above the material's own queue (the card's), its shadow just below it.
        SetRenderOrder(board?.Join(this, myMat?.renderQueue ?? Material.GeometryQueue) ?? 0);
        SetCollidersEnabled(false);
        if (Shadow is not null) Shadow.SetActive(false);
        transform.localScale = Vector3.Zero;
        gameObject.SetActive(false);
    }

    protected override void OnEnable() => TileLook.Changed += ShowLook;

    protected override void OnDisable()
    {
        TileLook.Changed -= ShowLook;
        rotationEaser.Stop();
        facingEaser.Stop();
        scaleEaser.Stop();
        positionEaser.Stop();
        IsRotating = false;
        // A glide cut short by the puzzle being put away never reports; the piece is not gliding any more.
        IsGliding = false;
        IsHeldByKeys = false;
        propDirty = false;
        if (Shadow is not null) Shadow.SetActive(false);
    }

    protected override void OnDestroy() => board?.Leave(this);

    // ---- what the movement states ask ----

    public void OnClicked(Vector3 newPosition)
    {
        movingInTray = false;
        transform.localScale = Vector3.One;
        positionEaser.Stop();
        CalculateOffset(newPosition);
        Bounds b = WorldBounds;
        targetPosition = RasterPosition(new Vector3(b.center.X - Offset.X, transform.position.Y - Offset.Y,
            b.center.Z - Offset.Z));
        transform.position = targetPosition;
        if (FlipTransform is not null) FlipTransform.localPosition = rOffset;
        SetDrawAsLast();
    }

    public void OnDragStart()
    {
        PickUp(true);
        board?.RaiseDragStarted(this);
    }

    public void OnDrag(Vector3 newPosition) => MoveTo(newPosition);

    public void OnDragEnd(Vector3 endPosition)
    {
        LastChangeWasTurn = false;
        DropAt(endPosition);
    }

    /// <summary>Lets the piece go at a point: it glides there and snaps, and reports at rest.</summary>
    private void DropAt(Vector3 endPosition)
    {
        movingInTray = false;
        propDirty = true;
        MoveTo(endPosition);
        positionEaser.Start(transform.position, new Vector3(endPosition.X, transform.position.Y, endPosition.Z),
            TranslationTime);
        PickUp(false);
        board?.RaiseDragEnded(this);
    }

    /// <summary>
    /// The card grid cells the piece would cover if it were let go now: where a drop snaps it, at its resting
    /// size, in the layout it shows. The same cell as the report at rest, so the two always agree.
    /// </summary>
    public void LandingCells(List<(int X, int Y)> cells)
    {
        cells.Clear();
        TileLayout? layout = Tile.GetLayout(tProps?.tileId ?? tileId, GetLayout());
        if (layout is null || transform.localScale.X <= 0f) return;
        BoardGeometry board = GameLogic.Geometry;
        board.CellsOf(layout, RestCorner(board.Snap(targetPosition), layout), cells);
    }

    /// <summary>
    /// Where the bottom-left corner of the piece's layout lies when its position is <paramref name="pivot"/> and it
    /// rests at its own size: from its pose (the model is centred on the layout's bounding box), not from what is
    /// drawn, so a piece still lifted or shrinking reports the cell it comes to rest on.
    /// </summary>
    private Vector3 RestCorner(Vector3 pivot, TileLayout layout)
    {
        float scale = transform.localScale.X;
        Vector3 centre = TileModel is { } model && scale > 0f
            ? (model.position - transform.position) / scale
            : Vector3.Zero;
        return pivot + centre - new Vector3(layout.width * 0.5f, 0f, layout.height * 0.5f);
    }

    /// <summary>A quarter turn, clockwise on screen whichever side is up.</summary>
    public void RotateTile() => Rotate(+1);

    /// <summary>A quarter turn the other way, anticlockwise on screen.</summary>
    public void RotateTileBack() => Rotate(-1);

    // ---- carried by the keys ----

    /// <summary>
    /// Whether the keys carry the piece: lifted over the board like a dragged one (the landing cells show), it reports
    /// nothing until it is put down, however it is turned meanwhile.
    /// </summary>
    public bool IsHeldByKeys { get; private set; }

    /// <summary>Lifts the piece for the keys, anchored on the cell at its middle, as a press and drag would.</summary>
    public void TakeUpByKeys()
    {
        OnClicked(WorldBounds.center);
        IsHeldByKeys = true;
        OnDragStart();
    }

    /// <summary>Holds the carried piece so that its layout's bottom-left lies over card cell (x, y).</summary>
    public void HoldAt(int gridX, int gridY)
    {
        if (!IsHeldByKeys) return;
        SettleTurn();
        MoveTo(CellPosition(gridX, gridY));
    }

    /// <summary>The card cell under the bottom-left of the carried piece's layout, where it would land.</summary>
    public (int X, int Y) HeldCell
    {
        get
        {
            SettleTurn();
            return CellAt(RasterPosition(targetPosition));
        }
    }

    /// <summary>Puts the carried piece down where it is held: the drop of a drag, snapped to the card grid.</summary>
    public void PutDownByKeys()
    {
        if (!IsHeldByKeys) return;
        SettleTurn();
        IsHeldByKeys = false;
        OnDragEnd(RasterPosition(targetPosition));
    }

    /// <summary>The keys let go of the piece without putting it down (it is sent somewhere on its own next).</summary>
    public void ReleaseKeyHold()
    {
        if (!IsHeldByKeys) return;
        IsHeldByKeys = false;
        board?.RaiseDragEnded(this);
    }

    /// <summary>Ends a running turn or flip in its end pose, so that the layout shown is the one covered.</summary>
    private void SettleTurn()
    {
        FinishTurn();
        FinishFlip();
    }

    /// <summary>The piece's last change was a turn or a flip where it lay (not a drop or a glide).</summary>
    public bool LastChangeWasTurn { get; private set; }

    /// <summary>Of such a change in place, it was a flip (else a quarter turn).</summary>
    public bool LastChangeWasFlip { get; private set; }

    public void FlipTile() => Flip();

    /// <summary>Turns the piece over about the world z axis through the anchored cell.</summary>
    public void Flip()
    {
        LastChangeWasTurn = true;
        LastChangeWasFlip = true;
        FinishTurn();
        FinishFlip();
        HideShadow();
        IsRotating = true;
        propDirty = true;
        flipStartYaw = rotations[currentRotation];
        flipEndRotation = (4 - currentRotation) % 4;
        currentFacing = currentFacing == 2 ? 0 : 2;
        facingEaser.Start(0f, 180f, FlipTime);
    }

    /// <summary>Bind to a card tile and a puzzle, and take on the card tile's layout.</summary>
    public void Init(CardTile gTile, Puzzle cPuzzle)
    {
        tProps = gTile;
        puzzleRef = cPuzzle;
        HasBeenPlaced = false;
        rotationEaser.Stop();
        facingEaser.Stop();
        scaleEaser.Stop();
        positionEaser.Stop();
        IsRotating = false;
        IsGliding = false;
        IsHeldByKeys = false;
        transform.localScale = Vector3.One;
        TileLayout? layout = gTile.currentLayout;
        currentFacing = layout is { flipped: true } ? 2 : 0;
        currentRotation = RotationToIndex(layout?.rotation ?? 0f);
        transform.localEulerAngles = new Vector3(0f, rotations[currentRotation], 0f);
        if (FlipTransform is not null) FlipTransform.localEulerAngles = new Vector3(0f, 0f, rotations[currentFacing]);
        if (myMat is not null) myMat.color = TilePalette.ColourFor(tileId, cPuzzle.OriginalSolutionTiles);
        ShowLook();
    }

    /// <summary>The model with the marks and outline the options ask for, the mark by the tile's hue in its puzzle.</summary>
    private void ShowLook()
    {
        if (myRenderer is null) return;
        int mark = puzzleRef?.OriginalSolutionTiles is { } tiles ? TilePalette.HueFor(tileId, tiles) ?? tileId : tileId;
        myRenderer.mesh = TileMeshes.Build(tileId, TileLook.Marks, mark, TileLook.HighContrast);
    }

    /// <summary>Puts the piece into the tray with its bounding box's bottom-left at offset + the card tile's position.</summary>
    public void InitPosition(CardTile gTile, Vector3 offset)
    {
        if (FlipTransform is not null) FlipTransform.localPosition = Vector3.Zero;
        rOffset = Vector3.Zero;
        Offset = Vector3.Zero;
        Vector3 e = WorldBounds.extents;
        targetPosition = new Vector3(offset.X + e.X + gTile.xTilePos, transform.position.Y,
            offset.Z + e.Z + gTile.yTilePos);
        transform.position = targetPosition;
        TrayPosition = targetPosition;
        TrayLayout = gTile.layoutId;
    }

    /// <summary>Where the piece was laid out in the tray, and in which layout: where "back to the tray" sends it.</summary>
    public Vector3 TrayPosition { get; private set; }
    public int TrayLayout { get; private set; }

    /// <summary>Whether the piece lies where it was laid out in the tray, in that layout.</summary>
    public bool IsAtTrayPosition =>
        Vector3.DistanceSquared(transform.position, TrayPosition) < 1e-4f && GetLayout() == TrayLayout;

    /// <summary>Whether the piece is gliding on its own (a hint, an undo, a reset) and has not yet come to rest.</summary>
    public bool IsGliding { get; private set; }

    /// <summary>Nothing moves the piece (no drop, turn, flip, glide or pop) and its last change has been reported.</summary>
    public bool IsAtRest => !propDirty && !IsRotating && !IsRunning(positionEaser) && !AnimatingSpawn && !IsHeldByKeys;

    /// <summary>
    /// Turns the piece into <paramref name="layoutId"/> at once and glides it over <paramref name="seconds"/> until
    /// its layout's bottom-left lies on card cell (<paramref name="gridX"/>, <paramref name="gridY"/>); at rest it
    /// reports like a drop.
    /// </summary>
    public void GlideTo(int layoutId, int gridX, int gridY, float seconds)
    {
        TakeLayout(layoutId);
        Glide(CellPosition(gridX, gridY), seconds);
    }

    /// <summary>
    /// Glides the piece, as it lies, to another place off the card, which becomes its place in the tray. At rest it
    /// writes its card tile without reporting a move: the tray made room, the player did nothing.
    /// </summary>
    public void MoveInTray(int gridX, int gridY, float seconds)
    {
        int layout = GetLayout();
        TakeLayout(layout);
        Vector3 end = CellPosition(gridX, gridY);
        TrayPosition = new Vector3(end.X, transform.position.Y, end.Z);
        TrayLayout = layout;
        Glide(end, seconds);
        movingInTray = true;
    }

    /// <summary>Where the piece's position must be for its layout's bottom-left to lie on that card grid cell.</summary>
    private Vector3 CellPosition(int gridX, int gridY)
    {
        TileLayout? layout = Tile.GetLayout(tProps?.tileId ?? tileId, GetLayout());
        if (layout is null) return transform.position;
        Vector3 corner = GameLogic.Geometry.CellCorner(gridX, gridY);
        Vector3 now = RestCorner(transform.position, layout);
        return transform.position + new Vector3(corner.X - now.X, 0f, corner.Z - now.Z);
    }

    /// <summary>The running glide is one of <see cref="MoveInTray"/>.</summary>
    private bool movingInTray;

    /// <summary>Glides the piece back to its place in the tray, in the layout it was laid out in.</summary>
    public void GlideToTray(float seconds)
    {
        TakeLayout(TrayLayout);
        Glide(TrayPosition, seconds);
    }

    private void TakeLayout(int layoutId)
    {
        LastChangeWasTurn = false;
        movingInTray = false;
        FinishTurn();
        FinishFlip();
        positionEaser.Stop();
        scaleEaser.Stop();
        transform.localScale = Vector3.One;
        HideShadow();
        TileLayout? layout = Tile.GetLayout(tProps?.tileId ?? tileId, layoutId);
        currentFacing = layout is { flipped: true } ? 2 : 0;
        currentRotation = RotationToIndex(layout?.rotation ?? 0f);
        transform.localEulerAngles = new Vector3(0f, rotations[currentRotation], 0f);
        rOffset = Vector3.Zero;
        Offset = Vector3.Zero;
        if (FlipTransform is not null)
        {
            FlipTransform.localPosition = Vector3.Zero;
            FlipTransform.localEulerAngles = new Vector3(0f, 0f, rotations[currentFacing]);
        }
    }

    private void Glide(Vector3 end, float seconds)
    {
        SetDrawAsLast();
        propDirty = true;
        IsGliding = true;
        positionEaser.Start(transform.position, new Vector3(end.X, transform.position.Y, end.Z), seconds);
        // Lifted with its shadow, as if carried: it reads as a move of its own, above the tiles it passes over.
        PickUp(true);
    }

    /// <summary>Restores the model position, turn and side the piece had when it was first activated.</summary>
    public void SetControllable(bool value)
    {
        rOffset = Vector3.Zero;
        if (FlipTransform is not null)
        {
            FlipTransform.localPosition = Vector3.Zero;
            FlipTransform.localEulerAngles = new Vector3(0f, 0f, rotations[initialFacing]);
        }
        if (TileModel is not null && TileModel != FlipTransform) TileModel.localPosition = initialPosition;
        transform.eulerAngles = new Vector3(0f, rotations[initialRotation], 0f);
        currentRotation = initialRotation;
        currentFacing = initialFacing;
    }

    // ---- the motions ----

    /// <summary>The first i with |angle − rotations[i]| ≤ 1 degree, else 0.</summary>
    public static int RotationToIndex(float angle)
    {
        for (int i = 0; i < rotations.Length; i++)
            if (MathF.Abs(angle - rotations[i]) <= 1f)
                return i;
        return 0;
    }

    private void Rotate(int rotation)
    {
        LastChangeWasTurn = true;
        LastChangeWasFlip = false;
        FinishFlip();
        FinishTurn();
        HideShadow();
        IsRotating = true;
        propDirty = true;
        int i = RotationToIndex(transform.localEulerAngles.Y);
        int n = i + rotation;
        if (n > 3) n -= 4;
        else if (n < 0) n += 4;
        currentRotation = n;
        rotationEaser.Start(rotations[i], rotations[n], RotationTime);
    }

    /// <summary>Ends a running turn at its end angle (a new turn or flip starts from rest).</summary>
    private void FinishTurn()
    {
        if (!IsRunning(rotationEaser)) return;
        rotationEaser.Stop();
        transform.localEulerAngles = new Vector3(0f, rotations[currentRotation], 0f);
    }

    /// <summary>Ends a running flip in its end pose.</summary>
    private void FinishFlip()
    {
        if (!IsRunning(facingEaser)) return;
        facingEaser.Stop();
        ApplyFlipEnd();
    }

    /// <summary>
    /// The pose the half-turn ends in, written as yaw −θ with the other side shown: the same pose, so nothing moves.
    /// The model's offset from the anchored cell turns with it: a half-turn about z negates its x and y.
    /// </summary>
    private void ApplyFlipEnd()
    {
        currentRotation = flipEndRotation;
        transform.localEulerAngles = new Vector3(0f, rotations[currentRotation], 0f);
        if (FlipTransform is null) return;
        FlipTransform.localEulerAngles = new Vector3(0f, 0f, rotations[currentFacing]);
        Vector3 local = FlipTransform.localPosition;
        rOffset = new Vector3(-local.X, -local.Y, local.Z);
        FlipTransform.localPosition = rOffset;
    }

    /// <summary>
    /// Anchors the piece on the cell under the world point: the offset from that cell's centre to the model, in
    /// the world and in the piece's own frame.
    /// </summary>
    private void CalculateOffset(Vector3 HitWorldPosition)
    {
        Vector3 p = FlipTransform?.position ?? transform.position;
        Vector3 e = WorldBounds.extents;
        Vector3 o = p - HitWorldPosition + e;
        o.X = MathF.Truncate(o.X) + 0.5f;
        o.Z = MathF.Truncate(o.Z) + 0.5f;
        o.Y = e.Y;
        Offset = o - e;
        rOffset = Vector3.Transform(Offset, Quaternion.Inverse(transform.localRotation));
    }

    /// <summary>Snaps x and z to the centre of the current card's grid cell they lie in; y stays.</summary>
    public static Vector3 RasterPosition(Vector3 pos) => GameLogic.Geometry.Snap(pos);

    private void SetDrawAsLast() => board?.DrawLast(this);

    internal void SetRenderOrder(int rDepth)
    {
        if (myMat is not null)
        {
            myMat.renderQueue = 2 * (rDepth + (board?.BaseQueue ?? 0));
            if (shadowMat is not null) shadowMat.renderQueue = myMat.renderQueue - 1;
        }
        RenderQueuePosition = rDepth;
    }

    private void PickUp(bool select)
    {
        if (Shadow is not null && !Shadow.activeSelf) Shadow.SetActive(true);
        scaleEaser.Start(transform.localScale.X, select ? pickUpScale : 1f, ScaleChangeTime);
    }

    private void MoveTo(Vector3 newPosition)
    {
        positionEaser.Stop();
        targetPosition = new Vector3(newPosition.X, transform.position.Y, newPosition.Z);
    }

    private void HideShadow()
    {
        if (Shadow is not null && Shadow.activeSelf) Shadow.SetActive(false);
    }

    private void SetCollidersEnabled(bool value)
    {
        foreach (BoxCollider c in tColliders) c.enabled = value;
    }

    /// <summary>The layout the piece covers now: its yaw and the side shown.</summary>
    public int GetLayout()
    {
        Tile? shape = Tile.GetTile(tProps?.tileId ?? tileId);
        if (shape is null) return 0;
        float y = transform.localEulerAngles.Y;
        float z = rotations[currentFacing];
        if (shape.rotationLayoutMap.Count > 0)
        {
            foreach (RotationLayoutMapping m in shape.rotationLayoutMap)
                if (AngleClose(m.rotation.X, y) && AngleClose(m.rotation.Y, z))
                    return m.layoutId;
            return 0;
        }
        bool flipped = currentFacing == 2;
        for (int i = 0; i < shape.layouts.Length; i++)
            if (AngleClose(shape.layouts[i].rotation, y) && shape.layouts[i].flipped == flipped)
                return i;
        return 0;
    }

    private static bool AngleClose(float a, float b)
    {
        float d = MathF.Abs(Mathf.Repeat360(a) - Mathf.Repeat360(b));
        return MathF.Min(d, 360f - d) < 1f;
    }

    /// <summary>
    /// The card grid cell of the bottom-left of the piece's layout where it lies now: what it writes into its card
    /// tile at rest. A piece laid out in the tray and not moved since has written nothing for its new puzzle.
    /// </summary>
    public (int X, int Y) RestCell => CellAt(transform.position);

    /// <summary>The card grid cell of the bottom-left of the layout the piece shows, were it at <paramref name="pivot"/>.</summary>
    private (int X, int Y) CellAt(Vector3 pivot)
    {
        TileLayout? layout = Tile.GetLayout(tProps?.tileId ?? tileId, GetLayout());
        if (layout is null) return GameLogic.Geometry.CellOfCorner(WorldBounds.min);
        return GameLogic.Geometry.CellOfCorner(RestCorner(pivot, layout));
    }

    /// <summary>Writes the grid cell and layout of the piece at rest into its card tile and reports it.</summary>
    private void OnObjectStateChanged()
    {
        if (tProps is null)
        {
            Debug.LogWarning("GenCardTile has not been init");
            return;
        }
        // The cell comes from where the piece was sent (a snapped drop, a glide's end), not from its drawing.
        var (nx, ny) = CellAt(targetPosition);
        IsGliding = false;
        tProps.layoutId = GetLayout();
        tProps.ChangePosition(nx, ny);
        if (movingInTray)
        {
            movingInTray = false;
            return;
        }
        puzzleRef?.OnTilePropertyChanged(tProps, this);
    }

    private Bounds WorldBounds => myRenderer?.bounds ?? new Bounds(transform.position, Vector3.Zero);

    private static bool IsRunning<T>(EaserHelper<T> easer) => easer.Started && !easer.Finished;
}

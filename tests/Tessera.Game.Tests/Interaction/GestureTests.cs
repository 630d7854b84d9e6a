using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>The gestures of the board, driven by scripted touches on screen positions.</summary>
public class GestureTests
{
    private readonly BoardFixture f;
    private readonly TileMover a;
    private readonly TileMover b;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts from a
    /// newly created board showing puzzle 0. Piece 8 is mainly the one gestured at; piece 13 serves
    /// as bystander or rival.
    /// </summary>
    public GestureTests()
    {
        f = BoardFixture.Create();
        f.Show(BoardTestPuzzles.Get(0)); // tiles in their solution layouts, in the tray
        a = BoardFixture.Piece(8);
        b = BoardFixture.Piece(13);
    }

    /// <summary>
    /// Finger 0 is the default. A test passes another number to play a second touch while the first
    /// is still down.
    /// </summary>
    private void Down(Vector2 p, int finger = 0)
    {
        f.Host.Down(p.X, p.Y, finger);
        f.Host.Step();
    }

    private void Move(Vector2 p, int finger = 0)
    {
        f.Host.Move(p.X, p.Y, finger);
        f.Host.Step();
    }

    private void Up(Vector2 p, int finger = 0)
    {
        f.Host.Up(p.X, p.Y, finger);
        f.Host.Step();
    }

    /// <summary>
    /// Layouts come in two groups of four, 0 to 3 and 4 to 7, one for each side of the tile. A turn
    /// stays in its group and wraps there: from 7, one quarter gives 4 + (3 + 1) % 4 = 4, not 8.
    /// </summary>
    private static int Turned(int layout, int quarters) => (layout / 4) * 4 + (layout % 4 + quarters) % 4;

    /// <summary>
    /// A flip changes the group and reverses the quarter count, because turns run the other way
    /// round on the mirrored side. Layout 1 becomes 4 + 3 = 7, and 7 becomes 0 + 1 = 1, so two
    /// flips cancel out. The outer % 4 keeps quarter 0 at 0: layout 0 becomes 4.
    /// </summary>
    private static int Flipped(int layout) => (layout < 4 ? 4 : 0) + (4 - layout % 4) % 4;

    /// <summary>A point on the board well away from every tile and the card.</summary>
    private Vector2 EmptyBoard => f.ScreenOf(new Vector3(-5f, 0f, 8f));

    /// <summary>
    /// The turn is held back while a second tap could still make it a flip. Stopping 0.1 s before
    /// the window closes shows that nothing has moved yet; the rest of the wait then happens inside
    /// Settle.
    /// </summary>
    [Fact]
    public void ATapTurnsTheTileOnceTheDoubleTapWindowHasPassed()
    {
        int before = a.GetLayout();
        f.Tap(f.OnPiece(a));
        Assert.Same(MovementState.MTileRotateState, MovementState.CurrentState);
        f.Host.RunFor(f.Options.DoubleClickTime - 0.1f);
        Assert.False(a.IsRotating);
        Assert.Equal(before, a.GetLayout());
        f.Settle();
        Assert.Equal(Turned(before, 1), a.GetLayout());
        Assert.Same(MovementState.MTileIdleState, MovementState.CurrentState);
        Assert.Null(MovementState.SelectedTileMover);
    }

    /// <summary>
    /// The second tap goes straight to the rotating state without waiting for the window. The exact
    /// layout check also rules out an extra turn, which would leave the quarter off by one.
    /// </summary>
    [Fact]
    public void ADoubleTapFlipsTheTileAndDoesNotTurnIt()
    {
        int before = a.GetLayout();
        f.Tap(f.OnPiece(a));
        f.Tap(f.OnPiece(a));
        Assert.Same(MovementState.MTileRotatingState, MovementState.CurrentState);
        f.Settle(1f);
        Assert.Equal(Flipped(before), a.GetLayout());
        Assert.Same(MovementState.MTileIdleState, MovementState.CurrentState);
    }

    [Theory]
    // frame time, seconds from the first tap to the second, flipped (else turned); the window is the scene's 0.4 s.
    [InlineData(1f / 60f, 0.2f, true)]
    [InlineData(1f / 60f, 0.55f, false)]
    // At four frames a second both taps fall between frames and their releases are seen a frame late: the taps'
    // own times decide.
    [InlineData(0.25f, 0.25f, true)]
    [InlineData(0.25f, 0.5f, false)]
    [InlineData(0.1f, 0.3f, true)]
    public void ADoubleTapIsTimedAsThePlayerMadeItWhateverTheFrameRate(float frameTime, float gap, bool flips)
    {
        Assert.Equal(0.4f, f.Options.DoubleClickTime);
        int before = a.GetLayout();
        var p = f.OnPiece(a);
        f.Host.FrameTime = frameTime;
        double start = f.Host.Clock.Now;
        f.Host.Down(p.X, p.Y);
        f.Host.Up(p.X, p.Y);
        while (f.Host.Clock.Now < start + gap - 1e-6) f.Host.Step();
        f.Host.Down(p.X, p.Y);
        f.Host.Up(p.X, p.Y);
        f.Host.RunFor(1.5f);
        Assert.Equal(flips ? Flipped(before) : Turned(before, 1), a.GetLayout());
    }

    /// <summary>
    /// A second tap counts towards a flip just when it lands on the waiting tile. Elsewhere it
    /// neither cancels the pending turn nor selects or turns the tile it hits, so b must keep its
    /// layout.
    /// </summary>
    [Theory]
    [InlineData("on another tile")]
    [InlineData("on the empty board")]
    public void ASecondReleaseElsewhereLeavesTheWindowRunningAndTheTileTurns(string where)
    {
        int beforeA = a.GetLayout(), beforeB = b.GetLayout();
        f.Tap(f.OnPiece(a));
        f.Tap(where == "on another tile" ? f.OnPiece(b) : EmptyBoard);
        Assert.Same(MovementState.MTileRotateState, MovementState.CurrentState);
        f.Settle();
        Assert.Equal(Turned(beforeA, 1), a.GetLayout());
        Assert.Equal(beforeB, b.GetLayout());
    }

    /// <summary>
    /// Holding for slightly longer than RotateThreshold makes the release no tap, so no turn is
    /// queued. The tile stays selected although the touch is over: SelectedTileMover and
    /// HasValidTouch are separate facts here.
    /// </summary>
    [Fact]
    public void ALongPressNeitherTurnsNorLetsGo()
    {
        int before = a.GetLayout();
        Vector2 p = f.OnPiece(a);
        Down(p);
        f.Host.RunFor(f.Options.RotateThreshold + 0.02f);
        Up(p);
        f.Settle();
        Assert.Equal(before, a.GetLayout());
        Assert.Same(a, MovementState.SelectedTileMover);
        Assert.Same(MovementState.MTileIdleState, MovementState.CurrentState);
        Assert.False(MovementState.HasValidTouch);
    }

    /// <summary>
    /// The limit is inclusive, and the offset is in screen units: MinDragDistance - 0.5 is still a
    /// tap and waits in the rotate state, while exactly MinDragDistance is a drag, whose release
    /// goes back to idle. In both cases the tile's left edge must end where it began.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, false)] // just under the distance: a tap
    [InlineData(0f, true)]     // exactly the distance: a drag
    public void TheDragStartsAtTheMinimumDistance(float beyond, bool drags)
    {
        Vector2 p = f.OnPiece(a);
        Vector3 start = a.ModelRenderer!.bounds.min;
        Down(p);
        Move(p + new Vector2(f.Options.MinDragDistance + beyond, 0f));
        Assert.Equal(drags, MovementState.CurrentState == MovementState.MTileDragState);
        Up(p + new Vector2(f.Options.MinDragDistance + beyond, 0f));
        Assert.Same(drags ? MovementState.MTileIdleState : MovementState.MTileRotateState, MovementState.CurrentState);
        f.Settle();
        // A drag of a quarter cell snaps back onto the cell it started on.
        Assert.Equal(start.X, a.ModelRenderer!.bounds.min.X, 3);
    }

    [Fact]
    public void APressOnTheEmptyBoardIsRememberedButDoesNothing()
    {
        f.Host.RunFor(0.5f);
        Vector2 p = EmptyBoard;
        float pressedAt = Time.realtimeSinceStartup; // the press's own time, not the frame that saw it
        Down(p);
        Assert.Equal(new Vector3(p, 0f), MovementState.LastDragScreenPosition);
        Assert.Equal(pressedAt, MovementState.PreviousClickTime, 3);
        Assert.False(MovementState.HasValidTouch);
        Assert.Null(MovementState.SelectedTileMover);
        Move(f.OnPiece(a));
        Up(f.OnPiece(a));
        f.Settle();
        Assert.Same(MovementState.MTileIdleState, MovementState.CurrentState);
        Assert.Null(MovementState.SelectedTileMover);
        Assert.False(a.IsRotating);
    }

    /// <summary>
    /// While finger 0 drags a, a complete press, move and release by finger 1 on b must change
    /// neither the state, the selection nor b's position. The first finger then moves on, to show
    /// that its drag is still alive and was not merely left in the right state.
    /// </summary>
    [Fact]
    public void ASecondFingerCannotTakeOrDropTheFirstFingersTile()
    {
        Vector2 p = f.OnPiece(a);
        Down(p);
        Move(p + new Vector2(40f, 0f));
        Assert.Same(MovementState.MTileDragState, MovementState.CurrentState);
        Vector3 bStart = b.transform.position;
        Vector2 q = f.OnPiece(b);
        Down(q, finger: 1);
        Move(q + new Vector2(0f, -80f), finger: 1);
        Up(q + new Vector2(0f, -80f), finger: 1);
        Assert.Same(MovementState.MTileDragState, MovementState.CurrentState);
        Assert.Same(a, MovementState.SelectedTileMover);
        Assert.True(MovementState.HasValidTouch);
        Assert.Equal(bStart, b.transform.position);

        Vector3 before = a.transform.position;
        // Screen y grows with world Z, so moving 96 down the screen must lower the tile's Z. The
        // bound of 1.5 is loose on purpose, as it has to prove following and not an exact scale.
        Move(p + new Vector2(40f, -96f));
        Assert.True(a.transform.position.Z < before.Z - 1.5f, "the first finger's tile no longer follows it");
        Up(p + new Vector2(40f, -96f));
        Assert.Same(MovementState.MTileIdleState, MovementState.CurrentState);
    }

    /// <summary>
    /// Switching movement off suspends the drag without ending it. Moves made meanwhile are
    /// ignored, and the first move after switching it on again brings the tile to the finger's new
    /// place, with no fresh press.
    /// </summary>
    [Fact]
    public void WhileMovementIsOffADragFreezes()
    {
        Vector2 p = f.OnPiece(a);
        Down(p);
        Move(p + new Vector2(20f, 0f));
        MovementHandler.SetMovement(false);
        Vector3 frozen = a.transform.position;
        Move(p + new Vector2(20f, -150f));
        Move(p + new Vector2(20f, -160f));
        Assert.Equal(frozen, a.transform.position);
        MovementHandler.SetMovement(true);
        Move(p + new Vector2(20f, -170f));
        Assert.True(a.transform.position.Z < frozen.Z - 2f);
        Up(p + new Vector2(20f, -170f));
    }

    /// <summary>Drags a piece by its first cell so that this cell lands on the given world point.</summary>
    private void DragFirstCellTo(TileMover m, Vector3 world)
    {
        // The layout must be read at the moment of the drag, since a turn or flip changes which
        // cell comes first. The world point should be a cell centre; the drop snaps, and would
        // otherwise shift the cell away from it.
        Pixel c = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
        f.Host.Drag(f.ScreenOf(BoardFixture.CellWorld(m, c.x, c.y)), f.ScreenOf(world), 0.3f);
        f.Settle();
    }

    /// <summary>The world centres of the cells a piece covers.</summary>
    private static List<Vector3> CellCentres(TileMover m) => Tile.GetLayout(m.tileId, m.GetLayout())!.points
        .Select(p => BoardFixture.CellWorld(m, p.x, p.y)).ToList();

    /// <summary>
    /// Dropping b's first cell on a's first cell guarantees at least one shared cell. Picking there
    /// follows RenderQueuePosition, which rises with each touch, so the winner changes once a is
    /// pressed again.
    /// </summary>
    [Fact]
    public void WhereTilesOverlapTheOneTouchedLastIsPicked()
    {
        DragFirstCellTo(a, BoardFixture.CardCellWorld(-2, 9));
        Vector3 sharedWorld = CellCentres(a)[0];
        DragFirstCellTo(b, sharedWorld);
        Vector3 shared = new(f.ScreenOf(sharedWorld), 0f);
        Assert.True(b.RenderQueuePosition > a.RenderQueuePosition);
        Assert.True(MovementState.RaycastTileMover(shared, out var picked, out _));
        Assert.Same(b, picked);

        // A long press on a where b does not lie puts a on top (and does not turn it); now it wins the shared cell.
        var underB = CellCentres(b);
        // Cell centres are one unit apart, so a distance above 0.5 from each of b's centres means
        // a cell that b does not cover. First throws if b hides the whole of a.
        Vector3 onlyAWorld = CellCentres(a).First(c => underB.All(u => Vector3.Distance(u, c) > 0.5f));
        Vector2 onlyA = f.ScreenOf(onlyAWorld);
        Down(onlyA);
        f.Host.RunFor(f.Options.RotateThreshold + 0.02f);
        Up(onlyA);
        f.Settle();
        Assert.True(a.RenderQueuePosition > b.RenderQueuePosition);
        Assert.True(MovementState.RaycastTileMover(shared, out picked, out _));
        Assert.Same(a, picked);
    }

    /// <summary>
    /// The plain ray has to miss before the sweep is tried, otherwise the sweep's hit would prove
    /// nothing. The last check sets the other limit: the sweep has a reach and does not simply
    /// return the closest tile.
    /// </summary>
    [Fact]
    public void JustBesideATileTheSweptSphereStillFindsIt()
    {
        DragFirstCellTo(a, BoardFixture.CardCellWorld(-2, 9));
        Bounds box = a.ModelRenderer!.bounds;
        // A fifth of a cell beyond the tile's left edge, level with its bottom cell: the ray misses every collider.
        var beside = new Vector3(box.min.X - 0.2f, 0f, box.min.Z + 0.5f);
        Vector3 screen = new(f.ScreenOf(beside), 0f);
        Assert.False(MovementState.RaycastTileMover(screen, out _, out _));
        Assert.True(MovementState.TouchRaycastTileMover(screen, out var found, out _));
        Assert.Same(a, found);
        // Far from every tile nothing is found.
        Assert.False(MovementState.TouchRaycastTileMover(new Vector3(EmptyBoard, 0f), out _, out _));
    }

    /// <summary>
    /// The margin says how unequal two hits may be before draw order stops deciding. The touch and
    /// both tiles are the same in the two rows; the change of margin alone turns the result from
    /// tile 2 to tile 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 2)]  // about as near: the one on top wins
    [InlineData(0.01f, 1)] // a clear difference: the nearer wins though the other is on top
    public void BetweenTwoTilesTheSweptSphereWeighsDistanceBeforeDrawOrder(float margin, int expectedTile)
    {
        // This case needs a domino and a tromino alone, so it shows a two-tile card on a board of
        // its own.
        var g = BoardFixture.Create();
        g.Show(new CardDatabase.TileList(new[] { new CardTile(1, 0, 0, 0), new CardTile(2, 0, 2, 0) }));
        TileMover domino = BoardFixture.Piece(1), tromino = BoardFixture.Piece(2);
        // The domino spans x −3 to −1, the tromino x −0.6 to 2.4 (touched last, so on top), at the same height.
        domino.OnClicked(BoardFixture.CellWorld(domino, 0, 0));
        domino.OnDrag(new Vector3(-2.5f, 0f, 6.5f));
        tromino.OnClicked(BoardFixture.CellWorld(tromino, 0, 0));
        tromino.OnDrag(new Vector3(-0.1f, 0f, 6.5f));
        g.Host.Steps(2);
        MovementState.MoveOptions.SweepSphereMargin = margin;
        // 0.15 from the domino's edge, 0.25 from the tromino's.
        var screen = new Vector3(g.ScreenOf(new Vector3(-0.85f, 0f, 6.5f)), 0f);
        Assert.False(MovementState.RaycastTileMover(screen, out _, out _));
        Assert.True(MovementState.TouchRaycastTileMover(screen, out var found, out _));
        Assert.Equal(expectedTile, found!.tileId);
    }

    /// <summary>
    /// With the ground collider off, the release has no board point to snap to. The tile must then
    /// stay at its last dragged position, and the puzzle must still hear about it, which shows in
    /// CardTile no longer being OffCard.
    /// </summary>
    [Fact]
    public void ADropThatMissesTheBoardLeavesTheTileWhereItIsAndStillReportsIt()
    {
        Vector2 p = f.OnPiece(a);
        Down(p);
        Move(p + new Vector2(30f, -20f));
        Move(p + new Vector2(31f, -21f));
        Vector3 held = a.transform.position;
        var ground = f.Board.Root.transform.Find("Ground")!.GetComponent<BoxCollider>()!;
        // The collider is switched off after the last move, so the drag itself still works, and
        // stays off until the drop has settled.
        ground.enabled = false;
        Up(p + new Vector2(31f, -21f));
        f.Settle();
        ground.enabled = true;
        Assert.Equal(held.X, a.transform.position.X, 3);
        Assert.Equal(held.Z, a.transform.position.Z, 3);
        // Adding cardOffset gives card coordinates, in which a snapped tile lies on whole numbers.
        // Differing from the rounded value is therefore the proof that no snap took place.
        Assert.NotEqual(MathF.Round(held.X + GameLogic.cardOffset.X), held.X + GameLogic.cardOffset.X, 2); // unsnapped
        Assert.NotEqual(Puzzle.OffCard, a.CardTile!.xPos);
    }

    /// <summary>
    /// The button needs no touch: the hover position alone chooses the tile. It is held for one
    /// frame and released in the next, and by then the flip is already running, without a
    /// double-tap wait.
    /// </summary>
    [Fact]
    public void TheSecondaryButtonFlipsTheTileUnderThePointer()
    {
        int before = a.GetLayout();
        Input.FeedHover(f.OnPiece(a));
        Input.FeedSecondaryButton(true);
        f.Host.Step();
        Input.FeedSecondaryButton(false);
        f.Host.Step();
        Assert.Same(MovementState.MTileRotatingState, MovementState.CurrentState);
        f.Settle(1f);
        Assert.Equal(Flipped(before), a.GetLayout());
        Assert.Same(MovementState.MTileIdleState, MovementState.CurrentState);
    }

    /// <summary>
    /// The pointer is over b while finger 0 holds a, so a flip of b would show that the button cut
    /// into the running gesture. The final press on b checks that the ignored click left nothing
    /// blocked.
    /// </summary>
    [Fact]
    public void TheSecondaryButtonWaitsWhileAFingerHoldsATile()
    {
        int before = b.GetLayout();
        Vector2 p = f.OnPiece(a);
        Down(p);
        Input.FeedHover(f.OnPiece(b));
        Input.FeedSecondaryButton(true);
        f.Host.Step();
        Input.FeedSecondaryButton(false);
        f.Host.Step();
        f.Settle();
        Assert.Equal(before, b.GetLayout());
        Up(p);
        f.Settle();
        // The board still answers: the next press selects.
        Down(f.OnPiece(b));
        Assert.Same(b, MovementState.SelectedTileMover);
        Up(f.OnPiece(b));
    }

    /// <summary>
    /// The finger lands during the turn and stays down past its end. Finishing the turn would
    /// normally clear the selection, as after a plain tap, but here the tile and the valid touch
    /// must survive so that the next move drags without a new press.
    /// </summary>
    [Fact]
    public void AFingerPutOnTheTileWhileItTurnsKeepsItForTheNextGesture()
    {
        Vector2 p = f.OnPiece(a);
        f.Tap(p);
        f.Host.RunUntil(() => a.IsRotating, 60);
        Down(f.OnPiece(a));
        f.Host.RunFor(0.3f);
        Assert.Same(MovementState.MTileIdleState, MovementState.CurrentState);
        Assert.Same(a, MovementState.SelectedTileMover);
        Assert.True(MovementState.HasValidTouch);
        // The turn may have moved the point that OnPiece returns, so it is read again. The move of
        // 60 is meant to pass the drag distance.
        Vector2 q = f.OnPiece(a);
        Move(q + new Vector2(0f, -60f));
        Assert.Same(MovementState.MTileDragState, MovementState.CurrentState);
        Up(q + new Vector2(0f, -60f));
    }
}

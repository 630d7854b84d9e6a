/*
 * Drives TileMover directly through OnClicked, OnDragStart, OnDrag, OnDragEnd, RotateTile and
 * Flip, without touches, and checks movement, limits, draw order and reports to the puzzle. Setup
 * shows a puzzle that records reports and hands over piece 8 at rest with the record cleared. A
 * test then calls OnClicked first, since that fixes the cell the piece is held by and turns about,
 * and steps the host so the animations can play. Resting places are tested in card coordinates,
 * where cell centres are whole numbers.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

public class TileMoverTests
{
    /// <summary>A puzzle that notes every report of a piece at rest.</summary>
    private sealed class CountingPuzzle : Puzzle
    {
        public readonly List<(int Frame, int Tile)> Reports = new();

        public CountingPuzzle(CardDatabase.TileList list) : base(list, false, false) { }

        /// <summary>
        /// Notes the frame before passing the call on; the base call keeps the puzzle working as it
        /// would without the count.
        /// </summary>
        public override void OnTilePropertyChanged(CardTile changedTile, TileMover movementHandler)
        {
            Reports.Add((Time.frameCount, changedTile.tileId));
            base.OnTilePropertyChanged(changedTile, movementHandler);
        }
    }

    private static (BoardFixture F, CountingPuzzle P, TileMover M) Setup()
    {
        var f = BoardFixture.Create();
        var p = new CountingPuzzle(BoardTestPuzzles.Get(0));
        p.ShowPuzzle();
        f.Host.RunUntil(() => p.HasFinishedSpawn, 100);
        f.Settle();
        // Placing the pieces may already have caused reports. Clearing them last means a test
        // counts just what its own change causes.
        p.Reports.Clear();
        return (f, p, BoardFixture.Piece(8));
    }

    /// <summary>
    /// A point that surely lies on the piece in its present layout, used as the touch point. Read
    /// it again after a turn or flip.
    /// </summary>
    private static Vector3 FirstCell(TileMover m)
    {
        Pixel c = Tile.GetLayout(m.tileId, m.GetLayout())!.points[0];
        return BoardFixture.CellWorld(m, c.x, c.y);
    }

    /// <summary>
    /// The combined cases begin a turn or flip in the same frame as the glide, so two animations
    /// overlap. They must still yield one report, and not before the later of the two has ended.
    /// </summary>
    [Theory]
    [InlineData("a drop")]
    [InlineData("a turn")]
    [InlineData("a flip")]
    [InlineData("a turn during the glide")]
    [InlineData("a flip during the glide")]
    public void EachChangeIsReportedOnceAfterItsLastAnimation(string change)
    {
        var (f, p, m) = Setup();
        m.OnClicked(FirstCell(m));
        bool glide = change.StartsWith("a drop") || change.EndsWith("during the glide");
        if (glide)
        {
            m.OnDragStart();
            m.OnDragEnd(FirstCell(m) + new Vector3(-2f, 0f, 2f));
        }
        if (change.Contains("turn")) m.RotateTile();
        if (change.Contains("flip")) m.Flip();
        int lastAnimationFrame = -1;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step();
            // A frame counts as animated if the piece is rotating or has moved since the frame
            // before. The comparison must precede the store on the next line, or it would compare
            // the position with itself.
            if (m.IsRotating || m.transform.position != LastPosition(m)) lastAnimationFrame = Time.frameCount;
            lastPositions[m] = m.transform.position;
        }
        Assert.Single(p.Reports);
        // Equality is allowed, because the report may come in the same frame as the final
        // animation step.
        Assert.True(p.Reports[0].Frame >= lastAnimationFrame, $"reported in frame {p.Reports[0].Frame}, animating until {lastAnimationFrame}");
    }

    private readonly Dictionary<TileMover, Vector3> lastPositions = new();

    /// <summary>
    /// Without a stored position it returns the present one, so the first frame never counts as
    /// movement by position.
    /// </summary>
    private Vector3 LastPosition(TileMover m) => lastPositions.TryGetValue(m, out var v) ? v : m.transform.position;

    /// <summary>
    /// The fourth turn must run from 270 up to 360 degrees and not back down through 180. Two
    /// frames in, the angle lies strictly between 270 and 360; at rest it is stored as 0, so angles
    /// do not build up over many turns.
    /// </summary>
    [Fact]
    public void TurningFromTheLastQuarterEasesOnThroughAFullTurnToZero()
    {
        var (f, _, m) = Setup();
        m.OnClicked(FirstCell(m));
        for (int i = 0; i < 3; i++)
        {
            m.RotateTile();
            f.Settle(0.3f);
        }
        Assert.Equal(3, m.CurrentRotation);
        m.RotateTile();
        f.Host.Step();
        f.Host.Step();
        float mid = m.transform.localEulerAngles.Y;
        Assert.InRange(mid, 270.5f, 359.5f);
        f.Settle(0.3f);
        Assert.Equal(0, m.CurrentRotation);
        Assert.Equal(0f, m.transform.localEulerAngles.Y, 3);
    }

    /// <summary>
    /// After a flip the piece is mirrored, so the same local turn would look anticlockwise from
    /// above. Both rows demand the same clockwise result on screen.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATapTurnsClockwiseOnScreenOnEitherSide(bool flippedFirst)
    {
        var (f, _, m) = Setup();
        m.OnClicked(FirstCell(m));
        if (flippedFirst)
        {
            m.Flip();
            f.Settle(0.5f);
        }
        int before = m.GetLayout();
        var cellsBefore = BoardFixture.CurrentCells(m);
        m.RotateTile();
        f.Settle(0.3f);
        // The new cells are the old ones turned a quarter clockwise seen from above: (x, y) → (y, −x).
        var turned = cellsBefore.Select(c => (c.Item2, -c.Item1)).ToList();
        // Turning can make coordinates negative, so the cells are shifted until both minimums are
        // 0. The L of (0,0), (0,1), (0,2), (1,0) turns into (0,0), (1,0), (2,0), (0,-1) and after
        // the shift into (0,1), (1,1), (2,1), (0,0).
        int minX = turned.Min(c => c.Item1), minY = turned.Min(c => c.Item2);
        Assert.Equal(turned.Select(c => (c.Item1 - minX, c.Item2 - minY)).ToHashSet(), BoardFixture.CurrentCells(m));
        Assert.Equal((before / 4) * 4 + (before + 1) % 4, m.GetLayout());
    }

    [Fact]
    public void ATileTouchedOnACornerCellTurnsAndFlipsAboutThatCell()
    {
        var (f, _, m) = Setup();
        // Tile 8 in layout 0: a bar going up with a foot to the right; its top cell is a corner of the piece.
        Vector3 top = BoardFixture.CellWorld(m, 0, 2);
        // The touch is off the cell's centre on purpose: the pivot must be the centre, or each
        // turn would move the piece off the grid.
        m.OnClicked(top + new Vector3(0.3f, 0.5f, -0.2f));
        Assert.Equal(top.X, m.CurrentPivot.X, 3);
        Assert.Equal(top.Z, m.CurrentPivot.Z, 3);
        m.RotateTile();
        f.Settle(0.3f);
        AssertCovers(m, top);
        m.Flip();
        f.Settle(0.5f);
        AssertCovers(m, top);
        Assert.Equal(top.X, m.transform.position.X, 3);
        Assert.Equal(top.Z, m.transform.position.Z, 3);
    }

    private static void AssertCovers(TileMover m, Vector3 cell)
    {
        // The piece's box colliders stand for its cells. Height is ignored, and true includes
        // inactive children.
        var covered = m.GetComponentsInChildren<BoxCollider>(true).Select(c => c.bounds.center).ToList();
        Assert.Contains(covered, c => MathF.Abs(c.X - cell.X) < 0.01f && MathF.Abs(c.Z - cell.Z) < 0.01f);
    }

    [Fact]
    public void ADraggedTileIsHeldInsideTheCameraAreaAndDroppedBackInsideIt()
    {
        var (f, _, m) = Setup();
        Bounds area = MovementHandler.CameraBounds;
        m.OnClicked(FirstCell(m));
        m.OnDragStart();
        // The target lies 3 units beyond the right edge. While held, the piece must stop at least
        // 0.45 short of the edge; once dropped it need only lie inside, as snapping may move it
        // closer.
        m.OnDrag(new Vector3(area.max.X + 3f, 0f, 2f));
        f.Host.Steps(3);
        Bounds b = m.ModelRenderer!.bounds;
        Assert.True(b.max.X <= area.max.X - 0.45f, $"tile reaches {b.max.X}, the area ends at {area.max.X}");

        m.OnDragEnd(new Vector3(area.max.X + 3f, 0f, 2f));
        f.Settle(1f);
        b = m.ModelRenderer!.bounds;
        Assert.True(b.max.X <= area.max.X, $"tile rests at {b.max.X}, the area ends at {area.max.X}");
        // A cell's edge is half a unit from its centre, so edge + offset + 0.5 is a centre and
        // must be whole: an edge at 2.5 gives 3.
        float cellEdge = b.min.X + GameLogic.cardOffset.X + 0.5f;
        Assert.Equal(MathF.Round(cellEdge), cellEdge, 3);
    }

    [Fact]
    public void ATurnEndingPartlyOutsideIsPushedBackSnappedAndGlidesAgain()
    {
        var f = BoardFixture.Create();
        f.Show(new CardDatabase.TileList(new[] { new CardTile(10, 0, 0, 0) }));
        TileMover bar = BoardFixture.Piece(10);
        Bounds area = MovementHandler.CameraBounds;
        // The straight pentomino lying one row above the bottom of the camera area, held by its left end.
        bar.OnClicked(BoardFixture.CellWorld(bar, 0, 0));
        bar.OnDragEnd(new Vector3(0f, 0f, area.min.Z + 1.5f));
        f.Settle();
        Assert.True(bar.ModelRenderer!.bounds.min.Z >= area.min.Z);
        // Turned clockwise about that end it would reach four cells down, three beyond the area.
        bar.OnClicked(BoardFixture.CellWorld(bar, 0, 0));
        bar.RotateTile();
        bool glidedAgain = false;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step();
            // The held end lies about 1.5 above the lower edge. Being higher than 2 with the
            // rotation over can therefore come just from the push back into the area.
            glidedAgain |= !bar.IsRotating && bar.transform.position.Z > area.min.Z + 2f;
        }
        Bounds b = bar.ModelRenderer!.bounds;
        Assert.True(glidedAgain);
        Assert.True(b.min.Z >= area.min.Z - 1e-3f, $"tile reaches {b.min.Z}, the area starts at {area.min.Z}");
        // A depth of five cells shows that the bar kept its turn and was moved, not turned back.
        Assert.Equal(5f, b.size.Z, 3);
        // cardOffset is two-dimensional, so its Y belongs to world Z.
        float cellEdge = b.min.Z + GameLogic.cardOffset.Y + 0.5f;
        Assert.Equal(MathF.Round(cellEdge), cellEdge, 3);
    }

    /// <summary>
    /// No puzzle has been shown, so piece 20 is inactive. An unchanged routine count shows that
    /// Hide started no animation for it.
    /// </summary>
    [Fact]
    public void HidingAnInactiveTileDoesNothing()
    {
        var f = BoardFixture.Create();
        TileMover m = BoardFixture.Piece(20);
        Assert.False(m.gameObject.activeSelf);
        int routines = World.RunningRoutineCount;
        m.Hide();
        Assert.False(m.AnimatingSpawn);
        Assert.Equal(routines, World.RunningRoutineCount);
        f.Host.Steps(5);
        Assert.False(m.gameObject.activeSelf);
    }

    [Fact]
    public void TheTileTouchedLastDrawsOnTopWithItsShadowJustBelowIt()
    {
        var (f, _, m) = Setup();
        TileMover other = BoardFixture.Piece(13);
        // The order of these two clicks decides the result: m is touched last and must draw above
        // other.
        other.OnClicked(FirstCell(other));
        m.OnClicked(FirstCell(m));
        m.OnDragStart();
        f.Host.Steps(3);
        Material tile = m.ModelRenderer!.sharedMaterial!;
        Material otherTile = other.ModelRenderer!.sharedMaterial!;
        Material shadow = m.Shadow!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.True(m.RenderQueuePosition > other.RenderQueuePosition);
        Assert.True(tile.renderQueue > otherTile.renderQueue);
        // The shadow sits one queue place below its own tile and still above the other tile, so
        // neighbouring tiles must be at least two places apart.
        Assert.Equal(tile.renderQueue - 1, shadow.renderQueue);
        Assert.True(shadow.renderQueue > otherTile.renderQueue);
        // Every tile and shadow draws above the card.
        Assert.True(otherTile.renderQueue - 1 > Material.GeometryQueue);
        Assert.True(m.Shadow.activeSelf);
    }

    /// <summary>
    /// Setup would wait until the pieces had appeared, so this test shows the puzzle itself and
    /// looks after a single frame. Disabled colliders are what keep rays from finding the growing
    /// piece; they must be back on, at full scale, when spawning ends.
    /// </summary>
    [Fact]
    public void APoppingInTileCannotBePicked()
    {
        var f = BoardFixture.Create();
        var p = new Puzzle(BoardTestPuzzles.Get(0), false, false);
        p.ShowPuzzle();
        f.Host.Step();
        TileMover m = BoardFixture.Piece(8);
        Assert.True(m.AnimatingSpawn);
        Assert.All(m.GetComponentsInChildren<BoxCollider>(true), c => Assert.False(c.enabled));
        f.Host.RunUntil(() => p.HasFinishedSpawn, 100);
        Assert.All(m.GetComponentsInChildren<BoxCollider>(true), c => Assert.True(c.enabled));
        Assert.Equal(1f, m.transform.localScale.X, 3);
    }
}

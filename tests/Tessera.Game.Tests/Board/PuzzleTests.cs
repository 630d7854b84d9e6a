/*
 * Tests a puzzle's life from showing to hiding: placement checks, move counting, timing,
 * completion events and spawn layouts, along with the open sides of card squares and the practice
 * puzzles themselves. Most puzzle tests skip the touch input and report placements directly, by
 * changing the player's copy of a tile and then calling OnTilePropertyChanged, which is where
 * moves are counted and completion is found. The completion event, the solved total and the
 * current card are static, so tests compare with earlier values or detach their handlers.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

public class PuzzleTests
{
    /// <summary>The practice 4 × 4 square: (tile, layout, x, y).</summary>
    private static readonly (int Tile, int Layout, int X, int Y)[] Solution =
        { (8, 0, 0, 0), (6, 2, 0, 2), (13, 1, 1, 0), (3, 3, 2, 2) };

    /// <summary>
    /// Shown without random turns or flips, so the pieces have their solution layouts but are not
    /// yet placed on the card.
    /// </summary>
    private static (BoardFixture F, Puzzle P) ShowSquare()
    {
        var f = BoardFixture.Create();
        var p = f.Show(BoardTestPuzzles.Get(0));
        return (f, p);
    }

    /// <summary>Puts the player's copy of a tile at a placement and reports it, as a piece at rest does.</summary>
    private static void Report(Puzzle p, (int Tile, int Layout, int X, int Y) placement)
    {
        // The copy has to be changed before the report, because the puzzle judges the placements
        // held in its player solution.
        CardTile copy = p.CurrentPlayerSolution!.Single(t => t.tileId == placement.Tile);
        copy.layoutId = placement.Layout;
        copy.ChangePosition(placement.X, placement.Y);
        p.OnTilePropertyChanged(copy, BoardFixture.Piece(placement.Tile));
    }

    /// <summary>
    /// Each failing case changes one tile of the solution, so the other three are right and only
    /// that tile can prevent completion.
    /// </summary>
    public static TheoryData<string, (int, int, int, int)[], bool> Arrangements => new()
    {
        { "the solution", Solution, true },
        { "the same tiles, one moved onto another", With(Solution, (3, 0, 2, 2)), false }, // (2,3) twice, (3,3) empty
        { "a tile over the right edge", With(Solution, (3, 3, 3, 2)), false },
        { "a tile over the left edge", With(Solution, (8, 0, -1, 0)), false },
        { "a tile turned on its own cells' box", With(Solution, (13, 3, 1, 0)), false },
    };

    /// <summary>
    /// Swaps in the entry with the same tile number and returns a new array, leaving the shared
    /// Solution as it is.
    /// </summary>
    private static (int, int, int, int)[] With((int Tile, int Layout, int X, int Y)[] tiles, (int Tile, int Layout, int X, int Y) change) =>
        tiles.Select(t => t.Tile == change.Tile ? change : t).Select(t => (t.Tile, t.Layout, t.X, t.Y)).ToArray();

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void CompletionNeedsEveryTileOnTheCardWithoutOverlap(string what, (int, int, int, int)[] placements, bool solved)
    {
        var (_, p) = ShowSquare();
        foreach (var t in placements) Report(p, t);
        Assert.True(solved == p.Completed, what);
        // Completion found through the reports must agree with a direct check of the final
        // placements.
        Assert.Equal(solved, p.CheckValidity());
    }

    [Fact]
    public void RightAfterShowingNoTileCountsAsPlacedAndTheTimerIsStill()
    {
        var f = BoardFixture.Create();
        var p = new Puzzle(BoardTestPuzzles.Get(0), false, false);
        p.ShowPuzzle();
        // Tiles in the tray carry the OffCard position, so a shown puzzle cannot count as solved
        // although the layouts may already be right.
        Assert.All(p.CurrentPlayerSolution!, t => Assert.Equal((Puzzle.OffCard, Puzzle.OffCard), (t.xPos, t.yPos)));
        Assert.False(p.CheckValidity());
        Assert.Equal(0, p.CurrentMoves);
        f.Host.RunFor(1f);
        // Showing the puzzle does not start the clock; only StartLevelTimer does, so the second
        // spent here is not counted.
        Assert.Equal(0f, p.CurrentTime);
        p.StartLevelTimer();
        f.Host.RunFor(2f);
        Assert.InRange(p.CurrentTime, 1.99f, 2.05f);
    }

    [Fact]
    public void MovesCountOnceTheTileHasTouchedTheCard()
    {
        var (_, p) = ShowSquare();
        Report(p, (3, 3, 6, 6)); // beside the card
        // Still beside the card, so turning and moving the tile in the tray costs nothing.
        Report(p, (3, 0, 5, 1));
        Assert.Equal(0, p.CurrentMoves);
        Report(p, (3, 3, 3, 2)); // one cell on the card
        Assert.Equal(1, p.CurrentMoves);
        // The tile touched the card in the report before, so taking it off is its second move.
        // Tile 8 has not touched it yet and adds none, which leaves the total at 2.
        Report(p, (3, 3, 6, 6)); // off the card again still counts
        Report(p, (8, 0, 9, 9)); // another tile that never touched the card does not
        Assert.Equal(2, p.CurrentMoves);
    }

    [Fact]
    public void OneMovePerTileIsAPerfectSolve()
    {
        var (_, perfect) = ShowSquare();
        foreach (var t in Solution) Report(perfect, t);
        Assert.True(perfect.PerfectCompletion);

        // The extra placement of tile 3 lies on the card and counts: 1 + 4 = 5 moves for four
        // tiles, so the solve is complete but not perfect.
        var (_, detour) = ShowSquare();
        Report(detour, (3, 0, 2, 2));
        foreach (var t in Solution) Report(detour, t);
        Assert.True(detour.Completed);
        Assert.Equal(5, detour.CurrentMoves);
        Assert.False(detour.PerfectCompletion);
    }

    [Fact]
    public void CompletionStopsMovementCountsTheSolveAndRaisesBothEventsOnce()
    {
        var (f, p) = ShowSquare();
        var calls = new List<string>();
        // Each handler also records whether it was given this very puzzle, so a wrong argument
        // shows as False in the list.
        PCompleteDelegate general = q => calls.Add("general " + (q == p));
        Puzzle.OnGeneralPuzzleEnd += general;
        p.OnEndPuzzle += q => calls.Add("own " + (q == p));
        try
        {
            // The total is saved progress shared beyond this puzzle, so the test checks its
            // increase and not a fixed number.
            int solvedBefore = GameState.GameLevelsCompleted;
            p.StartLevelTimer();
            f.Host.RunFor(3f);
            Assert.True(f.Board.Handler.MovementEnabled);
            foreach (var t in Solution) Report(p, t);
            // The static event comes before the puzzle's own, and each is raised once although
            // four tiles were reported.
            Assert.Equal(new[] { "general True", "own True" }, calls);
            Assert.InRange(p.CompletionTime, 2.99f, 3.05f);
            Assert.Equal(solvedBefore + 1, GameState.GameLevelsCompleted);
            Assert.False(f.Board.Handler.MovementEnabled);

            // A piece coming to rest after the solve changes nothing.
            Report(p, Solution[0]);
            Assert.Equal(2, calls.Count);
            Assert.Equal(4, p.CurrentMoves);
            Assert.Equal(solvedBefore + 1, GameState.GameLevelsCompleted);
        }
        finally
        {
            // The static event outlives the puzzle; a handler left on it would be called for
            // puzzles solved in other tests.
            Puzzle.OnGeneralPuzzleEnd -= general;
        }
    }

    [Fact]
    public void SpawnLayoutsKeepTheSideUnlessFlipsAreAllowed()
    {
        // Collects, for each pair of settings, which sides turned up: false for layouts 0 to 3,
        // true for 4 and above.
        var seen = new Dictionary<(bool Rot, bool Flip), HashSet<bool>>();
        foreach (var (rot, flip) in new[] { (false, false), (true, false), (true, true) })
        {
            var sides = seen[(rot, flip)] = new HashSet<bool>();
            // A single seed might leave all tiles on one side, so twelve are tried for each
            // setting.
            for (int seed = 1; seed <= 12; seed++)
            {
                var f = BoardFixture.Create(seed);
                var p = new Puzzle(BoardTestPuzzles.Get(0), rot, flip);
                p.ShowPuzzle();
                for (int i = 0; i < Solution.Length; i++)
                {
                    int layout = p.CurrentPlayerSolution![i].layoutId;
                    // Without rotation the exact layout is kept. With rotation alone the layout
                    // may change only within its group of four: layout 2 may become 0 to 3, but
                    // not 4 or more.
                    if (!rot) Assert.Equal(Solution[i].Layout, layout);
                    else if (!flip) Assert.Equal(Solution[i].Layout >= 4, layout >= 4);
                    sides.Add(layout >= 4);
                }
                _ = f;
            }
        }
        // Both sides must turn up when flips are allowed, or the checks above would also pass with
        // flipping broken.
        Assert.Equal(2, seen[(true, true)].Count);
    }

    [Fact]
    public void APuzzleShownInTheFirstFrameKeepsItsSpawnLayouts()
    {
        // A screen shows its puzzle when the game starts, in the same frame the board's handler starts.
        var host = new HeadlessHost();
        // Set up by hand because BoardFixture.Create steps the host before it returns, and by then
        // the board's first frame is over.
        Tile.SetRegistry(TileShapes.BuildTiles());
        Tessera.Engine.Random.InitState(3);
        var root = new GameObject("Global");
        root.SetActive(false);
        var camGo = new GameObject("Camera", root.transform);
        camGo.transform.position = new Vector3(0f, 20f, 0f);
        camGo.transform.rotation = Mathf.Euler(90f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 10f;
        BoardBuilder.Build(root.transform, cam);
        // Added while the root is inactive, so that activating it lets this component and the
        // board start in the same frame.
        var shower = root.AddComponent<ShowOnStart>();
        root.SetActive(true);
        host.RunFor(1f);
        Puzzle p = shower.Puzzle!;
        Assert.Contains(shower.SpawnLayouts, l => l % 4 != 0); // else the test could not tell
        for (int i = 0; i < Solution.Length; i++)
        {
            CardTile copy = p.CurrentPlayerSolution![i];
            // The piece on the board and the player's copy must both still have the layout chosen
            // at spawn; a handler that reset the pieces as it started would break this.
            Assert.Equal(shower.SpawnLayouts[i], BoardFixture.Piece(copy.tileId).GetLayout());
            Assert.Equal(shower.SpawnLayouts[i], copy.layoutId);
        }
    }

    private sealed class ShowOnStart : Behaviour
    {
        public Puzzle? Puzzle;
        public int[] SpawnLayouts = Array.Empty<int>();

        protected override void Start()
        {
            Puzzle = new Puzzle(BoardTestPuzzles.Get(0), true, true);
            Puzzle.ShowPuzzle();
            // Copied as plain numbers right after showing, since the tiles' own layoutId could
            // change later in the frame.
            SpawnLayouts = Puzzle.CurrentPlayerSolution!.Select(t => t.layoutId).ToArray();
        }
    }

    [Fact]
    public void HidingPopsTheTilesOutAndRemovesTheCard()
    {
        var (f, p) = ShowSquare();
        // Fetched before hiding, because the static reference is expected to be null afterwards
        // while the grid is still shrinking.
        CardGrid grid = GameLogic.actCardGrid!;
        p.HidePuzzle();
        Assert.Null(p.CurrentPlayerSolution);
        Assert.False(p.IsActive);
        // The flag serves the pop-out as well: hiding sets it back to false, and it turns true
        // again once the tiles are gone.
        Assert.False(p.HasFinishedSpawn);
        Assert.True(f.Host.RunUntil(() => p.HasFinishedSpawn, 100));
        f.Host.Steps(2);
        Assert.All(Solution, t => Assert.False(BoardFixture.Piece(t.Tile).gameObject.activeSelf));
        Assert.True(f.Host.RunUntil(() => grid.IsDestroyed, 100));
        Assert.Null(GameLogic.actCardGrid);
    }

    /// <summary>
    /// A filled neighbour removes its bit from 15: one below leaves 15 - 8 = 7, one to the right 15
    /// - 1 = 14, and left and above together 15 - 4 - 2 = 9. The edge of the grid counts as open,
    /// hence 15 for a lone cell.
    /// </summary>
    public static TheoryData<string, string, int> CellMasks => new()
    {
        // Pictures top row first; the mask of the cell marked 'o' (8 below, 1 right, 2 above, 4 left).
        { "an isolated cell", "o", 15 },
        { "surrounded on four sides", ".#.|#o#|.#.", 0 },
        { "a neighbour below only", "o|#", 1 + 2 + 4 },
        { "a neighbour to the right only", "o#", 8 + 2 + 4 },
        { "neighbours left and above", "##.|#o.", 8 + 1 },
    };

    [Theory]
    [MemberData(nameof(CellMasks))]
    public void CardSquaresKnowTheirOpenSides(string what, string picture, int mask)
    {
        string[] rows = picture.Split('|');
        int w = rows[0].Length, h = rows.Length;
        var grid = new bool[w][];
        (int x, int y) marked = default;
        for (int x = 0; x < w; x++)
        {
            grid[x] = new bool[h];
            for (int y = 0; y < h; y++)
            {
                // The picture has its top row first while y grows upwards, so rows are read from
                // the end. In "o|#", y = 0 reads '#' and y = 1 reads 'o', which puts the marked
                // cell at (0, 1).
                char c = rows[h - 1 - y][x];
                grid[x][y] = c != '.';
                if (c == 'o') marked = (x, y);
            }
        }
        Assert.True(mask == GameLogic.OpenSides(grid, marked.x, marked.y), what);
    }
}

/// <summary>
/// Checks the practice puzzles as data, without a board: their tiles must not overlap, and no tile
/// may occur twice in one puzzle.
/// </summary>
public class PracticePuzzleTests
{
    [Fact]
    public void EveryPracticePuzzleIsADistinctSetOfTilesCoveringItsCardOnce()
    {
        // The tiles' areas come from the registry through TileRef, so it has to be filled first.
        TestTiles.Register();
        for (int i = 0; i < BoardTestPuzzles.Count; i++)
        {
            CardTile[] tiles = BoardTestPuzzles.Get(i).tPositions;
            bool[][] grid = CardDatabase.CardDatabaseUtils.GetGrid(tiles);
            int covered = grid.Sum(column => column.Count(c => c));
            // A shared cell is counted once in the grid but twice in the areas: two tiles of area
            // 4 with one cell in common add up to 8 but cover 7.
            Assert.True(tiles.Sum(t => t.TileRef!.Area) == covered, "practice puzzle " + i + " has overlapping tiles");
            // Pieces and player copies are looked up by tile id, so a repeated id in one puzzle
            // would be ambiguous.
            Assert.Equal(tiles.Length, tiles.Select(t => t.tileId).Distinct().Count());
        }
    }
}

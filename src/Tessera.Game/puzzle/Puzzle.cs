using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Called with the puzzle that has just been completed.</summary>
public delegate void PCompleteDelegate(Puzzle puzzle);

/// <summary>
/// One puzzle record made playable: its card on the board, the player's copies of its tiles in a tray above the
/// card, the moves counted as the tiles come to rest, and the completion test after each of them.
/// </summary>
public class Puzzle
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public PCompleteDelegate? OnGeneralPuzzleEnd;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>Where the copies are kept until their pieces first report: off every card.</summary>
    public const int OffCard = -20000;

    /// <summary>The largest tray, in cells.</summary>
    public const int TrayWidth = CardNode.TrayWidth, TrayHeight = CardNode.TrayHeight;

    /// <summary>The empty cells the tray keeps between its tiles when there is room, so that each shows apart.</summary>
    public const int TrayGap = 1;

    public bool TileRandomRotationOnSpawn;
    public bool TileRandomFlipOnSpawn;

    /// <summary>The record's placements: the card and its reference solution. For a card given by its cells
    /// (<see cref="Puzzle(bool[][], int[], bool, bool)"/>) they are the tiles alone, each in its first layout at
    /// the grid's origin: such a card comes without its solution.</summary>
    public CardTile[] OriginalSolutionTiles;

    /// <summary>The card's cells when they were given as such, else null (they are the cells the placements cover).</summary>
    private readonly bool[][]? givenGrid;

    /// <summary>The player's placements, one per tile in the same order; null while the puzzle is hidden.</summary>
    public CardTile[]? CurrentPlayerSolution;

    private float startTime;
    private float shownTime;
    private bool timerStart;
    private bool completed;
    private bool[][] grid = Array.Empty<bool[]>();

    public Puzzle(CardDatabase.TileList tList, bool allowRandRot, bool allowRandFlip)
    {
        OriginalSolutionTiles = tList.tPositions;
        TileRandomRotationOnSpawn = allowRandRot;
        TileRandomFlipOnSpawn = allowRandFlip;
    }

    /// <summary>A puzzle whose card is given by its cells, <c>cardGrid[x][y]</c>, and whose tiles by their ids alone,
    /// as an online round comes: the player finds where they go.</summary>
    public Puzzle(bool[][] cardGrid, int[] tileIds, bool allowRandRot, bool allowRandFlip)
    {
        givenGrid = cardGrid;
        OriginalSolutionTiles = tileIds.Select(id => new CardTile(id, 0, 0, 0)).ToArray();
        TileRandomRotationOnSpawn = allowRandRot;
        TileRandomFlipOnSpawn = allowRandFlip;
    }

    /// <summary>This puzzle's completion listeners.</summary>
    public event PCompleteDelegate? OnEndPuzzle;

    /// <summary>Completion listeners of every puzzle.</summary>
    public static event PCompleteDelegate? OnGeneralPuzzleEnd { add => Ctx.OnGeneralPuzzleEnd += value; remove => Ctx.OnGeneralPuzzleEnd -= value; }

    /// <summary>The puzzle's short name, where it has one (a duel round may not).</summary>
    public PuzzleId? Id { get; set; }

    /// <summary>The mode that shows the puzzle; its solves go into the player's history. Null for a puzzle shown
    /// outside play (the editors, the board test), which is not recorded.</summary>
    public PlayMode? Mode { get; set; }

    /// <summary>Seconds from the start of the level timer (from when the puzzle was shown, in a mode without one)
    /// to the completion.</summary>
    public float CompletionTime { get; private set; }
    public int CurrentMoves { get; private set; }
    public bool IsActive { get; private set; }

    /// <summary>The card's cells, grid[x][y].</summary>
    public bool[][] Grid => grid;

    /// <summary>Seconds since the level timer was started; 0 while it does not run.</summary>
    public float CurrentTime => timerStart ? Now - startTime : 0f;

    /// <summary>Seconds of play so far: since the level timer was started, or since the puzzle was shown in a mode
    /// without a level timer (the free game).</summary>
    public float PlayTime => Now - (timerStart ? startTime : shownTime);

    /// <summary>Solved with one counted move per tile.</summary>
    public bool PerfectCompletion => completed && CurrentMoves == OriginalSolutionTiles.Length;

    /// <summary>No tile of the puzzle is still popping in or out.</summary>
    public bool HasFinishedSpawn
    {
        get
        {
            foreach (CardTile t in OriginalSolutionTiles)
                if (TileMover.ForTile(t.tileId) is { AnimatingSpawn: true })
                    return false;
            return true;
        }
    }

    /// <summary>
    /// Writing true completes the puzzle: the first time it stores the completion time and counts the solve; every
    /// time it stops tile movement and raises the completion events.
    /// </summary>
    public bool Completed
    {
        get => completed;
        set
        {
            if (value)
            {
                if (!completed)
                {
                    completed = true;
                    CompletionTime = PlayTime;
                    GameState.SetGameLevelsStatus(GameState.GameLevelsCompleted + 1);
                }
                MovementHandler.SetMovement(false);
                Ctx.OnGeneralPuzzleEnd?.Invoke(this);
                OnEndPuzzle?.Invoke(this);
            }
            completed = value;
        }
    }

    private static float Now => PlayClock.Current.Now;

    public void ShowPuzzle() => ShowPuzzle(true, null);

    public void ShowPuzzle(GameObject overrideCardGrid) => ShowPuzzle(true, overrideCardGrid);

    public void HidePuzzle() => ShowPuzzle(false, null);

    public void StartLevelTimer()
    {
        startTime = Now;
        timerStart = true;
    }

    public void ResetPuzzle()
    {
        timerStart = false;
        completed = false;
    }

    public void DebugSetCompleted() => Completed = true;

    public void ShowPuzzle(bool show, GameObject? overrideCardGrid)
    {
        if (show) Show(overrideCardGrid);
        else Hide();
    }

    private void Show(GameObject? overrideCardGrid)
    {
        IsActive = true;
        shownTime = Now;
        var copies = new CardTile[OriginalSolutionTiles.Length];
        for (int i = 0; i < copies.Length; i++)
            copies[i] = new CardTile(OriginalSolutionTiles[i].tileId, OriginalSolutionTiles[i].layoutId, 0, 0);
        CurrentPlayerSolution = copies;
        completed = false;
        CurrentMoves = 0;
        grid = givenGrid ?? CardDatabase.CardDatabaseUtils.GetGrid(OriginalSolutionTiles);
        if (overrideCardGrid is not null) GameLogic.CreatePlayableLayout(grid, overrideCardGrid);
        else GameLogic.CreatePlayableLayout(grid);
        MovementHandler.SetMovement(true);

        for (int i = 0; i < copies.Length; i++)
        {
            copies[i].layoutId = SpawnLayout(OriginalSolutionTiles[i]);
            copies[i].Rebuild();
        }
        AvoidTrayAnswer(copies);

        var tray = new List<CardTile>(copies.Length);
        for (int i = 0; i < copies.Length; i++)
        {
            CardTile copy = copies[i];
            TileMover? mover = TileMover.ForTile(copy.tileId);
            if (mover is null)
            {
                Debug.LogError("Puzzle: no piece for tile " + copy.tileId);
                continue;
            }
            mover.Init(copy, this);
            mover.gameObject.SetActive(true);
            tray.Add(copy);
        }
        PlacePuzzleTiles(tray);
        MoveRecorder.Current?.OnPuzzleShown(this);
    }

    /// <summary>The layout a copy starts in: the reference one, or a random one (of the same side unless flips are allowed).</summary>
    private int SpawnLayout(CardTile reference)
    {
        if (!TileRandomRotationOnSpawn) return reference.layoutId;
        int n = reference.TileRef?.layouts.Length ?? 0;
        if (n == 0) return reference.layoutId;
        if (TileRandomFlipOnSpawn) return Tessera.Engine.Random.Range(0, n);
        int h = n / 2;
        int a = Tessera.Engine.Random.Range(0, h);
        return reference.currentLayout is { flipped: true } ? a + h : a;
    }

    /// <summary>
    /// The tray must not lay the tiles out as the card itself (or the card shifted): that would show the answer.
    /// When it would, tiles are turned on their side, one at a time, until the tray is another shape; when no
    /// single turn helps, the layouts stay as they were. A lone tile is left as it is: its card is its own shape.
    /// </summary>
    private void AvoidTrayAnswer(CardTile[] copies)
    {
        if (copies.Length < 2 || !TrayShowsAnswer(copies)) return;
        foreach (CardTile copy in copies)
        {
            int original = copy.layoutId;
            int n = copy.TileRef?.layouts.Length ?? 0;
            int side = n / 2;
            for (int turn = 1; side > 0 && turn < side; turn++)
            {
                copy.layoutId = original / side * side + (original % side + turn) % side;
                copy.Rebuild();
                if (!TrayShowsAnswer(copies)) return;
            }
            copy.layoutId = original;
            copy.Rebuild();
        }
    }

    private bool TrayShowsAnswer(IReadOnlyList<CardTile> tiles)
    {
        CardNode? tray = CardNode.ArrangeTray(TrayWidth, TrayHeight, tiles, out _);
        return tray is not null && tray.Depth == tiles.Count &&
               CardDatabase.CardDatabaseUtils.SameShape(CardDatabase.CardDatabaseUtils.GetGrid(Placements(tray)), grid);
    }

    /// <summary>The placements of a chain, as tiles of their own.</summary>
    public static CardTile[] Placements(CardNode leaf)
    {
        var placed = new List<CardTile>();
        for (CardNode? n = leaf; n is not null; n = n.Parent)
            placed.Add(new CardTile(n.addedTile.tileId, n.addedTile.layoutId, n.addedTile.xPos, n.addedTile.yPos));
        return placed.ToArray();
    }

    private void Hide()
    {
        IsActive = false;
        foreach (TileMover mover in TileMover.AllPieces)
            if (mover.gameObject.activeInHierarchy)
                mover.Hide();
        CurrentPlayerSolution = null;
        GameLogic.DeleteCurrentCard();
    }

    /// <summary>
    /// Lays the tiles out in a compact tray one cell above the card, horizontally centred on whole cells (beside it
    /// in a wide window, see <see cref="BoardGeometry.TrayCorner"/>), and pops
    /// them in; the copies themselves are moved off the card until their pieces report.
    /// </summary>
    public void PlacePuzzleTiles(List<CardTile> puzzleTiles)
    {
        // With a free cell between the tiles where the board has room for it, else packed tight.
        var (spacedWidth, spacedHeight) = GameLogic.Geometry.SpacedTrayBounds;
        CardNode? node = CardNode.ArrangeTray(spacedWidth, spacedHeight, puzzleTiles, TrayGap, out _);
        if (node is null || node.GetDepth() < puzzleTiles.Count)
            node = CardNode.GetBestBoundCard(TrayWidth, TrayHeight, puzzleTiles);
        if (node is null || node.GetDepth() < puzzleTiles.Count)
        {
            Debug.LogError("could not place tiles within specified bounds");
            if (node is null) return;
        }
        int trayWidth = node.CardBounds.Max.x - node.CardBounds.Min.x;
        int trayHeight = node.CardBounds.Max.y - node.CardBounds.Min.y;
        int cw = grid.Length;
        int ch = cw > 0 ? grid[0].Length : 0;
        // Above the card in a tall window, beside it in a wide one.
        var (tx, ty) = GameLogic.Geometry.TrayCorner(cw, ch, trayWidth, trayHeight);
        Vector3 offset = GameLogic.Geometry.CellCorner(tx, ty);
        for (CardNode? n = node; n is not null; n = n.Parent)
        {
            TileMover? mover = TileMover.ForTile(n.addedTile.tileId);
            if (mover is null) continue;
            mover.InitPosition(n.addedTile, offset);
            mover.Show();
        }
        foreach (CardTile t in puzzleTiles)
            t.ChangePosition(OffCard, OffCard);
    }

    /// <summary>Raised when a piece of this puzzle has come to rest with its card tile updated, before the completion test.</summary>
    public event Action<CardTile>? TileChanged;

    /// <summary>
    /// A piece has come to rest and its card tile has been updated. Counts the move once the tile has touched the
    /// card, and tests for completion. Reports after completion change nothing: the puzzle is solved once.
    /// </summary>
    public virtual void OnTilePropertyChanged(CardTile changedTile, TileMover movementHandler)
    {
        if (!IsActive || completed) return;
        TileChanged?.Invoke(changedTile);
        if (IsTileOnCard(changedTile)) movementHandler.HasBeenPlaced = true;
        if (movementHandler.HasBeenPlaced) CurrentMoves++;
        Completed = CheckValidity();
    }

    /// <summary>Whether any cell of the tile lies on a cell of the card.</summary>
    public bool IsTileOnCard(CardTile tile)
    {
        for (int i = 0; tile.GetPoint(i, out int x, out int y); i++)
            if (CardDatabase.CardDatabaseUtils.IsCellOccupied(grid, x, y))
                return true;
        return false;
    }

    /// <summary>Every cell of every tile lies on a card cell and no two tiles share a cell.</summary>
    public bool CheckValidity()
    {
        CardTile[]? tiles = CurrentPlayerSolution;
        if (tiles is null || tiles.Length == 0) return false;
        foreach (CardTile t in tiles)
            for (int i = 0; t.GetPoint(i, out int x, out int y); i++)
                if (!CardDatabase.CardDatabaseUtils.IsCellOccupied(grid, x, y))
                    return false;
        for (int a = 0; a < tiles.Length; a++)
            for (int b = a + 1; b < tiles.Length; b++)
                if (CardTile.TileToTileOverlap(tiles[a], tiles[b], false))
                    return false;
        return true;
    }
}

using Tessera.Engine;

namespace Tessera;

/// <summary>What a hint did.</summary>
public enum HintOutcome
{
    /// <summary>Nothing to do: no puzzle in play, a piece still gliding, or the puzzle solved.</summary>
    None,

    /// <summary>One tile glides to its place in a cover that keeps the tiles placed correctly.</summary>
    Placed,

    /// <summary>The tiles on the card cannot be completed: the blocking one glides back to the tray.</summary>
    DeadEnd,
}

/// <summary>
/// Hint, undo and reset for the puzzle on a solo screen's board. A hint keeps every tile that lies wholly on the
/// card without overlapping one placed before it, asks the solver for a cover that extends them, and glides one
/// more tile to its place there (a tile in the way goes back to the tray); when no cover extends them, it says so
/// and sends the tile that blocks back. Undo takes back the last step, as often as asked: a drop, turn or flip of
/// the player's, or a hint's glides all at once (what the hint cost stays paid); reset sends every tile back to
/// the tray and starts the history afresh. Redo takes an undone step again, as long as no new move came after it
/// (a new move, hint or reset forgets what was undone). The glides of undo, redo and reset are not themselves
/// recorded as moves; they raise the puzzle's tile changes as any move does. Keys: those of <see cref="Controls"/>
/// (H, Ctrl+Z, Ctrl+Y or Ctrl+Shift+Z, R by default). What a hint costs is up to the screen (<see cref="HintTaken"/>).
/// </summary>
public sealed class PlayAssist : Behaviour
{
    public float GlideTime = 0.6f;
    public float MessageTime = 2.5f;
    public string DeadEndLocaId = "Assist.DEAD_END";

    /// <summary>Where a dead end is told; hidden otherwise.</summary>
    public Text? MessageText;

    /// <summary>The puzzle in play on the screen, or null.</summary>
    public Func<Puzzle?>? PuzzleSource;

    /// <summary>Called for every hint that did something: the screen charges its cost.</summary>
    public Action<HintOutcome>? HintTaken;

    public bool KeyboardShortcuts = true;

    private readonly record struct TileState(bool InTray, int Layout, int X, int Y);

    private Puzzle? watched;
    private CardTile[]? watchedTiles;
    /// <summary>The steps to take back, newest on top; each the tiles it moved, with where they were before.</summary>
    private readonly Stack<(int TileId, TileState Before)[]> history = new();
    /// <summary>The undone steps, the latest on top; each the tiles it moves, with where they were before it was undone.</summary>
    private readonly Stack<(int TileId, TileState Before)[]> redo = new();

    /// <summary>While a hint sends tiles: where each was before, to be undone as one step.</summary>
    private List<(int TileId, TileState Before)>? hintStep;
    private readonly Dictionary<int, TileState> known = new();
    private readonly Dictionary<int, TileState> replaying = new();
    private readonly Dictionary<int, long> lastMoved = new();
    private long moveCount;
    private CoverSolver? solver;
    private float messageUntil = -1f;

    public int UndoDepth => history.Count;
    public int RedoDepth => redo.Count;

    protected override void Update()
    {
        Watch(PuzzleSource?.Invoke());
        if (MessageText is not null && messageUntil >= 0f && Time.realtimeSinceStartup >= messageUntil)
        {
            MessageText.gameObject.SetActive(false);
            messageUntil = -1f;
        }
        if (!KeyboardShortcuts) return;
        if (Controls.Pressed(ControlAction.Undo)) Undo();
        else if (Controls.Pressed(ControlAction.Redo)) Redo();
        else if (Controls.Pressed(ControlAction.Hint)) Hint();
        else if (Controls.Pressed(ControlAction.Reset)) ResetTiles();
    }

    protected override void OnDisable()
    {
        Watch(null);
        MessageText?.gameObject.SetActive(false);
    }

    /// <summary>Follows a new puzzle (or the same one shown again): a fresh history, every tile in the tray.</summary>
    private void Watch(Puzzle? puzzle)
    {
        if (puzzle == watched && puzzle?.CurrentPlayerSolution == watchedTiles) return;
        if (watched is not null) watched.TileChanged -= OnTileChanged;
        watched = puzzle;
        watchedTiles = puzzle?.CurrentPlayerSolution;
        history.Clear();
        redo.Clear();
        known.Clear();
        replaying.Clear();
        lastMoved.Clear();
        solver = null;
        if (puzzle?.CurrentPlayerSolution is not { } tiles) return;
        puzzle.TileChanged += OnTileChanged;
        foreach (CardTile t in tiles)
            known[t.tileId] = new TileState(true, 0, 0, 0);
        solver = CoverSolver.ForPuzzle(CardTile.ToPlacements(puzzle.OriginalSolutionTiles));
    }

    private void OnTileChanged(CardTile tile)
    {
        // A piece that lies at its place in the tray (after popping in, or put back there) is in the tray.
        var now = TileMover.ForTile(tile.tileId) is { IsAtTrayPosition: true }
            ? new TileState(true, 0, 0, 0)
            : new TileState(false, tile.layoutId, tile.xPos, tile.yPos);
        lastMoved[tile.tileId] = ++moveCount;
        if (replaying.Remove(tile.tileId, out _))
        {
            known[tile.tileId] = now;
            return;
        }
        if (known.TryGetValue(tile.tileId, out TileState before) && before != now)
        {
            history.Push(new[] { (tile.tileId, before) });
            redo.Clear();
        }
        known[tile.tileId] = now;
    }

    private bool InPlay(out Puzzle puzzle, out CardTile[] tiles)
    {
        puzzle = watched!;
        tiles = Array.Empty<CardTile>();
        if (watched is not { IsActive: true, Completed: false, CurrentPlayerSolution: { } current } || !watched.HasFinishedSpawn)
            return false;
        tiles = current;
        // A tile in the player's hand, a tap still waiting to become a turn or a flip, or a tile on its way to rest
        // would be moved under the player's hand or from a place it is about to leave: help waits for the board to settle.
        if (MovementState.HasValidTouch || MovementState.CurrentState is not IdleState) return false;
        return tiles.All(t => TileMover.ForTile(t.tileId) is { IsGliding: false, IsAtRest: true });
    }

    /// <summary>Takes back the last drop, turn or flip of the player, or the last hint; false when there is none.</summary>
    public bool Undo()
    {
        Watch(PuzzleSource?.Invoke());
        if (!InPlay(out _, out _) || history.Count == 0) return false;
        BeginStep(MoveKind.Undo);
        redo.Push(Replay(history.Pop()));
        return true;
    }

    /// <summary>Takes the last undone step again; false when there is none (or a new move came since).</summary>
    public bool Redo()
    {
        Watch(PuzzleSource?.Invoke());
        if (!InPlay(out _, out _) || redo.Count == 0) return false;
        BeginStep(MoveKind.Redo);
        history.Push(Replay(redo.Pop()));
        return true;
    }

    /// <summary>Sends the step's tiles where it says; returns the step that sends them back where they are now.</summary>
    private (int TileId, TileState Before)[] Replay((int TileId, TileState Before)[] step)
    {
        var back = new (int, TileState)[step.Length];
        for (int i = 0; i < step.Length; i++)
        {
            var (tileId, target) = step[i];
            back[i] = (tileId, known.GetValueOrDefault(tileId, new TileState(true, 0, 0, 0)));
            Send(tileId, target);
        }
        return back;
    }

    /// <summary>Sends every tile that has left its place in the tray back there; the history starts afresh.</summary>
    public void ResetTiles()
    {
        Watch(PuzzleSource?.Invoke());
        if (!InPlay(out _, out CardTile[] tiles)) return;
        history.Clear();
        redo.Clear();
        BeginStep(MoveKind.Reset);
        foreach (CardTile t in tiles)
            if (!known.TryGetValue(t.tileId, out TileState s) || !s.InTray)
                Send(t.tileId, new TileState(true, 0, 0, 0));
    }

    /// <summary>Glides one tile into place, or sends the blocking one back; see <see cref="PlayAssist"/>.</summary>
    public HintOutcome Hint()
    {
        Watch(PuzzleSource?.Invoke());
        if (!InPlay(out _, out CardTile[] tiles) || solver is null) return HintOutcome.None;
        List<CardTile> kept = KeptTiles(tiles);
        Placement[] keptPlacements = CardTile.ToPlacements(kept);
        hintStep = new List<(int, TileState)>();
        BeginStep(MoveKind.Hint);
        Placement[]? cover = solver.Extend(keptPlacements);
        HintOutcome outcome;
        if (cover is not null)
        {
            Placement next = cover[kept.Count];
            ulong target = solver.Card.MaskOf(next, Tile.GetTile) ?? 0;
            foreach (CardTile t in tiles)
                if (t.tileId != next.TileId && !kept.Contains(t) && (Cells(t) & target) != 0)
                    Send(t.tileId, new TileState(true, 0, 0, 0));
            Send(next.TileId, new TileState(false, next.LayoutId, next.X, next.Y));
            outcome = HintOutcome.Placed;
        }
        else
        {
            int blocking = solver.BlockingTile(keptPlacements);
            CardTile back = kept[blocking >= 0 ? blocking : kept.Count - 1];
            Send(back.tileId, new TileState(true, 0, 0, 0));
            ShowMessage(LocaManager.GetString(DeadEndLocaId));
            outcome = HintOutcome.DeadEnd;
        }
        if (hintStep.Count > 0)
        {
            history.Push(hintStep.ToArray());
            redo.Clear();
        }
        hintStep = null;
        HintTaken?.Invoke(outcome);
        return outcome;
    }

    /// <summary>Tiles wholly on the card, oldest move first, each kept unless it overlaps one kept before it.</summary>
    private List<CardTile> KeptTiles(CardTile[] tiles)
    {
        var kept = new List<CardTile>();
        ulong covered = 0;
        foreach (CardTile t in tiles.OrderBy(t => lastMoved.GetValueOrDefault(t.tileId)))
        {
            ulong cells = Cells(t);
            if (cells == 0 || (cells & covered) != 0) continue;
            kept.Add(t);
            covered |= cells;
        }
        return kept;
    }

    /// <summary>The card cells a tile covers, or 0 when any of its cells is off the card.</summary>
    private ulong Cells(CardTile t) => solver?.Card.MaskOf(t.ToPlacement(), Tile.GetTile) ?? 0;

    /// <summary>What the tiles sent from now on are sent for; told to the board's move recorder with each.</summary>
    private MoveKind stepCause = MoveKind.Hint;

    /// <summary>
    /// The one place that tells the move recorder what help does: a hint, an undo, a redo or a reset begins here
    /// (counted once), and every tile it sends afterwards (<see cref="Send"/>) is recorded as moved for that cause.
    /// </summary>
    private void BeginStep(MoveKind cause)
    {
        stepCause = cause;
        MoveRecorder.Current?.StepTaken(cause);
    }

    private void Send(int tileId, TileState target)
    {
        TileMover? mover = TileMover.ForTile(tileId);
        if (mover is null) return;
        MoveRecorder.Current?.Expect(tileId, stepCause);
        if (hintStep is not null && known.TryGetValue(tileId, out TileState before) && before != target)
            hintStep.Add((tileId, before));
        replaying[tileId] = target;
        if (target.InTray) mover.GlideToTray(GlideTime);
        else mover.GlideTo(target.Layout, target.X, target.Y, GlideTime);
    }

    private void ShowMessage(string text)
    {
        if (MessageText is null) return;
        MessageText.text = text;
        MessageText.gameObject.SetActive(true);
        messageUntil = Time.realtimeSinceStartup + MessageTime;
    }
}

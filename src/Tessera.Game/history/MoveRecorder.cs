using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Records the solve of every puzzle a mode shows on the board (<see cref="Puzzle.Mode"/> set) as a
/// <see cref="MoveLog"/>: each tile change as it comes to rest, with where the tile now lies, what made it and when,
/// in milliseconds of play. The player's own changes are told apart by the piece (a drop, a turn, a flip, a drop
/// back into the tray); hint, undo, redo and reset say beforehand which tiles they are about to send
/// (<see cref="Expect"/>). A completed puzzle becomes a record in the player's history at once; a mode whose puzzle
/// ends otherwise (out of time, given up) says so with <see cref="Finish"/>. A move names its tile by
/// <see cref="MoveLog.TileKey"/>, so that copies of one tile are told apart; the duel's completion sends the round's
/// log (<see cref="LogOf"/>) for the server's check and the opponent's ghost. It sits on the board's root.
/// </summary>
public sealed class MoveRecorder : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public MoveRecorder? Current;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>The recorder of the current board, or null.</summary>
    public static MoveRecorder? Current { get => Ctx.Current; private set => Ctx.Current = value; }

    /// <summary>Where the records go: the player's history unless set.</summary>
    public Func<HistoryStore>? Store;

    /// <summary>The wall clock a record is dated by (UTC).</summary>
    public Func<DateTime> UtcNow = () => DateTime.UtcNow;

    private Puzzle? recording;
    private Puzzle? logged;
    private MoveLog log = new();
    private bool finished;
    private bool full;
    private readonly Dictionary<int, MoveKind> expected = new();

    /// <summary>Where each tile lay after its last recorded move, by key; a tile not named lies in the tray.</summary>
    private readonly Dictionary<int, TileRest> lastRest = new();

    /// <summary>The puzzle being recorded, or null.</summary>
    public Puzzle? Recording => recording;

    /// <summary>The moves of the puzzle being recorded (or of the last one, once it has ended).</summary>
    public MoveLog Log => log;

    /// <summary>The moves of <paramref name="puzzle"/> when it is the one being recorded or the last one, else null.</summary>
    public MoveLog? LogOf(Puzzle puzzle) => puzzle == logged ? log : null;

    public int Hints { get; private set; }
    public int Undos { get; private set; }

    /// <summary>The last record written, with its id in the history (0 when the history could not keep it).</summary>
    public SolveRecord? LastRecord { get; private set; }

    /// <summary>Raised after a solve has ended and its record has been written (or offered to an unavailable history).</summary>
    public event Action<SolveRecord>? Recorded;

    protected override void Awake() => Current = this;

    /// <summary>Makes this the recorder of the board being built.</summary>
    internal void MakeCurrent() => Current = this;

    protected override void OnDestroy()
    {
        Stop();
        if (Current == this) Current = null;
    }

    /// <summary>No recorder is current (a new world starts).</summary>
    internal static void Forget() => Current = null;

    /// <summary>A puzzle has been laid out: a mode's puzzle starts a new log; any other stops the recording.</summary>
    public void OnPuzzleShown(Puzzle puzzle)
    {
        Stop();
        if (puzzle.Mode is null) return;
        recording = logged = puzzle;
        log = new MoveLog();
        finished = full = false;
        Hints = Undos = 0;
        expected.Clear();
        lastRest.Clear();
        puzzle.TileChanged += OnTileChanged;
        puzzle.OnEndPuzzle += OnCompleted;
    }

    private void Stop()
    {
        if (recording is null) return;
        recording.TileChanged -= OnTileChanged;
        recording.OnEndPuzzle -= OnCompleted;
        recording = null;
    }

    /// <summary>
    /// Help is about to send a tile: its next change is of <paramref name="cause"/> (a hint, an undo, a redo, a
    /// reset). A step that sends several tiles says so for each; <see cref="StepTaken"/> counts the step once.
    /// </summary>
    public void Expect(int tileId, MoveKind cause)
    {
        if (recording is not null) expected[tileId] = cause;
    }

    /// <summary>A hint or an undo has been taken on the recorded puzzle (counted once per step).</summary>
    public void StepTaken(MoveKind cause)
    {
        if (recording is null) return;
        // Help acts only on a board at rest: whatever an earlier step said it would send has been sent.
        expected.Clear();
        if (cause == MoveKind.Hint) Hints++;
        else if (cause == MoveKind.Undo) Undos++;
    }

    private void OnTileChanged(CardTile tile)
    {
        Puzzle? puzzle = recording;
        if (puzzle is null || finished || full) return;
        TileMover? mover = TileMover.ForTile(tile.tileId);
        bool inTray = mover is { IsAtTrayPosition: true };
        MoveKind kind = expected.Remove(tile.tileId, out MoveKind told) ? told
            : mover is { LastChangeWasTurn: true } ? (mover.LastChangeWasFlip ? MoveKind.Flip : MoveKind.Turn)
            : inTray ? MoveKind.Back
            : MoveKind.Drop;
        int key = KeyOf(puzzle, tile);
        // A piece reports when it has popped into the tray, and a drop may leave a tile where it was: nothing moved.
        var rest = new TileRest(key, inTray, inTray ? 0 : tile.layoutId, inTray ? 0 : tile.xPos, inTray ? 0 : tile.yPos);
        if (lastRest.TryGetValue(key, out TileRest before) ? before == rest : inTray) return;
        lastRest[key] = rest;
        int time = Math.Clamp((int)MathF.Round(puzzle.PlayTime * 1000f), log.LastTimeMs, MoveLog.MaxTimeMs);
        if (log.Count >= MoveLog.MaxMoves)
        {
            full = true;
            Debug.LogWarning("MoveRecorder: the solve has more than " + MoveLog.MaxMoves + " moves; the rest are not recorded");
            return;
        }
        log.Add(inTray ? Move.ToTray(time, kind, key) : Move.Place(time, kind, key, tile.layoutId, tile.xPos, tile.yPos));
    }

    /// <summary>The key a log names a puzzle's tile by: its id, and which copy of that id it is in the puzzle's tiles.</summary>
    private static int KeyOf(Puzzle puzzle, CardTile tile)
    {
        if (puzzle.CurrentPlayerSolution is not { } tiles) return tile.tileId;
        int copy = 0;
        foreach (CardTile t in tiles)
        {
            if (ReferenceEquals(t, tile)) return MoveLog.TileKey(tile.tileId, copy);
            if (t.tileId == tile.tileId) copy++;
        }
        return tile.tileId;
    }

    private void OnCompleted(Puzzle puzzle)
    {
        if (puzzle.Completed) Finish(puzzle, SolveResult.Solved);
    }

    /// <summary>
    /// Ends the recording of <paramref name="puzzle"/> and writes its record; once per showing, and only for the
    /// puzzle being recorded. <paramref name="score"/> is what the mode scored for it (time attack's points).
    /// </summary>
    public SolveRecord? Finish(Puzzle puzzle, SolveResult result, int score = 0)
    {
        if (puzzle != recording || finished || puzzle.Mode is not { } mode) return null;
        finished = true;
        float seconds = result == SolveResult.Solved ? puzzle.CompletionTime : puzzle.PlayTime;
        DateTime played = UtcNow();
        played = played.AddTicks(-(played.Ticks % TimeSpan.TicksPerMillisecond)); // as the history keeps it
        var record = new SolveRecord
        {
            Mode = mode,
            PuzzleId = puzzle.Id,
            TileCount = puzzle.OriginalSolutionTiles.Length,
            TimeMs = Math.Clamp((int)MathF.Round(seconds * 1000f), 0, MoveLog.MaxTimeMs),
            Hints = Hints,
            Undos = Undos,
            Result = result,
            PlayedUtc = played,
            Moves = log.ToBytes(),
            Card = PuzzleCard.Of(puzzle).ToBytes(),
            Score = score,
        };
        HistoryStore store = Store?.Invoke() ?? PlayerHistory.Store;
        long id = store.Add(record);
        LastRecord = record with { Id = id };
        Stop();
        Recorded?.Invoke(LastRecord);
        return LastRecord;
    }
}

namespace Tessera;

/// <summary>What made a tile change its state during a solve.</summary>
public enum MoveKind : byte
{
    /// <summary>The player dropped the tile (from the tray or from another place on the board).</summary>
    Drop = 0,
    Turn = 1,
    Flip = 2,
    /// <summary>The player sent the tile back to the tray.</summary>
    Back = 3,
    /// <summary>A hint moved the tile (placed it, or cleared it out of the way).</summary>
    Hint = 4,
    Undo = 5,
    Redo = 6,
    /// <summary>Reset sent the tile back to the tray.</summary>
    Reset = 7,
}

/// <summary>
/// One step of a solve: a tile's state after the step (in the tray, or the layout and cell it lies at), what made
/// it, and when, in milliseconds from the start of the solve. A step that moves several tiles at once (a hint that
/// clears the way, an undo of a hint, a reset) is one move per tile, all with the same time and kind.
/// </summary>
public readonly record struct Move(int TimeMs, MoveKind Kind, int TileId, bool InTray, int LayoutId, int X, int Y)
{
    public static Move ToTray(int timeMs, MoveKind kind, int tileId) => new(timeMs, kind, tileId, true, 0, 0, 0);

    public static Move Place(int timeMs, MoveKind kind, int tileId, int layoutId, int x, int y) =>
        new(timeMs, kind, tileId, false, layoutId, x, y);
}

/// <summary>Where a tile lies at the end of a move log: in the tray, or at a layout and cell.</summary>
public readonly record struct TileRest(int TileId, bool InTray, int LayoutId, int X, int Y);

/// <summary>
/// The moves of one solve, in the order they were made, and their compact byte form. The bytes are what history,
/// replays and the duel's ghost keep and send: a version byte, then per move the time since the move before as a
/// variable-length number, one byte of kind and tray flag, the tile id, and for a tile on the board its layout and
/// cell (zigzag variable-length, so a tile dragged off the card's edge still records). A typical move takes 4 to 6
/// bytes; a 5-tile solve of twenty moves about a hundred.
/// </summary>
public sealed class MoveLog
{
    public const byte FormatVersion = 1;

    /// <summary>No solve needs more; a longer log is refused as damaged or hostile.</summary>
    public const int MaxMoves = 4096;

    /// <summary>The longest solve a log can span: one day.</summary>
    public const int MaxTimeMs = 24 * 60 * 60 * 1000;

    public const int MaxLayoutId = 7;

    /// <summary>A puzzle may hold several copies of one tile: a move names the tile it moves by
    /// <see cref="TileKey"/>, the tile id for the first copy and the id plus this stride for each further one, so
    /// that every tile of a puzzle has a key of its own and the byte form stays as it is.</summary>
    public const int CopyStride = 32;

    /// <summary>The key a log names the <paramref name="copy"/>-th (0 for the first) tile of id <paramref name="tileId"/> by.</summary>
    public static int TileKey(int tileId, int copy) => tileId + copy * CopyStride;

    /// <summary>The tile id of a key a log names.</summary>
    public static int TileIdOf(int key) => key % CopyStride;

    /// <summary>The keys of a puzzle's tiles in the order given: each copy of an id counts the copies before it.</summary>
    public static int[] TileKeys(IEnumerable<int> tileIds)
    {
        var copies = new Dictionary<int, int>();
        var keys = new List<int>();
        foreach (int id in tileIds)
        {
            copies.TryGetValue(id, out int copy);
            copies[id] = copy + 1;
            keys.Add(TileKey(id, copy));
        }
        return keys.ToArray();
    }

    private readonly List<Move> moves = new();

    public MoveLog() { }

    public MoveLog(IEnumerable<Move> moves)
    {
        foreach (Move m in moves) Add(m);
    }

    public IReadOnlyList<Move> Moves => moves;

    public int Count => moves.Count;

    /// <summary>The time of the last move, or 0 for an empty log.</summary>
    public int LastTimeMs => moves.Count == 0 ? 0 : moves[^1].TimeMs;

    /// <summary>Appends a move; refuses one that goes back in time or that the byte form cannot hold.</summary>
    public void Add(Move move)
    {
        if (moves.Count >= MaxMoves) throw new InvalidOperationException("a move log holds at most " + MaxMoves + " moves");
        if (move.TimeMs < LastTimeMs) throw new ArgumentException("move at " + move.TimeMs + " ms comes before the last one at " + LastTimeMs + " ms");
        if (move.TimeMs > MaxTimeMs) throw new ArgumentException("move at " + move.TimeMs + " ms is past the longest solve a log spans");
        if ((uint)move.Kind > (uint)MoveKind.Reset) throw new ArgumentException("unknown move kind " + (int)move.Kind);
        if (move.TileId < 0) throw new ArgumentException("tile id " + move.TileId + " is negative");
        if (!move.InTray && (uint)move.LayoutId > MaxLayoutId) throw new ArgumentException("layout " + move.LayoutId + " is not one of a tile's eight");
        moves.Add(move.InTray ? Move.ToTray(move.TimeMs, move.Kind, move.TileId) : move);
    }

    /// <summary>Where each tile the log names lies after its last move, by tile id.</summary>
    public IReadOnlyDictionary<int, TileRest> FinalState()
    {
        var rest = new Dictionary<int, TileRest>();
        foreach (Move m in moves)
            rest[m.TileId] = new TileRest(m.TileId, m.InTray, m.LayoutId, m.X, m.Y);
        return rest;
    }

    /// <summary>The moves made up to and including <paramref name="timeMs"/>; what a replay shows at that time.</summary>
    public int CountUpTo(int timeMs)
    {
        int lo = 0, hi = moves.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (moves[mid].TimeMs <= timeMs) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    public byte[] ToBytes()
    {
        var bytes = new List<byte>(1 + moves.Count * 6) { FormatVersion };
        int last = 0;
        foreach (Move m in moves)
        {
            WriteVarint(bytes, (uint)(m.TimeMs - last));
            last = m.TimeMs;
            bytes.Add((byte)(((int)m.Kind << 1) | (m.InTray ? 1 : 0)));
            WriteVarint(bytes, (uint)m.TileId);
            if (m.InTray) continue;
            bytes.Add((byte)m.LayoutId);
            WriteVarint(bytes, Zigzag(m.X));
            WriteVarint(bytes, Zigzag(m.Y));
        }
        return bytes.ToArray();
    }

    public string ToBase64() => Convert.ToBase64String(ToBytes());

    /// <summary>Reads the byte form; <see cref="FormatException"/> says what is wrong with damaged bytes.</summary>
    public static MoveLog FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw new FormatException("the move log is empty: not even its version byte");
        if (bytes[0] != FormatVersion) throw new FormatException("the move log has version " + bytes[0] + ", this game reads version " + FormatVersion);
        var log = new MoveLog();
        int at = 1;
        long time = 0;
        while (at < bytes.Length)
        {
            int index = log.Count;
            if (index >= MaxMoves) throw new FormatException("the move log has more than " + MaxMoves + " moves");
            time += ReadVarint(bytes, ref at, index);
            if (time > MaxTimeMs) throw new FormatException("move " + index + " lies past the longest solve a log spans");
            byte head = ReadByte(bytes, ref at, index);
            var kind = (MoveKind)(head >> 1);
            if (head >> 1 > (int)MoveKind.Reset) throw new FormatException("move " + index + " has the unknown kind " + (head >> 1));
            uint tile = ReadVarint(bytes, ref at, index);
            if (tile > int.MaxValue) throw new FormatException("move " + index + " names tile " + tile + ", out of range");
            if ((head & 1) != 0)
            {
                log.moves.Add(Move.ToTray((int)time, kind, (int)tile));
                continue;
            }
            byte layout = ReadByte(bytes, ref at, index);
            if (layout > MaxLayoutId) throw new FormatException("move " + index + " names layout " + layout + ", a tile has eight");
            int x = Unzigzag(ReadVarint(bytes, ref at, index));
            int y = Unzigzag(ReadVarint(bytes, ref at, index));
            log.moves.Add(Move.Place((int)time, kind, (int)tile, layout, x, y));
        }
        return log;
    }

    public static MoveLog FromBase64(string text)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { throw new FormatException("the move log is not base64 text"); }
        return FromBytes(bytes);
    }

    private static uint Zigzag(int v) => (uint)((v << 1) ^ (v >> 31));

    private static int Unzigzag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    private static void WriteVarint(List<byte> bytes, uint v)
    {
        while (v >= 0x80)
        {
            bytes.Add((byte)(v | 0x80));
            v >>= 7;
        }
        bytes.Add((byte)v);
    }

    private static byte ReadByte(ReadOnlySpan<byte> bytes, ref int at, int index)
    {
        if (at >= bytes.Length) throw new FormatException("the move log ends in the middle of move " + index);
        return bytes[at++];
    }

    private static uint ReadVarint(ReadOnlySpan<byte> bytes, ref int at, int index)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte(bytes, ref at, index);
            if (shift == 28 && b > 0x0F) throw new FormatException("move " + index + " holds a number too large for the log");
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("move " + index + " holds a number too large for the log");
    }
}

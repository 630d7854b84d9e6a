namespace Tessera;

/// <summary>
/// A puzzle as a replay needs it: the card's cells and the ids of its tiles, without the answer. Its byte form,
/// kept with each solve in the history, is a version byte, the card's width and height, its cells one bit each
/// (row by row from the bottom, x fastest), the tile count and the tile ids: about 12 bytes for a 5-tile card.
/// </summary>
public sealed class PuzzleCard
{
    public const byte FormatVersion = 1;
    public const int MaxSide = 64;

    /// <summary>The card's cells, Grid[x][y].</summary>
    public bool[][] Grid { get; }

    public int[] TileIds { get; }

    public int Width => Grid.Length;

    public int Height => Grid.Length == 0 ? 0 : Grid[0].Length;

    public PuzzleCard(bool[][] grid, int[] tileIds)
    {
        if (grid.Length > MaxSide || grid.Any(column => column.Length != (grid.Length == 0 ? 0 : grid[0].Length) || column.Length > MaxSide))
            throw new ArgumentException("a card is a rectangle of at most " + MaxSide + " cells a side");
        if (tileIds.Any(id => id is < 1 or > 255)) throw new ArgumentException("tile ids run from 1 to 255");
        Grid = grid;
        TileIds = tileIds;
    }

    /// <summary>The card of a puzzle as it is shown: its cells and its tiles.</summary>
    public static PuzzleCard Of(Puzzle puzzle) =>
        new(puzzle.Grid.Length > 0 ? puzzle.Grid : CardDatabase.CardDatabaseUtils.GetGrid(puzzle.OriginalSolutionTiles),
            puzzle.OriginalSolutionTiles.Select(t => t.tileId).ToArray());

    /// <summary>A playable puzzle of this card, with a cover the solver finds as its solution (for hints); null
    /// when the tiles cannot cover the card.</summary>
    public Puzzle? ToPuzzle()
    {
        if (TileIds.Length == 0 || Width == 0) return null;
        Placement[]? cover = new CoverSolver(SolverCard.FromGrid(Grid), TileIds).Extend(Array.Empty<Placement>());
        if (cover is null) return null;
        return new Puzzle(new CardDatabase.TileList(cover.Select(p => new CardTile(p.TileId, p.LayoutId, p.X, p.Y)).ToArray()), true, true);
    }

    public byte[] ToBytes()
    {
        int w = Width, h = Height;
        var bytes = new byte[3 + (w * h + 7) / 8 + 1 + TileIds.Length];
        bytes[0] = FormatVersion;
        bytes[1] = (byte)w;
        bytes[2] = (byte)h;
        for (int y = 0, bit = 0; y < h; y++)
            for (int x = 0; x < w; x++, bit++)
                if (Grid[x][y]) bytes[3 + bit / 8] |= (byte)(1 << (bit % 8));
        int at = 3 + (w * h + 7) / 8;
        bytes[at++] = (byte)TileIds.Length;
        foreach (int id in TileIds) bytes[at++] = (byte)id;
        return bytes;
    }

    /// <summary>Reads the byte form; <see cref="FormatException"/> says what is wrong with damaged bytes.</summary>
    public static PuzzleCard FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 4) throw new FormatException("the card is cut short");
        if (bytes[0] != FormatVersion) throw new FormatException("the card has version " + bytes[0] + ", this game reads version " + FormatVersion);
        int w = bytes[1], h = bytes[2];
        if (w > MaxSide || h > MaxSide) throw new FormatException("the card is " + w + " × " + h + " cells, more than a card can be");
        int cellBytes = (w * h + 7) / 8;
        if (bytes.Length < 3 + cellBytes + 1) throw new FormatException("the card is cut short");
        int count = bytes[3 + cellBytes];
        if (bytes.Length != 3 + cellBytes + 1 + count) throw new FormatException("the card's tile list does not match its length");
        var grid = new bool[w][];
        for (int x = 0; x < w; x++) grid[x] = new bool[h];
        for (int y = 0, bit = 0; y < h; y++)
            for (int x = 0; x < w; x++, bit++)
                grid[x][y] = (bytes[3 + bit / 8] & (1 << (bit % 8))) != 0;
        var ids = new int[count];
        for (int i = 0; i < count; i++)
        {
            ids[i] = bytes[3 + cellBytes + 1 + i];
            if (ids[i] == 0) throw new FormatException("the card names tile 0");
        }
        return new PuzzleCard(grid, ids);
    }
}

using System.Numerics;

namespace Tessera;

/// <summary>
/// The cells of a card as a 64-bit board. Cell (x, y) of the card's bounding box is one bit; the bits run along
/// the shorter side first, so that the search, which always fills the lowest empty bit, works its way across the
/// card in short strips and finds dead ends early.
/// </summary>
public sealed class SolverCard
{
    public const int MaxCells = 64;

    private SolverCard(int width, int height, ulong cells)
    {
        Width = width;
        Height = height;
        Cells = cells;
        Strip = ColumnMajor ? height : width;
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                int along = ColumnMajor ? y : x;
                if (along + 1 < Strip) notStripEnd |= 1UL << Bit(x, y);
                if (along > 0) notStripStart |= 1UL << Bit(x, y);
            }
    }

    private readonly ulong notStripEnd;
    private readonly ulong notStripStart;

    /// <summary>What <see cref="Isolated"/> works with, for a search that inlines it.</summary>
    internal (ulong NotStripEnd, ulong NotStripStart, int Strip) Neighbourhood => (notStripEnd, notStripStart, Strip);

    /// <summary>Bits per strip: neighbours along a strip are one bit apart, across strips this many.</summary>
    internal int Strip { get; }

    /// <summary>The cells of <paramref name="free"/> joined edge to edge to the cells of <paramref name="seed"/>.</summary>
    internal ulong Region(ulong seed, ulong free)
    {
        ulong region = seed;
        while (true)
        {
            ulong grown = (region | ((region >> 1) & notStripEnd) | ((region << 1) & notStripStart) |
                           (region >> Strip) | (region << Strip)) & free;
            if (grown == region) return region;
            region = grown;
        }
    }

    /// <summary>The cells of <paramref name="free"/> none of whose four neighbours is in <paramref name="free"/>.</summary>
    internal ulong Isolated(ulong free)
    {
        ulong touching = ((free >> 1) & notStripEnd) | ((free << 1) & notStripStart) | (free >> Strip) | (free << Strip);
        return free & ~touching;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The card's cells as bits (<see cref="Bit"/>).</summary>
    public ulong Cells { get; }

    public int CellCount => BitOperations.PopCount(Cells);

    /// <summary>Columns of <see cref="Height"/> bits when the card is at least as wide as high, else rows.</summary>
    private bool ColumnMajor => Height <= Width;

    /// <summary>The bit of cell (x, y), or −1 outside the bounding box.</summary>
    public int Bit(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return -1;
        return BitOf(x, y, Width, Height);
    }

    private static int BitOf(int x, int y, int width, int height) => height <= width ? x * height + y : y * width + x;

    public bool Contains(int x, int y)
    {
        int bit = Bit(x, y);
        return bit >= 0 && (Cells >> bit & 1) != 0;
    }

    /// <summary>The card whose cells are the true entries of an occupancy grid <c>grid[x][y]</c>.</summary>
    public static SolverCard FromGrid(bool[][] grid)
    {
        var cells = new List<(int X, int Y)>();
        for (int x = 0; x < grid.Length; x++)
            for (int y = 0; y < grid[x].Length; y++)
                if (grid[x][y]) cells.Add((x, y));
        return FromCells(cells);
    }

    /// <summary>The card made of these cells, at non-negative coordinates, with its box starting at (0, 0).</summary>
    public static SolverCard FromCells(IEnumerable<(int X, int Y)> cells)
    {
        var list = cells.ToList();
        if (list.Any(c => c.X < 0 || c.Y < 0))
            throw new ArgumentException("card cells must have non-negative coordinates", nameof(cells));
        int width = list.Count == 0 ? 0 : list.Max(c => c.X) + 1;
        int height = list.Count == 0 ? 0 : list.Max(c => c.Y) + 1;
        if (width * height > MaxCells)
            throw new ArgumentException("a card's bounding box holds at most " + MaxCells + " cells, not " +
                                        width + " x " + height, nameof(cells));
        var card = new SolverCard(width, height, 0);
        ulong bits = 0;
        foreach (var (x, y) in list)
            bits |= 1UL << card.Bit(x, y);
        return new SolverCard(width, height, bits);
    }

    public static SolverCard Rectangle(int width, int height) =>
        FromCells(Enumerable.Range(0, width).SelectMany(x => Enumerable.Range(0, height).Select(y => (x, y))));

    /// <summary>The card covered by a puzzle's placements (the record's own solution).</summary>
    public static SolverCard Covered(IEnumerable<Placement> placements, Func<int, Tile?> tiles) =>
        Covered(placements as Placement[] ?? placements.ToArray(), tiles);

    /// <summary>The same, read straight from the placements' layouts without building a list of cells.</summary>
    internal static SolverCard Covered(ReadOnlySpan<Placement> placements, Func<int, Tile?> tiles)
    {
        int width = 0, height = 0;
        foreach (Placement p in placements)
            foreach (Pixel c in CellsOf(LayoutOf(p, tiles)))
            {
                int x = p.X + c.x, y = p.Y + c.y;
                if (x < 0 || y < 0)
                    throw new ArgumentException("card cells must have non-negative coordinates", "cells");
                width = Math.Max(width, x + 1);
                height = Math.Max(height, y + 1);
            }
        if (width * height > MaxCells)
            throw new ArgumentException("a card's bounding box holds at most " + MaxCells + " cells, not " +
                                        width + " x " + height, "cells");
        ulong bits = 0;
        foreach (Placement p in placements)
            foreach (Pixel c in CellsOf(LayoutOf(p, tiles)))
                bits |= 1UL << BitOf(p.X + c.x, p.Y + c.y, width, height);
        return new SolverCard(width, height, bits);
    }

    /// <summary>The bits a placement covers, or null when a cell lies off the card.</summary>
    public ulong? MaskOf(Placement p, Func<int, Tile?> tiles)
    {
        TileLayout layout = LayoutOf(p, tiles);
        ulong mask = 0;
        foreach (Pixel c in CellsOf(layout))
        {
            int x = p.X + c.x, y = p.Y + c.y;
            if (!Contains(x, y)) return null;
            mask |= 1UL << Bit(x, y);
        }
        return mask;
    }

    internal static TileLayout LayoutOf(Placement p, Func<int, Tile?> tiles)
    {
        Tile tile = tiles(p.TileId) ?? throw new ArgumentException("unknown tile id " + p.TileId);
        if ((uint)p.LayoutId >= (uint)tile.layouts.Length)
            throw new ArgumentException("tile " + p.TileId + " has no layout " + p.LayoutId);
        return tile.layouts[p.LayoutId];
    }

    /// <summary>A layout's cells: the prepared ones, or the given ones when the tile was never registered.</summary>
    internal static Pixel[] CellsOf(TileLayout layout) => layout.points.Length > 0 ? layout.points : layout.pixel;
}

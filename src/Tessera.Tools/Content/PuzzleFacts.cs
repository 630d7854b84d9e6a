using System.Numerics;
using static Tessera.CardDatabase;

namespace Tessera.Tools;

/// <summary>
/// What the content builder and the validator need to know about one puzzle record: its size, its card, whether
/// the card is one connected shape that the tiles cover without overlap, and what makes it easy or hard.
/// </summary>
public sealed class PuzzleFacts
{
    /// <summary>The largest card the play area shows: as wide and as high as the tray above it.</summary>
    public const int PlayAreaWidth = CardNode.TrayWidth;
    public const int PlayAreaHeight = CardNode.TrayHeight;

    private PuzzleFacts(TileList tiles, int recordIndex)
    {
        Tiles = tiles;
        RecordIndex = recordIndex;
    }

    public TileList Tiles { get; }
    public int RecordIndex { get; }
    public int TileCount => Tiles.tPositions.Length;

    /// <summary>Sum of the tiles' cells.</summary>
    public int TileArea { get; private set; }

    /// <summary>Cells of the card.</summary>
    public int CardCells { get; private set; }
    public int CardWidth { get; private set; }
    public int CardHeight { get; private set; }
    public int EasyTiles { get; private set; }
    public int SpecialTiles { get; private set; }
    public int TileSetId { get; private set; }

    /// <summary>Two placements share a cell, or a placement names no known layout.</summary>
    public bool HasOverlap { get; private set; }

    /// <summary>The card's cells are joined edge to edge.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>The card is no larger than the play area.</summary>
    public bool FitsPlayArea => CardWidth <= PlayAreaWidth && CardHeight <= PlayAreaHeight;

    /// <summary>Share of the card's bounding box that the card covers, in percent.</summary>
    public int Coverage => CardWidth * CardHeight == 0 ? 0 : CardCells * 100 / (CardWidth * CardHeight);

    /// <summary>The card's shape up to turns and mirror images, for telling look-alike puzzles apart.</summary>
    public ShapeKey Shape { get; private set; }

    public static PuzzleFacts Of(TileList tiles, int recordIndex)
    {
        var facts = new PuzzleFacts(tiles, recordIndex);
        facts.Measure();
        return facts;
    }

    private void Measure()
    {
        TileSetId = TileList.GetUniqueId(Tiles);
        bool unknownLayout = false;
        var bounds = new IntRect(0, 0, 0, 0);
        foreach (CardTile t in Tiles.tPositions)
        {
            t.Rebuild();
            bounds.Encapsulate(t.TileBounds);
            Tile? tile = t.TileRef;
            TileLayout? layout = t.currentLayout;
            if (tile is null || layout is null)
            {
                unknownLayout = true;
                continue;
            }
            TileArea += layout.points.Length;
            if (tile.isEasyTile) EasyTiles++;
            if (tile.isSpecial) SpecialTiles++;
        }
        CardWidth = Math.Max(0, bounds.Max.x);
        CardHeight = CardWidth > 0 ? Math.Max(0, bounds.Max.y) : 0;
        if (CardWidth * (long)CardHeight <= 64)
            MeasureCells(Cells(Tiles.tPositions, CardHeight));
        else
            MeasureGrid(CardDatabaseUtils.GetGrid(Tiles.tPositions));
        HasOverlap = unknownLayout || CardCells != TileArea;
    }

    /// <summary>
    /// The card's cells as bits, x * height + y (the card's box starts at (0, 0); cells left or below it are not
    /// on the card), for a box of at most 64 cells: every card the generator makes, measured without allocating.
    /// </summary>
    private static ulong Cells(CardTile[] tiles, int height)
    {
        ulong cells = 0;
        foreach (CardTile t in tiles)
            for (int i = 0; t.GetPoint(i, out int x, out int y); i++)
                if (x >= 0 && y >= 0)
                    cells |= 1UL << (x * height + y);
        return cells;
    }

    private void MeasureCells(ulong cells)
    {
        int h = CardHeight;
        CardCells = BitOperations.PopCount(cells);
        if (CardCells > 0)
        {
            // Cells whose neighbour below (above) is in the same column: a shift by one stays in its column there.
            ulong notBottom = 0, notTop = 0;
            for (int x = 0; x < CardWidth; x++)
                for (int y = 0; y < h; y++)
                {
                    if (y > 0) notBottom |= 1UL << (x * h + y);
                    if (y + 1 < h) notTop |= 1UL << (x * h + y);
                }
            ulong region = cells & (~cells + 1);
            while (true)
            {
                ulong grown = (region | ((region << 1) & notBottom) | ((region >> 1) & notTop) |
                               (region << h) | (region >> h)) & cells;
                if (grown == region) break;
                region = grown;
            }
            IsConnected = BitOperations.PopCount(region) == CardCells;
        }
        Shape = ShapeKey.Of(cells, CardWidth, h);
    }

    /// <summary>The same for a card whose box is larger than the generator makes (a record written by hand).</summary>
    private void MeasureGrid(bool[][] grid)
    {
        CardCells = grid.Sum(column => column.Count(c => c));
        IsConnected = CardCells > 0 && ConnectedCells(grid) == CardCells;
        Shape = ShapeKey.Of(grid);
    }

    /// <summary>Cells reached edge to edge from the first card cell.</summary>
    private static int ConnectedCells(bool[][] grid)
    {
        int w = grid.Length, h = grid[0].Length;
        var seen = new bool[w, h];
        var open = new Stack<(int X, int Y)>();
        for (int x = 0; x < w && open.Count == 0; x++)
            for (int y = 0; y < h; y++)
                if (grid[x][y]) { open.Push((x, y)); seen[x, y] = true; break; }
        int reached = 0;
        while (open.Count > 0)
        {
            var (cx, cy) = open.Pop();
            reached++;
            foreach (var (nx, ny) in new[] { (cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1) })
            {
                if (!CardDatabaseUtils.IsCellOccupied(grid, nx, ny) || seen[nx, ny]) continue;
                seen[nx, ny] = true;
                open.Push((nx, ny));
            }
        }
        return reached;
    }
}

/// <summary>A card shape up to the eight turns and mirror images: the smallest of their cell bit patterns.</summary>
public readonly record struct ShapeKey(int Width, int Height, ulong Cells)
{
    public static ShapeKey Of(bool[][] grid)
    {
        int w = grid.Length, h = w > 0 ? grid[0].Length : 0;
        ShapeKey best = default;
        bool first = true;
        for (int s = 0; s < 8; s++)
        {
            ShapeKey k = Transformed(grid, w, h, s);
            if (first || k.CompareTo(best) < 0) best = k;
            first = false;
        }
        return best;
    }

    /// <summary>The same for a card given as bits x * height + y of a box of at most 64 cells.</summary>
    public static ShapeKey Of(ulong cells, int w, int h)
    {
        ShapeKey best = default;
        for (int s = 0; s < 8; s++)
        {
            bool swap = (s & 4) != 0;
            int tw = swap ? h : w, th = swap ? w : h;
            ulong bits = 0;
            for (ulong rest = cells; rest != 0; rest &= rest - 1)
            {
                int bit = BitOperations.TrailingZeroCount(rest);
                int x = bit / h, y = bit % h;
                int mx = (s & 1) != 0 ? w - 1 - x : x;
                int my = (s & 2) != 0 ? h - 1 - y : y;
                bits |= 1UL << (swap ? mx * tw + my : my * tw + mx);
            }
            var k = new ShapeKey(tw, th, bits);
            if (s == 0 || k.CompareTo(best) < 0) best = k;
        }
        return best;
    }

    private int CompareTo(ShapeKey other) =>
        Width != other.Width ? Width.CompareTo(other.Width)
        : Height != other.Height ? Height.CompareTo(other.Height)
        : Cells.CompareTo(other.Cells);

    /// <summary>Symmetry s: bit 0 mirrors x, bit 1 mirrors y, bit 2 swaps the axes.</summary>
    private static ShapeKey Transformed(bool[][] grid, int w, int h, int s)
    {
        bool swap = (s & 4) != 0;
        int tw = swap ? h : w, th = swap ? w : h;
        ulong bits = 0;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                if (!grid[x][y]) continue;
                int mx = (s & 1) != 0 ? w - 1 - x : x;
                int my = (s & 2) != 0 ? h - 1 - y : y;
                int tx = swap ? my : mx, ty = swap ? mx : my;
                int bit = ty * tw + tx;
                if (bit < 64) bits |= 1UL << bit;
            }
        return new ShapeKey(tw, th, bits);
    }
}

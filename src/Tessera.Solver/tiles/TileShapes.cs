namespace Tessera;

/// <summary>
/// The tile set in code: one base shape per tile id, and the transform that turns and flips it into the tile's
/// eight layouts. content/tiles.json is written from here (<see cref="TileSetFile.ToJson"/>), and the 3D piece
/// models are built from the same base shapes with the same transform, so a piece shows exactly the cells of its
/// layout.
/// </summary>
/// <remarks>
/// Conventions (grid x = world x to the right, grid y = world z up the screen, seen from above):
/// <list type="bullet">
/// <item>Yaw θ is a turn about the vertical axis, clockwise seen from above (a positive yaw of the left-handed,
/// y-up world). A cell (x, y) turned by θ goes to (x·cos θ + y·sin θ, −x·sin θ + y·cos θ); for the quarter turns:
/// 90° → (y, −x), 180° → (−x, −y), 270° → (−y, x). A world point (X, Y, Z) goes to
/// (X·cos θ + Z·sin θ, Y, −X·sin θ + Z·cos θ).</item>
/// <item>Flip is a half-turn about the world z axis (the grid y axis), showing the back side: the cell (x, y) goes to
/// (−x, y); a world point (X, Y, Z) to (−X, −Y, Z).</item>
/// <item>Layout (θ, flipped) = the base shape, flipped first if flipped, then turned by θ, then re-based: the
/// smallest x and the smallest y of the result are subtracted from every cell so that the bounding box starts at
/// (0, 0). This is the order of Euler angles (0, θ, flipped ? 180 : 0), which apply z before y.</item>
/// <item>Layout indices: 0..3 the front side at 0, 90, 180 and 270 degrees, 4..7 the back side likewise. Cells are
/// listed column by column: x ascending, and y ascending within a column.</item>
/// </list>
/// </remarks>
public static class TileShapes
{
    public const int LayoutCount = 8;

    /// <summary>Name and base cells of tiles 1..29, in id order.</summary>
    private static readonly (string Name, (int X, int Y)[] Cells)[] baseShapes =
    {
        ("domino", new[] { (0, 0), (1, 0) }),

        ("tromino I", new[] { (0, 0), (1, 0), (2, 0) }),
        ("tromino L", new[] { (0, 0), (1, 0), (0, 1) }),

        ("tetromino I", new[] { (0, 0), (1, 0), (2, 0), (3, 0) }),
        ("tetromino O", new[] { (0, 0), (1, 0), (0, 1), (1, 1) }),
        ("tetromino T", new[] { (0, 0), (1, 0), (2, 0), (1, 1) }),
        ("tetromino S", new[] { (0, 0), (1, 0), (1, 1), (2, 1) }),
        ("tetromino L", new[] { (0, 0), (1, 0), (0, 1), (0, 2) }),

        ("pentomino F", new[] { (1, 0), (0, 1), (1, 1), (1, 2), (2, 2) }),
        ("pentomino I", new[] { (0, 0), (1, 0), (2, 0), (3, 0), (4, 0) }),
        ("pentomino L", new[] { (0, 0), (1, 0), (0, 1), (0, 2), (0, 3) }),
        ("pentomino N", new[] { (0, 0), (0, 1), (1, 1), (1, 2), (1, 3) }),
        ("pentomino P", new[] { (0, 0), (0, 1), (1, 1), (0, 2), (1, 2) }),
        ("pentomino T", new[] { (1, 0), (1, 1), (0, 2), (1, 2), (2, 2) }),
        ("pentomino U", new[] { (0, 0), (1, 0), (2, 0), (0, 1), (2, 1) }),
        ("pentomino V", new[] { (0, 0), (1, 0), (2, 0), (0, 1), (0, 2) }),
        ("pentomino W", new[] { (0, 0), (1, 0), (1, 1), (2, 1), (2, 2) }),
        ("pentomino X", new[] { (1, 0), (0, 1), (1, 1), (2, 1), (1, 2) }),
        ("pentomino Y", new[] { (0, 0), (0, 1), (1, 1), (0, 2), (0, 3) }),
        ("pentomino Z", new[] { (1, 0), (2, 0), (1, 1), (0, 2), (1, 2) }),

        ("hexomino cross", new[] { (1, 0), (0, 1), (1, 1), (2, 1), (1, 2), (1, 3) }),
        ("hexomino long T", new[] { (1, 0), (1, 1), (1, 2), (0, 3), (1, 3), (2, 3) }),
        ("hexomino rectangle", new[] { (0, 0), (1, 0), (0, 1), (1, 1), (0, 2), (1, 2) }),
        ("hexomino wide U", new[] { (0, 0), (1, 0), (2, 0), (3, 0), (0, 1), (3, 1) }),
        ("hexomino long P", new[] { (0, 0), (1, 0), (0, 1), (1, 1), (0, 2), (0, 3) }),
        ("hexomino stairs", new[] { (0, 0), (1, 0), (1, 1), (2, 1), (2, 2), (3, 2) }),
        ("hexomino boot", new[] { (0, 0), (1, 0), (1, 1), (2, 1), (1, 2), (2, 2) }),
        ("hexomino hook", new[] { (0, 0), (1, 0), (2, 0), (1, 1), (1, 2), (2, 2) }),
        ("hexomino C", new[] { (0, 0), (1, 0), (2, 0), (0, 1), (0, 2), (1, 2) }),
    };

    public static int Count => baseShapes.Length;

    public static string Name(int tileId) => baseShapes[tileId - 1].Name;

    public static IReadOnlyList<(int X, int Y)> BaseCells(int tileId) => baseShapes[tileId - 1].Cells;

    /// <summary>The domino and the trominoes.</summary>
    public static bool IsEasy(int tileId) => BaseCells(tileId).Count <= 3;

    /// <summary>The hexominoes.</summary>
    public static bool IsSpecial(int tileId) => BaseCells(tileId).Count >= 6;

    public static int RotationOf(int layoutIndex) => 90 * (layoutIndex % 4);

    public static bool FlippedOf(int layoutIndex) => layoutIndex >= 4;

    /// <summary>Turns a cell clockwise (seen from above) by a number of quarter turns.</summary>
    public static (int X, int Y) Turn((int X, int Y) cell, int quarterTurns) => (((quarterTurns % 4) + 4) % 4) switch
    {
        1 => (cell.Y, -cell.X),
        2 => (-cell.X, -cell.Y),
        3 => (-cell.Y, cell.X),
        _ => cell,
    };

    /// <summary>Shows the back side: a half-turn about the grid y axis.</summary>
    public static (int X, int Y) Flip((int X, int Y) cell) => (-cell.X, cell.Y);

    /// <summary>
    /// The cells of a shape flipped (if asked), turned clockwise by <paramref name="rotation"/> degrees (a multiple
    /// of 90), re-based to the bounding box's bottom-left and listed column by column.
    /// </summary>
    public static (int X, int Y)[] Orient(IReadOnlyList<(int X, int Y)> cells, int rotation, bool flipped)
    {
        if (rotation % 90 != 0)
            throw new ArgumentOutOfRangeException(nameof(rotation), rotation, "only quarter turns are supported");
        var result = new (int X, int Y)[cells.Count];
        for (int i = 0; i < cells.Count; i++)
            result[i] = Turn(flipped ? Flip(cells[i]) : cells[i], rotation / 90);
        return Normalise(result);
    }

    /// <summary>Moves the cells so that the smallest x and y are 0, and sorts them column by column.</summary>
    public static (int X, int Y)[] Normalise((int X, int Y)[] cells)
    {
        if (cells.Length == 0) return cells;
        int minX = cells.Min(c => c.X);
        int minY = cells.Min(c => c.Y);
        return cells.Select(c => (c.X - minX, c.Y - minY)).OrderBy(c => c.Item1).ThenBy(c => c.Item2).ToArray();
    }

    public static TileLayout BuildLayout(int tileId, int layoutIndex)
    {
        var cells = Orient(BaseCells(tileId), RotationOf(layoutIndex), FlippedOf(layoutIndex));
        return new TileLayout
        {
            rotation = RotationOf(layoutIndex),
            flipped = FlippedOf(layoutIndex),
            width = cells.Max(c => c.X) + 1,
            height = cells.Max(c => c.Y) + 1,
            pixel = cells.Select(c => new Pixel(c.X, c.Y)).ToArray(),
        };
    }

    public static Tile BuildTile(int tileId)
    {
        var layouts = new TileLayout[LayoutCount];
        for (int l = 0; l < LayoutCount; l++)
            layouts[l] = BuildLayout(tileId, l);
        return new Tile
        {
            tileId = tileId,
            Area = BaseCells(tileId).Count,
            isEasyTile = IsEasy(tileId),
            isSpecial = IsSpecial(tileId),
            layouts = layouts,
        };
    }

    /// <summary>All tiles, ids 1..29 in order, with their layouts prepared.</summary>
    public static Tile[] BuildTiles()
    {
        var tiles = new Tile[Count];
        for (int i = 0; i < Count; i++)
        {
            tiles[i] = BuildTile(i + 1);
            tiles[i].PrepareLayouts();
        }
        return tiles;
    }
}

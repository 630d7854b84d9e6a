namespace Tessera.Tests;

public class TileShapesTests
{
    /// <summary>
    /// The shipped tile file must be exactly what the base shapes produce. Run the tests with TESSERA_WRITE_TILES=1
    /// to rewrite content/tiles.json after changing the base shapes.
    /// </summary>
    [Fact]
    public void ShippedTileFileIsWhatTheBaseShapesProduce()
    {
        string path = Path.Combine(TestContent.Folder, TileSetFile.FileName);
        string expected = TileSetFile.ToJson(TileShapes.BuildTiles());
        if (Environment.GetEnvironmentVariable("TESSERA_WRITE_TILES") == "1")
            File.WriteAllText(path, expected);
        Assert.True(File.Exists(path), path + " is missing; run the tests with TESSERA_WRITE_TILES=1 to write it");
        string actual = File.ReadAllText(path).ReplaceLineEndings("\n");
        Assert.True(expected == actual,
            path + " differs from the base shapes; run the tests with TESSERA_WRITE_TILES=1 to rewrite it");
    }

    /// <summary>
    /// Layouts drawn by hand, top row first, '#' a cell. Yaw is clockwise seen from above, the back side is the
    /// piece mirrored left-right (a half-turn about the axis that runs up the screen).
    /// </summary>
    public static TheoryData<int, int, string> DrawnLayouts => new()
    {
        // tetromino L: a bar going up with a foot to the right
        { 8, 0, "#.|#.|##" },
        { 8, 1, "###|#.." },   // turned 90° clockwise: the bar points right, the foot points down
        { 8, 2, "##|.#|.#" },
        { 8, 3, "..#|###" },
        { 8, 4, ".#|.#|##" },  // back side: the foot points left
        { 8, 5, "#..|###" },
        { 8, 6, "##|#.|#." },
        { 8, 7, "###|..#" },
        // tetromino S: the back side is a Z
        { 7, 0, ".##|##." },
        { 7, 1, "#.|##|.#" },
        { 7, 4, "##.|.##" },
        // tromino L
        { 3, 0, "#.|##" },
        { 3, 1, "##|#." },
        { 3, 3, ".#|##" },
        // pentomino F
        { 9, 0, ".##|##.|.#." },
        { 9, 1, ".#.|###|..#" },
        { 9, 4, "##.|.##|.#." },
        // domino
        { 1, 1, "#|#" },
        { 1, 5, "#|#" },
    };

    [Theory]
    [MemberData(nameof(DrawnLayouts))]
    public void LayoutsTurnClockwiseAndFlipLeftRight(int tileId, int layoutIndex, string picture)
    {
        TileLayout layout = TileShapes.BuildTile(tileId).layouts[layoutIndex];
        Assert.Equal(Cells(picture), layout.pixel.Select(p => (p.x, p.y)).ToHashSet());
        string[] rows = picture.Split('|');
        Assert.Equal(rows[0].Length, layout.width);
        Assert.Equal(rows.Length, layout.height);
    }

    [Fact]
    public void EveryTileHasEightNormalisedLayoutsOfItsShape()
    {
        foreach (Tile tile in TileShapes.BuildTiles())
        {
            Assert.Equal(TileShapes.LayoutCount, tile.layouts.Length);
            for (int l = 0; l < tile.layouts.Length; l++)
            {
                TileLayout layout = tile.layouts[l];
                string at = $"tile {tile.tileId} layout {l}";
                Assert.True(90 * (l % 4) == layout.rotation, at + " rotation");
                Assert.True((l >= 4) == layout.flipped, at + " flipped");
                var cells = layout.points.Select(p => (p.x, p.y)).ToList();
                Assert.True(tile.Area == cells.Distinct().Count(), at + " cell count");
                Assert.True(cells.Min(c => c.x) == 0 && cells.Min(c => c.y) == 0, at + " not at bottom-left");
                Assert.True(cells.Max(c => c.x) + 1 == layout.width, at + " width");
                Assert.True(cells.Max(c => c.y) + 1 == layout.height, at + " height");
                // Each layout is the one before it turned a quarter clockwise; layout 4 is layout 0 mirrored.
                var previous = l % 4 == 0 ? null : tile.layouts[l - 1];
                var expected = previous is not null
                    ? Rebase(previous.points.Select(p => (p.y, -p.x)))
                    : l == 4 ? Rebase(tile.layouts[0].points.Select(p => (-p.x, p.y))) : null;
                if (expected is not null)
                    Assert.True(expected.SetEquals(cells), at + " is not its neighbour turned or flipped");
            }
        }
    }

    [Fact]
    public void TheSetHoldsAllSmallPolyominoesAndNineHexominoes()
    {
        Tile[] tiles = TileShapes.BuildTiles();
        Assert.Equal(29, tiles.Length);
        Assert.Equal(Enumerable.Range(1, 29), tiles.Select(t => t.tileId));
        // Free polyominoes: 1 domino, 2 trominoes, 5 tetrominoes, 12 pentominoes; then 9 hexominoes.
        Assert.Equal(new[] { 2, 3, 3, 4, 4, 4, 4, 4 }.Concat(Enumerable.Repeat(5, 12)).Concat(Enumerable.Repeat(6, 9)),
                     tiles.Select(t => t.Area));
        var freeShapes = tiles.Select(t => FreeForm(t.layouts[0].points.Select(p => (p.x, p.y)))).ToList();
        Assert.Equal(29, freeShapes.Distinct().Count());
        foreach (Tile t in tiles)
        {
            Assert.True(IsConnected(t.layouts[0].points.Select(p => (p.x, p.y)).ToList()), "tile " + t.tileId);
            Assert.Equal(t.Area <= 3, t.isEasyTile);
            Assert.Equal(t.Area == 6, t.isSpecial);
        }
    }

    private static HashSet<(int, int)> Cells(string picture)
    {
        string[] rows = picture.Split('|');
        var cells = new HashSet<(int, int)>();
        for (int r = 0; r < rows.Length; r++)
            for (int x = 0; x < rows[r].Length; x++)
                if (rows[r][x] == '#')
                    cells.Add((x, rows.Length - 1 - r));
        return cells;
    }

    private static HashSet<(int, int)> Rebase(IEnumerable<(int x, int y)> cells)
    {
        var list = cells.ToList();
        int minX = list.Min(c => c.x), minY = list.Min(c => c.y);
        return list.Select(c => (c.x - minX, c.y - minY)).ToHashSet();
    }

    /// <summary>A text that is the same for all eight orientations of a shape.</summary>
    private static string FreeForm(IEnumerable<(int x, int y)> cells)
    {
        var list = cells.ToList();
        var forms = new List<string>();
        for (int flip = 0; flip < 2; flip++)
        {
            var current = flip == 0 ? list : list.Select(c => (x: -c.x, c.y)).ToList();
            for (int turn = 0; turn < 4; turn++)
            {
                current = current.Select(c => (x: c.y, y: -c.x)).ToList();
                forms.Add(string.Join(";", Rebase(current).OrderBy(c => c).Select(c => c.ToString())));
            }
        }
        return forms.Min(StringComparer.Ordinal)!;
    }

    private static bool IsConnected(List<(int x, int y)> cells)
    {
        var seen = new HashSet<(int, int)> { cells[0] };
        var open = new Stack<(int x, int y)>(seen);
        while (open.Count > 0)
        {
            var (x, y) = open.Pop();
            foreach (var n in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                if (cells.Contains(n) && seen.Add(n))
                    open.Push(n);
        }
        return seen.Count == cells.Count;
    }
}

using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>The board's two layouts on the --play screen with a six-tile card from the shipped content.</summary>
public class LandscapeLayoutTests
{
    private const int SixTileCard = 200000;

    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1280, 1024, true)]
    [InlineData(1280, 720, true)]
    [InlineData(540, 960, false)]
    [InlineData(1000, 1000, false)]
    public void AWideWindowPutsTheTrayBesideTheCardWithBigCellsAndTheTilesApart(int width, int height, bool beside)
    {
        var host = new HeadlessHost(width, height);
        Application.dataPath = TestContent.Folder;
        Tile.SetRegistry(TileShapes.BuildTiles());
        GameScene.Build(new PlayOptions { CardNumber = SixTileCard, Seed = 1 });
        host.Steps(2);
        var screen = Assert.IsType<BoardTestScreen>(Game.actScreen);
        Puzzle puzzle = screen.CurrentPuzzle!;
        Assert.True(host.RunUntil(() => puzzle.HasFinishedSpawn, 300));
        host.RunFor(1f);
        Assert.Equal(6, puzzle.CurrentPlayerSolution!.Length);
        Assert.Equal(beside, GameLogic.Geometry.Landscape);

        Camera cam = Camera.main!;
        Rect card = ScreenRect(cam, CardBounds(puzzle.Grid));
        var pieces = puzzle.CurrentPlayerSolution.Select(t => (t.tileId, Rect: ScreenRect(cam, TileMover.ForTile(t.tileId)!.ModelRenderer!.bounds))).ToList();
        var window = new Rect(0, 0, width, height);
        var controls = GameObject.FindObjectsOfType<Graphic>()
            .Where(g => g.enabled && g.gameObject.activeInHierarchy && g.color.a > 0.05f && g is not Text { text: "" })
            .Select(g => (g.gameObject.name, Rect: g.rectTransform.GetScreenRect()))
            .Where(c => c.Rect.width * c.Rect.height < 0.4f * width * height) // not a backdrop
            .ToList();

        Assert.True(Inside(window, card), $"the card {card} leaves the window");
        foreach (var (id, r) in pieces)
        {
            Assert.True(Inside(window, r), $"tile {id} at {r} leaves the window");
            if (beside) Assert.True(r.x >= card.xMax, $"tile {id} at {r} is not right of the card {card}");
            else Assert.True(r.y >= card.yMax, $"tile {id} at {r} is not above the card {card}");
            Assert.False(Overlap(r, card), $"tile {id} lies over the card");
            foreach (var (name, c) in controls)
                Assert.False(Overlap(r, c), $"tile {id} at {r} lies under {name} at {c}");
            foreach (var (other, o) in pieces)
                if (other != id) Assert.False(Overlap(r, o), $"tiles {id} and {other} overlap");
        }
        foreach (var (name, c) in controls)
            Assert.False(Overlap(card, c), $"the card lies under {name}");
        // The tray keeps a cell between its tiles (more than the 0.4 of a cell that shows them apart), across corners too.
        var cells = puzzle.CurrentPlayerSolution.ToDictionary(t => t.tileId, t =>
        {
            var m = TileMover.ForTile(t.tileId)!;
            Bounds b = m.ModelRenderer!.bounds;
            return Tile.GetLayout(t.tileId, m.GetLayout())!.points
                .Select(p => (X: (int)MathF.Round(b.min.X + p.x), Y: (int)MathF.Round(b.min.Z + p.y))).ToList();
        });
        foreach (var (a, ca) in cells)
            foreach (var (b, cb) in cells)
                if (a < b)
                    Assert.True(ca.All(p => cb.All(q => Math.Max(Math.Abs(p.X - q.X), Math.Abs(p.Y - q.Y)) >= 2)),
                        $"tiles {a} and {b} lie less than a cell apart in the tray");
        // One cell on the screen: the wide layout gives the cells the room the window has.
        float cell = cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X - cam.WorldToScreenPoint(Vector3.Zero).X;
        if (width == 1920) Assert.True(cell >= 70f, $"cells of {cell} px at 1920 × 1080");
    }

    /// <summary>In the wide layout the pointer still finds the pieces and the card's cells where they are drawn.</summary>
    [Fact]
    public void ATileDraggedOntoTheCardInTheWideLayoutLandsOnTheCellUnderThePointer()
    {
        var host = new HeadlessHost(1920, 1080);
        Application.dataPath = TestContent.Folder;
        Tile.SetRegistry(TileShapes.BuildTiles());
        GameScene.Build(new PlayOptions { CardNumber = SixTileCard, Seed = 1 });
        host.Steps(2);
        Puzzle puzzle = Assert.IsType<BoardTestScreen>(Game.actScreen).CurrentPuzzle!;
        Assert.True(host.RunUntil(() => puzzle.HasFinishedSpawn, 300));
        host.RunFor(1f);
        Camera cam = Camera.main!;
        CardTile tile = puzzle.CurrentPlayerSolution!.OrderBy(t => Tile.GetLayout(t.tileId, t.layoutId)!.points.Length).First();
        TileMover m = TileMover.ForTile(tile.tileId)!;
        Pixel first = Tile.GetLayout(tile.tileId, m.GetLayout())!.points[0];
        Bounds b = m.ModelRenderer!.bounds;
        Vector3 from = cam.WorldToScreenPoint(new Vector3(b.min.X + first.x + 0.5f, 0f, b.min.Z + first.y + 0.5f));
        // The smallest tile, held by its first cell, dropped with that cell over the card's first cell.
        (int X, int Y) target = Enumerable.Range(0, puzzle.Grid.Length).SelectMany(x => Enumerable.Range(0, puzzle.Grid[0].Length).Select(y => (x, y)))
            .First(c => puzzle.Grid[c.x][c.y]);
        Vector3 to = cam.WorldToScreenPoint(GameLogic.Geometry.CellCentre(target.X, target.Y));

        host.Drag(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), 0.5f);
        host.RunFor(1f);

        var cells = new List<(int, int)>();
        for (int i = 0; m.CardTile!.GetPoint(i, out int x, out int y); i++) cells.Add((x, y));
        Assert.Contains(target, cells);
        Assert.True(puzzle.IsTileOnCard(m.CardTile));
    }

    private static Bounds CardBounds(bool[][] grid)
    {
        Vector3 min = GameLogic.Geometry.CellCorner(0, 0);
        Vector3 max = GameLogic.Geometry.CellCorner(grid.Length, grid[0].Length);
        var b = new Bounds((min + max) / 2f, max - min);
        return b;
    }

    private static Rect ScreenRect(Camera cam, Bounds b)
    {
        Vector3 a = cam.WorldToScreenPoint(b.min), c = cam.WorldToScreenPoint(b.max);
        // A hair inside, so that shapes that only share an edge do not count as overlapping.
        float x0 = MathF.Min(a.X, c.X) + 0.5f, x1 = MathF.Max(a.X, c.X) - 0.5f;
        float y0 = MathF.Min(a.Y, c.Y) + 0.5f, y1 = MathF.Max(a.Y, c.Y) - 0.5f;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Inside(Rect outer, Rect r) =>
        r.x >= outer.x && r.y >= outer.y && r.xMax <= outer.xMax && r.yMax <= outer.yMax;

    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
}

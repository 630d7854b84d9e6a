using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

public class TileLookTests
{
    /// <summary>
    /// A piece is one slab: every point of its top that is not within the chamfer of its outer edge lies on a face
    /// quad, so no seam shows between its own cells (a point on an edge between two cells is face, not outline).
    /// </summary>
    [Fact]
    public void EachPieceIsDrawnAsOnePieceWithOneOutline()
    {
        Tile.SetRegistry(TileShapes.BuildTiles());
        var faults = new List<string>();
        for (int id = 1; id <= TileShapes.Count; id++)
        {
            Mesh mesh = TileMeshes.Build(id);
            var faces = new List<(float X0, float X1, float Z0, float Z1)>();
            var outline = new List<Vector3>();
            for (int i = 0; i + 3 < mesh.vertices.Length; i += 4)
            {
                var q = mesh.vertices.AsSpan(i, 4).ToArray();
                bool top = q.All(v => MathF.Abs(v.Y - TileMeshes.Thickness / 2f) < 1e-4f);
                if (top && mesh.colors[i].r > 0.99f) faces.Add((q.Min(v => v.X), q.Max(v => v.X), q.Min(v => v.Z), q.Max(v => v.Z)));
                else if (mesh.colors[i].r < 0.99f && mesh.normals[i].Y > 0.1f) outline.AddRange(q);
            }
            Vector2[] cells = TileMeshes.CellCentres(id);
            var occupied = cells.ToHashSet();
            foreach (Vector2 c in cells)
                for (float dx = -0.5f; dx <= 0.5f; dx += 0.05f)
                    for (float dz = -0.5f; dz <= 0.5f; dz += 0.05f)
                    {
                        var p = c + new Vector2(dx, dz);
                        // Within the chamfer's width of an open side: the outline's place.
                        bool nearOuter =
                            (!occupied.Contains(c + Vector2.UnitX) && dx > 0.5f - TileMeshes.Chamfer - 0.01f) ||
                            (!occupied.Contains(c - Vector2.UnitX) && dx < -0.5f + TileMeshes.Chamfer + 0.01f) ||
                            (!occupied.Contains(c + Vector2.UnitY) && dz > 0.5f - TileMeshes.Chamfer - 0.01f) ||
                            (!occupied.Contains(c - Vector2.UnitY) && dz < -0.5f + TileMeshes.Chamfer + 0.01f) ||
                            // a concave corner: the neighbours' outlines meet there
                            Math.Abs(dx) > 0.5f - TileMeshes.Chamfer - 0.01f && Math.Abs(dz) > 0.5f - TileMeshes.Chamfer - 0.01f;
                        if (nearOuter) continue;
                        if (!faces.Any(f => p.X >= f.X0 - 1e-4f && p.X <= f.X1 + 1e-4f && p.Y >= f.Z0 - 1e-4f && p.Y <= f.Z1 + 1e-4f))
                        {
                            faults.Add($"tile {id}: a seam at {p.X:0.00}, {p.Y:0.00}");
                            goto nextTile;
                        }
                    }
            // The outline runs only along the outer edge: each of its corners lies on the piece's edge or on a face's.
            foreach (Vector3 v in outline)
            {
                var p = new Vector2(v.X, v.Z);
                bool onCellEdge = cells.Any(c => MathF.Abs(MathF.Abs(p.X - c.X) - 0.5f) < 1e-3f || MathF.Abs(MathF.Abs(p.Y - c.Y) - 0.5f) < 1e-3f);
                bool onFace = faces.Any(f => MathF.Abs(p.X - f.X0) < 1e-3f || MathF.Abs(p.X - f.X1) < 1e-3f || MathF.Abs(p.Y - f.Z0) < 1e-3f || MathF.Abs(p.Y - f.Z1) < 1e-3f);
                if (!onCellEdge && !onFace) { faults.Add($"tile {id}: outline inside the piece at {p}"); break; }
            }
            nextTile:;
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// No two marks look alike, whichever way a tile is turned or flipped: the tiles turn and flip with their marks,
    /// so a mark that a quarter turn makes into another would tell two tiles apart only until the player turns one.
    /// </summary>
    [Theory]
    [InlineData(TileMarks.Symbols)]
    [InlineData(TileMarks.Patterns)]
    public void NoTwoMarksLookAlikeAfterATurnOrAFlip(TileMarks kind)
    {
        static HashSet<(int, int)> Shape(TileMarks kind, int mark, int turn, bool flip)
        {
            var b = new MeshBuilder();
            if (kind == TileMarks.Symbols) TileMarkShapes.Symbol(b, Vector2.Zero, mark, 1f, Color.black);
            else TileMarkShapes.Pattern(b, Vector2.Zero, mark, 1f, Color.black);
            Mesh m = b.ToMesh("mark");
            var covered = new HashSet<(int, int)>();
            // Which points of a fine grid over the cell the mark covers, seen from above.
            for (int i = 0; i + 2 < m.triangles.Length; i += 3)
            {
                Vector3 a = m.vertices[m.triangles[i]], c1 = m.vertices[m.triangles[i + 1]], c2 = m.vertices[m.triangles[i + 2]];
                if (a.Y < 0) continue;
                for (int gx = -25; gx <= 25; gx++)
                    for (int gz = -25; gz <= 25; gz++)
                    {
                        var p = new Vector2(gx / 50f, gz / 50f);
                        if (!InTriangle(p, new(a.X, a.Z), new(c1.X, c1.Z), new(c2.X, c2.Z))) continue;
                        var (x, z) = (gx, gz);
                        if (flip) x = -x;
                        for (int t = 0; t < turn; t++) (x, z) = (z, -x);
                        covered.Add((x, z));
                    }
            }
            return covered;
        }
        for (int a = 0; a < TileMeshes.MarkCount; a++)
            for (int b = a + 1; b < TileMeshes.MarkCount; b++)
            {
                var first = Shape(kind, a, 0, false);
                for (int turn = 0; turn < 4; turn++)
                    foreach (bool flip in new[] { false, true })
                    {
                        var other = Shape(kind, b, turn, flip);
                        int same = first.Intersect(other).Count(), all = first.Union(other).Count();
                        Assert.True(same < 0.8f * all, $"{kind} {a} and {b} (turned {turn}, flipped {flip}) cover nearly the same");
                    }
            }
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float Cross(Vector2 u, Vector2 v, Vector2 w) => (v.X - u.X) * (w.Y - u.Y) - (v.Y - u.Y) * (w.X - u.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>Every face a tile can show on the board stands out against an empty card cell by at least 3:1 (lit
    /// from above, a face draws a little darker than its colour), and an empty cell is darker than the board.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryTileFaceHasAContrastOfThreeAgainstAnEmptyCell(bool highContrast)
    {
        Tile.SetRegistry(TileShapes.BuildTiles());
        Color plate = highContrast ? CardSquareMeshes.HighContrastPlate : CardSquareMeshes.PlateColour;
        Color board = highContrast ? CardSquareMeshes.HighContrastBackground : Theme.Background;
        // Eight tiles of different hues on one board show every hue the board gives.
        var puzzle = Enumerable.Range(1, TilePalette.HueCount).Select(id => new CardTile(id, 0, 0, 0)).ToArray();
        foreach (CardTile t in puzzle)
        {
            Color face = TilePalette.ColourFor(t.tileId, puzzle) * 0.92f;
            face.a = 1f;
            Assert.True(Theme.Contrast(face, plate) >= 3f, $"tile {t.tileId}: contrast {Theme.Contrast(face, plate):0.00}");
        }
        Assert.True(Theme.Contrast(plate, Color.black) < Theme.Contrast(board, Color.black), "the empty cell is not darker than the board");
    }

    /// <summary>Switching the marks on shows them at once on the pieces of the puzzle in play, each tile its own.</summary>
    [Fact]
    public void TheMarksShowAtOnceAndNoTwoTilesOfAPuzzleShareOne()
    {
        var f = BoardFixture.Create();
        Puzzle p = f.Show(BoardTestPuzzles.Get(2));
        var ids = p.OriginalSolutionTiles.Select(t => t.tileId).ToList();
        Assert.All(ids, id => Assert.Equal("tile " + id, BoardFixture.Piece(id).ModelRenderer!.mesh!.name));

        PlayerPrefs.SetInt(GameState.TileMarksKey, (int)TileMarks.Symbols);
        TileLook.Apply();
        var names = ids.Select(id => BoardFixture.Piece(id).ModelRenderer!.mesh!.name).ToList();
        Assert.All(names, n => Assert.Contains("Symbols", n));
        Assert.Equal(ids.Count, names.Select(n => n.Split(' ')[^1]).Distinct().Count());

        PlayerPrefs.SetInt(GameState.TileMarksKey, (int)TileMarks.Off);
        TileLook.Apply();
        Assert.All(ids, id => Assert.Equal("tile " + id, BoardFixture.Piece(id).ModelRenderer!.mesh!.name));
    }
}

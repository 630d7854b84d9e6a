using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

public class TileModelContractTests
{
    /// <summary>
    /// For every tile and every layout it can start in, and after a quarter turn and a flip by the piece's own
    /// operations: the layout the piece reports is the one of its yaw and side, and the cells it reports are exactly
    /// the cells its model covers on the board (read from the mesh's faces) and its colliders cover.
    /// </summary>
    [Fact]
    public void EveryPieceCoversTheCellsOfTheLayoutItReports()
    {
        var f = BoardFixture.Create();
        var faults = new List<string>();
        for (int id = 1; id <= TileShapes.Count; id++)
        {
            for (int start = 0; start < TileShapes.LayoutCount; start++)
            {
                var puzzle = f.Show(new CardDatabase.TileList(new[] { new CardTile(id, start, 0, 0) }));
                TileMover m = BoardFixture.Piece(id);
                int expected = start;
                Check(m, expected, reported: false, "start", faults);
                // Into the middle of the board, where no turn or flip reaches the edge of the camera's view.
                m.OnClicked(TouchPoint(m));
                m.OnDragEnd(TileMover.RasterPosition(new Vector3(0f, 0f, 3f)));
                f.Settle(0.4f);
                Check(m, expected, reported: true, "after a drop", faults);

                // As the movement states do: anchor on a touched cell, then turn; the touched cell stays covered.
                Vector3 touched = TouchPoint(m);
                m.OnClicked(touched);
                m.RotateTile();
                f.Settle(0.35f);
                expected = Index(TileShapes.RotationOf(expected) + 90, TileShapes.FlippedOf(expected));
                Check(m, expected, reported: true, "after a turn", faults);
                if (!ModelCells(m).Contains(CellOf(touched))) faults.Add($"tile {id} did not turn about the touched cell");

                touched = TouchPoint(m);
                m.OnClicked(touched);
                m.Flip();
                f.Settle(0.5f);
                expected = Index(-TileShapes.RotationOf(expected), !TileShapes.FlippedOf(expected));
                Check(m, expected, reported: true, "after a flip", faults);
                if (!ModelCells(m).Contains(CellOf(touched))) faults.Add($"tile {id} did not turn over about the touched cell");
                puzzle.HidePuzzle();
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }

    private static int Index(int rotation, bool flipped) => ((rotation % 360 + 360) % 360) / 90 + (flipped ? 4 : 0);

    /// <summary>A point on the top of the piece's last cell, a little off its centre.</summary>
    private static Vector3 TouchPoint(TileMover m)
    {
        Pixel p = Tile.GetLayout(m.tileId, m.GetLayout())!.points[^1];
        return BoardFixture.CellWorld(m, p.x, p.y) + new Vector3(0.2f, TileMeshes.Thickness, -0.15f);
    }

    /// <summary>
    /// The piece's layout is the expected one; the model and the colliders cover that layout's cells; a reported
    /// card tile holds that layout and those cells.
    /// </summary>
    private static void Check(TileMover m, int expectedLayout, bool reported, string when, List<string> faults)
    {
        string at = $"tile {m.tileId} {when}: ";
        if (m.GetLayout() != expectedLayout) faults.Add(at + $"reads layout {m.GetLayout()}, expected {expectedLayout}");
        var model = ModelCells(m);
        var colliders = ColliderCells(m);
        int minX = model.Min(c => c.Item1), minY = model.Min(c => c.Item2);
        var expected = Tile.GetLayout(m.tileId, expectedLayout)!.points.Select(p => (p.x + minX, p.y + minY)).ToHashSet();
        if (!model.SetEquals(expected)) faults.Add(at + "model covers " + Show(model) + ", expected " + Show(expected));
        if (!colliders.SetEquals(expected)) faults.Add(at + "colliders cover " + Show(colliders) + ", expected " + Show(expected));
        if (!reported) return;
        CardTile placed = m.CardTile!;
        if (placed.layoutId != expectedLayout) faults.Add(at + $"reports layout {placed.layoutId}, expected {expectedLayout}");
        var cells = new HashSet<(int, int)>();
        for (int i = 0; placed.GetPoint(i, out int x, out int y); i++) cells.Add((x, y));
        if (!cells.SetEquals(expected)) faults.Add(at + "reports " + Show(cells) + ", expected " + Show(expected));
    }

    /// <summary>The card cells under the model's faces: a face is a quad flat at the top or the bottom, one per cell,
    /// which may reach its cell's edges but whose middle lies inside it.</summary>
    private static HashSet<(int, int)> ModelCells(TileMover m)
    {
        MeshRenderer r = m.ModelRenderer!;
        Mesh mesh = r.mesh!;
        var cells = new HashSet<(int, int)>();
        float face = TileMeshes.Thickness / 2f;
        Matrix4x4 toWorld = r.transform.localToWorldMatrix;
        for (int i = 0; i + 3 < mesh.vertices.Length; i += 4)
        {
            var quad = mesh.vertices.AsSpan(i, 4).ToArray();
            if (quad.Any(v => MathF.Abs(MathF.Abs(v.Y) - face) > 1e-4f)) continue;
            Vector3 middle = (quad[0] + quad[1] + quad[2] + quad[3]) / 4f;
            cells.Add(CellOf(Vector3.Transform(middle, toWorld)));
        }
        return cells;
    }

    private static HashSet<(int, int)> ColliderCells(TileMover m) =>
        m.GetComponentsInChildren<BoxCollider>(true).Select(c => CellOf(c.bounds.center)).ToHashSet();

    private static (int, int) CellOf(Vector3 world) =>
        ((int)MathF.Floor(world.X + GameLogic.cardOffset.X + 0.5f), (int)MathF.Floor(world.Z + GameLogic.cardOffset.Y + 0.5f));

    private static string Show(HashSet<(int, int)> cells) => string.Join(" ", cells.OrderBy(c => c));
}

using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The pieces' models, built from the same base shapes as the tiles' layouts: one mesh per tile, each cell a block
/// with chamfered top and bottom edges (the back side looks like the front), centred on the bounding box of
/// layout 0 so that turning and flipping the model about its centre covers the cells of the other layouts. The
/// chamfers are shaded a little darker than the faces so that the cells of a piece read apart under any light.
/// </summary>
public static class TileMeshes
{
    /// <summary>Height of a piece; it lies with its bottom on the board, its centre this high over it halved.</summary>
    public const float Thickness = 0.5f;

    /// <summary>Width of the chamfer along each cell edge.</summary>
    public const float Chamfer = 0.11f;

    private static readonly Color Face = new(1f, 1f, 1f);
    private static readonly Color Bevel = new(0.82f, 0.82f, 0.82f);
    private static readonly Color Side = new(0.62f, 0.62f, 0.62f);

    /// <summary>The cells of layout 0 as model-space centres (x, z), the model's origin at the bounding box's centre.</summary>
    public static Vector2[] CellCentres(int tileId)
    {
        var cells = TileShapes.Orient(TileShapes.BaseCells(tileId), 0, false);
        int w = cells.Max(c => c.X) + 1;
        int h = cells.Max(c => c.Y) + 1;
        return cells.Select(c => new Vector2(c.X - (w - 1) * 0.5f, c.Y - (h - 1) * 0.5f)).ToArray();
    }

    public static Mesh Build(int tileId)
    {
        Vector2[] centres = CellCentres(tileId);
        var occupied = new HashSet<Vector2>(centres);
        var b = new MeshBuilder();
        foreach (Vector2 c in centres)
            AddCell(b, c, occupied);
        return b.ToMesh("tile " + tileId);
    }

    private static void AddCell(MeshBuilder b, Vector2 c, HashSet<Vector2> occupied)
    {
        const float half = 0.5f;
        const float h = Thickness / 2f;
        const float k = Chamfer;
        float x0 = c.X - half, x1 = c.X + half, z0 = c.Y - half, z1 = c.Y + half;
        foreach (float sign in new[] { 1f, -1f })
        {
            float face = sign * h, edge = sign * (h - k);
            var up = new Vector3(0, sign, 0);
            b.Quad(new(x0 + k, face, z0 + k), new(x0 + k, face, z1 - k), new(x1 - k, face, z1 - k),
                new(x1 - k, face, z0 + k), up, Face);
            // The four chamfers from the face's edge down to the cell's outline.
            b.Quad(new(x0 + k, face, z1 - k), new(x1 - k, face, z1 - k), new(x1, edge, z1), new(x0, edge, z1),
                new Vector3(0, sign, 1), Bevel);
            b.Quad(new(x1 - k, face, z0 + k), new(x0 + k, face, z0 + k), new(x0, edge, z0), new(x1, edge, z0),
                new Vector3(0, sign, -1), Bevel);
            b.Quad(new(x1 - k, face, z1 - k), new(x1 - k, face, z0 + k), new(x1, edge, z0), new(x1, edge, z1),
                new Vector3(1, sign, 0), Bevel);
            b.Quad(new(x0 + k, face, z0 + k), new(x0 + k, face, z1 - k), new(x0, edge, z1), new(x0, edge, z0),
                new Vector3(-1, sign, 0), Bevel);
        }
        float e = h - k;
        // Side walls only where no other cell of the piece adjoins.
        if (!occupied.Contains(c + Vector2.UnitY))
            b.Quad(new(x0, e, z1), new(x1, e, z1), new(x1, -e, z1), new(x0, -e, z1), Vector3.UnitZ, Side);
        if (!occupied.Contains(c - Vector2.UnitY))
            b.Quad(new(x0, e, z0), new(x1, e, z0), new(x1, -e, z0), new(x0, -e, z0), -Vector3.UnitZ, Side);
        if (!occupied.Contains(c + Vector2.UnitX))
            b.Quad(new(x1, e, z0), new(x1, e, z1), new(x1, -e, z1), new(x1, -e, z0), Vector3.UnitX, Side);
        if (!occupied.Contains(c - Vector2.UnitX))
            b.Quad(new(x0, e, z0), new(x0, e, z1), new(x0, -e, z1), new(x0, -e, z0), -Vector3.UnitX, Side);
    }

    /// <summary>
    /// The soft shadow of a piece, in the model's space on its base plane: the cells' outline in full, fading out over
    /// <paramref name="softness"/> beyond its open edges. Seen from both sides, so that it stays visible when the
    /// piece is turned over.
    /// </summary>
    public static Mesh BuildShadow(int tileId, float softness = 0.22f)
    {
        Vector2[] centres = CellCentres(tileId);
        var occupied = new HashSet<Vector2>(centres);
        var b = new MeshBuilder();
        var solid = Color.white;
        var clear = Color.white.WithAlpha(0f);
        var up = Vector3.UnitY;
        foreach (Vector2 c in centres)
        {
            float x0 = c.X - 0.5f, x1 = c.X + 0.5f, z0 = c.Y - 0.5f, z1 = c.Y + 0.5f, s = softness;
            b.DoubleSidedQuad(new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0), up, solid, solid, solid, solid);
            bool n = !occupied.Contains(c + Vector2.UnitY), so = !occupied.Contains(c - Vector2.UnitY);
            bool ea = !occupied.Contains(c + Vector2.UnitX), we = !occupied.Contains(c - Vector2.UnitX);
            if (n) b.DoubleSidedQuad(new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z1 + s), new(x0, 0, z1 + s), up, solid, solid, clear, clear);
            if (so) b.DoubleSidedQuad(new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z0 - s), new(x0, 0, z0 - s), up, solid, solid, clear, clear);
            if (ea) b.DoubleSidedQuad(new(x1, 0, z0), new(x1, 0, z1), new(x1 + s, 0, z1), new(x1 + s, 0, z0), up, solid, solid, clear, clear);
            if (we) b.DoubleSidedQuad(new(x0, 0, z0), new(x0, 0, z1), new(x0 - s, 0, z1), new(x0 - s, 0, z0), up, solid, solid, clear, clear);
            // Outer corners fade out diagonally.
            if (n && ea) Corner(b, new(x1, 0, z1), s, s, solid, clear);
            if (n && we) Corner(b, new(x0, 0, z1), -s, s, solid, clear);
            if (so && ea) Corner(b, new(x1, 0, z0), s, -s, solid, clear);
            if (so && we) Corner(b, new(x0, 0, z0), -s, -s, solid, clear);
        }
        return b.ToMesh("tile shadow " + tileId);
    }

    private static void Corner(MeshBuilder b, Vector3 p, float dx, float dz, Color solid, Color clear) =>
        b.DoubleSidedQuad(p, p + new Vector3(dx, 0, 0), p + new Vector3(dx, 0, dz), p + new Vector3(0, 0, dz),
            Vector3.UnitY, solid, clear, clear, clear);
}

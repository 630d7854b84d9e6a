using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The pieces' models, built from the same base shapes as the tiles' layouts: one mesh per tile, centred on the
/// bounding box of layout 0 so that turning and flipping the model about its centre covers the cells of the other
/// layouts. A piece is drawn as one slab: its faces run on without a seam from cell to cell, and only its outer edge
/// is chamfered, in a darker shade of its colour, so that each tile shows one outline around its shape (the back
/// side looks like the front). Optional marks (one symbol per cell, or one pattern) let tiles be told apart
/// without their colour; they are drawn darker still, on both sides.
/// </summary>
public static class TileMeshes
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly Dictionary<(int, TileMarks, int, bool), Mesh> built = new();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>Height of a piece; it lies with its bottom on the board, its centre this high over it halved.</summary>
    public const float Thickness = 0.5f;

    /// <summary>Width of the chamfer along the piece's outer edge: its outline seen from above.</summary>
    public const float Chamfer = 0.11f;

    /// <summary>How many different marks there are: the tiles of one puzzle never share a hue, nor so a mark.</summary>
    public const int MarkCount = 8;

    private static readonly Color Face = new(1f, 1f, 1f);
    /// <summary>The outline: a darker shade of the tile's colour (the material's colour times this).</summary>
    private static readonly Color Outline = new(0.56f, 0.56f, 0.56f);
    private static readonly Color OutlineStrong = new(0.34f, 0.34f, 0.34f);
    private static readonly Color Side = new(0.45f, 0.45f, 0.45f);
    private static readonly Color Mark = new(0.3f, 0.3f, 0.3f);

    private static Dictionary<(int, TileMarks, int, bool), Mesh> built => Ctx.built;

    static TileMeshes() => SingletonRegistry.Register(() => { lock (built) built.Clear(); });

    /// <summary>The cells of layout 0 as model-space centres (x, z), the model's origin at the bounding box's centre.</summary>
    public static Vector2[] CellCentres(int tileId)
    {
        var cells = TileShapes.Orient(TileShapes.BaseCells(tileId), 0, false);
        int w = cells.Max(c => c.X) + 1;
        int h = cells.Max(c => c.Y) + 1;
        return cells.Select(c => new Vector2(c.X - (w - 1) * 0.5f, c.Y - (h - 1) * 0.5f)).ToArray();
    }

    public static Mesh Build(int tileId) => Build(tileId, TileMarks.Off, 0, false);

    /// <summary>
    /// The model with the given marks (mark <paramref name="mark"/> of <see cref="MarkCount"/>) and, for the
    /// high-contrast look, a stronger outline. Made once for each combination.
    /// </summary>
    public static Mesh Build(int tileId, TileMarks marks, int mark, bool strongOutline)
    {
        mark = ((mark % MarkCount) + MarkCount) % MarkCount;
        if (marks == TileMarks.Off) mark = 0;
        var key = (tileId, marks, mark, strongOutline);
        lock (built)
        {
            if (built.TryGetValue(key, out var mesh)) return mesh;
            Vector2[] centres = CellCentres(tileId);
            var occupied = new HashSet<Vector2>(centres);
            var b = new MeshBuilder();
            foreach (Vector2 c in centres)
            {
                AddCell(b, c, occupied, strongOutline ? OutlineStrong : Outline);
                if (marks == TileMarks.Symbols) TileMarkShapes.Symbol(b, c, mark, Thickness / 2f + 0.004f, Mark);
                else if (marks == TileMarks.Patterns) TileMarkShapes.Pattern(b, c, mark, Thickness / 2f + 0.004f, Mark);
            }
            mesh = b.ToMesh("tile " + tileId + (marks == TileMarks.Off ? "" : " " + marks + " " + mark));
            built[key] = mesh;
            return mesh;
        }
    }

    private static void AddCell(MeshBuilder b, Vector2 c, HashSet<Vector2> occupied, Color outline)
    {
        const float half = 0.5f;
        const float h = Thickness / 2f;
        const float k = Chamfer;
        bool north = !occupied.Contains(c + Vector2.UnitY), south = !occupied.Contains(c - Vector2.UnitY);
        bool east = !occupied.Contains(c + Vector2.UnitX), west = !occupied.Contains(c - Vector2.UnitX);
        float x0 = c.X - half, x1 = c.X + half, z0 = c.Y - half, z1 = c.Y + half;
        // The face reaches the cell's edge where another cell of the piece adjoins, and stops short of the outer edge
        // by the chamfer's width.
        float fx0 = west ? x0 + k : x0, fx1 = east ? x1 - k : x1, fz0 = south ? z0 + k : z0, fz1 = north ? z1 - k : z1;
        foreach (float sign in new[] { 1f, -1f })
        {
            float face = sign * h, edge = sign * (h - k);
            var up = new Vector3(0, sign, 0);
            b.Quad(new(fx0, face, fz0), new(fx0, face, fz1), new(fx1, face, fz1), new(fx1, face, fz0), up, Face);
            // The chamfers on the open sides, from the face's edge down to the cell's outline.
            if (north) b.Quad(new(fx0, face, fz1), new(fx1, face, fz1), new(x1, edge, z1), new(x0, edge, z1), new Vector3(0, sign, 1), outline);
            if (south) b.Quad(new(fx1, face, fz0), new(fx0, face, fz0), new(x0, edge, z0), new(x1, edge, z0), new Vector3(0, sign, -1), outline);
            if (east) b.Quad(new(fx1, face, fz1), new(fx1, face, fz0), new(x1, edge, z0), new(x1, edge, z1), new Vector3(1, sign, 0), outline);
            if (west) b.Quad(new(fx0, face, fz0), new(fx0, face, fz1), new(x0, edge, z1), new(x0, edge, z0), new Vector3(-1, sign, 0), outline);
        }
        float e = h - k;
        // Side walls only where no other cell of the piece adjoins.
        if (north) b.Quad(new(x0, e, z1), new(x1, e, z1), new(x1, -e, z1), new(x0, -e, z1), Vector3.UnitZ, Side);
        if (south) b.Quad(new(x0, e, z0), new(x1, e, z0), new(x1, -e, z0), new(x0, -e, z0), -Vector3.UnitZ, Side);
        if (east) b.Quad(new(x1, e, z0), new(x1, e, z1), new(x1, -e, z1), new(x1, -e, z0), Vector3.UnitX, Side);
        if (west) b.Quad(new(x0, e, z0), new(x0, e, z1), new(x0, -e, z1), new(x0, -e, z0), -Vector3.UnitX, Side);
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

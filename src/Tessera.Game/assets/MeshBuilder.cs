using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Collects flat-shaded faces (each with its own vertices, normal and colour) into a mesh.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colours = new();
    private readonly List<int> triangles = new();

    public int VertexCount => vertices.Count;

    /// <summary>
    /// A flat quad facing <paramref name="normal"/>, its corners in order around the edge (either way round: the
    /// winding is made clockwise seen from the front).
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color colour) =>
        Quad(a, b, c, d, normal, colour, colour, colour, colour);

    /// <summary>A flat quad with a colour per corner.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color ca, Color cb, Color cc, Color cd)
    {
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0)
        {
            (b, d) = (d, b);
            (cb, cd) = (cd, cb);
        }
        int i = vertices.Count;
        vertices.AddRange(new[] { a, b, c, d });
        normals.AddRange(new[] { normal, normal, normal, normal });
        colours.AddRange(new[] { ca, cb, cc, cd });
        triangles.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
    }

    /// <summary>The same quad seen from both sides.</summary>
    public void DoubleSidedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal,
        Color ca, Color cb, Color cc, Color cd)
    {
        Quad(a, b, c, d, normal, ca, cb, cc, cd);
        Quad(a, b, c, d, -normal, ca, cb, cc, cd);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = vertices.ToArray();
        mesh.normals = normals.ToArray();
        mesh.colors = colours.ToArray();
        mesh.triangles = triangles.ToArray();
        return mesh;
    }
}

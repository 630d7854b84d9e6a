using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Triangles in the object's local space. Front faces wind clockwise seen from the front, as in a left-handed
/// world. <see cref="version"/> grows with every change so that a host knows when to upload again.
/// </summary>
public sealed class Mesh : IAsset
{
    private Vector3[] verts = Array.Empty<Vector3>();
    private Vector3[] norms = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color[] cols = Array.Empty<Color>();
    private int[] tris = Array.Empty<int>();

    public string name { get; set; } = "Mesh";
    public int version { get; private set; }
    public Bounds bounds { get; private set; }

    public Vector3[] vertices { get => verts; set { verts = value; version++; RecalculateBounds(); } }
    public Vector3[] normals { get => norms; set { norms = value; version++; } }
    public Vector2[] uv { get => uvs; set { uvs = value; version++; } }
    /// <summary>Per-vertex colours multiplied with the material colour; empty means white.</summary>
    public Color[] colors { get => cols; set { cols = value; version++; } }
    public int[] triangles { get => tris; set { tris = value; version++; } }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = default; return; }
        var mn = verts[0];
        var mx = verts[0];
        foreach (var v in verts)
        {
            mn = Vector3.Min(mn, v);
            mx = Vector3.Max(mx, v);
        }
        bounds = new Bounds((mn + mx) * 0.5f, mx - mn);
    }

    /// <summary>Flat normals from the triangles (each vertex gets the sum of its faces' normals).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = verts[tris[i]];
            var b = verts[tris[i + 1]];
            var c = verts[tris[i + 2]];
            // Clockwise front faces in a left-handed world: (b - a) x (c - a) points out of the front.
            var fn = Vector3.Cross(b - a, c - a);
            n[tris[i]] += fn;
            n[tris[i + 1]] += fn;
            n[tris[i + 2]] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        normals = n;
    }

    /// <summary>A flat quad of the given size in the XZ plane, centred on the origin, facing +y.</summary>
    public static Mesh Quad(float width, float depth)
    {
        float hx = width / 2, hz = depth / 2;
        var m = new Mesh { name = "Quad" };
        m.vertices = new[] { new Vector3(-hx, 0, -hz), new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz), new Vector3(hx, 0, -hz) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        return m;
    }
}

using System.Numerics;
using Raylib_cs;
using Tessera.Engine;
using EngineMesh = Tessera.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Tessera.Desktop;

/// <summary>
/// The GPU copies of the engine's meshes, keyed by mesh and uploaded again when its version changes. Vertices
/// stay in the engine's local space (the model matrix mirrors them); texture rows are flipped because the
/// engine's v runs up from the bottom while Raylib's images start at the top.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int ForgetAfterFrames = 600;

    public sealed class Entry
    {
        public RlMesh Mesh;
        public int Version;
        public int LastUsed;
        /// <summary>Some vertex colour is not opaque.</summary>
        public bool HasAlpha;
        /// <summary>False when the mesh could not be uploaded (nothing to draw, or bad indices).</summary>
        public bool Drawable;
    }

    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> stale = new();

    public int Count => entries.Count;

    /// <summary>The uploaded mesh, or null when there is nothing to draw.</summary>
    public Entry? Get(EngineMesh source, int frame)
    {
        if (!entries.TryGetValue(source, out var e))
        {
            e = new Entry { Version = source.version };
            Upload(source, e);
            entries.Add(source, e);
        }
        else if (e.Version != source.version)
        {
            Release(e);
            e.Version = source.version;
            Upload(source, e);
        }
        e.LastUsed = frame;
        return e.Drawable ? e : null;
    }

    public void ForgetUnused(int frame)
    {
        stale.Clear();
        foreach (var (source, e) in entries)
            if (frame - e.LastUsed > ForgetAfterFrames) stale.Add(source);
        foreach (var source in stale)
        {
            Release(entries[source]);
            entries.Remove(source);
        }
    }

    private static void Release(Entry e)
    {
        if (e.Drawable) Raylib.UnloadMesh(e.Mesh);
        e.Mesh = default;
        e.Drawable = false;
    }

    private static void Upload(EngineMesh source, Entry e)
    {
        var verts = source.vertices;
        var tris = source.triangles;
        int triCount = tris.Length / 3;
        if (verts.Length == 0 || triCount == 0) return;
        for (int i = 0; i < triCount * 3; i++)
        {
            if ((uint)tris[i] >= (uint)verts.Length)
            {
                Debug.LogWarning($"mesh '{source.name}': triangle index {tris[i]} is outside its {verts.Length} vertices; not drawn");
                return;
            }
        }

        var normals = source.normals.Length == verts.Length ? source.normals : FaceNormals(verts, tris, triCount);
        var uvs = source.uv.Length == verts.Length ? source.uv : null;
        var colors = source.colors.Length == verts.Length ? source.colors : null;

        // 16-bit indices reach 65535 vertices; a larger mesh is uploaded as plain triangles.
        bool indexed = verts.Length <= ushort.MaxValue;
        int count = indexed ? verts.Length : triCount * 3;
        var m = new RlMesh(count, triCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        bool hasAlpha = false;
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : tris[i];
            var p = verts[src];
            var n = normals[src];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X;
            m.Normals[i * 3 + 1] = n.Y;
            m.Normals[i * 3 + 2] = n.Z;
            var uv = uvs is null ? Vector2.Zero : uvs[src];
            m.TexCoords[i * 2] = uv.X;
            m.TexCoords[i * 2 + 1] = 1f - uv.Y;
            var c = colors is null ? Tessera.Engine.Color.white : colors[src];
            var rc = RaylibColors.From(c);
            m.Colors[i * 4] = rc.R;
            m.Colors[i * 4 + 1] = rc.G;
            m.Colors[i * 4 + 2] = rc.B;
            m.Colors[i * 4 + 3] = rc.A;
            if (rc.A < 255) hasAlpha = true;
        }
        if (indexed)
        {
            m.AllocIndices();
            for (int i = 0; i < triCount * 3; i++) m.Indices[i] = (ushort)tris[i];
        }
        Raylib.UploadMesh(ref m, false);
        e.Mesh = m;
        e.HasAlpha = hasAlpha;
        e.Drawable = true;
    }

    /// <summary>Normals for a mesh that has none, with the engine's rule for which side is the front.</summary>
    private static Vector3[] FaceNormals(Vector3[] verts, int[] tris, int triCount)
    {
        var n = new Vector3[verts.Length];
        for (int t = 0; t < triCount; t++)
        {
            int a = tris[t * 3], b = tris[t * 3 + 1], c = tris[t * 3 + 2];
            var fn = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += fn;
            n[b] += fn;
            n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        return n;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}

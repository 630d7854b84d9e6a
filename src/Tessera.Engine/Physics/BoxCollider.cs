using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A box for picking, given in the object's local space by its centre and size. The box follows the
/// object's transform in the world: position, rotation and scale, its parents' included. (A box turned inside a
/// parent scaled unevenly is skewed in the world; it is then taken as the box along its scaled axes.)
/// Only enabled colliders on active objects are found by <see cref="Physics"/> queries.
/// </summary>
public sealed class BoxCollider : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public bool enabled = true;

    /// <summary>The world-space axis-aligned box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            if (!TryGetWorldBox(out var box)) return new Bounds(transform.TransformPoint(center), Vector3.Zero);
            var reach = new Vector3(
                Reach(box.AxisX.X, box.AxisY.X, box.AxisZ.X, box.Extents),
                Reach(box.AxisX.Y, box.AxisY.Y, box.AxisZ.Y, box.Extents),
                Reach(box.AxisX.Z, box.AxisY.Z, box.AxisZ.Z, box.Extents));
            return new Bounds(box.Center, reach * 2f);
        }
    }

    private static float Reach(float x, float y, float z, Vector3 e) =>
        MathF.Abs(x) * e.X + MathF.Abs(y) * e.Y + MathF.Abs(z) * e.Z;

    /// <summary>
    /// The collider as a box in the world. False when the box is flat in some direction (a zero scale or size),
    /// which queries then skip.
    /// </summary>
    internal bool TryGetWorldBox(out OrientedBox box)
    {
        var m = transform.localToWorldMatrix;
        // Row-vector convention: the rows are the world images of the local axes, scale included.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        var half = Vector3.Abs(size) * 0.5f;
        var extents = new Vector3(lx * half.X, ly * half.Y, lz * half.Z);
        if (lx < 1e-12f || ly < 1e-12f || lz < 1e-12f || extents.X <= 0 || extents.Y <= 0 || extents.Z <= 0)
        {
            box = default;
            return false;
        }
        box = new OrientedBox(Vector3.Transform(center, m), ax / lx, ay / ly, az / lz, extents);
        return true;
    }
}

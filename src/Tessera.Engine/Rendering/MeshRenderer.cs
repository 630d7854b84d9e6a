using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Draws a mesh with a material. Reading <see cref="material"/> gives this renderer its own copy the first
/// time, so that changing it leaves other renderers of the same shared material alone.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public bool enabled = true;
    private Material? shared;
    private bool ownsMaterial;

    public Material? sharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material (copied from the shared one on first access).</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial)
            {
                shared = shared is null ? new Material() : new Material(shared);
                ownsMaterial = true;
            }
            return shared!;
        }
        set
        {
            shared = value;
            ownsMaterial = true;
        }
    }

    public bool isVisible => enabled && mesh is not null && shared is not null && gameObject.activeInHierarchy;

    /// <summary>World-space axis-aligned bounds of the mesh.</summary>
    public Bounds bounds
    {
        get
        {
            if (mesh is null) return new Bounds(transform.position, Vector3.Zero);
            var local = mesh.bounds;
            var m = transform.localToWorldMatrix;
            var b = new Bounds(Vector3.Transform(local.center, m), Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                var corner = local.center + new Vector3(
                    (i & 1) == 0 ? -local.extents.X : local.extents.X,
                    (i & 2) == 0 ? -local.extents.Y : local.extents.Y,
                    (i & 4) == 0 ? -local.extents.Z : local.extents.Z);
                b.Encapsulate(Vector3.Transform(corner, m));
            }
            return b;
        }
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        var o = (MeshRenderer)original;
        // A copied object shares the template's material until it asks for its own.
        shared = o.shared;
        ownsMaterial = false;
    }
}

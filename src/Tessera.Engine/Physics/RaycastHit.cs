using System.Numerics;

namespace Tessera.Engine;

/// <summary>Where a ray or a swept sphere met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The point on the collider's surface (for a swept sphere: where the sphere touched it).</summary>
    public Vector3 point { get; internal set; }

    /// <summary>The surface normal at the point, facing the query.</summary>
    public Vector3 normal { get; internal set; }

    /// <summary>How far along the ray the hit lies (for a swept sphere: how far its centre travelled).</summary>
    public float distance { get; internal set; }

    public BoxCollider collider { get; internal set; }

    public Transform transform => collider.transform;
}

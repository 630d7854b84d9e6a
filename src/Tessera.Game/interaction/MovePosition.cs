/*
 * Stores a camera pose that the Set overloads overwrite in place, so holders of the object see the
 * new values.
 */
using System.Numerics;

namespace Tessera;

/// <summary>A camera pose: position, rotation and field of view.</summary>
public sealed class MovePosition
{
    public Vector3 pos;
    /// <summary>
    /// Explicit because a default quaternion is all zeros, not a rotation.
    /// </summary>
    public Quaternion rot = Quaternion.Identity;
    public float fov;

    /// <summary>
    /// Copies the world-space pose and fov; the target's orthographic settings are left behind.
    /// </summary>
    public void Set(CameraTarget target)
    {
        pos = target.transform.position;
        rot = target.transform.rotation;
        fov = target.fov;
    }

    public void Set(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        pos = position;
        rot = rotation;
        fov = fieldOfView;
    }

    public void Set(MovePosition other) => Set(other.pos, other.rot, other.fov);
}

public enum CamState
{
    free = 0,
    numStates = 1,
}

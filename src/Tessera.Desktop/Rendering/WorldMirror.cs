using System.Numerics;

namespace Tessera.Desktop;

/// <summary>
/// The one place where the engine's left-handed world becomes Raylib's right-handed one. Both have y up; the
/// engine's +z (up on screen, seen from the board camera) is Raylib's -z. Mirroring z turns every point, every
/// direction and every model matrix over; the camera is mirrored with the world, so the picture on screen is the
/// same as the engine's and meshes upload as they are, only their matrices change. A mirror keeps the on-screen
/// winding too: the engine's front faces are clockwise on screen, so the scene pass culls OpenGL's front
/// (counter-clockwise) faces rather than its back faces.
/// </summary>
public static class WorldMirror
{
    /// <summary>The mirror as a System.Numerics matrix (row vectors).</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 Direction(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>
    /// An engine local-to-world matrix (System.Numerics, row vectors) as the model matrix Raylib takes: the object
    /// transform followed by the mirror, transposed into Raylib's column-vector memory layout.
    /// </summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);
}

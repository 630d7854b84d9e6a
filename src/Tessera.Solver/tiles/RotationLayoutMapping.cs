using System.Numerics;

namespace Tessera;

/// <summary>
/// Maps a physical orientation of the 3D piece (the angle about the vertical axis and the angle about the forward
/// axis, in degrees) to a layout index.
/// </summary>
public class RotationLayoutMapping
{
    public Vector2 rotation;
    public int layoutId;
}

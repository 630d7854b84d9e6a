using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The settings the movement states work with: the picking camera and layers, the touch feedback and its pictures,
/// and the thresholds that tell a tap, a double tap and a drag apart. The record in force is a copy of the scene's.
/// </summary>
[Serializable]
public sealed class MovementOptions
{
    /// <summary>Camera through which every pointer ray is cast.</summary>
    public Camera? RaycastCam;

    /// <summary>Feedback shown where a tile is turned or flipped.</summary>
    public TouchVisualAnimator? TouchHelper;

    public Sprite? RotationHelperImage;
    public Sprite? FlippingHelperImage;

    /// <summary>Radius, in world units, of the sphere swept when the exact ray misses every tile.</summary>
    public float SweepSphereRadius;

    /// <summary>Distance difference, in world units, under which two swept tiles count as equally near.</summary>
    public float SweepSphereMargin;

    /// <summary>Screen pixels the finger must move from the press point to start a drag.</summary>
    public float MinDragDistance;

    /// <summary>Seconds after a tap in which a second tap flips the tile.</summary>
    public float DoubleClickTime;

    /// <summary>Longest press, in seconds, that still counts as a tap.</summary>
    public float RotateThreshold;

    public LayerMask GroundLayer;
    public LayerMask TileLayer;

    public void SetOptions(MovementOptions newOptions)
    {
        RaycastCam = newOptions.RaycastCam;
        TouchHelper = newOptions.TouchHelper;
        RotationHelperImage = newOptions.RotationHelperImage;
        FlippingHelperImage = newOptions.FlippingHelperImage;
        SweepSphereRadius = newOptions.SweepSphereRadius;
        SweepSphereMargin = newOptions.SweepSphereMargin;
        MinDragDistance = newOptions.MinDragDistance;
        DoubleClickTime = newOptions.DoubleClickTime;
        RotateThreshold = newOptions.RotateThreshold;
        GroundLayer = newOptions.GroundLayer;
        TileLayer = newOptions.TileLayer;
    }
}

using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Looks along its object's +z with +y up (left-handed). Viewport coordinates run 0..1 from the bottom-left;
/// screen coordinates are pixels from the bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly List<Camera> enabledCameras = new();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static List<Camera> enabledCameras => Ctx.enabledCameras;

    public bool orthographic = true;
    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    /// <summary>
    /// A factor on <see cref="orthographicSize"/> that a layout sets for the window's shape (below 1 shows less of
    /// the world, larger), apart from the size that camera moves and zooms animate.
    /// </summary>
    public float viewScale = 1f;
    /// <summary>Half the height of the view in world units as drawn: the size times the view scale.</summary>
    public float viewHalfHeight => orthographicSize * viewScale;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    public int depth;

    /// <summary>The first enabled camera (lowest depth).</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in enabledCameras)
                if (best is null || c.depth < best.depth) best = c;
            return best;
        }
    }

    public float aspect => Screen.height <= 0 ? 1f : Screen.width / (float)Screen.height;
    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    protected internal override void OnEnable() => enabledCameras.Add(this);
    protected internal override void OnDisable() => enabledCameras.Remove(this);

    internal static void ResetRegistry() => enabledCameras.Clear();

    private float TanHalfFov => MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);

    /// <summary>A world point in camera space (x right, y up, z forward), ignoring the camera's scale.</summary>
    public Vector3 WorldToCameraSpace(Vector3 world) =>
        Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToCameraSpace(world);
        if (orthographic)
            return new Vector3(0.5f + p.X / (2f * viewHalfHeight * aspect), 0.5f + p.Y / (2f * viewHalfHeight), p.Z);
        float z = p.Z == 0 ? 1e-6f : p.Z;
        float t = TanHalfFov;
        return new Vector3(0.5f + p.X / (2f * z * t * aspect), 0.5f + p.Y / (2f * z * t), p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float dx = viewport.X - 0.5f, dy = viewport.Y - 0.5f;
        Vector3 local = orthographic
            ? new Vector3(dx * 2f * viewHalfHeight * aspect, dy * 2f * viewHalfHeight, viewport.Z)
            : new Vector3(dx * 2f * viewport.Z * TanHalfFov * aspect, dy * 2f * viewport.Z * TanHalfFov, viewport.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float dx = viewport.X - 0.5f, dy = viewport.Y - 0.5f;
        var rot = transform.rotation;
        if (orthographic)
        {
            var local = new Vector3(dx * 2f * viewHalfHeight * aspect, dy * 2f * viewHalfHeight, nearClipPlane);
            return new Ray(transform.position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var dir = new Vector3(dx * 2f * TanHalfFov * aspect, dy * 2f * TanHalfFov, 1f);
        var worldDir = Vector3.Transform(dir, rot);
        return new Ray(transform.position + worldDir * nearClipPlane, worldDir);
    }

    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, 0f));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));
}

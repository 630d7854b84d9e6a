using Tessera.Engine;

namespace Tessera;

/// <summary>An empty object placed where the camera should be for a screen, with the view settings there.</summary>
public sealed class CameraTarget : Behaviour
{
    public float fov = 60f;
    public bool isOrthographic = true;
    public float OrthographicSize = 10f;

    protected override void Awake()
    {
        // A camera on the marker previews the pose while laying out the scene; its settings become ours.
        var cam = GetComponent<Camera>();
        if (cam is null) return;
        fov = cam.fieldOfView;
        isOrthographic = cam.orthographic;
        OrthographicSize = cam.orthographicSize;
        GameObject.Destroy(cam);
    }
}

using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Finds the object under a screen point and turns a press and a release on the same object into the message
/// "OnUserClick". It reads no input by itself; the handlers act only when called.
/// </summary>
public sealed class ClickRayCast : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public GameObject? downObject;
        public RaycastHit hitInfo;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    /// <summary>The layer of objects that take clicks (layer 8).</summary>
    public const int ClickLayerMask = 256;

    private const float MaxDistance = 100f;

    private static GameObject? downObject { get => Ctx.downObject; set => Ctx.downObject = value; }
    private static RaycastHit hitInfo { get => Ctx.hitInfo; set => Ctx.hitInfo = value; }

    protected override void Awake() => GameObject.DontDestroyOnLoad(gameObject);

    public static GameObject? GetObjectUnderPoint(float _x, float _y) => GetObjectUnderPoint(_x, _y, ClickLayerMask);

    public static GameObject? GetObjectUnderPoint(float _x, float _y, int _layerMask)
    {
        Camera? cam = Camera.main;
        if (cam is null) return null;
        Ray ray = cam.ScreenPointToRay(new Vector3(_x, _y, 0f));
        bool hit = Physics.Raycast(ray, out Ctx.hitInfo, MaxDistance, _layerMask);
        return hit ? hitInfo.collider.gameObject : null;
    }

    public static GameObject? GetDownObject() => downObject;

    public static RaycastHit GetHitInfo() => hitInfo;

    /// <summary>The primary button: a press remembers the object under it, a release over the same one clicks it.</summary>
    public static void HandleMouseInput()
    {
        Vector2 p = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
            downObject = GetObjectUnderPoint((int)p.X, (int)p.Y);
        else if (Input.GetMouseButtonUp(0))
        {
            GameObject? up = GetObjectUnderPoint((int)p.X, (int)p.Y);
            if (up is not null && up == downObject) OnObjectActivated(up);
        }
    }

    /// <summary>The first touch: began remembers the object under it, ended over the same one clicks it.</summary>
    public static void HandleTouchInput()
    {
        if (Input.touchCount == 0) return;
        Touch t = Input.GetTouch(0);
        if (t.phase == TouchPhase.Began)
            downObject = GetObjectUnderPoint(t.position.X, t.position.Y);
        else if (t.phase == TouchPhase.Ended)
        {
            GameObject? up = GetObjectUnderPoint(t.position.X, t.position.Y);
            if (up is not null && up == downObject) OnObjectActivated(up);
        }
    }

    public static void OnObjectActivated(GameObject? _obj) => _obj?.SendMessage("OnUserClick");
}

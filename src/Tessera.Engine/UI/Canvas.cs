using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// The root of a UI tree drawn over the scene. Its reference resolution (1080 × 1920, portrait) is scaled to
/// fit the window: one canvas unit is <see cref="scaleFactor"/> pixels, and the canvas grows in the
/// direction the window is wider than the reference.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly List<Canvas> enabledCanvases = new();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static List<Canvas> enabledCanvases => Ctx.enabledCanvases;

    public Vector2 referenceResolution = new(1080f, 1920f);
    /// <summary>Higher orders draw over lower ones.</summary>
    public int sortingOrder;

    public bool isRootCanvas => transform.parent is null || transform.parent.gameObject.GetComponentInParent<Canvas>() is null;

    public float scaleFactor
    {
        get
        {
            float sx = Screen.width / referenceResolution.X;
            float sy = Screen.height / referenceResolution.Y;
            float s = MathF.Min(sx, sy);
            return s <= 0 ? 1f : s;
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 CanvasSize => new(Screen.width / scaleFactor, Screen.height / scaleFactor);

    public RectTransform rectTransform => (RectTransform)transform;

    internal static IReadOnlyList<Canvas> Enabled => enabledCanvases;

    protected internal override void Awake()
    {
        if (transform is not RectTransform)
            Debug.LogError("Canvas on " + name + " needs a RectTransform object; create it with UI.CreateCanvas");
    }

    protected internal override void OnEnable() => enabledCanvases.Add(this);
    protected internal override void OnDisable() => enabledCanvases.Remove(this);

    internal static void ResetRegistry() => enabledCanvases.Clear();
}

/// <summary>Fades and blocks a UI subtree: alpha multiplies every graphic below, and it can stop clicks.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips the drawing of its children (and their hit tests) to its own rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
}

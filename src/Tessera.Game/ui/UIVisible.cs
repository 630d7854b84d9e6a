using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// A row of a vertical scroll list that sways sideways as the list scrolls, and can tell whether it lies in
/// view. The rows share the list's position and the visible height for one frame.
/// </summary>
public sealed class UIVisible : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public float sharedPosition;
        public float sharedHeight;
        public bool cached;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public RectTransform? canvasRect;

    /// <summary>Whether the row sways itself; off where its column does the swaying (the level list).</summary>
    public bool Sway = true;

    private int index;
    private float xstartPos;
    private float a, b;
    private float nOffset = 825f;
    private ScrollRect? list;

    private static float sharedPosition { get => Ctx.sharedPosition; set => Ctx.sharedPosition = value; }
    private static float sharedHeight { get => Ctx.sharedHeight; set => Ctx.sharedHeight = value; }
    private static bool cached { get => Ctx.cached; set => Ctx.cached = value; }

    protected override void Start()
    {
        var rt = (RectTransform)transform;
        index = transform.GetSiblingIndex();
        xstartPos = rt.anchoredPosition.X;
        b = rt.anchoredPosition.Y - 72.88f;
        a = b - rt.Size.Y;
        list = GetComponentInParent<ScrollRect>();
        nOffset = 825f;
    }

    protected override void Update()
    {
        if (cached) return;
        sharedPosition = list?.verticalNormalizedPosition ?? 0f;
        sharedHeight = canvasRect?.Size.Y ?? 0f;
        cached = true;
    }

    protected override void LateUpdate()
    {
        cached = false;
        if (!Sway) return;
        var rt = (RectTransform)transform;
        float x = xstartPos + MathF.Sin((sharedPosition * nOffset + index) * 0.4f) * -90f;
        rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
    }

    /// <summary>False when the row lies wholly below or above the visible area at that content position.</summary>
    public bool IsVisibleInScrollRect(float verticalAnchoredPos)
    {
        // The visible area's own height when known: the shared one is only read by rows that are active, so
        // with every row switched off it would never change again.
        float height = canvasRect is not null ? canvasRect.Size.Y : sharedHeight;
        if (b + verticalAnchoredPos < -256f - height) return false;
        if (a + verticalAnchoredPos > 0f) return false;
        return true;
    }
}

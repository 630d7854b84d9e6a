using System.Numerics;

namespace Tessera.Engine;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float left, right, top, bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>
/// Overrides the sizes a layout group reads from an element. A negative value means "not set"; then the
/// element's own content decides (a nested group, a text's wrapped height, or its current size).
/// </summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1;
    public float preferredWidth = -1, preferredHeight = -1;
    public float flexibleWidth = -1, flexibleHeight = -1;

    protected internal override void OnEnable() => LayoutSystem.Install();
}

/// <summary>
/// Stacks its active children from the top down: each child gets its preferred height (more when the group
/// has room and the child is flexible, or <see cref="childForceExpandHeight"/> is set), the full inner width
/// when <see cref="childForceExpandWidth"/> is set, and <see cref="spacing"/> between them.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight;

    public RectTransform rectTransform => (RectTransform)transform;

    protected internal override void OnEnable() => LayoutSystem.Register(this);
    protected internal override void OnDisable() => LayoutSystem.Unregister(this);

    // Reused every frame so that a steady layout allocates nothing.
    private readonly List<RectTransform> kidsScratch = new();
    private float[] widths = Array.Empty<float>(), heights = Array.Empty<float>(), extra = Array.Empty<float>();

    internal List<RectTransform> LayoutChildren()
    {
        var list = kidsScratch;
        list.Clear();
        foreach (var c in transform.children)
        {
            if (c is not RectTransform rt || !c.gameObject.activeSelf) continue;
            if (c.gameObject.GetComponent<LayoutElement>() is { ignoreLayout: true, enabled: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>Height the children need with padding and spacing.</summary>
    internal float PreferredHeight()
    {
        var kids = LayoutChildren();
        float h = padding.vertical + Math.Max(0, kids.Count - 1) * spacing;
        foreach (var k in kids) h += LayoutUtility.GetPreferredHeight(k);
        return h;
    }

    internal float MinHeight()
    {
        var kids = LayoutChildren();
        float h = padding.vertical + Math.Max(0, kids.Count - 1) * spacing;
        foreach (var k in kids) h += LayoutUtility.GetMinHeight(k);
        return h;
    }

    internal float PreferredWidth()
    {
        float w = 0;
        foreach (var k in LayoutChildren()) w = Math.Max(w, LayoutUtility.GetPreferredWidth(k));
        return w + padding.horizontal;
    }

    /// <summary>Places the children inside the group's current rectangle.</summary>
    public void Arrange()
    {
        var kids = LayoutChildren();
        var size = rectTransform.Size;
        float innerW = Math.Max(0, size.X - padding.horizontal);
        int hAlign = (int)childAlignment % 3;
        int vAlign = (int)childAlignment / 3;

        EnsureScratch(kids.Count);
        // Widths first: a text's preferred height depends on its width.
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            float w = k.Size.X;
            if (childControlWidth)
            {
                bool expand = childForceExpandWidth || LayoutUtility.GetFlexibleWidth(k) > 0;
                w = expand ? innerW : Math.Min(LayoutUtility.GetPreferredWidth(k), innerW);
            }
            widths[i] = w;
            SetTopLeft(k, 0, 0, w, k.Size.Y);
        }

        float total = Math.Max(0, kids.Count - 1) * spacing;
        for (int i = 0; i < kids.Count; i++)
        {
            heights[i] = childControlHeight ? LayoutUtility.GetPreferredHeight(kids[i]) : kids[i].Size.Y;
            total += heights[i];
        }
        float innerH = Math.Max(0, size.Y - padding.vertical);
        if (childControlHeight) total = Distribute(kids, heights, total, innerH);

        float y = padding.top;
        if (total < innerH) y += vAlign switch { 0 => 0, 1 => (innerH - total) / 2, _ => innerH - total };
        for (int i = 0; i < kids.Count; i++)
        {
            float x = padding.left + hAlign switch { 0 => 0, 1 => (innerW - widths[i]) / 2, _ => innerW - widths[i] };
            SetTopLeft(kids[i], x, y, widths[i], heights[i]);
            y += heights[i] + spacing;
        }
    }

    /// <summary>Gives spare room to flexible children, or shrinks towards the minimum heights when short.</summary>
    private float Distribute(List<RectTransform> kids, float[] heights, float total, float innerH)
    {
        if (total < innerH)
        {
            var flex = extra;
            float flexSum = 0;
            for (int i = 0; i < kids.Count; i++)
            {
                flex[i] = LayoutUtility.GetFlexibleHeight(kids[i]);
                if (childForceExpandHeight) flex[i] = Math.Max(flex[i], 1);
                flexSum += flex[i];
            }
            if (flexSum <= 0) return total;
            float spare = innerH - total;
            for (int i = 0; i < kids.Count; i++) heights[i] += spare * flex[i] / flexSum;
            return innerH;
        }
        if (total > innerH)
        {
            float minTotal = Math.Max(0, kids.Count - 1) * spacing;
            var mins = extra;
            for (int i = 0; i < kids.Count; i++)
            {
                mins[i] = Math.Min(LayoutUtility.GetMinHeight(kids[i]), heights[i]);
                minTotal += mins[i];
            }
            if (minTotal >= total) return total;
            float t = Math.Clamp((innerH - minTotal) / (total - minTotal), 0, 1);
            float sum = Math.Max(0, kids.Count - 1) * spacing;
            for (int i = 0; i < kids.Count; i++)
            {
                heights[i] = mins[i] + (heights[i] - mins[i]) * t;
                sum += heights[i];
            }
            return sum;
        }
        return total;
    }

    private void EnsureScratch(int n)
    {
        if (widths.Length >= n) return;
        widths = new float[n * 2];
        heights = new float[n * 2];
        extra = new float[n * 2];
    }

    /// <summary>Anchors a child at the group's top-left corner and places its rectangle there.</summary>
    private static void SetTopLeft(RectTransform k, float x, float y, float w, float h)
    {
        k.anchorMin = k.anchorMax = new Vector2(0, 1);
        k.sizeDelta = new Vector2(w, h);
        k.anchoredPosition = new Vector2(x + w * k.pivot.X, -(y + h * (1 - k.pivot.Y)));
    }
}

/// <summary>Sizes its own rectangle to what its content prefers (typically the content of a scroll list).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    protected internal override void OnEnable() => LayoutSystem.Register(this);
    protected internal override void OnDisable() => LayoutSystem.Unregister(this);

    public void Fit()
    {
        var rt = (RectTransform)transform;
        if (horizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(0, horizontalFit == FitMode.MinSize ? LayoutUtility.GetMinWidth(rt) : LayoutUtility.GetPreferredWidth(rt));
        if (verticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(1, verticalFit == FitMode.MinSize ? LayoutUtility.GetMinHeight(rt) : LayoutUtility.GetPreferredHeight(rt));
    }
}

/// <summary>The sizes an element offers a layout group.</summary>
public static class LayoutUtility
{
    private static LayoutElement? Element(RectTransform rt) =>
        rt.gameObject.GetComponent<LayoutElement>() is { enabled: true } e ? e : null;

    private static VerticalLayoutGroup? Group(RectTransform rt) =>
        rt.gameObject.GetComponent<VerticalLayoutGroup>() is { enabled: true } g ? g : null;

    public static float GetMinHeight(RectTransform rt)
    {
        if (Element(rt) is { minHeight: >= 0 } e) return e.minHeight;
        return Group(rt)?.MinHeight() ?? 0;
    }

    public static float GetMinWidth(RectTransform rt) => Element(rt) is { minWidth: >= 0 } e ? e.minWidth : 0;

    public static float GetPreferredHeight(RectTransform rt)
    {
        float min = GetMinHeight(rt);
        if (Element(rt) is { preferredHeight: >= 0 } e) return Math.Max(min, e.preferredHeight);
        if (Group(rt) is { } g) return Math.Max(min, g.PreferredHeight());
        if (rt.gameObject.GetComponent<Text>() is { enabled: true } t) return Math.Max(min, t.preferredHeight);
        return Math.Max(min, rt.Size.Y);
    }

    public static float GetPreferredWidth(RectTransform rt)
    {
        float min = GetMinWidth(rt);
        if (Element(rt) is { preferredWidth: >= 0 } e) return Math.Max(min, e.preferredWidth);
        if (Group(rt) is { } g) return Math.Max(min, g.PreferredWidth());
        if (rt.gameObject.GetComponent<Text>() is { enabled: true } t) return Math.Max(min, t.preferredWidth);
        return Math.Max(min, rt.Size.X);
    }

    public static float GetFlexibleHeight(RectTransform rt) => Element(rt) is { flexibleHeight: >= 0 } e ? e.flexibleHeight : 0;
    public static float GetFlexibleWidth(RectTransform rt) => Element(rt) is { flexibleWidth: >= 0 } e ? e.flexibleWidth : 0;
}

/// <summary>Lays out a subtree now instead of waiting for the frame's layout pass.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root) => LayoutSystem.Rebuild(root);
}

/// <summary>
/// The frame's layout pass, after the routines and before the after-update calls: fitters size their objects
/// and groups place their children, parents before children so that a nested group sees its final size.
/// </summary>
internal sealed class LayoutSystem : IFrameSystem
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly List<(int Depth, int Order, Behaviour Member)> scratch = new();
        public readonly LayoutSystem instance = new();
        public readonly List<Behaviour> members = new();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static LayoutSystem instance => Ctx.instance;
    private static List<Behaviour> members => Ctx.members;
    private static List<(int Depth, int Order, Behaviour Member)> scratch => Ctx.scratch;

    internal static void Install() => EngineLoop.AddAfterRoutines(instance);

    internal static void Register(Behaviour b)
    {
        Install();
        if (!members.Contains(b)) members.Add(b);
        if (b.transform is RectTransform rt) Rebuild(rt);
    }

    internal static void Unregister(Behaviour b) => members.Remove(b);

    internal static void Reset() => members.Clear();

    public void Tick() => Run(null);

    /// <summary>Twice, so that texts whose width the first run set report their wrapped heights.</summary>
    internal static void Rebuild(RectTransform root)
    {
        Run(root);
        Run(root);
    }

    private static void Run(Transform? within)
    {
        scratch.Clear();
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (!m.isActiveAndEnabled) continue;
            if (within is not null && !m.transform.IsChildOf(within)) continue;
            scratch.Add((Depth(m.transform), i, m));
        }
        // Shallow first; on one object the fitter before the group.
        scratch.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth)
            : a.Member.gameObject != b.Member.gameObject ? a.Order.CompareTo(b.Order)
            : (a.Member is ContentSizeFitter ? 0 : 1).CompareTo(b.Member is ContentSizeFitter ? 0 : 1));
        foreach (var (_, _, m) in scratch)
        {
            if (m is ContentSizeFitter f) f.Fit();
            else if (m is VerticalLayoutGroup g) g.Arrange();
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }
}

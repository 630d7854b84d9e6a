using System.Numerics;

namespace Tessera.Engine;

public static partial class UiSystem
{
    private static List<Canvas> canvasOrder => Ctx.canvasOrder;
    private static List<IGuiDrawer> guiDrawers => Ctx.guiDrawers;

    /// <summary>Registers a behaviour for the immediate-mode pass while it is enabled.</summary>
    public static void AddGuiDrawer(IGuiDrawer d)
    {
        // The check keeps a drawer that registers twice from running OnGUI twice in a frame.
        if (!guiDrawers.Contains(d)) guiDrawers.Add(d);
    }

    public static void RemoveGuiDrawer(IGuiDrawer d) => guiDrawers.Remove(d);

    internal static void ResetRegistries()
    {
        guiDrawers.Clear();
        canvasOrder.Clear();
        Canvas.ResetRegistry();
        EventSystem.ResetCurrent();
        LayoutSystem.Reset();
        InputField.ResetFocus();
        TextScale = 1f;
    }

    static partial void RunGuiDrawers()
    {
        // Count is read again at each step, so a drawer registered from within OnGUI runs in the
        // same pass, where a foreach would throw.
        for (int i = 0; i < guiDrawers.Count; i++) guiDrawers[i].OnGUI();
    }

    private static void SortCanvases()
    {
        canvasOrder.Clear();
        // An indexed loop: a foreach over the read-only list would box its enumerator every frame.
        var enabled = Canvas.Enabled;
        for (int i = 0; i < enabled.Count; i++)
            if (enabled[i].isRootCanvas && enabled[i].gameObject.activeInHierarchy) canvasOrder.Add(enabled[i]);
        // Stable by sorting order: insertion sort keeps creation order among equals.
        for (int i = 1; i < canvasOrder.Count; i++)
        {
            var c = canvasOrder[i];
            int j = i - 1;
            // The strict comparison stops at an equal: orders 0, 5, 0 become 0, 0, 5 with the two
            // zeros in their former order.
            while (j >= 0 && canvasOrder[j].sortingOrder > c.sortingOrder)
            {
                canvasOrder[j + 1] = canvasOrder[j];
                j--;
            }
            canvasOrder[j + 1] = c;
        }
    }

    static partial void BuildCanvases(List<UiDrawCommand> into)
    {
        SortCanvases();
        foreach (var canvas in canvasOrder)
        {
            float f = canvas.scaleFactor;
            Walk(canvas.gameObject, into, f, 1f);
        }
    }

    private static void Walk(GameObject go, List<UiDrawCommand> into, float factor, float alpha)
    {
        if (!go.activeInHierarchy || go.transform is not RectTransform rt) return;
        var comps = go.Components;
        bool clip = false;
        Rect screen = default;
        Vector2 scale = Vector2.One;
        bool haveRect = false;
        // Groups are read before the drawing loop, so their alpha also reaches graphics that come
        // earlier among the components.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { enabled: true } g) alpha *= g.alpha;
        }
        // Nested groups multiply: 0.03 inside 0.03 gives 0.0009, and the whole subtree is dropped
        // before a clip is pushed.
        if (alpha <= 0.001f) return;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic { enabled: true } graphic && !graphic.IsDestroyed)
            {
                if (!haveRect) { screen = ToScreen(rt, factor, out scale); haveRect = true; }
                // The absolute value keeps the factor positive on a mirrored element: factor 2
                // with scale -1.5 gives 3.
                graphic.Populate(into, screen, factor * MathF.Abs(scale.Y), alpha);
            }
            else if (c is RectMask2D { enabled: true })
            {
                clip = true;
            }
        }
        // Pushed after the element's own graphics, so the mask clips its children and not itself.
        // No return lies between push and pop, which keeps them paired.
        if (clip)
        {
            if (!haveRect) screen = ToScreen(rt, factor, out _);
            into.Add(new UiDrawCommand { kind = UiDrawKind.PushClip, rect = screen });
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, into, factor, alpha);
        if (clip) into.Add(new UiDrawCommand { kind = UiDrawKind.PopClip, rect = screen });
    }

    private static Rect ToScreen(RectTransform rt, float factor, out Vector2 scale)
    {
        var r = rt.GetCanvasRect();
        rt.GetCanvasPlacement(out _, out scale);
        return new Rect(r.x * factor, r.y * factor, r.width * factor, r.height * factor);
    }

    /// <summary>The front-most element under a window pixel position that catches the pointer, or null.</summary>
    public static GameObject? RaycastTop(Vector2 screen)
    {
        SortCanvases();
        GameObject? top = null;
        foreach (var canvas in canvasOrder)
        {
            var hit = HitWalk(canvas.gameObject, screen, canvas.scaleFactor);
            // Canvases run from back to front, so the last hit is the front-most.
            if (hit is not null) top = hit;
        }
        return top;
    }

    private static GameObject? HitWalk(GameObject go, Vector2 p, float factor)
    {
        if (!go.activeInHierarchy || go.transform is not RectTransform rt) return null;
        GameObject? top = null;
        bool inside = false;
        bool computed = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                // This exit and the mask's below skip the children too, not just this element.
                case CanvasGroup { enabled: true } g when !g.blocksRaycasts || g.alpha <= 0.001f:
                    return null;
                case RectMask2D { enabled: true }:
                    if (!computed) { inside = ToScreen(rt, factor, out _).Contains(p); computed = true; }
                    if (!inside) return null;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { enabled: true, raycastTarget: true } g && !g.IsDestroyed)
            {
                if (!computed) { inside = ToScreen(rt, factor, out _).Contains(p); computed = true; }
                if (inside) top = go;
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = HitWalk(children[i].gameObject, p, factor);
            if (hit is not null) top = hit;
        }
        return top;
    }
}

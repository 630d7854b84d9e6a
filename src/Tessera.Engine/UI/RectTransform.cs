using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// The placement of a UI element inside its parent's rectangle: anchors (fractions of the parent's size),
/// a pivot (fraction of its own size), an anchored position (pivot offset from the anchor point) and a size
/// delta (size beyond the anchors' span). Units are canvas units; y points up.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The element's rectangle in its own space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The element's width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var parentRect = ParentRect;
            if (parentRect is null || gameObject.GetComponent<Canvas>() is { isRootCanvas: true })
                return CanvasSizeOrZero();
            return parentRect.Size * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            SetOffsets(min, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        sizeDelta = max - min;
        anchoredPosition = min + sizeDelta * pivot;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? CanvasSizeOrZero();
        if (axis == 0) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>Anchors at all four corners of the parent with zero offsets: fills the parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    internal RectTransform? ParentRect => parent as RectTransform;

    private Vector2 CanvasSizeOrZero()
    {
        var canvas = gameObject.GetComponent<Canvas>();
        return canvas is not null ? canvas.CanvasSize : Vector2.Zero;
    }

    /// <summary>The canvas this element belongs to (the nearest ancestor with one).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = this; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    /// <summary>
    /// Where the pivot lies in canvas units (from the canvas's lower-left) and the accumulated scale.
    /// A root canvas lies at the origin with scale 1.
    /// </summary>
    public void GetCanvasPlacement(out Vector2 pivotPosition, out Vector2 scale)
    {
        var p = ParentRect;
        if (p is null || gameObject.GetComponent<Canvas>() is { isRootCanvas: true })
        {
            var size = Size;
            pivotPosition = size * pivot;
            scale = Vector2.One;
            return;
        }
        p.GetCanvasPlacement(out var parentPivot, out var parentScale);
        var local = PivotInParent(p);
        pivotPosition = parentPivot + local * parentScale;
        scale = parentScale * new Vector2(localScale.X, localScale.Y);
    }

    /// <summary>This element's pivot in the parent's space (origin at the parent's pivot).</summary>
    internal Vector2 PivotInParent(RectTransform p)
    {
        var pr = p.rect;
        var aMin = new Vector2(pr.x, pr.y) + pr.size * anchorMin;
        var aMax = new Vector2(pr.x, pr.y) + pr.size * anchorMax;
        return Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
    }

    /// <summary>The element's rectangle in canvas units (lower-left origin), after scaling.</summary>
    public Rect GetCanvasRect()
    {
        GetCanvasPlacement(out var pos, out var scale);
        var r = rect;
        return FromCorners(pos + new Vector2(r.x, r.y) * scale, pos + new Vector2(r.xMax, r.yMax) * scale);
    }

    /// <summary>The element's rectangle in window pixels (lower-left origin).</summary>
    public Rect GetScreenRect()
    {
        var r = GetCanvasRect();
        float f = Canvas?.scaleFactor ?? 1f;
        return new Rect(r.x * f, r.y * f, r.width * f, r.height * f);
    }

    /// <summary>True when a window pixel position lies inside the element.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => GetScreenRect().Contains(screen);

    internal static Rect FromCorners(Vector2 a, Vector2 b)
    {
        var mn = Vector2.Min(a, b);
        var mx = Vector2.Max(a, b);
        return new Rect(mn.X, mn.Y, mx.X - mn.X, mx.Y - mn.Y);
    }

    protected internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            anchorMin = r.anchorMin;
            anchorMax = r.anchorMax;
            pivot = r.pivot;
            anchoredPosition = r.anchoredPosition;
            sizeDelta = r.sizeDelta;
        }
    }
}

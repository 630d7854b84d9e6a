using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A scroll view: its <see cref="content"/> moves inside the <see cref="viewport"/> (which should clip with a
/// <see cref="RectMask2D"/> and catch the pointer with a graphic). Dragging moves the content with the
/// pointer, the wheel moves it by <see cref="scrollSensitivity"/> per notch, and after a drag it glides on
/// with <see cref="inertia"/>. The content is kept inside the viewport: <see cref="MovementType.Clamped"/>
/// stops at the edges, <see cref="MovementType.Elastic"/> lets it stretch beyond and springs back.
/// <see cref="verticalNormalizedPosition"/> runs from 0 (bottom of the content in view) to 1 (top in view).
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool vertical = true;
    public bool horizontal;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back after an elastic overshoot (about).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units the content moves per wheel notch.</summary>
    public float scrollSensitivity = 60f;

    /// <summary>Raised with the normalized position whenever the content has moved.</summary>
    public readonly UIEvent<Vector2> onValueChanged = new();

    /// <summary>Content speed in canvas units per second (after a drag, while gliding).</summary>
    public Vector2 velocity;

    private bool dragging;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 prevPosition;
    private Vector2 lastReported = new(float.NaN, float.NaN);
    private Vector2 springSpeed;

    public RectTransform ViewRect => viewport ?? (RectTransform)transform;

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public void StopMovement()
    {
        velocity = Vector2.Zero;
        springSpeed = Vector2.Zero;
    }

    // ---- geometry, in canvas units ----

    /// <summary>Canvas units per unit of the content's anchored position (the scale of its parent).</summary>
    private Vector2 ContentUnitScale()
    {
        if (content?.ParentRect is not { } p) return Vector2.One;
        p.GetCanvasPlacement(out _, out var s);
        return new Vector2(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
    }

    /// <summary>How far the content must move (canvas units) to lie within the viewport, per axis.</summary>
    private Vector2 Overshoot(Vector2 extra)
    {
        if (content is null) return Vector2.Zero;
        var v = ViewRect.GetCanvasRect();
        var c = content.GetCanvasRect();
        var cMin = new Vector2(c.x, c.y) + extra;
        var cMax = new Vector2(c.xMax, c.yMax) + extra;
        var off = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float vMin = axis == 0 ? v.x : v.y, vMax = axis == 0 ? v.xMax : v.yMax;
            float min = axis == 0 ? cMin.X : cMin.Y, max = axis == 0 ? cMax.X : cMax.Y;
            float size = max - min, view = vMax - vMin;
            float o = 0;
            if (!(axis == 0 ? horizontal : vertical)) o = 0;
            else if (size <= view)
            {
                // Content smaller than the view: its top (or left) edge stays at the view's.
                o = axis == 1 ? vMax - max : vMin - min;
            }
            else if (min > vMin) o = vMin - min;
            else if (max < vMax) o = vMax - max;
            if (axis == 0) off.X = o; else off.Y = o;
        }
        return off;
    }

    private float GetNormalized(int axis)
    {
        if (content is null) return 0;
        var v = ViewRect.GetCanvasRect();
        var c = content.GetCanvasRect();
        float vMin = axis == 0 ? v.x : v.y;
        float cMin = axis == 0 ? c.x : c.y;
        float range = (axis == 0 ? c.width - v.width : c.height - v.height);
        if (range <= 0.001f) return vMin > cMin + 0.001f ? 1 : 0;
        return (vMin - cMin) / range;
    }

    private void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        var v = ViewRect.GetCanvasRect();
        var c = content.GetCanvasRect();
        float range = axis == 0 ? c.width - v.width : c.height - v.height;
        float vMin = axis == 0 ? v.x : v.y;
        float cMin = axis == 0 ? c.x : c.y;
        float wantMin = vMin - Mathf.Clamp01(value) * Math.Max(0, range);
        float delta = wantMin - cMin;
        var scale = ContentUnitScale();
        var pos = content.anchoredPosition;
        if (axis == 0) pos.X += delta / scale.X; else pos.Y += delta / scale.Y;
        content.anchoredPosition = pos;
        prevPosition = pos;
        StopMovement();
        NotifyIfMoved();
    }

    /// <summary>Moves the content by <paramref name="delta"/> canvas units, never beyond its ends.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (content is null) return;
        if (!vertical) delta.Y = 0;
        if (!horizontal) delta.X = 0;
        var scale = ContentUnitScale();
        var pos = content.anchoredPosition + new Vector2(delta.X / scale.X, delta.Y / scale.Y);
        content.anchoredPosition = pos;
        content.anchoredPosition = pos + Overshoot(Vector2.Zero) / scale;
        prevPosition = content.anchoredPosition;
        StopMovement();
        NotifyIfMoved();
    }

    /// <summary>Moves the content as little as needed for <paramref name="item"/> (in the content) to show whole.</summary>
    public void ScrollIntoView(RectTransform item)
    {
        if (content is null) return;
        var v = ViewRect.GetCanvasRect();
        var r = item.GetCanvasRect();
        var delta = Vector2.Zero;
        if (vertical)
        {
            if (r.height >= v.height || r.yMax > v.yMax) delta.Y = v.yMax - r.yMax;
            else if (r.y < v.y) delta.Y = v.y - r.y;
        }
        if (horizontal)
        {
            if (r.width >= v.width || r.x < v.x) delta.X = v.x - r.x;
            else if (r.xMax > v.xMax) delta.X = v.xMax - r.xMax;
        }
        if (delta == Vector2.Zero) return;
        var scale = ContentUnitScale();
        var pos = content.anchoredPosition + new Vector2(delta.X / scale.X, delta.Y / scale.Y);
        content.anchoredPosition = pos;
        // Never beyond the ends of the content.
        content.anchoredPosition = pos + Overshoot(Vector2.Zero) / scale;
        prevPosition = content.anchoredPosition;
        StopMovement();
        NotifyIfMoved();
    }

    // ---- pointer ----

    private float PixelsPerUnit => ViewRect.Canvas?.scaleFactor ?? 1f;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content is null || !isActiveAndEnabled) return;
        dragging = true;
        StopMovement();
        pointerStart = e.position / PixelsPerUnit;
        contentStart = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content is null) return;
        var scale = ContentUnitScale();
        var delta = (e.position / PixelsPerUnit - pointerStart) / scale;
        var pos = contentStart + delta;
        if (!horizontal) pos.X = content.anchoredPosition.X;
        if (!vertical) pos.Y = content.anchoredPosition.Y;
        var old = content.anchoredPosition;
        content.anchoredPosition = pos;
        var over = Overshoot(Vector2.Zero) / scale;
        if (movementType == MovementType.Clamped)
        {
            content.anchoredPosition = pos + over;
        }
        else if (movementType == MovementType.Elastic)
        {
            var view = ViewRect.Size;
            pos.X += over.X - RubberDelta(over.X, view.X);
            pos.Y += over.Y - RubberDelta(over.Y, view.Y);
            content.anchoredPosition = pos;
        }
        if (content.anchoredPosition != old) NotifyIfMoved();
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content is null || !isActiveAndEnabled) return;
        StopMovement();
        var scale = ContentUnitScale();
        var pos = content.anchoredPosition;
        // Wheel away from the user shows what lies above: the content moves down.
        if (vertical) pos.Y -= e.scrollDelta * scrollSensitivity;
        else if (horizontal) pos.X += e.scrollDelta * scrollSensitivity;
        content.anchoredPosition = pos;
        if (movementType != MovementType.Unrestricted)
            content.anchoredPosition = pos + Overshoot(Vector2.Zero) / scale;
        prevPosition = content.anchoredPosition;
        NotifyIfMoved();
    }

    /// <summary>How far a content pulled <paramref name="overStretch"/> beyond the edge appears to move.</summary>
    private static float RubberDelta(float overStretch, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);
    }

    // ---- per frame ----

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        float dt = Time.unscaledDeltaTime;
        StopOnPress();
        var scale = ContentUnitScale();
        var pos = content.anchoredPosition;
        if (!dragging && dt > 0)
        {
            var over = Overshoot(Vector2.Zero) / scale;
            for (int axis = 0; axis < 2; axis++)
            {
                bool enabledAxis = axis == 0 ? horizontal : vertical;
                float p = axis == 0 ? pos.X : pos.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float o = axis == 0 ? over.X : over.Y;
                float s = axis == 0 ? springSpeed.X : springSpeed.Y;
                if (!enabledAxis) { v = 0; }
                else if (movementType == MovementType.Elastic && MathF.Abs(o) > 0.01f)
                {
                    p = SmoothDamp(p, p + o, ref s, elasticity, dt);
                    v = 0;
                }
                else if (inertia && v != 0)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; velocity.X = v; springSpeed.X = s; }
                else { pos.Y = p; velocity.Y = v; springSpeed.Y = s; }
            }
            content.anchoredPosition = pos;
            if (movementType == MovementType.Clamped)
            {
                var fix = Overshoot(Vector2.Zero) / scale;
                content.anchoredPosition = pos + fix;
                if (fix.X != 0) velocity.X = 0;
                if (fix.Y != 0) velocity.Y = 0;
            }
        }
        if (dragging && inertia && dt > 0)
        {
            var speed = (content.anchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, speed, MathF.Min(1, dt * 10));
        }
        prevPosition = content.anchoredPosition;
        NotifyIfMoved();
    }

    private void StopOnPress()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began && ViewRect.ContainsScreenPoint(t.position)) StopMovement();
        }
    }

    private void NotifyIfMoved()
    {
        var n = normalizedPosition;
        if (n == lastReported) return;
        bool first = float.IsNaN(lastReported.X);
        lastReported = n;
        if (!first) onValueChanged.Invoke(n);
    }

    /// <summary>A critically damped move towards a target that takes about <paramref name="smoothTime"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (MathF.Abs(result - target) < 0.01f)
        {
            speed = 0;
            return target;
        }
        return result;
    }
}

using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A visible UI element. <see cref="color"/> is its own colour; <see cref="tint"/> is what its button's
/// state transition multiplies in. Only graphics with <see cref="raycastTarget"/> receive the pointer.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Set by a button's colour transition; multiplied with <see cref="color"/> when drawn.</summary>
    public Color tint = Color.white;

    public RectTransform rectTransform => (RectTransform)transform;

    protected internal override void Awake()
    {
        if (transform is not RectTransform)
            Debug.LogError(GetType().Name + " on " + name + " needs a RectTransform object");
    }

    /// <summary>Adds this element's drawing to the list, in window pixels.</summary>
    /// <param name="screenRect">The element's rectangle in window pixels.</param>
    /// <param name="pixelsPerUnit">Window pixels per canvas unit, after scaling.</param>
    /// <param name="alpha">Opacity of the enclosing canvas groups.</param>
    internal abstract void Populate(List<UiDrawCommand> into, Rect screenRect, float pixelsPerUnit, float alpha);

    /// <summary>The element's turn about the screen's normal (degrees, counter-clockwise), up to its canvas.</summary>
    protected float ZRotation()
    {
        float z = 0;
        for (Transform? t = transform; t is not null && t.gameObject.GetComponent<Canvas>() is null; t = t.parent)
        {
            float a = t.localEulerAngles.Z;
            z += a > 180f ? a - 360f : a;
        }
        return z;
    }

    protected Color DrawColor(float alpha)
    {
        var c = color * tint;
        c.a *= alpha;
        return c;
    }
}

/// <summary>Shows a sprite (or a plain colour), whole, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple images).</summary>
    public bool preserveAspect;
    /// <summary>Canvas units per sprite pixel for nine-slice borders (1: a border of 20 px is 20 units).</summary>
    public float borderUnitsPerPixel = 1f;

    internal override void Populate(List<UiDrawCommand> into, Rect r, float pixelsPerUnit, float alpha)
    {
        var c = DrawColor(alpha);
        if (c.a <= 0f) return;
        if (preserveAspect && sprite is not null && type == ImageType.Simple && sprite.rect.height > 0)
            r = FitAspect(r, sprite.rect.width / sprite.rect.height);
        into.Add(new UiDrawCommand
        {
            kind = UiDrawKind.Image,
            rect = r,
            color = c,
            sprite = sprite,
            imageType = type,
            fillMethod = fillMethod,
            fillAmount = Mathf.Clamp01(fillAmount),
            fillOrigin = fillOrigin,
            fillClockwise = fillClockwise,
            borderScale = pixelsPerUnit * borderUnitsPerPixel,
            rotation = ZRotation(),
        });
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }
}

/// <summary>An invisible element that only catches the pointer (full-screen click areas).</summary>
public sealed class RaycastArea : Graphic
{
    internal override void Populate(List<UiDrawCommand> into, Rect screenRect, float pixelsPerUnit, float alpha) { }
}

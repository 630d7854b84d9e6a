using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The two pictures of the touch feedback, drawn in code: a clockwise circular arrow for a turn, and a pair of
/// arrows pointing apart across a dashed mirror line for a flip. White on transparent, anti-aliased; the image
/// tints them.
/// </summary>
public static class TouchPictures
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public Sprite? rotation;
        public Sprite? flip;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private const int Size = 160;

    private static Sprite? rotation { get => Ctx.rotation; set => Ctx.rotation = value; }
    private static Sprite? flip { get => Ctx.flip; set => Ctx.flip = value; }

    // Painted on a worker, like the other pictures: the board is built at start-up, but touched only later.
    public static Sprite Rotation => rotation ??= Later("turn", MakeRotation);

    public static Sprite Flip => flip ??= Later("flip", MakeFlip);

    private static Sprite Later(string name, Func<Sprite> make) =>
        Sprite.Create(Texture2D.PaintedLater(Size, Size, name, () => make().texture), default, name);

    private static Sprite MakeRotation()
    {
        var c = new Vector2(Size / 2f);
        float r = Size * 0.33f, thick = Size * 0.085f;
        // The arc leaves a gap at the top right, where the arrow head points on clockwise.
        const float gapStart = 20f, gapEnd = 75f;
        var head = ArrowHead(c, r, gapStart, thick);
        return Paint("turn", p =>
        {
            Vector2 d = p - c;
            float dist = d.Length();
            // Angle clockwise from straight up, in degrees, with y pointing up in the picture.
            float angle = Mathf.Repeat360(MathF.Atan2(d.X, d.Y) * Mathf.Rad2Deg);
            float ring = Coverage(thick / 2f - MathF.Abs(dist - r));
            if (angle > gapStart - 2f && angle < gapEnd) ring = 0f;
            return MathF.Max(ring, Triangle(p, head.a, head.b, head.c));
        });
    }

    private static (Vector2 a, Vector2 b, Vector2 c) ArrowHead(Vector2 centre, float r, float atAngle, float thick)
    {
        float rad = atAngle * Mathf.Deg2Rad;
        Vector2 radial = new(MathF.Sin(rad), MathF.Cos(rad));
        Vector2 tangent = new(radial.Y, -radial.X); // clockwise
        Vector2 basePoint = centre + radial * r;
        float w = thick * 1.5f;
        return (basePoint + radial * w, basePoint - radial * w, basePoint + tangent * thick * 2.2f);
    }

    private static Sprite MakeFlip()
    {
        float mid = Size / 2f, thick = Size * 0.075f;
        return Paint("flip", p =>
        {
            float a = 0f;
            // The dashed mirror line up the middle.
            if ((int)(p.Y / (Size * 0.09f)) % 2 == 0)
                a = Coverage(thick * 0.35f - MathF.Abs(p.X - mid)) * Coverage(Size * 0.42f - MathF.Abs(p.Y - mid));
            foreach (float dir in new[] { -1f, 1f })
            {
                float shaftFrom = mid + dir * Size * 0.1f, shaftTo = mid + dir * Size * 0.3f;
                float lo = MathF.Min(shaftFrom, shaftTo), hi = MathF.Max(shaftFrom, shaftTo);
                float shaft = Coverage(thick / 2f - MathF.Abs(p.Y - mid)) *
                              Coverage(MathF.Min(p.X - lo, hi - p.X) + 0.5f);
                var tip = new Vector2(mid + dir * Size * 0.44f, mid);
                var b1 = new Vector2(shaftTo, mid + thick * 1.6f);
                var b2 = new Vector2(shaftTo, mid - thick * 1.6f);
                a = MathF.Max(a, MathF.Max(shaft, Triangle(p, tip, b1, b2)));
            }
            return a;
        });
    }

    /// <summary>Fills a texture from an alpha function of the pixel centre (y up).</summary>
    private static Sprite Paint(string name, Func<Vector2, float> alpha)
    {
        var tex = new Texture2D(Size, Size) { name = name };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, Size - y - 0.5f);
                tex.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(alpha(p))));
            }
        tex.Apply();
        return Sprite.Create(tex, default, name);
    }

    private static float Coverage(float signedDistance) => Mathf.Clamp01(signedDistance + 0.5f);

    /// <summary>Anti-aliased coverage of a triangle.</summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(EdgeDistance(p, a, b, c), MathF.Min(EdgeDistance(p, b, c, a), EdgeDistance(p, c, a, b)));
        return Coverage(d);
    }

    /// <summary>Signed distance of p from the line a–b, positive on the side of <paramref name="inside"/>.</summary>
    private static float EdgeDistance(Vector2 p, Vector2 a, Vector2 b, Vector2 inside)
    {
        Vector2 e = b - a;
        var n = Vector2.Normalize(new Vector2(-e.Y, e.X));
        if (Vector2.Dot(inside - a, n) < 0) n = -n;
        return Vector2.Dot(p - a, n);
    }
}

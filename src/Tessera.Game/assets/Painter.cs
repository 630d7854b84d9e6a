using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Paints pictures from shapes described by signed distance functions: negative inside, positive outside,
/// in units of the picture's side (0..1, y downwards as in drawings). Edges are smoothed over one pixel.
/// Shapes are composited over what is there already, in the order they are filled.
/// </summary>
internal sealed class Painter
{
    public delegate float Shape(Vector2 p);

    private readonly int size;
    // Premultiplied colour and coverage per pixel, rows from the top.
    private readonly float[] r, g, b, a;

    public Painter(int size)
    {
        this.size = size;
        r = new float[size * size];
        g = new float[size * size];
        b = new float[size * size];
        a = new float[size * size];
    }

    /// <summary>Fills a shape; <paramref name="bounds"/> (min, max in picture units) limits the work when given.</summary>
    public Painter Fill(Shape shape, Color c, (Vector2 Min, Vector2 Max)? bounds = null)
    {
        int x0 = 0, y0 = 0, x1 = size - 1, y1 = size - 1;
        if (bounds is { } bb)
        {
            x0 = Math.Max(0, (int)MathF.Floor(bb.Min.X * size) - 2);
            y0 = Math.Max(0, (int)MathF.Floor(bb.Min.Y * size) - 2);
            x1 = Math.Min(size - 1, (int)MathF.Ceiling(bb.Max.X * size) + 2);
            y1 = Math.Min(size - 1, (int)MathF.Ceiling(bb.Max.Y * size) + 2);
        }
        float inv = 1f / size;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float d = shape(new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv)) * size;
                float cov = Math.Clamp(0.5f - d, 0f, 1f) * c.a;
                if (cov <= 0f) continue;
                int i = y * size + x;
                float keep = 1f - cov;
                r[i] = c.r * cov + r[i] * keep;
                g[i] = c.g * cov + g[i] * keep;
                b[i] = c.b * cov + b[i] * keep;
                a[i] = cov + a[i] * keep;
            }
        }
        return this;
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(size, size) { name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x;
                float al = a[i];
                tex.SetPixel(x, y, al <= 0f ? new Color(1, 1, 1, 0) : new Color(r[i] / al, g[i] / al, b[i] / al, al));
            }
        tex.Apply();
        return tex;
    }

    public Sprite ToSprite(string name) => Sprite.Create(ToTexture(name), default, name);

    // ---- shapes ----

    public static Shape Circle(Vector2 c, float radius) => p => Vector2.Distance(p, c) - radius;

    public static Shape Ellipse(Vector2 c, float rx, float ry, float angleDeg = 0)
    {
        float m = MathF.Min(rx, ry);
        return p =>
        {
            var q = Rotate(p - c, -angleDeg);
            return (new Vector2(q.X / rx, q.Y / ry).Length() - 1f) * m;
        };
    }

    /// <summary>A box of half extents <paramref name="half"/> with rounded corners, turned by an angle.</summary>
    public static Shape Box(Vector2 c, Vector2 half, float radius = 0, float angleDeg = 0) => p =>
    {
        var q = Vector2.Abs(Rotate(p - c, -angleDeg)) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A line from a to b with round ends, <paramref name="width"/> thick.</summary>
    public static Shape Line(Vector2 a, Vector2 b, float width) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - width / 2f;
    };

    public static Shape Ring(Vector2 c, float radius, float width) => p => MathF.Abs(Vector2.Distance(p, c) - radius) - width / 2f;

    /// <summary>Part of a ring from angle a0 to a1 (degrees, clockwise from the right, y down) with round ends.</summary>
    public static Shape Arc(Vector2 c, float radius, float width, float a0, float a1)
    {
        var e0 = c + Dir(a0) * radius;
        var e1 = c + Dir(a1) * radius;
        return p =>
        {
            float ang = MathF.Atan2(p.Y - c.Y, p.X - c.X) * Mathf.Rad2Deg;
            if (Within(ang, a0, a1)) return MathF.Abs(Vector2.Distance(p, c) - radius) - width / 2f;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - width / 2f;
        };
    }

    /// <summary>A closed polygon (any simple polygon) through the points.</summary>
    public static Shape Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var proj = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, proj.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    public static Shape Union(Shape x, Shape y) => p => MathF.Min(x(p), y(p));
    public static Shape Subtract(Shape x, Shape y) => p => MathF.Max(x(p), -y(p));
    public static Shape Intersect(Shape x, Shape y) => p => MathF.Max(x(p), y(p));

    public static Vector2 Dir(float deg) => new(MathF.Cos(deg * Mathf.Deg2Rad), MathF.Sin(deg * Mathf.Deg2Rad));

    private static Vector2 Rotate(Vector2 v, float deg)
    {
        float c = MathF.Cos(deg * Mathf.Deg2Rad), s = MathF.Sin(deg * Mathf.Deg2Rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static bool Within(float ang, float a0, float a1)
    {
        float span = Mathf.Repeat360(a1 - a0);
        return Mathf.Repeat360(ang - a0) <= span;
    }
}

/*
 * Provides value types for colours, rectangles, rays and boxes. Operations return new values,
 * except Bounds.Encapsulate, which changes its box in place. Color and Rect store their numbers
 * unchecked, so channels may leave 0..1 and sizes may be negative. Their equality is exact per
 * field, so values reached by different arithmetic may compare unequal.
 */
namespace Tessera.Engine;

/// <summary>A colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>A colour from 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from "#rrggbb" or "#rrggbbaa"; null when the text is not one.</summary>
    public static Color? FromHex(string hex)
    {
        // The leading # is optional.
        string h = hex.StartsWith('#') ? hex[1..] : hex;
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            return null;
        // Six digits carry no alpha, so they move up one byte and get full opacity: 336699 becomes
        // 336699FF.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        // Each cast keeps the lowest byte: for 336699FF, v >> 16 is 3366 and the cast leaves 66,
        // the green channel.
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping keeps the result between x and y; a t of 1.5 gives y.
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Multiplies channel by channel, alpha included, so white leaves the other colour unchanged.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);

    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>An axis-aligned rectangle given by its lower-left corner and size (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public System.Numerics.Vector2 center => new(x + width / 2, y + height / 2);
    public System.Numerics.Vector2 size => new(width, height);

    /// <summary>
    /// The left and bottom edges count as inside, the right and top do not, so rectangles side by
    /// side never both claim a point on their shared edge. A width or height of zero or less
    /// contains nothing.
    /// </summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => $"Rect(x:{x}, y:{y}, w:{width}, h:{height})";
}

/// <summary>A ray with an origin and a unit direction.</summary>
public readonly struct Ray
{
    public readonly System.Numerics.Vector3 origin;
    public readonly System.Numerics.Vector3 direction;

    public Ray(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction)
    {
        this.origin = origin;
        // Unit length makes the distance in GetPoint a true length. A zero direction has no unit
        // form and yields NaN components.
        this.direction = System.Numerics.Vector3.Normalize(direction);
    }

    public System.Numerics.Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>An axis-aligned box by centre and extents (half sizes).</summary>
public struct Bounds
{
    public System.Numerics.Vector3 center;
    public System.Numerics.Vector3 extents;

    public Bounds(System.Numerics.Vector3 center, System.Numerics.Vector3 size)
    {
        this.center = center;
        // The parameter is the full size, but half is stored: a size of 4 gives extents of 2.
        extents = size * 0.5f;
    }

    public System.Numerics.Vector3 size => extents * 2f;
    public System.Numerics.Vector3 min => center - extents;
    public System.Numerics.Vector3 max => center + extents;

    public void Encapsulate(System.Numerics.Vector3 p)
    {
        // Both corners are read before center or extents is assigned, because min and max are
        // computed from those fields. On one axis, a box from 0 to 2 given 6 becomes center 3,
        // extents 3. A default Bounds is a point at the origin, so growing one always keeps the
        // origin inside.
        var mn = System.Numerics.Vector3.Min(min, p);
        var mx = System.Numerics.Vector3.Max(max, p);
        center = (mn + mx) * 0.5f;
        extents = (mx - mn) * 0.5f;
    }
}

using System.Numerics;

namespace Tessera.Desktop;

/// <summary>
/// The outline of a radial fill of a unit square, as a fan around its centre: points on the square's edge in
/// sweep order, with every corner the sweep passes, so that the fan's triangles cover the filled part exactly.
/// Coordinates run 0..1 from the bottom-left, y up.
/// </summary>
public static class RadialFill
{
    /// <summary>The square's centre, where every triangle of the fan starts.</summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Fills <paramref name="into"/> with the edge points of the fan. <paramref name="origin"/>: 0 bottom, 1 right,
    /// 2 top, 3 left; clockwise as seen on screen. Fewer than two points mean nothing is filled.
    /// </summary>
    public static void Outline(float amount, int origin, bool clockwise, List<Vector2> into)
    {
        into.Clear();
        if (!(amount > 0f)) return;
        amount = MathF.Min(amount, 1f);
        float start = (((origin % 4) + 4) % 4) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = amount * 360f;
        float dir = clockwise ? -1f : 1f;

        into.Add(EdgePoint(start));
        // Corners lie at 45 + 90k degrees; walk the ones strictly inside the sweep in order.
        float firstCorner = clockwise
            ? start - Mod(start - 45f, 90f) - (Mod(start - 45f, 90f) == 0f ? 90f : 0f)
            : start + (90f - Mod(start - 45f, 90f));
        for (float a = firstCorner; (a - start) * dir < sweep; a += 90f * dir)
            into.Add(EdgePoint(a));
        into.Add(EdgePoint(start + dir * sweep));
    }

    /// <summary>Where a ray from the centre at this angle (degrees, counter-clockwise from +x) leaves the square.</summary>
    public static Vector2 EdgePoint(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float k = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(0.5f + c * k, 0.5f + s * k);
    }

    private static float Mod(float x, float m)
    {
        float r = x % m;
        return r < 0 ? r + m : r;
    }
}

/*
 * Computes pure functions with no mutable state, so calls may come in any order. EasingFunctions
 * finds each method by reflection under the name of its EaseType member, so a renamed method or
 * changed signature makes building that map throw. The easers then call it through the Ease
 * delegate. Nothing here clamps t or guards against d = 0: EaserHelper calls a curve only while 0
 * <= t < d and returns the start or end value itself outside that span.
 */
namespace Tessera;

/// <summary>
/// Robert Penner's easing equations in single precision. Each takes t (time elapsed), b (start value),
/// c (change from start to end) and d (duration), and returns b at t = 0 and b + c at t = d.
/// OutIn variants run the Out curve over the first half of the change and the In curve over the second.
/// </summary>
public static class EaseCore
{
    private const float HalfPi = 1.5707964f;
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// The larger factor keeps the overshoot near 10% of c in BackEaseInOut, where each half covers
    /// only c / 2; the plain factor gives about 10% of the whole change in BackEaseOut and
    /// BackEaseIn.
    /// </summary>
    private const float BackOvershootInOut = BackOvershoot * 1.525f;

    public static float Linear(float t, float b, float c, float d) => c * t / d + b;

    // Expo

    public static float ExpoEaseOut(float t, float b, float c, float d) =>
        t == d ? b + c : c * (1f - MathF.Pow(2f, -10f * (t / d))) + b;

    /// <summary>
    /// At t = 0 the power is 2^-10, which would start the curve about c / 1024 away from b, hence
    /// the exact case.
    /// </summary>
    public static float ExpoEaseIn(float t, float b, float c, float d) =>
        t == 0f ? b : c * MathF.Pow(2f, 10f * (t / d - 1f)) + b;

    public static float ExpoEaseInOut(float t, float b, float c, float d)
    {
        if (t == 0f) return b;
        if (t == d) return b + c;
        // x runs from 0 to 2, and both branches give b + c / 2 at x = 1, so the halves join
        // without a jump. The two exact cases above remove an error of c / 2048 at either end.
        float x = t / (d / 2f);
        if (x < 1f) return c / 2f * MathF.Pow(2f, 10f * (x - 1f)) + b;
        return c / 2f * (2f - MathF.Pow(2f, -10f * (x - 1f))) + b;
    }

    /// <summary>
    /// Doubling t lets each half run its curve over the full d with half the change. At t = 0.75 d
    /// the In curve gets 0.5 d and adds c / 2 * 2^-5, giving b + c / 2 + c / 64.
    /// </summary>
    public static float ExpoEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? ExpoEaseOut(t * 2f, b, c / 2f, d) : ExpoEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // Circ

    public static float CircEaseOut(float t, float b, float c, float d)
    {
        // v runs from -1 to 0, which keeps the root's argument between 0 and 1; a negative t would
        // make it negative and the result NaN.
        float v = t / d - 1f;
        return c * MathF.Sqrt(1f - v * v) + b;
    }

    public static float CircEaseIn(float t, float b, float c, float d)
    {
        float u = t / d;
        // The root falls from 1 to 0, so subtracting 1 and negating makes the value rise: u = 0.6
        // gives a root of 0.8 and b + 0.2 c. Past t = d the result is NaN.
        return -c * (MathF.Sqrt(1f - u * u) - 1f) + b;
    }

    public static float CircEaseInOut(float t, float b, float c, float d)
    {
        float x = t / (d / 2f);
        if (x < 1f) return -c / 2f * (MathF.Sqrt(1f - x * x) - 1f) + b;
        // Shifting by 2 makes y run from -1 to 0, so the root climbs from 0 to 1 and carries the
        // value from b + c / 2 to b + c.
        float y = x - 2f;
        return c / 2f * (MathF.Sqrt(1f - y * y) + 1f) + b;
    }

    public static float CircEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? CircEaseOut(t * 2f, b, c / 2f, d) : CircEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // Quad

    public static float QuadEaseOut(float t, float b, float c, float d)
    {
        float u = t / d;
        // Equals c * (1 - (1 - u)^2) + b, so half the time already covers three quarters of the
        // change.
        return -c * u * (u - 2f) + b;
    }

    public static float QuadEaseIn(float t, float b, float c, float d)
    {
        float u = t / d;
        return c * u * u + b;
    }

    public static float QuadEaseInOut(float t, float b, float c, float d)
    {
        float x = t / (d / 2f);
        if (x < 1f) return c / 2f * x * x + b;
        // The bracket runs from -1 at x = 1 to -2 at x = 2, which takes the value from b + c / 2
        // to b + c.
        return -c / 2f * ((x - 1f) * (x - 3f) - 1f) + b;
    }

    public static float QuadEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? QuadEaseOut(t * 2f, b, c / 2f, d) : QuadEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // Sine

    public static float SineEaseOut(float t, float b, float c, float d) => c * MathF.Sin(t / d * HalfPi) + b;

    /// <summary>
    /// The added c cancels the cosine term at t = 0, where the cosine is 1, leaving b.
    /// </summary>
    public static float SineEaseIn(float t, float b, float c, float d) => -c * MathF.Cos(t / d * HalfPi) + c + b;

    public static float SineEaseInOut(float t, float b, float c, float d)
    {
        float x = t / (d / 2f);
        if (x < 1f) return c / 2f * MathF.Sin(Pi * x / 2f) + b;
        return -c / 2f * (MathF.Cos(Pi * (x - 1f) / 2f) - 2f) + b;
    }

    public static float SineEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? SineEaseOut(t * 2f, b, c / 2f, d) : SineEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // Cubic

    public static float CubicEaseOut(float t, float b, float c, float d)
    {
        float v = t / d - 1f;
        return c * (v * v * v + 1f) + b;
    }

    public static float CubicEaseIn(float t, float b, float c, float d)
    {
        float u = t / d;
        return c * u * u * u + b;
    }

    public static float CubicEaseInOut(float t, float b, float c, float d)
    {
        float x = t / (d / 2f);
        if (x < 1f) return c / 2f * x * x * x + b;
        float y = x - 2f;
        return c / 2f * (y * y * y + 2f) + b;
    }

    public static float CubicEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? CubicEaseOut(t * 2f, b, c / 2f, d) : CubicEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // Quart

    public static float QuartEaseOut(float t, float b, float c, float d)
    {
        float v = t / d - 1f;
        // An even power loses the sign of v, falling from 1 to 0, so the factor is negated here;
        // the odd powers in CubicEaseOut and QuintEaseOut rise from -1 to 0 and need only + 1.
        return -c * (v * v * v * v - 1f) + b;
    }

    public static float QuartEaseIn(float t, float b, float c, float d)
    {
        float u = t / d;
        return c * u * u * u * u + b;
    }

    public static float QuartEaseInOut(float t, float b, float c, float d)
    {
        float x = t / (d / 2f);
        if (x < 1f) return c / 2f * x * x * x * x + b;
        float y = x - 2f;
        return -c / 2f * (y * y * y * y - 2f) + b;
    }

    public static float QuartEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? QuartEaseOut(t * 2f, b, c / 2f, d) : QuartEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // Quint

    public static float QuintEaseOut(float t, float b, float c, float d)
    {
        float v = t / d - 1f;
        return c * (v * v * v * v * v + 1f) + b;
    }

    public static float QuintEaseIn(float t, float b, float c, float d)
    {
        float u = t / d;
        return c * u * u * u * u * u + b;
    }

    public static float QuintEaseInOut(float t, float b, float c, float d)
    {
        float x = t / (d / 2f);
        if (x < 1f) return c / 2f * x * x * x * x * x + b;
        float y = x - 2f;
        return c / 2f * (y * y * y * y * y + 2f) + b;
    }

    public static float QuintEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? QuintEaseOut(t * 2f, b, c / 2f, d) : QuintEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // Elastic: a decaying sine of period p = 0.3 d (0.45 d for InOut) with phase p / 4, no special case at t = 0.

    public static float ElasticEaseOut(float t, float b, float c, float d)
    {
        float u = t / d;
        if (u == 1f) return b + c;
        float p = d * 0.3f;
        // A quarter period of phase makes the sine -1 at t = 0, which cancels the + c and yields
        // b. The first peak comes at u = 0.15, at about b + 1.35 c. At u = 1 a remainder of about
        // c / 2048 would be left, hence the exact return above.
        float q = p / 4f;
        return c * MathF.Pow(2f, -10f * u) * MathF.Sin((u * d - q) * TwoPi / p) + c + b;
    }

    public static float ElasticEaseIn(float t, float b, float c, float d)
    {
        float u = t / d;
        if (u == 1f) return b + c;
        float p = d * 0.3f;
        float q = p / 4f;
        float v = u - 1f;
        // Mirrors ElasticEaseOut in time and value, so the swings grow towards the end. At t = 0
        // the result is about b - c / 2048.
        return -(c * MathF.Pow(2f, 10f * v) * MathF.Sin((v * d - q) * TwoPi / p)) + b;
    }

    public static float ElasticEaseInOut(float t, float b, float c, float d)
    {
        float x = t / (d / 2f);
        if (x == 2f) return b + c;
        float p = d * (0.3f * 1.5f);
        float q = p / 4f;
        // v runs from -1 to 1 and changes sign at the middle, where the sine is -1 and both
        // branches give b + c / 2.
        float v = x - 1f;
        if (x < 1f) return -0.5f * (c * MathF.Pow(2f, 10f * v) * MathF.Sin((v * d - q) * TwoPi / p)) + b;
        return c * MathF.Pow(2f, -10f * v) * MathF.Sin((v * d - q) * TwoPi / p) * 0.5f + c + b;
    }

    public static float ElasticEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? ElasticEaseOut(t * 2f, b, c / 2f, d) : ElasticEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // Bounce

    public static float BounceEaseOut(float t, float b, float c, float d)
    {
        float u = t / d;
        // Four parabolas share the factor 7.5625 = 2.75^2, so each meets its neighbour at exactly
        // the full change: at u = 1 / 2.75 the first gives c. The later ones dip to 0.75, 0.9375
        // and 0.984375 of c, so changing one constant alone opens a jump.
        if (u < 1f / 2.75f) return c * (7.5625f * u * u) + b;
        if (u < 2f / 2.75f)
        {
            float v = u - 1.5f / 2.75f;
            return c * (7.5625f * v * v + 0.75f) + b;
        }
        if (u < 2.5 / 2.75) // compared in double precision
        {
            float v = u - 2.25f / 2.75f;
            return c * (7.5625f * v * v + 0.9375f) + b;
        }
        float w = u - 2.625f / 2.75f;
        return c * (7.5625f * w * w + 0.984375f) + b;
    }

    /// <summary>
    /// Plays BounceEaseOut backwards from a start of 0 and adds b afterwards; at t = 0 it subtracts
    /// the full c and leaves b.
    /// </summary>
    public static float BounceEaseIn(float t, float b, float c, float d) => c - BounceEaseOut(d - t, 0f, c, d) + b;

    public static float BounceEaseInOut(float t, float b, float c, float d)
    {
        // d - t * 2 runs from d down to 0, so this half is a halved BounceEaseIn; both halves give
        // b + c / 2 at the middle.
        if (t < d / 2f) return 0.5f * (c - BounceEaseOut(d - t * 2f, 0f, c, d)) + b;
        return 0.5f * BounceEaseOut(t * 2f - d, 0f, c, d) + c / 2f + b;
    }

    public static float BounceEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? BounceEaseOut(t * 2f, b, c / 2f, d) : BounceEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

    // Back: overshoots by the factor s = 1.70158 (s × 1.525 for InOut).

    public static float BackEaseOut(float t, float b, float c, float d)
    {
        const float s = BackOvershoot;
        float v = t / d - 1f;
        return c * (v * v * ((s + 1f) * v + s) + 1f) + b;
    }

    public static float BackEaseIn(float t, float b, float c, float d)
    {
        const float s = BackOvershoot;
        float u = t / d;
        // The bracket is negative until u = s / (s + 1), about 0.63, so the value first moves away
        // from the target, by up to about 0.1 c near u = 0.42.
        return c * u * u * ((s + 1f) * u - s) + b;
    }

    public static float BackEaseInOut(float t, float b, float c, float d)
    {
        const float s = BackOvershootInOut;
        float x = t / (d / 2f);
        if (x < 1f) return c / 2f * (x * x * ((s + 1f) * x - s)) + b;
        float y = x - 2f;
        return c / 2f * (y * y * ((s + 1f) * y + s) + 2f) + b;
    }

    public static float BackEaseOutIn(float t, float b, float c, float d) =>
        t < d / 2f ? BackEaseOut(t * 2f, b, c / 2f, d) : BackEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);
}

namespace Tessera.Engine;

/// <summary>
/// The engine's random numbers: one process-wide xorshift128 sequence that <see cref="InitState"/> makes
/// repeatable. Main thread only. (Not <see cref="System.Random"/>: game code means this one.)
/// </summary>
public static class Random
{
    private static uint x, y, z, w;

    static Random() => InitState(System.Random.Shared.Next());

    /// <summary>Restarts the sequence from a seed; the same seed gives the same numbers.</summary>
    public static void InitState(int seed)
    {
        // Spread the seed over the four words (the multiplier is the Mersenne Twister's initialiser).
        x = (uint)seed;
        y = x * 1812433253u + 1u;
        z = y * 1812433253u + 1u;
        w = z * 1812433253u + 1u;
        if ((x | y | z | w) == 0) w = 1;
    }

    /// <summary>A number in [0, 1], both ends included.</summary>
    public static float value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A number in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * value;

    /// <summary>An integer in [min, max); min itself when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)((Next() * span) >> 32));
    }

    private static uint Next()
    {
        uint t = x ^ (x << 11);
        x = y;
        y = z;
        z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }
}

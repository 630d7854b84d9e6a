namespace Tessera.Engine;

/// <summary>
/// The engine's random numbers: one xorshift128 sequence per running game that <see cref="InitState"/> makes
/// repeatable. Main thread only. (Not <see cref="System.Random"/>: game code means this one.)
/// </summary>
public static class Random
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public uint x;
        public uint y;
        public uint z;
        public uint w;

        // Every game's sequence starts from a seed of its own.
        public ContextState() => Seed(this, System.Random.Shared.Next());
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static uint x { get => Ctx.x; set => Ctx.x = value; }
    private static uint y { get => Ctx.y; set => Ctx.y = value; }
    private static uint z { get => Ctx.z; set => Ctx.z = value; }
    private static uint w { get => Ctx.w; set => Ctx.w = value; }

    /// <summary>Restarts the sequence from a seed; the same seed gives the same numbers.</summary>
    public static void InitState(int seed) => Seed(Ctx, seed);

    private static void Seed(ContextState s, int seed)
    {
        // Spread the seed over the four words (the multiplier is the Mersenne Twister's initialiser).
        s.x = (uint)seed;
        s.y = s.x * 1812433253u + 1u;
        s.z = s.y * 1812433253u + 1u;
        s.w = s.z * 1812433253u + 1u;
        if ((s.x | s.y | s.z | s.w) == 0) s.w = 1;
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

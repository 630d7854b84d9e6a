using System.Diagnostics;

namespace Tessera.Server.Load;

/// <summary>
/// Latencies counted per bucket of three significant digits of microseconds (exact below 1 ms, 10 µs wide up to
/// 10 ms, and so on: under 1 % off anywhere), so that the latencies of a run's parts on several processes can be
/// merged and read as those of one run.
/// </summary>
internal sealed class Latencies
{
    private readonly SortedDictionary<long, long> counts = new();

    /// <summary>Count per bucket, by the bucket's lowest value in microseconds.</summary>
    public IReadOnlyDictionary<long, long> Counts => counts;

    public long Count { get; private set; }

    public static Latencies FromTicks(IEnumerable<long> ticks)
    {
        var latencies = new Latencies();
        foreach (var t in ticks)
            latencies.Add(t * 1_000_000 / Stopwatch.Frequency);
        return latencies;
    }

    public void Add(long microseconds, long count = 1)
    {
        if (count <= 0)
            return;
        var bucket = Bucket(Math.Max(0, microseconds));
        counts[bucket] = counts.GetValueOrDefault(bucket) + count;
        Count += count;
    }

    public void Merge(Latencies other)
    {
        foreach (var (bucket, count) in other.counts)
            Add(bucket, count);
    }

    /// <summary>The lowest value of the bucket <paramref name="microseconds"/> falls in.</summary>
    internal static long Bucket(long microseconds)
    {
        var scale = 1L;
        while (microseconds >= 1000 * scale)
            scale *= 10;
        return microseconds / scale * scale;
    }

    /// <summary>The <paramref name="q"/> quantile in milliseconds, taken the way <see cref="Report"/> takes it from
    /// sorted latencies (the entry at q × count); 0 for none.</summary>
    public double QuantileMs(double q)
    {
        if (Count == 0)
            return 0;
        var index = Math.Min(Count - 1, (long)(q * Count));
        var seen = 0L;
        foreach (var (bucket, count) in counts)
        {
            seen += count;
            if (seen > index)
                return bucket / 1000.0;
        }
        return counts.Keys.Last() / 1000.0;
    }
}

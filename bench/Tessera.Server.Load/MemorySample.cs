using System.Globalization;
using System.Text;

namespace Tessera.Server.Load;

/// <summary>
/// One look at a server's memory, <see cref="Seconds"/> into the run. As the load leaves it: the resident set and its
/// parts (anonymous memory, which holds the managed heap and native allocations; mapped files; shared memory, such as
/// the compiled code or SQLite's write-ahead log index) and the threads. After a full collection that gives back what
/// the collector keeps in reserve: the live managed heap, what the collector still has committed, and the resident and
/// anonymous memory then. Growth of the live heap is growth of the server's own objects; growth of the anonymous
/// memory beyond the committed heap after the collection is growth of native allocations (drivers, sockets, stacks).
/// </summary>
internal sealed record MemorySample(double Seconds, long ResidentBytes, long AnonymousBytes, long FileBytes, long SharedBytes, int Threads,
    long LiveHeapBytes, long CommittedBytes, long CollectedResidentBytes, long CollectedAnonymousBytes)
{
    /// <summary>Anonymous memory after the collection that the collector does not account for: native allocations.</summary>
    public long NativeBytes => CollectedAnonymousBytes - CommittedBytes;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Seconds,6:F0} s  resident {Mib(ResidentBytes),6:F1} MiB (anonymous {Mib(AnonymousBytes):F1}, files {Mib(FileBytes):F1}, " +
        $"shared {Mib(SharedBytes):F1}), threads {Threads}; after a full collection: resident {Mib(CollectedResidentBytes):F1} MiB, " +
        $"heap {Mib(LiveHeapBytes):F1} MiB, committed {Mib(CommittedBytes):F1} MiB, native {Mib(NativeBytes):F1} MiB");

    private static double Mib(long bytes) => bytes / 1048576.0;

    private static string Signed(double value) => value.ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture);

    /// <summary>The measures a trend is reported for, with their names.</summary>
    private static readonly (string Name, Func<MemorySample, long> Value)[] Measures =
    [
        ("resident", s => s.ResidentBytes),
        ("resident after full collection", s => s.CollectedResidentBytes),
        ("heap after full collection", s => s.LiveHeapBytes),
        ("native after full collection", s => s.NativeBytes),
        ("files", s => s.FileBytes),
        ("shared", s => s.SharedBytes),
    ];

    /// <summary>
    /// The trend over the second half of the run (the samples from half the last sample's time on, where start-up
    /// and warm-up are behind): for each measure its first and last value and the median slope in MiB a
    /// minute with its confidence range, so that growth, or its absence, is a figure rather than a reading of the samples by eye.
    /// </summary>
    public static string Trend(string name, IReadOnlyList<MemorySample> samples)
    {
        if (samples.Count == 0)
            return $"{name}: no memory samples";
        var half = samples[^1].Seconds / 2;
        var late = samples.Where(s => s.Seconds >= half).ToList();
        if (late.Count < 3)
            return $"{name}: {late.Count} memory samples in the second half of the run, too few for a trend (sample more often)";
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"{name}: memory over the second half ({late[0].Seconds:F0}–{late[^1].Seconds:F0} s, {late.Count} samples), median slope:"));
        foreach (var (measure, value) in Measures)
        {
            var (slope, low, high) = Slope(late.Select(s => (s.Seconds / 60, Mib(value(s)))).ToList());
            text.Append(string.Create(CultureInfo.InvariantCulture,
                $"{Environment.NewLine}  {measure,-31} {Mib(value(late[0])),7:F1} → {Mib(value(late[^1])),7:F1} MiB  " +
                $"{Signed(slope),6} MiB/min (95 % range {Signed(low)} to {Signed(high)})"));
        }
        return text.ToString();
    }

    /// <summary>
    /// The Theil–Sen slope of y over x, the median of the slopes between every two points, with its 95 % confidence
    /// range (Sen's, from the spread of those slopes). A single spike (a burst of traffic, a collection that came late)
    /// moves the median little, where it would tilt a least-squares line; steady growth shows in most pairs and so in
    /// the median. A range that holds 0 means the samples show no growth beyond their noise. All 0 for fewer than two
    /// distinct x.
    /// </summary>
    public static (double Slope, double Low, double High) Slope(IReadOnlyList<(double X, double Y)> points)
    {
        var slopes = new List<double>();
        for (var i = 0; i < points.Count; i++)
            for (var j = i + 1; j < points.Count; j++)
                if (points[j].X != points[i].X)
                    slopes.Add((points[j].Y - points[i].Y) / (points[j].X - points[i].X));
        if (slopes.Count == 0)
            return (0, 0, 0);
        slopes.Sort();
        var count = slopes.Count;
        var mid = count / 2;
        var median = count % 2 == 1 ? slopes[mid] : (slopes[mid - 1] + slopes[mid]) / 2;
        // Sen (1968): the slopes ranked (N − C)/2 and (N + C)/2 + 1, C from the spread of Kendall's statistic.
        var n = (double)points.Count;
        var c = 1.96 * Math.Sqrt(n * (n - 1) * (2 * n + 5) / 18);
        var low = (int)Math.Round((count - c) / 2) - 1;
        var high = (int)Math.Round((count + c) / 2);
        return (median, slopes[Math.Clamp(low, 0, count - 1)], slopes[Math.Clamp(high, 0, count - 1)]);
    }
}

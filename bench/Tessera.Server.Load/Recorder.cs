namespace Tessera.Server.Load;

/// <summary>Latencies and outcomes of one client, merged into a report at the end (no locks while measuring).</summary>
internal sealed class Recorder
{
    public List<long> LatencyTicks { get; } = new(1024);

    /// <summary>Request key of each entry of <see cref="LatencyTicks"/>.</summary>
    public List<byte> Kinds { get; } = new(1024);

    /// <summary>When each entry of <see cref="LatencyTicks"/> was answered (stopwatch timestamp).</summary>
    public List<long> AnsweredAt { get; } = new(1024);

    public long Answers { get; set; }

    public long Refused { get; set; }

    public long Errors { get; set; }

    public string? FirstError { get; set; }

    public bool Measuring { get; set; }

    public void Record(long ticks, bool result, int kind)
    {
        if (!Measuring)
            return;
        Answers++;
        LatencyTicks.Add(ticks);
        Kinds.Add((byte)kind);
        AnsweredAt.Add(System.Diagnostics.Stopwatch.GetTimestamp());
        if (!result)
            Refused++;
    }

    /// <summary>Pushed packets taken in while measuring.</summary>
    public long Pushes { get; private set; }

    public void Pushed()
    {
        if (Measuring)
            Pushes++;
    }

    public void Fail(string what)
    {
        Errors++;
        FirstError ??= what;
    }
}

internal sealed record Report(string Target, int Clients, double Seconds, long Answers, long Refused, long Errors, double P50Ms, double P99Ms,
    double MaxMs, double KibPerConnection, string? FirstError, IReadOnlyList<CpuUse> Cpu)
{
    public double AnswersPerSecond => Answers / Seconds;

    /// <summary>The latencies in buckets, for merging with those of other parts of the run.</summary>
    public Latencies? Latencies { get; init; }

    public static Report From(string target, int clients, double seconds, IReadOnlyList<Recorder> recorders, double kibPerConnection,
        IReadOnlyList<CpuUse>? cpu = null)
    {
        var all = recorders.SelectMany(r => r.LatencyTicks).Order().ToArray();
        return new Report(target, clients, seconds, recorders.Sum(r => r.Answers), recorders.Sum(r => r.Refused), recorders.Sum(r => r.Errors),
            Ms(all, 0.50), Ms(all, 0.99), Ms(all, 1.0), kibPerConnection, recorders.Select(r => r.FirstError).FirstOrDefault(e => e is not null), cpu ?? [])
        {
            Latencies = Latencies.FromTicks(all),
        };
    }

    /// <summary>What the started servers allocated over the measured time, and their collections; null when not known.</summary>
    public MemoryProbe.Allocation? Allocated { get; init; }

    public string AllocationLine() => Allocated is { } a
        ? $"{Target}: {(Answers > 0 ? a.Bytes / 1024.0 / Answers : 0):F2} KiB allocated per answer, collections of generation 0/1/2: {a.Gen0}/{a.Gen1}/{a.Gen2}"
        : $"{Target}: allocation not known";

    /// <summary>The CPU seconds of the party <paramref name="name"/> over the measured time; null when not measured.</summary>
    public double? CpuSeconds(string name) => Cpu.FirstOrDefault(c => c.Name == name)?.Seconds;

    /// <summary>Microseconds of the party's CPU per answer; null when not measured.</summary>
    public double? CpuPerAnswer(string name) => Cpu.FirstOrDefault(c => c.Name == name)?.MicrosecondsPer(Answers);

    /// <summary>Each party's CPU per answer (and the cores it kept busy) for each report, one row per report, and
    /// the ratio of each party's CPU per answer to the last report's (the echo baseline's) where both have it.</summary>
    public static string CpuTable(IReadOnlyList<Report> reports)
    {
        var names = reports.SelectMany(r => r.Cpu.Select(c => c.Name)).Distinct().ToList();
        if (names.Count == 0)
            return "";
        var lines = new List<string>
        {
            "CPU per answer in us (cores busy over the measured time):",
            $"{"target",-18} {"answers/s",10}" + string.Concat(names.Select(n => $" {n,18}")),
        };
        foreach (var r in reports)
        {
            lines.Add($"{r.Target,-18} {r.AnswersPerSecond,10:F0}" + string.Concat(names.Select(n =>
                r.CpuPerAnswer(n) is { } us ? $" {$"{us:F1} ({r.CpuSeconds(n)!.Value / r.Seconds:F2})",18}" : $" {"-",18}")));
        }
        if (reports.Count > 1)
        {
            var baseline = reports[^1];
            foreach (var r in reports.Take(reports.Count - 1))
                foreach (var n in names)
                    if (r.CpuPerAnswer(n) is { } us && baseline.CpuPerAnswer(n) is { } echo && echo > 0)
                        lines.Add($"{r.Target} {n} CPU per answer / {baseline.Target}'s: {us / echo:F2}");
        }
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>p50 and p99 per request key, for finding where a tail comes from.</summary>
    public static string ByKind(IReadOnlyList<Recorder> recorders)
    {
        var groups = recorders.SelectMany(r => r.Kinds.Select((k, i) => (Kind: k, Ticks: r.LatencyTicks[i]))).GroupBy(x => x.Kind).OrderBy(g => g.Key);
        var lines = groups.Select(g =>
        {
            var all = g.Select(x => x.Ticks).Order().ToArray();
            return $"  key {g.Key,2}: {all.Length,8} answers  p50 {Ms(all, 0.5),7:F2} ms  p99 {Ms(all, 0.99),7:F2} ms";
        });
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>Answers per second, p50 and p99 per stretch of <paramref name="windowSeconds"/>, for telling a
    /// steady tail from one that grows over the run or comes in bursts.</summary>
    public static string Timeline(IReadOnlyList<Recorder> recorders, double windowSeconds)
    {
        var entries = recorders.SelectMany(r => r.AnsweredAt.Select((at, i) => (At: at, Ticks: r.LatencyTicks[i]))).ToArray();
        if (entries.Length == 0)
            return "";
        var first = entries.Min(e => e.At);
        var window = (long)(windowSeconds * System.Diagnostics.Stopwatch.Frequency);
        var lines = entries.GroupBy(e => (e.At - first) / window).OrderBy(g => g.Key).Select(g =>
        {
            var all = g.Select(x => x.Ticks).Order().ToArray();
            return $"  {g.Key * windowSeconds,5:F0} s: {all.Length / windowSeconds,8:F0} answers/s  p50 {Ms(all, 0.5),7:F2} ms  p99 {Ms(all, 0.99),7:F2} ms";
        });
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>The <paramref name="q"/> quantile of sorted latencies, in milliseconds; 0 for none.</summary>
    private static double Ms(long[] sortedTicks, double q) =>
        sortedTicks.Length == 0 ? 0 : sortedTicks[Math.Min(sortedTicks.Length - 1, (int)(q * sortedTicks.Length))] * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    public static string Header =>
        $"{"target",-18} {"clients",8} {"answers/s",10} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"refused",8} {"errors",7} {"KiB/conn",9}";

    public override string ToString() =>
        $"{Target,-18} {Clients,8} {AnswersPerSecond,10:F0} {P50Ms,8:F2} {P99Ms,8:F2} {MaxMs,8:F1} {Refused,8} {Errors,7} {KibPerConnection,9:F1}";
}

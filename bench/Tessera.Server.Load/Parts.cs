using System.Text.Json;

namespace Tessera.Server.Load;

/// <summary>
/// A run split over several load tool processes (each in a network namespace of its own, for instance, so that no
/// one of them runs out of ports): each part waits for the others before it starts its clients, so that their
/// measured times coincide, and writes what it measured to a file; "combine" reads the files and reports the run
/// as one: answers and CPU seconds added, latencies merged.
/// </summary>
internal static class Parts
{
    /// <summary>How long a part waits for the others at a barrier before it gives up.</summary>
    private static readonly TimeSpan BarrierLimit = TimeSpan.FromMinutes(10);

    /// <summary>Marks this part ready for <paramref name="phase"/> in <paramref name="folder"/> and waits until
    /// <paramref name="parts"/> parts are.</summary>
    public static async Task BarrierAsync(string folder, string phase, int parts)
    {
        File.WriteAllText(Path.Combine(folder, $"{phase}.{Environment.ProcessId}.ready"), "");
        var limit = DateTime.UtcNow + BarrierLimit;
        while (Directory.GetFiles(folder, $"{phase}.*.ready").Length < parts)
        {
            if (DateTime.UtcNow > limit)
                throw new RefusedException($"the other parts did not reach \"{phase}\" within {BarrierLimit.TotalMinutes:F0} minutes");
            await Task.Delay(20);
        }
    }

    /// <summary>What one part measured of one target, as its result file holds it.</summary>
    internal sealed record Measured(string Target, int Clients, double Seconds, long Answers, long Refused, long Errors,
        string? FirstError, double KibPerConnection, Dictionary<string, double?> Cpu, Dictionary<long, long> Latencies);

    /// <summary>A part's result file: the run's description (after its number of clients) and each target's figures.</summary>
    internal sealed record Result(string Title, List<Measured> Targets);

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    public static void Write(string path, string title, IEnumerable<Report> reports)
    {
        var result = new Result(title, reports.Select(r => new Measured(r.Target, r.Clients, r.Seconds, r.Answers, r.Refused, r.Errors,
            r.FirstError, r.KibPerConnection, r.Cpu.ToDictionary(c => c.Name, c => c.Seconds),
            new Dictionary<long, long>(r.Latencies?.Counts ?? new Dictionary<long, long>()))).ToList());
        File.WriteAllText(path, JsonSerializer.Serialize(result, Json));
    }

    public static Result Read(string path) =>
        JsonSerializer.Deserialize<Result>(File.ReadAllText(path), Json) ?? throw new FormatException($"{path} holds no result");

    /// <summary>The parts' figures of each target as those of one run: clients, answers, refusals, errors and each
    /// party's CPU seconds added (a party measured by one part only, the servers for instance, counts once), the
    /// latencies merged, the measured time the parts' mean.</summary>
    public static List<Report> Combine(IReadOnlyList<Result> parts)
    {
        if (parts.Count == 0)
            throw new ArgumentException("combine needs at least one result file");
        var targets = parts[0].Targets.Select(t => t.Target).ToList();
        if (parts.Any(p => !p.Targets.Select(t => t.Target).SequenceEqual(targets)))
            throw new ArgumentException("the result files measured different targets");
        var reports = new List<Report>();
        for (var n = 0; n < targets.Count; n++)
        {
            var measured = parts.Select(p => p.Targets[n]).ToList();
            var latencies = new Latencies();
            foreach (var m in measured)
                foreach (var (bucket, count) in m.Latencies)
                    latencies.Add(bucket, count);
            var cpu = measured.SelectMany(m => m.Cpu).GroupBy(c => c.Key)
                .Select(g => new CpuUse(g.Key, g.Any(c => c.Value is not null) ? g.Sum(c => c.Value ?? 0) : null)).ToList();
            var clients = measured.Sum(m => m.Clients);
            reports.Add(new Report(targets[n], clients, measured.Average(m => m.Seconds), measured.Sum(m => m.Answers),
                measured.Sum(m => m.Refused), measured.Sum(m => m.Errors), latencies.QuantileMs(0.50), latencies.QuantileMs(0.99),
                latencies.QuantileMs(1.0), measured.Sum(m => m.KibPerConnection * m.Clients) / Math.Max(1, clients),
                measured.Select(m => m.FirstError).FirstOrDefault(e => e is not null), cpu) { Latencies = latencies });
        }
        return reports;
    }
}

/// <summary>Medians over repeated runs of the same targets, each run's figures taken as one (after <see cref="Parts.Combine"/>).</summary>
internal static class Medians
{
    public static string Table(IReadOnlyList<IReadOnlyList<Report>> runs)
    {
        var targets = runs[0].Select(r => r.Target).ToList();
        var names = runs.SelectMany(run => run.SelectMany(r => r.Cpu.Select(c => c.Name))).Distinct().ToList();
        var lines = new List<string>
        {
            $"median of {runs.Count} runs: answers/s, latency in ms, CPU per answer in us",
            $"{"target",-18} {"answers/s",10} {"p50 ms",8} {"p99 ms",8}" + string.Concat(names.Select(n => $" {n,16}")),
        };
        for (var n = 0; n < targets.Count; n++)
        {
            var of = runs.Select(run => run[n]).ToList();
            lines.Add($"{targets[n],-18} {Of(of.Select(r => r.AnswersPerSecond)),10:F0} {Of(of.Select(r => r.P50Ms)),8:F2} {Of(of.Select(r => r.P99Ms)),8:F2}" +
                string.Concat(names.Select(name =>
                {
                    var us = of.Select(r => r.CpuPerAnswer(name)).OfType<double>().ToList();
                    return us.Count == of.Count ? $" {Of(us),16:F1}" : $" {"-",16}";
                })));
        }
        if (targets.Count == 2)
        {
            var ratios = runs.Select(run => run[0].AnswersPerSecond / run[1].AnswersPerSecond).ToList();
            lines.Add($"throughput ratio {targets[0]}/{targets[1]}: median {Of(ratios):F2} (runs: {string.Join(", ", ratios.Select(r => r.ToString("F2")))})");
        }
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>The median (of an even count, the mean of the middle two).</summary>
    internal static double Of(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
            return double.NaN;
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

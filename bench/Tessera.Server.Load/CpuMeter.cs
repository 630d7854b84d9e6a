namespace Tessera.Server.Load;

/// <summary>
/// The CPU time one party of a run (the game servers, PostgreSQL, the echo baseline, the load tool itself) uses over
/// the measured time. A sample is the CPU seconds of each of its processes by id; the time used is what the
/// processes of the last sample gained since the first (a process that came in between counts from its start, one
/// that ended in between is lost: a party's processes should live through the run).
/// </summary>
internal sealed class CpuMeter(string name, Func<IReadOnlyDictionary<int, double>> sample)
{
    private IReadOnlyDictionary<int, double>? first;

    public string Name => name;

    public void Start() => first = sample();

    /// <summary>CPU seconds used since <see cref="Start"/>; null when none of the processes could be read.</summary>
    public double? Stop()
    {
        var last = sample();
        if (first is null || last.Count == 0)
            return null;
        return Used(first, last);
    }

    internal static double Used(IReadOnlyDictionary<int, double> first, IReadOnlyDictionary<int, double> last) =>
        last.Sum(p => Math.Max(0, p.Value - first.GetValueOrDefault(p.Key)));

    /// <summary>Each of these processes on its own.</summary>
    public static CpuMeter Processes(string name, IReadOnlyList<int> pids) => new(name, () =>
    {
        var seconds = new Dictionary<int, double>();
        foreach (var pid in pids)
            if (ProcessCpu.Seconds(pid) is { } s)
                seconds[pid] = s;
        return seconds;
    });

    /// <summary>Each of these processes with everything below it (<see cref="ProcessCpu.TreeSeconds"/>).</summary>
    public static CpuMeter Trees(string name, IReadOnlyList<int> pids) => new(name, () =>
    {
        var seconds = new Dictionary<int, double>();
        foreach (var pid in pids)
            if (ProcessCpu.TreeSeconds(pid) is { } s)
                seconds[pid] = s;
        return seconds;
    });

    /// <summary>The processes <paramref name="pids"/> names at each sample.</summary>
    public static CpuMeter Found(string name, Func<IReadOnlyList<int>> pids) => new(name, () =>
    {
        var seconds = new Dictionary<int, double>();
        foreach (var pid in pids())
            if (ProcessCpu.Seconds(pid) is { } s)
                seconds[pid] = s;
        return seconds;
    });
}

/// <summary>What one party's CPU came to over the measured time.</summary>
internal sealed record CpuUse(string Name, double? Seconds)
{
    /// <summary>Microseconds per answer; null when the party could not be measured or there were no answers.</summary>
    public double? MicrosecondsPer(long answers) => Seconds is { } s && answers > 0 ? s * 1e6 / answers : null;
}

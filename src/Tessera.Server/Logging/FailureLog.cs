using Microsoft.Extensions.Logging;

namespace Tessera.Server;

/// <summary>
/// Logs failures that may come by the thousand (a database that is down fails every request): the first of each
/// kind in full, exception and stack trace included, then one line per interval with how many more came.
/// </summary>
public sealed class FailureLog : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);

    private readonly ILogger logger;
    private readonly Dictionary<string, Tally> kinds = new();
    private readonly ITimer flush;

    public FailureLog(ILogger<FailureLog> logger, TimeProvider clock)
    {
        this.logger = logger;
        flush = clock.CreateTimer(_ => Flush(), null, Interval, Interval);
    }

    /// <summary>Records a failure of <paramref name="what"/> (what the server was doing); its kind is that and the
    /// exception's type (the inner one's where a store exception wraps the driver's).</summary>
    public void Report(string what, Exception e)
    {
        var cause = e is StoreBusyException { InnerException: { } inner } ? inner : e;
        var kind = $"{what} ({cause.GetType().Name})";
        lock (kinds)
        {
            if (kinds.TryGetValue(kind, out var tally))
            {
                tally.Count++;
                tally.LastReason = cause.Message;
                return;
            }
            kinds[kind] = new Tally();
        }
        logger.LogError(e, "{Kind} failed: {Reason}; further failures of this kind are counted every {Seconds} s",
            kind, cause.Message, Interval.TotalSeconds);
    }

    private void Flush()
    {
        List<(string Kind, int Count, string Reason)> due;
        lock (kinds)
        {
            due = kinds.Where(k => k.Value.Count > 0).Select(k => (k.Key, k.Value.Count, k.Value.LastReason)).ToList();
            foreach (var tally in kinds.Values)
                tally.Count = 0;
        }
        foreach (var (kind, count, reason) in due)
            logger.LogWarning("{Kind} failed {Count} more times in the last {Seconds} s, the last time: {Reason}",
                kind, count, Interval.TotalSeconds, reason);
    }

    public void Dispose() => flush.Dispose();

    private sealed class Tally
    {
        public int Count { get; set; }

        public string LastReason { get; set; } = "";
    }
}

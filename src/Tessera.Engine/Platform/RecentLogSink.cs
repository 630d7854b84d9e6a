namespace Tessera.Engine;

/// <summary>Passes every line on and keeps the last few in memory, for a crash report.</summary>
public sealed class RecentLogSink : ILogSink
{
    private readonly ILogSink inner;
    private readonly string[] ring;
    private readonly object gate = new();
    private int next, count;

    public RecentLogSink(ILogSink inner, int capacity = 100)
    {
        this.inner = inner;
        ring = new string[Math.Max(1, capacity)];
    }

    public void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " };
        lock (gate)
        {
            ring[next] = $"{DateTime.UtcNow:HH:mm:ss.fff} {prefix}{message}";
            next = (next + 1) % ring.Length;
            count = Math.Min(count + 1, ring.Length);
        }
        inner.Write(level, message);
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                var lines = new string[count];
                for (int i = 0; i < count; i++) lines[i] = ring[(next - count + i + ring.Length) % ring.Length];
                return lines;
            }
        }
    }
}

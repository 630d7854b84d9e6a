namespace Tessera.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every log line; the host installs one that writes to the console or a file.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Writes log lines to standard error with a level prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " };
        Console.Error.WriteLine(prefix + message);
    }
}

/// <summary>Collects log lines in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public void Write(LogLevel level, string message)
    {
        lock (gate) lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public bool Contains(LogLevel level, string fragment) =>
        Lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (gate) lines.Clear();
    }
}

/// <summary>The platform log at three levels.</summary>
public static class Debug
{
    public static ILogSink Sink { get; set; } = new ConsoleLogSink();

    public static void Log(string message) => Sink.Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Sink.Write(LogLevel.Warning, message);
    public static void LogError(string message) => Sink.Write(LogLevel.Error, message);
}

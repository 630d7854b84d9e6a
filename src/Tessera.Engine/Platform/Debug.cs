namespace Tessera.Engine;

/// <summary>
/// How much a log line matters. Detail is the developer's trace (each request sent, each object made on demand):
/// kept out of a normal session's log, shown when asked for.
/// </summary>
public enum LogLevel { Detail, Info, Warning, Error }

/// <summary>Receives every log line; the host installs one that writes to the console or a file.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// Writes log lines to standard error with a level prefix: information, warnings and errors, and the developer's
/// trace too when the environment setting TESSERA_LOG is "detail".
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public const string EnvironmentSetting = "TESSERA_LOG";

    public LogLevel MinimumLevel { get; set; } =
        string.Equals(Environment.GetEnvironmentVariable(EnvironmentSetting), "detail", StringComparison.OrdinalIgnoreCase)
            ? LogLevel.Detail : LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        string prefix = level switch
        {
            LogLevel.Detail => "[detail] ", LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] ",
        };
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
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public ILogSink Sink = new ConsoleLogSink();
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public static ILogSink Sink { get => Ctx.Sink; set => Ctx.Sink = value; }

    public static void Log(string message) => Sink.Write(LogLevel.Info, message);
    /// <summary>A line of the developer's trace, left out of a normal session's log.</summary>
    public static void LogDetail(string message) => Sink.Write(LogLevel.Detail, message);
    public static void LogWarning(string message) => Sink.Write(LogLevel.Warning, message);
    public static void LogError(string message) => Sink.Write(LogLevel.Error, message);
}

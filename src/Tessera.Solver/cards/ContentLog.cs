namespace Tessera;

/// <summary>Where the content code (card database, level lists, generator) sends its lines, one action a level.</summary>
public sealed record ContentLogSink(Action<string> Error, Action<string> Warning, Action<string> Info,
    Action<string> Detail)
{
    /// <summary>Errors, warnings and information on standard error; the developer's trace is left out.</summary>
    public static readonly ContentLogSink StandardError = new(
        m => Console.Error.WriteLine("[error] " + m),
        m => Console.Error.WriteLine("[warn] " + m),
        m => Console.Error.WriteLine("[info] " + m),
        _ => { });
}

/// <summary>
/// The log of the content code. It has none of its own: the program that uses it hands it one (the game its log,
/// the content tool its console) and may swap it to collect what one read reports.
/// </summary>
public static class ContentLog
{
    public static ContentLogSink Sink { get; set; } = ContentLogSink.StandardError;

    public static void Error(string message) => Sink.Error(message);
    public static void Warning(string message) => Sink.Warning(message);
    public static void Info(string message) => Sink.Info(message);
    /// <summary>A line of the developer's trace, left out of a normal session's log.</summary>
    public static void Detail(string message) => Sink.Detail(message);
}

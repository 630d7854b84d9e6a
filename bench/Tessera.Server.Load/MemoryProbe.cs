using System.Globalization;

namespace Tessera.Server.Load;

/// <summary>
/// The server's side of a memory sample: a started server reads "memory" lines on its standard input and answers
/// each with one line on its standard output, after a full blocking collection, so that the load tool sees what the
/// managed heap holds alive apart from what the collector has not collected yet.
/// </summary>
internal static class MemoryProbe
{
    public const string Request = "memory";

    /// <summary>Starts the answer line, followed by the live heap bytes and the collector's committed bytes.</summary>
    public const string AnswerPrefix = "@memory ";

    /// <summary>Answers on a thread of its own until standard input ends (the load tool closes it or goes away).</summary>
    public static void Listen() =>
        new Thread(Answer) { IsBackground = true, Name = "memory probe" }.Start();

    private static void Answer()
    {
        while (Console.In.ReadLine() is { } line)
        {
            if (line.Trim() != Request)
                continue;
            // Twice, with the finalizers in between, so that what only a finalizer kept alive is gone too.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            var live = GC.GetTotalMemory(forceFullCollection: false);
            var committed = GC.GetGCMemoryInfo(GCKind.FullBlocking).TotalCommittedBytes;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{AnswerPrefix}{live} {committed}"));
            Console.Out.Flush();
        }
    }

    /// <summary>Reads an answer line; false for any other line of the server's output.</summary>
    public static bool TryRead(string line, out long liveBytes, out long committedBytes)
    {
        (liveBytes, committedBytes) = (0, 0);
        if (!line.StartsWith(AnswerPrefix, StringComparison.Ordinal))
            return false;
        var parts = line[AnswerPrefix.Length..].Split(' ');
        return parts.Length == 2
            && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out liveBytes)
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out committedBytes);
    }
}

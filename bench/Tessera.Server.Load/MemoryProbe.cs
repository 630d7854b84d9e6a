using System.Globalization;

namespace Tessera.Server.Load;

/// <summary>
/// The server's side of a memory sample: a started server reads "memory" lines on its standard input and answers
/// each with one line on its standard output, after a full blocking collection that also hands back to the system
/// what the collector holds in reserve, so that the load tool sees what the managed heap and the rest of the process
/// keep alive apart from what the collector has not collected yet or keeps committed for the next allocations.
/// </summary>
internal static class MemoryProbe
{
    public const string Request = "memory";

    /// <summary>Starts the answer line, followed by the live heap bytes, the collector's committed bytes, and the
    /// resident and anonymous bytes of the process after the collection.</summary>
    public const string AnswerPrefix = "@memory ";

    /// <summary>Asks for the bytes the process has allocated so far and its collections of each generation, without
    /// collecting anything.</summary>
    public const string AllocationRequest = "allocated";

    /// <summary>Starts the answer to <see cref="AllocationRequest"/>: the bytes allocated, then the collections of
    /// generations 0, 1 and 2.</summary>
    public const string AllocationPrefix = "@allocated ";

    /// <summary>"types SECONDS": which types the process allocates most of over that many seconds, as the runtime's
    /// allocation samples (one about every 100 KiB) have it.</summary>
    public const string TypesRequest = "types";

    /// <summary>Starts the answer to <see cref="TypesRequest"/>: "name=bytes" pairs, most first, separated by tabs.</summary>
    public const string TypesPrefix = "@types ";

    /// <summary>Answers on a thread of its own until standard input ends (the load tool closes it or goes away).</summary>
    public static void Listen() =>
        new Thread(AnswerRequests) { IsBackground = true, Name = "memory probe" }.Start();

    private static void AnswerRequests()
    {
        while (Console.In.ReadLine() is { } line)
        {
            if (line.Trim() == AllocationRequest)
            {
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{AllocationPrefix}{GC.GetTotalAllocatedBytes(precise: false)} {GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)}"));
                Console.Out.Flush();
                continue;
            }
            if (line.StartsWith(TypesRequest + " ", StringComparison.Ordinal)
                && double.TryParse(line[(TypesRequest.Length + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
            {
                Console.Out.WriteLine(TypesPrefix + AllocationSamples.Take(TimeSpan.FromSeconds(seconds)));
                Console.Out.Flush();
                continue;
            }
            if (line.Trim() != Request)
                continue;
            // Twice, with the finalizers in between, so that what only a finalizer kept alive is gone too; the
            // second time aggressively, which gives back the committed memory the heap does not need.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            var live = GC.GetTotalMemory(forceFullCollection: false);
            var committed = GC.GetGCMemoryInfo(GCKind.FullBlocking).TotalCommittedBytes;
            var (resident, anonymous) = Resident();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{AnswerPrefix}{live} {committed} {resident} {anonymous}"));
            Console.Out.Flush();
        }
    }

    private static (long Resident, long Anonymous) Resident()
    {
        long resident = 0, anonymous = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                resident = Kib(line);
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                anonymous = Kib(line);
        }
        return (resident, anonymous);

        static long Kib(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>An answer line read back; null for any other line of the server's output.</summary>
    public static Answer? TryRead(string line)
    {
        if (!line.StartsWith(AnswerPrefix, StringComparison.Ordinal))
            return null;
        var parts = line[AnswerPrefix.Length..].Split(' ');
        var values = new long[4];
        for (var i = 0; i < values.Length; i++)
        {
            if (parts.Length != values.Length || !long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
                return null;
        }
        return new Answer(values[0], values[1], values[2], values[3]);
    }

    public sealed record Answer(long LiveHeapBytes, long CommittedBytes, long ResidentBytes, long AnonymousBytes);

    /// <summary>An answer to <see cref="AllocationRequest"/> read back; null for any other line.</summary>
    public static Allocation? TryReadAllocation(string line)
    {
        if (!line.StartsWith(AllocationPrefix, StringComparison.Ordinal))
            return null;
        var parts = line[AllocationPrefix.Length..].Split(' ');
        var values = new long[4];
        for (var i = 0; i < values.Length; i++)
        {
            if (parts.Length != values.Length || !long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
                return null;
        }
        return new Allocation(values[0], values[1], values[2], values[3]);
    }

    /// <summary>Bytes allocated and collections of each generation so far; subtract two to get what lay between.</summary>
    public sealed record Allocation(long Bytes, long Gen0, long Gen1, long Gen2)
    {
        public static Allocation operator -(Allocation a, Allocation b) => new(a.Bytes - b.Bytes, a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2);

        public static Allocation operator +(Allocation a, Allocation b) => new(a.Bytes + b.Bytes, a.Gen0 + b.Gen0, a.Gen1 + b.Gen1, a.Gen2 + b.Gen2);
    }
}

/// <summary>Listens to the runtime's allocation samples for a while and sums them by type.</summary>
internal sealed class AllocationSamples : System.Diagnostics.Tracing.EventListener
{
    private const int AllocationTick = 10;
    private readonly Dictionary<string, long> bytes = new(StringComparer.Ordinal);

    /// <summary>The types with the most bytes sampled over <paramref name="time"/>, as "name=bytes" joined by tabs.</summary>
    public static string Take(TimeSpan time)
    {
        using var listener = new AllocationSamples();
        Thread.Sleep(time);
        lock (listener.bytes)
            return string.Join('\t', listener.bytes.OrderByDescending(p => p.Value).Take(25).Select(p => $"{p.Key.Replace('\t', ' ')}={p.Value}"));
    }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // The runtime's own events: garbage collector keyword, verbose level for the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventId != AllocationTick || e.PayloadNames is not { } names || e.Payload is not { } payload)
            return;
        var type = payload[names.IndexOf("TypeName")] as string ?? "?";
        var amount = names.IndexOf("AllocationAmount64") is >= 0 and var i ? Convert.ToInt64(payload[i], CultureInfo.InvariantCulture) : 0;
        lock (bytes)
            bytes[type] = bytes.GetValueOrDefault(type) + amount;
    }
}

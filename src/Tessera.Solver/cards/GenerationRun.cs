using System.Diagnostics;

namespace Tessera;

/// <summary>Where a card generation stands: puzzles stored so far, the search depth, the roots done, the time.</summary>
public readonly record struct GenerationProgress(
    int PuzzlesFound, int Depth, int RootsDone, int RootsTotal, TimeSpan Elapsed, IReadOnlyList<int> FoundPerTileCount)
{
    public override string ToString() =>
        $"{PuzzlesFound} puzzles, depth {Depth}, root {RootsDone}/{RootsTotal}, {Elapsed.TotalSeconds:0.0} s";
}

/// <summary>
/// The bookkeeping of one card generation: counts what is stored, watches for cancellation, and hands a progress
/// snapshot to the listener at most every <see cref="ReportInterval"/>. Written by the generating thread only;
/// <see cref="Snapshot"/> may be read from any thread.
/// </summary>
public sealed class GenerationRun
{
    public static readonly TimeSpan ReportInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>Puzzles hold at most this many tiles in the per-count tally; longer ones are counted in the last slot.</summary>
    private const int TallySize = 32;

    private readonly CancellationToken cancellation;
    private readonly Action<GenerationProgress>? listener;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly int[] perTileCount = new int[TallySize];
    private TimeSpan lastReport;
    private int found;
    private int depth;
    private int rootsDone;

    public GenerationRun(int rootsTotal, CancellationToken cancellation = default,
        Action<GenerationProgress>? listener = null)
    {
        RootsTotal = rootsTotal;
        this.cancellation = cancellation;
        this.listener = listener;
    }

    /// <summary>A run that never stops early and reports nothing.</summary>
    public static GenerationRun Unobserved { get; } = new(0);

    public int RootsTotal { get; }

    public int PuzzlesFound => Volatile.Read(ref found);

    public bool IsCancelled => cancellation.IsCancellationRequested;

    public TimeSpan Elapsed => clock.Elapsed;

    public bool ShouldStop() => cancellation.IsCancellationRequested;

    public void EnterDepth(int d) => Volatile.Write(ref depth, d);

    public void PuzzleStored(int tileCount)
    {
        perTileCount[Math.Clamp(tileCount, 0, TallySize - 1)]++;
        int n = Interlocked.Increment(ref found);
        if ((n & 1023) == 0)
            MaybeReport();
    }

    public void RootDone()
    {
        Interlocked.Increment(ref rootsDone);
        MaybeReport();
    }

    /// <summary>Reports now, whatever the interval (for the final line).</summary>
    public void ReportNow()
    {
        lastReport = clock.Elapsed;
        listener?.Invoke(Snapshot());
    }

    public GenerationProgress Snapshot() => new(PuzzlesFound, Volatile.Read(ref depth), Volatile.Read(ref rootsDone),
        RootsTotal, clock.Elapsed, TrimmedTally());

    private void MaybeReport()
    {
        if (listener is null || clock.Elapsed - lastReport < ReportInterval)
            return;
        ReportNow();
    }

    private int[] TrimmedTally()
    {
        int last = perTileCount.Length - 1;
        while (last > 0 && perTileCount[last] == 0) last--;
        return perTileCount[..(last + 1)];
    }
}

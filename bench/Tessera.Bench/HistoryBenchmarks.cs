using BenchmarkDotNet.Attributes;

namespace Tessera.Bench;

/// <summary>
/// The player's history at 10,000 solves (two years of mixed modes and sizes, each with a move log of a typical
/// solve and its card): what the stats screen does when it opens (read every record's figures and build the
/// selection's numbers and charts), the same without the reading, and the history list's last 100 with their
/// moves. The baseline is the reading alone. The bar: the stats screen's work within 50 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class HistoryBenchmarks
{
    public const int Solves = 10_000;

    private string folder = "";
    private HistoryStore store = null!;
    private IReadOnlyList<SolveRecord> summaries = [];
    private static readonly DateOnly Today = new(2027, 1, 4);

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "tessera-bench-history-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using (HistoryStore fill = HistoryStore.Open(Path.Combine(folder, HistoryStore.FileName)))
            foreach (SolveRecord r in MadeUpHistory(Solves))
                fill.Add(r);
        store = HistoryStore.Open(Path.Combine(folder, HistoryStore.FileName));
        summaries = store.Summaries();
        if (summaries.Count != Solves) throw new InvalidOperationException("the history holds " + summaries.Count + " solves");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Solves of every mode, 3 to 6 tiles, times growing with the size, a few with hints or lost, spread over two years.</summary>
    internal static IEnumerable<SolveRecord> MadeUpHistory(int count)
    {
        var random = new System.Random(31);
        var start = new DateTime(2025, 1, 4, 0, 0, 0, DateTimeKind.Utc);
        PlayMode[] modes = Enum.GetValues<PlayMode>();
        for (int i = 0; i < count; i++)
        {
            int tiles = random.Next(3, 7);
            var moves = new MoveLog();
            int t = 0;
            for (int m = 0; m < tiles * 3; m++)
            {
                t += random.Next(300, 2500);
                moves.Add(Move.Place(t, (MoveKind)random.Next(0, 3), random.Next(1, 30), random.Next(0, 8), random.Next(0, 6), random.Next(0, 6)));
            }
            yield return new SolveRecord
            {
                Mode = modes[random.Next(modes.Length)],
                PuzzleId = PuzzleId.Pool(tiles, random.Next(1, 900)),
                TileCount = tiles,
                TimeMs = t,
                Hints = random.Next(10) == 0 ? 1 : 0,
                Undos = random.Next(3),
                Result = random.Next(20) == 0 ? SolveResult.TimedOut : SolveResult.Solved,
                PlayedUtc = start.AddMinutes(i * 105.0 + random.Next(60)),
                Moves = moves.ToBytes(),
                Card = new byte[11],
            };
        }
    }

    [Benchmark(Baseline = true)]
    public int ReadSummaries() => store.Summaries().Count;

    /// <summary>What opening the stats screen costs: every record read, the selection's figures and charts built.</summary>
    [Benchmark]
    public int StatsScreenFigures() => StatsScreen.Figures(store, null, 5, Today).Solved;

    [Benchmark]
    public int FiguresAlone() => SolveStats.Build(summaries, null, 5, Today).Solved;

    [Benchmark]
    public int HistoryListLast100() => store.Last(100).Count;
}

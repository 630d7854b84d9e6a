using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;

namespace Tessera.Bench;

/// <summary>
/// The solver counting every cover of a board against three C solvers written for the comparison
/// (baseline/polyomino.c: a 64-bit bitboard filling the lowest empty cell from placements listed per cell, the same
/// with the closed regions next to each placement flooded and checked for size, and dancing links). The C is
/// compiled with gcc when the benchmark starts, at -O2 and at -O3 -march=native, and called in-process, so that a
/// search of a millisecond is timed without a process start around it. Each search is checked against the
/// known count of its board.
/// </summary>
/// <remarks>
/// The boards: the three classic rectangles of the twelve pentominoes; 3 × 21 by three hexominoes (rectangle, wide
/// U, long P) and nine pentominoes (F to W), long and thin like 3 × 20 and with tiles of two sizes, so that only
/// regions smaller than five cells can be ruled out by their size; and the 8 × 8 card with its middle 2 × 2 cut out,
/// by the twelve pentominoes, a card with a hole that fills every bit of the 64-bit board.
/// </remarks>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 9)]
[MedianColumn]
public class SolverBoardBenchmarks
{
    public const long Tilings6x10 = 9356;

    public static readonly int[] Pentominoes = Enumerable.Range(9, 12).ToArray();

    /// <summary>Name, width, height, the cells cut out of the rectangle, tile ids, covers.</summary>
    public static readonly (string Name, int Width, int Height, (int X, int Y)[] Holes, int[] Tiles, long Covers)[] Boards =
    {
        ("6x10", 10, 6, [], Pentominoes, Tilings6x10),
        ("5x12", 12, 5, [], Pentominoes, 4040),
        ("3x20", 20, 3, [], Pentominoes, 8),
        ("3x21 mixed", 21, 3, [], [23, 24, 25, 9, 10, 11, 12, 13, 14, 15, 16, 17], 1160),
        ("8x8 holed", 8, 8, [(3, 3), (3, 4), (4, 3), (4, 4)], Pentominoes, 520),
    };

    [ParamsSource(nameof(BoardNames))]
    public string Board { get; set; } = "";

    public static IEnumerable<string> BoardNames => Boards.Select(b => b.Name);

    private CoverSolver solver = null!;
    private long covers;
    private readonly Dictionary<string, CBaseline.Search> c = new();

    [GlobalSetup]
    public void Setup()
    {
        var board = Boards.Single(b => b.Name == Board);
        covers = board.Covers;
        var tiles = TileShapes.BuildTiles();
        var cells = Enumerable.Range(0, board.Width)
            .SelectMany(x => Enumerable.Range(0, board.Height).Select(y => (x, y)))
            .Where(cell => !board.Holes.Contains(cell)).ToArray();
        solver = new CoverSolver(SolverCard.FromCells(cells), board.Tiles, id => tiles[id - 1]);
        foreach (string flags in new[] { "O2", "O3" })
        {
            IntPtr library = CBaseline.Library(flags);
            foreach (var (name, algorithm) in new[] { ("bitboard", 0), ("pruned", 1), ("dlx", 2) })
                c[name + flags] = new CBaseline.Search(library, algorithm, board.Width, board.Height, cells,
                    board.Tiles.Select(id => TileShapes.BaseCells(id).ToArray()).ToArray());
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var search in c.Values) search.Dispose();
        c.Clear();
    }

    [Benchmark(Baseline = true)]
    public long CBitboardO2() => Check(c["bitboardO2"].Count());

    [Benchmark]
    public long CBitboardO3Native() => Check(c["bitboardO3"].Count());

    [Benchmark]
    public long CBitboardPrunedO2() => Check(c["prunedO2"].Count());

    [Benchmark]
    public long CBitboardPrunedO3Native() => Check(c["prunedO3"].Count());

    [Benchmark]
    public long CDancingLinksO3Native() => Check(c["dlxO3"].Count());

    /// <summary>The search whose node count is the effort of a rating.</summary>
    [Benchmark]
    public long Tessera() => Check(solver.Count().Solutions);

    private long Check(long count) =>
        count == covers ? count : throw new InvalidOperationException(Board + ": counted " + count + " covers, not " + covers);
}

/// <summary>
/// The 6 × 10 count once more, the full search beside the count that fixes the X pentomino at one placement of each
/// class of mirror images (which reports no effort).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 7, invocationCount: 1)]
[MedianColumn]
public class PentominoSymmetryBenchmarks
{
    private CoverSolver solver = null!;

    [GlobalSetup]
    public void Setup()
    {
        var tiles = TileShapes.BuildTiles();
        solver = new CoverSolver(SolverCard.Rectangle(10, 6), SolverBoardBenchmarks.Pentominoes, id => tiles[id - 1]);
    }

    [Benchmark(Baseline = true)]
    public long BitboardSolver() => Check(solver.Count().Solutions);

    [Benchmark]
    public long BitboardSolverBySymmetry() => Check(solver.CountAll());

    private static long Check(long count) => count == SolverBoardBenchmarks.Tilings6x10 ? count
        : throw new InvalidOperationException("counted " + count + " tilings, not " + SolverBoardBenchmarks.Tilings6x10);
}

/// <summary>Builds the C baselines and calls them.</summary>
internal static unsafe class CBaseline
{
    private static readonly Dictionary<string, IntPtr> libraries = new();

    /// <summary>The baselines compiled with gcc at -O2 ("O2") or -O3 -march=native ("O3"), loaded once per process.</summary>
    public static IntPtr Library(string flags)
    {
        lock (libraries)
        {
            if (libraries.TryGetValue(flags, out IntPtr loaded)) return loaded;
            string source = Path.Combine(AppContext.BaseDirectory, "baseline", "polyomino.c");
            string library = Path.Combine(Path.GetTempPath(), "tessera-baseline-" + flags + "-" + Environment.ProcessId + ".so");
            string[] args = flags == "O2" ? ["-O2"] : ["-O3", "-march=native"];
            using var gcc = Process.Start(new ProcessStartInfo("gcc", [.. args, "-shared", "-fPIC", "-o", library, source])
                                { RedirectStandardError = true })
                            ?? throw new InvalidOperationException("gcc did not start");
            string errors = gcc.StandardError.ReadToEnd();
            gcc.WaitForExit();
            if (gcc.ExitCode != 0) throw new InvalidOperationException("gcc failed: " + errors);
            return libraries[flags] = NativeLibrary.Load(library);
        }
    }

    /// <summary>One prepared search: the placements listed, ready to count.</summary>
    public sealed class Search : IDisposable
    {
        private readonly delegate* unmanaged<IntPtr, long> count;
        private readonly delegate* unmanaged<IntPtr, void> free;
        private IntPtr handle;

        public Search(IntPtr library, int algorithm, int width, int height, IEnumerable<(int X, int Y)> cells,
                      (int X, int Y)[][] tiles)
        {
            var prepare = (delegate* unmanaged<int, int, int, ulong, int, int*, int*, IntPtr>)
                NativeLibrary.GetExport(library, "baseline_prepare");
            count = (delegate* unmanaged<IntPtr, long>)NativeLibrary.GetExport(library, "baseline_count");
            free = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(library, "baseline_free");
            ulong card = 0;
            foreach (var (x, y) in cells) card |= 1UL << (x * height + y);
            int[] sizes = tiles.Select(t => t.Length).ToArray();
            int[] xy = tiles.SelectMany(t => t.SelectMany(p => new[] { p.X, p.Y })).ToArray();
            fixed (int* s = sizes, p = xy)
                handle = prepare(algorithm, width, height, card, tiles.Length, s, p);
            if (handle == IntPtr.Zero) throw new ArgumentException("the C baselines take at most 32 tiles and 64 cells");
        }

        public long Count() => count(handle);

        public void Dispose()
        {
            if (handle != IntPtr.Zero) free(handle);
            handle = IntPtr.Zero;
        }
    }
}

/// <summary>
/// Rating every puzzle the shipped pools and campaign use (about 4,200: solutions up to the cap and the search
/// effort of each) on all cores, as "tessera-tools rate" does; the baseline is the same on one core. Run from the
/// repository root so that content/ is found; under <c>taskset -c 0-7</c> "all cores" are eight. Each method runs in
/// a process of its own, and a run on eight cores is over in some milliseconds: the warm-up is long enough for the
/// runtime to have compiled the search at its optimised tier, else "all cores" is measured on the first tier's code
/// (slower than one core at the optimised tier).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 20, iterationCount: 15, invocationCount: 1)]
[MedianColumn]
[MemoryDiagnoser]
public class RatingBenchmarks
{
    private List<(int Record, Placement[] Solution)> puzzles = new();

    [GlobalSetup]
    public void Setup()
    {
        Tessera.Engine.Debug.Sink = new Tessera.Engine.ConsoleLogSink { MinimumLevel = Tessera.Engine.LogLevel.Warning };
        string folder = ContentFolder.Find();
        Tile.SetRegistry(TileSetFile.Read(Path.Combine(folder, TileSetFile.FileName)));
        List<CardDatabase.TileList> records = CardDatabase.LoadRawData(Path.Combine(folder, CardDatabase.FileName));
        var used = PuzzleReferenceList.Read(Path.Combine(folder, PuzzleReferenceList.FileName)).References.Select(r => r.Reference.GCardId)
            .Concat(LevelListFile.Read(Path.Combine(folder, LevelListFile.FileName)).Levels.Select(l => l.GameCardId))
            .Distinct().Order();
        puzzles = used.Select(i => (i, CardTile.ToPlacements(records[i].tPositions))).ToList();
    }

    [Benchmark(Baseline = true)]
    public long RateOnOneCore() => puzzles.Sum(p => PuzzleRater.Rate(p.Record, p.Solution).Effort);

    [Benchmark]
    public long RateOnAllCores() => PuzzleRater.RateAll(puzzles).Sum(r => r.Effort);
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Tessera.Bench;

/// <summary>
/// The classic anchor for a polyomino solver: every tiling of the 6 × 10 rectangle by the twelve pentominoes
/// (9,356 counting each turn and mirror image of the board). The baseline is a plain C Algorithm X with dancing
/// links (baseline/dlx_pentomino.c), compiled with gcc -O2 when the benchmark starts and run as a process, which
/// reports the count; the process start is a few milliseconds of a search that takes seconds.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 7, invocationCount: 1)]
[MedianColumn]
public class PentominoBenchmarks
{
    public const long Tilings6x10 = 9356;

    private string baseline = "";
    private CoverSolver solver = null!;

    [GlobalSetup]
    public void Setup()
    {
        baseline = CBaseline.Compile();
        var tiles = TileShapes.BuildTiles();
        solver = new CoverSolver(SolverCard.Rectangle(10, 6), Enumerable.Range(9, 12), id => tiles[id - 1]);
    }

    [Benchmark(Baseline = true)]
    public long CDancingLinks() => Check(CBaseline.Run(baseline));

    /// <summary>The search whose node count is the effort of a rating.</summary>
    [Benchmark]
    public long BitboardSolver() => Check(solver.Count().Solutions);

    /// <summary>The count alone: the X pentomino fixed at one placement of each class of four mirror images.</summary>
    [Benchmark]
    public long BitboardSolverBySymmetry() => Check(solver.CountAll());

    private static long Check(long count) =>
        count == Tilings6x10 ? count : throw new InvalidOperationException("counted " + count + " tilings, not " + Tilings6x10);
}

/// <summary>Builds and runs the C baseline.</summary>
internal static class CBaseline
{
    public static string Compile()
    {
        string source = Path.Combine(AppContext.BaseDirectory, "baseline", "dlx_pentomino.c");
        string exe = Path.Combine(Path.GetTempPath(), "tessera-dlx-" + Environment.ProcessId);
        using var gcc = Process.Start(new ProcessStartInfo("gcc", ["-O2", "-o", exe, source]) { RedirectStandardError = true })
                        ?? throw new InvalidOperationException("gcc did not start");
        string errors = gcc.StandardError.ReadToEnd();
        gcc.WaitForExit();
        if (gcc.ExitCode != 0) throw new InvalidOperationException("gcc failed: " + errors);
        return exe;
    }

    public static long Run(string exe)
    {
        using var run = Process.Start(new ProcessStartInfo(exe) { RedirectStandardOutput = true })
                        ?? throw new InvalidOperationException(exe + " did not start");
        string output = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        return long.Parse(output.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Rating every puzzle the shipped pools and campaign use (about 4,200: solutions up to the cap and the search
/// effort of each) on all cores, as "tessera-tools rate" does; the baseline is the same on one core. Run from the
/// repository root so that content/ is found.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 7, invocationCount: 1)]
[MedianColumn]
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

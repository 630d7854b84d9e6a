using BenchmarkDotNet.Attributes;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// Start-up cost of the shipped content: reading the whole card database (the baseline) against reading only the
/// records the pools and the campaign name, and building the puzzle pools from "CDATA.txt" as the game does when
/// it starts. Run from the repository root so that content/ is found.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ContentStartupBenchmarks
{
    private string folder = "";
    private int[] referenced = Array.Empty<int>();

    [GlobalSetup]
    public void Setup()
    {
        Debug.Sink = new ConsoleLogSink { MinimumLevel = LogLevel.Warning };
        folder = ContentFolder.Find();
        Tile.SetRegistry(TileSetFile.Read(Path.Combine(folder, TileSetFile.FileName)));
        var pools = PuzzleReferenceList.Read(Path.Combine(folder, PuzzleReferenceList.FileName)).References
            .Select(r => r.Reference.GCardId);
        var levels = LevelListFile.Read(Path.Combine(folder, LevelListFile.FileName)).Levels.Select(l => l.GameCardId);
        referenced = pools.Concat(levels).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int LoadWholeCardDatabase() => CardDatabase.LoadRawData(Path.Combine(folder, CardDatabase.FileName)).Count;

    [Benchmark]
    public int LoadReferencedRecords() =>
        CardDatabase.LoadSelectedRawData(Path.Combine(folder, CardDatabase.FileName), referenced).Count;

    /// <summary>What the catalogue does when it is created: read the list, read the named records, sort them into pools.</summary>
    [Benchmark]
    public int BuildPuzzlePools()
    {
        var levels = new GameLevels { DataPath = folder };
        levels.BuildPuzzleLists();
        return levels.PoolSize(3) + levels.PoolSize(6);
    }

    /// <summary>The campaign as the level list is read at start-up: "PData" and the records it names.</summary>
    [Benchmark]
    public int LoadCampaign() => LevelListFile.LoadSinglePlayerLevels(folder).Count;
}

/// <summary>
/// The card generator with the production settings, one pass with the tiles in id order (the shipped database
/// merges eight such passes with shuffled orders). Puzzles stored per second = the returned count / the time.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class GeneratorBenchmarks
{
    private GeneratorSettings settings = new();

    [GlobalSetup]
    public void Setup()
    {
        Debug.Sink = new ConsoleLogSink { MinimumLevel = LogLevel.Warning };
        Tile.SetRegistry(TileShapes.BuildTiles());
        settings = GeneratorSettings.Production(TileShapes.BuildTiles().Select(t => Tile.GetTile(t.tileId)!));
    }

    [Benchmark]
    public int ProductionPass() => CardTreeGeneration.RunGeneration(settings).PuzzlesFound;
}

internal static class ContentFolder
{
    /// <summary>content/ of the repository, found from the working directory or the binaries upwards.</summary>
    public static string Find() =>
        ContentLocation.FindAbove(Directory.GetCurrentDirectory()) ?? ContentLocation.FindAbove(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("no content folder above " + Directory.GetCurrentDirectory());
}

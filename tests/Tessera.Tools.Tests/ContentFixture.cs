using Tessera.Tools;
using static Tessera.CardDatabase;

namespace Tessera.Tests;

/// <summary>A fresh temporary folder, removed again on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tessera-tools-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A small content folder that validates cleanly: four stacked puzzles of 3 to 6 tiles as GCARDS records 0..3,
/// a pool list naming all four, a campaign of four levels and the online set of the 4- and 5-tile ones.
/// Tests damage one thing and expect exactly one problem.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    internal readonly TempDir Dir = new();

    public List<(int Tile, int Layout, int X, int Y)[]> Records = new()
    {
        new[] { (1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2) },
        new[] { (1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2), (10, 0, 0, 3) },
        new[] { (1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2), (10, 0, 0, 3), (5, 0, 0, 4) },
        new[] { (1, 0, 0, 0), (2, 0, 0, 1), (4, 0, 0, 2), (10, 0, 0, 3), (5, 0, 0, 4), (23, 1, 2, 4) },
    };

    public string References = "[0,0]\n[1,0]\n[2,0]\n[3,0]\n";

    public List<XMLEditorGameLevel> Levels = Enumerable.Range(0, 4).Select(i => new XMLEditorGameLevel
    {
        CanRotate = i > 1, CanFlip = i > 2, GemRewarded = 1 + i % 3, MaxCompletionTime = 60 + 10 * i,
        Stage2TimeThreshold = 30 + 5 * i, Stage3TimeThreshold = 15 + 5 * i, GameCardId = i,
    }).ToList();

    /// <summary>Cut this many bytes off the end of GCARDS.</summary>
    public int TruncateCards;

    /// <summary>The content code's log, kept quiet: the tests read the problems the tools report instead.</summary>
    private static readonly ContentLogSink Quiet = new(_ => { }, _ => { }, _ => { }, _ => { });

    public ContentFixture()
    {
        ContentLog.Sink = Quiet;
        Tile.SetRegistry(TileShapes.BuildTiles());
    }

    public string Folder => Dir.Path;

    /// <summary>Writes every file; the online set is exported from the editor's list "CData.txt" of the four puzzles.</summary>
    public ContentFixture Write(bool exportOnlineSet = true)
    {
        TileSetFile.Write(Dir.File(TileSetFile.FileName), TileShapes.BuildTiles());
        Directory.CreateDirectory(Dir.File("xml"));
        File.WriteAllBytes(Dir.File("xml/loca_en.xml"), BuiltInEnglish.Bytes);
        var bytes = new List<byte>(BitConverter.GetBytes(Records.Count));
        foreach (var record in Records)
        {
            bytes.Add((byte)record.Length);
            foreach (var t in record)
                bytes.AddRange(new[] { (byte)t.Layout, (byte)t.Tile, (byte)0, (byte)t.X, (byte)t.Y });
        }
        File.WriteAllBytes(Dir.File(FileName), bytes.ToArray()[..^TruncateCards]);
        File.WriteAllText(Dir.File(PuzzleReferenceList.FileName), References);
        LevelListFile.Write(Dir.File(LevelListFile.FileName), Levels);
        if (exportOnlineSet)
        {
            File.WriteAllText(Dir.File("CData.txt"), "[0,0]\n[1,0]\n[2,0]\n[3,0]\n");
            PuzzleExport.ExportXMLNew(Dir.File(PuzzleExport.FileName), Dir.File("CData.txt"), Dir.File(FileName));
        }
        WriteRatingsAndManifest();
        return this;
    }

    /// <summary>The ratings of the pools and the campaign, and a manifest that ties both lists to this GCARDS.</summary>
    public void WriteRatingsAndManifest()
    {
        ContentRatings.Rate(Folder, LoadRawData(Dir.File(FileName))).Write(Dir.File(RatingsFile.FileName));
        string checksum = RatingsFile.Checksum(Dir.File(FileName));
        new ContentManifest
        {
            Gcards = checksum,
            Generator = ContentManifest.Describe(GeneratorSettings.Production(TileShapes.BuildTiles()), 1, 1),
            Lists = new ContentManifest.ListsRecord { Gcards = checksum, PoolSize = 4, Levels = Levels.Count, Seed = 1 },
        }.Write(Folder);
    }

    public void Dispose() => Dir.Dispose();
}

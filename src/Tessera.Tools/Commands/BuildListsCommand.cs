using static Tessera.CardDatabase;

namespace Tessera.Tools;

/// <summary>Chooses the puzzle pools and the campaign from the card database and writes the level list files.</summary>
public sealed class BuildListsCommand : IToolCommand
{
    public string Name => "build-lists";

    public string Summary => "choose the pools (CDATA.txt), the campaign (PData) and the online set (XML_MP_CARDS.txt), rate them";

    public string Usage =>
        "usage: tessera-tools build-lists [options]\n" +
        "  --content DIR      content folder with tiles.json and GCARDS; the lists are written there (default content)\n" +
        "  --pool-size N      puzzles per pool of 3, 4, 5 and 6 tiles (default 1000)\n" +
        "  --levels N         campaign levels (default 180)\n" +
        "  --seed S           seed of every random choice (default 7)\n";

    public int Run(ArgList args, ToolConsole console)
    {
        string folder = args.String("content", ContentFolder.Default);
        var options = new ListOptions();
        // Each default is the value a new ListOptions already holds, so a run without options uses
        // the same list settings as rebuild, which passes a fresh ListOptions.
        options.PoolSize = args.Int("pool-size", options.PoolSize, 1);
        options.Levels = args.Int("levels", options.Levels, 4);
        options.Seed = args.Int("seed", options.Seed);
        args.RejectUnknown();
        ContentFolder.LoadTiles(folder);
        return Build(folder, options, console);
    }

    public static int Build(string folder, ListOptions options, ToolConsole console)
    {
        string cardsPath = Path.Combine(folder, FileName);
        if (!File.Exists(cardsPath))
        {
            console.Err.WriteLine("build-lists: no card database at " + cardsPath + " (run generate first)");
            return ToolRunner.Problems;
        }
        List<TileList> records = LoadRawData(cardsPath);
        var builder = new ContentBuilder(records);

        List<PuzzleFacts> pools = builder.ChoosePools(options);
        string listPath = Path.Combine(folder, PuzzleReferenceList.FileName);
        if (!PuzzleReferenceList.SaveConfigToFile(listPath, pools.Select(f => new PuzzleData(f.RecordIndex, 0, export: true))))
            return ToolRunner.Problems;
        foreach (var size in pools.GroupBy(f => f.TileCount))
            console.Out.WriteLine("pool of " + size.Key + " tiles: " + size.Count() + " puzzles, " +
                                  size.Select(f => f.TileSetId).Distinct().Count() + " tile sets, " +
                                  size.Select(f => f.Shape).Distinct().Count() + " card shapes");

        List<XMLEditorGameLevel> levels;
        List<PuzzleFacts> campaign;
        try
        {
            levels = builder.ChooseCampaign(options, out campaign);
        }
        catch (InvalidOperationException e)
        {
            console.Err.WriteLine("build-lists: " + e.Message);
            return ToolRunner.Problems;
        }
        if (!LevelListFile.Write(Path.Combine(folder, LevelListFile.FileName), levels))
            return ToolRunner.Problems;
        console.Out.WriteLine(CampaignSummary(levels, campaign));

        int exported = PuzzleExport.ExportXMLNew(Path.Combine(folder, PuzzleExport.FileName), listPath, cardsPath);
        if (exported < 0)
            return ToolRunner.Problems;
        console.Out.WriteLine("online set: " + exported + " puzzles of 4 and 5 tiles");

        RatingsFile ratings = ContentRatings.Rate(folder, records);
        try
        {
            DurableFile.Replace(Path.Combine(folder, RatingsFile.FileName), ContentFiles.Utf8.GetBytes(ratings.ToText()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Err.WriteLine("build-lists: " + e.Message);
            return ToolRunner.Problems;
        }
        console.Out.WriteLine("rated " + ratings.Ratings.Count + " puzzles; the campaign by tenths:");
        console.Out.WriteLine(ContentRatings.DecileTable(levels, id => ratings.TryGet(id, out PuzzleRating r) ? r : null));

        ContentManifest manifest = ContentManifest.ReadOrNew(folder);
        manifest.Lists = new ContentManifest.ListsRecord
        {
            Gcards = ratings.CardsChecksum, PoolSize = options.PoolSize, Levels = options.Levels, Seed = options.Seed,
        };
        return manifest.Write(folder) ? ToolRunner.Ok : ToolRunner.Problems;
    }

    private static string CampaignSummary(List<XMLEditorGameLevel> levels, List<PuzzleFacts> puzzles)
    {
        var lines = new List<string> { "campaign: " + levels.Count + " levels" };
        for (int n = PuzzlePools.SmallestSize; n <= PuzzlePools.LargestSize; n++)
        {
            int[] at = Enumerable.Range(0, levels.Count).Where(i => puzzles[i].TileCount == n).ToArray();
            if (at.Length == 0) continue;
            lines.Add("  " + n + " tiles: levels " + (at[0] + 1) + "-" + (at[^1] + 1) +
                      ", cards " + at.Min(i => puzzles[i].CardCells) + "-" + at.Max(i => puzzles[i].CardCells) + " cells" +
                      ", turned " + at.Count(i => levels[i].CanRotate) + ", flipped " + at.Count(i => levels[i].CanFlip) +
                      ", limits " + at.Min(i => levels[i].MaxCompletionTime) + "-" + at.Max(i => levels[i].MaxCompletionTime) + " s");
        }
        return string.Join("\n", lines);
    }
}

/*
 * Produces the card database from a choice of tiles and settings, and notes in the folder's
 * manifest how it was made. Run turns options into GeneratorSettings through ReadSettings and
 * passes them to Generate, the entry point rebuild uses with production values. The generation
 * passes leave their puzzles in the static CardDatabase.CardDB, from which Generate saves the file
 * and PerTileCount takes its figures. ProgressLine keeps the running report on standard error,
 * apart from the results on standard output.
 */
namespace Tessera.Tools;

/// <summary>Runs the card generator and writes the card database.</summary>
public sealed class GenerateCommand : IToolCommand
{
    public const int ProductionPasses = GenerationPasses.ProductionPasses;
    public const int ProductionSeed = GenerationPasses.ProductionSeed;

    public string Name => "generate";

    public string Summary => "generate the card database GCARDS with the card generator";

    public string Usage =>
        "usage: tessera-tools generate [options]\n" +
        "  --content DIR      content folder with tiles.json (default content)\n" +
        "  --out FILE         where to write the card database (default DIR/GCARDS)\n" +
        "  --tiles LIST       tiles to use, in this order, e.g. 1-29 or 1,4,9-12 (default all)\n" +
        "  --max-size N       side of the square working area in cells (default 6)\n" +
        "  --max-tiles N      most tiles per puzzle (default 6)\n" +
        "  --max-special N    most special (hexomino) tiles per puzzle (default 1)\n" +
        "  --max-easy N       most easy (domino, tromino) tiles per puzzle (default 2)\n" +
        "  --thinning P       drop puzzles covering less than P % of their box; -1 keeps all (default -1)\n" +
        "  --anchors RULE     origin: next to each placement's layout cells at the origin (default);\n" +
        "                     offset: next to the cells where they lie\n" +
        "  --passes N         runs with the tile order shuffled after the first, merged (default 8)\n" +
        "  --seed S           seed of the shuffles (default 1)\n" +
        "  --threads N        passes run at once (default: one per core); the result is the same for any N\n" +
        "Progress goes to standard error; Ctrl+C cancels and leaves the file unchanged.\n";

    public int Run(ArgList args, ToolConsole console)
    {
        string folder = args.String("content", ContentFolder.Default);
        // Comes before ReadSettings, which looks tiles up in the registry and takes its size as
        // the upper bound of --max-tiles.
        ContentFolder.LoadTiles(folder);
        string output = args.String("out", Path.Combine(folder, CardDatabase.FileName));
        GeneratorSettings settings = ReadSettings(args);
        int passes = args.Int("passes", ProductionPasses, 1, 1000);
        int seed = args.Int("seed", ProductionSeed);
        int threads = args.Int("threads", 0, 0);
        args.RejectUnknown();
        return Generate(settings, passes, seed, output, console, threads);
    }

    /// <summary>
    /// Starts from the production settings and lets each further option override one field, with
    /// the current field value as its default, so leaving an option out keeps the production
    /// choice.
    /// </summary>
    public static GeneratorSettings ReadSettings(ArgList args)
    {
        var s = GeneratorSettings.Production(args.Has("tiles")
            ? ContentFolder.ParseTiles(args.String("tiles", ""))
            : ContentFolder.AllTiles());
        s.MaxSize = args.Int("max-size", s.MaxSize, 1, byte.MaxValue);
        s.MaxTile = args.Int("max-tiles", s.MaxTile, 1, Tile.RegistrySize);
        s.MaxSpecialTiles = args.Int("max-special", s.MaxSpecialTiles, 0);
        s.MaxEasyTiles = args.Int("max-easy", s.MaxEasyTiles, 0);
        s.MinAreaPercentage = args.Int("thinning", s.MinAreaPercentage, -1, 100);
        // The present setting is turned into its option word first, so that without --anchors the
        // switch maps it back unchanged.
        string anchors = args.String("anchors", s.OffsetAnchors ? "offset" : "origin");
        s.OffsetAnchors = anchors switch
        {
            "offset" => true,
            "origin" => false,
            _ => throw new UsageException("--anchors is origin or offset, not \"" + anchors + "\""),
        };
        return s;
    }

    public static int Generate(GeneratorSettings settings, int passes, int seed, string output, ToolConsole console,
        int threads = 0)
    {
        console.Err.WriteLine("generating: " + settings + ", " + passes + " pass" + (passes == 1 ? "" : "es"));
        var progress = new ProgressLine(console);
        GenerationResult result = GenerationPasses.Run(settings, passes, seed, console.Cancellation,
            (pass, p) => progress.Show("pass " + (pass + 1) + "/" + passes + ": " + p), threads);
        // Closes the line being rewritten in place; otherwise the next message would continue on
        // it.
        progress.End();
        // Tested before the save, which is what keeps an existing database intact after Ctrl+C.
        if (result.Cancelled)
        {
            console.Err.WriteLine("cancelled after " + result.GenerationTime.TotalSeconds.ToString("0.0") +
                                  " s; " + output + " left unchanged");
            return ToolRunner.Cancelled;
        }
        if (!CardDatabase.SaveDataBase(CardDatabase.CardDB, false, output))
            return ToolRunner.Problems;
        console.Out.WriteLine("stored " + result.PuzzlesFound + " puzzles in " +
                              result.GenerationTime.TotalSeconds.ToString("0.0") + " s (" + PerTileCount() + ")" +
                              (result.PuzzlesKept != result.PuzzlesFound ? ", kept " + result.PuzzlesKept + " after thinning" : ""));
        console.Out.WriteLine("wrote " + output + " (" + new FileInfo(output).Length + " bytes)");
        // GetFullPath is needed for a bare file name: GetDirectoryName("GCARDS") alone gives an
        // empty string, not the current folder. The manifest is updated beside the output, and
        // only if the file has the standard database name, so a trial run with --out trial.bin
        // does not change what the manifest says of the real database.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(output));
        if (folder is not null && Path.GetFileName(output) == CardDatabase.FileName)
        {
            ContentManifest manifest = ContentManifest.ReadOrNew(folder);
            manifest.Gcards = RatingsFile.Checksum(output);
            manifest.Generator = ContentManifest.Describe(settings, passes, seed);
            if (!manifest.Write(folder)) return ToolRunner.Problems;
        }
        return ToolRunner.Ok;
    }

    /// <summary>
    /// Counts solutions, not cards: a card shape with three entries in pSolutions adds 3 to the
    /// total of its tile count.
    /// </summary>
    private static string PerTileCount() => string.Join(", ", CardDatabase.CardDB.Select(kv =>
        kv.Key + " tiles: " + kv.Value.Values.Sum(shapes => shapes.Values.Sum(c => c.pSolutions.Count))));
}

/// <summary>A progress line on standard error: rewritten in place on a terminal, one line every few seconds otherwise.</summary>
public sealed class ProgressLine
{
    private static readonly TimeSpan LogInterval = TimeSpan.FromSeconds(5);
    private readonly ToolConsole console;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>
    /// Starting one interval in the past lets the first text through at once: 0 s - (-5 s) is not
    /// below 5 s.
    /// </summary>
    private TimeSpan last = -LogInterval;
    /// <summary>
    /// Longest text shown so far; shorter ones are padded to it so that no tail of an earlier one
    /// stays visible.
    /// </summary>
    private int width;

    public ProgressLine(ToolConsole console) => this.console = console;

    public void Show(string text)
    {
        if (console.Interactive)
        {
            console.Err.Write("\r" + text.PadRight(width));
            width = Math.Max(width, text.Length);
            return;
        }
        if (clock.Elapsed - last < LogInterval) return;
        last = clock.Elapsed;
        console.Err.WriteLine(text);
    }

    /// <summary>
    /// Log lines already end with a newline, so only a terminal line that was written to needs one.
    /// </summary>
    public void End()
    {
        if (console.Interactive && width > 0) console.Err.WriteLine();
    }
}

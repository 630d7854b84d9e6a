using System.Diagnostics;
using static Tessera.CardDatabase;

namespace Tessera.Tools;

/// <summary>Rates every puzzle of the pools and the campaign with the solver and writes the ratings file.</summary>
public sealed class RateCommand : IToolCommand
{
    public string Name => "rate";

    public string Summary => "rate every pooled puzzle and campaign level (solutions, search effort, difficulty) into " + RatingsFile.FileName;

    public string Usage =>
        "usage: tessera-tools rate [DIR]\n" +
        "Counts, for every puzzle that CDATA.txt and PData in DIR (default content) name, the covers of its card by\n" +
        "its tiles (up to " + PuzzleRater.SolutionCap + ") and the search nodes it takes, works out its difficulty,\n" +
        "and writes DIR/" + RatingsFile.FileName + " with the checksum of DIR/GCARDS. Prints the campaign by tenths.\n";

    public int Run(ArgList args, ToolConsole console)
    {
        string folder = args.Positional.Count > 0 ? args.Positional[0] : ContentFolder.Default;
        args.RejectUnknown();
        ContentFolder.LoadTiles(folder);
        return Rate(folder, console);
    }

    public static int Rate(string folder, ToolConsole console)
    {
        string cardsPath = Path.Combine(folder, FileName);
        if (!File.Exists(cardsPath))
        {
            console.Err.WriteLine("rate: no card database at " + cardsPath);
            return ToolRunner.Problems;
        }
        List<TileList> records = LoadRawData(cardsPath);
        var clock = Stopwatch.StartNew();
        RatingsFile ratings = ContentRatings.Rate(folder, records);
        clock.Stop();
        try
        {
            DurableFile.Replace(Path.Combine(folder, RatingsFile.FileName), ContentFiles.Utf8.GetBytes(ratings.ToText()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Err.WriteLine("rate: " + e.Message);
            return ToolRunner.Problems;
        }
        console.Out.WriteLine("rated " + ratings.Ratings.Count + " puzzles in " + clock.Elapsed.TotalSeconds.ToString("0.00") +
                              " s into " + Path.Combine(folder, RatingsFile.FileName));
        var levels = LevelListFile.Read(Path.Combine(folder, LevelListFile.FileName)).Levels;
        console.Out.WriteLine(ContentRatings.DecileTable(levels,
            id => ratings.TryGet(id, out PuzzleRating r) ? r : null));
        return ToolRunner.Ok;
    }
}

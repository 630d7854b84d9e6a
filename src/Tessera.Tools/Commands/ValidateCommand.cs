namespace Tessera.Tools;

/// <summary>Checks a content folder and prints one line per problem.</summary>
public sealed class ValidateCommand : IToolCommand
{
    public string Name => "validate";

    public string Summary => "check a content folder: files parse, references resolve, puzzles are sound and fit";

    public string Usage =>
        "usage: tessera-tools validate DIR\n" +
        "Checks tiles.json, GCARDS, CDATA.txt, PData, XML_MP_CARDS.txt, the ratings, the manifest and the language\n" +
        "files xml/loca_*.xml in DIR: every file can be read and parses, every reference names an existing record,\n" +
        "every record's tiles cover its card without overlap, every puzzle the pools, the campaign and the online set\n" +
        "use is one connected shape that fits the play area and the tray, and every language file holds every text.\n" +
        "Prints one line per problem (file:line: message, or file: message for the whole file; damaged bytes are\n" +
        "escaped) and exits with 1 if there is any.\n";

    public int Run(ArgList args, ToolConsole console)
    {
        string folder = args.RequirePositional(0, "the content folder to check");
        args.RejectUnknown();
        return Validate(folder, console);
    }

    /// <summary>
    /// Problem lines go to standard output and the closing count to standard error, so the output
    /// can be piped as a pure list. A folder without problems prints nothing on standard output and
    /// returns Ok; a single problem is enough for Problems.
    /// </summary>
    public static int Validate(string folder, ToolConsole console)
    {
        List<ContentProblem> problems = ContentValidator.Validate(folder);
        foreach (ContentProblem p in problems)
            console.Out.WriteLine(p.ToString());
        if (problems.Count > 0)
        {
            console.Err.WriteLine(folder + ": " + problems.Count + " problem" + (problems.Count == 1 ? "" : "s"));
            return ToolRunner.Problems;
        }
        console.Err.WriteLine(folder + ": no problems");
        return ToolRunner.Ok;
    }
}

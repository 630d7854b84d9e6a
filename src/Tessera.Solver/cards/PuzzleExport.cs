
namespace Tessera;

/// <summary>The online puzzle set "XML_MP_CARDS.txt": the 4- and 5-tile puzzles of a reference list, as XML.</summary>
public static class PuzzleExport
{
    public const string FileName = "XML_MP_CARDS.txt";

    public const int FewestTiles = 4;
    public const int MostTiles = 5;

    /// <summary>
    /// Writes the puzzles that the reference list at <paramref name="referenceListPath"/> names, in list order,
    /// keeping those of 4 or 5 tiles. A reference beyond the card database is logged with its line and left out.
    /// Returns the number of puzzles written, or −1 when the list could not be read or the file not written.
    /// </summary>
    public static int ExportXMLNew(string path, string referenceListPath, string gcardsPath)
    {
        List<PuzzleData>? references = PuzzleReferenceList.LoadConfigFromFile(referenceListPath);
        if (references is null)
        {
            ContentLog.Error("XML_MP_CARDS: no puzzle reference list at " + referenceListPath + "; nothing exported");
            return -1;
        }
        List<CardDatabase.TileList> records = CardDatabase.LoadRawData(gcardsPath);
        var problems = new List<ContentProblem>();
        List<XMLPuzzleData> puzzles = Select(referenceListPath, PuzzleReferenceList.Read(referenceListPath).References,
            records, problems);
        foreach (ContentProblem problem in problems)
            ContentLog.Error(problem.ToString());
        return ContentFiles.WriteList(path, puzzles) ? puzzles.Count : -1;
    }

    /// <summary>
    /// Writes the given puzzles that have 4 or 5 placements, in the order given; returns how many, or −1 when
    /// the file could not be written (the old file is then left as it was).
    /// </summary>
    public static int Write(string path, IEnumerable<CardDatabase.TileList> puzzles)
    {
        List<XMLPuzzleData> kept = puzzles.Where(p => p.tPositions.Length is >= FewestTiles and <= MostTiles)
            .Select(p => new XMLPuzzleData(p)).ToList();
        return ContentFiles.WriteList(path, kept) ? kept.Count : -1;
    }

    /// <summary>The exported puzzles of a reference list: the named records of 4 or 5 placements, in list order.</summary>
    public static List<XMLPuzzleData> Select(string listPath, IEnumerable<(PuzzleData Reference, int Line)> references,
        IReadOnlyList<CardDatabase.TileList?> records, List<ContentProblem> problems)
    {
        var puzzles = new List<XMLPuzzleData>();
        foreach (var (reference, line) in references)
        {
            CardDatabase.TileList? record = (uint)reference.GCardId < (uint)records.Count ? records[reference.GCardId] : null;
            if (record is null)
            {
                problems.Add(new ContentProblem(listPath, line, "names card " + reference.GCardId +
                    ", but the card database has " + records.Count + " records; left out of the export"));
                continue;
            }
            if (record.tPositions.Length is >= FewestTiles and <= MostTiles)
                puzzles.Add(new XMLPuzzleData(record));
        }
        return puzzles;
    }
}

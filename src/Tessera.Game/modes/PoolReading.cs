using static Tessera.CardDatabase;
using static Tessera.PuzzlePools;

namespace Tessera;

/// <summary>
/// What the content files give for the puzzle pools: the records "CDATA.txt" names, read from "GCARDS", their
/// difficulty from the ratings file, and every problem met on the way. Made without touching the game's objects,
/// so that it can be read on a worker while the game starts.
/// </summary>
internal sealed record PoolReading(string Folder, string ListPath, int References, List<string> CardErrors, List<TileList> Pool,
    List<ContentProblem> Problems, Dictionary<TileList, double> Difficulty, string? RatingsFault)
{
    public static PoolReading Read(string folder)
    {
        string listPath = Path.Combine(folder, PuzzleReferenceList.FileName);
        string cardsPath = Path.Combine(folder, FileName);
        ReferenceListContent list = PuzzleReferenceList.Read(listPath);
        var problems = new List<ContentProblem>(list.Problems);
        var cardErrors = new List<string>();
        List<TileList?> records = LoadSelectedRawData(cardsPath, list.References.Select(r => r.Reference.GCardId), cardErrors.Add);
        List<TileList> pool = PoolFromReferences(listPath, list.References, records, problems);
        var difficulty = new Dictionary<TileList, double>(ReferenceEqualityComparer.Instance);
        string? ratingsFault = null;
        try
        {
            RatingsFile ratings = RatingsFile.Read(Path.Combine(folder, RatingsFile.FileName));
            foreach (int id in list.References.Select(r => r.Reference.GCardId))
                if ((uint)id < (uint)records.Count && records[id] is { } t && ratings.TryGet(id, out PuzzleRating r))
                    difficulty.TryAdd(t, r.Difficulty);
        }
        catch (FormatException e)
        {
            ratingsFault = e.Message;
        }
        return new PoolReading(folder, listPath, list.References.Count, cardErrors, pool, problems, difficulty, ratingsFault);
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tessera;

/// <summary>
/// The ratings of the shipped puzzles, a text file beside the card database:
/// <code>
/// # comment lines
/// gcards SHA-256-OF-GCARDS-IN-HEX
/// cap 1000
/// RECORD TILES SOLUTIONS EFFORT DIFFICULTY
/// </code>
/// one line per rated record in ascending record order. The checksum ties the ratings to the card database they
/// were made from: records are known only by their index, so ratings of another database mean nothing.
/// </summary>
public sealed class RatingsFile
{
    public const string FileName = "ratings.txt";

    public RatingsFile(string cardsChecksum, long cap, IEnumerable<PuzzleRating> ratings)
    {
        CardsChecksum = cardsChecksum;
        Cap = cap;
        Ratings = new SortedDictionary<int, PuzzleRating>();
        foreach (PuzzleRating r in ratings)
            Ratings[r.Record] = r;
    }

    public string CardsChecksum { get; }
    public long Cap { get; }
    public SortedDictionary<int, PuzzleRating> Ratings { get; }

    public bool TryGet(int record, out PuzzleRating rating) => Ratings.TryGetValue(record, out rating);

    /// <summary>The lowercase hexadecimal SHA-256 of a file's bytes.</summary>
    public static string Checksum(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append("# Puzzle ratings: record, tiles, solutions (counted up to the cap), search nodes, difficulty\n");
        sb.Append("gcards ").Append(CardsChecksum).Append('\n');
        sb.Append("cap ").Append(Cap.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (PuzzleRating r in Ratings.Values)
            sb.Append(r.ToString()).Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes the file through a temporary file, so that a reader never sees half of it.</summary>
    public void Write(string path)
    {
        string temp = path + ".tmp";
        File.WriteAllText(temp, ToText());
        File.Move(temp, path, overwrite: true);
    }

    public static RatingsFile Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException(path + ": cannot read the ratings (" + e.Message + ")", e);
        }
        return Parse(text, path);
    }

    /// <summary>Parses the text of a ratings file; any fault throws <see cref="FormatException"/> naming the line.</summary>
    public static RatingsFile Parse(string text, string source)
    {
        string? checksum = null;
        long? cap = null;
        var ratings = new List<PuzzleRating>();
        int previous = -1;
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string where = source + ":" + (n + 1) + ": ";
            if (parts[0] == "gcards" && parts.Length == 2 && checksum is null)
                checksum = parts[1];
            else if (parts[0] == "cap" && parts.Length == 2 && cap is null && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long c))
                cap = c;
            else if (parts.Length == 5 && checksum is not null && cap is not null)
            {
                PuzzleRating r = Rating(parts) ?? throw new FormatException(where + "\"" + line + "\" is not a rating");
                if (r.Record <= previous)
                    throw new FormatException(where + "record " + r.Record + " comes after record " + previous);
                previous = r.Record;
                ratings.Add(r);
            }
            else
                throw new FormatException(where + "\"" + line + "\" is not a line of a ratings file" +
                                          (checksum is null || cap is null ? " (the gcards and cap lines come first)" : ""));
        }
        if (checksum is null || cap is null)
            throw new FormatException(source + ": the gcards or the cap line is missing");
        return new RatingsFile(checksum, cap.Value, ratings);
    }

    private static PuzzleRating? Rating(string[] p)
    {
        const NumberStyles whole = NumberStyles.None;
        var ci = CultureInfo.InvariantCulture;
        if (int.TryParse(p[0], whole, ci, out int record) && int.TryParse(p[1], whole, ci, out int tiles) &&
            long.TryParse(p[2], whole, ci, out long solutions) && long.TryParse(p[3], whole, ci, out long effort) &&
            double.TryParse(p[4], NumberStyles.AllowDecimalPoint, ci, out double difficulty))
            return new PuzzleRating(record, tiles, solutions, effort, difficulty);
        return null;
    }
}

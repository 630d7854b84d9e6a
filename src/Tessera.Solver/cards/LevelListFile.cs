
namespace Tessera;

/// <summary>
/// The solo level list "PData": an XML list of <see cref="XMLEditorGameLevel"/> written and read by the class
/// library's serializer. A level's position in the list is its level number.
/// </summary>
public static class LevelListFile
{
    public const string FileName = "PData";

    /// <summary>
    /// The levels of a file in file order. A missing file logs "file "{0}" does not exist" and gives an empty list;
    /// a file that is not a level list logs the fault with its line and gives an empty list.
    /// </summary>
    public static List<XMLEditorGameLevel> LoadLevels(string fPath)
    {
        LevelListContent content = Read(fPath);
        foreach (ContentProblem problem in content.Problems)
            ContentLog.Error(problem.ToString());
        return content.Levels;
    }

    /// <summary>Reads a level list and says what is wrong with it instead of logging.</summary>
    public static LevelListContent Read(string fPath)
    {
        var content = new LevelListContent();
        if (!File.Exists(fPath))
        {
            content.Problems.Add(new ContentProblem(fPath, 0, string.Format("file \"{0}\" does not exist", fPath)));
            return content;
        }
        try
        {
            using FileStream stream = File.OpenRead(fPath);
            List<XMLEditorGameLevel>? levels = ContentFiles.DeserializeList<XMLEditorGameLevel>(stream, out string? fault, out int line);
            if (levels is null)
                content.Problems.Add(new ContentProblem(fPath, line, "not a level list: " + fault));
            else
                content.Levels.AddRange(levels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            content.Problems.Add(new ContentProblem(fPath, 0, "cannot be read: " + e.Message));
        }
        return content;
    }

    public static bool Write(string fPath, List<XMLEditorGameLevel> levels) => ContentFiles.WriteList(fPath, levels);

    /// <summary>
    /// Pairs each level with its record. A level whose record is missing from <paramref name="records"/> (beyond
    /// the card database, not loaded, or −1) is left out with a problem naming the file, the level's line and the
    /// record; the other levels stay usable.
    /// </summary>
    public static List<(XMLEditorGameLevel Level, CardDatabase.TileList Tiles)> Resolve(string fPath,
        IReadOnlyList<XMLEditorGameLevel> levels, IReadOnlyList<CardDatabase.TileList?> records,
        List<ContentProblem> problems)
    {
        var resolved = new List<(XMLEditorGameLevel, CardDatabase.TileList)>(levels.Count);
        int[]? lines = null;
        for (int i = 0; i < levels.Count; i++)
        {
            XMLEditorGameLevel level = levels[i];
            CardDatabase.TileList? tiles = (uint)level.GameCardId < (uint)records.Count ? records[level.GameCardId] : null;
            if (tiles is not null)
            {
                resolved.Add((level, tiles));
                continue;
            }
            lines ??= LevelLines(fPath);
            string why = level.GameCardId < 0
                ? "has no puzzle (GameCardId " + level.GameCardId + ")"
                : "names card " + level.GameCardId + ", but the card database has " + records.Count + " records";
            problems.Add(new ContentProblem(fPath, i < lines.Length ? lines[i] : 0,
                "level " + (i + 1) + " " + why + "; the level is left out"));
        }
        return resolved;
    }

    /// <summary>The line of each level element of a file, in order; empty when the file cannot be read.</summary>
    public static int[] LevelLines(string fPath) => ContentFiles.ElementLines(fPath, nameof(XMLEditorGameLevel));
}

/// <summary>What a level list holds, and what is wrong with it.</summary>
public sealed class LevelListContent
{
    public List<XMLEditorGameLevel> Levels { get; } = new();

    public List<ContentProblem> Problems { get; } = new();
}

using Microsoft.Extensions.Logging;

namespace Tessera.Server;

/// <summary>
/// The puzzles new matches are made of. The set is split into one band per level, easiest first (fewer tiles,
/// then file order), and a new match of a level takes a random puzzle of its band.
/// </summary>
public sealed class PuzzleSet
{
    private readonly List<OnlinePuzzle> puzzles;

    public PuzzleSet(IEnumerable<OnlinePuzzle> puzzles)
    {
        this.puzzles = puzzles.OrderBy(p => p.Tiles.Count).ToList();
        if (this.puzzles.Count == 0)
            throw new ArgumentException("a puzzle set needs at least one puzzle", nameof(puzzles));
    }

    public int Count => puzzles.Count;

    public bool IsBuiltIn { get; private init; }

    /// <summary>The puzzles that a match of <paramref name="level"/> may get.</summary>
    public IReadOnlyList<OnlinePuzzle> Band(int level)
    {
        var (start, count) = BandRange(level);
        return puzzles.GetRange(start, count);
    }

    /// <summary>A random puzzle of the level's band, picked in place: a new match must not copy the band.</summary>
    public OnlinePuzzle Pick(int level, Random random)
    {
        var (start, count) = BandRange(level);
        return puzzles[start + random.Next(count)];
    }

    /// <summary>Where in the sorted set the puzzles lie that a match of <paramref name="level"/> may get.</summary>
    private (int Start, int Count) BandRange(int level)
    {
        var bands = DuelRules.HighestLevel - DuelRules.LowestLevel + 1;
        var index = Math.Clamp(level, DuelRules.LowestLevel, DuelRules.HighestLevel) - DuelRules.LowestLevel;
        var start = index * puzzles.Count / bands;
        var end = Math.Max(start + 1, (index + 1) * puzzles.Count / bands);
        return (start, end - start);
    }

    /// <summary>The set from <paramref name="path"/>; the built-in set, with a logged reason, when the file is
    /// missing, unreadable or holds no usable puzzle.</summary>
    public static PuzzleSet Load(string path, ILogger logger)
    {
        if (!File.Exists(path))
        {
            logger.LogWarning("No online puzzle set at {Path}: new matches use the small built-in set", path);
            return BuiltIn();
        }
        try
        {
            using var stream = File.OpenRead(path);
            var (read, skipped) = PuzzleFileReader.Read(stream);
            if (skipped > 0)
                logger.LogWarning("{Skipped} entries of {Path} are not puzzles of 4 or 5 valid tiles and were left out", skipped, path);
            if (read.Count == 0)
            {
                logger.LogError("{Path} holds no puzzle of 4 or 5 tiles: new matches use the small built-in set", path);
                return BuiltIn();
            }
            logger.LogInformation("Online puzzle set: {Count} puzzles from {Path}", read.Count, path);
            return new PuzzleSet(read);
        }
        catch (Exception e) when (e is FormatException or System.Xml.XmlException or IOException or UnauthorizedAccessException)
        {
            logger.LogError(e, "The online puzzle set {Path} cannot be read ({Reason}): new matches use the small built-in set", path, e.Message);
            return BuiltIn();
        }
    }

    /// <summary>
    /// A few puzzles of the domino and the two trominoes (tile ids 1 to 3), each tile in a 3 × 3 block of its
    /// own, so that no layout of them can overlap another.
    /// </summary>
    public static PuzzleSet BuiltIn()
    {
        int[][] sets =
        [
            [1, 2, 3, 1], [2, 3, 1, 2], [3, 1, 2, 3], [1, 3, 2, 1, 3], [2, 1, 3, 2, 1], [3, 2, 1, 3, 2],
            [1, 1, 2, 3], [3, 3, 2, 1, 2], [2, 2, 3, 1, 1], [3, 1, 1, 2, 3],
        ];
        var puzzles = sets.Select((ids, n) => new OnlinePuzzle(ids
            .Select((id, i) => new Placement(TileId: id, LayoutId: (n + i) % 2, X: 3 * (i % 3), Y: 3 * (i / 3)))
            .ToList()));
        return new PuzzleSet(puzzles) { IsBuiltIn = true };
    }
}

using Microsoft.Extensions.Logging;

namespace Tessera.Server;

/// <summary>
/// The puzzles new matches are made of. The set is split into one band per level, easiest first (fewer tiles,
/// then file order), and a new match of a level takes a puzzle of its band near the player's rating. Each puzzle's
/// rating starts from its difficulty figure, the one the content's ratings file holds, made by the same rater. The
/// easy level's band keeps only the puzzles that need no flip (where the band has any).
/// </summary>
public sealed class PuzzleSet
{
    /// <summary>The levels whose puzzles never need a flip.</summary>
    public const int HighestFlipFreeLevel = DuelRules.LowestLevel;

    /// <summary>A new match takes one of this share of its band nearest the rating, so that two players of one
    /// rating do not always get the same puzzle.</summary>
    private const int NearShare = 8;

    private readonly List<OnlinePuzzle> puzzles;

    /// <summary>Per level, the band's puzzles with their ratings, lowest rating first.</summary>
    private readonly (OnlinePuzzle Puzzle, double Rating)[][] bands;

    /// <param name="tiles">The tile set, to rate the puzzles and find those that need no flip; without it every
    /// puzzle rates as average and counts as needing no flip.</param>
    public PuzzleSet(IEnumerable<OnlinePuzzle> puzzles, Func<int, Tile?>? tiles = null)
    {
        this.puzzles = puzzles.OrderBy(p => p.Tiles.Count).ToList();
        if (this.puzzles.Count == 0)
            throw new ArgumentException("a puzzle set needs at least one puzzle", nameof(puzzles));
        var rated = this.puzzles.Select(p => (Puzzle: p, Rating: Rating(p, tiles), FlipFree: FlipFree(p, tiles))).ToList();
        bands = new (OnlinePuzzle, double)[DuelRules.HighestLevel - DuelRules.LowestLevel + 1][];
        for (var level = DuelRules.LowestLevel; level <= DuelRules.HighestLevel; level++)
        {
            var (start, count) = BandRange(level);
            var band = rated.GetRange(start, count);
            if (level <= HighestFlipFreeLevel && band.Any(p => p.FlipFree))
                band = band.Where(p => p.FlipFree).ToList();
            bands[level - DuelRules.LowestLevel] = band.OrderBy(p => p.Rating).Select(p => (p.Puzzle, p.Rating)).ToArray();
        }
    }

    private static double Rating(OnlinePuzzle puzzle, Func<int, Tile?>? tiles) =>
        tiles is null ? Glicko2.InitialRating : PuzzleRatings.FromDifficulty(PuzzleRater.Rate(0, puzzle.Tiles, tiles).Difficulty).Rating;

    private static bool FlipFree(OnlinePuzzle puzzle, Func<int, Tile?>? tiles)
    {
        if (tiles is null)
            return true;
        try
        {
            return PuzzleRatings.SolvableWithoutFlips(puzzle.Tiles, tiles);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NullReferenceException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    public int Count => puzzles.Count;

    public bool IsBuiltIn { get; private init; }

    /// <summary>The puzzles that a match of <paramref name="level"/> may get, lowest rating first.</summary>
    public IReadOnlyList<OnlinePuzzle> Band(int level) => BandOf(level).Select(p => p.Puzzle).ToList();

    /// <summary>The rating of each puzzle of the level's band, in the order of <see cref="Band"/>.</summary>
    public IReadOnlyList<double> BandRatings(int level) => BandOf(level).Select(p => p.Rating).ToList();

    /// <summary>A puzzle of the level's band for an average player.</summary>
    public OnlinePuzzle Pick(int level, Random random) => Pick(level, Glicko2.InitialRating, random).Puzzle;

    /// <summary>A random one of the puzzles of the level's band whose ratings lie nearest <paramref name="rating"/>
    /// (an eighth of the band, at least one), with its rating; picked in place: a new match must not copy the band.</summary>
    public (OnlinePuzzle Puzzle, double Rating) Pick(int level, double rating, Random random)
    {
        var band = BandOf(level);
        var near = Math.Max(1, band.Length / NearShare);
        // The first puzzle rated at or above the rating.
        int low = 0, high = band.Length;
        while (low < high)
        {
            var mid = (low + high) / 2;
            if (band[mid].Rating < rating) low = mid + 1;
            else high = mid;
        }
        // Widened from there one puzzle at a time towards the nearer side: the window holds the nearest ones.
        int from = low, to = low;
        while (to - from < near)
        {
            if (from > 0 && (to == band.Length || rating - band[from - 1].Rating <= band[to].Rating - rating))
                from--;
            else
                to++;
        }
        return band[from + random.Next(to - from)];
    }

    private (OnlinePuzzle Puzzle, double Rating)[] BandOf(int level) =>
        bands[Math.Clamp(level, DuelRules.LowestLevel, DuelRules.HighestLevel) - DuelRules.LowestLevel];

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
    public static PuzzleSet Load(string path, ILogger logger, Func<int, Tile?>? tiles = null)
    {
        if (!File.Exists(path))
        {
            logger.LogWarning("No online puzzle set at {Path}: new matches use the small built-in set", path);
            return BuiltIn(tiles);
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
                return BuiltIn(tiles);
            }
            logger.LogInformation("Online puzzle set: {Count} puzzles from {Path}", read.Count, path);
            return new PuzzleSet(read, tiles);
        }
        catch (Exception e) when (e is FormatException or System.Xml.XmlException or IOException or UnauthorizedAccessException)
        {
            logger.LogError(e, "The online puzzle set {Path} cannot be read ({Reason}): new matches use the small built-in set", path, e.Message);
            return BuiltIn(tiles);
        }
    }

    /// <summary>
    /// A few puzzles of the domino and the two trominoes (tile ids 1 to 3), each tile in a 3 × 3 block of its
    /// own, so that no layout of them can overlap another.
    /// </summary>
    public static PuzzleSet BuiltIn(Func<int, Tile?>? tiles = null)
    {
        int[][] sets =
        [
            [1, 2, 3, 1], [2, 3, 1, 2], [3, 1, 2, 3], [1, 3, 2, 1, 3], [2, 1, 3, 2, 1], [3, 2, 1, 3, 2],
            [1, 1, 2, 3], [3, 3, 2, 1, 2], [2, 2, 3, 1, 1], [3, 1, 1, 2, 3],
        ];
        var puzzles = sets.Select((ids, n) => new OnlinePuzzle(ids
            .Select((id, i) => new Placement(TileId: id, LayoutId: (n + i) % 2, X: 3 * (i % 3), Y: 3 * (i / 3)))
            .ToList()));
        return new PuzzleSet(puzzles, tiles) { IsBuiltIn = true };
    }
}

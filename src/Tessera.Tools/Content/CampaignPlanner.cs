namespace Tessera.Tools;

/// <summary>
/// Lays out the campaign from the puzzles' ratings so that its difficulty rises smoothly:
/// <list type="bullet">
/// <item>Search effort: level i aims at an effort that grows geometrically from the easy end of the 3-tile puzzles
/// to the hard end of the 6-tile ones, and never takes a puzzle of less effort than the level before; so the
/// median effort of each tenth is at least that of the tenth before.</item>
/// <item>Tile count: three tiles up to <see cref="FirstFourTileLevel"/>, then 4, 5 and 6 tiles in the proportions
/// 9 : 10 : 11 of the levels left; a level may also take a puzzle of one tile fewer when its effort fits, so the
/// counts mix across the boundaries, except the first <see cref="RunStartLevels"/> levels of each size, which show
/// the new size.</item>
/// <item>From <see cref="FewSolutionsFrom"/> of the campaign on, only puzzles with at most
/// <see cref="FewSolutions"/> covers: a real puzzle, not a shape to stumble into.</item>
/// <item>The first levels teach: three levels of tiles that lie as they must, then random turns on every level
/// from <see cref="FirstTurnLevel"/> on; the first random flip on <see cref="FirstFlipLevel"/>, then flips on a
/// share of the levels that grows from <see cref="FlipShareAfterFirst"/> to every level at
/// <see cref="FlipFull"/> of the campaign. Easy tiles (domino, trominoes) are allowed two per puzzle in the first
/// third, one in the second, none after.</item>
/// <item>Gem kinds 1, 2, 3 in three contiguous blocks of a third of the campaign each.</item>
/// <item>Times follow <see cref="LevelTiming"/> from the rating.</item>
/// </list>
/// No record is used twice, and a tile set does not come back within <see cref="TileSetSpacing"/> levels while
/// others are left.
/// </summary>
public sealed class CampaignPlanner
{
    public const int TileSetSpacing = 8;
    public const float FewSolutionsFrom = 0.4f;
    public const int FewSolutions = 3;

    /// <summary>The tile counts after the three-tile start, with their shares of the levels left.</summary>
    private static readonly (int Tiles, int Weight)[] Runs = { (4, 9), (5, 10), (6, 11) };

    /// <summary>Level numbers (from 1) of the first level that turns, that flips, and that has four tiles.</summary>
    public const int FirstTurnLevel = 4, FirstFlipLevel = 9, FirstFourTileLevel = 15;

    /// <summary>The first levels of each tile count take puzzles of that count only.</summary>
    public const int RunStartLevels = 2;

    public const float FlipShareAfterFirst = 0.25f, FlipFull = 0.70f;

    private readonly ContentBuilder content;
    private readonly ListOptions options;
    private readonly HashSet<int> usedRecords = new();
    private readonly Queue<int> recentSets = new();
    private readonly Dictionary<int, List<RatedPuzzle>> candidates = new();
    private float flipCarry;

    public CampaignPlanner(ContentBuilder content, ListOptions options)
    {
        this.content = content;
        this.options = options;
    }

    public List<XMLEditorGameLevel> Plan(out List<PuzzleFacts> puzzles)
    {
        for (int n = PuzzlePools.SmallestSize; n <= PuzzlePools.LargestSize; n++)
            candidates[n] = content.RatedCandidates(n, options.CampaignCandidates).OrderBy(c => c.Rating.Effort).ThenBy(c => c.Facts.RecordIndex).ToList();
        var (low, high) = EffortRange();
        var levels = new List<XMLEditorGameLevel>(options.Levels);
        puzzles = new List<PuzzleFacts>(options.Levels);
        long previous = 0;
        for (int index = 0; index < options.Levels; index++)
        {
            float p = options.Levels <= 1 ? 0f : index / (float)(options.Levels - 1);
            var (rotate, flip) = Switches(index);
            double target = low * Math.Pow(high / low, p);
            RatedPuzzle puzzle = Pick(index, p, target, previous, rotate, flip)
                ?? throw new InvalidOperationException("no puzzle left for level " + (index + 1));
            previous = Math.Max(previous, puzzle.Rating.Effort);
            puzzles.Add(puzzle.Facts);
            levels.Add(Level(puzzle, index, rotate, flip));
        }
        return levels;
    }

    /// <summary>The effort the first level aims at (a low decile of 3 tiles) and the last (a high decile of 6 tiles with few covers).</summary>
    private (double Low, double High) EffortRange()
    {
        var small = candidates[PuzzlePools.SmallestSize];
        var large = candidates[PuzzlePools.LargestSize].Where(c => c.Rating.Solutions <= FewSolutions).ToList();
        if (small.Count == 0 || large.Count == 0)
            throw new InvalidOperationException("the card database lacks puzzles of " + PuzzlePools.SmallestSize +
                                                " or of " + PuzzlePools.LargestSize + " tiles with few solutions");
        double low = Math.Max(1, small[small.Count / 10].Rating.Effort);
        double high = Math.Max(low, large[large.Count * 9 / 10].Rating.Effort);
        return (low, high);
    }

    /// <summary>
    /// The tile count of level <paramref name="index"/> of <paramref name="levels"/>, and the index where the levels
    /// of that count begin: three tiles before <see cref="FirstFourTileLevel"/>, then the proportional runs.
    /// </summary>
    public static (int Tiles, int RunStart) RunTiles(int index, int levels)
    {
        int first = Math.Min(FirstFourTileLevel - 1, Math.Max(0, levels - Runs.Length));
        if (index < first) return (PuzzlePools.SmallestSize, 0);
        int rest = levels - first, total = Runs.Sum(r => r.Weight), sum = 0, start = first;
        foreach (var (tiles, weight) in Runs)
        {
            sum += weight;
            int end = first + (int)((long)rest * sum / total);
            if (index < end) return (tiles, start);
            start = end;
        }
        return (Runs[^1].Tiles, start);
    }

    public static int MaxEasy(float p) => Math.Clamp(2 - (int)(p * 3f), 0, 2);

    /// <summary>
    /// Turns from <see cref="FirstTurnLevel"/> on; a flip on <see cref="FirstFlipLevel"/>, then flips spread evenly
    /// over the growing share: a level flips whenever the running share reaches a whole level.
    /// </summary>
    private (bool Rotate, bool Flip) Switches(int index)
    {
        bool rotate = index >= FirstTurnLevel - 1;
        bool flip = rotate && index == FirstFlipLevel - 1;
        if (rotate && index >= FirstFlipLevel)
        {
            float p = options.Levels <= 1 ? 1f : index / (float)(options.Levels - 1);
            float from = options.Levels <= 1 ? 0f : FirstFlipLevel / (float)(options.Levels - 1);
            flipCarry += FlipShareAfterFirst + (1f - FlipShareAfterFirst) * Ramp(p, from, FlipFull);
            flip = flipCarry >= 0.999f;
            if (flip) flipCarry -= 1f;
        }
        return (rotate, flip);
    }

    private static float Ramp(float p, float start, float full) =>
        full <= start ? (p >= full ? 1f : 0f) : Math.Clamp((p - start) / (full - start), 0f, 1f);

    /// <summary>
    /// The usable puzzle whose effort is nearest the target (on a log scale) and not below the level before;
    /// when none is left, the wishes are loosened one by one: the tile set spacing, the easy tiles, then the rising effort.
    /// </summary>
    private RatedPuzzle? Pick(int index, float p, double target, long previous, bool rotate, bool flip)
    {
        var (tiles, runStart) = RunTiles(index, options.Levels);
        bool mixed = tiles > PuzzlePools.SmallestSize && index >= runStart + RunStartLevels;
        int[] sizes = mixed ? new[] { tiles, tiles - 1 } : new[] { tiles };
        bool few = p >= FewSolutionsFrom;
        foreach (var (spaced, easy, rising) in new[] { (true, MaxEasy(p), true), (false, MaxEasy(p), true), (false, 2, true), (false, 2, false) })
        {
            var ordered = sizes.SelectMany(n => candidates[n])
                .Where(c => (!rising || c.Rating.Effort >= previous) && (!few || c.Rating.Solutions <= FewSolutions) &&
                            c.Facts.EasyTiles <= easy && !usedRecords.Contains(c.Facts.RecordIndex) &&
                            (!spaced || !recentSets.Contains(c.Facts.TileSetId)))
                .OrderBy(c => Math.Abs(Math.Log(Math.Max(1, c.Rating.Effort) / target)))
                .ThenBy(c => c.Facts.TileCount == tiles ? 0 : 1) // among equals, the size of the run
                .ThenBy(c => c.Facts.RecordIndex);
            foreach (RatedPuzzle c in ordered)
                if (content.FitsTray(c.Facts, rotate, flip))
                    return Take(c);
        }
        return null;
    }

    private RatedPuzzle Take(RatedPuzzle c)
    {
        usedRecords.Add(c.Facts.RecordIndex);
        recentSets.Enqueue(c.Facts.TileSetId);
        if (recentSets.Count > TileSetSpacing) recentSets.Dequeue();
        return c;
    }

    private XMLEditorGameLevel Level(RatedPuzzle puzzle, int index, bool rotate, bool flip)
    {
        var (stage3, stage2, max) = LevelTiming.Times(puzzle.Facts, rotate, flip, puzzle.Rating.Difficulty);
        return new XMLEditorGameLevel
        {
            CanRotate = rotate,
            CanFlip = flip,
            GemRewarded = GemKind(index, options.Levels),
            MaxCompletionTime = max,
            Stage2TimeThreshold = stage2,
            Stage3TimeThreshold = stage3,
            GameCardId = puzzle.Facts.RecordIndex,
            GameCardSolutionId = 0,
        };
    }

    /// <summary>Gem kinds 1, 2, 3 in three contiguous blocks: levels 1–60, 61–120 and 121–180 of 180.</summary>
    public static int GemKind(int index, int levels) => 1 + Math.Min(2, index * 3 / Math.Max(1, levels));
}

/// <summary>A usable puzzle with its rating.</summary>
public sealed record RatedPuzzle(PuzzleFacts Facts, PuzzleRating Rating);

namespace Tessera.Tools;

/// <summary>
/// Lays out the campaign so that its difficulty rises steadily:
/// <list type="bullet">
/// <item>Tile count: the levels are split into four runs of 3, 4, 5 and 6 tiles, in the proportions 6 : 9 : 10 : 11.</item>
/// <item>Within a run, level j of L takes the puzzle at the share j / (L − 1) of the run's puzzles ordered by
/// difficulty (card cells, minus 2 per easy tile, plus a twentieth of the card's coverage of its box), and the
/// easy tiles allowed fall from 2 to 1 to 0 over the run's thirds.</item>
/// <item>Random turns come in between 8 % and 30 % of the campaign, first every few levels, then on every level;
/// random flips likewise between 40 % and 70 %.</item>
/// <item>Gem kinds 1, 2, 3 take turns in runs of <see cref="ListOptions.GemRun"/> levels.</item>
/// <item>Times follow <see cref="LevelTiming"/>.</item>
/// </list>
/// No record is used twice, and a tile set does not come back within <see cref="TileSetSpacing"/> levels while
/// others are left.
/// </summary>
public sealed class CampaignPlanner
{
    public const int TileSetSpacing = 8;

    private static readonly (int Tiles, int Weight)[] Runs = { (3, 6), (4, 9), (5, 10), (6, 11) };

    public const float RotationStart = 0.08f, RotationFull = 0.30f;
    public const float FlipStart = 0.40f, FlipFull = 0.70f;

    private readonly ContentBuilder content;
    private readonly ListOptions options;
    private readonly HashSet<int> usedRecords = new();
    private readonly Queue<int> recentSets = new();
    private float rotateCarry;
    private float flipCarry;

    public CampaignPlanner(ContentBuilder content, ListOptions options)
    {
        this.content = content;
        this.options = options;
    }

    public List<XMLEditorGameLevel> Plan(out List<PuzzleFacts> puzzles)
    {
        var levels = new List<XMLEditorGameLevel>(options.Levels);
        puzzles = new List<PuzzleFacts>(options.Levels);
        int[] lengths = RunLengths(options.Levels);
        int index = 0;
        for (int r = 0; r < Runs.Length; r++)
        {
            List<PuzzleFacts> ordered = content.Usable(Runs[r].Tiles)
                .OrderBy(Difficulty).ThenBy(f => f.RecordIndex).ToList();
            for (int j = 0; j < lengths[r]; j++, index++)
            {
                float share = lengths[r] == 1 ? 0f : j / (float)(lengths[r] - 1);
                var (rotate, flip) = Switches(index);
                PuzzleFacts? puzzle = Pick(ordered, share, MaxEasy(share), rotate, flip);
                if (puzzle is null)
                    throw new InvalidOperationException("no puzzle of " + Runs[r].Tiles + " tiles left for level " +
                                                        (index + 1));
                puzzles.Add(puzzle);
                levels.Add(Level(puzzle, index, rotate, flip));
            }
        }
        return levels;
    }

    public static float Difficulty(PuzzleFacts f) => f.CardCells - 2f * f.EasyTiles + f.Coverage / 20f;

    private static int MaxEasy(float share) => Math.Clamp(2 - (int)(share * 3f), 0, 2);

    private static int[] RunLengths(int levels)
    {
        int total = Runs.Sum(r => r.Weight);
        var lengths = Runs.Select(r => levels * r.Weight / total).ToArray();
        lengths[^1] += levels - lengths.Sum();
        return lengths;
    }

    /// <summary>Spreads the switched-on levels evenly: a level is switched on whenever the running share reaches a whole level.</summary>
    private (bool Rotate, bool Flip) Switches(int index)
    {
        float p = options.Levels <= 1 ? 1f : index / (float)(options.Levels - 1);
        rotateCarry += Ramp(p, RotationStart, RotationFull);
        bool rotate = rotateCarry >= 0.999f;
        if (rotate) rotateCarry -= 1f;
        bool flip = false;
        if (rotate)
        {
            flipCarry += Ramp(p, FlipStart, FlipFull);
            flip = flipCarry >= 0.999f;
            if (flip) flipCarry -= 1f;
        }
        return (rotate, flip);
    }

    private static float Ramp(float p, float start, float full) => Math.Clamp((p - start) / (full - start), 0f, 1f);

    /// <summary>The usable puzzle nearest to the share's place in the order, searching outward, later ones first.</summary>
    private PuzzleFacts? Pick(List<PuzzleFacts> ordered, float share, int maxEasy, bool rotate, bool flip)
    {
        if (ordered.Count == 0) return null;
        int target = (int)MathF.Round(share * (ordered.Count - 1));
        // Loosen the wishes one by one when nothing is left: first the tile set spacing, then the easy tiles.
        foreach (var (spaced, easy) in new[] { (true, maxEasy), (false, maxEasy), (false, 2) })
        {
            for (int d = 0; d < ordered.Count; d++)
            {
                foreach (int i in new[] { target + d, target - d })
                {
                    if ((uint)i >= (uint)ordered.Count || (d == 0 && i != target)) continue;
                    PuzzleFacts f = ordered[i];
                    if (Acceptable(f, easy, spaced, rotate, flip))
                        return Take(f);
                }
            }
        }
        return null;
    }

    private bool Acceptable(PuzzleFacts f, int maxEasy, bool spaced, bool rotate, bool flip) =>
        !usedRecords.Contains(f.RecordIndex) && f.EasyTiles <= maxEasy &&
        (!spaced || !recentSets.Contains(f.TileSetId)) && content.FitsTray(f, rotate, flip);

    private PuzzleFacts Take(PuzzleFacts f)
    {
        usedRecords.Add(f.RecordIndex);
        recentSets.Enqueue(f.TileSetId);
        if (recentSets.Count > TileSetSpacing) recentSets.Dequeue();
        return f;
    }

    private XMLEditorGameLevel Level(PuzzleFacts puzzle, int index, bool rotate, bool flip)
    {
        var (stage3, stage2, max) = LevelTiming.Times(puzzle, rotate, flip);
        return new XMLEditorGameLevel
        {
            CanRotate = rotate,
            CanFlip = flip,
            GemRewarded = index / Math.Max(1, options.GemRun) % 3 + 1,
            MaxCompletionTime = max,
            Stage2TimeThreshold = stage2,
            Stage3TimeThreshold = stage3,
            GameCardId = puzzle.RecordIndex,
            GameCardSolutionId = 0,
        };
    }
}

using Tessera.Engine;
using static Tessera.CardDatabase;
using static Tessera.PuzzlePools;

namespace Tessera;

/// <summary>
/// The puzzle pools by size, from which the free game and time attack draw random puzzles without repeats, and
/// the one puzzle on the table in those modes, swapped for the next once the old tiles have left. Also forwards
/// every completed puzzle of the game to the solved-puzzles achievement. The pools are built from "CDATA.txt"
/// and "GCARDS" of the content folder when the catalogue is created.
/// </summary>
public sealed class GameLevels : Behaviour
{
    public const int SmallestSize = PuzzlePools.SmallestSize;
    public const int LargestSize = PuzzlePools.LargestSize;
    public const int SizeCount = PuzzlePools.SizeCount;

    public static GameLevels? myRef { get; private set; }

    private List<RawPuzzleData> unusedPools = NewPools(), usedPools = NewPools();

    /// <summary>Per size (index 0 = 3 tiles … 3 = 6 tiles), the puzzles not drawn yet in this cycle.</summary>
    public List<RawPuzzleData> UnusedPuzzlesRawData
    {
        get { TakeOverPools(); return unusedPools; }
        set { pendingPools = null; unusedPools = value; }
    }

    /// <summary>Per size, the puzzles already drawn in this cycle.</summary>
    public List<RawPuzzleData> UsedPuzzlesRawData
    {
        get { TakeOverPools(); return usedPools; }
        set { pendingPools = null; usedPools = value; }
    }

    /// <summary>The puzzle on the table.</summary>
    public Puzzle? CurrentPuzzle { get; set; }

    /// <summary>The puzzle waiting to be shown once the tiles of the current one have finished animating.</summary>
    public Puzzle? nextPuzzle;

    public bool spawnNext;

    /// <summary>Rebuild the pools from the files on the next frame.</summary>
    public bool CollectPuzzles;

    /// <summary>Whether the pools are built from the content files when the catalogue is created.</summary>
    public bool BuildPoolsOnAwake = true;

    /// <summary>The files are read on a worker, so that start-up does not wait for them; the pools are taken over
    /// once the reading is done, or at the first draw before that. Problems are logged when they are taken over.</summary>
    public bool ReadPoolsInBackground;

    private Task<PoolReading>? pendingPools;

    /// <summary>The solved-puzzles achievement's completion handler; receives every completed puzzle.</summary>
    public PCompleteDelegate? CompletionAchievement;

    /// <summary>Where the pools are read from: the content folder unless set.</summary>
    public string? DataPath;

    protected override void Awake()
    {
        myRef = this;
        Puzzle.OnGeneralPuzzleEnd += OnPuzzleCompletion;
        if (!BuildPoolsOnAwake) return;
        if (!ReadPoolsInBackground)
        {
            BuildPuzzleLists();
            return;
        }
        string folder = DataPath ?? Application.dataPath;
        pendingPools = Task.Run(() => ReadPools(folder));
    }

    protected override void Update()
    {
        if (pendingPools is { IsCompleted: true }) TakeOverPools();
        if (CollectPuzzles)
        {
            CollectPuzzles = false;
            BuildPuzzleLists();
        }
        if (spawnNext && (CurrentPuzzle is null || CurrentPuzzle.HasFinishedSpawn))
        {
            spawnNext = false;
            CurrentPuzzle = nextPuzzle;
            nextPuzzle = null;
            CurrentPuzzle?.ShowPuzzle();
        }
    }

    /// <summary>Leaving the screen drops a pending swap.</summary>
    protected override void OnDisable() => spawnNext = false;

    protected override void OnDestroy()
    {
        Puzzle.OnGeneralPuzzleEnd -= OnPuzzleCompletion;
        if (myRef == this) myRef = null;
    }

    /// <summary>Forwards a completed puzzle to the achievements; a catalogue left over from an earlier scene (whose
    /// objects were never destroyed, as in tests that build a new world) stays silent.</summary>
    public void OnPuzzleCompletion(Puzzle pCompleted)
    {
        if (myRef != this) return;
        CompletionAchievement?.Invoke(pCompleted);
    }

    /// <summary>
    /// Rebuilds the pools from the reference list and the card database of the content folder: per size, the
    /// records the list names, in list order. Only the named records are read. A missing or damaged list, a
    /// malformed line or a reference beyond the card database is logged with the file and line; what is usable
    /// is kept. When nothing at all is usable the pools keep their previous contents.
    /// </summary>
    public bool BuildPuzzleLists()
    {
        pendingPools = null;
        return ApplyPools(ReadPools(DataPath ?? Application.dataPath));
    }

    /// <summary>What the content files give for the pools; made without touching the catalogue, so on any thread.</summary>
    private sealed record PoolReading(string Folder, string ListPath, int References, List<string> CardErrors, List<TileList> Pool,
        List<ContentProblem> Problems, Dictionary<TileList, double> Difficulty, string? RatingsFault);

    /// <summary>The card database's and the reference list's problems of the last reading, in that order.</summary>
    private List<string> readingFaults = new();
    private string readingFolder = "";
    private int readingReferences;

    /// <summary>
    /// What keeps the pool of <paramref name="tSolveCount"/> tiles empty, for the player; null when it has puzzles.
    /// A damaged card database is named before the reference list, as the list's faults follow from it.
    /// </summary>
    public ContentProblem? DamageFor(int tSolveCount)
    {
        if (PoolSize(tSolveCount) > 0) return null;
        return ContentDamage.First(readingFaults, readingFolder, PuzzleReferenceList.FileName,
            readingReferences == 0 ? "it holds no reference [card,solution]" : "it names no puzzle of " + tSolveCount + " tiles");
    }

    private static PoolReading ReadPools(string folder)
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

    /// <summary>Logs the problems of a reading and, when it has a usable puzzle, makes its pools and bands the catalogue's.</summary>
    private bool ApplyPools(PoolReading reading)
    {
        readingFolder = reading.Folder;
        readingReferences = reading.References;
        readingFaults = reading.CardErrors.Concat(reading.Problems.Select(p => p.ToString())).ToList();
        foreach (string error in reading.CardErrors)
            Debug.LogError(error);
        foreach (ContentProblem problem in reading.Problems)
            Debug.LogError("Puzzle pools: " + problem);
        if (reading.Pool.Count == 0)
        {
            Debug.LogError("Puzzle pools: no usable puzzle in " + reading.ListPath + "; the pools are left as they were");
            return false;
        }
        SetPools(reading.Pool);
        AssignBands(reading);
        return true;
    }

    /// <summary>A reading started on a worker becomes the pools: now, waiting for it if it is not done yet.</summary>
    private void TakeOverPools()
    {
        if (pendingPools is not { } reading) return;
        pendingPools = null;
        ApplyPools(reading.GetAwaiter().GetResult());
    }

    /// <summary>Difficulty bands per size: the easiest third of a size's pool, the middle third, the hardest third.</summary>
    public const int DifficultyBands = 3;

    private readonly Dictionary<TileList, int> bands = new(ReferenceEqualityComparer.Instance);

    /// <summary>The difficulty band (0 easiest … <see cref="DifficultyBands"/> − 1) of a pooled puzzle; 0 when unrated.</summary>
    public int BandOf(TileList tiles)
    {
        TakeOverPools();
        return bands.TryGetValue(tiles, out int band) ? band : 0;
    }

    /// <summary>
    /// Splits each size's pool into thirds by the puzzles' difficulty in the ratings file of the content folder.
    /// Without a usable ratings file every puzzle stays in band 0, with a warning.
    /// </summary>
    private void AssignBands(PoolReading reading)
    {
        bands.Clear();
        if (reading.RatingsFault is { } fault)
        {
            Debug.LogWarning("Puzzle pools: no difficulty bands (" + fault + ")");
            return;
        }
        foreach (RawPuzzleData pool in unusedPools)
        {
            var ranked = pool.rawPuzzles.Distinct(ReferenceEqualityComparer.Instance).Cast<TileList>()
                .Select((t, i) => (Tiles: t, Order: i, Difficulty: reading.Difficulty.GetValueOrDefault(t)))
                .OrderBy(x => x.Difficulty).ThenBy(x => x.Order).ToList();
            for (int i = 0; i < ranked.Count; i++)
                bands[ranked[i].Tiles] = i * DifficultyBands / ranked.Count;
        }
    }

    /// <summary>Per size 3..6, the puzzles of the pool in pool order; nothing drawn yet.</summary>
    public void SetPools(IReadOnlyList<TileList> pool)
    {
        pendingPools = null;
        unusedPools = new List<RawPuzzleData>(SizeCount);
        usedPools = NewPools();
        poolOrder.Clear();
        poolNumbers.Clear();
        for (int n = SmallestSize; n <= LargestSize; n++)
        {
            RawPuzzleData puzzles = GetPuzzles(n, pool, int.MaxValue);
            unusedPools.Add(puzzles);
            poolOrder.Add(puzzles.rawPuzzles.ToList());
            for (int i = 0; i < puzzles.rawPuzzles.Count; i++)
                poolNumbers.TryAdd(puzzles.rawPuzzles[i], i + 1);
        }
    }

    /// <summary>Per size, the pool in its order, whatever has been drawn: what a pool id's number counts in.</summary>
    private readonly List<List<TileList>> poolOrder = new();
    private readonly Dictionary<TileList, int> poolNumbers = new(ReferenceEqualityComparer.Instance);

    /// <summary>The id of a pooled puzzle: P, its tile count and its place in that size's pool from 1; null for
    /// a tile list the pools do not hold.</summary>
    public PuzzleId? PoolId(TileList tiles)
    {
        TakeOverPools();
        return poolNumbers.TryGetValue(tiles, out int number) ? PuzzleId.Pool(tiles.tPositions.Length, number) : null;
    }

    /// <summary>The pooled puzzle a pool id names, or null when that size's pool has no such place.</summary>
    public TileList? PoolPuzzle(PuzzleId id)
    {
        TakeOverPools();
        int k = id.Size - SmallestSize;
        if (id.Kind != PuzzleKind.Pool || (uint)k >= (uint)poolOrder.Count) return null;
        List<TileList> pool = poolOrder[k];
        return id.Number >= 1 && id.Number <= pool.Count ? pool[id.Number - 1] : null;
    }

    /// <summary>How many puzzles the pool of a size holds in its fixed order.</summary>
    public int PoolCount(int size)
    {
        TakeOverPools();
        int k = size - SmallestSize;
        return (uint)k < (uint)poolOrder.Count ? poolOrder[k].Count : 0;
    }

    /// <summary>Draws a puzzle of <paramref name="tSolveCount"/> tiles and builds it, tiles turned and flipped at random.</summary>
    public Puzzle? GetRandomPuzzle(int tSolveCount)
    {
        TileList? tList = DrawTileList(tSolveCount);
        return tList is null ? null : new Puzzle(tList, true, true) { Id = PoolId(tList) };
    }

    /// <summary>
    /// Draws a tile list of one size at random among those not drawn in this cycle; when all have been drawn, the
    /// drawn ones start a new cycle. Null, with an error, for a size outside 3..6 or one without puzzles.
    /// </summary>
    public TileList? DrawTileList(int tSolveCount)
    {
        int k = tSolveCount - SmallestSize;
        if ((uint)k >= (uint)UnusedPuzzlesRawData.Count || (uint)k >= (uint)UsedPuzzlesRawData.Count)
        {
            Debug.LogError("GameLevels: no puzzle pool for " + tSolveCount + " tiles");
            return null;
        }
        if (UnusedPuzzlesRawData[k].rawPuzzles.Count == 0)
            (UnusedPuzzlesRawData[k], UsedPuzzlesRawData[k]) = (UsedPuzzlesRawData[k], UnusedPuzzlesRawData[k]);
        List<TileList> unused = UnusedPuzzlesRawData[k].rawPuzzles;
        if (unused.Count == 0)
        {
            Debug.LogError("GameLevels: the pool of " + tSolveCount + " tiles is empty");
            return null;
        }
        int i = Tessera.Engine.Random.Range(0, unused.Count);
        TileList chosen = unused[i];
        UsedPuzzlesRawData[k].AddPuzzle(chosen);
        unused.RemoveAt(i);
        return chosen;
    }

    /// <summary>
    /// Draws a puzzle of one size from one difficulty band (not drawn in this cycle of the band; a band drawn
    /// out starts its own new cycle), built with random turns and flips; <paramref name="drawnBand"/> is the band
    /// of the puzzle drawn. A band with no puzzles at all falls back to the whole size.
    /// </summary>
    public Puzzle? GetRandomPuzzle(int tSolveCount, int band, out int drawnBand)
    {
        TileList? tList = DrawTileList(tSolveCount, band);
        drawnBand = tList is null ? 0 : BandOf(tList);
        return tList is null ? null : new Puzzle(tList, true, true) { Id = PoolId(tList) };
    }

    public TileList? DrawTileList(int tSolveCount, int band)
    {
        int k = tSolveCount - SmallestSize;
        if ((uint)k >= (uint)UnusedPuzzlesRawData.Count || (uint)k >= (uint)UsedPuzzlesRawData.Count)
            return DrawTileList(tSolveCount);
        List<TileList> unused = UnusedPuzzlesRawData[k].rawPuzzles, used = UsedPuzzlesRawData[k].rawPuzzles;
        if (!unused.Any(t => BandOf(t) == band))
        {
            unused.AddRange(used.Where(t => BandOf(t) == band));
            used.RemoveAll(t => BandOf(t) == band);
        }
        var inBand = Enumerable.Range(0, unused.Count).Where(i => BandOf(unused[i]) == band).ToList();
        if (inBand.Count == 0)
            return DrawTileList(tSolveCount);
        int at = inBand[Tessera.Engine.Random.Range(0, inBand.Count)];
        TileList chosen = unused[at];
        used.Add(chosen);
        unused.RemoveAt(at);
        return chosen;
    }

    /// <summary>
    /// Draws a puzzle and puts it on the table. With a puzzle already there, that one is put away and the new one
    /// is shown once its tiles have finished their exit animation; otherwise the new one is shown at once.
    /// </summary>
    public Puzzle? ShowRandomPuzzle(int tSolveCount, PlayMode? mode = null)
    {
        Puzzle? next = GetRandomPuzzle(tSolveCount);
        if (next is null)
            return null;
        next.Mode = mode;
        return ShowOnTable(next);
    }

    /// <summary>Puts a given puzzle on the table, as <see cref="ShowRandomPuzzle"/> does with a drawn one.</summary>
    public Puzzle ShowOnTable(Puzzle next)
    {
        if (CurrentPuzzle is not null)
        {
            CurrentPuzzle.HidePuzzle();
            nextPuzzle = next;
            spawnNext = true;
            return next;
        }
        CurrentPuzzle = next;
        next.ShowPuzzle();
        return next;
    }

    /// <summary>How many puzzles of a size the pools hold in all, drawn or not.</summary>
    public int PoolSize(int tSolveCount)
    {
        int k = tSolveCount - SmallestSize;
        if ((uint)k >= (uint)UnusedPuzzlesRawData.Count) return 0;
        return UnusedPuzzlesRawData[k].rawPuzzles.Count +
               (k < UsedPuzzlesRawData.Count ? UsedPuzzlesRawData[k].rawPuzzles.Count : 0);
    }

    private static List<RawPuzzleData> NewPools()
    {
        var pools = new List<RawPuzzleData>(SizeCount);
        for (int i = 0; i < SizeCount; i++)
            pools.Add(new RawPuzzleData());
        return pools;
    }
}

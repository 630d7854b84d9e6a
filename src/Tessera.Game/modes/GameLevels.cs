using Tessera.Engine;
using static Tessera.CardDatabase;
using static Tessera.PuzzlePools;

namespace Tessera;

/// <summary>
/// The puzzle pools by size, from which the free game and time attack draw random puzzles without repeats
/// (GameLevels.Draws.cs), and the one puzzle on the table in those modes (GameLevels.Table.cs). The pools are built
/// from "CDATA.txt" and "GCARDS" of the content folder (<see cref="PoolReading"/>) when the catalogue is created,
/// split into difficulty bands (<see cref="PuzzleBands"/>). Also forwards every completed puzzle of the game to the
/// solved-puzzles achievement.
/// </summary>
public sealed partial class GameLevels : Behaviour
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
        pendingPools = Task.Run(() => PoolReading.Read(folder));
    }

    protected override void Update()
    {
        if (pendingPools is { IsCompleted: true }) TakeOverPools();
        if (CollectPuzzles)
        {
            CollectPuzzles = false;
            BuildPuzzleLists();
        }
        SwapWhenReady();
    }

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
        return ApplyPools(PoolReading.Read(DataPath ?? Application.dataPath));
    }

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
        bands.Assign(unusedPools, reading);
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
    public const int DifficultyBands = PuzzleBands.Count;

    private readonly PuzzleBands bands = new();

    /// <summary>The difficulty band (0 easiest … <see cref="DifficultyBands"/> − 1) of a pooled puzzle; 0 when unrated.</summary>
    public int BandOf(TileList tiles)
    {
        TakeOverPools();
        return bands.Of(tiles);
    }

    /// <summary>Per size 3..6, the puzzles of the pool in pool order; nothing drawn yet.</summary>
    public void SetPools(IReadOnlyList<TileList> pool)
    {
        pendingPools = null;
        unusedPools = new List<RawPuzzleData>(SizeCount);
        usedPools = NewPools();
        for (int n = SmallestSize; n <= LargestSize; n++)
            unusedPools.Add(GetPuzzles(n, pool, int.MaxValue));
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

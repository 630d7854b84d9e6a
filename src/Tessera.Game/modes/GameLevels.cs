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
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public GameLevels? myRef;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public const int SmallestSize = PuzzlePools.SmallestSize;
    public const int LargestSize = PuzzlePools.LargestSize;
    public const int SizeCount = PuzzlePools.SizeCount;

    public static GameLevels? myRef { get => Ctx.myRef; private set => Ctx.myRef = value; }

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

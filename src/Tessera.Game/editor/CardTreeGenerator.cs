using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The card generator as a scene component: driven by switches, it runs <see cref="CardTreeGeneration"/> and writes
/// "GCARDS"; it also views the stored puzzles of a loaded card database. The generation runs on a worker thread, so
/// the scene keeps running and shows progress; while it runs the card database and the node and placement pools
/// belong to it.
/// </summary>
public sealed class CardTreeGenerator : Behaviour
{
    // Settings and switches.
    public Tile[] tiles = Array.Empty<Tile>();
    public int maxSize = 5;
    public int maxTile = 4;
    public int minTile = 3;
    public int maxSpecialTiles;
    public int maxEasyTiles;
    public int MinAreaPercentage;
    public bool offsetAnchors;

    /// <summary>Runs with the tile order shuffled after the first, merged (see <see cref="GenerationPasses"/>).</summary>
    public int passes = 1;
    public int seed = GenerationPasses.ProductionSeed;

    /// <summary>Generate exactly as the shipped card database is made, whatever the settings above say.</summary>
    public bool UseProductionSettings;

    /// <summary>Where a generation writes the card database; empty for the data directory's "GCARDS".</summary>
    public string OutputPath = "";

    /// <summary>The card database the viewer loads; empty for the data directory's "GCARDS".</summary>
    public string LoadPath = "";

    /// <summary>Frames the shown puzzle; none in a scene without a view.</summary>
    public PreviewFraming? Framing;

    public bool Generate;
    public bool Cancel;
    public bool Load;
    public bool ViewCard;
    public bool Next;
    public bool Previous;
    public int CardToVisualize;
    public int LastVisualized = -1;
    public List<CardDatabase.GameCard> internal_GameCards = new();

    /// <summary>Loads the card database on a worker behind a progress bar (shown once a load takes half a second); without one it loads at once.</summary>
    public LoadProgress? Progress;

    /// <summary>The placements of the puzzle the viewer shows; empty when none is shown.</summary>
    public readonly List<CardTile> VisualizedTiles = new();

    /// <summary>Seconds between two progress lines in the log while a generation runs.</summary>
    public float ProgressLogInterval = 2f;

    private Task<GenerationResult>? running;
    private CancellationTokenSource? cancelSource;
    private float lastProgressLog;

    /// <summary>The latest progress of the worker, boxed so that it is handed over whole.</summary>
    private volatile object? latestProgress;
    private volatile int latestPass;

    public bool IsGenerating => running is not null;

    /// <summary>The worker's latest progress while a generation runs, and the pass it belongs to (0-based).</summary>
    public GenerationProgress? LatestProgress => latestProgress as GenerationProgress?;
    public int LatestPass => latestPass;

    /// <summary>Passes of the generation that runs or ran last.</summary>
    public int RunningPasses { get; private set; }

    /// <summary>How a generation ended: written, cancelled, not written, or failed.</summary>
    public enum Outcome { Written, Cancelled, WriteFailed, Failed }

    /// <summary>Raised on the main thread when a generation has ended, with the reason when it failed.</summary>
    public event Action<Outcome, string>? GenerationFinished;

    /// <summary>What the last generation that ran to its end produced.</summary>
    public GenerationResult LastResult { get; private set; }

    /// <summary>The card database file a generation writes.</summary>
    public string TargetPath => OutputPath.Length > 0 ? OutputPath : Path.Combine(Application.dataPath, CardDatabase.FileName);

    protected override void Update()
    {
        if (Progress is { IsLoading: true }) return;
        if (running is not null)
        {
            WatchGeneration();
            return;
        }
        HandleViewerSwitches();
        if (Load)
        {
            Load = false;
            LoadCards();
        }
        if (Generate)
        {
            Generate = false;
            StartGeneration();
        }
    }

    protected override void OnDestroy() => cancelSource?.Cancel();

    public GeneratorSettings CurrentSettings() => UseProductionSettings ? GeneratorSettings.Production(AllTiles()) : new()
    {
        Tiles = tiles.Length > 0 ? tiles : AllTiles(),
        MaxSize = maxSize,
        MaxTile = maxTile,
        MaxSpecialTiles = maxSpecialTiles,
        MaxEasyTiles = maxEasyTiles,
        MinAreaPercentage = MinAreaPercentage,
        OffsetAnchors = offsetAnchors,
    };

    private static Tile[] AllTiles() => Tile.Tiles.Where(t => t is not null).Select(t => t!).ToArray();

    private void StartGeneration()
    {
        GeneratorSettings settings = CurrentSettings();
        int runPasses = UseProductionSettings ? GenerationPasses.ProductionPasses : Math.Max(1, passes);
        int runSeed = UseProductionSettings ? GenerationPasses.ProductionSeed : seed;
        cancelSource = new CancellationTokenSource();
        CancellationToken token = cancelSource.Token;
        lastProgressLog = Time.realtimeSinceStartup;
        Debug.Log("CardTreeGenerator: generating with " + settings + ", " + runPasses + " passes, seed " + runSeed);
        latestProgress = null;
        latestPass = 0;
        RunningPasses = runPasses;
        running = Task.Run(() => GenerationPasses.Run(settings, runPasses, runSeed, token, (pass, p) =>
        {
            latestPass = pass;
            latestProgress = p;
        }), token);
    }

    private void WatchGeneration()
    {
        if (Cancel)
        {
            Cancel = false;
            cancelSource?.Cancel();
        }
        if (running is null)
            return;
        if (!running.IsCompleted)
        {
            if (Time.realtimeSinceStartup - lastProgressLog >= ProgressLogInterval && latestProgress is GenerationProgress p)
            {
                lastProgressLog = Time.realtimeSinceStartup;
                Debug.Log("CardTreeGenerator: " + p);
            }
            return;
        }
        Task<GenerationResult> done = running;
        running = null;
        cancelSource?.Dispose();
        cancelSource = null;
        FinishGeneration(done);
    }

    private void FinishGeneration(Task<GenerationResult> done)
    {
        if (done.IsFaulted)
        {
            string why = done.Exception?.GetBaseException().Message ?? "";
            Debug.LogError("CardTreeGenerator: generation failed: " + why);
            GenerationFinished?.Invoke(Outcome.Failed, why);
            return;
        }
        if (done.IsCanceled || done.Result.Cancelled)
        {
            Debug.LogWarning("CardTreeGenerator: generation cancelled, GCARDS left unchanged");
            GenerationFinished?.Invoke(Outcome.Cancelled, "");
            return;
        }
        GenerationResult result = done.Result;
        LastResult = result;
        if (!CardDatabase.SaveDataBase(CardDatabase.CardDB, false, TargetPath))
        {
            GenerationFinished?.Invoke(Outcome.WriteFailed, "");
            return;
        }
        Debug.Log(string.Format("ended after: {0}s, with {1} cards", result.GenerationTime.TotalSeconds,
            result.PuzzlesKept));
        GenerationFinished?.Invoke(Outcome.Written, "");
    }

    /// <summary>The number of stored puzzles (solutions) of the loaded cards.</summary>
    public int SolutionCount => internal_GameCards.Sum(c => c.pSolutions.Count);

    private void LoadCards()
    {
        var clock = Stopwatch.StartNew();
        string path = LoadPath.Length > 0 ? LoadPath : Path.Combine(Application.dataPath, CardDatabase.FileName);
        if (!File.Exists(path))
        {
            Debug.LogWarning("CardTreeGenerator: no card database at " + path);
            internal_GameCards = new();
            return;
        }
        if (Progress is null)
        {
            internal_GameCards = CardDatabase.LoadCardsMinimal(path);
            Debug.Log("loaded after " + clock.Elapsed.TotalSeconds + " s, with " + internal_GameCards.Count + " cards");
            return;
        }
        Progress.Run(report => CardDatabase.LoadCardsMinimal(path, report), cards =>
        {
            internal_GameCards = cards;
            Debug.Log("loaded after " + clock.Elapsed.TotalSeconds + " s, with " + internal_GameCards.Count + " cards");
        }, new List<CardDatabase.GameCard>());
    }

    private void HandleViewerSwitches()
    {
        if (Next)
        {
            Next = false;
            CardToVisualize++;
            ViewCard = true;
        }
        if (Previous)
        {
            Previous = false;
            CardToVisualize--;
            ViewCard = true;
        }
        if (!ViewCard)
            return;
        ViewCard = false;
        if (LastVisualized != -1)
            HideVisualized();
        LastVisualized = CardToVisualize;
        ShowSolution(CardToVisualize);
    }

    /// <summary>Puts the tiles of the solution at <paramref name="index"/>, counted over all loaded cards, on their placements.</summary>
    private void ShowSolution(int index)
    {
        CardDatabase.TileList? solution = SolutionAt(index);
        if (solution is null)
        {
            Debug.LogWarning("CardTreeGenerator: no stored puzzle " + index + " among " + internal_GameCards.Count +
                             " loaded cards");
            return;
        }
        int maxX = 0, maxY = 0;
        foreach (CardTile placement in solution.tPositions)
        {
            TilePreview.Show(placement, placement.xPos, placement.yPos, Vector2.Zero);
            VisualizedTiles.Add(placement);
            maxX = Math.Max(maxX, placement.TileBounds.Max.x);
            maxY = Math.Max(maxY, placement.TileBounds.Max.y);
        }
        Framing?.Frame(-0.5f, -0.5f, maxX - 0.5f, maxY - 0.5f);
    }

    private CardDatabase.TileList? SolutionAt(int index)
    {
        if (index < 0)
            return null;
        foreach (CardDatabase.GameCard card in internal_GameCards)
        {
            if (index < card.pSolutions.Count)
                return card.GetSolutionByIndex(index);
            index -= card.pSolutions.Count;
        }
        return null;
    }

    private void HideVisualized()
    {
        VisualizedTiles.Clear();
        TilePreview.HideAll();
    }
}

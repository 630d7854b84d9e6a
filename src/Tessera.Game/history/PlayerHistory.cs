using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The running game's history: <see cref="HistoryStore"/> on <c>history.db</c> in the user-data folder, opened on
/// first use (so that a run that records nothing leaves no file) and closed when a new world starts; in memory
/// when the preferences are kept in memory too (a host without a user-data folder). The first
/// opening of a new file reads the campaign progress and the time attack record kept in the preferences into it.
/// </summary>
public static class PlayerHistory
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public HistoryStore? store;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static HistoryStore? store { get => Ctx.store; set => Ctx.store = value; }
    private static readonly object gate = new();

    static PlayerHistory() => SingletonRegistry.Register(Close);

    /// <summary>The history of this game; <see cref="HistoryStore.IsAvailable"/> says whether it can be used.</summary>
    public static HistoryStore Store
    {
        get
        {
            lock (gate)
                return store ??= PlayerPrefs.Store.FilePath is null
                    ? HistoryStore.InMemory(SavedProgress)
                    : HistoryStore.Open(Path.Combine(Application.persistentDataPath, HistoryStore.FileName), SavedProgress);
        }
    }

    /// <summary>Opens the history now if it is not open yet.</summary>
    public static void Open() => _ = Store;

    /// <summary>The history if it has been opened in this run, else null (without opening it).</summary>
    public static HistoryStore? IfOpen
    {
        get
        {
            lock (gate) return store;
        }
    }

    /// <summary>Closes the history; the next use opens it again.</summary>
    public static void Close()
    {
        lock (gate)
        {
            store?.Dispose();
            store = null;
        }
    }

    /// <summary>
    /// The progress the preferences kept before there was a history: one record per campaign level solved (its
    /// best time where one was kept, its gems as the score) and the time attack's best run (its points as the score,
    /// its seconds as the time). They carry no moves and are dated when they are read.
    /// </summary>
    internal static IEnumerable<SolveRecord> SavedProgress()
    {
        DateTime now = DateTime.UtcNow;
        List<int> stages = GameState.SinglePlayerCompletePuzzles;
        IReadOnlyList<SoloPlayPuzzle> levels = stages.Count > 0 && PuzzleCatalog.Campaign is { } campaign
            ? campaign.AllLevels
            : Array.Empty<SoloPlayPuzzle>();
        for (int i = 0; i < stages.Count; i++)
        {
            if (stages[i] <= 0) continue;
            SoloPlayPuzzle? level = i < levels.Count ? levels[i] : null;
            yield return new SolveRecord
            {
                Mode = PlayMode.Campaign,
                PuzzleId = level?.Id,
                TileCount = level?.OriginalSolutionTiles.Length ?? 0,
                TimeMs = GameState.GetLevelBestTime(i) is { } best ? (int)MathF.Round(best * 1000f) : 0,
                Result = SolveResult.Solved,
                PlayedUtc = now,
                Score = stages[i],
                Card = level is null ? null : PuzzleCard.Of(level).ToBytes(),
            };
        }
        if (GameState.TimeAttackHighScore > 0)
            yield return new SolveRecord
            {
                Mode = PlayMode.TimeAttack,
                TimeMs = GameState.TimeAttackMaxSeconds * 1000,
                Result = SolveResult.Solved,
                PlayedUtc = now,
                Score = GameState.TimeAttackHighScore,
            };
    }
}

using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The game's daily puzzles: <see cref="DailyPuzzles"/> read from the content folder (on a worker, as soon as the
/// scene is built, so that the main menu can say today's state without waiting), the UTC date of today, and the way
/// from a daily id to a playable puzzle, which the puzzle catalogue asks for every <c>D-</c> id. A past day's puzzle
/// stays playable; a day still to come is not out yet. Works without a network: the choice needs only the content.
/// </summary>
public static class DailyCatalog
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public Task<(DailyPuzzles? Puzzles, string? Problem)>? reading;
        public string? readFolder;
        public Func<DateTime> UtcNow = () => DateTime.UtcNow;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static Task<(DailyPuzzles? Puzzles, string? Problem)>? reading { get => Ctx.reading; set => Ctx.reading = value; }
    private static string? readFolder { get => Ctx.readFolder; set => Ctx.readFolder = value; }
    private static readonly object gate = new();

    /// <summary>The wall clock, UTC; a test sets its own.</summary>
    public static Func<DateTime> UtcNow { get => Ctx.UtcNow; set => Ctx.UtcNow = value; }

    static DailyCatalog() => SingletonRegistry.Register(() => UtcNow = () => DateTime.UtcNow);

    /// <summary>Today's date in UTC, the date whose puzzle everyone plays now.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(UtcNow());

    /// <summary>Starts reading the daily puzzles of <paramref name="folder"/> unless they are read already.</summary>
    public static void Begin(string folder)
    {
        lock (gate)
        {
            if (reading is not null && readFolder == folder) return;
            readFolder = folder;
            reading = Task.Run(() => Read(folder));
        }
    }

    private static (DailyPuzzles?, string?) Read(string folder)
    {
        try
        {
            return (DailyPuzzles.Load(folder), null);
        }
        catch (FormatException e)
        {
            Debug.LogError("Daily puzzle: " + e.Message);
            return (null, e.Message);
        }
    }

    /// <summary>The daily puzzles, waiting for the reading when it has not finished; null when the content cannot give them.</summary>
    public static DailyPuzzles? Puzzles
    {
        get
        {
            Task<(DailyPuzzles? Puzzles, string? Problem)>? r;
            lock (gate)
            {
                if (reading is null) Begin(Application.dataPath);
                r = reading;
            }
            return r!.GetAwaiter().GetResult().Puzzles;
        }
    }

    /// <summary>Why there are no daily puzzles, or null when there are.</summary>
    public static string? Problem => Puzzles is null ? reading?.GetAwaiter().GetResult().Problem : null;

    /// <summary>The daily puzzle of <paramref name="date"/> to play (its id set, recorded as a daily solve), or false
    /// with a reason for the player.</summary>
    public static bool TryPuzzle(DateOnly date, out Puzzle? puzzle, out string reason)
    {
        puzzle = null;
        if (date > Today)
        {
            reason = "the daily puzzle of " + date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + " is not out yet";
            return false;
        }
        if (Puzzles is not { } puzzles)
        {
            reason = "the daily puzzles are not available (" + Problem + ")";
            return false;
        }
        Placement[] tiles = puzzles.For(date).Tiles;
        var list = new CardDatabase.TileList(tiles.Select(t => new CardTile(t.TileId, t.LayoutId, t.X, t.Y)).ToArray());
        puzzle = new Puzzle(list, true, true) { Id = PuzzleId.Daily(date), Mode = PlayMode.Daily };
        reason = "";
        return true;
    }

    /// <summary>The catalogue's way to daily ids.</summary>
    public static bool Resolve(PuzzleId id, out Puzzle? puzzle, out string reason) => TryPuzzle(id.DailyDate, out puzzle, out reason);
}

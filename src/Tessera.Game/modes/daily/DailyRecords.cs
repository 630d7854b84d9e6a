namespace Tessera;

/// <summary>How one day of the daily calendar stands.</summary>
public enum DailyDayState
{
    /// <summary>Today, not solved yet.</summary>
    Open,

    /// <summary>Solved on its own day: it counts for the streak.</summary>
    Solved,

    /// <summary>Solved, but on a later day (played from the calendar): it does not count for the streak.</summary>
    SolvedLater,

    /// <summary>Missed, and saved by a freeze.</summary>
    Frozen,

    /// <summary>Missed.</summary>
    Missed,
}

/// <summary>One day of the calendar: its date, how it stands and the first solve's time (ms), if any.</summary>
public readonly record struct DailyDay(DateOnly Date, DailyDayState State, int? TimeMs, int Hints);

/// <summary>
/// What the player's history says of the daily puzzles: the days solved on their own day (the streak), and per
/// day the first solve of its puzzle. Daily results are history records of mode daily, like every other solve.
/// </summary>
public sealed class DailyRecords
{
    public const int CalendarDays = 30;

    private readonly Dictionary<DateOnly, SolveRecord> firstOnTheDay = new();
    private readonly Dictionary<DateOnly, SolveRecord> firstLater = new();

    public DateOnly Today { get; }

    public DailyStreak Streak { get; }

    private DailyRecords(IEnumerable<SolveRecord> records, DateOnly today)
    {
        Today = today;
        foreach (SolveRecord r in records.OrderBy(r => r.PlayedUtc))
        {
            if (r.Mode != PlayMode.Daily || !r.Solved || r.PuzzleId is not { Kind: PuzzleKind.Daily } id) continue;
            DateOnly date = id.DailyDate;
            var target = DateOnly.FromDateTime(r.PlayedUtc) == date ? firstOnTheDay : firstLater;
            target.TryAdd(date, r);
        }
        Streak = DailyStreak.Of(firstOnTheDay.Keys, today);
    }

    /// <summary>The daily records of <paramref name="records"/> as they stand on <paramref name="today"/>.</summary>
    public static DailyRecords From(IEnumerable<SolveRecord> records, DateOnly today) => new(records, today);

    /// <summary>The history's daily records; none when the history cannot be read.</summary>
    public static DailyRecords FromHistory(HistoryStore store, DateOnly today) =>
        From(store.IsAvailable
            ? store.Between(PlayMode.Daily, new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc),
                today.AddDays(2).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc))
            : Array.Empty<SolveRecord>(), today);

    /// <summary>The first solve of a day's puzzle on that day, or null.</summary>
    public SolveRecord? OnTheDay(DateOnly date) => firstOnTheDay.GetValueOrDefault(date);

    /// <summary>How a day stands, with its first solve's time.</summary>
    public DailyDay Day(DateOnly date)
    {
        if (firstOnTheDay.TryGetValue(date, out SolveRecord? own)) return new DailyDay(date, DailyDayState.Solved, own.TimeMs, own.Hints);
        if (firstLater.TryGetValue(date, out SolveRecord? later)) return new DailyDay(date, DailyDayState.SolvedLater, later.TimeMs, later.Hints);
        if (date == Today) return new DailyDay(date, DailyDayState.Open, null, 0);
        return new DailyDay(date, Streak.FrozenDays.Contains(date) ? DailyDayState.Frozen : DailyDayState.Missed, null, 0);
    }

    /// <summary>The last <see cref="CalendarDays"/> days, oldest first, today last.</summary>
    public IReadOnlyList<DailyDay> Calendar() =>
        Enumerable.Range(0, CalendarDays).Select(i => Day(Today.AddDays(i - CalendarDays + 1))).ToList();
}

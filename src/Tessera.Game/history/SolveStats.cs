namespace Tessera;

/// <summary>One bar of the solve-time histogram: the solves from <see cref="FromMs"/> (inclusive) to <see cref="ToMs"/>.</summary>
public readonly record struct TimeBin(int FromMs, int ToMs, int Count);

/// <summary>The median solve time of one week (Monday to Sunday, UTC), or null for a week without solves.</summary>
public readonly record struct WeekMedian(DateOnly WeekStart, int? MedianMs);

/// <summary>
/// The figures of the stats screen for one selection of the history (a mode or all, a tile count or all): puzzles
/// solved, the median and best solve time, the share of solves that took a hint, the current and best streak of
/// days with a solve, the time played, a histogram of solve times and the median time of each of the last weeks.
/// Records read from the old progress count as solved but lend no times, hints or days (they were dated when read).
/// </summary>
public sealed class SolveStats
{
    public const int Weeks = 12;
    public const int MaxBins = 12;

    public int Solved { get; private init; }
    public int Attempts { get; private init; }
    public int? MedianMs { get; private init; }
    public int? BestMs { get; private init; }

    /// <summary>The share of timed solves that used a hint, 0 to 1; null without timed solves.</summary>
    public float? HintRate { get; private init; }
    public int CurrentStreak { get; private init; }
    public int BestStreak { get; private init; }
    public long PlayedMs { get; private init; }
    public IReadOnlyList<TimeBin> Histogram { get; private init; } = Array.Empty<TimeBin>();
    public IReadOnlyList<WeekMedian> WeeklyMedians { get; private init; } = Array.Empty<WeekMedian>();

    /// <summary>
    /// Builds the figures of the records of <paramref name="mode"/> (all when null) with <paramref name="tiles"/>
    /// tiles (all when null); the streaks and weeks end at <paramref name="today"/> (a UTC date).
    /// </summary>
    public static SolveStats Build(IReadOnlyList<SolveRecord> records, PlayMode? mode, int? tiles, DateOnly today)
    {
        var times = new List<int>();
        var days = new HashSet<DateOnly>();
        int solved = 0, attempts = 0, hinted = 0;
        long played = 0;
        var weekly = new List<int>[Weeks];
        DateOnly firstWeek = WeekStart(today).AddDays(-7 * (Weeks - 1));
        foreach (SolveRecord r in records)
        {
            if (mode is { } m && r.Mode != m) continue;
            if (tiles is { } n && r.TileCount != n) continue;
            if (r.Imported)
            {
                if (r.Solved) solved++;
                continue;
            }
            attempts++;
            played += r.TimeMs;
            if (!r.Solved) continue;
            solved++;
            if (r.TimeMs <= 0) continue;
            times.Add(r.TimeMs);
            if (r.Hints > 0) hinted++;
            DateOnly day = DateOnly.FromDateTime(r.PlayedUtc);
            days.Add(day);
            int week = (WeekStart(day).DayNumber - firstWeek.DayNumber) / 7;
            if (day.DayNumber >= firstWeek.DayNumber && week < Weeks) (weekly[week] ??= new List<int>()).Add(r.TimeMs);
        }
        times.Sort();
        var (current, best) = Streaks(days, today);
        return new SolveStats
        {
            Solved = solved,
            Attempts = attempts,
            MedianMs = Median(times),
            BestMs = times.Count > 0 ? times[0] : null,
            HintRate = times.Count > 0 ? hinted / (float)times.Count : null,
            CurrentStreak = current,
            BestStreak = best,
            PlayedMs = played,
            Histogram = Bins(times),
            WeeklyMedians = Enumerable.Range(0, Weeks).Select(w =>
            {
                List<int>? week = weekly[w];
                week?.Sort();
                return new WeekMedian(firstWeek.AddDays(7 * w), week is null ? null : Median(week));
            }).ToList(),
        };
    }

    /// <summary>The middle of sorted times (the lower of the two middle ones for an even count: a time someone made).</summary>
    public static int? Median(IReadOnlyList<int> sorted) => sorted.Count == 0 ? null : sorted[(sorted.Count - 1) / 2];

    /// <summary>The Monday of a date's week.</summary>
    public static DateOnly WeekStart(DateOnly day) => day.AddDays(-(((int)day.DayOfWeek + 6) % 7));

    /// <summary>
    /// Runs of consecutive days with a solve: the longest, and the one that reaches today (or yesterday, as today
    /// may still bring a solve).
    /// </summary>
    public static (int Current, int Best) Streaks(IReadOnlySet<DateOnly> days, DateOnly today)
    {
        int best = 0;
        foreach (DateOnly d in days)
        {
            if (days.Contains(d.AddDays(-1))) continue;
            int run = 1;
            while (days.Contains(d.AddDays(run))) run++;
            best = Math.Max(best, run);
        }
        DateOnly end = days.Contains(today) ? today : today.AddDays(-1);
        int current = 0;
        while (days.Contains(end.AddDays(-current))) current++;
        return (current, best);
    }

    /// <summary>Steps for the bars' width, in milliseconds: round numbers of seconds and minutes.</summary>
    private static readonly int[] Steps = { 1_000, 2_000, 5_000, 10_000, 15_000, 20_000, 30_000, 60_000, 120_000, 300_000, 600_000, 1_800_000, 3_600_000 };

    /// <summary>
    /// Bars of one round width from 0 up to the slowest solve, at most <see cref="MaxBins"/>; the 95th percentile
    /// sets the width, so one very slow solve does not squeeze the rest into a bar or two (the last bar then also
    /// holds every slower solve).
    /// </summary>
    public static IReadOnlyList<TimeBin> Bins(IReadOnlyList<int> sorted)
    {
        if (sorted.Count == 0) return Array.Empty<TimeBin>();
        int top = sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.95) - 1)];
        int step = Steps.FirstOrDefault(s => (long)s * MaxBins > top, Steps[^1]);
        int bins = Math.Clamp(top / step + 1, 1, MaxBins);
        var counts = new int[bins];
        foreach (int t in sorted) counts[Math.Min(bins - 1, t / step)]++;
        return counts.Select((c, i) => new TimeBin(i * step, (i + 1) * step, c)).ToList();
    }
}

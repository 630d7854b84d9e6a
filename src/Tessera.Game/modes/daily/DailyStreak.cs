namespace Tessera;

/// <summary>
/// The daily puzzle's streak: the days in a row on which the player solved that day's puzzle (a past day's puzzle
/// played later does not count). Every <see cref="DaysPerFreeze"/> days of a streak earn a freeze, of which the player
/// holds at most <see cref="MostFreezes"/>; a missed day takes one and the streak goes on (the frozen day itself adds
/// nothing). A missed day without a freeze ends the streak, and its freezes with it. Today, while not yet solved,
/// neither adds nor breaks anything.
/// </summary>
public sealed record DailyStreak(int Current, int Best, int Freezes, IReadOnlySet<DateOnly> FrozenDays)
{
    public const int DaysPerFreeze = 7;
    public const int MostFreezes = 2;

    public static readonly DailyStreak None = new(0, 0, 0, new HashSet<DateOnly>());

    /// <summary>The streak as it stands on <paramref name="today"/>, from the days whose own puzzle was solved on the
    /// day (in any order, repeats and days after today ignored).</summary>
    public static DailyStreak Of(IEnumerable<DateOnly> solvedOnTheDay, DateOnly today)
    {
        var solved = solvedOnTheDay.Where(d => d <= today).ToHashSet();
        if (solved.Count == 0) return None;
        int current = 0, best = 0, freezes = 0, towardsFreeze = 0;
        var frozen = new HashSet<DateOnly>();
        for (DateOnly day = solved.Min(); day <= today; day = day.AddDays(1))
        {
            if (solved.Contains(day))
            {
                current++;
                best = Math.Max(best, current);
                if (++towardsFreeze == DaysPerFreeze)
                {
                    towardsFreeze = 0;
                    freezes = Math.Min(MostFreezes, freezes + 1);
                }
            }
            else if (day == today)
            {
                // Still open: the player may solve it yet.
            }
            else if (freezes > 0)
            {
                freezes--;
                frozen.Add(day);
            }
            else
            {
                current = freezes = towardsFreeze = 0;
            }
        }
        return new DailyStreak(current, best, freezes, frozen);
    }
}

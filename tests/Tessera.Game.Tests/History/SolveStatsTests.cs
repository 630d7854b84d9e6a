namespace Tessera.Tests.History;

public class SolveStatsTests
{
    private static readonly DateOnly Today = new(2027, 1, 6); // a Wednesday

    private static SolveRecord R(PlayMode mode, int tiles, int seconds, int daysAgo, int hints = 0,
        SolveResult result = SolveResult.Solved, bool imported = false) => new()
    {
        Mode = mode,
        TileCount = tiles,
        TimeMs = seconds * 1000,
        Hints = hints,
        Result = result,
        Imported = imported,
        PlayedUtc = Today.AddDays(-daysAgo).ToDateTime(new TimeOnly(23, 59), DateTimeKind.Utc),
    };

    private static readonly SolveRecord[] History =
    {
        R(PlayMode.FreeGame, 4, 40, 0),
        R(PlayMode.FreeGame, 4, 20, 1, hints: 2),
        R(PlayMode.FreeGame, 4, 30, 1),
        R(PlayMode.FreeGame, 4, 90, 3, result: SolveResult.TimedOut),
        R(PlayMode.FreeGame, 5, 75, 9),
        R(PlayMode.Campaign, 4, 10, 2),
        R(PlayMode.Campaign, 4, 55, 0, imported: true),
    };

    /// <summary>One selection's figures: a failed attempt counts as play only, an imported solve as solved only.</summary>
    [Theory]
    [InlineData(PlayMode.FreeGame, 4, 3, 4, 30, 20, 1 / 3f, 180, 2, 2)]
    [InlineData(PlayMode.FreeGame, null, 4, 5, 30, 20, 1 / 4f, 255, 2, 2)]
    [InlineData(PlayMode.Campaign, 4, 2, 1, 10, 10, 0f, 10, 0, 1)]
    [InlineData(null, 4, 5, 5, 20, 10, 1 / 4f, 190, 3, 3)]
    public void The_figures_of_a_selection(PlayMode? mode, int? tiles, int solved, int attempts, int median, int best,
        float hintRate, int playedSeconds, int currentStreak, int bestStreak)
    {
        SolveStats s = SolveStats.Build(History, mode, tiles, Today);
        Assert.Equal((solved, attempts, median * 1000, best * 1000, playedSeconds * 1000L, currentStreak, bestStreak),
            (s.Solved, s.Attempts, s.MedianMs!.Value, s.BestMs!.Value, s.PlayedMs, s.CurrentStreak, s.BestStreak));
        Assert.Equal(hintRate, s.HintRate!.Value, 3);
    }

    [Fact]
    public void Nothing_played_gives_no_times_and_empty_charts()
    {
        SolveStats s = SolveStats.Build(History, PlayMode.Daily, null, Today);
        Assert.Equal((0, null, null, null, 0), (s.Solved, s.MedianMs, s.BestMs, s.HintRate, s.CurrentStreak));
        Assert.Empty(s.Histogram);
        Assert.All(s.WeeklyMedians, w => Assert.Null(w.MedianMs));
    }

    /// <summary>A current streak reaches today or yesterday; a gap of a day ends it.</summary>
    [Theory]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new[] { 0 }, 1, 1)]
    [InlineData(new[] { 1, 2, 3 }, 3, 3)]
    [InlineData(new[] { 2, 3 }, 0, 2)]
    [InlineData(new[] { 0, 1, 3, 4, 5, 6 }, 2, 4)]
    public void Streaks_count_consecutive_days(int[] daysAgo, int current, int best)
    {
        var days = daysAgo.Select(d => Today.AddDays(-d)).ToHashSet();
        Assert.Equal((current, best), SolveStats.Streaks(days, Today));
    }

    /// <summary>The bars take a round width set by the bulk of the times; an outlier lands in the last bar.</summary>
    [Fact]
    public void The_histogram_has_round_bars_and_keeps_an_outlier_in_the_last()
    {
        var times = Enumerable.Range(1, 40).Select(i => i * 1000).Append(3_600_000).Order().ToList();
        IReadOnlyList<TimeBin> bins = SolveStats.Bins(times);
        Assert.Equal(5_000, bins[0].ToMs - bins[0].FromMs);
        Assert.Equal(8, bins.Count); // 0 to 40 s: the 95th percentile is 39 s
        Assert.Equal(times.Count, bins.Sum(b => b.Count));
        Assert.Equal(7, bins[^1].Count); // 35 to 40 s and the hour
        Assert.Equal(4, bins[0].Count); // 1 to 4 s
    }

    [Fact]
    public void Weekly_medians_end_with_this_week()
    {
        SolveStats s = SolveStats.Build(History, PlayMode.FreeGame, null, Today);
        Assert.Equal(SolveStats.Weeks, s.WeeklyMedians.Count);
        Assert.Equal(new DateOnly(2027, 1, 4), s.WeeklyMedians[^1].WeekStart);
        Assert.Equal(new int?[] { 75_000, 30_000 }, s.WeeklyMedians.Where(w => w.MedianMs is not null).Select(w => w.MedianMs));
    }
}

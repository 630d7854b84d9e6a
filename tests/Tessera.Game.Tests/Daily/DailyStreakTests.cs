namespace Tessera.Tests;

public class DailyStreakTests
{
    /// <summary>Days from the oldest to today: X solved on the day, . not; the last one is today.</summary>
    [Theory]
    [InlineData("", 0, 0, 0, "")]
    [InlineData("X", 1, 1, 0, "")]
    [InlineData("XX.", 2, 2, 0, "")] // today not solved yet: the streak stands
    [InlineData("X..", 0, 1, 0, "")] // yesterday missed without a freeze
    [InlineData("X.X", 1, 1, 0, "")]
    [InlineData("XXX.XX", 2, 3, 0, "")]
    [InlineData("XXXXXX.X", 1, 6, 0, "")] // six days earn no freeze yet
    [InlineData("XXXXXXX", 7, 7, 1, "")] // a week earns one
    [InlineData("XXXXXXX.X", 8, 8, 0, "7")] // which saves a missed day; the frozen day adds nothing
    [InlineData("XXXXXXX..X", 1, 7, 0, "7")] // one freeze saves one day only
    [InlineData("XXXXXXXXXXXXXX..X", 15, 15, 0, "14,15")] // two weeks, two freezes, two days saved
    [InlineData("XXXXXXXXXXXXXXXXXXXXX...X", 1, 21, 0, "21,22")] // at most two are held
    [InlineData("XXXXXXX.XXXXXXX", 14, 14, 1, "7")] // the week after a frozen day earns the next one
    [InlineData("XXXXXXX.XX.X", 1, 9, 0, "7")] // a broken streak loses its freezes and its days towards one
    public void TheStreakCountsDaysSolvedOnTheDayAndAWeekEarnsAFreezeForAMissedDay(string days, int current, int best, int freezes, string frozen)
    {
        var today = new DateOnly(2027, 1, 31);
        DateOnly Day(int i) => today.AddDays(i - (days.Length - 1));
        var solved = Enumerable.Range(0, days.Length).Where(i => days[i] == 'X').Select(Day).ToList();
        // The order, repeats and days after today change nothing.
        solved.Reverse();
        solved.AddRange(solved.Take(2));
        solved.Add(today.AddDays(3));
        DailyStreak streak = DailyStreak.Of(solved, today);
        Assert.Equal((current, best, freezes), (streak.Current, streak.Best, streak.Freezes));
        var frozenDays = frozen.Length == 0 ? [] : frozen.Split(',').Select(int.Parse).Select(Day).ToList();
        Assert.Equal(frozenDays.Order(), streak.FrozenDays.Order());
    }
}

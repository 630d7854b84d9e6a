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

public class ResultShareTests
{
    [Fact]
    public void TheSharedLinesNameTheResultAndDrawTheCardsOutlineTopRowFirst()
    {
        using var scene = MenuScene.Start();
        // An L: three cells up the left column, one to the right at the bottom.
        bool[][] grid = [[true, true, true], [true, false, false]];
        var card = new PuzzleCard(grid, [3, 1]);
        var date = new DateOnly(2027, 1, 4);
        Assert.Equal("Tessera daily 2027-01-04 · 0:47 · no hints · streak 12\n🟦⬛\n🟦⬛\n🟦🟦", ResultShare.Daily(date, 47_900, 0, 12, card));
        Assert.Equal("Tessera daily 2027-01-04 · 12:03 · 1 hint", ResultShare.Daily(date, 723_000, 1, 0, null));
        Assert.Equal("Tessera C4-0017 · 0:05 · 3 gems · 2 hints\n🟦⬛\n🟦⬛\n🟦🟦", ResultShare.Campaign(PuzzleId.Campaign(4, 17), 5_000, 3, 2, card));
        Assert.Equal("Tessera time attack · 42 points · 3 puzzles\n🟩🟩🟩", ResultShare.TimeAttack(42, 3));
        Assert.Equal("Tessera time attack · 0 points · 0 puzzles", ResultShare.TimeAttack(0, 0));
    }
}

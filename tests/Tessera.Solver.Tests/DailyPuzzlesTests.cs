using System.Globalization;
using Tessera.Testing;

namespace Tessera.Solver.Tests;

public class DailyPuzzlesTests
{
    [Fact]
    public void TheSameDateGivesTheSamePuzzleOnEveryMachineAndTheNextDayAnother()
    {
        // Two loads stand for two machines; the second reads under another culture, as a player abroad would.
        DailyPuzzles first = DailyPuzzles.Load(TestContent.Folder);
        CultureInfo before = CultureInfo.CurrentCulture;
        DailyPuzzles second;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
            second = DailyPuzzles.Load(TestContent.Folder);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        Assert.True(first.Candidates.Count >= 50, first.Candidates.Count + " candidates");
        var start = new DateOnly(2027, 1, 1);
        DailyPuzzles.Candidate? yesterday = null;
        for (int d = 0; d < 3 * 366; d++)
        {
            DateOnly date = start.AddDays(d);
            DailyPuzzles.Candidate today = first.For(date);
            Assert.Equal(today.PoolNumber, second.For(date).PoolNumber);
            Assert.Equal(DailyPuzzles.Tiles, today.Tiles.Length);
            if (yesterday is { } y) Assert.NotEqual(y.PoolNumber, today.PoolNumber);
            yesterday = today;
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(3)]
    [InlineData(500)]
    public void EveryCandidateHasItsDayBeforeAnyComesBackAndRoundsDoNotRepeatAtTheirSeam(int count)
    {
        for (int round = 0; round < 20; round++)
        {
            var days = Enumerable.Range(round * count, count).Select(d => DailyPuzzles.Pick(d, count)).ToList();
            Assert.Equal(Enumerable.Range(0, count), days.Order());
            if (round > 0) Assert.NotEqual(DailyPuzzles.Pick(round * count - 1, count), days[0]);
        }
    }

    [Fact]
    public void TheChoiceIsFixedByTheDateAlone()
    {
        // A change here changes every player's daily puzzle from one release to the next.
        Assert.Equal([2, 6, 3, 0, 6], Enumerable.Range(739_000, 5).Select(d => DailyPuzzles.Pick(d, 7)));
    }

    [Fact]
    public void OnlyRatedFiveTilePuzzlesWithFewCoversAndNotAmongTheEasiestAreCandidates()
    {
        static PuzzleRating Rated(int tiles, long solutions, double difficulty) => new(0, tiles, solutions, 10, difficulty);
        Placement[] five = Enumerable.Range(1, 5).Select(i => new Placement(i, 0, i, 0)).ToArray();
        Placement[] four = five[..4];
        var pool = new DailyPuzzles.Pooled[]
        {
            new(1, five, Rated(5, 1, 6.0)), // kept
            new(2, five, Rated(5, 1, 3.0)), // among the easiest half
            new(3, five, Rated(5, 40, 7.0)), // many covers
            new(4, five, null), // not rated
            new(5, five, Rated(5, 0, 9.0)), // no cover at all
            new(6, four, Rated(4, 1, 8.0)), // four tiles
            new(7, five, Rated(5, 2, 5.0)), // kept: the median
            new(8, five, Rated(5, 2, 4.0)), // below the median
        };
        Assert.Equal([1, 7], DailyPuzzles.FromPool(pool).Candidates.Select(c => c.PoolNumber));
        Assert.Throws<FormatException>(() => DailyPuzzles.FromPool([new(1, four, Rated(4, 1, 8.0))]));
    }
}

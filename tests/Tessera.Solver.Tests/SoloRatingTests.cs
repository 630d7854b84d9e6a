namespace Tessera.Tests;

public class SoloRatingTests
{
    [Theory]
    [InlineData(10_000, 20_000, 0, 1.0)]  // under the expected time
    [InlineData(20_000, 20_000, 0, 1.0)]  // at it
    [InlineData(40_000, 20_000, 0, 0.5)]  // twice it: a draw
    [InlineData(50_000, 20_000, 0, 0.25)]
    [InlineData(60_000, 20_000, 0, 0.0)]  // three times
    [InlineData(600_000, 20_000, 0, 0.0)] // far slower stays a loss
    [InlineData(5_000, 20_000, 1, 0.0)]   // a hint loses however fast
    public void A_solve_is_scored_from_its_time_against_the_expected_time(long timeMs, double expectedMs, int hints, double score) =>
        Assert.Equal(score, SoloRating.Score(timeMs, expectedMs, hints), 6);

    private const long Now = 1_800_000_000_000;

    public static TheoryData<string, Glicko2Rating, long, double, int> Solves => new()
    {
        // name, player before, their last rated solve, score, the sign of the player's change
        { "first solve, fast", Glicko2Rating.Initial, 0, 1, +1 },
        { "first solve, with a hint", Glicko2Rating.Initial, 0, 0, -1 },
        { "established, fast", new Glicko2Rating(1600, 60, 0.06), Now - 3_600_000, 1, +1 },
        { "established, slow", new Glicko2Rating(1600, 60, 0.06), Now - 3_600_000, 0.2, -1 },
        { "established, a draw against an equal puzzle", new Glicko2Rating(1500, 60, 0.06), Now - 3_600_000, 0.5, 0 },
    };

    [Theory]
    [MemberData(nameof(Solves))]
    public void A_solve_moves_the_player_and_the_puzzle_the_opposite_ways(string name, Glicko2Rating player, long lastMs, double score, int sign)
    {
        Glicko2Rating puzzle = PuzzleRatings.FromDifficulty(PuzzleRatings.AverageDifficulty);
        var (p, q) = SoloRating.Rate(player, lastMs, puzzle, 0, score, Now);
        double change = p.Rating - player.Rating;
        if (sign == 0) Assert.True(Math.Abs(change) < 0.5, name + ": " + change);
        else Assert.True(Math.Sign(change) == sign && Math.Abs(change) > 1, name + ": " + change);
        Assert.True(sign == 0 ? Math.Abs(q.Rating - puzzle.Rating) < 0.5 : Math.Sign(q.Rating - puzzle.Rating) == -sign, name);
        Assert.True(p.Deviation < Math.Max(player.Deviation, 61), name + ": the deviation narrows");
    }

    /// <summary>A provisional puzzle still moves an established player (unlike a provisional duel opponent), and a
    /// first solve moves a new player much more than an established one.</summary>
    [Fact]
    public void A_first_solve_counts_for_more_than_an_established_players()
    {
        Glicko2Rating puzzle = PuzzleRatings.FromDifficulty(6);
        Assert.True(puzzle.IsProvisional);
        var established = new Glicko2Rating(1500, 50, 0.06);
        double fresh = SoloRating.Rate(Glicko2Rating.Initial, 0, puzzle, 0, 1, Now).Player.Rating - 1500;
        double old = SoloRating.Rate(established, Now - 1000, puzzle, 0, 1, Now).Player.Rating - 1500;
        Assert.True(old > 1 && fresh > 4 * old, fresh + " / " + old);
    }
}

public class SoloRatingDrawTests
{
    public static TheoryData<string, double[], double, string?, double[], double> Draws => new()
    {
        // name, puzzle ratings, the player's, the one avoided, what may be served, the window used
        { "near ones only", [1000, 1450, 1600, 2100], 1500, null, [1450, 1600], 150 },
        { "none near: widened until one is", [900, 1900, 2300], 1500, null, [1900], 450 },
        { "the one just played is passed over", [1450, 1520], 1500, "1450", [1520], 150 },
        { "...for one further away", [1450, 1700], 1500, "1450", [1700], 300 },
        { "...unless it is the only one", [1450], 1500, "1450", [1450], 150 },
        { "nothing to serve", [], 1500, null, [], 0 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void Puzzles_are_served_near_the_players_rating(string name, double[] ratings, double player, string? avoided,
        double[] allowed, double window)
    {
        var items = ratings.Select(r => r.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        for (int pick = 0; pick < Math.Max(1, ratings.Length); pick++)
        {
            int n = pick;
            var (item, used) = SoloRating.Near(items, s => double.Parse(s, System.Globalization.CultureInfo.InvariantCulture),
                player, count => n % count, avoided is null ? null : s => s == avoided);
            Assert.Equal(window, used);
            if (allowed.Length == 0) Assert.Null(item);
            else Assert.Contains(double.Parse(item!, System.Globalization.CultureInfo.InvariantCulture), allowed);
        }
    }
}

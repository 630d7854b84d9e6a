namespace Tessera.Solver.Tests;

public class Glicko2Tests
{
    [Fact]
    public void ThePapersWorkedExample()
    {
        var player = new Glicko2Rating(1500, 200, 0.06);
        var rated = Glicko2.Rate(player, [new(1400, 30, Glicko2.Win), new(1550, 100, Glicko2.Loss), new(1700, 300, Glicko2.Loss)], tau: 0.5);
        Assert.Equal(1464.06, rated.Rating, 0.01);
        Assert.Equal(151.52, rated.Deviation, 0.01);
        Assert.Equal(0.05999, rated.Volatility, 0.00001);
    }

    public static TheoryData<string, Glicko2Rating, Glicko2Game, double, double, double, double> OneGame => new()
    {
        // A first win against another newcomer moves the rating far and narrows the deviation a lot.
        { "first game won", Glicko2Rating.Initial, new(1500, 350, Glicko2.Win), 1640, 1680, 280, 300 },
        { "first game lost", Glicko2Rating.Initial, new(1500, 350, Glicko2.Loss), 1320, 1360, 280, 300 },
        // An established player's win against an equal moves it little; the volatility keeps the deviation from shrinking further.
        { "established win", new(1500, 50, 0.06), new(1500, 50, Glicko2.Win), 1505, 1515, 45, 52 },
        // A draw between equals keeps the rating and narrows the deviation; against a stronger one it gains.
        { "draw between equals", new(1500, 200, 0.06), new(1500, 200, Glicko2.Draw), 1499.99, 1500.01, 150, 190 },
        { "draw against stronger", new(1500, 200, 0.06), new(1800, 80, Glicko2.Draw), 1540, 1620, 150, 190 },
    };

    [Theory]
    [MemberData(nameof(OneGame))]
    public void OneGamePeriods(string what, Glicko2Rating player, Glicko2Game game, double lowRating, double highRating, double lowDeviation, double highDeviation)
    {
        var rated = Glicko2.Rate(player, [game]);
        Assert.True(rated.Rating >= lowRating && rated.Rating <= highRating, $"{what}: rating {rated.Rating}");
        Assert.True(rated.Deviation >= lowDeviation && rated.Deviation <= highDeviation, $"{what}: deviation {rated.Deviation}");
        Assert.InRange(rated.Volatility, 0.05, 0.07);
    }

    [Fact]
    public void AbsenceWidensTheDeviationUpToTheCap()
    {
        var player = new Glicko2Rating(1600, 60, 0.06);
        // One idle period is the paper's period without games: φ' = √(φ² + σ²).
        Assert.Equal(Math.Sqrt(Math.Pow(60 / 173.7178, 2) + 0.06 * 0.06) * 173.7178, Glicko2.Idle(player, 1).Deviation, 1e-9);
        Assert.Equal(Glicko2.Rate(player, []), Glicko2.Idle(player, 1));
        var year = Glicko2.Idle(player, 365);
        Assert.Equal(1600, year.Rating);
        Assert.InRange(year.Deviation, 200, 220);
        Assert.Equal(Glicko2.MaxDeviation, Glicko2.Idle(player, 100_000).Deviation);
        Assert.Equal(Glicko2.MaxDeviation, Glicko2.Idle(player, long.MaxValue).Deviation);

        // After the absence the same win counts for more.
        var game = new Glicko2Game(1600, 60, Glicko2.Win);
        Assert.True(Glicko2.Rate(year, [game]).Rating - 1600 > 3 * (Glicko2.Rate(player, [game]).Rating - 1600));

        Assert.Equal(0, Glicko2.IdlePeriods(0, 10 * Glicko2.PeriodMs));
        Assert.Equal(0, Glicko2.IdlePeriods(5 * Glicko2.PeriodMs, 4 * Glicko2.PeriodMs));
        Assert.Equal(2, Glicko2.IdlePeriods(1, 2 * Glicko2.PeriodMs + 1));
    }

    [Fact]
    public void ResultsAgainstAProvisionalPlayerLeaveAnEstablishedRatingAsItIs()
    {
        var established = new Glicko2Rating(1700, 60, 0.06);
        var fresh = Glicko2Rating.Initial;
        Assert.True(fresh.IsProvisional);
        Assert.False(established.IsProvisional);
        var (a, b) = Glicko2.RateGame(established, fresh, Glicko2.Win);
        Assert.Equal(established, a);
        Assert.True(b.Rating < fresh.Rating && b.Deviation < fresh.Deviation);

        var (c, d) = Glicko2.RateGame(fresh, fresh, Glicko2.Loss);
        Assert.True(c.Rating < 1500 && d.Rating > 1500);
        Assert.Equal(3000, c.Rating + d.Rating, 1e-6);
    }
}

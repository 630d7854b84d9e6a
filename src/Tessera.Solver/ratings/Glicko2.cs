namespace Tessera;

/// <summary>A Glicko-2 rating on the familiar scale: the rating (1500 for an unknown player), its deviation (how
/// uncertain it is, 350 at first) and the volatility (how erratic the player's results are).</summary>
public readonly record struct Glicko2Rating(double Rating, double Deviation, double Volatility)
{
    /// <summary>A player (or puzzle) nothing is known of yet.</summary>
    public static Glicko2Rating Initial => new(Glicko2.InitialRating, Glicko2.MaxDeviation, Glicko2.InitialVolatility);

    /// <summary>Too few results for the rating to mean much: shown marked, and results against it leave an
    /// established player's rating as it is.</summary>
    public bool IsProvisional => Deviation > Glicko2.ProvisionalDeviation;
}

/// <summary>One result of a rating period: the opponent's rating and deviation before the period, and the score
/// (1 won, 0.5 drawn, 0 lost; a fraction between for a partial result).</summary>
public readonly record struct Glicko2Game(double OpponentRating, double OpponentDeviation, double Score);

/// <summary>
/// Glickman's Glicko-2 rating system ("Example of the Glicko-2 system", 2013), step by step as the paper gives it,
/// with the volatility found by the Illinois variant of regula falsi that the paper prescribes.
/// </summary>
/// <remarks>
/// Rating periods: every game is a rating period of its own, rated as soon as it is decided, so that a player sees
/// the change on the result screen. The paper's idle periods stand for the time between: each full
/// <see cref="PeriodMs"/> a player went without a rated game counts as one period without games, which widens the
/// deviation (<see cref="Idle"/>) before the next game is rated. A long absence therefore makes the next results
/// count for more, as the paper intends, and the deviation never grows past <see cref="MaxDeviation"/>.
/// </remarks>
public static class Glicko2
{
    public const double InitialRating = 1500;
    public const double InitialVolatility = 0.06;

    /// <summary>The deviation of a player nothing is known of, and the most any deviation grows to.</summary>
    public const double MaxDeviation = 350;

    /// <summary>Above this deviation a rating is provisional.</summary>
    public const double ProvisionalDeviation = 110;

    /// <summary>The system constant: how much the volatility may change in one period (the paper suggests 0.3 to 1.2).</summary>
    public const double DefaultTau = 0.5;

    /// <summary>The length of one idle rating period: a day.</summary>
    public const long PeriodMs = 86_400_000;

    public const double Win = 1, Draw = 0.5, Loss = 0;

    /// <summary>The factor between the Glicko and the Glicko-2 scale.</summary>
    private const double Scale = 173.7178;

    /// <summary>The volatility iteration stops once its interval is this narrow.</summary>
    private const double Convergence = 0.000001;

    /// <summary>The expected score of <paramref name="player"/> against an opponent of the given rating and deviation.</summary>
    public static double Expected(Glicko2Rating player, double opponentRating, double opponentDeviation) =>
        E(Mu(player.Rating), Mu(opponentRating), G(opponentDeviation / Scale));

    /// <summary>The rating after one period with <paramref name="games"/>; a period without games only widens the
    /// deviation.</summary>
    public static Glicko2Rating Rate(Glicko2Rating player, IReadOnlyList<Glicko2Game> games, double tau = DefaultTau)
    {
        var mu = Mu(player.Rating);
        var phi = player.Deviation / Scale;
        var sigma = player.Volatility;
        if (games.Count == 0)
            return player with { Deviation = Math.Min(MaxDeviation, Math.Sqrt(phi * phi + sigma * sigma) * Scale) };

        // Step 3 and 4: the estimated variance of the rating from the games alone, and the improvement they show.
        double inverseV = 0, sum = 0;
        foreach (var game in games)
        {
            var g = G(game.OpponentDeviation / Scale);
            var e = E(mu, Mu(game.OpponentRating), g);
            inverseV += g * g * e * (1 - e);
            sum += g * (game.Score - e);
        }
        var v = 1 / inverseV;
        var delta = v * sum;

        // Step 5: the new volatility.
        var newSigma = Volatility(phi, sigma, v, delta, tau);

        // Step 6 and 7: the deviation widened by the volatility, then narrowed by the games; the new rating.
        var phiStar = Math.Sqrt(phi * phi + newSigma * newSigma);
        var newPhi = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        var newMu = mu + newPhi * newPhi * sum;
        return new Glicko2Rating(newMu * Scale + InitialRating, Math.Min(MaxDeviation, newPhi * Scale), newSigma);
    }

    /// <summary>The rating after <paramref name="periods"/> periods without games.</summary>
    public static Glicko2Rating Idle(Glicko2Rating player, long periods)
    {
        if (periods <= 0)
            return player;
        var phi = player.Deviation / Scale;
        // Each idle period adds σ² to φ²; past the cap more periods change nothing, so a long absence is one sum.
        var grown = Math.Sqrt(phi * phi + Math.Min(periods, 1_000_000) * player.Volatility * player.Volatility) * Scale;
        return player with { Deviation = Math.Min(MaxDeviation, grown) };
    }

    /// <summary>The full idle periods between a player's last rated game at <paramref name="lastRatedMs"/> and
    /// <paramref name="nowMs"/>; none for a player never rated (0) or a clock that stands behind.</summary>
    public static long IdlePeriods(long lastRatedMs, long nowMs) =>
        lastRatedMs <= 0 || nowMs <= lastRatedMs ? 0 : (nowMs - lastRatedMs) / PeriodMs;

    /// <summary>Both sides of one decided game, each rated against the other's rating before the game (after their
    /// idle periods). An established player's rating does not move for a game against a provisional one, so that
    /// results against fresh accounts are worth nothing to farm; the provisional side is rated as always.</summary>
    public static (Glicko2Rating A, Glicko2Rating B) RateGame(Glicko2Rating a, Glicko2Rating b, double scoreOfA, double tau = DefaultTau)
    {
        var newA = b.IsProvisional && !a.IsProvisional ? a : Rate(a, [new Glicko2Game(b.Rating, b.Deviation, scoreOfA)], tau);
        var newB = a.IsProvisional && !b.IsProvisional ? b : Rate(b, [new Glicko2Game(a.Rating, a.Deviation, 1 - scoreOfA)], tau);
        return (newA, newB);
    }

    private static double Mu(double rating) => (rating - InitialRating) / Scale;

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    private static double E(double mu, double opponentMu, double g) => 1 / (1 + Math.Exp(-g * (mu - opponentMu)));

    /// <summary>Step 5 of the paper: the root of f by the Illinois algorithm.</summary>
    private static double Volatility(double phi, double sigma, double v, double delta, double tau)
    {
        var a = Math.Log(sigma * sigma);
        var phi2 = phi * phi;
        var delta2 = delta * delta;
        double F(double x)
        {
            var ex = Math.Exp(x);
            var d = phi2 + v + ex;
            return ex * (delta2 - phi2 - v - ex) / (2 * d * d) - (x - a) / (tau * tau);
        }

        var lower = a;
        double upper;
        if (delta2 > phi2 + v)
            upper = Math.Log(delta2 - phi2 - v);
        else
        {
            var k = 1;
            while (F(a - k * tau) < 0)
                k++;
            upper = a - k * tau;
        }
        double fLower = F(lower), fUpper = F(upper);
        for (var i = 0; i < 1000 && Math.Abs(upper - lower) > Convergence; i++)
        {
            var c = lower + (lower - upper) * fLower / (fUpper - fLower);
            var fc = F(c);
            if (fc * fUpper < 0)
            {
                lower = upper;
                fLower = fUpper;
            }
            else
                fLower /= 2;
            upper = c;
            fUpper = fc;
        }
        return Math.Exp(lower / 2);
    }
}

/// <summary>Puzzle ratings on the players' scale, so that a player is served puzzles near their own rating.</summary>
public static class PuzzleRatings
{
    /// <summary>The difficulty figure (<see cref="PuzzleRater.DifficultyOf"/>) a puzzle of average rating has.</summary>
    public const double AverageDifficulty = 5.5;

    /// <summary>Rating points per point of difficulty: the figure runs from about 2 to 10, the ratings from about
    /// 975 to 2175.</summary>
    public const double PointsPerDifficulty = 150;

    /// <summary>The deviation a puzzle starts with: the content's figure is an estimate, better than nothing.</summary>
    public const double StartDeviation = 200;

    /// <summary>The rating a puzzle starts with, from its difficulty figure; real solves then move it.</summary>
    public static Glicko2Rating FromDifficulty(double difficulty) =>
        new(Glicko2.InitialRating + (difficulty - AverageDifficulty) * PointsPerDifficulty, StartDeviation, Glicko2.InitialVolatility);

    /// <summary>Whether the puzzle's card can be covered by its tiles with every tile showing its front side: a
    /// player never needs to flip one. A tile whose back side is a turn of its front (the domino, the trominoes)
    /// never needs a flip.</summary>
    public static bool SolvableWithoutFlips(IReadOnlyCollection<Placement> solution, Func<int, Tile?> tiles)
    {
        var fronts = new Dictionary<int, Tile?>();
        Tile? Front(int id)
        {
            if (!fronts.TryGetValue(id, out var front))
                fronts[id] = front = tiles(id) is { } t
                    ? new Tile { tileId = t.tileId, layouts = t.layouts.Where(l => !l.flipped).ToArray(), Area = t.Area, isEasyTile = t.isEasyTile, isSpecial = t.isSpecial }
                    : null;
            return front;
        }
        var card = SolverCard.Covered(solution, tiles);
        return new CoverSolver(card, solution.Select(p => p.TileId), Front).Count(1).Solutions > 0;
    }
}

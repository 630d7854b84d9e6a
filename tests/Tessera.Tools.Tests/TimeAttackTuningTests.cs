using Tessera.Tools;
using Xunit.Abstractions;
using static Tessera.CardDatabase;

namespace Tessera.Tests;

/// <summary>
/// Plays time attack with simulated players over the shipped pools and the time attack's own settings: each
/// puzzle takes the player the content's expected solving time for it (the time the campaign's limits are built
/// from) times a speed factor. The settings are tuned so that a player at that pace plays 2 to 4 minutes and
/// reaches 6-tile puzzles, while one who needs twice as long is out within 90 s.
/// </summary>
public class TimeAttackTuningTests(ITestOutputHelper output)
{
    /// <summary>The tiles pop in before they can be picked up; that time runs on the clock.</summary>
    private const float SpawnSeconds = 0.5f;
    private const int Runs = 400;

    /// <summary>Per size and difficulty band, the expected solving times of the pooled puzzles.</summary>
    private static readonly Lazy<Dictionary<(int Size, int Band), List<float>>> expected = new(LoadExpectedTimes);

    private sealed record Run(float Seconds, int Solved, int LargestSize, int Score);

    [Fact]
    public void APlayerAtTheExpectedPaceLastsTwoToFourMinutesAndReachesSixTiles()
    {
        var runs = Simulate(1f);
        Report("expected pace", runs);
        Assert.InRange(Median(runs.Select(r => r.Seconds)), 120f, 240f);
        Assert.True(runs.Count(r => r.Seconds >= 120f && r.Seconds <= 240f) >= Runs * 0.8, "most runs should last 2 to 4 minutes");
        Assert.True(runs.Count(r => r.LargestSize == 6) >= Runs * 0.8, "most runs should reach 6 tiles");
    }

    [Fact]
    public void APlayerAtHalfThePaceIsOutWithinNinetySeconds()
    {
        var runs = Simulate(2f);
        Report("half pace", runs);
        Assert.True(runs.Count(r => r.Seconds <= 90f) >= Runs * 0.9, "a slow player's run should end within 90 s");
    }

    private void Report(string name, List<Run> runs)
    {
        foreach (var (key, times) in expected.Value.OrderBy(p => p.Key))
            output.WriteLine(key.Size + " tiles, band " + key.Band + ": " + times.Count + " puzzles, expected time median " +
                Median(times).ToString("0.0") + " s");
        output.WriteLine(name + ": run length median " + Median(runs.Select(r => r.Seconds)).ToString("0") + " s (10th " +
            Quantile(runs.Select(r => r.Seconds), 0.1f).ToString("0") + ", 90th " + Quantile(runs.Select(r => r.Seconds), 0.9f).ToString("0") +
            "), puzzles median " + Median(runs.Select(r => (float)r.Solved)) + ", score median " + Median(runs.Select(r => (float)r.Score)) +
            ", reached 6 tiles in " + runs.Count(r => r.LargestSize == 6) * 100 / runs.Count + " %");
    }

    private static List<Run> Simulate(float paceFactor)
    {
        var runs = new List<Run>(Runs);
        for (int seed = 0; seed < Runs; seed++)
            runs.Add(SimulateRun(paceFactor, new System.Random(seed)));
        return runs;
    }

    /// <summary>One run by the rules of the time attack screen, in simulated seconds of real time.</summary>
    private static Run SimulateRun(float paceFactor, System.Random random)
    {
        float clock = 0f, wall = 0f;
        int solved = 0, score = 0, largest = 0;
        var pools = expected.Value.ToDictionary(p => p.Key, p => new List<float>(p.Value));
        while (true)
        {
            int size = TimeAttackManager.SolveCountAfter(solved, TimeAttackBuilder.LevelLimits, 3);
            int band = TimeAttackManager.BandAfter(solved, TimeAttackBuilder.LevelLimits, TimeAttackBuilder.LastSizeBandSpan);
            largest = Math.Max(largest, size);
            var key = (size, band);
            List<float> pool = pools[key];
            int pick = random.Next(pool.Count);
            float needed = SpawnSeconds + paceFactor * pool[pick];
            pool.RemoveAt(pick);
            if (pool.Count == 0) pools[key] = new List<float>(expected.Value[key]);
            if (clock + needed > TimeAttackBuilder.GameTime)
                return new Run(wall + TimeAttackBuilder.GameTime - clock, solved, largest, score);
            clock += needed;
            solved++;
            score += TimeAttackManager.Points(solved, false, TimeAttackBuilder.LevelCompletionPointScale,
                TimeAttackBuilder.PerfectionPointMultiplier);
            clock -= TimeAttackManager.BandBonus(TimeAttackBuilder.BonusSeconds[size - 3], band, TimeAttackBuilder.BandBonusStep);
            wall += needed + 1.5f; // the solved message is not charged to the clock
        }
    }

    /// <summary>
    /// The pools as the game builds them: per size 3..6 the referenced records, split into thirds by their rated
    /// difficulty (as the level catalogue splits them), each with its expected solving time for tiles turned and
    /// flipped at random.
    /// </summary>
    private static Dictionary<(int Size, int Band), List<float>> LoadExpectedTimes()
    {
        Tile.SetRegistry(TileShapes.BuildTiles());
        string folder = TestContent.Folder;
        List<TileList> records = LoadRawData(Path.Combine(folder, FileName));
        RatingsFile ratings = RatingsFile.Read(Path.Combine(folder, RatingsFile.FileName));
        var pooled = PuzzleReferenceList.Read(Path.Combine(folder, PuzzleReferenceList.FileName)).References
            .Select(r => r.Reference.GCardId).Where(id => (uint)id < (uint)records.Count).Distinct().ToList();
        var times = new Dictionary<(int, int), List<float>>();
        for (int n = PuzzlePools.SmallestSize; n <= PuzzlePools.LargestSize; n++)
        {
            var ranked = pooled.Where(id => records[id].tPositions.Length == n)
                .Select((id, order) => (Id: id, Order: order, Difficulty: ratings.TryGet(id, out PuzzleRating r) ? r.Difficulty : 0))
                .OrderBy(x => x.Difficulty).ThenBy(x => x.Order).ToList();
            for (int band = 0; band < GameLevels.DifficultyBands; band++) times[(n, band)] = new List<float>();
            for (int i = 0; i < ranked.Count; i++)
                times[(n, i * GameLevels.DifficultyBands / ranked.Count)].Add(
                    LevelTiming.ExpectedSeconds(PuzzleFacts.Of(records[ranked[i].Id], ranked[i].Id), true, true, ranked[i].Difficulty));
        }
        return times;
    }

    private static float Median(IEnumerable<float> values) => Quantile(values, 0.5f);

    private static float Quantile(IEnumerable<float> values, float q)
    {
        var sorted = values.Order().ToList();
        return sorted[(int)MathF.Min(sorted.Count - 1, MathF.Floor(q * sorted.Count))];
    }
}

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

    private static readonly Lazy<Dictionary<int, List<float>>> expected = new(LoadExpectedTimes);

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
        foreach (var (size, times) in expected.Value.OrderBy(p => p.Key))
            output.WriteLine(size + " tiles: " + times.Count + " puzzles, expected time median " + Median(times).ToString("0.0") + " s");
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
            largest = Math.Max(largest, size);
            List<float> pool = pools[size];
            int pick = random.Next(pool.Count);
            float needed = SpawnSeconds + paceFactor * pool[pick];
            pool.RemoveAt(pick);
            if (pool.Count == 0) pools[size] = new List<float>(expected.Value[size]);
            if (clock + needed > TimeAttackBuilder.GameTime)
                return new Run(wall + TimeAttackBuilder.GameTime - clock, solved, largest, score);
            clock += needed;
            solved++;
            score += TimeAttackManager.Points(solved, false, TimeAttackBuilder.LevelCompletionPointScale,
                TimeAttackBuilder.PerfectionPointMultiplier);
            clock -= TimeAttackBuilder.BonusSeconds[size - 3];
            wall += needed + 1.5f; // the solved message is not charged to the clock
        }
    }

    /// <summary>Per size 3..6, the expected solving time of every puzzle of the shipped pools, tiles turned and flipped at random.</summary>
    private static Dictionary<int, List<float>> LoadExpectedTimes()
    {
        Tile.SetRegistry(TileShapes.BuildTiles());
        string folder = Path.Combine(TestRoot(), "content");
        List<TileList> records = LoadRawData(Path.Combine(folder, FileName));
        ReferenceListContent list = PuzzleReferenceList.Read(Path.Combine(folder, PuzzleReferenceList.FileName));
        var pool = GameLevels.PoolFromReferences("CDATA.txt", list.References, records, new List<ContentProblem>());
        var times = new Dictionary<int, List<float>>();
        for (int n = 3; n <= 6; n++)
            times[n] = pool.Where(t => t.tPositions.Length == n)
                .Select(t => LevelTiming.ExpectedSeconds(PuzzleFacts.Of(t, 0), rotate: true, flip: true)).ToList();
        return times;
    }

    private static string TestRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Tessera.slnx above " + AppContext.BaseDirectory);
    }

    private static float Median(IEnumerable<float> values) => Quantile(values, 0.5f);

    private static float Quantile(IEnumerable<float> values, float q)
    {
        var sorted = values.Order().ToList();
        return sorted[(int)MathF.Min(sorted.Count - 1, MathF.Floor(q * sorted.Count))];
    }
}

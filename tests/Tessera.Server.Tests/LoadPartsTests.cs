using System.Diagnostics;
using Tessera.Server.Load;

namespace Tessera.Server.Tests;

public class LoadPartsTests
{
    /// <summary>A part's report of <paramref name="target"/> with these latencies (milliseconds, count) and CPU seconds.</summary>
    private static Report Part(string target, int clients, long answers, (double Ms, int Count)[] latencies, params (string Name, double? Seconds)[] cpu)
    {
        var ticks = latencies.SelectMany(l => Enumerable.Repeat((long)(l.Ms * Stopwatch.Frequency / 1000), l.Count)).ToList();
        var recorder = new Recorder { Measuring = true };
        foreach (var t in ticks)
            recorder.Record(t, true, 5);
        return Report.From(target, clients, 10, [recorder], 0, cpu.Select(c => new CpuUse(c.Name, c.Seconds)).ToList()) with { Answers = answers };
    }

    [Fact]
    public void Parts_written_and_read_back_combine_into_one_run()
    {
        // The first part measured the servers; both measured themselves. The second part's few slow answers are
        // its own p99 but not the whole run's.
        var first = Part("server-external", 100, 1000, [(1.0, 1200)], ("server", 3.0), ("load tool", 1.0));
        var second = Part("server-external", 100, 1000, [(10.0, 985), (100.0, 15)], ("load tool", 1.0));
        var echoFirst = Part("echo-baseline", 100, 4000, [(0.5, 4000)], ("server", 0.5), ("load tool", 0.25));
        var echoSecond = Part("echo-baseline", 100, 4000, [(0.5, 4000)], ("load tool", 0.25));
        using var folder = new TempFolder();
        Parts.Write(folder.File("1.json"), "10 s measured", [first, echoFirst]);
        Parts.Write(folder.File("2.json"), "10 s measured", [second, echoSecond]);

        var reports = Parts.Combine([Parts.Read(folder.File("1.json")), Parts.Read(folder.File("2.json"))]);

        var (game, echo) = (reports[0], reports[1]);
        Assert.Equal(("server-external", 200, 2000L), (game.Target, game.Clients, game.Answers));
        Assert.Equal(200, game.AnswersPerSecond, 6);
        Assert.Equal(1.0, game.P50Ms, 2);
        Assert.Equal(10.0, game.P99Ms, 2);
        Assert.Equal(100.0, game.MaxMs, 2);
        Assert.Equal(1500, game.CpuPerAnswer("server")!.Value, 6);
        Assert.Equal(1000, game.CpuPerAnswer("load tool")!.Value, 6);
        Assert.Equal((8000L, 0.5), (echo.Answers, echo.P99Ms));
        Assert.Equal(62.5, echo.CpuPerAnswer("server")!.Value, 6);
    }

    [Fact]
    public void Parts_of_different_targets_do_not_combine()
    {
        var game = Part("server-external", 100, 10, [(1.0, 10)]);
        var echo = Part("echo-baseline", 100, 10, [(1.0, 10)]);
        using var folder = new TempFolder();
        Parts.Write(folder.File("1.json"), "", [game, echo]);
        Parts.Write(folder.File("2.json"), "", [game]);

        Assert.Throws<ArgumentException>(() => Parts.Combine([Parts.Read(folder.File("1.json")), Parts.Read(folder.File("2.json"))]));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(999, 999)]
    [InlineData(1000, 1000)]
    [InlineData(1234, 1230)]
    [InlineData(98_765, 98_700)]
    [InlineData(12_345_678, 12_300_000)]
    public void Latencies_keep_three_significant_digits_of_microseconds(long microseconds, long bucket) =>
        Assert.Equal(bucket, Latencies.Bucket(microseconds));

    private sealed class TempFolder : IDisposable
    {
        private readonly string path = Directory.CreateTempSubdirectory("tessera-parts-").FullName;

        public string File(string name) => Path.Combine(path, name);

        public void Dispose() => Directory.Delete(path, recursive: true);
    }
}

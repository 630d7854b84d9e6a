using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Tessera.Server;

namespace Tessera.Bench;

/// <summary>
/// The game server's ranking order in memory: a reward (a player's total grows by one level's gems and the player
/// moves up) and a page of 20 from the middle of the order, at 30,000 and 300,000 players. The baseline is the page
/// at the same size. The bar: a reward at 300,000 players costs no more than a few times what it costs at 30,000.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class LeaderboardBenchmarks
{
    [Params(30_000, 300_000)]
    public int Players;

    private Leaderboard board = null!;
    private string[] keys = [];
    private int[] gems = [];
    private int[] rewarded = [];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(12);
        keys = Enumerable.Range(0, Players).Select(i => $"player{i:D6}").ToArray();
        // Most players hold little, a few a lot, and many share a total, as in a live ranking.
        gems = Enumerable.Range(0, Players).Select(_ => (int)(Math.Pow(random.NextDouble(), 3) * 400) * 5).ToArray();
        rewarded = Enumerable.Range(0, 1 << 16).Select(_ => random.Next(Players)).ToArray();
        var standings = keys.Select((k, i) => new Standing(gems[i], k, k, i + 1)).ToList();
        var options = Options.Create(new ServerOptions { RankRefreshSeconds = 1e9 });
        board = new Leaderboard(new StandingsStore(standings), options, new FailureLog(NullLogger<FailureLog>.Instance, TimeProvider.System));
        board.PageAsync(0, 1, default).GetAwaiter().GetResult();
    }

    [Benchmark]
    public int Reward()
    {
        var player = rewarded[next++ & (rewarded.Length - 1)];
        gems[player] += 15;
        return board.RankAsync(new RankKey(gems[player], keys[player]), default).GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public int MiddlePage() => board.PageAsync(Players / 2, 20, default).GetAwaiter().GetResult().Count;

    /// <summary>Answers the one read the ranking order makes.</summary>
    private sealed class StandingsStore(List<Standing> standings) : StandingsOnlyStore
    {
        public override Task<IReadOnlyList<Standing>> StandingsAsync(CancellationToken ct) => Task.FromResult<IReadOnlyList<Standing>>(standings);
    }
}

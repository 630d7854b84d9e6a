using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Time.Testing;

namespace Tessera.Server.Tests;

/// <summary>The ranking order kept in memory, against a store whose reads the test holds up or fails.</summary>
public sealed class LeaderboardTests
{
    private static readonly TimeSpan Refresh = TimeSpan.FromSeconds(5);

    [Fact]
    public async Task TotalsRecordedWhileTheOrderIsReadAgainSurviveTheSwap()
    {
        var store = new StandingsStore(("anna", 10), ("bob", 20), ("dave", 20));
        var (board, clock) = NewBoard(store);
        Assert.Equal(["bob 20", "dave 20", "anna 10"], Shown(await board.PageAsync(0, 10, default)));

        var held = store.HoldNextRead();
        clock.Advance(Refresh);
        await board.PageAsync(0, 10, default);
        await held.Entered.WaitAsync(TimeSpan.FromSeconds(30));
        // The read saw anna at 10, bob at 20 and dave at 20, and knows nothing of carl.
        store.Set("anna", 30);
        Assert.Equal(1, await board.RankAsync(new RankKey(30, "anna"), default));
        board.Record(new RankKey(0, "carl"), "carl");
        // bob's reward here, then another server's before the read reached bob's row: the read is the newer.
        held.Set("bob", 50);
        Assert.Equal(1, await board.RankAsync(new RankKey(40, "bob"), default));
        // dave won on another server only: the read holds his total.
        held.Set("dave", 25);
        held.Release();
        await board.Reading;

        Assert.Equal(["bob 50", "anna 30", "dave 25", "carl 0"], Shown(await board.PageAsync(0, 10, default)));
        Assert.Equal(2, await board.RankAsync(new RankKey(30, "anna"), default));
        Assert.Equal(4, await board.RankAsync(new RankKey(0, "carl"), default));
    }

    [Fact]
    public async Task AnOlderTotalDoesNotMoveAPlayerBack()
    {
        var (board, _) = NewBoard(new StandingsStore(("anna", 10), ("bob", 20)));
        Assert.Equal(1, await board.RankAsync(new RankKey(30, "anna"), default));
        // A request that read anna's total before that reward was committed comes in after it.
        Assert.Equal(1, await board.RankAsync(new RankKey(10, "anna"), default));
        Assert.Equal(["anna 30", "bob 20"], Shown(await board.PageAsync(0, 10, default)));
    }

    [Fact]
    public async Task RatingsOrderTheRankingAndTheNewerRatingHolds()
    {
        var (board, _) = NewBoard(new StandingsStore(("anna", 10), ("bob", 20)));
        Assert.Equal(["bob 20", "anna 10"], Shown(await board.PageAsync(0, 10, default)));
        board.RecordRating("anna", 1600, 200, ratedMs: 2000);
        Assert.Equal(["anna 10", "bob 20"], Shown(await board.PageAsync(0, 10, default)));
        // A rating made before the one held (read a moment ago, or recorded late) does not replace it; a gem
        // total whose rating the caller does not know keeps the rating too.
        board.RecordRating("anna", 1400, 220, ratedMs: 1000);
        Assert.Equal(1, await board.RankAsync(new RankKey(30, "anna"), default));
        var top = (await board.PageAsync(0, 1, default))[0];
        Assert.Equal(("anna", 30, 1600.0, 200.0), (top.Name, top.Gems, top.Rating, top.Deviation));
        board.RecordRating("anna", 1450, 190, ratedMs: 3000);
        Assert.Equal(["bob 20", "anna 30"], Shown(await board.PageAsync(0, 10, default)));
    }

    [Fact]
    public async Task AReadOlderThanTheTotalsHeldHereTakesNoneBack()
    {
        var store = new StandingsStore(("anna", 10), ("bob", 20));
        var (board, clock) = NewBoard(store);
        await board.PageAsync(0, 10, default);
        // anna's reward, told here by event, is not yet in the standby that the next read comes from.
        board.Record(new RankKey(40, "anna"), "anna");
        store.Set("bob", 25);
        clock.Advance(Refresh);
        await board.PageAsync(0, 10, default);
        await board.Reading;

        Assert.Equal(["anna 40", "bob 25"], Shown(await board.PageAsync(0, 10, default)));
    }

    [Fact]
    public async Task AFailedReadKeepsTheOrderAndTheNextWaitsOneRefresh()
    {
        var store = new StandingsStore(("anna", 10));
        var (board, clock) = NewBoard(store);
        await board.PageAsync(0, 10, default);

        store.Failing = true;
        clock.Advance(Refresh);
        Assert.Equal(["anna 10"], Shown(await board.PageAsync(0, 10, default)));
        await board.Reading;
        Assert.Equal(2, store.Reads);
        await board.PageAsync(0, 10, default);
        await board.Reading;
        Assert.Equal(2, store.Reads);

        store.Failing = false;
        store.Set("anna", 40);
        clock.Advance(Refresh);
        await board.PageAsync(0, 10, default);
        await board.Reading;
        Assert.Equal(["anna 40"], Shown(await board.PageAsync(0, 10, default)));
        // A store that answers at once does not stop the refreshes either.
        store.AnswersAtOnce = true;
        store.Set("anna", 50);
        clock.Advance(Refresh);
        await board.PageAsync(0, 10, default);
        await board.Reading;
        Assert.Equal(["anna 50"], Shown(await board.PageAsync(0, 10, default)));
        Assert.Equal(4, store.Reads);
    }

    private static (Leaderboard Board, FakeTimeProvider Clock) NewBoard(IGameStore store)
    {
        var clock = new FakeTimeProvider();
        var options = Options.Create(new ServerOptions { RankRefreshSeconds = Refresh.TotalSeconds });
        return (new Leaderboard(store, options, new FailureLog(NullLogger<FailureLog>.Instance, clock), clock), clock);
    }

    private static List<string> Shown(IReadOnlyList<RankEntry> page) => page.Select(e => $"{e.Name} {e.Gems}").ToList();

    /// <summary>A read of the standings that waits for the test after taking its rows.</summary>
    private sealed class HeldRead(Dictionary<string, int> rows)
    {
        private readonly TaskCompletionSource entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Entered => entered.Task;

        /// <summary>Changes what this read returns: the row as the read reached it.</summary>
        public void Set(string nameKey, int gems) => rows[nameKey] = gems;

        public void Release() => released.SetResult();

        public async Task<Dictionary<string, int>> ReadAsync()
        {
            entered.SetResult();
            await released.Task;
            return rows;
        }
    }

    /// <summary>Holds the players' totals; everything else a server would ask is not needed here.</summary>
    private sealed class StandingsStore : StandingsOnlyStore
    {
        private readonly Dictionary<string, int> gems = new(StringComparer.Ordinal);
        private HeldRead? held;

        public StandingsStore(params (string NameKey, int Gems)[] players)
        {
            foreach (var (key, total) in players)
                gems[key] = total;
        }

        public bool Failing { get; set; }

        public int Reads { get; private set; }

        /// <summary>Whether a read completes before it returns, as a store with the rows at hand may.</summary>
        public bool AnswersAtOnce { get; set; }

        public void Set(string nameKey, int total) => gems[nameKey] = total;

        public HeldRead HoldNextRead() => held = new HeldRead(new Dictionary<string, int>(gems));

        public override async Task<IReadOnlyList<Standing>> StandingsAsync(CancellationToken ct)
        {
            if (!AnswersAtOnce)
                await Task.Yield();
            Reads++;
            if (Failing)
                throw new StoreBusyException("the database is down", new TimeoutException());
            var rows = gems;
            if (held is { } read)
            {
                held = null;
                rows = await read.ReadAsync();
            }
            return rows.Select(r => new Standing(r.Value, r.Key, r.Key))
                .OrderByDescending(s => s.Gems).ThenBy(s => s.NameKey, StringComparer.Ordinal).ToList();
        }
    }
}

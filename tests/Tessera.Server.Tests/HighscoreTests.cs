using System.Data.Common;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Time.Testing;

namespace Tessera.Server.Tests;

/// <summary>
/// The session service's ranking window (the ids of the players around the asking one), served from the ranking
/// order in memory: the session service's own database is unreachable here, so any query of it fails the test.
/// </summary>
public sealed class HighscoreTests
{
    private const int Players = 240;

    [Theory]
    // the asking player's rank, how many after, how many before
    [InlineData(172, 2, 3)]
    [InlineData(120, 0, 0)]
    [InlineData(1, 4, 6)]
    [InlineData(2, 3, 5)]
    [InlineData(Players, 5, 2)]
    [InlineData(Players - 1, 9, 0)]
    [InlineData(60, -4, -1)]
    [InlineData(60, 100, 100)]
    [InlineData(200, 20, 45)]
    public async Task TheWindowIsTheRankingOrderAroundThePlayer(int rank, int after, int before)
    {
        var store = new RankedStore(Players);
        var service = NewService(store);
        var me = store.AtRank(rank);

        var answer = Assert.Single(await service.HandleAsync(me, new uniNetwork.Commands.Highscore(0, after, before), default));

        Assert.Equal(SessionAnswer.Highscore(store.WindowByOffset(rank, after, before)), answer);
    }

    private static SessionService NewService(RankedStore store)
    {
        var clock = new FakeTimeProvider();
        var options = Options.Create(new ServerOptions());
        var failures = new FailureLog(NullLogger<FailureLog>.Instance, clock);
        var board = new Leaderboard(store, options, failures, clock);
        var signUps = new SignUpBudget(clock, options);
        var friends = new FriendStore(new UnreachableDatabase());
        var sessions = new SessionRegistry(options, clock);
        var events = new LocalServerEvents(NullLogger<LocalServerEvents>.Instance);
        var secrets = new SecretWatch(friends, new LinkRegistry(options, clock), sessions, events, clock, options, NullLogger<SecretWatch>.Instance);
        var cover = new CardCover(CardCover.LoadTiles(Path.Combine(AppContext.BaseDirectory, CardCover.TileFileName)));
        var duel = new DuelService(store, PuzzleSet.BuiltIn(), cover, board, events, clock, options, NullLogger<DuelService>.Instance);
        return new SessionService(store, friends, new AccountService(store, board, signUps, events, clock),
            signUps, board, PuzzleSet.BuiltIn(), duel, sessions, new LoginThrottle(clock, options), secrets, events, clock, options,
            NullLogger<SessionService>.Instance);
    }

    /// <summary>Players 1 to n, many of them tied on gems so that the name decides; player 7's id (rank 170) is
    /// missing from the standings, as for a player the order holds under its name key alone.</summary>
    private sealed class RankedStore(int count) : StandingsOnlyStore
    {
        private readonly List<Standing> players = Enumerable.Range(1, count)
            .Select(i => new Standing(i * 37 % 23, $"p{(i * 7919) % 1000:D3}-{i}", $"P{(i * 7919) % 1000:D3}-{i}", i))
            .ToList();

        private List<Standing> Ordered =>
            players.OrderByDescending(p => p.Gems).ThenBy(p => p.NameKey, StringComparer.Ordinal).ToList();

        public Account Account(int id)
        {
            var p = players[id - 1];
            return new Account(p.UserId, p.Name, 0, "");
        }

        public Account AtRank(int rank) => Account(Ordered[rank - 1].UserId);

        /// <summary>What the query of the whole table answered: ids in ranking order from the asking player's place
        /// less <paramref name="before"/> (both clamped to 0..50), at most 50 of them.</summary>
        public List<int> WindowByOffset(int rank, int after, int before)
        {
            var ordered = Ordered;
            before = Math.Clamp(before, 0, 50);
            after = Math.Clamp(after, 0, 50);
            return ordered.Skip(Math.Max(0, rank - 1 - before)).Take(Math.Min(50, before + after + 1)).Select(p => p.UserId).ToList();
        }

        public override Task<IReadOnlyList<Standing>> StandingsAsync(CancellationToken ct) => Task.FromResult<IReadOnlyList<Standing>>(
            Ordered.Select(p => p.UserId == 7 ? p with { UserId = 0 } : p).ToList());

        public override Task<int?> GemsAsync(int userId, CancellationToken ct) =>
            Task.FromResult(userId is > 0 and <= Players ? players[userId - 1].Gems : (int?)null);

        public override Task<Account?> FindAccountAsync(string nameKey, CancellationToken ct) =>
            Task.FromResult(players.Where(p => p.NameKey == nameKey).Select(p => Account(p.UserId)).FirstOrDefault());
    }

    /// <summary>A database every query of which fails.</summary>
    private sealed class UnreachableDatabase : SqlDatabase
    {
        public override string Kind => "unreachable";
        public override string IdentityColumn => "";
        public override string KeyText => "";
        public override Task<T> WriteAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken ct) => throw new InvalidOperationException("no query expected");
        public override Task<T> ReadAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken ct) => throw new InvalidOperationException("no query expected");
        public override bool IsUniqueViolation(DbException e) => false;
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}

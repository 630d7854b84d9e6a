using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>
/// Every player's place in the ranking (more gems first, then the name key), kept in memory so that a rank is a
/// walk down a tree (<see cref="RankOrder"/>) instead of a count over all players in the database. This server's
/// own changes (new accounts, rewards) enter at once; the whole order is read again from the database every
/// <see cref="ServerOptions.RankRefreshSeconds"/>, in the background, to take in the changes of other servers
/// sharing the database. The ranking pages are read from the same order, so that a deep page costs no more than
/// the first.
/// </summary>
/// <remarks>
/// A gem total only ever grows (every reward adds to it), so of two totals of one player the higher is the newer.
/// That settles the totals a caller read from the database a moment ago (a newer reward may have come in meanwhile)
/// and the totals recorded while the order is being read again (the read may have seen the row before or after).
/// </remarks>
public sealed class Leaderboard
{
    private static readonly Comparer<RankKey> Order = Comparer<RankKey>.Create((a, b) =>
        a.Gems != b.Gems ? b.Gems.CompareTo(a.Gems) : string.CompareOrdinal(a.NameKey, b.NameKey));

    private readonly IGameStore store;
    private readonly FailureLog failures;
    private readonly TimeProvider clock;
    private readonly object gate = new();
    private readonly TimeSpan refresh;
    private RankOrder order = new(Order);
    private Dictionary<string, int> gemsByName = new(StringComparer.Ordinal);
    private Dictionary<string, string> names = new(StringComparer.Ordinal);
    private Dictionary<string, int> ids = new(StringComparer.Ordinal);
    /// <summary>Totals recorded since the read under way began, to be put again onto the order it returns.</summary>
    private Dictionary<string, RankKey>? putWhileReading;
    private long loadedAt;
    private Task? loading;

    public Leaderboard(IGameStore store, IOptions<ServerOptions> options, FailureLog failures)
        : this(store, options, failures, TimeProvider.System)
    {
    }

    /// <param name="clock">Times the refresh only; a clock of its own, apart from the game's.</param>
    internal Leaderboard(IGameStore store, IOptions<ServerOptions> options, FailureLog failures, TimeProvider clock)
    {
        this.store = store;
        this.failures = failures;
        this.clock = clock;
        refresh = TimeSpan.FromSeconds(options.Value.RankRefreshSeconds);
    }

    /// <summary>Records <paramref name="player"/>'s total (and name and account id, where given) and returns the
    /// player's rank, 1 for the best.</summary>
    public async Task<int> RankAsync(RankKey player, CancellationToken ct, string? name = null, int userId = 0)
    {
        await EnsureLoadedAsync();
        lock (gate)
        {
            if (name is not null)
                names[player.NameKey] = name;
            if (userId > 0)
                ids[player.NameKey] = userId;
            return Ahead(Put(player)) + 1;
        }
    }

    /// <summary>Records a player's total, a new player's too, with the name the ranking shows and the account's id.</summary>
    public void Record(RankKey player, string name, int userId = 0)
    {
        lock (gate)
        {
            names[player.NameKey] = name;
            if (userId > 0)
                ids[player.NameKey] = userId;
            Put(player);
        }
    }

    /// <summary>Records a new player (no gems yet) here and tells the other servers.</summary>
    public Task JoinedAsync(IServerEvents events, string nameKey, string name, int userId)
    {
        Record(new RankKey(0, nameKey), name, userId);
        return events.PublishAsync(ServerEventChannels.Ranking, new RankChanged(nameKey, 0, userId, name));
    }

    /// <summary>Records a player's new total here and tells the other servers; the player's rank.</summary>
    public async Task<int> RewardedAsync(IServerEvents events, RankKey player, int userId, CancellationToken ct)
    {
        var rank = await RankAsync(player, ct, userId: userId);
        await events.PublishAsync(ServerEventChannels.Ranking, new RankChanged(player.NameKey, player.Gems, userId, null));
        return rank;
    }

    /// <summary>Starts reading the whole order again (other servers' changes may have been missed); the read.</summary>
    internal Task RefreshSoon()
    {
        lock (gate)
            return loadedAt == 0 ? Task.CompletedTask : StartReload();
    }

    /// <summary>Up to <paramref name="size"/> players from place <paramref name="first"/> (0 for the best) on, with their
    /// ranks; a player whose account id this server has not learnt yet shows id 0.</summary>
    public async Task<IReadOnlyList<RankEntry>> PageAsync(long first, int size, CancellationToken ct)
    {
        await EnsureLoadedAsync();
        lock (gate)
        {
            if (first < 0 || first >= order.Count)
                return [];
            return order.Range((int)first, size)
                .Select((p, i) => new RankEntry((int)first + i + 1, names.GetValueOrDefault(p.NameKey, p.NameKey), p.Gems,
                    ids.GetValueOrDefault(p.NameKey)))
                .ToList();
        }
    }

    /// <summary>The read of the order under way, or a completed task when there is none.</summary>
    internal Task Reading
    {
        get
        {
            lock (gate)
                return loading ?? Task.CompletedTask;
        }
    }

    private Task EnsureLoadedAsync()
    {
        lock (gate)
        {
            if (loadedAt != 0 && clock.GetElapsedTime(loadedAt) < refresh)
                return Task.CompletedTask;
            var reload = StartReload();
            // Only the first load is waited for; later ones run while the current order goes on serving.
            return loadedAt == 0 ? reload : Task.CompletedTask;
        }
    }

    /// <summary>Starts a read unless one is under way; called under the gate.</summary>
    private Task StartReload()
    {
        if (loading is null)
        {
            putWhileReading = new Dictionary<string, RankKey>(StringComparer.Ordinal);
            // On the thread pool, so that the database is never read under the gate, even by a store that answers
            // at once.
            loading = Task.Run(ReloadAsync);
        }
        return loading;
    }

    private async Task ReloadAsync()
    {
        try
        {
            var rows = await store.StandingsAsync(CancellationToken.None);
            var sorted = rows.Select(r => r.Key).ToList();
            sorted.Sort(Order);
            var fresh = RankOrder.FromSorted(sorted, Order);
            var byName = new Dictionary<string, int>(fresh.Count, StringComparer.Ordinal);
            var shown = new Dictionary<string, string>(fresh.Count, StringComparer.Ordinal);
            var accounts = new Dictionary<string, int>(fresh.Count, StringComparer.Ordinal);
            foreach (var row in rows)
            {
                byName[row.NameKey] = row.Gems;
                shown[row.NameKey] = row.Name;
                if (row.UserId > 0)
                    accounts[row.NameKey] = row.UserId;
            }
            lock (gate)
            {
                // Players this server recorded while the order was read keep their name, and their total where
                // the read saw an older one (or none, for an account created meanwhile).
                foreach (var (key, name) in names)
                    shown.TryAdd(key, name);
                foreach (var (key, id) in ids)
                    accounts.TryAdd(key, id);
                var before = gemsByName;
                order = fresh;
                gemsByName = byName;
                names = shown;
                ids = accounts;
                var recorded = putWhileReading!;
                putWhileReading = null;
                foreach (var player in recorded.Values)
                    Put(player);
                // A read from a standby may be a moment older than totals this server already holds: totals only
                // grow, so the higher one stays.
                foreach (var (key, gems) in before)
                    Put(new RankKey(gems, key));
                loadedAt = clock.GetTimestamp();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failures.Report("Reading the ranking", e);
            if (loadedAt == 0)
                throw;
            // The order read before goes on serving; the next read waits one refresh, not one request.
            lock (gate)
                loadedAt = clock.GetTimestamp();
        }
        finally
        {
            lock (gate)
            {
                loading = null;
                putWhileReading = null;
            }
        }
    }

    /// <summary>Puts the player's total into the order unless the order holds a higher one; returns what it holds.</summary>
    private RankKey Put(RankKey player)
    {
        if (putWhileReading is { } recorded && (!recorded.TryGetValue(player.NameKey, out var seen) || seen.Gems < player.Gems))
            recorded[player.NameKey] = player;
        if (gemsByName.TryGetValue(player.NameKey, out var gems))
        {
            if (gems >= player.Gems)
                return new RankKey(gems, player.NameKey);
            order.Remove(new RankKey(gems, player.NameKey));
        }
        gemsByName[player.NameKey] = player.Gems;
        order.Add(player);
        return player;
    }

    /// <summary>How many players rank before <paramref name="player"/>, who is in the order.</summary>
    private int Ahead(RankKey player) => order.CountBefore(player);
}

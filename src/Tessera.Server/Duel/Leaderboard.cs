using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>
/// Every player's place in the ranking (higher duel rating first, then more gems, then the name key), kept in memory so that a rank is a
/// walk down a tree (<see cref="RankOrder"/>) instead of a count over all players in the database. This server's
/// own changes (new accounts, rewards) enter at once; the whole order is read again from the database every
/// <see cref="ServerOptions.RankRefreshSeconds"/>, in the background, to take in the changes of other servers
/// sharing the database. The ranking pages are read from the same order, so that a deep page costs no more than
/// the first.
/// </summary>
/// <remarks>
/// A gem total only ever grows (every reward adds to it), so of two totals of one player the higher is the newer.
/// A rating carries when it was made, so of two ratings of one player the later one is the newer. That settles the
/// values a caller read from the database a moment ago (a newer reward or result may have come in meanwhile) and
/// those recorded while the order is being read again (the read may have seen the row before or after).
/// </remarks>
public sealed class Leaderboard
{
    private static readonly Comparer<RankKey> Order = Comparer<RankKey>.Create((a, b) =>
        a.Rating != b.Rating ? b.Rating.CompareTo(a.Rating)
        : a.Gems != b.Gems ? b.Gems.CompareTo(a.Gems) : string.CompareOrdinal(a.NameKey, b.NameKey));

    /// <summary>What the order holds of one player: the gem total and the rating with when it was made (0 for never
    /// rated, -1 where the caller did not know it).</summary>
    private readonly record struct Held(int Gems, double Rating, double Deviation, long RatedMs)
    {
        public static Held Merge(Held old, Held fresh) => fresh.RatedMs > old.RatedMs
            ? fresh with { Gems = Math.Max(old.Gems, fresh.Gems) }
            : old with { Gems = Math.Max(old.Gems, fresh.Gems) };
    }

    private readonly IGameStore store;
    private readonly FailureLog failures;
    private readonly TimeProvider clock;
    private readonly object gate = new();
    private readonly TimeSpan refresh;
    private RankOrder order = new(Order);
    private Dictionary<string, Held> heldByName = new(StringComparer.Ordinal);
    private Dictionary<string, string> names = new(StringComparer.Ordinal);
    private Dictionary<string, int> ids = new(StringComparer.Ordinal);
    /// <summary>Totals recorded since the read under way began, to be put again onto the order it returns.</summary>
    private Dictionary<string, Held>? putWhileReading;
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
            return Ahead(Put(player.NameKey, Unrated(player.Gems))) + 1;
        }
    }

    /// <summary>Records a player's new rating, made at <paramref name="ratedMs"/>.</summary>
    public void RecordRating(string nameKey, double rating, double deviation, long ratedMs)
    {
        lock (gate)
            Put(nameKey, new Held(0, rating, deviation, ratedMs));
    }

    /// <summary>Records a player's total, a new player's too, with the name the ranking shows and the account's id.</summary>
    public void Record(RankKey player, string name, int userId = 0)
    {
        lock (gate)
        {
            names[player.NameKey] = name;
            if (userId > 0)
                ids[player.NameKey] = userId;
            Put(player.NameKey, Unrated(player.Gems));
        }
    }

    /// <summary>A gem total whose rating the caller does not know: the rating the order holds stays.</summary>
    private static Held Unrated(int gems) => new(gems, Glicko2.InitialRating, Glicko2.MaxDeviation, -1);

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
                    ids.GetValueOrDefault(p.NameKey), p.Rating, heldByName.TryGetValue(p.NameKey, out var held) ? held.Deviation : Glicko2.MaxDeviation))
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
            putWhileReading = new Dictionary<string, Held>(StringComparer.Ordinal);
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
            var byName = new Dictionary<string, Held>(fresh.Count, StringComparer.Ordinal);
            var shown = new Dictionary<string, string>(fresh.Count, StringComparer.Ordinal);
            var accounts = new Dictionary<string, int>(fresh.Count, StringComparer.Ordinal);
            foreach (var row in rows)
            {
                byName[row.NameKey] = new Held(row.Gems, row.Rating, row.Deviation, row.RatedMs);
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
                var before = heldByName;
                order = fresh;
                heldByName = byName;
                names = shown;
                ids = accounts;
                var recorded = putWhileReading!;
                putWhileReading = null;
                foreach (var (key, player) in recorded)
                    Put(key, player);
                // A read from a standby may be a moment older than what this server already holds: of the totals
                // the higher stays, of the ratings the later.
                foreach (var (key, held) in before)
                    Put(key, held);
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

    /// <summary>Puts the player's total and rating into the order where they are newer than what it holds
    /// (see <see cref="Held.Merge"/>); returns the player's place in the order.</summary>
    private RankKey Put(string nameKey, Held player)
    {
        if (putWhileReading is { } recorded)
            recorded[nameKey] = recorded.TryGetValue(nameKey, out var seen) ? Held.Merge(seen, player) : player;
        var merged = player with { RatedMs = Math.Max(0, player.RatedMs) };
        if (heldByName.TryGetValue(nameKey, out var old))
        {
            merged = Held.Merge(old, player);
            if (merged == old)
                return Key(nameKey, old);
            order.Remove(Key(nameKey, old));
        }
        heldByName[nameKey] = merged;
        var key = Key(nameKey, merged);
        order.Add(key);
        return key;
    }

    private static RankKey Key(string nameKey, Held held) => new(held.Gems, nameKey, held.Rating);

    /// <summary>How many players rank before <paramref name="player"/>, who is in the order.</summary>
    private int Ahead(RankKey player) => order.CountBefore(player);
}

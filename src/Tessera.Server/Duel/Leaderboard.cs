using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>
/// Every player's place in the ranking (more gems first, then the name key), kept in memory so that a rank is a
/// binary search instead of a count over all players in the database. This server's own changes (new accounts,
/// rewards) enter at once; the whole order is read again from the database every
/// <see cref="ServerOptions.RankRefreshSeconds"/>, in the background, to take in the changes of other servers
/// sharing the database. The ranking pages are read from the same order, so that a deep page costs no more than
/// the first.
/// </summary>
public sealed class Leaderboard(IGameStore store, IOptions<ServerOptions> options, ILogger<Leaderboard> logger)
{
    private static readonly Comparer<RankKey> Order = Comparer<RankKey>.Create((a, b) =>
        a.Gems != b.Gems ? b.Gems.CompareTo(a.Gems) : string.CompareOrdinal(a.NameKey, b.NameKey));

    private readonly object gate = new();
    private readonly TimeSpan refresh = TimeSpan.FromSeconds(options.Value.RankRefreshSeconds);
    private List<RankKey> order = [];
    private Dictionary<string, int> gemsByName = new(StringComparer.Ordinal);
    private Dictionary<string, string> names = new(StringComparer.Ordinal);
    private long loadedAt;
    private Task? loading;

    /// <summary>Records <paramref name="player"/>'s total and returns the player's rank, 1 for the best.</summary>
    public async Task<int> RankAsync(RankKey player, CancellationToken ct, string? name = null)
    {
        await EnsureLoadedAsync();
        lock (gate)
        {
            if (name is not null)
                names[player.NameKey] = name;
            Put(player);
            return Ahead(player) + 1;
        }
    }

    /// <summary>Records a player's total, a new player's too, with the name the ranking shows.</summary>
    public void Record(RankKey player, string name)
    {
        lock (gate)
        {
            names[player.NameKey] = name;
            Put(player);
        }
    }

    /// <summary>Up to <paramref name="size"/> players from place <paramref name="first"/> (0 for the best) on, with their ranks.</summary>
    public async Task<IReadOnlyList<RankEntry>> PageAsync(long first, int size, CancellationToken ct)
    {
        await EnsureLoadedAsync();
        lock (gate)
        {
            if (first < 0 || first >= order.Count)
                return [];
            var count = (int)Math.Min(size, order.Count - first);
            return order.GetRange((int)first, count)
                .Select((p, i) => new RankEntry((int)first + i + 1, names.GetValueOrDefault(p.NameKey, p.NameKey), p.Gems))
                .ToList();
        }
    }

    private Task EnsureLoadedAsync()
    {
        lock (gate)
        {
            if (loadedAt != 0 && Stopwatch.GetElapsedTime(loadedAt) < refresh)
                return Task.CompletedTask;
            loading ??= ReloadAsync();
            // Only the first load is waited for; later ones run while the current order goes on serving.
            return loadedAt == 0 ? loading : Task.CompletedTask;
        }
    }

    private async Task ReloadAsync()
    {
        try
        {
            var rows = await store.StandingsAsync(CancellationToken.None);
            var fresh = rows.Select(r => r.Key).ToList();
            fresh.Sort(Order);
            var byName = new Dictionary<string, int>(fresh.Count, StringComparer.Ordinal);
            var shown = new Dictionary<string, string>(fresh.Count, StringComparer.Ordinal);
            foreach (var row in rows)
            {
                byName[row.NameKey] = row.Gems;
                shown[row.NameKey] = row.Name;
            }
            lock (gate)
            {
                // Players this server recorded while the order was read keep their place.
                foreach (var (key, name) in names)
                    shown.TryAdd(key, name);
                order = fresh;
                gemsByName = byName;
                names = shown;
                loadedAt = Stopwatch.GetTimestamp();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logger.LogWarning(e, "Reading the ranking failed");
            if (loadedAt == 0)
                throw;
        }
        finally
        {
            lock (gate)
                loading = null;
        }
    }

    private void Put(RankKey player)
    {
        if (gemsByName.TryGetValue(player.NameKey, out var gems))
        {
            if (gems == player.Gems)
                return;
            var old = order.BinarySearch(new RankKey(gems, player.NameKey), Order);
            if (old >= 0)
                order.RemoveAt(old);
        }
        gemsByName[player.NameKey] = player.Gems;
        var at = order.BinarySearch(player, Order);
        order.Insert(at < 0 ? ~at : at, player);
    }

    /// <summary>How many players rank before <paramref name="player"/>, who is in the order.</summary>
    private int Ahead(RankKey player)
    {
        var at = order.BinarySearch(player, Order);
        return at < 0 ? ~at : at;
    }
}

using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>
/// Every player's place in the ranking (more gems first, then the name key), kept in memory so that a rank is a
/// binary search instead of a count over all players in the database. This server's own changes (new accounts,
/// rewards) enter at once; the whole order is read again from the database every
/// <see cref="ServerOptions.RankRefreshSeconds"/>, in the background, to take in the changes of other servers
/// sharing the database. The ranking pages themselves are read from the database.
/// </summary>
public sealed class Leaderboard(IGameStore store, IOptions<ServerOptions> options, ILogger<Leaderboard> logger)
{
    private static readonly Comparer<RankKey> Order = Comparer<RankKey>.Create((a, b) =>
        a.Gems != b.Gems ? b.Gems.CompareTo(a.Gems) : string.CompareOrdinal(a.NameKey, b.NameKey));

    private readonly object gate = new();
    private readonly TimeSpan refresh = TimeSpan.FromSeconds(options.Value.RankRefreshSeconds);
    private List<RankKey> order = [];
    private Dictionary<string, int> gemsByName = new(StringComparer.Ordinal);
    private long loadedAt;
    private Task? loading;

    /// <summary>Records <paramref name="player"/>'s total and returns the player's rank, 1 for the best.</summary>
    public async Task<int> RankAsync(RankKey player, CancellationToken ct)
    {
        await EnsureLoadedAsync();
        lock (gate)
        {
            Put(player);
            return Ahead(player) + 1;
        }
    }

    /// <summary>Records a player's total, a new player's too.</summary>
    public void Record(RankKey player)
    {
        lock (gate)
            Put(player);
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
            var fresh = rows.ToList();
            fresh.Sort(Order);
            var byName = new Dictionary<string, int>(fresh.Count, StringComparer.Ordinal);
            foreach (var row in fresh)
                byName[row.NameKey] = row.Gems;
            lock (gate)
            {
                order = fresh;
                gemsByName = byName;
                loadedAt = Stopwatch.GetTimestamp();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logger.LogWarning("Reading the ranking failed: {Reason}", e.Message);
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

using System.Net;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>
/// Counts failed logins per user name and per address over a sliding window; while either count is at its
/// limit, logins of that name or from that address are refused without looking at the password. Kept in
/// memory: each server process counts the attempts it sees.
/// </summary>
internal sealed class LoginThrottle(TimeProvider clock, IOptions<ServerOptions> options)
{
    private readonly object gate = new();
    private readonly Dictionary<string, Queue<long>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, Queue<long>> byAddress = new();
    private SessionLimits Limits => options.Value.Session;

    public bool IsBlocked(IPAddress address, string name)
    {
        lock (gate)
        {
            var now = NowMs();
            return Count(byAddress, address, now) >= Limits.MaxAddressLoginFailures
                || Count(byName, UserNameRule.Key(name), now) >= Limits.MaxLoginFailures;
        }
    }

    /// <summary>Records a failed login from <paramref name="address"/>, of <paramref name="name"/> when one was tried.</summary>
    public void Failed(IPAddress address, string? name)
    {
        lock (gate)
        {
            var now = NowMs();
            Add(byAddress, address, now);
            if (name is not null)
                Add(byName, UserNameRule.Key(name), now);
            // Forget what no longer counts, so that the maps do not grow with every name ever tried.
            if (byName.Count + byAddress.Count > 10_000)
            {
                Prune(byName, now);
                Prune(byAddress, now);
            }
        }
    }

    private long Window => (long)(Limits.LoginFailureWindowSeconds * 1000);

    private int Count<TKey>(Dictionary<TKey, Queue<long>> map, TKey key, long now) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var times))
            return 0;
        while (times.Count > 0 && times.Peek() <= now - Window)
            times.Dequeue();
        if (times.Count == 0)
            map.Remove(key);
        return times.Count;
    }

    private static void Add<TKey>(Dictionary<TKey, Queue<long>> map, TKey key, long now) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var times))
            map[key] = times = new Queue<long>();
        times.Enqueue(now);
    }

    private void Prune<TKey>(Dictionary<TKey, Queue<long>> map, long now) where TKey : notnull
    {
        foreach (var key in map.Keys.ToList())
            Count(map, key, now);
    }

    private long NowMs() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}

using System.Net;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>
/// Counts failed logins over a sliding window: per address, per user name tried from an address, and per user name
/// from anywhere. An address at its limit, or a name at its limit from that address, is refused without looking at
/// the password. Other addresses' failures never refuse a name's login, so that nobody can lock a player out by
/// guessing wrong in the player's name; instead, while a name has many failures, each further wrong password for
/// it is answered only after <see cref="SessionLimits.FailedLoginDelaySeconds"/>. Kept in memory: each server
/// process counts the attempts it sees.
/// </summary>
internal sealed class LoginThrottle(TimeProvider clock, IOptions<ServerOptions> options)
{
    private readonly object gate = new();
    private readonly Dictionary<string, Queue<long>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<(IPAddress, string), Queue<long>> byNameAndAddress = new();
    private readonly Dictionary<IPAddress, Queue<long>> byAddress = new();
    private SessionLimits Limits => options.Value.Session;

    public bool IsBlocked(IPAddress address, string name)
    {
        lock (gate)
        {
            var now = NowMs();
            return Count(byAddress, address, now) >= Limits.MaxAddressLoginFailures
                || Count(byNameAndAddress, (address, UserNameRule.Key(name)), now) >= Limits.MaxLoginFailures;
        }
    }

    /// <summary>How long to wait before answering a wrong password for <paramref name="name"/>: nothing until the
    /// name has <see cref="SessionLimits.MaxLoginFailures"/> failures from all addresses together.</summary>
    public TimeSpan DelayForWrongPassword(string name)
    {
        lock (gate)
        {
            return Count(byName, UserNameRule.Key(name), NowMs()) >= Limits.MaxLoginFailures
                ? TimeSpan.FromSeconds(Limits.FailedLoginDelaySeconds)
                : TimeSpan.Zero;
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
            {
                var key = UserNameRule.Key(name);
                Add(byName, key, now);
                Add(byNameAndAddress, (address, key), now);
            }
            // Forget what no longer counts, so that the maps do not grow with every name ever tried.
            if (byName.Count + byAddress.Count + byNameAndAddress.Count > 10_000)
            {
                Prune(byName, now);
                Prune(byAddress, now);
                Prune(byNameAndAddress, now);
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

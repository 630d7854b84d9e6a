using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>
/// The open game links: by address (at most <see cref="ServerOptions.MaxLinksPerAddress"/> each), by signed-in
/// account (at most <see cref="ServerOptions.MaxLinksPerAccount"/>: the newest wins, the oldest is closed), and all
/// of them, so that shutting down can close each with a reason. Also each account's packet budget, which outlives
/// its links so that reconnecting does not refill it.
/// </summary>
internal sealed class LinkRegistry(IOptions<ServerOptions> options, TimeProvider clock)
{
    public const string ReplacedReason = "signed in on another link";

    private readonly ServerOptions settings = options.Value;
    private readonly ConcurrentDictionary<GameLink, byte> links = new();
    private readonly AddressQuota byAddress = new(() => options.Value.MaxLinksPerAddress);
    private readonly Dictionary<int, List<GameLink>> byAccount = new();

    public int Count => links.Count;

    /// <summary>Packets a second of one account, all its links together.</summary>
    public KeyedRateLimit<int> AccountPackets { get; } =
        new(options.Value.MaxPacketsPerSecond, options.Value.MaxPacketsPerSecond, clock);

    /// <summary>Takes a place for a link from <paramref name="address"/>; false when that address holds its most.</summary>
    public bool TryReserve(IPAddress address) => byAddress.TryTake(address);

    public void Release(IPAddress address) => byAddress.Give(address);

    public void Add(GameLink link) => links.TryAdd(link, 0);

    public void Remove(GameLink link)
    {
        links.TryRemove(link, out _);
        lock (byAccount)
            Forget(link);
    }

    /// <summary>Records that <paramref name="link"/> now belongs to <paramref name="accountId"/> and closes that
    /// account's oldest links beyond its cap.</summary>
    public void SignedIn(GameLink link, int accountId)
    {
        List<GameLink> replaced;
        lock (byAccount)
        {
            Forget(link);
            link.AccountId = accountId;
            if (!byAccount.TryGetValue(accountId, out var held))
                byAccount[accountId] = held = [];
            held.Add(link);
            var surplus = held.Count - settings.MaxLinksPerAccount;
            replaced = surplus > 0 ? held.GetRange(0, surplus) : [];
            held.RemoveRange(0, Math.Max(0, surplus));
        }
        foreach (var old in replaced)
            _ = old.CloseAsync(WebSocketCloseStatus.PolicyViolation, ReplacedReason);
    }

    private void Forget(GameLink link)
    {
        if (link.AccountId is not { } id || !byAccount.TryGetValue(id, out var held))
            return;
        held.Remove(link);
        if (held.Count == 0)
            byAccount.Remove(id);
    }

    /// <summary>Closes the account's links that signed in with a secret other than <paramref name="secretHash"/>
    /// (the one it has now).</summary>
    public Task CloseSignedInWithOtherSecretAsync(int accountId, string secretHash, string reason)
    {
        GameLink[] stale;
        lock (byAccount)
            stale = byAccount.TryGetValue(accountId, out var held) ? held.Where(l => l.SecretHash != secretHash).ToArray() : [];
        return Task.WhenAll(stale.Select(l => l.CloseAsync(WebSocketCloseStatus.PolicyViolation, reason)));
    }

    /// <summary>Sends <paramref name="packet"/> unasked on each of the account's links here.</summary>
    public Task PushAsync(int accountId, byte[] packet)
    {
        GameLink[] held;
        lock (byAccount)
            held = byAccount.TryGetValue(accountId, out var l) ? l.ToArray() : [];
        return held.Length == 0 ? Task.CompletedTask : Task.WhenAll(held.Select(link => link.PushAsync(packet)));
    }

    public Task CloseAllAsync(string reason) =>
        Task.WhenAll(links.Keys.Select(l => l.CloseAsync(WebSocketCloseStatus.EndpointUnavailable, reason)));
}

using System.Net;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>
/// The open sessions of this server: all of them (at most <see cref="SessionLimits.MaxConnections"/>), by address (at
/// most <see cref="SessionLimits.MaxConnectionsPerAddress"/> each, logged in or not) and by logged-in player (at most
/// <see cref="SessionLimits.MaxConnectionsPerAccount"/>: the newest wins, the oldest is closed), so that one
/// player's action can tell another at once. Also each account's message budget, which outlives its sessions so
/// that reconnecting does not refill it.
/// </summary>
internal sealed class SessionRegistry(IOptions<ServerOptions> options, TimeProvider clock)
{
    public const string FullReason = "the server is full, try again later";
    public const string AddressFullReason = "too many connections from this address";
    public const string ReplacedReason = "logged in on another connection";

    private readonly SessionLimits limits = options.Value.Session;
    private readonly object gate = new();
    private readonly Dictionary<int, List<SessionConnection>> byPlayer = new();
    private readonly AddressQuota byAddress = new(() => options.Value.Session.MaxConnectionsPerAddress);
    private readonly HashSet<SessionConnection> all = new();

    /// <summary>Messages a second of one account, all its sessions together.</summary>
    public KeyedRateLimit<int> AccountMessages { get; } =
        new(options.Value.Session.MessagesPerSecond, options.Value.Session.MessagesPerSecond, clock);

    public int Count
    {
        get
        {
            lock (gate)
                return all.Count;
        }
    }

    /// <summary>Adds the connection; the reason to refuse it instead when the server or its address holds its most.</summary>
    public string? TryAdd(SessionConnection connection)
    {
        lock (gate)
        {
            if (all.Count >= limits.MaxConnections)
                return FullReason;
            if (!byAddress.TryTake(connection.Address))
                return AddressFullReason;
            if (!all.Add(connection))
                byAddress.Give(connection.Address);
            return null;
        }
    }

    /// <summary>Records that <paramref name="connection"/> now belongs to <paramref name="playerId"/> and closes that
    /// player's oldest sessions beyond its cap.</summary>
    public void SignedIn(SessionConnection connection, int playerId)
    {
        List<SessionConnection> replaced;
        lock (gate)
        {
            // A connection closed while its login was being answered has given its places back already.
            if (!all.Contains(connection))
                return;
            if (!byPlayer.TryGetValue(playerId, out var list))
                byPlayer[playerId] = list = new List<SessionConnection>();
            list.Add(connection);
            var surplus = Math.Max(0, list.Count - limits.MaxConnectionsPerAccount);
            replaced = list.GetRange(0, surplus);
            list.RemoveRange(0, surplus);
        }
        foreach (var old in replaced)
            _ = old.CloseAsync(ReplacedReason);
    }

    public void Remove(SessionConnection connection)
    {
        lock (gate)
        {
            if (!all.Remove(connection))
                return;
            byAddress.Give(connection.Address);
            if (connection.PlayerId is { } id && byPlayer.TryGetValue(id, out var list))
            {
                list.Remove(connection);
                if (list.Count == 0)
                    byPlayer.Remove(id);
            }
        }
    }

    public bool IsOnline(int playerId)
    {
        lock (gate)
            return byPlayer.ContainsKey(playerId);
    }

    /// <summary>Sends the commands to every open session of the player.</summary>
    public Task SendAsync(int playerId, IReadOnlyList<byte[]> commands)
    {
        SessionConnection[] targets;
        lock (gate)
            targets = byPlayer.TryGetValue(playerId, out var list) ? list.ToArray() : [];
        return Task.WhenAll(targets.Select(t => t.SendCommandsAsync(commands)));
    }

    /// <summary>Closes the player's sessions that logged in with a secret other than <paramref name="secretHash"/>
    /// (the one the account has now).</summary>
    public Task CloseSignedInWithOtherSecretAsync(int playerId, string secretHash, string reason)
    {
        SessionConnection[] stale;
        lock (gate)
            stale = byPlayer.TryGetValue(playerId, out var list) ? list.Where(c => c.SecretHash != secretHash).ToArray() : [];
        return Task.WhenAll(stale.Select(c => c.CloseAsync(reason)));
    }

    public Task CloseAllAsync(string reason)
    {
        SessionConnection[] targets;
        lock (gate)
            targets = all.ToArray();
        return Task.WhenAll(targets.Select(t => t.CloseAsync(reason)));
    }
}

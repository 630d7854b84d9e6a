using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>The open sessions of this server by player, so that one player's action can tell another at once. Also
/// each account's message budget, which outlives its sessions so that reconnecting does not refill it.</summary>
internal sealed class SessionRegistry(IOptions<ServerOptions> options, TimeProvider clock)
{
    private readonly object gate = new();
    private readonly Dictionary<int, List<SessionConnection>> byPlayer = new();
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

    /// <summary>Adds the connection unless <paramref name="limit"/> are open already.</summary>
    public bool TryAdd(SessionConnection connection, int limit)
    {
        lock (gate)
            return all.Count < limit && all.Add(connection);
    }

    public void SignedIn(SessionConnection connection, int playerId)
    {
        lock (gate)
        {
            if (!byPlayer.TryGetValue(playerId, out var list))
                byPlayer[playerId] = list = new List<SessionConnection>();
            list.Add(connection);
        }
    }

    public void Remove(SessionConnection connection)
    {
        lock (gate)
        {
            all.Remove(connection);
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

    public Task CloseAllAsync(string reason)
    {
        SessionConnection[] targets;
        lock (gate)
            targets = all.ToArray();
        return Task.WhenAll(targets.Select(t => t.CloseAsync(reason)));
    }
}

using System.Collections.Concurrent;

namespace Tessera.Server;

/// <summary>The open game links, so that shutting down can close each with a reason.</summary>
internal sealed class LinkRegistry
{
    private readonly ConcurrentDictionary<GameLink, byte> links = new();

    public int Count => links.Count;

    public void Add(GameLink link) => links.TryAdd(link, 0);

    public void Remove(GameLink link) => links.TryRemove(link, out _);

    public Task CloseAllAsync(string reason) =>
        Task.WhenAll(links.Keys.Select(l => l.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, reason)));
}

namespace Tessera;

/// <summary>
/// The server one game talks to: its endpoints, the account service's and the game link's settings made from them,
/// and what a host that can run the server itself tells the game about it. The host sets it up before the engine
/// starts; it is part of <see cref="GameWorld"/> and outlives the world's resets.
/// </summary>
public sealed class ServerConnection
{
    /// <summary>The server's host and ports.</summary>
    public ServerEndpoints Endpoints { get; private set; } = ServerEndpoints.Default;

    /// <summary>The release server's setting: the one the account service and the game link read.</summary>
    public Release Release { get; } = new();
    public Dev Dev { get; } = new();
    public Local Local { get; } = new();

    /// <summary>Set by a host that can run the game server itself: makes sure one answers at the release setting's
    /// address, starting it when none does. The account screen waits for it before it signs in.</summary>
    public Func<Task>? EnsureServer { get; set; }

    private volatile string? hostProblem;

    /// <summary>Set by such a host when the window that ran the server has closed and this game could not start it
    /// in its place: why (null while there is no such problem). Written by the host's thread, read on the main one.</summary>
    public string? HostProblem
    {
        get => hostProblem;
        set => hostProblem = value;
    }

    /// <summary>Points every service of the game at the server.</summary>
    public void Use(ServerEndpoints endpoints)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        Endpoints = endpoints;
        Release.Configure(endpoints.Host, endpoints.HttpPort, endpoints.GamePort);
    }
}

namespace Tessera;

/// <summary>
/// Where the game's server is: its host and the ports of its three services (the HTTP account service, the
/// WebSocket game link, the session service). A host sets it once with <see cref="Use"/>; the account service's
/// setting and the session client both read it from here.
/// </summary>
public sealed record ServerEndpoints(string Host, int HttpPort, int GamePort, int SessionPort)
{
    /// <summary>The game's own server on this machine at the default ports.</summary>
    public static ServerEndpoints Default { get; } =
        new("127.0.0.1", Setting.DefaultHttpPort, Setting.DefaultSocketPort, uniNetwork.Config.PORT);

    /// <summary>The server the game talks to.</summary>
    public static ServerEndpoints Current { get; private set; } = Default;

    /// <summary>Points every service of the game at the server.</summary>
    public static void Use(ServerEndpoints endpoints)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        Current = endpoints;
        Release.instance.Configure(endpoints.Host, endpoints.HttpPort, endpoints.GamePort);
    }
}

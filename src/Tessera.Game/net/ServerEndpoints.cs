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

    /// <summary>The server the running game talks to.</summary>
    public static ServerEndpoints Current => GameWorld.Current.Server.Endpoints;

    /// <summary>Points every service of the running game at the server.</summary>
    public static void Use(ServerEndpoints endpoints) => GameWorld.Current.Server.Use(endpoints);
}

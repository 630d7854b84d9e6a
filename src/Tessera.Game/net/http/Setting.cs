using System.Globalization;

namespace Tessera;

/// <summary>One server endpoint: the HTTP account service's base URL and the WebSocket game link's host and port.</summary>
public abstract class Setting
{
    public const int DefaultHttpPort = 11223;
    public const int DefaultSocketPort = 11224;

    public string NAME = "";
    public string GAME_SERVER_HOST = "";
    public string MESSENGER_SOCKET_HANDSHAKE_PROTOCOL = "http";
    public string GAME_SOCKET_HOST = "";
    public int GAME_SOCKET_HOST_PORT = DefaultSocketPort;

    /// <summary>Points the setting at a server: a host name or an IPv4/IPv6 address, and the two ports.</summary>
    public void Configure(string host, int httpPort = DefaultHttpPort, int socketPort = DefaultSocketPort)
    {
        string bare = host.Trim('[', ']');
        string urlHost = bare.Contains(':') ? "[" + bare + "]" : bare;
        GAME_SERVER_HOST = "http://" + urlHost + ":" + httpPort.ToString(CultureInfo.InvariantCulture);
        GAME_SOCKET_HOST = urlHost;
        GAME_SOCKET_HOST_PORT = socketPort;
    }
}

/// <summary>The server the game talks to. The host is a deployment setting: the desktop host points it at
/// the server named on its command line, or at the one it runs itself on loopback.</summary>
public class Release : Setting
{
    /// <summary>The running game's release setting.</summary>
    public static Release instance => GameWorld.Current.Server.Release;

    protected internal Release()
    {
        NAME = "Release";
        Configure("127.0.0.1");
    }
}

/// <summary>A development server with the same ports.</summary>
public sealed class Dev : Setting
{
    public static Dev instance => GameWorld.Current.Server.Dev;

    internal Dev()
    {
        NAME = "Dev";
        Configure("127.0.0.1");
    }
}

/// <summary>A local test server given by an IPv6 literal.</summary>
public sealed class Local : Setting
{
    public static Local instance => GameWorld.Current.Server.Local;

    internal Local()
    {
        NAME = "Local";
        Configure("::1");
    }
}

/// <summary>The setting the game reads: the release server's values.</summary>
public sealed class ServerSetting : Release
{
    private ServerSetting() { }

    /// <summary>The running game's <see cref="ServerConnection.EnsureServer"/>.</summary>
    public static Func<Task>? EnsureServer
    {
        get => GameWorld.Current.Server.EnsureServer;
        set => GameWorld.Current.Server.EnsureServer = value;
    }

    /// <summary>The running game's <see cref="ServerConnection.HostProblem"/>.</summary>
    public static string? HostProblem
    {
        get => GameWorld.Current.Server.HostProblem;
        set => GameWorld.Current.Server.HostProblem = value;
    }
}

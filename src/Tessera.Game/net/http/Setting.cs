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
    private static Release? _instance;

    public static Release instance => _instance ??= new Release();

    protected Release()
    {
        NAME = "Release";
        Configure("127.0.0.1");
    }
}

/// <summary>A development server with the same ports.</summary>
public sealed class Dev : Setting
{
    private static Dev? _instance;

    public static Dev instance => _instance ??= new Dev();

    private Dev()
    {
        NAME = "Dev";
        Configure("127.0.0.1");
    }
}

/// <summary>A local test server given by an IPv6 literal.</summary>
public sealed class Local : Setting
{
    private static Local? _instance;

    public static Local instance => _instance ??= new Local();

    private Local()
    {
        NAME = "Local";
        Configure("::1");
    }
}

/// <summary>The setting the game reads: the release server's values.</summary>
public sealed class ServerSetting : Release
{
    private ServerSetting() { }

    /// <summary>Set by a host that can run the game server itself: makes sure one answers at the release setting's
    /// address, starting it when none does. The account screen waits for it before it signs in.</summary>
    public static Func<Task>? EnsureServer;

    /// <summary>Set by such a host when the window that ran the server has closed and this game could not start it
    /// in its place: why (null while there is no such problem). Written by the host's thread, read on the main one.</summary>
    public static volatile string? HostProblem;
}

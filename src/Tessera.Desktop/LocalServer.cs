using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tessera.Engine;
using Tessera.Server;

namespace Tessera.Desktop;

/// <summary>
/// The game server the game talks to. A server named on the command line (or in TESSERA_SERVER) is used as it is;
/// otherwise, when the player first opens the duels, the game uses one that already answers on the loopback ports
/// (another window's) or starts its own inside this process, on loopback, with its SQLite file in the user data
/// folder. It stops with the game. When the window that ran the server closes, the next look for one (the duel
/// screens look again as soon as their link is lost) finds none and starts it here, on the database file the closed
/// window used (each hosting game notes its folder beside the default user data), so that no account is lost.
/// </summary>
public sealed class LocalServer : IDisposable
{
    public const string ServerEnvironment = "TESSERA_SERVER";
    /// <summary>The account service's port of the server the game runs itself (the game link on the next port, the
    /// session service on the one after), for running several games and servers side by side.</summary>
    public const string LocalPortEnvironment = "TESSERA_LOCAL_PORT";

    private LoopbackServer? app;
    private Task? starting;
    private readonly object gate = new();
    private string folder = "", dataPath = "", recordFolder = Application.DefaultUserDataFolder();
    private int httpPort = Setting.DefaultHttpPort, gamePort = Setting.DefaultSocketPort, sessionPort = uniNetwork.Config.PORT;

    /// <summary>This game runs the server it uses.</summary>
    internal bool Hosting => app is not null;

    /// <summary>A game's own server on the given loopback ports (the tests' free ones).</summary>
    internal static LocalServer OnPorts(string folder, string dataPath, int http, int game, int session, string? recordFolder = null) => new()
    {
        folder = folder, dataPath = dataPath, httpPort = http, gamePort = game, sessionPort = session,
        recordFolder = recordFolder ?? Path.Combine(folder, "records"),
    };

    /// <summary>Where the game that runs the server on these ports notes its database folder.</summary>
    private string RecordPath => Path.Combine(recordFolder, "local-server-" + httpPort.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt");

    /// <summary>Notes this game's database folder for a window that may take the server over later.</summary>
    private void WriteRecord(string used)
    {
        try
        {
            Directory.CreateDirectory(recordFolder);
            string temp = RecordPath + ".tmp";
            File.WriteAllText(temp, used);
            File.Move(temp, RecordPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Game server: cannot note where its data lies (" + e.Message + "); a window taking it over would use its own");
        }
    }

    /// <summary>The database folder the closed window used, when it noted one that still holds a database.</summary>
    private string? ReadRecord()
    {
        try
        {
            string noted = File.ReadAllText(RecordPath).Trim();
            return Path.IsPathFullyQualified(noted) && File.Exists(Path.Combine(noted, "tessera.db")) ? noted : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private LocalServer() { }

    /// <summary>Points the game at its server and, where it must, starts one; returns what to stop at the end.</summary>
    public static LocalServer Start(string? serverOption, string userDataPath, string dataPath)
    {
        var local = new LocalServer();
        string? named = serverOption ?? NonEmpty(Environment.GetEnvironmentVariable(ServerEnvironment));
        if (named is not null)
        {
            var (host, http, game) = ParseAddress(named);
            // The session service lives on the same server: by default on its own port, else two above the named
            // HTTP port.
            ServerEndpoints.Use(new ServerEndpoints(host, http, game,
                http == Setting.DefaultHttpPort ? uniNetwork.Config.PORT : http + 2));
            Debug.Log("Game server: " + host);
            return local;
        }
        if (NonEmpty(Environment.GetEnvironmentVariable(LocalPortEnvironment)) is { } portText)
        {
            if (int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
                && port is > 0 and < 65533)
                (local.httpPort, local.gamePort, local.sessionPort) = (port, port + 1, port + 2);
            else
                Debug.LogWarning(LocalPortEnvironment + " is not a port number (1 to 65532): " + portText + "; the default ports are used");
        }
        ServerEndpoints.Use(new ServerEndpoints("127.0.0.1", local.httpPort, local.gamePort, local.sessionPort));
        local.folder = Path.Combine(userDataPath, "server");
        local.dataPath = dataPath;
        ServerSetting.EnsureServer = local.Ensure;
        return local;
    }

    /// <summary>Looks for a server on this machine and starts one when none answers. While this game runs its own,
    /// every call returns that work; while it uses another window's, each call looks again, so that a server that
    /// went away with its window is taken over.</summary>
    internal Task Ensure()
    {
        lock (gate)
        {
            if (starting is { IsCompleted: true } && app is null) starting = null;
            return starting ??= Task.Run(async () =>
            {
                if (Answers("127.0.0.1", httpPort))
                {
                    if (!usingOther) Debug.Log("Game server: the one already running on this machine");
                    usingOther = true;
                    return;
                }
                bool takingOver = usingOther;
                string use = folder;
                if (takingOver)
                {
                    use = ReadRecord() ?? folder;
                    Debug.Log("Game server: the window that ran it has closed; this one runs it now, data in " + use);
                }
                bool started = await Run(use, dataPath);
                // Another window may have taken it over in the same moment; only a server nobody runs is a problem.
                if (!started && Answers("127.0.0.1", httpPort))
                {
                    usingOther = true;
                    return;
                }
                ServerSetting.HostProblem = started || !takingOver ? null : lastProblem;
                usingOther = false;
            });
        }
    }

    private bool usingOther;
    private string lastProblem = "";

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    /// <summary>"host", "host:httpPort" or "[v6]:httpPort"; the game link's port is the next one up.</summary>
    public static (string Host, int HttpPort, int GamePort) ParseAddress(string address)
    {
        string host = address;
        int http = Setting.DefaultHttpPort;
        int colon = address.LastIndexOf(':');
        bool bracketed = address.StartsWith('[');
        bool hasPort = colon > 0 && (bracketed ? address.IndexOf(']') < colon : address.IndexOf(':') == colon);
        if (hasPort && int.TryParse(address[(colon + 1)..], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65535)
        {
            host = address[..colon];
            http = port;
        }
        int game = http == Setting.DefaultHttpPort ? Setting.DefaultSocketPort : http + 1;
        return (host.Trim('[', ']'), http, game);
    }

    /// <summary>The address names a host (a name, an IPv4 or an IPv6 address) and at most a port.</summary>
    public static bool IsUsableAddress(string address) =>
        Uri.CheckHostName(ParseAddress(address).Host) != UriHostNameType.Unknown;

    private static bool Answers(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(TimeSpan.FromMilliseconds(400)) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }

    /// <summary>Starts the server inside the game; false (with <see cref="lastProblem"/>) when it cannot.</summary>
    private async Task<bool> Run(string folder, string dataPath)
    {
        try
        {
            var values = new Dictionary<string, string?> { ["Tessera:DataFolder"] = folder };
            string puzzles = Path.Combine(dataPath, ServerOptions.PuzzleFileName);
            if (File.Exists(puzzles)) values["Tessera:PuzzleFile"] = puzzles;
            app = await LoopbackServer.StartAsync(httpPort, gamePort, sessionPort, values, builder =>
            {
                builder.Logging.ClearProviders();
                builder.Logging.AddProvider(new GameLogProvider());
                // The game stops its server itself: the server does not take the process's stop signals for its own.
                builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();
            });
            WriteRecord(Path.GetFullPath(folder));
            Debug.Log("Game server: started inside the game on loopback, data in " + folder);
            return true;
        }
        catch (Exception e)
        {
            // Most often another window started its server a moment earlier; that one is used then.
            lastProblem = e.GetBaseException().Message;
            Debug.LogWarning("Game server: could not start one inside the game (" + lastProblem + ")");
            return false;
        }
    }

    public void Dispose()
    {
        ServerSetting.EnsureServer = null;
        try
        {
            lock (gate) starting?.Wait(TimeSpan.FromSeconds(10));
            app?.StopAsync().Wait(TimeSpan.FromSeconds(15));
        }
        catch (Exception e)
        {
            Debug.LogWarning("Game server: stopping it failed: " + e.GetBaseException().Message);
        }
    }
}

/// <summary>The hosted server's lifetime: started and stopped by the game, deaf to SIGTERM and Ctrl+C, which stop
/// the game (and the game then its server).</summary>
internal sealed class InProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Writes the hosted server's warnings and errors into the game's log.</summary>
internal sealed class GameLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new GameLogger(categoryName);

    public void Dispose() { }

    private sealed class GameLogger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => level >= Microsoft.Extensions.Logging.LogLevel.Warning;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(level)) return;
            string line = "server: " + category + ": " + formatter(state, exception);
            if (level >= Microsoft.Extensions.Logging.LogLevel.Error) Debug.LogError(line);
            else Debug.LogWarning(line);
        }
    }
}

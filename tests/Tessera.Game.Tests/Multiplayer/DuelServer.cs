using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Tessera.Server;

namespace Tessera.Tests;

/// <summary>The real game server on loopback ports of its own, SQLite in a temporary folder, a clock the test moves.</summary>
internal sealed class DuelServer : IAsyncDisposable
{
    private WebApplication? app;
    private readonly TempDir folder;

    public FakeTimeProvider Clock { get; }
    public int HttpPort { get; }
    public int GamePort { get; }
    public int SessionPort { get; }

    private DuelServer(WebApplication app, TempDir folder, FakeTimeProvider clock)
    {
        this.app = app;
        this.folder = folder;
        Clock = clock;
        // Has to run after the host has started, because the settings ask for port 0 and the real
        // numbers are known only once the sockets are bound.
        var ports = app.Services.GetRequiredService<ServicePorts>();
        HttpPort = ports.HttpPort;
        GamePort = ports.GamePort;
        SessionPort = ports.SessionPort;
    }

    public static async Task<DuelServer> StartAsync()
    {
        var folder = new TempDir();
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var app = Build(folder, clock, 0, 0, 0);
        await GameServerHost.StartAsync(app);
        return new DuelServer(app, folder, clock);
    }

    /// <summary>Stops the server as a crash or a shutdown would, keeping its database and ports for <see cref="StartAgainAsync"/>.</summary>
    public async Task StopAsync()
    {
        if (app is null) return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
    }

    /// <summary>The server back on the same ports, with the same database and clock.</summary>
    public async Task StartAgainAsync()
    {
        app = Build(folder, Clock, HttpPort, GamePort, SessionPort);
        await GameServerHost.StartAsync(app);
    }

    private static WebApplication Build(TempDir folder, FakeTimeProvider clock, int http, int game, int session)
    {
        string Port(int p) => p.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var app = GameServerHost.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Tessera:HttpPort"] = Port(http),
                ["Tessera:GamePort"] = Port(game),
                ["Tessera:SessionPort"] = Port(session),
                ["Tessera:ListenAddress"] = "127.0.0.1",
                ["Tessera:DataFolder"] = folder.Path,
                ["Tessera:PuzzleFile"] = Path.Combine(TestPaths.Content, ServerOptions.PuzzleFileName),
                ["Logging:LogLevel:Default"] = "Warning",
            });
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton<TimeProvider>(clock);
        });
        return app;
    }

    /// <summary>Points the game's server setting at this server.</summary>
    public void Use()
    {
        ServerEndpoints.Use(new ServerEndpoints("127.0.0.1", HttpPort, GamePort, SessionPort));
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        folder.Dispose();
    }
}

/*
 * Starts a complete game server inside the test process and shuts it down again. StartAsync builds
 * the host with test settings, starts it and only then creates the DuelServer, whose constructor
 * reads the ports actually in use. A test calls Use to point the game at them and moves Clock to
 * let server time pass. Disposal is asynchronous, so tests hold it with await using.
 */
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
    private readonly WebApplication app;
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
        // Starts at the present time and then stands still until a test advances it.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var app = GameServerHost.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Tessera:HttpPort"] = "0",
                ["Tessera:GamePort"] = "0",
                ["Tessera:SessionPort"] = "0",
                ["Tessera:ListenAddress"] = "127.0.0.1",
                ["Tessera:DataFolder"] = folder.Path,
                ["Tessera:PuzzleFile"] = Path.Combine(TestPaths.Content, ServerOptions.PuzzleFileName),
                ["Logging:LogLevel:Default"] = "Warning",
            });
            builder.Logging.ClearProviders();
            // Registered as TimeProvider, so services that ask for one get the test's clock.
            builder.Services.AddSingleton<TimeProvider>(clock);
        });
        await GameServerHost.StartAsync(app);
        return new DuelServer(app, folder, clock);
    }

    /// <summary>Points the game's server setting at this server.</summary>
    public void Use()
    {
        // These settings are shared by the whole process, so the server that called Use last is
        // the one the game talks to.
        Release.instance.Configure("127.0.0.1", HttpPort, GamePort);
        NetworkTools.LanServerAddress = "127.0.0.1";
        NetworkTools.ServerPort = SessionPort;
    }

    public async ValueTask DisposeAsync()
    {
        // The host goes first, since its database lies in the folder that is deleted last.
        await app.StopAsync();
        await app.DisposeAsync();
        folder.Dispose();
    }
}

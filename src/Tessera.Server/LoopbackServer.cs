using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Tessera.Server;

/// <summary>
/// The game server inside another program's process, listening on loopback only: the game's own server and the
/// tests' servers. Port 0 takes a free one; <see cref="HttpPort"/>, <see cref="GamePort"/> and
/// <see cref="SessionPort"/> say which were taken.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private WebApplication? app;

    private LoopbackServer(WebApplication app)
    {
        this.app = app;
        var ports = app.Services.GetRequiredService<ServicePorts>();
        HttpPort = ports.HttpPort;
        GamePort = ports.GamePort;
        SessionPort = ports.SessionPort;
    }

    public int HttpPort { get; }

    public int GamePort { get; }

    public int SessionPort { get; }

    public IServiceProvider Services => (app ?? throw new ObjectDisposedException(nameof(LoopbackServer))).Services;

    /// <summary>
    /// Builds and starts a server on the given loopback ports. <paramref name="settings"/> are configuration values
    /// ("Tessera:DataFolder", …) over the defaults (warnings and errors logged); <paramref name="customize"/> may
    /// replace services (a clock, the log, the lifetime). A server that cannot start is disposed before the error
    /// is thrown, so that it holds no port.
    /// </summary>
    public static async Task<LoopbackServer> StartAsync(int httpPort, int gamePort, int sessionPort,
        IReadOnlyDictionary<string, string?>? settings = null, Action<WebApplicationBuilder>? customize = null)
    {
        var app = GameServerHost.Build([], builder =>
        {
            var values = new Dictionary<string, string?>
            {
                ["Tessera:ListenAddress"] = "127.0.0.1",
                ["Tessera:HttpPort"] = httpPort.ToString(CultureInfo.InvariantCulture),
                ["Tessera:GamePort"] = gamePort.ToString(CultureInfo.InvariantCulture),
                ["Tessera:SessionPort"] = sessionPort.ToString(CultureInfo.InvariantCulture),
                ["Logging:LogLevel:Default"] = "Warning",
            };
            foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
                values[key] = value;
            builder.Configuration.AddInMemoryCollection(values);
            customize?.Invoke(builder);
        });
        try
        {
            await GameServerHost.StartAsync(app);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new LoopbackServer(app);
    }

    /// <summary>Stops the server and lets go of its ports and database; a second call does nothing.</summary>
    public async Task StopAsync()
    {
        if (app is not { } running) return;
        app = null;
        await running.StopAsync();
        await running.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}

using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Tessera.Server.Testing;

/// <summary>
/// A real game server in the test's process, on loopback ports of its own, with a clock the test moves. It can be
/// stopped as a crash or a shutdown would stop it and started again on the same ports, settings and clock.
/// </summary>
public sealed partial class RunningServer : IAsyncDisposable
{
    private LoopbackServer? server;
    private readonly IReadOnlyDictionary<string, string?> settings;
    private readonly ILoggerProvider? log;
    private readonly IDisposable? owned;

    private RunningServer(FakeTimeProvider clock, IReadOnlyDictionary<string, string?> settings, ILoggerProvider? log,
        IDisposable? owned)
    {
        Clock = clock;
        this.settings = settings;
        this.log = log;
        this.owned = owned;
    }

    public FakeTimeProvider Clock { get; }

    public int HttpPort { get; private set; }

    public int GamePort { get; private set; }

    public int SessionPort { get; private set; }

    public IServiceProvider Services => server?.Services ?? throw new InvalidOperationException("the server is stopped");

    /// <summary>
    /// Starts a server on free ports with these configuration values. With <paramref name="log"/> it logs
    /// everything there and nowhere else; without, its warnings go to the console. <paramref name="owned"/> (its
    /// data folder) is disposed with the server.
    /// </summary>
    public static async Task<RunningServer> StartAsync(FakeTimeProvider clock, IReadOnlyDictionary<string, string?> settings,
        ILoggerProvider? log = null, IDisposable? owned = null)
    {
        var values = new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = log is null ? "Warning" : "Trace" };
        foreach (var (key, value) in settings)
            values[key] = value;
        var running = new RunningServer(clock, values, log, owned);
        try
        {
            await running.StartOnAsync(0, 0, 0);
        }
        catch
        {
            owned?.Dispose();
            throw;
        }
        return running;
    }

    private async Task StartOnAsync(int http, int game, int session)
    {
        server = await LoopbackServer.StartAsync(http, game, session, settings, builder =>
        {
            builder.Services.AddSingleton<TimeProvider>(Clock);
            if (log is null) return;
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(log);
        });
        (HttpPort, GamePort, SessionPort) = (server.HttpPort, server.GamePort, server.SessionPort);
    }

    /// <summary>Stops the server, keeping its database and ports for <see cref="StartAgainAsync"/>.</summary>
    public async Task StopAsync()
    {
        if (server is not { } running) return;
        server = null;
        await running.StopAsync();
    }

    /// <summary>The server back on the same ports, with the same database, settings and clock.</summary>
    public Task StartAgainAsync() => StartOnAsync(HttpPort, GamePort, SessionPort);

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        owned?.Dispose();
    }
}

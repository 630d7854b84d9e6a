using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Tessera.Server.Tests;

/// <summary>A real server in this process, on loopback ports of its own, with a clock the test moves.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private RunningServer(WebApplication app)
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

    public IServiceProvider Services => app.Services;

    public static async Task<RunningServer> StartAsync(
        TestDatabase database,
        FakeTimeProvider clock,
        IReadOnlyDictionary<string, string?>? settings = null,
        ILoggerProvider? log = null)
    {
        var app = GameServerHost.Build([], builder =>
        {
            var values = new Dictionary<string, string?>
            {
                ["Tessera:HttpPort"] = "0",
                ["Tessera:GamePort"] = "0",
                ["Tessera:SessionPort"] = "0",
                ["Tessera:ListenAddress"] = "127.0.0.1",
                ["Tessera:BusyTimeoutMs"] = "300",
                // Every test signs up from loopback; the one that tests the limit sets its own.
                ["Tessera:SignUpsPerAddressPerHour"] = "100000",
                // Tests move the clock by minutes and days while their links send nothing, and race one account's
                // links against each other: those that test these limits set their own.
                ["Tessera:IdleSeconds"] = "1000000000",
                ["Tessera:MaxLinksPerAccount"] = "8",
                ["Tessera:LinkOpeningsPerAddressPerSecond"] = "1000",
                ["Logging:LogLevel:Default"] = log is null ? "Warning" : "Trace",
            };
            foreach (var (k, v) in database.Settings)
                values[k] = v;
            foreach (var (k, v) in settings ?? new Dictionary<string, string?>())
                values[k] = v;
            builder.Configuration.AddInMemoryCollection(values);
            builder.Services.AddSingleton<TimeProvider>(clock);
            if (log is not null)
            {
                builder.Logging.ClearProviders();
                builder.Logging.AddProvider(log);
            }
        });
        await GameServerHost.StartAsync(app);
        return new RunningServer(app);
    }

    public AccountClient Accounts(System.Net.IPAddress? from = null) => new(HttpPort, from);

    public Task<DuelClient> ConnectAsync(System.Net.IPAddress? from = null) => DuelClient.ConnectAsync(GamePort, from: from);

    public Task<SessionClient> ConnectSessionAsync(System.Net.IPAddress? from = null) => SessionClient.ConnectAsync(SessionPort, from);

    public async Task StopAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}

using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Tessera.Server.Tests;

namespace Tessera.Server.Testing;

/// <summary>The server tests' servers: on the test's database, with the limits the tests share, and their clients.</summary>
public sealed partial class RunningServer
{
    /// <summary>
    /// Every test signs up from loopback, moves the clock by minutes and days while its links send nothing, and
    /// races one account's links against each other: those that test these limits set their own.
    /// </summary>
    private static readonly Dictionary<string, string?> TestLimits = new()
    {
        ["Tessera:BusyTimeoutMs"] = "300",
        ["Tessera:SignUpsPerAddressPerHour"] = "100000",
        ["Tessera:IdleSeconds"] = "1000000000",
        ["Tessera:MaxLinksPerAccount"] = "8",
        ["Tessera:LinkOpeningsPerAddressPerSecond"] = "1000",
    };

    public static Task<RunningServer> StartAsync(
        TestDatabase database,
        FakeTimeProvider clock,
        IReadOnlyDictionary<string, string?>? settings = null,
        ILoggerProvider? log = null)
    {
        var values = new Dictionary<string, string?>(TestLimits);
        foreach (var (k, v) in database.Settings)
            values[k] = v;
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>())
            values[k] = v;
        return StartAsync(clock, values, log);
    }

    public AccountClient Accounts(System.Net.IPAddress? from = null) => new(HttpPort, from);

    public Task<DuelClient> ConnectAsync(System.Net.IPAddress? from = null) => DuelClient.ConnectAsync(GamePort, from: from);

    public Task<SessionClient> ConnectSessionAsync(System.Net.IPAddress? from = null) => SessionClient.ConnectAsync(SessionPort, from);
}

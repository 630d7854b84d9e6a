using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.Extensions.Time.Testing;

namespace Tessera.Server.Tests;

/// <summary>How many links one account, one address and the whole server may hold, and how long an idle one lives.</summary>
public sealed class LinkLimitTests
{
    private static FakeTimeProvider NewClock() => new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));

    [Fact]
    public async Task AnAccountHoldsAFewLinksTheNewestWinAndIdleOnesAreClosed()
    {
        await using var db = new SqliteTestDatabase();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, new Dictionary<string, string?>
        {
            ["Tessera:MaxLinksPerAccount"] = "2",
            ["Tessera:MaxLinksPerAddress"] = "4",
            ["Tessera:IdleSeconds"] = "60",
        });
        await using var first = await Player.SignUpAsync(server, "anna");
        await using var second = await Player.SignInAsync(server, "anna", first.Uuid);
        await using var bob = await Player.SignUpAsync(server, "bob");
        Assert.True((await first.Link.ListAsync()).Result());
        await using var third = await Player.SignInAsync(server, "anna", first.Uuid);
        Assert.Equal((WebSocketCloseStatus.PolicyViolation, "signed in on another link"), await first.Link.ReceiveCloseAsync());
        Assert.True((await second.Link.ListAsync()).Result());

        // Four links from this address are open (second, third, bob, and this one): the fifth is refused.
        await using var waiting = await server.ConnectAsync();
        await Assert.ThrowsAnyAsync<WebSocketException>(() => server.ConnectAsync());

        // Any frame keeps a link alive; 60 s without one closes a signed-in link.
        clock.Advance(TimeSpan.FromSeconds(40));
        Assert.True((await third.Link.ListAsync()).Result());
        Assert.True((await bob.Link.ListAsync()).Result());
        clock.Advance(TimeSpan.FromSeconds(40));
        Assert.Equal((WebSocketCloseStatus.PolicyViolation, "idle for too long"), await second.Link.ReceiveCloseAsync());
        Assert.True((await third.Link.ListAsync()).Result());
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal((WebSocketCloseStatus.PolicyViolation, "idle for too long"), await third.Link.ReceiveCloseAsync());
        Assert.Equal((WebSocketCloseStatus.PolicyViolation, "idle for too long"), await bob.Link.ReceiveCloseAsync());
        // Closed links give their places back.
        await using var again = await Player.SignInAsync(server, "anna", first.Uuid);
    }

    [Fact]
    public async Task AnAccountsPacketBudgetIsSharedByItsLinksAndOutlivesThem()
    {
        await using var db = new SqliteTestDatabase();
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock);
        string uuid;
        await using (var first = await Player.SignUpAsync(server, "anna"))
        {
            uuid = first.Uuid;
            // Ten of the account's twenty a second (a sign-in counts for the link only: it has no account yet).
            for (var i = 0; i < 10; i++)
                Assert.True((await first.Link.ListAsync()).Result());
        }
        // A new link has its own twenty, but the account has only ten left.
        await using var second = await Player.SignInAsync(server, "anna", uuid);
        var answers = new List<bool>();
        for (var i = 0; i < 12; i++)
            answers.Add((await second.Link.ListAsync()).Result());
        Assert.Equal(Enumerable.Repeat(true, 10).Concat(Enumerable.Repeat(false, 2)), answers);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True((await second.Link.ListAsync()).Result());
    }

    [Fact]
    public async Task AnAddressOpeningLinksTooFastIsTurnedAwayBeforeTheHandshake()
    {
        await using var db = new SqliteTestDatabase();
        await using var server = await RunningServer.StartAsync(db, NewClock(), new Dictionary<string, string?>
        {
            ["Tessera:LinkOpeningsPerAddressPerSecond"] = "1",
        });
        // A burst of two, then one a second (the server's real clock).
        await using var first = await server.ConnectAsync();
        await using var second = await server.ConnectAsync();
        await Assert.ThrowsAnyAsync<WebSocketException>(() => server.ConnectAsync());
        Assert.True((await server.Accounts().CheckNameAsync("anna")).Result());
        await Task.Delay(1100);
        await using var later = await server.ConnectAsync();
    }

    [Fact]
    public async Task TheConnectionLimitCountsBothServicesTogether()
    {
        await using var db = new SqliteTestDatabase();
        await using var server = await RunningServer.StartAsync(db, NewClock(), new Dictionary<string, string?>
        {
            ["Tessera:MaxConnections"] = "3",
        });
        var held = new List<TcpClient>();
        for (var i = 0; i < 3; i++)
        {
            var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", server.GamePort);
            held.Add(tcp);
        }
        // Kestrel takes a connection in before the limit looks at it: give it a moment to count all three.
        await Task.Delay(300);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var url = $"http://127.0.0.1:{server.HttpPort}/health";
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(url));
        held[0].Dispose();
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var answer = await http.GetAsync(url);
                Assert.True(answer.IsSuccessStatusCode);
                break;
            }
            catch (HttpRequestException) when (attempt < 50)
            {
                await Task.Delay(100);
            }
        }
        foreach (var tcp in held)
            tcp.Dispose();
    }
}

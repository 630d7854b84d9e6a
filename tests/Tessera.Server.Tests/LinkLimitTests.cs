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
        var clock = NewClock();
        await using var server = await RunningServer.StartAsync(db, clock, new Dictionary<string, string?>
        {
            ["Tessera:LinkOpeningsPerAddressPerSecond"] = "1",
        });
        // A burst of two, then one a second, on the server's clock.
        await using var first = await server.ConnectAsync();
        await using var second = await server.ConnectAsync();
        await Assert.ThrowsAnyAsync<WebSocketException>(() => server.ConnectAsync());
        Assert.True((await server.Accounts().CheckNameAsync("anna")).Result());
        clock.Advance(TimeSpan.FromSeconds(1.1));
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

    [SkippableFact]
    public async Task OneAddressHoldsOnlyItsShareOfTheAccountServiceAndAnotherStillPlays()
    {
        var other = System.Net.IPAddress.Parse("127.0.0.2");
        Skip.IfNot(SessionClient.CanBind(other), "this machine lets sockets use only 127.0.0.1");
        await using var db = new SqliteTestDatabase();
        await using var server = await RunningServer.StartAsync(db, NewClock(), new Dictionary<string, string?>
        {
            ["Tessera:MaxConnections"] = "8",
            ["Tessera:MaxAccountConnectionsPerAddress"] = "4",
        });
        // One address opens more idle connections than the whole server takes.
        var held = new List<TcpClient>();
        for (var i = 0; i < 10; i++)
        {
            var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", server.HttpPort);
            held.Add(tcp);
        }
        await Task.Delay(300);
        // Only four of them are kept: the rest are closed at once.
        var closed = 0;
        foreach (var tcp in held)
        {
            tcp.Client.ReceiveTimeout = 200;
            try
            {
                if (tcp.GetStream().Read(new byte[1]) == 0)
                    closed++;
            }
            catch (IOException)
            {
            }
        }
        Assert.Equal(6, closed);
        // Another address signs up, signs in and plays.
        await using var bob = await Player.SignUpAsync(server, "bob", from: other);
        Assert.True((await bob.Link.NewGameAsync(2)).Result());
        Assert.True((await server.Accounts(other).CheckNameAsync("carla")).Result());
        foreach (var tcp in held)
            tcp.Dispose();
    }

    [Fact]
    public async Task ConnectionsThatSendNothingOrTrickleTheirHeaderAreClosedWithinSeconds()
    {
        await using var db = new SqliteTestDatabase();
        await using var server = await RunningServer.StartAsync(db, NewClock(), new Dictionary<string, string?>
        {
            ["Tessera:HeaderTimeoutSeconds"] = "1",
            ["Tessera:KeepAliveSeconds"] = "1",
        });
        var header = System.Text.Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n");
        var cases = new (string Name, int Port, Func<NetworkStream, CancellationToken, Task> Send)[]
        {
            ("silent, account service", server.HttpPort, (_, ct) => Task.Delay(Timeout.Infinite, ct)),
            ("silent, game link", server.GamePort, (_, ct) => Task.Delay(Timeout.Infinite, ct)),
            ("a header byte every 200 ms", server.HttpPort, async (stream, ct) =>
            {
                foreach (var b in header)
                {
                    await stream.WriteAsync(new[] { b }, ct);
                    await Task.Delay(200, ct);
                }
                await Task.Delay(Timeout.Infinite, ct);
            }),
            ("idle after one request", server.HttpPort, async (stream, ct) =>
            {
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n\r\n"), ct);
                await Task.Delay(Timeout.Infinite, ct);
            }),
        };
        await Task.WhenAll(cases.Select(async c =>
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", c.Port);
            var stream = tcp.GetStream();
            using var stop = new CancellationTokenSource();
            var sending = c.Send(stream, stop.Token);
            var started = System.Diagnostics.Stopwatch.StartNew();
            // Reads until the server closes the connection (an answer on the way is read over).
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            var buffer = new byte[4096];
            try
            {
                while (await stream.ReadAsync(buffer, limit.Token) > 0)
                {
                }
            }
            catch (IOException)
            {
            }
            catch (OperationCanceledException)
            {
                Assert.Fail($"{c.Name}: still open after 15 s");
            }
            stop.Cancel();
            // The sender stops on the cancel, or on writing to the closed connection.
            await Assert.ThrowsAnyAsync<Exception>(() => sending);
            Assert.True(started.Elapsed < TimeSpan.FromSeconds(8), $"{c.Name}: closed after {started.Elapsed}");
        }));
    }
}

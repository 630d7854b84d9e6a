using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Tessera.Server.Testing;

namespace Tessera.Server.Tests;

public sealed class ProxyHeaderTests
{
    private static readonly byte[] Signature = [0x0D, 0x0A, 0x0D, 0x0A, 0x00, 0x0D, 0x0A, 0x51, 0x55, 0x49, 0x54, 0x0A];

    /// <summary>A version 2 header: command (1 PROXY, 0 LOCAL), family, and the address block.</summary>
    private static byte[] Header(int command, byte family, byte[] addresses) =>
        [.. Signature, (byte)(0x20 | command), family, (byte)(addresses.Length >> 8), (byte)addresses.Length, .. addresses];

    private static byte[] Tcp4(string source, int port) =>
        [.. IPAddress.Parse(source).GetAddressBytes(), 10, 213, 0, 31, (byte)(port >> 8), (byte)port, 0x2B, 0x67];

    public static TheoryData<string, byte[], bool?, long, string?> Cases => new()
    {
        { "no header: an HTTP request", "GET / HTTP/1.1\r\n"u8.ToArray(), true, 0, null },
        { "no header: a session frame", [0, 0, 0, 9, 0x10], true, 0, null },
        { "TCP over IPv4", [.. Header(1, 0x11, Tcp4("203.0.113.7", 50000)), .. "GET"u8.ToArray()], true, 28, "203.0.113.7:50000" },
        { "TCP over IPv6", Header(1, 0x21, [.. IPAddress.Parse("2001:db8::5").GetAddressBytes(), .. new byte[16], 0x12, 0x34, 0, 80]), true, 52, "[2001:db8::5]:4660" },
        { "LOCAL: the balancer's own check", Header(0, 0x00, []), true, 16, null },
        { "a family it does not name (unix)", Header(1, 0x31, new byte[216]), true, 232, null },
        { "only part of the signature yet", Signature[..7], null, 0, null },
        { "only part of the addresses yet", Header(1, 0x11, Tcp4("203.0.113.7", 1))[..20], null, 0, null },
        { "version 1 in a version 2 signature", [.. Signature, 0x11, 0x11, 0, 12, .. Tcp4("203.0.113.7", 1)], false, 0, null },
        { "addresses too short for IPv4", Header(1, 0x11, new byte[8]), false, 0, null },
        { "an unknown command", Header(5, 0x11, Tcp4("203.0.113.7", 1)), false, 0, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheHeaderIsReadOrRefusedOrWaitedFor(string what, byte[] input, bool? outcome, long consumed, string? named)
    {
        var result = ProxyHeader.Parse(new ReadOnlySequence<byte>(input), out var used, out var address);
        Assert.True((outcome, outcome == true ? consumed : 0, address?.ToString()) == (result, result == true ? used : 0, named), what);
    }

    [Fact]
    public async Task ABalancerNamesEachPlayersAddressAndNobodyElseMay()
    {
        await using var db = new SqliteTestDatabase();
        await using var server = await RunningServer.StartAsync(db, new FakeTimeProvider(),
            new Dictionary<string, string?> { ["Tessera:SignUpsPerAddressPerHour"] = "1", ["Tessera:TrustedProxies"] = "127.0.0.1" });

        // Through the balancer, each player's sign-ups count against the player's own address.
        Assert.Contains("\"result\":true", await JoinAsync(server.HttpPort, "anna", Header(1, 0x11, Tcp4("203.0.113.7", 1000))));
        Assert.Contains("\"result\":true", await JoinAsync(server.HttpPort, "bob", Header(1, 0x11, Tcp4("203.0.113.8", 1000))));
        Assert.Contains("TOO_MANY_SIGNUPS", await JoinAsync(server.HttpPort, "carl", Header(1, 0x11, Tcp4("203.0.113.7", 1001))));
        // The balancer's own requests (its health checks) carry no header.
        Assert.Contains("200 OK", await RequestAsync(server.HttpPort, [], "/health"));
    }

    [Fact]
    public async Task AHeaderFromAnAddressNotTrustedIsNoRequest()
    {
        await using var db = new SqliteTestDatabase();
        await using var server = await RunningServer.StartAsync(db, new FakeTimeProvider(),
            new Dictionary<string, string?> { ["Tessera:SignUpsPerAddressPerHour"] = "1" });
        Assert.Contains("\"result\":true", await JoinAsync(server.HttpPort, "anna", []));
        Assert.DoesNotContain("\"result\":true", await JoinAsync(server.HttpPort, "bob", Header(1, 0x11, Tcp4("203.0.113.8", 1000))));
    }

    private static Task<string> JoinAsync(int port, string name, byte[] header) =>
        RequestAsync(port, header, "/game/join?packet=" + Uri.EscapeDataString($$"""{"name":"{{name}}","profile_image_id":1}"""));

    private static async Task<string> RequestAsync(int port, byte[] header, string path)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        byte[] request = [.. header, .. Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: tessera\r\nConnection: close\r\n\r\n")];
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await reader.ReadToEndAsync(limit.Token);
    }
}

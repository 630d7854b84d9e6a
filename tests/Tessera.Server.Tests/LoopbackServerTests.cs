using System.Net;
using System.Net.Sockets;

namespace Tessera.Server.Tests;

public sealed class LoopbackServerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessera-loopback-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private static int[] FreePorts(int n)
    {
        var listeners = Enumerable.Range(0, n).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }

    [Fact]
    public async Task AServerThatCannotStartLetsGoOfWhatItTookSoTheNextStartOnThosePortsWorks()
    {
        var settings = new Dictionary<string, string?> { ["Tessera:DataFolder"] = folder };
        int[] p = FreePorts(3);
        var squatter = new TcpListener(IPAddress.Loopback, p[0]);
        squatter.Start();
        try
        {
            await Assert.ThrowsAnyAsync<Exception>(() => LoopbackServer.StartAsync(p[0], p[1], p[2], settings));
        }
        finally
        {
            squatter.Stop();
        }

        await using var server = await LoopbackServer.StartAsync(p[0], p[1], p[2], settings);
        Assert.Equal((p[0], p[1], p[2]), (server.HttpPort, server.GamePort, server.SessionPort));
        using var http = new HttpClient();
        var answer = await http.GetAsync($"http://127.0.0.1:{p[0]}/game/userNameCheck?packet=%7B%22name%22%3A%22anna%22%7D");
        Assert.True(answer.IsSuccessStatusCode, answer.StatusCode.ToString());
    }
}

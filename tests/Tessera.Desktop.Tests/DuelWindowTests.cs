using System.Net;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace Tessera.Desktop.Tests;

/// <summary>The game's window signs up for duels against a server named with --server and shows the duel hub.</summary>
public sealed class DuelWindowTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string temp = Directory.CreateTempSubdirectory("tessera-duel-window-").FullName;

    public DuelWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(temp, true);

    /// <summary>A free port whose next one is free too (the game link's port follows the account service's).</summary>
    private static int FreePortPair()
    {
        for (int attempt = 0; ; attempt++)
        {
            using var a = new TcpListener(IPAddress.Loopback, 0);
            a.Start();
            int port = ((IPEndPoint)a.LocalEndpoint).Port;
            try
            {
                using var b = new TcpListener(IPAddress.Loopback, port + 1);
                b.Start();
                return port;
            }
            catch (SocketException) when (attempt < 20)
            {
            }
        }
    }

    [SkippableFact]
    public async Task TheWindowSignsUpThroughTheNamedServerAndShowsTheHub()
    {
        WindowTests.SkipWithoutWindow();
        int http = FreePortPair();
        using var session = new TcpListener(IPAddress.Loopback, 0);
        session.Start();
        int sessionPort = ((IPEndPoint)session.LocalEndpoint).Port;
        session.Stop();
        var server = LocalServer.OnPorts(Path.Combine(temp, "server"), DesktopProcess.ContentFolder, http, http + 1, sessionPort);
        try
        {
            await server.Ensure();
            Assert.True(server.Hosting);

            string shot = Path.Combine(temp, "hub.png");
            string script = Path.Combine(temp, "duel.txt");
            // Title, tutorial (skipped), main menu's duel button, the name, the create button, then the hub.
            File.WriteAllLines(script, new[]
            {
                "wait 2", "click 270 480", "wait 1.5", "click 164 874", "wait 1.5", "click 270 595", "wait 3",
                "click 245 270", "type window_duel", "wait 1.5", "click 270 690", "wait 3", "screenshot " + shot, "quit",
            });
            var r = DesktopProcess.RunWindowed(output, new[]
            {
                "--data", DesktopProcess.ContentFolder, "--user-data", Path.Combine(temp, "user"),
                "--server", "127.0.0.1:" + http, "--input-script", script,
            }, new Dictionary<string, string?> { [Tessera.Engine.ConsoleLogSink.EnvironmentSetting] = "detail" }); // the request trace
            Assert.Equal(0, r.ExitCode);
            Assert.Contains("MatchList::Send()", r.Output);

            // The account exists on the server now: its name is taken.
            using var client = new HttpClient();
            string answer = await client.GetStringAsync($"http://127.0.0.1:{http}/game/userNameCheck?packet=" +
                Uri.EscapeDataString("{\"name\":\"window_duel\"}"));
            Assert.Contains("\"result\":false", answer);

            var png = new PngPicture(shot);
            var c = png.At(105, 858); // the new duel button's face above its caption, in the main buttons' green
            Assert.True(Math.Abs(c.R - 0x25) < 12 && Math.Abs(c.G - 0x6B) < 12 && Math.Abs(c.B - 0x60) < 12,
                $"the hub's new duel button is not there: {c.R},{c.G},{c.B}");
        }
        finally
        {
            server.Dispose();
        }
    }
}

namespace Tessera.Desktop.Tests;

public class LocalServerTests
{
    /// <summary>
    /// The game port is the account port plus one, and 11223 applies when no port is given. An IPv6
    /// address needs brackets to carry a port, since its own colons are ambiguous. A port that is
    /// not a number is not split off but stays in the host.
    /// </summary>
    [Theory]
    [InlineData("duel.example.org", "duel.example.org", 11223, 11224)]
    [InlineData("duel.example.org:8080", "duel.example.org", 8080, 8081)]
    [InlineData("10.0.0.5:11223", "10.0.0.5", 11223, 11224)]
    [InlineData("[::1]:9000", "::1", 9000, 9001)]
    [InlineData("::1", "::1", 11223, 11224)]
    [InlineData("host:notaport", "host:notaport", 11223, 11224)]
    public void AServerAddressNamesTheHostAndTheAccountPortTheGameLinkIsTheNextOne(string address, string host, int http, int game) =>
        Assert.Equal((host, http, game), LocalServer.ParseAddress(address));
}

public class LocalServerAddressTests
{
    /// <summary>
    /// ParseAddress returns a result even for "host:notaport", so a bad address shows up only
    /// through this check.
    /// </summary>
    [Theory]
    [InlineData("duel.example.org", true)]
    [InlineData("127.0.0.1:9000", true)]
    [InlineData("[::1]:9000", true)]
    [InlineData("host:notaport", false)]
    [InlineData("two words", false)]
    [InlineData("http://duel.example.org", false)]
    public void OnlyAHostWithAtMostAPortIsAServerAddress(string address, bool usable) =>
        Assert.Equal(usable, LocalServer.IsUsableAddress(address));
}

public class LocalServerHostingTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port. All listeners stay open until the ports are read,
    /// so the numbers differ, and they are stopped before the return so that the server can bind
    /// them.
    /// </summary>
    private static int[] FreePorts(int n)
    {
        var listeners = Enumerable.Range(0, n).Select(_ => new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        var ports = listeners.Select(l => ((System.Net.IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }

    [Fact]
    public async Task TheFirstGameRunsTheServerTheSecondUsesItAndItStopsWithTheFirst()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-local-server-" + Guid.NewGuid().ToString("N"));
        string content = TestContent.Folder;
        var p = FreePorts(3);
        try
        {
            var first = LocalServer.OnPorts(folder, content, p[0], p[1], p[2]);
            await first.Ensure();
            Assert.True(first.Hosting, "the first game did not start its server");
            Assert.True(File.Exists(Path.Combine(folder, "tessera.db")));
            using (var http = new HttpClient())
                Assert.Contains("\"result\":true", await http.GetStringAsync(
                    $"http://127.0.0.1:{p[0]}/game/userNameCheck?packet=" + Uri.EscapeDataString("{\"name\":\"anna\"}")));

            var second = LocalServer.OnPorts(folder + "-2", content, p[0], p[1], p[2]);
            await second.Ensure();
            Assert.False(second.Hosting, "the second game started a server of its own");
            second.Dispose();

            first.Dispose();
            using var probe = new System.Net.Sockets.TcpClient();
            await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => probe.ConnectAsync("127.0.0.1", p[0]));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task WhenTheHostingGameClosesTheOtherTakesItsServerOverOnTheSameDatabase()
    {
        var root = Path.Combine(Path.GetTempPath(), "tessera-takeover-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(root, "anna", "server"), records = Path.Combine(root, "records");
        string content = TestContent.Folder;
        var p = FreePorts(3);
        using var http = new HttpClient();
        string Ask(string path, string packet) => $"http://127.0.0.1:{p[0]}/game/{path}?packet=" + Uri.EscapeDataString(packet);
        try
        {
            var first = LocalServer.OnPorts(folder, content, p[0], p[1], p[2], records);
            await first.Ensure();
            Assert.Contains("\"result\":true", await http.GetStringAsync(Ask("join", "{\"name\":\"anna\",\"profile_image_id\":1}")));
            // Each window has its user data folder of its own; the account lives in the first one's database.
            var second = LocalServer.OnPorts(Path.Combine(root, "bob", "server"), content, p[0], p[1], p[2], records);
            await second.Ensure();
            Assert.False(second.Hosting);

            first.Dispose();
            await second.Ensure();
            Assert.True(second.Hosting, "the second game did not take the server over");
            Assert.Contains("\"result\":false", await http.GetStringAsync(Ask("userNameCheck", "{\"name\":\"anna\"}")));
            Assert.Null(ServerSetting.HostProblem);
            second.Dispose();
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessera.Engine;

namespace Tessera.Tests;

[Collection(ProcessWide.Name)] // answers ordered by a server delay of 0.7 s: measured in real time
public class HttpRequestTests
{
    private static HttpRequest Client(HeadlessHost host, int port)
    {
        Release.instance.Configure("127.0.0.1", port);
        var r = HttpRequest.Instance!;
        host.Step();
        return r;
    }

    private static void RunUntil(HeadlessHost host, Func<bool> done, double seconds = 15) => host.RunUntilInRealTime(done, seconds);

    [Fact]
    public void LockIsAskedAgainUntilTheRealAnswerWhichIsDeliveredOnce()
    {
        // Requests 1 and 2 get "lock" and request 3 the JSON, hence three recorded targets but a
        // single answer.
        using var server = new FakeAccountService((_, n) => (n <= 2 ? "lock" : "{\"result\":true}", 0));
        var host = new HeadlessHost();
        var http = Client(host, server.Port);
        var answers = new List<string>();
        http.Send("/game/login", "GET", answers.Add, "{}");
        RunUntil(host, () => answers.Count > 0);
        // Extra frames after the first answer give a duplicate delivery the chance to show up.
        host.Steps(5);
        Assert.Equal(new[] { "{\"result\":true}" }, answers);
        Assert.Equal(3, server.Targets.Count);
        Assert.All(server.Targets, t => Assert.Equal(server.Targets[0], t));
    }

    [Fact]
    public void ThePacketReachesTheServerUnchangedWhateverTheNameHolds()
    {
        using var server = new FakeAccountService((_, _) => ("{}", 0));
        var host = new HeadlessHost();
        var http = Client(host, server.Port);
        string name = "a&b#c?d\"e %f+g";
        string json = NetJson.Write(new UserNameCheckRequest { Name = name });
        bool done = false;
        http.Send("/game/userNameCheck", "GET", _ => done = true, json);
        RunUntil(host, () => done);
        var query = server.Targets.Single().Split('?', 2)[1];
        Assert.StartsWith("packet=", query);
        var received = NetJson.Read<UserNameCheckRequest>(Uri.UnescapeDataString(query["packet=".Length..]));
        Assert.Equal(name, received.Name);
    }

    [Fact]
    public void AnswersAreDeliveredInTheOrderTheyArrive()
    {
        using var server = new FakeAccountService((target, _) => target.StartsWith("/slow") ? ("slow", 700) : ("fast", 0));
        var host = new HeadlessHost();
        var http = Client(host, server.Port);
        var answers = new List<string>();
        http.Send("/slow", "GET", answers.Add, "{}");
        http.Send("/fast", "GET", answers.Add, "{}");
        RunUntil(host, () => answers.Count == 2);
        Assert.Equal(new[] { "fast", "slow" }, answers);
    }

    [Fact]
    public void AServerThatIsNotThereCallsTheFailureAndNoAnswer()
    {
        int port;
        // Port 0 lets the system pick a free port; disposing the probe closes it again, so the
        // request finds no listener.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var host = new HeadlessHost();
        var http = Client(host, port);
        bool answered = false, failed = false;
        http.Send("/game/login", "GET", _ => answered = true, "{}", () => failed = true);
        RunUntil(host, () => failed);
        Assert.True(failed);
        Assert.False(answered);
    }

    /// <summary>
    /// Each x is one byte in UTF-8, so characters count bytes: one byte over the limit is cut off,
    /// not refused with an exception.
    /// </summary>
    [Theory]
    [InlineData(HttpRequest.MaxBodyBytes, HttpRequest.MaxBodyBytes)]
    [InlineData(HttpRequest.MaxBodyBytes + 1, HttpRequest.MaxBodyBytes)]
    public async Task ABodyIsReadUpToItsBuffer(int length, int expected)
    {
        var text = await HttpRequest.ReadBody(new MemoryStream(Encoding.UTF8.GetBytes(new string('x', length))), CancellationToken.None);
        Assert.Equal(expected, text.Length);
    }
}

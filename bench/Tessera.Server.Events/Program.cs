using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Tessera.Server.Testing;
using uniNetwork;

namespace Tessera.Server.Events;

/// <summary>
/// How long an event takes from one game server to a player on another: a friendship request made on one server
/// until the friend's session on the other shows it, and the answer back (two samples a pair); and a reward
/// claimed on one server until the other's ranking page shows it. Either against two servers it starts in this
/// process on one PostgreSQL database (a schema of its own, dropped afterwards), or against two running servers
/// (the cluster's, each by its own address).
/// </summary>
public static class Program
{
    private const string Usage = """
        Tessera.Server.Events [--requests N] [--rewards N] [--postgres CONNECTION]
        Tessera.Server.Events [--requests N] [--rewards N] --east HOST:HTTP:GAME:SESSION --west HOST:HTTP:GAME:SESSION
        Measures friendship requests and answers from a session on one server to one on the other (N samples,
        default 1000) and rewards claimed on one server until the other's ranking page shows them (default 30).
        Without --east/--west it starts two servers on PostgreSQL (--postgres, else TESSERA_TEST_PG). The servers
        must let this machine create the accounts (SignUpsPerAddressPerHour).
        """;

    public static async Task<int> Main(string[] args)
    {
        int requests = 1000, rewards = 30;
        string? postgres = Environment.GetEnvironmentVariable("TESSERA_TEST_PG");
        Target? east = null, west = null;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--requests": requests = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--rewards": rewards = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--postgres": postgres = Next(); break;
                    case "--east": east = Target.Parse(Next()); break;
                    case "--west": west = Target.Parse(Next()); break;
                    default: throw new ArgumentException($"unknown argument {args[i]}");
                }
            }
            if (requests < 2 || rewards < 1 || (east is null) != (west is null))
                throw new ArgumentException("--requests at least 2, --rewards at least 1, --east and --west together");
            if (east is null && string.IsNullOrEmpty(postgres))
                throw new ArgumentException("no PostgreSQL: give --postgres or set TESSERA_TEST_PG (or --east and --west)");
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (east is not null)
        {
            await MeasureAsync(east, west!, requests, rewards);
            return 0;
        }
        var schema = "events_bench_" + Guid.NewGuid().ToString("N")[..8];
        await ExecuteAsync(postgres!, $"CREATE SCHEMA {schema}");
        try
        {
            var connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 32 }.ConnectionString;
            await using var a = await StartAsync(connection);
            await using var b = await StartAsync(connection);
            await MeasureAsync(Target.Of(a), Target.Of(b), requests, rewards);
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(postgres!, $"DROP SCHEMA {schema} CASCADE");
        }
        return 0;
    }

    private static async Task MeasureAsync(Target east, Target west, int requests, int rewards)
    {
        Console.WriteLine($"events: friendship requests and answers, {requests} samples, east {east} -> west {west} and back");
        var friends = await FriendshipsAsync(east, west, requests);
        Report("friend request/answer", friends);
        Console.WriteLine($"events: rewards on east until west's ranking shows them, {rewards} samples");
        var ranks = await RewardsAsync(east, west, rewards);
        Report("reward -> ranking", ranks);
    }

    private static void Report(string what, List<double> ms)
    {
        ms.Sort();
        double At(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-22} n {ms.Count,5}  p50 {At(0.5),7:F2} ms  p99 {At(0.99),7:F2} ms  max {ms[^1],7:F2} ms"));
    }

    /// <summary>Pairs of players, one signed in on each server: each asks its friend on the other server, who
    /// answers; a sample is the time from sending until the other session holds the message.</summary>
    private static async Task<List<double>> FriendshipsAsync(Target east, Target west, int samples)
    {
        var run = Guid.NewGuid().ToString("N")[..5];
        var pairs = (samples + 1) / 2;
        var results = new List<double>();
        var next = -1;
        // A few pairs at a time, as players do: the figure is the delay, not how many the servers take.
        await Task.WhenAll(Enumerable.Range(0, Math.Min(8, pairs)).Select(async _ =>
        {
            while (Interlocked.Increment(ref next) is var i && i < pairs)
            {
                await using var asker = await SessionPeer.CreateAsync(east, $"a{run}{i}");
                await using var friend = await SessionPeer.CreateAsync(west, $"b{run}{i}");
                var asked = Stopwatch.GetTimestamp();
                await asker.SendAsync(new SgsWriter().Byte(6).Int(0).String(friend.Name).Message());
                await friend.ReceiveAsync();
                var shown = Stopwatch.GetElapsedTime(asked).TotalMilliseconds;
                await asker.ReceiveAsync();
                var answered = Stopwatch.GetTimestamp();
                await friend.SendAsync(new SgsWriter().Byte(5).Int(asker.Id).Byte(1).Message());
                await asker.ReceiveAsync();
                var back = Stopwatch.GetElapsedTime(answered).TotalMilliseconds;
                lock (results)
                    results.AddRange([shown, back]);
            }
        }));
        return results.Take(samples).ToList();
    }

    /// <summary>Matches that one player (always at the top of the ranking, so that its first page shows each new
    /// total) wins on the east server against new opponents; each reward is claimed there while a player on the west
    /// server reads the ranking's first page until it shows the new total.</summary>
    private static async Task<List<double>> RewardsAsync(Target east, Target west, int samples)
    {
        var run = Guid.NewGuid().ToString("N")[..5];
        var results = new List<double>();
        // Players on the west server read the first page in turn, each within its packet budget (20 a second).
        var watchers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => LinkPeer.SignUpAsync(west, $"w{run}x{i}")));
        var turn = 0;
        await using var champion = await LinkPeer.SignUpAsync(east, $"c{run}");
        for (var batch = 0; results.Count < samples; batch++)
        {
            // Fewer than a player's most running matches at once.
            var count = Math.Min(8, samples - results.Count);
            var opponents = await Task.WhenAll(Enumerable.Range(0, count).Select(i => LinkPeer.SignUpAsync(east, $"o{run}{batch}x{i}")));
            var matches = new List<int>();
            foreach (var opponent in opponents)
            {
                var match = await champion.NewGameAsync();
                if (await opponent.NewGameAsync() != match)
                    throw new InvalidOperationException("a new opponent did not meet the champion in its open match");
                matches.Add(match);
            }
            await Task.Delay(TimeSpan.FromSeconds(2));
            foreach (var match in matches)
                await champion.CompleteAsync(match);
            await Task.Delay(TimeSpan.FromMilliseconds(500));
            for (var i = 0; i < count; i++)
                await opponents[i].CompleteAsync(matches[i]);
            foreach (var match in matches)
            {
                var claimed = Stopwatch.GetTimestamp();
                var total = await champion.RewardAsync(match);
                if (total <= 0)
                    throw new InvalidOperationException($"the champion won no reward in match {match}");
                while (!await watchers[turn++ % watchers.Length].RankingShowsAsync(champion.Name, total))
                {
                    await Task.Delay(4);
                    if (Stopwatch.GetElapsedTime(claimed) > TimeSpan.FromSeconds(30))
                        throw new TimeoutException("the west server's ranking did not show the reward");
                }
                results.Add(Stopwatch.GetElapsedTime(claimed).TotalMilliseconds);
            }
            foreach (var p in opponents)
                await p.DisposeAsync();
        }
        foreach (var w in watchers)
            await w.DisposeAsync();
        return results;
    }

    private static async Task<WebApplication> StartAsync(string connection)
    {
        var app = GameServerHost.Build([
            "--listen", "127.0.0.1", "--http-port", "0", "--game-port", "0", "--session-port", "0", "--postgres", connection,
            "--Tessera:SignUpsPerAddressPerHour=1000000", "--Tessera:LinkOpeningsPerAddressPerSecond=100000",
            "--Tessera:MaxLinksPerAddress=100000", "--Tessera:Session:MaxConnectionsPerAddress=100000",
            "--Logging:LogLevel:Default=Warning",
        ]);
        await GameServerHost.StartAsync(app);
        return app;
    }

    private static async Task ExecuteAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }

    internal sealed record Target(string Host, int Http, int Game, int Session)
    {
        public static Target Parse(string text) => text.Split(':') is [var host, var http, var game, var session]
            ? new Target(host, int.Parse(http, CultureInfo.InvariantCulture), int.Parse(game, CultureInfo.InvariantCulture), int.Parse(session, CultureInfo.InvariantCulture))
            : throw new FormatException($"{text}: expected HOST:HTTP:GAME:SESSION");

        public static Target Of(WebApplication app)
        {
            var ports = app.Services.GetRequiredService<ServicePorts>();
            return new Target("127.0.0.1", ports.HttpPort, ports.GamePort, ports.SessionPort);
        }

        public override string ToString() => $"{Host}:{Session}";
    }
}

/// <summary>A session (the Simple SGS road) with an account of its own, made by "createAccount".</summary>
internal sealed class SessionPeer : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly TcpClient tcp;
    private readonly NetworkStream stream;

    private SessionPeer(TcpClient tcp, string name)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
        Name = name;
    }

    public string Name { get; }

    public int Id { get; private set; }

    public static async Task<SessionPeer> CreateAsync(Program.Target target, string name)
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(target.Host, target.Session);
        var peer = new SessionPeer(tcp, name);
        await peer.stream.WriteAsync(SgsFrame.Wrap(SgsWriter.LoginRequest("createAccount", name)));
        var first = await peer.ReadMessageAsync();
        if (first[0] != (byte)SimpleSgsProtocol.OpCode.LOGIN_SUCCESS)
            throw new InvalidOperationException($"creating {name} was refused");
        var created = await peer.ReceiveAsync();
        if (created.Length < 5 || created[0] != 1 || created[4] != 3)
            throw new InvalidOperationException($"creating {name} failed (is the name taken, or the address over its sign-ups?)");
        var self = await peer.ReceiveAsync();
        peer.Id = -new SgsReader(self.AsSpan(1)).Int();
        return peer;
    }

    public async Task SendAsync(byte[] command) => await stream.WriteAsync(SgsWriter.SessionMessage(command));

    /// <summary>The next session message's command.</summary>
    public async Task<byte[]> ReceiveAsync()
    {
        var message = await ReadMessageAsync();
        if (message[0] != (byte)SimpleSgsProtocol.OpCode.SESSION_MESSAGE)
            throw new InvalidOperationException($"expected a session message, got opcode 0x{message[0]:X2}");
        return message[1..];
    }

    private async Task<byte[]> ReadMessageAsync()
    {
        using var limit = new CancellationTokenSource(Patience);
        var head = new byte[SgsFrame.HeaderBytes];
        await stream.ReadExactlyAsync(head, limit.Token);
        var message = new byte[SgsFrame.Length(head)];
        await stream.ReadExactlyAsync(message, limit.Token);
        return message;
    }

    public ValueTask DisposeAsync()
    {
        tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>A player on the game link, signed up over the account service.</summary>
internal sealed class LinkPeer : IAsyncDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly DuelSocket socket;
    private readonly Dictionary<int, string> covers = new();

    private LinkPeer(DuelSocket socket, string name) => (this.socket, Name) = (socket, name);

    public string Name { get; }

    public static async Task<LinkPeer> SignUpAsync(Program.Target target, string name)
    {
        var packet = Uri.EscapeDataString(JsonSerializer.Serialize(new { name, profile_image_id = 0 }));
        using var joined = JsonDocument.Parse(await Http.GetStringAsync($"http://{target.Host}:{target.Http}/game/join?packet={packet}"));
        if (!joined.RootElement.GetProperty("result").GetBoolean())
            throw new InvalidOperationException($"signing up {name} was refused: {joined.RootElement}");
        var uuid = joined.RootElement.GetProperty("uuid").GetString();
        var peer = new LinkPeer(await DuelSocket.ConnectAsync(target.Host, target.Game, TimeSpan.FromSeconds(30)), name);
        using var auth = await peer.RequestAsync(JsonSerializer.Serialize(new { key = 1, name, uuid, version = PacketKeyAuthReq.CurrentVersion }));
        if (!auth.RootElement.GetProperty("result").GetBoolean())
            throw new InvalidOperationException($"{name} could not sign in on the game link");
        return peer;
    }

    public async Task<int> NewGameAsync()
    {
        using var answer = await RequestAsync("""{"key":3,"level":3}""");
        var match = answer.RootElement.GetProperty("matchID").GetInt32();
        covers[match] = CardSolving.PlacementFor(answer.RootElement) ?? "[]";
        return match;
    }

    public async Task CompleteAsync(int match)
    {
        using var _ = await RequestAsync($$"""{"key":7,"matchID":{{match}},"forcedDefeat":false,"placement":{{covers[match]}}}""");
    }

    /// <summary>The player's gem total after the reward, or 0 when there was none.</summary>
    public async Task<int> RewardAsync(int match)
    {
        using var answer = await RequestAsync($$"""{"key":9,"matchID":{{match}}}""");
        return answer.RootElement.GetProperty("result").GetBoolean() ? answer.RootElement.GetProperty("totalGemCount").GetInt32() : 0;
    }

    public async Task<bool> RankingShowsAsync(string name, int total)
    {
        using var answer = await RequestAsync("""{"key":11,"page":0}""");
        return answer.RootElement.GetProperty("ranks").EnumerateArray()
            .Any(r => r.GetProperty("name").GetString() == name && r.GetProperty("score").GetInt32() >= total);
    }

    private async Task<JsonDocument> RequestAsync(string packet)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await socket.SendAsync(packet, limit.Token);
        var (_, message) = await socket.ReceiveAsync(limit.Token);
        return JsonDocument.Parse(Encoding.UTF8.GetString(message.Span));
    }

    public ValueTask DisposeAsync() => socket.DisposeAsync();
}

using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Tessera.Server.Load;

/// <summary>
/// Floods of connections and sign-ups from one address (or a few), against a running server, beside players who
/// sign in from another:
/// "idle" (N TCP connections to the account service from 127.0.0.2 that send nothing; meanwhile players on
/// 127.0.0.1 log in over HTTP, open a link, sign in and ask for their matches, each on new connections, and the
/// round trip of that whole sign-in is timed; reports how many idle connections are still open at the end),
/// "sessions" (N idle session service connections spread over 32 loopback addresses 127.0.1.1 to .32; meanwhile
/// a player on 127.0.0.1 creates a session account once a second; reports how many of those got in),
/// "signups" (one address creates session service accounts back to back for S seconds; reports how many it got).
/// Every loop is bounded by the run's time and its connection count; loopback only.
/// </summary>
internal static class ConnectionFlood
{
    public static async Task<int> RunAsync(string kind, string host, int httpPort, int gamePort, int sessionPort, int attackers, int players,
        double seconds)
    {
        switch (kind)
        {
            case "idle":
                return await IdleAsync(host, httpPort, gamePort, attackers, players, seconds);
            case "sessions":
                return await SessionsAsync(host, sessionPort, attackers, seconds);
            default:
                return await SignUpsAsync(host, sessionPort, seconds);
        }
    }

    private static async Task<int> IdleAsync(string host, int httpPort, int gamePort, int attackers, int players, double seconds)
    {
        var accounts = await Program.SignUpAsync(host, httpPort, players);
        var alone = await ProbeAsync("sign-ins, alone", host, httpPort, gamePort, accounts, seconds);
        using var stop = new CancellationTokenSource();
        var held = new List<TcpClient>();
        var opened = 0;
        var attack = Task.Run(async () =>
        {
            await Parallel.ForAsync(0, attackers, new ParallelOptions { MaxDegreeOfParallelism = 64, CancellationToken = stop.Token }, async (_, ct) =>
            {
                var tcp = new TcpClient();
                try
                {
                    tcp.Client.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                    await tcp.ConnectAsync(host, httpPort, ct);
                    Interlocked.Increment(ref opened);
                    lock (held)
                        held.Add(tcp);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    tcp.Dispose();
                }
            });
        });
        await Task.Delay(TimeSpan.FromSeconds(2));
        var flooded = await ProbeAsync($"sign-ins, idle x{attackers}", host, httpPort, gamePort, accounts, seconds);
        stop.Cancel();
        try
        {
            await attack;
        }
        catch (OperationCanceledException)
        {
        }
        int open;
        lock (held)
            open = held.Count(StillOpen);
        Console.WriteLine(Report.Header);
        Console.WriteLine(alone);
        Console.WriteLine(flooded);
        foreach (var r in new[] { alone, flooded })
            if (r.FirstError is { } error)
                Console.WriteLine($"{r.Target}: first error: {error}");
        Console.WriteLine($"{attackers} idle connections from 127.0.0.2: {opened} opened, {open} still open after {seconds + 2:F0} s");
        lock (held)
            foreach (var tcp in held)
                tcp.Dispose();
        return 0;
    }

    /// <summary>Whether the server has not closed the connection: what it sent (a reason, an answer) is read over
    /// until there is nothing more to read, or the end of the stream.</summary>
    private static bool StillOpen(TcpClient tcp)
    {
        try
        {
            var s = tcp.Client;
            var scratch = new byte[4096];
            while (s.Poll(0, SelectMode.SelectRead))
            {
                if (s.Receive(scratch) == 0)
                    return false;
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Each account signs in over and over for <paramref name="seconds"/>: an HTTP login and a new link with
    /// its sign-in and a match list, on new connections every time.</summary>
    private static async Task<Report> ProbeAsync(string label, string host, int httpPort, int gamePort, List<(string Name, string Uuid)> accounts,
        double seconds)
    {
        var recorders = accounts.Select(_ => new Recorder { Measuring = true }).ToList();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(accounts.Select((a, i) => Task.Run(async () =>
        {
            var recorder = recorders[i];
            // No connection is kept between sign-ins: each one needs a new place on the server.
            using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero })
            {
                BaseAddress = new Uri($"http://{host}:{httpPort}"),
                Timeout = TimeSpan.FromSeconds(10),
            };
            var login = "/game/login?packet=" + Uri.EscapeDataString(NetJson.Write(new GameLoginRequest { Name = a.Name, Uuid = a.Uuid }));
            var auth = NetJson.Write(new PacketKeyAuthReq { Name = a.Name, Uuid = a.Uuid, Version = PacketKeyAuthReq.CurrentVersion });
            while (!stop.IsCancellationRequested)
            {
                var start = Stopwatch.GetTimestamp();
                var ok = false;
                try
                {
                    var body = await http.GetStringAsync(login, stop.Token);
                    if (body.Contains("\"result\":true", StringComparison.Ordinal))
                    {
                        await using var link = await Link.OpenAsync(host, gamePort, new Recorder());
                        ok = await link.SignInAsync(auth);
                        using var list = ok ? await link.RequestAsync("""{"key":5}""") : null;
                        ok = list is not null;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or IOException or System.Net.WebSockets.WebSocketException or TaskCanceledException)
                {
                    if (stop.IsCancellationRequested)
                        break;
                    recorder.Fail(e.GetType().Name + ": " + e.Message);
                }
                recorder.Record(Stopwatch.GetTimestamp() - start, ok, 1);
                await Task.Delay(100, CancellationToken.None);
            }
        })));
        return Report.From(label, accounts.Count, watch.Elapsed.TotalSeconds, recorders, 0);
    }

    private static async Task<int> SessionsAsync(string host, int sessionPort, int attackers, double seconds)
    {
        var held = new List<TcpClient>();
        await Parallel.ForAsync(0, attackers, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            var tcp = new TcpClient();
            try
            {
                tcp.Client.Bind(new IPEndPoint(IPAddress.Parse($"127.0.1.{1 + i % 32}"), 0));
                await tcp.ConnectAsync(host, sessionPort);
                lock (held)
                    held.Add(tcp);
            }
            catch (SocketException)
            {
                tcp.Dispose();
            }
        });
        var opened = held.Count;
        var (tried, gotIn) = (0, 0);
        string? firstRefusal = null;
        var runId = Random.Shared.Next(100_000, 999_999);
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            tried++;
            var answer = await SessionLoginAsync(host, sessionPort, null, "createAccount", $"s{runId}x{tried}");
            if (answer is null)
                gotIn++;
            else
                firstRefusal ??= answer;
            await Task.Delay(1000);
        }
        var open = held.Count(StillOpen);
        Console.WriteLine($"{attackers} idle session connections from 32 addresses: {opened} opened, {open} still open after {seconds:F0} s; " +
                          $"a player got in {gotIn} of {tried} times{(firstRefusal is null ? "" : $" (first refusal: \"{firstRefusal}\")")}");
        foreach (var tcp in held)
            tcp.Dispose();
        return 0;
    }

    private static async Task<int> SignUpsAsync(string host, int sessionPort, double seconds)
    {
        var runId = Random.Shared.Next(100_000, 999_999);
        var (created, refused, n) = (0, 0, 0);
        string? firstRefusal = null;
        var watch = Stopwatch.StartNew();
        await Parallel.ForAsync(0, 8, async (_, _) =>
        {
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                var answer = await SessionLoginAsync(host, sessionPort, null, "createAccount", $"u{runId}x{Interlocked.Increment(ref n)}");
                if (answer is null)
                    Interlocked.Increment(ref created);
                else
                {
                    Interlocked.Increment(ref refused);
                    firstRefusal ??= answer;
                }
            }
        });
        Console.WriteLine($"session sign-ups from one address in {watch.Elapsed.TotalSeconds:F1} s: {created} accounts created, {refused} refused" +
                          (firstRefusal is null ? "" : $" (\"{firstRefusal}\")"));
        return 0;
    }

    /// <summary>One session login; null when it succeeded, else the server's reason (or what went wrong).</summary>
    private static async Task<string?> SessionLoginAsync(string host, int port, IPAddress? from, string name, string password)
    {
        using var tcp = new TcpClient();
        try
        {
            if (from is not null)
                tcp.Client.Bind(new IPEndPoint(from, 0));
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await tcp.ConnectAsync(host, port, limit.Token);
            var stream = tcp.GetStream();
            byte[] Str(string s)
            {
                var b = Encoding.UTF8.GetBytes(s);
                return [(byte)(b.Length >> 8), (byte)b.Length, .. b];
            }
            byte[] message = [0x10, 5, .. Str(name), .. Str(password)];
            var frame = new byte[message.Length + 2];
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)message.Length);
            message.CopyTo(frame, 2);
            await stream.WriteAsync(frame, limit.Token);
            var head = new byte[2];
            await stream.ReadExactlyAsync(head, limit.Token);
            var body = new byte[BinaryPrimitives.ReadUInt16BigEndian(head)];
            await stream.ReadExactlyAsync(body, limit.Token);
            if (body[0] == 0x11)
                return null;
            return body.Length >= 3 ? Encoding.UTF8.GetString(body, 3, Math.Min(body.Length - 3, BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(1)))) : "refused";
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tessera.Server.Testing;

namespace Tessera.Server.Load;

/// <summary>
/// "push-latency --postgres CONNSTRING [--updates N]": two server processes on one PostgreSQL, one player linked
/// to each. Over and over, the second opens a match and the first joins it on the other server; the time from the
/// join's request (and from its answer) to the second player's pushed "opponent joined" is the latency of an
/// update between the processes. Both give the round up, so that the next pairing starts afresh.
/// </summary>
internal static class PushLatency
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static async Task<int> RunAsync(string[] args)
    {
        string? postgres = null;
        var updates = 1000;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--postgres": postgres = args[++i]; break;
                case "--updates": updates = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"push-latency: unknown option {args[i]}");
            }
        }
        if (string.IsNullOrEmpty(postgres) || updates < 1)
            throw new ArgumentException("push-latency needs --postgres CONNSTRING (and --updates of at least 1)");
        var schema = $"push_{DateTime.UtcNow:yyyyMMddHHmmss}";
        var connection = Program.CreateSchema(postgres, schema);
        var data = Directory.CreateTempSubdirectory("tessera-push-").FullName;
        var children = new List<ChildProcess>();
        try
        {
            var ports = new List<(int Http, int Game)>();
            for (var n = 0; n < 2; n++)
            {
                var (http, game) = (ChildProcess.FreePort(), ChildProcess.FreePort());
                children.Add(ChildProcess.Start(["serve", "--listen", "127.0.0.1", "--http-port", $"{http}", "--game-port", $"{game}",
                    "--session-port", "0", "--data", data, "--postgres", connection,
                    // Two players that play a thousand matches back to back ask far more than a person does.
                    "--Tessera:MaxPacketsPerSecond", "100000", "--Tessera:MaxFramesPerSecond", "100000"], serverGc: true));
                await ChildProcess.WaitForPortAsync(game, TimeSpan.FromSeconds(30));
                ports.Add((http, game));
            }
            var accounts = await Program.SignUpAsync("127.0.0.1", ports[0].Http, 2);
            await using var joiner = await SignInAsync(ports[0].Game, accounts[0]);
            await using var opener = await SignInAsync(ports[1].Game, accounts[1]);
            var fromRequest = new List<double>(updates);
            var fromAnswer = new List<double>(updates);
            for (var i = 0; i < updates; i++)
            {
                var opened = await AnswerAsync(opener, """{"key":3,"level":1}""");
                var match = opened.RootElement.GetProperty("matchID").GetInt32();
                if (match <= 0)
                    throw new RefusedException($"update {i + 1}: the new game was refused: {opened.RootElement.GetRawText()}");
                var sent = Stopwatch.GetTimestamp();
                using (var joined = await AnswerAsync(joiner, """{"key":3,"level":1}"""))
                {
                    if (joined.RootElement.GetProperty("matchID").GetInt32() != match)
                        throw new InvalidOperationException($"the join took another match than {match}");
                }
                var answered = Stopwatch.GetTimestamp();
                try
                {
                    await PushAsync(opener, match, (int)MatchUpdate.OpponentJoined);
                }
                catch (OperationCanceledException)
                {
                    throw new RefusedException($"update {i + 1}: no push of the join of match {match} within {Limit.TotalSeconds} s");
                }
                var pushed = Stopwatch.GetTimestamp();
                fromRequest.Add(Stopwatch.GetElapsedTime(sent, pushed).TotalMilliseconds);
                fromAnswer.Add(Stopwatch.GetElapsedTime(answered, pushed).TotalMilliseconds);
                (await AnswerAsync(joiner, $$"""{"key":7,"forcedDefeat":true,"matchID":{{match}}}""")).Dispose();
                (await AnswerAsync(opener, $$"""{"key":7,"forcedDefeat":true,"matchID":{{match}}}""")).Dispose();
                opened.Dispose();
            }
            Console.WriteLine($"pushed update between two server processes, {updates} updates:");
            Console.WriteLine($"  from the join's request: p50 {Percentile(fromRequest, 0.5):F2} ms  p99 {Percentile(fromRequest, 0.99):F2} ms  max {fromRequest.Max():F2} ms");
            Console.WriteLine($"  from the join's answer:  p50 {Percentile(fromAnswer, 0.5):F2} ms  p99 {Percentile(fromAnswer, 0.99):F2} ms  max {fromAnswer.Max():F2} ms");
            return 0;
        }
        finally
        {
            foreach (var child in children)
                await child.DisposeAsync();
            Directory.Delete(data, recursive: true);
            Program.Postgres(postgres, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
    }

    private static async Task<DuelSocket> SignInAsync(int port, (string Name, string Uuid) account)
    {
        var socket = await DuelSocket.ConnectAsync("127.0.0.1", port, Limit, keepAlive: TimeSpan.Zero);
        using var auth = await AnswerAsync(socket, NetJson.Write(new PacketKeyAuthReq { Name = account.Name, Uuid = account.Uuid, Version = PacketKeyAuthReq.CurrentVersion }));
        if (!auth.RootElement.GetProperty("result").GetBoolean())
            throw new RefusedException("signing in was refused");
        return socket;
    }

    /// <summary>Sends a request and reads its answer, passing over pushed packets.</summary>
    private static async Task<JsonDocument> AnswerAsync(DuelSocket socket, string packet)
    {
        using var limit = new CancellationTokenSource(Limit);
        await socket.SendAsync(packet, limit.Token);
        while (true)
        {
            var (_, message) = await socket.ReceiveAsync(limit.Token);
            if (NetJson.ReadKey(message.Span) != (int)PacketKey.PacketKeyMatchUpdatePush)
                return JsonDocument.Parse(message.ToArray());
        }
    }

    /// <summary>Reads until the push of <paramref name="update"/> for <paramref name="match"/> comes.</summary>
    private static async Task PushAsync(DuelSocket socket, int match, int update)
    {
        using var limit = new CancellationTokenSource(Limit);
        while (true)
        {
            var (_, message) = await socket.ReceiveAsync(limit.Token);
            using var push = JsonDocument.Parse(message.ToArray());
            var root = push.RootElement;
            if (root.GetProperty("key").GetInt32() == (int)PacketKey.PacketKeyMatchUpdatePush
                && root.GetProperty("matchID").GetInt32() == match && root.GetProperty("update").GetInt32() == update)
                return;
        }
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tessera.Server.Load;

/// <summary>
/// Load tool: "Tessera.Server.Load [options]" measures; the modes "serve ARGS" (the game server) and
/// "echo PORT" (the baseline) are the child processes it starts.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["serve", .. var serverArgs])
            return await GameServerHost.RunAsync(serverArgs);
        if (args is ["echo", var port])
            return await EchoServer.RunAsync(int.Parse(port, CultureInfo.InvariantCulture));
        LoadOptions options;
        try
        {
            options = LoadOptions.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LoadOptions.Usage);
            return 2;
        }
        var reports = new List<Report> { await MeasureServerAsync(options) };
        if (options.Echo)
            reports.Add(await MeasureEchoAsync(options));

        Console.WriteLine();
        Console.WriteLine($"{options.Clients} clients, {options.Seconds:F0} s measured after {options.WarmupSeconds:F0} s warm-up, " +
                          $"think time {options.IntervalMs} ms, {(options.ServerGc ? "server" : "workstation")} GC");
        Console.WriteLine(Report.Header);
        foreach (var r in reports)
            Console.WriteLine(r);
        if (reports.Count == 2)
            Console.WriteLine($"throughput ratio server/echo: {reports[0].AnswersPerSecond / reports[1].AnswersPerSecond:F2}");
        foreach (var r in reports.Where(r => r.FirstError is not null))
            Console.WriteLine($"{r.Target}: first error: {r.FirstError}");
        return reports.Any(r => r.Errors > 0) ? 1 : 0;
    }

    private static async Task<Report> MeasureServerAsync(LoadOptions options)
    {
        string host = "127.0.0.1";
        int httpPort, gamePort;
        ChildProcess? child = null;
        string? dataFolder = null;
        string? schema = null;
        var target = $"server-{options.Database}";
        if (options.Target is { } t)
        {
            var parts = t.Split(':');
            (host, httpPort, gamePort) = (parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
            target = "server-external";
        }
        else
        {
            (httpPort, gamePort) = (ChildProcess.FreePort(), ChildProcess.FreePort());
            dataFolder = Directory.CreateTempSubdirectory("tessera-load-").FullName;
            var args = new List<string>
            {
                "serve", "--listen", "127.0.0.1", "--http-port", $"{httpPort}", "--game-port", $"{gamePort}", "--data", dataFolder,
                "--Tessera:MaxConnections", $"{options.Clients + 1000}",
                // Every client signs up from loopback, and their accounts play each other over and over.
                "--Tessera:SignUpsPerAddressPerHour", $"{options.Clients * 2}",
                "--Tessera:MaxLinksPerAddress", $"{options.Clients + 100}",
            };
            if (options.Database == "postgres")
            {
                schema = $"load_{DateTime.UtcNow:yyyyMMddHHmmss}";
                args.AddRange(["--postgres", CreateSchema(options.PostgresConnectionString, schema)]);
            }
            child = ChildProcess.Start(args, options.ServerGc);
            await ChildProcess.WaitForPortAsync(gamePort, TimeSpan.FromSeconds(30));
        }
        try
        {
            var accounts = await SignUpAsync(host, httpPort, options.Clients);
            await Task.Delay(500);
            var before = child?.ResidentBytes() ?? 0;
            var links = await OpenLinksAsync(gamePort, options.Clients, async link =>
            {
                var (name, uuid) = accounts[link.Index];
                using var auth = await link.Link.RequestAsync(JsonSerializer.Serialize(new { key = 1, name, uuid }));
                if (auth?.RootElement.GetProperty("result").GetBoolean() != true)
                    link.Link.Recorder.Fail("authentication refused");
            });
            await Task.Delay(1000);
            var after = child?.ResidentBytes() ?? 0;
            var perConnection = child is null ? 0 : (after - before) / 1024.0 / options.Clients;
            Console.Error.WriteLine($"{target}: {options.Clients} links authenticated; server resident memory {before / 1048576.0:F1} MiB → {after / 1048576.0:F1} MiB");
            var report = await DriveAsync(target, links, options, Players.PlayAsync, perConnection);
            if (child is not null)
                Console.Error.WriteLine($"{target}: server resident memory after the run {child.ResidentBytes() / 1048576.0:F1} MiB");
            await CloseAllAsync(links);
            return report;
        }
        finally
        {
            if (child is not null)
                await child.DisposeAsync();
            if (dataFolder is not null)
                Directory.Delete(dataFolder, recursive: true);
            if (schema is not null)
                Postgres(options.PostgresConnectionString, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
    }

    private static async Task<Report> MeasureEchoAsync(LoadOptions options)
    {
        var port = ChildProcess.FreePort();
        await using var child = ChildProcess.Start(["echo", $"{port}"], options.ServerGc);
        await ChildProcess.WaitForPortAsync(port, TimeSpan.FromSeconds(30));
        await Task.Delay(500);
        var before = child.ResidentBytes();
        var links = await OpenLinksAsync(port, options.Clients, async link =>
        {
            await link.Link.RequestAsync("""{"key":1,"name":"someone","uuid":"0123456789abcdef0123456789abcdef"}""", parse: false);
        });
        await Task.Delay(1000);
        var perConnection = (child.ResidentBytes() - before) / 1024.0 / options.Clients;
        var report = await DriveAsync("echo-baseline", links, options, Players.EchoAsync, perConnection);
        await CloseAllAsync(links);
        return report;
    }

    private static async Task<Report> DriveAsync(string target, List<Link> links, LoadOptions options,
        Func<Link, int, Random, CancellationToken, Task> play, double kibPerConnection)
    {
        using var stop = new CancellationTokenSource();
        var seed = 1;
        var loops = links.Select(l => Task.Run(() => play(l, options.IntervalMs, new Random(seed++), stop.Token))).ToList();
        await Task.Delay(TimeSpan.FromSeconds(options.WarmupSeconds));
        foreach (var l in links)
            l.Recorder.Measuring = true;
        var watch = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
        foreach (var l in links)
            l.Recorder.Measuring = false;
        var elapsed = watch.Elapsed.TotalSeconds;
        stop.Cancel();
        await Task.WhenAll(loops);
        var recorders = links.Select(l => l.Recorder).ToList();
        var report = Report.From(target, links.Count, elapsed, recorders, kibPerConnection);
        Console.Error.WriteLine(report);
        Console.Error.WriteLine(Report.ByKind(recorders));
        if (options.TimelineSeconds > 0)
            Console.Error.WriteLine(Report.Timeline(recorders, options.TimelineSeconds));
        return report;
    }

    private static async Task<List<(string Name, string Uuid)>> SignUpAsync(string host, int port, int count)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://{host}:{port}"), Timeout = TimeSpan.FromSeconds(30) };
        var accounts = new (string, string)[count];
        var runId = Random.Shared.Next(100_000, 999_999);
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            var name = $"l{runId}x{i}";
            var packet = Uri.EscapeDataString(JsonSerializer.Serialize(new { name, profile_image_id = i % 8 }));
            while (true)
            {
                var body = await http.GetStringAsync($"/game/join?packet={packet}", ct);
                if (body == "lock")
                    continue;
                var uuid = JsonDocument.Parse(body).RootElement.GetProperty("uuid").GetString()!;
                accounts[i] = (name, uuid);
                return;
            }
        });
        return accounts.ToList();
    }

    private sealed record Opening(int Index, Link Link);

    private static async Task<List<Link>> OpenLinksAsync(int port, int count, Func<Opening, Task> greet)
    {
        var links = new Link[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            links[i] = await Link.OpenAsync(port, new Recorder());
            await greet(new Opening(i, links[i]));
        });
        return links.ToList();
    }

    private static async Task CloseAllAsync(List<Link> links) =>
        await Parallel.ForEachAsync(links, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (l, _) => await l.DisposeAsync());

    /// <summary>A new empty schema per run, so runs do not see each other's accounts; dropped after the run.</summary>
    private static string CreateSchema(string connectionString, string schema)
    {
        Postgres(connectionString, $"CREATE SCHEMA {schema}");
        return new Npgsql.NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ConnectionString;
    }

    private static void Postgres(string connectionString, string statement)
    {
        // The tool's own statements run synchronously, which a multiplexing connection string does not allow.
        using var connection = new Npgsql.NpgsqlConnection(new Npgsql.NpgsqlConnectionStringBuilder(connectionString) { Multiplexing = false }.ConnectionString);
        connection.Open();
        using var command = new Npgsql.NpgsqlCommand(statement, connection);
        command.ExecuteNonQuery();
    }
}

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
        {
            MemoryProbe.Listen();
            return await GameServerHost.RunAsync(serverArgs);
        }
        if (args is ["echo", .. var echoArgs])
        {
            MemoryProbe.Listen();
            try
            {
                return await EchoServer.RunAsync(echoArgs);
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        if (args is ["combine", .. var files])
        {
            try
            {
                // Runs separated by "--": each run reported as one, then the medians over the runs.
                var runs = new List<IReadOnlyList<Report>>();
                foreach (var group in Split(files))
                {
                    var parts = group.Select(Parts.Read).ToList();
                    var combined = Parts.Combine(parts);
                    Print($"{combined[0].Clients} clients in {parts.Count} parts, {parts[0].Title}", combined);
                    runs.Add(combined);
                }
                if (runs.Count > 1)
                {
                    Console.WriteLine();
                    Console.WriteLine(Medians.Table(runs));
                }
                return runs.Any(run => run.Any(r => r.Errors > 0)) ? 1 : 0;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or IOException or JsonException)
            {
                Console.Error.WriteLine($"combine: {e.Message}");
                return 2;
            }
        }
        if (args is ["store", .. var storeArgs])
        {
            try
            {
                return await StoreBench.RunAsync(storeArgs);
            }
            catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        if (args is ["push-latency", .. var pushArgs])
        {
            try
            {
                return await PushLatency.RunAsync(pushArgs);
            }
            catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException or RefusedException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        if (args is ["flood", .. var floodArgs])
        {
            try
            {
                return await Flood.RunAsync(floodArgs);
            }
            catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            catch (RefusedException e)
            {
                Console.Error.WriteLine($"flood: {e.Message}");
                return 1;
            }
        }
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
        Report server;
        List<string> trends;
        try
        {
            (server, trends) = await MeasureServerAsync(options);
        }
        catch (RefusedException e)
        {
            Console.Error.WriteLine($"load: {e.Message}");
            return 1;
        }
        var reports = new List<Report> { server };
        if (options.Echo)
            reports.Add(await MeasureEchoAsync(options));

        var title = $"{options.Seconds:F0} s measured after {options.WarmupSeconds:F0} s warm-up, " +
                    (options.Saturate ? "saturated (no think time)" : $"think time {options.IntervalMs} ms") +
                    $", {(options.ServerGc ? "server" : "workstation")} GC";
        if (options.ResultFile is { } file)
            Parts.Write(file, title, reports);
        Print($"{options.Clients} clients, {title}", reports);
        foreach (var trend in trends)
            Console.WriteLine(trend);
        return reports.Any(r => r.Errors > 0) ? 1 : 0;
    }

    private static List<List<string>> Split(string[] files)
    {
        var groups = new List<List<string>> { new() };
        foreach (var f in files)
        {
            if (f == "--")
                groups.Add([]);
            else
                groups[^1].Add(f);
        }
        if (groups.Any(g => g.Count == 0))
            throw new ArgumentException("combine FILE... [-- FILE...]...: every run needs a result file");
        return groups;
    }

    private static void Print(string title, IReadOnlyList<Report> reports)
    {
        Console.WriteLine();
        Console.WriteLine(title);
        Console.WriteLine(Report.Header);
        foreach (var r in reports)
            Console.WriteLine(r);
        if (reports.Count == 2)
            Console.WriteLine($"throughput ratio server/echo: {reports[0].AnswersPerSecond / reports[1].AnswersPerSecond:F2}");
        Console.WriteLine(Report.CpuTable(reports));
        foreach (var r in reports.Where(r => r.Allocated is not null))
            Console.WriteLine(r.AllocationLine());
        foreach (var r in reports.Where(r => r.FirstError is not null))
            Console.WriteLine($"{r.Target}: first error: {r.FirstError}");
    }

    /// <summary>Measures the server (or servers) and returns the report with each server's memory trend.</summary>
    private static async Task<(Report, List<string>)> MeasureServerAsync(LoadOptions options)
    {
        string host = "127.0.0.1";
        int httpPort;
        var gamePorts = new List<int>();
        var children = new List<ChildProcess>();
        string? dataFolder = null;
        string? schema = null;
        var target = options.Servers > 1 ? $"{options.Servers}x server-{options.Database}" : $"server-{options.Database}";
        var meters = new List<CpuMeter>();
        if (options.Target is { } t)
        {
            var parts = t.Split(':');
            (host, httpPort) = (parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture));
            gamePorts.Add(int.Parse(parts[2], CultureInfo.InvariantCulture));
            target = "server-external";
            if (options.ServerPids.Count > 0)
                meters.Add(CpuMeter.Processes(ServerCpu, options.ServerPids));
        }
        else
        {
            dataFolder = Directory.CreateTempSubdirectory("tessera-load-").FullName;
            string? postgres = null;
            if (options.Database == "postgres")
            {
                schema = $"load_{DateTime.UtcNow:yyyyMMddHHmmss}";
                postgres = CreateSchema(options.PostgresConnectionString, schema);
                // The servers' connections carry the schema's name, so that their backends can be told apart from
                // those of anyone else using the same database.
                postgres = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { ApplicationName = schema }.ConnectionString;
                var (connectionString, application) = (options.PostgresConnectionString, schema);
                meters.Add(CpuMeter.Found(PostgresCpu, () => Backends(connectionString, application)));
                if (options.PostgresPids.Count == 0 && Postmaster(connectionString) is { } postmaster)
                    meters.Add(CpuMeter.Trees(PostgresClusterCpu, [postmaster]));
            }
            httpPort = 0;
            for (var n = 0; n < options.Servers; n++)
            {
                var (http, game) = (ChildProcess.FreePort(), ChildProcess.FreePort());
                var args = new List<string>
                {
                    "serve", "--listen", "127.0.0.1", "--http-port", $"{http}", "--game-port", $"{game}", "--session-port", "0", "--data", dataFolder,
                    "--Tessera:MaxConnections", $"{options.Clients + 1000}",
                    // Every client signs up from loopback, and their accounts play each other over and over.
                    "--Tessera:SignUpsPerAddressPerHour", $"{options.Clients * 2}",
                    "--Tessera:MaxLinksPerAddress", $"{options.Clients + 100}",
                    "--Tessera:LinkOpeningsPerAddressPerSecond", $"{options.Clients + 100}",
                };
                if (postgres is not null)
                    args.AddRange(["--postgres", postgres]);
                if (options.Saturate)
                    args.AddRange(SaturatedLimits);
                var child = ChildProcess.Start(args, options.ServerGc);
                children.Add(child);
                Console.Error.WriteLine($"{target}: server {n + 1} is process {child.Id}");
                await ChildProcess.WaitForPortAsync(game, TimeSpan.FromSeconds(30));
                httpPort = httpPort == 0 ? http : httpPort;
                gamePorts.Add(game);
            }
            meters.Insert(0, CpuMeter.Processes(ServerCpu, children.Select(c => c.Id).ToList()));
        }
        if (options.PostgresPids.Count > 0)
            meters.Add(CpuMeter.Trees(PostgresClusterCpu, options.PostgresPids));
        meters.AddRange(OtherMeters(options));
        meters.Add(CpuMeter.Processes(LoadToolCpu, [Environment.ProcessId]));
        try
        {
            var accounts = await SignUpAsync(host, httpPort, options.Clients);
            await Task.Delay(500);
            var before = children.Sum(c => c.ResidentBytes());
            var links = await OpenLinksAsync(host, gamePorts, options.Clients, async link =>
            {
                var (name, uuid) = accounts[link.Index];
                if (!await link.Link.SignInAsync(NetJson.Write(new PacketKeyAuthReq { Name = name, Uuid = uuid, Version = PacketKeyAuthReq.CurrentVersion })))
                    link.Link.Recorder.Fail("authentication refused");
            });
            await Task.Delay(1000);
            var after = children.Sum(c => c.ResidentBytes());
            var perConnection = children.Count == 0 ? 0 : (after - before) / 1024.0 / options.Clients;
            Console.Error.WriteLine($"{target}: {options.Clients} links authenticated; server resident memory {Memory(children)}");
            var samples = children.Select(_ => new List<MemorySample>()).ToArray();
            var report = await DriveAsync(target, links, options,
                (link, random, stop) => Players.PlayAsync(link, options.IntervalMs, random, stop, options.ReconnectSeconds), perConnection,
                meters, children, stop => SampleMemoryAsync(target, children, options.MemorySampleSeconds, samples, stop));
            if (children.Count > 0)
                Console.Error.WriteLine($"{target}: server resident memory after the run {Memory(children)}");
            var trends = options.MemorySampleSeconds > 0
                ? children.Select((_, n) => MemorySample.Trend($"{target} server {n + 1}", samples[n])).ToList()
                : [];
            await CloseAllAsync(links);
            return (report, trends);
        }
        finally
        {
            foreach (var child in children)
                await child.DisposeAsync();
            if (dataFolder is not null)
                Directory.Delete(dataFolder, recursive: true);
            if (schema is not null)
                Postgres(options.PostgresConnectionString, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
    }

    private static string Memory(List<ChildProcess> children) =>
        string.Join(", ", children.Select(c => $"{c.ResidentBytes() / 1048576.0:F1} MiB"));

    /// <summary>Adds a sample of each server's memory to <paramref name="samples"/> every <paramref name="seconds"/>
    /// (none for 0) until <paramref name="stop"/>, and prints it, to tell a steady size from a growing one over a long
    /// run. Each sample makes the server collect its whole heap once.</summary>
    private static async Task SampleMemoryAsync(string target, List<ChildProcess> children, double seconds, List<MemorySample>[] samples,
        CancellationToken stop)
    {
        if (seconds <= 0 || children.Count == 0)
            return;
        var watch = Stopwatch.StartNew();
        // Cancellation is the normal end of the loop and is swallowed, so that DriveAsync can
        // await this task without an exception. The token reaches only the delay: a probe already
        // under way is finished first.
        try
        {
            while (true)
            {
                // The wait begins after the previous answers came in, so samples drift: with 30 s
                // between them and probes taking 2 s, they fall at about 30, 62 and 94 s.
                await Task.Delay(TimeSpan.FromSeconds(seconds), stop);
                // Taken once before the probes, so that the samples of all servers in a round
                // carry the same time, counted from the start of the players and not of the
                // measured stretch.
                var at = watch.Elapsed.TotalSeconds;
                var taken = await Task.WhenAll(children.Select(c => c.SampleAsync(at, ProbeLimit)));
                for (var n = 0; n < children.Count; n++)
                {
                    if (taken[n] is { } sample)
                    {
                        samples[n].Add(sample);
                        Console.Error.WriteLine($"{target} server {n + 1}: {sample}");
                    }
                    else
                    {
                        Console.Error.WriteLine($"{target} server {n + 1}: {at,6:F0} s  no memory sample (the server did not answer)");
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>How long a server has for a full collection and its answer.</summary>
    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(20);

    private static async Task<Report> MeasureEchoAsync(LoadOptions options)
    {
        var host = "127.0.0.1";
        int port;
        ChildProcess? child = null;
        var meters = new List<CpuMeter>();
        if (options.EchoTarget is { } t)
        {
            var parts = t.Split(':');
            (host, port) = (parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture));
            if (options.EchoPids.Count > 0)
                meters.Add(CpuMeter.Processes(ServerCpu, options.EchoPids));
        }
        else
        {
            port = ChildProcess.FreePort();
            child = ChildProcess.Start(["echo", $"{port}"], options.ServerGc);
            Console.Error.WriteLine($"echo-baseline: process {child.Id}");
            await ChildProcess.WaitForPortAsync(port, TimeSpan.FromSeconds(30));
            meters.Add(CpuMeter.Processes(ServerCpu, [child.Id]));
        }
        meters.AddRange(OtherMeters(options));
        meters.Add(CpuMeter.Processes(LoadToolCpu, [Environment.ProcessId]));
        try
        {
            await Task.Delay(500);
            var before = child?.ResidentBytes() ?? 0;
            var links = await OpenLinksAsync(host, [port], options.Clients, async link =>
            {
                await link.Link.RequestAsync("""{"key":1,"name":"someone","uuid":"0123456789abcdef0123456789abcdef","version":2}""", parse: false);
            });
            await Task.Delay(1000);
            var perConnection = child is null ? 0 : (child.ResidentBytes() - before) / 1024.0 / options.Clients;
            var report = await DriveAsync("echo-baseline", links, options,
                (link, random, stop) => Players.EchoAsync(link, options.IntervalMs, random, stop), perConnection, meters,
                child is null ? [] : [child]);
            await CloseAllAsync(links);
            return report;
        }
        finally
        {
            if (child is not null)
                await child.DisposeAsync();
        }
    }

    /// <summary>The parties of --cpu-of (the balancer, the standby), measured in every phase.</summary>
    private static IEnumerable<CpuMeter> OtherMeters(LoadOptions options) =>
        options.OtherPids.Select(p => CpuMeter.Trees(p.Key, p.Value));

    /// <summary>The names of the parties whose CPU a run reports.</summary>
    internal const string ServerCpu = "server";
    internal const string PostgresCpu = "postgres";
    internal const string PostgresClusterCpu = "postgres cluster";
    internal const string LoadToolCpu = "load tool";

    /// <summary>Packet and frame limits out of the way of clients that never pause.</summary>
    private static readonly string[] SaturatedLimits =
        ["--Tessera:MaxPacketsPerSecond", "1000000", "--Tessera:MaxFramesPerSecond", "1000000"];

    private static async Task<Report> DriveAsync(string target, List<Link> links, LoadOptions options,
        Func<Link, Random, CancellationToken, Task> play, double kibPerConnection, IReadOnlyList<CpuMeter> meters,
        IReadOnlyList<ChildProcess> started, Func<CancellationToken, Task>? alongside = null)
    {
        if (options.BarrierFolder is { } barrier)
        {
            Console.Error.WriteLine($"{target}: {links.Count} links open, waiting for the other parts");
            await Parts.BarrierAsync(barrier, target, options.Parts);
        }
        using var stop = new CancellationTokenSource();
        using var measured = new CancellationTokenSource();
        var seed = 1;
        var loops = links.Select(l => Task.Run(() => play(l, new Random(seed++), stop.Token))).ToList();
        // Runs from the players' start to the end of the measured time, while the load is still on.
        var beside = alongside?.Invoke(measured.Token) ?? Task.CompletedTask;
        await Task.Delay(TimeSpan.FromSeconds(options.WarmupSeconds));
        var allocatedBefore = await AllocatedAsync(started);
        foreach (var meter in meters)
            meter.Start();
        foreach (var l in links)
            l.Recorder.Measuring = true;
        var watch = Stopwatch.StartNew();
        var types = options.AllocationTypes
            ? Task.WhenAll(started.Select(c => c.AllocatedTypesAsync(TimeSpan.FromSeconds(options.Seconds * 0.8))))
            : Task.FromResult(Array.Empty<List<(string Type, long Bytes)>>());
        await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
        foreach (var l in links)
            l.Recorder.Measuring = false;
        var elapsed = watch.Elapsed.TotalSeconds;
        var cpu = meters.Select(m => new CpuUse(m.Name, m.Stop())).ToList();
        var allocatedAfter = await AllocatedAsync(started);
        measured.Cancel();
        await beside;
        stop.Cancel();
        await Task.WhenAll(loops);
        var recorders = links.Select(l => l.Recorder).ToList();
        var sampled = (await types).SelectMany(t => t).GroupBy(t => t.Type).Select(g => (Type: g.Key, Bytes: g.Sum(t => t.Bytes)))
            .OrderByDescending(t => t.Bytes).ToList();
        if (sampled.Count > 0)
        {
            var total = (double)sampled.Sum(t => t.Bytes);
            Console.Error.WriteLine($"{target}: types allocated most, share of the sampled bytes:");
            foreach (var (type, bytes) in sampled)
                Console.Error.WriteLine($"  {bytes / total,6:P1}  {type}");
        }
        var report = Report.From(target, links.Count, elapsed, recorders, kibPerConnection, cpu) with
        {
            Allocated = allocatedBefore is not null && allocatedAfter is not null ? allocatedAfter - allocatedBefore : null,
        };
        Console.Error.WriteLine(report);
        Console.Error.WriteLine(Report.ByKind(recorders));
        var pushes = recorders.Sum(r => r.Pushes);
        Console.Error.WriteLine($"  pushed match updates taken in: {pushes} ({pushes / elapsed:F0}/s)");
        if (options.TimelineSeconds > 0)
            Console.Error.WriteLine(Report.Timeline(recorders, options.TimelineSeconds));
        return report;
    }

    /// <summary>What the started servers have allocated so far, together; null when one does not say.</summary>
    private static async Task<MemoryProbe.Allocation?> AllocatedAsync(IReadOnlyList<ChildProcess> started)
    {
        if (started.Count == 0)
            return null;
        var each = await Task.WhenAll(started.Select(c => c.AllocatedAsync(TimeSpan.FromSeconds(5))));
        if (each.Any(a => a is null))
            return null;
        return each.Aggregate(new MemoryProbe.Allocation(0, 0, 0, 0), (sum, a) => sum + a!);
    }

    internal static async Task<List<(string Name, string Uuid)>> SignUpAsync(string host, int port, int count)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://{host}:{port}"), Timeout = TimeSpan.FromSeconds(30) };
        var accounts = new (string, string)[count];
        var runId = Random.Shared.Next(100_000, 999_999);
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            var name = $"l{runId}x{i}";
            var packet = Uri.EscapeDataString(NetJson.Write(new GameJoinRequest { Name = name, ProfileImageId = i % 8 }));
            // A busy database answers "lock": asked again a bounded number of times, a little later each time.
            for (var attempt = 1; ; attempt++)
            {
                var body = await http.GetStringAsync($"/game/join?packet={packet}", ct);
                if (body == "lock")
                {
                    if (attempt == SignUpAttempts)
                        throw new RefusedException($"signing up {name}: the server answered \"lock\" {attempt} times");
                    await Task.Delay(Math.Min(1000, 10 * attempt), ct);
                    continue;
                }
                var answer = JsonDocument.Parse(body).RootElement;
                if (!answer.GetProperty("result").GetBoolean())
                {
                    var message = answer.GetProperty("message").GetString();
                    throw new RefusedException(message == "TOO_MANY_SIGNUPS"
                        ? $"signing up {name} was refused: {message}; for {count} accounts from one address, start the server with a higher SignUpsPerAddressPerHour"
                        : $"signing up {name} was refused: {message}");
                }
                accounts[i] = (name, answer.GetProperty("uuid").GetString()!);
                return;
            }
        });
        return accounts.ToList();
    }

    /// <summary>
    /// The waits between attempts grow by 10 ms, from 10 to 490, about 12 s in all for one account.
    /// At this count the 1000 ms cap on a single wait is not reached.
    /// </summary>
    private const int SignUpAttempts = 50;

    private sealed record Opening(int Index, Link Link);

    /// <summary>Opens <paramref name="count"/> links to <paramref name="host"/>, taking the ports in turn.</summary>
    private static async Task<List<Link>> OpenLinksAsync(string host, IReadOnlyList<int> ports, int count, Func<Opening, Task> greet)
    {
        var links = new Link[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            links[i] = await Link.OpenAsync(host, ports[i % ports.Count], new Recorder());
            await greet(new Opening(i, links[i]));
        });
        return links.ToList();
    }

    private static async Task CloseAllAsync(List<Link> links) =>
        await Parallel.ForEachAsync(links, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (l, _) => await l.DisposeAsync());

    /// <summary>A new empty schema per run, so runs do not see each other's accounts; dropped after the run.</summary>
    internal static string CreateSchema(string connectionString, string schema)
    {
        Postgres(connectionString, $"CREATE SCHEMA {schema}");
        return new Npgsql.NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ConnectionString;
    }

    /// <summary>The backends of the connections named <paramref name="application"/>.</summary>
    private static IReadOnlyList<int> Backends(string connectionString, string application) =>
        PostgresRows(connectionString, "SELECT pid FROM pg_stat_activity WHERE application_name = $1", application);

    /// <summary>The postmaster of the database's cluster when it runs on this machine (the parent of a backend), else null.</summary>
    private static int? Postmaster(string connectionString)
    {
        var backend = PostgresRows(connectionString, "SELECT pg_backend_pid()", null)[0];
        return ProcessCpu.Read(backend)?.ParentId is { } parent and > 1 ? parent : null;
    }

    private static List<int> PostgresRows(string connectionString, string query, string? parameter)
    {
        using var connection = new Npgsql.NpgsqlConnection(new Npgsql.NpgsqlConnectionStringBuilder(connectionString) { Multiplexing = false }.ConnectionString);
        connection.Open();
        using var command = new Npgsql.NpgsqlCommand(query, connection);
        if (parameter is not null)
            command.Parameters.Add(new Npgsql.NpgsqlParameter { Value = parameter });
        using var reader = command.ExecuteReader();
        var rows = new List<int>();
        while (reader.Read())
            rows.Add(reader.GetInt32(0));
        return rows;
    }

    internal static void Postgres(string connectionString, string statement)
    {
        // The tool's own statements run synchronously, which a multiplexing connection string does not allow.
        using var connection = new Npgsql.NpgsqlConnection(new Npgsql.NpgsqlConnectionStringBuilder(connectionString) { Multiplexing = false }.ConnectionString);
        connection.Open();
        using var command = new Npgsql.NpgsqlCommand(statement, connection);
        command.ExecuteNonQuery();
    }
}

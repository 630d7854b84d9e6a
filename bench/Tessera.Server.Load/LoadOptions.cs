using System.Globalization;

namespace Tessera.Server.Load;

/// <summary>Command-line settings of a load run.</summary>
internal sealed class LoadOptions
{
    public int Clients { get; private set; } = 2000;

    /// <summary>Measured seconds per target, after the warm-up.</summary>
    public double Seconds { get; private set; } = 20;

    public double WarmupSeconds { get; private set; } = 5;

    /// <summary>Pause of each client between an answer and its next request (the player's think time).</summary>
    public int IntervalMs { get; private set; } = 100;

    /// <summary>"sqlite" or "postgres".</summary>
    public string Database { get; private set; } = "sqlite";

    public string PostgresConnectionString { get; private set; } = "";

    /// <summary>An already running server ("host:httpPort:gamePort"), a balancer in front of several for instance;
    /// none means the tool starts one.</summary>
    public string? Target { get; private set; }

    /// <summary>An already running echo baseline ("host:port"); none means the tool starts one.</summary>
    public string? EchoTarget { get; private set; }

    /// <summary>No think time and no packet limits in the servers the tool starts: every client asks again as soon
    /// as it has its answer, so that the run shows the most the server answers and what each answer costs.</summary>
    public bool Saturate { get; private set; }

    /// <summary>Processes on this machine whose CPU counts as the server's when the tool did not start it
    /// (<see cref="Target"/>).</summary>
    public IReadOnlyList<int> ServerPids { get; private set; } = [];

    /// <summary>Processes whose CPU counts as the echo baseline's when the tool did not start it.</summary>
    public IReadOnlyList<int> EchoPids { get; private set; } = [];

    /// <summary>PostgreSQL postmasters on this machine whose clusters' CPU (every process below them) is measured,
    /// when the tool cannot find the database's itself.</summary>
    public IReadOnlyList<int> PostgresPids { get; private set; } = [];

    /// <summary>Other parties whose CPU is measured (each process with everything below it), by name: a balancer,
    /// a standby database.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<int>> OtherPids => otherPids;

    private readonly Dictionary<string, IReadOnlyList<int>> otherPids = [];

    /// <summary>A folder shared with the other parts of a run split over several processes: each target's clients
    /// start once <see cref="Parts"/> processes have opened their links.</summary>
    public string? BarrierFolder { get; private set; }

    public int Parts { get; private set; } = 1;

    /// <summary>Where this process writes what it measured, for "combine".</summary>
    public string? ResultFile { get; private set; }

    public bool Echo { get; private set; } = true;

    /// <summary>Server processes started on the one database (PostgreSQL), the clients spread over them in turn.</summary>
    public int Servers { get; private set; } = 1;

    /// <summary>How often the servers' memory is sampled and printed during the run; 0 for never.</summary>
    public double MemorySampleSeconds { get; private set; }

    /// <summary>How often, on average, each player closes its link and signs in again on a new one; 0 for never.</summary>
    public double ReconnectSeconds { get; private set; }

    /// <summary>Length of the stretches the report breaks the measured time into; 0 for none.</summary>
    public double TimelineSeconds { get; private set; }

    /// <summary>Whether the started servers report which types they allocate most of during the measured time.</summary>
    public bool AllocationTypes { get; private set; }

    /// <summary>Server garbage collector in the started processes (both the game server and the echo baseline).</summary>
    public bool ServerGc { get; private set; } = true;

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        int? interval = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--clients": o.Clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": o.Seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": o.WarmupSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--interval-ms": interval = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--database": o.Database = Next(); break;
                case "--postgres": o.PostgresConnectionString = Next(); o.Database = "postgres"; break;
                case "--target": o.Target = Next(); break;
                case "--echo-target": o.EchoTarget = Next(); break;
                case "--saturate": o.Saturate = true; break;
                case "--allocation-types": o.AllocationTypes = true; break;
                case "--server-pids": o.ServerPids = Pids(Next()); break;
                case "--echo-pids": o.EchoPids = Pids(Next()); break;
                case "--postgres-pids": o.PostgresPids = Pids(Next()); break;
                case "--no-echo": o.Echo = false; break;
                case "--cpu-of": o.AddOther(Next()); break;
                case "--barrier": o.BarrierFolder = Next(); break;
                case "--parts": o.Parts = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--result": o.ResultFile = Next(); break;
                case "--timeline": o.TimelineSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--workstation-gc": o.ServerGc = false; break;
                case "--servers": o.Servers = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--memory-every": o.MemorySampleSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--reconnect-every": o.ReconnectSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown argument {args[i]}");
            }
        }
        if (o.Saturate && interval is not null)
            throw new ArgumentException("--saturate runs without think time: leave out --interval-ms");
        o.IntervalMs = o.Saturate ? 0 : interval ?? o.IntervalMs;
        if (o.Target is { } target && !IsAddress(target, 3))
            throw new ArgumentException("--target is HOST:HTTP-PORT:GAME-PORT");
        if (o.EchoTarget is { } echo && !IsAddress(echo, 2))
            throw new ArgumentException("--echo-target is HOST:PORT");
        if (o.Clients < 1 || o.Seconds <= 0 || o.IntervalMs < 0 || o.WarmupSeconds < 0 || o.TimelineSeconds < 0 || o.ReconnectSeconds < 0)
            throw new ArgumentException("clients, seconds and interval must be positive");
        if (o.Servers < 1 || (o.Servers > 1 && o.Database != "postgres") || o.MemorySampleSeconds < 0)
            throw new ArgumentException("--servers above 1 needs --database postgres; --memory-every must not be negative");
        if (o.Parts < 1 || (o.Parts > 1) != (o.BarrierFolder is not null))
            throw new ArgumentException("--parts above 1 and --barrier go together");
        if (o.BarrierFolder is { } folder && !Directory.Exists(folder))
            throw new ArgumentException($"--barrier {folder}: no such folder");
        if (o.Database is not ("sqlite" or "postgres"))
            throw new ArgumentException("--database is sqlite or postgres");
        if (o.Database == "postgres" && o.PostgresConnectionString.Length == 0)
            o.PostgresConnectionString = Environment.GetEnvironmentVariable("TESSERA_TEST_PG")
                ?? "Host=127.0.0.1;Port=5432;Username=tessera_test;Password=tessera_test;Database=tessera_test";
        return o;
    }

    private void AddOther(string party)
    {
        var split = party.Split('=', 2);
        if (split.Length != 2 || split[0].Length == 0)
            throw new ArgumentException("--cpu-of is NAME=PID,...");
        if (split[0] is Program.ServerCpu or Program.PostgresCpu or Program.PostgresClusterCpu or Program.LoadToolCpu || otherPids.ContainsKey(split[0]))
            throw new ArgumentException($"--cpu-of {split[0]}: that party is measured already");
        otherPids[split[0]] = Pids(split[1]);
    }

    private static IReadOnlyList<int> Pids(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0
                ? pid : throw new ArgumentException($"{p} is no process id"))
            .ToList();

    /// <summary>Whether <paramref name="address"/> is a host followed by <paramref name="parts"/> - 1 ports.</summary>
    private static bool IsAddress(string address, int parts)
    {
        var split = address.Split(':');
        return split.Length == parts && split[0].Length > 0
            && split.Skip(1).All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536);
    }

    public const string Usage = """
        Tessera.Server.Load [--clients N] [--seconds S] [--warmup S] [--interval-ms MS]
                            [--database sqlite|postgres] [--postgres CONNECTION] [--target HOST:HTTP:GAME]
                            [--no-echo] [--workstation-gc] [--timeline SECONDS] [--servers N] [--memory-every SECONDS]
                            [--reconnect-every SECONDS] [--saturate] [--echo-target HOST:PORT]
                            [--server-pids PID,...] [--echo-pids PID,...] [--postgres-pids PID,...] [--allocation-types]
                            [--cpu-of NAME=PID,...] [--barrier FOLDER --parts K] [--result FILE]
        Tessera.Server.Load combine RESULT-FILE... [-- RESULT-FILE...]...
        Tessera.Server.Load echo [--listen ADDRESS] PORT...
        Tessera.Server.Load flood pings|ranks|links --target HOST:HTTP:GAME [--attackers N] [--players N] [--seconds S]
        Tessera.Server.Load store [--players N] [--seconds S]
        Opens N authenticated game links on loopback and drives a player's mix (match list, new game, complete,
        reward, ranking) for S seconds, then the same load against a minimal WebSocket echo endpoint.
        --timeline breaks the measured time into stretches of that many seconds, each with its own figures.
        --servers starts that many servers on one PostgreSQL database. --memory-every samples each server's memory as
        it goes (resident set and its parts; then, after a full collection that the sample makes the server run, its
        managed heap, resident set and native memory) and ends with each measure's slope over the second half of the run. --reconnect-every makes each player
        leave and sign in again on a new link about that often (the echo baseline keeps its links).
        --saturate takes the think time out (and the packet limits of the servers the tool starts): each client asks
        again as soon as it is answered. Every run reports the CPU each party used per answer: the servers, PostgreSQL
        (the servers' own connections, and its whole cluster), the echo baseline and the load tool itself. Pointed at
        servers it did not start (--target, a balancer for instance; --echo-target for echo servers behind one), it
        measures the processes --server-pids, --echo-pids and, for PostgreSQL, the postmasters --postgres-pids names.
        Started servers also report the bytes they allocate per answer; --allocation-types adds the types they allocate
        most of (from the runtime's allocation samples, taken over most of the measured time).
        --cpu-of measures another party's processes (each with its children) in every phase, a balancer for instance.
        A run split over K processes (in network namespaces of their own, say): each is given the same --barrier
        folder and --parts K, so that all start their clients together, and a --result file of its own; "combine"
        then reports them as one run (answers and CPU added, latencies merged); given several runs' files, separated
        by "--", it reports each and then the medians over them. Give the --server-pids and the like to one part only.
        echo is the baseline server: a WebSocket endpoint that sends every message back (and {"status":"ok"} on
        /health), on loopback or the address given, on each port given.
        flood measures a few well-behaved players alone and then under an attack on a running server.
        store drives the SQLite store in-process with the players' mix and no think time, and reports the writer's
        writes a second and its CPU time per write.
        """;
}

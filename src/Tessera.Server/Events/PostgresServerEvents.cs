using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Tessera.Server;

/// <summary>
/// Events between the server processes of one PostgreSQL database, by its LISTEN/NOTIFY: each process listens on
/// a connection of its own (opened again after a loss, and then the subscribers' catch-ups run) and publishes with
/// pg_notify on a small pool of its own, apart from the store's. Events published while a send is under way go
/// together in the next one (one statement for all of them), in the order they were published. Servers in different schemas of one database
/// (the tests) hear only their own schema's events. A notification reaches every listener once its statement has
/// committed, so that an event published after the change it tells of has committed finds that change there.
/// </summary>
/// <remarks>
/// Both connections go to the primary (a hot standby can neither listen nor notify): with several hosts in the
/// connection string they follow it after a fail-over. A notification carries "origin channel json"; the origin,
/// one per process, lets a process skip its own events, which it has handed to its handlers already.
/// </remarks>
public sealed class PostgresServerEvents : ServerEventHub
{
    /// <summary>The largest payload PostgreSQL takes (8000 bytes) less room for the origin and channel.</summary>
    private const int MaxJsonBytes = 7800;

    private static readonly TimeSpan IdleCheck = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan FirstLinkWait = TimeSpan.FromSeconds(10);

    private readonly string listenConnectionString;
    private readonly NpgsqlDataSource publisher;
    private readonly FailureLog failures;
    private readonly string origin = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    private readonly TaskCompletionSource firstLink = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly System.Threading.Channels.Channel<string> outgoing =
        System.Threading.Channels.Channel.CreateUnbounded<string>(new() { SingleReader = true });
    private Task? sending;
    private long sent;
    private volatile string? pgChannel;
    private long links;

    public PostgresServerEvents(string connectionString, ILogger<PostgresServerEvents> logger, FailureLog failures) : base(logger)
    {
        this.failures = failures;
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.Host?.Contains(',') == true)
            builder.TargetSessionAttributes = "primary";
        builder.MaxAutoPrepare = 0;
        builder.Timeout = Math.Min(builder.Timeout, 5);
        var listen = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Pooling = false, KeepAlive = 0 };
        listenConnectionString = listen.ConnectionString;
        builder.MaxPoolSize = 4;
        builder.MinPoolSize = 0;
        publisher = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override bool CrossesProcesses => true;

    /// <summary>How many times the listening connection has been opened (for tests: 2 after one loss).</summary>
    public long Links => Interlocked.Read(ref links);

    /// <summary>Statements that sent events (for the benchmark: fewer than events under load).</summary>
    public long Sends => Interlocked.Read(ref sent);

    /// <summary>Completes once this process listens, so that nothing published after the server started is missed;
    /// waited for a few seconds at most (a database that does not answer fails the start elsewhere).</summary>
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        sending = Task.Run(SendLoopAsync, CancellationToken.None);
        await base.StartAsync(cancellationToken);
        await Task.WhenAny(firstLink.Task, Task.Delay(FirstLinkWait, cancellationToken));
    }

    protected override Task SendAsync(string channel, string json)
    {
        if (Encoding.UTF8.GetByteCount(json) > MaxJsonBytes)
            Logger.LogError("An event on channel {Channel} is too long to send ({Bytes} bytes)", channel, Encoding.UTF8.GetByteCount(json));
        else
            outgoing.Writer.TryWrite($"{origin} {channel} {json}");
        return Task.CompletedTask;
    }

    /// <summary>Sends what has been published, all that waits in one statement, until the process stops.</summary>
    private async Task SendLoopAsync()
    {
        var batch = new List<string>();
        try
        {
            while (await outgoing.Reader.WaitToReadAsync(Stopping))
            {
                batch.Clear();
                while (batch.Count < 256 && outgoing.Reader.TryRead(out var payload))
                    batch.Add(payload);
                try
                {
                    var name = pgChannel ?? await ChannelNameAsync(publisher);
                    await using var command = publisher.CreateCommand("SELECT pg_notify($1, p) FROM unnest($2::text[]) AS p");
                    command.Parameters.Add(new NpgsqlParameter { Value = name });
                    command.Parameters.Add(new NpgsqlParameter { Value = batch.ToArray() });
                    await command.ExecuteNonQueryAsync(Stopping);
                    Interlocked.Increment(ref sent);
                }
                catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException or IOException)
                {
                    failures.Report("Sending an event to the other servers", e);
                }
            }
        }
        catch (OperationCanceledException) when (Stopping.IsCancellationRequested)
        {
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var delay = TimeSpan.FromMilliseconds(100);
        var lost = false;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(listenConnectionString);
                await connection.OpenAsync(stoppingToken);
                var name = pgChannel = await ChannelNameAsync(connection);
                connection.Notification += (_, e) => Heard(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN \"{name.Replace("\"", "\"\"")}\"", connection))
                    await listen.ExecuteNonQueryAsync(stoppingToken);
                Interlocked.Increment(ref links);
                firstLink.TrySetResult();
                delay = TimeSpan.FromMilliseconds(100);
                if (lost)
                {
                    Logger.LogInformation("Listening to the other servers' events again; catching up with what was missed");
                    lost = false;
                    _ = CatchUpAsync();
                }
                while (true)
                {
                    // A quiet link is tried now and then, so that a database gone without a word is found out.
                    if (!await connection.WaitAsync(IdleCheck, stoppingToken))
                    {
                        await using var ping = new NpgsqlCommand("SELECT 1", connection);
                        await ping.ExecuteNonQueryAsync(stoppingToken);
                    }
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException or IOException
                                          or System.Net.Sockets.SocketException)
            {
                if (!lost)
                    failures.Report("Listening to the other servers' events", e);
                lost = true;
            }
            try
            {
                await Task.Delay(delay, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, TimeSpan.FromSeconds(2).Ticks));
        }
    }

    private void Heard(string payload)
    {
        var first = payload.IndexOf(' ');
        var second = first < 0 ? -1 : payload.IndexOf(' ', first + 1);
        if (second < 0)
        {
            Logger.LogWarning("Ignored a malformed event of {Bytes} characters", payload.Length);
            return;
        }
        if (payload.AsSpan(0, first).SequenceEqual(origin))
            return;
        var channel = payload[(first + 1)..second];
        var json = payload[(second + 1)..];
        // Off the listening connection's thread, so that a slow handler does not hold up the next notification.
        _ = Task.Run(() => DeliverJsonAsync(channel, json));
    }

    /// <summary>The PostgreSQL channel of this schema's events: "tessera" and the schema (hashed when too long for
    /// an identifier).</summary>
    private static async Task<string> ChannelNameAsync(NpgsqlConnection connection)
    {
        await using var command = new NpgsqlCommand("SELECT current_schema()", connection);
        return Name(await command.ExecuteScalarAsync() as string);
    }

    private static async Task<string> ChannelNameAsync(NpgsqlDataSource source)
    {
        await using var command = source.CreateCommand("SELECT current_schema()");
        return Name(await command.ExecuteScalarAsync() as string);
    }

    private static string Name(string? schema)
    {
        var name = "tessera." + (schema ?? "");
        return Encoding.UTF8.GetByteCount(name) <= 63
            ? name
            : "tessera." + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(schema!)))[..40];
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // What was published before the stop is sent, if the database answers within a moment.
        outgoing.Writer.TryComplete();
        if (sending is not null)
            await Task.WhenAny(sending, Task.Delay(TimeSpan.FromSeconds(2), CancellationToken.None));
        await base.StopAsync(cancellationToken);
        if (sending is not null)
            await sending;
        await publisher.DisposeAsync();
    }
}

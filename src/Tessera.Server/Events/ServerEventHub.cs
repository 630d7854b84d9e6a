using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tessera.Server;

/// <summary>
/// The subscriptions of one process and the delivery of an event to them; the events that stay in this process
/// (<see cref="LocalServerEvents"/>) need nothing more, <see cref="PostgresServerEvents"/> adds the way to the others.
/// </summary>
public abstract class ServerEventHub(ILogger logger) : BackgroundService, IServerEvents
{
    private readonly ConcurrentDictionary<string, Subscribers> byChannel = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Subscription, byte> catchUps = new();
    private readonly CancellationTokenSource stopping = new();

    protected ILogger Logger => logger;

    /// <summary>Cancelled when the process stops; handed to every handler.</summary>
    protected CancellationToken Stopping => stopping.Token;

    public abstract bool CrossesProcesses { get; }

    public async Task PublishAsync<T>(ServerEventChannel<T> channel, T message)
    {
        await DeliverAsync(channel.Name, message);
        if (CrossesProcesses)
            await SendAsync(channel.Name, JsonSerializer.Serialize(message, channel.Json));
    }

    /// <summary>Sends one event to the other processes; logs instead of throwing.</summary>
    protected abstract Task SendAsync(string channel, string json);

    public IDisposable Subscribe<T>(ServerEventChannel<T> channel, Func<T, CancellationToken, Task> handler,
        Func<CancellationToken, Task>? catchUp = null)
    {
        Check(channel.Name);
        var subscribers = byChannel.GetOrAdd(channel.Name, _ => new Subscribers());
        var subscription = new Subscription(this, channel.Name,
            new Handler(message => handler((T)message, Stopping), json => JsonSerializer.Deserialize(json, channel.Json)),
            catchUp);
        lock (subscribers)
            subscribers.List = [.. subscribers.List, subscription];
        if (catchUp is not null)
            catchUps.TryAdd(subscription, 0);
        return subscription;
    }

    private static void Check(string name)
    {
        if (name.Length == 0 || name.Length > 40 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            throw new ArgumentException($"Unusable event channel name \"{name}\"", nameof(name));
    }

    /// <summary>Hands an event written by another process to this process's handlers of its channel; an event
    /// that cannot be read is logged and dropped.</summary>
    protected Task DeliverJsonAsync(string channel, string json)
    {
        if (!byChannel.TryGetValue(channel, out var subscribers))
            return Task.CompletedTask;
        return Task.WhenAll(subscribers.List.Select(async s =>
        {
            object? message;
            try
            {
                message = s.Handler.Read(json);
            }
            catch (JsonException e)
            {
                logger.LogWarning(e, "An event on channel {Channel} could not be read", channel);
                return;
            }
            if (message is not null)
                await RunAsync(s, message);
        }));
    }

    private Task DeliverAsync(string channel, object? message)
    {
        if (message is null || !byChannel.TryGetValue(channel, out var subscribers))
            return Task.CompletedTask;
        return Task.WhenAll(subscribers.List.Select(s => RunAsync(s, message)));
    }

    private async Task RunAsync(Subscription s, object message)
    {
        try
        {
            await s.Handler.Run(message);
        }
        catch (Exception e) when (e is not OperationCanceledException || !Stopping.IsCancellationRequested)
        {
            logger.LogWarning(e, "Handling an event on channel {Channel} failed", s.Channel);
        }
    }

    /// <summary>Runs every catch-up: the link to the other processes is back, events may have been missed. One that
    /// fails (the database that just came back may still fail a pooled connection) is tried again a few times.</summary>
    protected Task CatchUpAsync() => Task.WhenAll(catchUps.Keys.Select(async s =>
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await s.CatchUp!(Stopping);
                return;
            }
            catch (OperationCanceledException) when (Stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                if (attempt == CatchUpAttempts)
                {
                    logger.LogWarning(e, "Catching up with the events of channel {Channel} failed", s.Channel);
                    return;
                }
            }
            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(250 << attempt), Stopping);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }));

    private const int CatchUpAttempts = 6;

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await stopping.CancelAsync();
        await base.StopAsync(cancellationToken);
    }

    public override void Dispose()
    {
        stopping.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    private void Remove(Subscription subscription)
    {
        catchUps.TryRemove(subscription, out _);
        if (!byChannel.TryGetValue(subscription.Channel, out var subscribers))
            return;
        lock (subscribers)
            subscribers.List = subscribers.List.Where(s => s != subscription).ToArray();
    }

    private sealed record Handler(Func<object, Task> Run, Func<string, object?> Read);

    /// <summary>Replaced whole on each change, so that delivery reads it without a lock.</summary>
    private sealed class Subscribers
    {
        public volatile Subscription[] List = [];
    }

    private sealed class Subscription(ServerEventHub hub, string channel, Handler handler, Func<CancellationToken, Task>? catchUp)
        : IDisposable
    {
        public string Channel => channel;
        public Handler Handler => handler;
        public Func<CancellationToken, Task>? CatchUp => catchUp;

        public void Dispose() => hub.Remove(this);
    }
}

/// <summary>Events of a server that shares its database with no other process (SQLite): delivered here only.</summary>
public sealed class LocalServerEvents(ILogger<LocalServerEvents> logger) : ServerEventHub(logger)
{
    public override bool CrossesProcesses => false;

    protected override Task SendAsync(string channel, string json) => Task.CompletedTask;

    protected override Task ExecuteAsync(CancellationToken stoppingToken) => Task.CompletedTask;
}

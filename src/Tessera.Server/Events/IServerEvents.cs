using System.Text.Json.Serialization.Metadata;

namespace Tessera.Server;

/// <summary>
/// Events between the server processes that share one database: one process publishes what happened (a friend
/// request made, a secret replaced, a reward recorded), every process, itself included, hands it to the handlers
/// subscribed to its channel. An event says that something changed, and for whom; the state itself stays in the
/// database, so that a handler reads what it needs there (from the primary: the replica may not have it yet).
/// </summary>
/// <remarks>
/// Delivery is at most once: an event published while a process's link to the others is down does not reach it.
/// A subscriber for whom that matters passes a catch-up, which runs once that link is back (events may have been
/// missed) and looks in the database for what it would have been told. Handlers of one process may run
/// concurrently, on one event each; an event published here runs this process's handlers before
/// <see cref="PublishAsync{T}"/> completes. A failing handler is logged and changes nothing for the others.
/// </remarks>
public interface IServerEvents
{
    /// <summary>True when events reach the other server processes; false when they stay in this one (SQLite).</summary>
    bool CrossesProcesses { get; }

    /// <summary>Hands <paramref name="message"/> to this process's handlers of <paramref name="channel"/> and sends it
    /// to the other processes. Never throws for a failure to send: the event is lost then (and logged), the state it
    /// tells of is in the database already.</summary>
    Task PublishAsync<T>(ServerEventChannel<T> channel, T message);

    /// <summary>Calls <paramref name="handler"/> for every event of <paramref name="channel"/> from now on, and
    /// <paramref name="catchUp"/> (if given) each time the link to the other processes comes back after a loss.
    /// Disposing of the result ends the subscription.</summary>
    IDisposable Subscribe<T>(ServerEventChannel<T> channel, Func<T, CancellationToken, Task> handler,
        Func<CancellationToken, Task>? catchUp = null);
}

/// <summary>A kind of event: its name between the processes, and how its message is written as JSON.</summary>
/// <param name="Name">Short and unique among the channels (letters, digits, '.', '-', '_').</param>
public sealed record ServerEventChannel<T>(string Name, JsonTypeInfo<T> Json);

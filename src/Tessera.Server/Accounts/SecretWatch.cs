using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>
/// A replaced secret (an account recovered by its key) ends every game link and session still signed in with the
/// old one, so that whoever held it loses the account at once: on every server process, told by an event. Servers
/// whose events cross processes look in the database's record of secret changes only when their link to the others
/// comes back (they may have missed events meanwhile); the others (SQLite, which other processes may share) look
/// every <see cref="ServerOptions.SecretCheckSeconds"/>.
/// </summary>
internal sealed class SecretWatch(
    FriendStore friends,
    LinkRegistry links,
    SessionRegistry sessions,
    IServerEvents events,
    TimeProvider clock,
    IOptions<ServerOptions> options,
    ILogger<SecretWatch> logger) : BackgroundService
{
    public const string Reason = "the account's secret was replaced";

    private long lastSeen = -1;

    /// <summary>Tells every process that the account's secret was replaced (this one first, before it returns).</summary>
    public Task ReplacedAsync(int accountId) => events.PublishAsync(ServerEventChannels.Secrets, new SecretReplaced(accountId));

    /// <summary>Closes this process's links and sessions of the account that hold another secret than the one it
    /// has now.</summary>
    public async Task CloseStaleAsync(int accountId, CancellationToken ct)
    {
        if (await friends.AccountAsync(accountId, ct) is { } account)
            await Task.WhenAll(
                links.CloseSignedInWithOtherSecretAsync(accountId, account.SecretHash, Reason),
                sessions.CloseSignedInWithOtherSecretAsync(accountId, account.SecretHash, Reason));
    }

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        // Changes made before this process started concern no link of its own.
        lastSeen = await friends.LastSecretChangeAsync(cancellationToken);
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (events.CrossesProcesses)
            return;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.Value.SecretCheckSeconds), clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                await LookOnceAsync(stoppingToken);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    /// <summary>Reads the secret changes since the last look and closes what still holds an old secret; a failure
    /// is logged, and the next look tries again.</summary>
    internal async Task LookOnceAsync(CancellationToken ct)
    {
        try
        {
            await CatchUpAsync(ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning(e, "Looking for replaced account secrets failed");
        }
    }

    /// <summary>Like <see cref="LookOnceAsync"/>, but a failure is thrown (the events' catch-up tries again).</summary>
    internal async Task CatchUpAsync(CancellationToken ct)
    {
        var changes = await friends.SecretChangesAfterAsync(lastSeen, ct);
        foreach (var userId in changes.Select(c => c.UserId).Distinct())
            await CloseStaleAsync(userId, ct);
        if (changes.Count > 0)
            lastSeen = changes[^1].Id;
    }
}

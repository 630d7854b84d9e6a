using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>
/// A replaced secret (an account recovered by its key) ends every game link and session still signed in with the
/// old one, so that whoever held it loses the account at once: on this process when the secret is replaced, and on
/// every other process sharing the database once it finds the change recorded there (it looks every
/// <see cref="ServerOptions.SecretCheckSeconds"/>).
/// </summary>
internal sealed class SecretWatch(
    FriendStore friends,
    LinkRegistry links,
    SessionRegistry sessions,
    TimeProvider clock,
    IOptions<ServerOptions> options,
    ILogger<SecretWatch> logger) : BackgroundService
{
    public const string Reason = "the account's secret was replaced";

    private long lastSeen = -1;

    /// <summary>Closes this process's links and sessions of the account that hold another secret than
    /// <paramref name="secretHash"/>, the one it has now.</summary>
    public Task ReplacedAsync(int accountId, string secretHash) => Task.WhenAll(
        links.CloseSignedInWithOtherSecretAsync(accountId, secretHash, Reason),
        sessions.CloseSignedInWithOtherSecretAsync(accountId, secretHash, Reason));

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        // Changes made before this process started concern no link of its own.
        lastSeen = await friends.LastSecretChangeAsync(cancellationToken);
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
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

    /// <summary>Reads the secret changes since the last look and closes what still holds an old secret.</summary>
    internal async Task LookOnceAsync(CancellationToken ct)
    {
        try
        {
            var changes = await friends.SecretChangesAfterAsync(lastSeen, ct);
            foreach (var userId in changes.Select(c => c.UserId).Distinct())
            {
                if (await friends.AccountAsync(userId, ct) is { } account)
                    await ReplacedAsync(userId, account.SecretHash);
            }
            if (changes.Count > 0)
                lastSeen = changes[^1].Id;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning(e, "Looking for replaced account secrets failed");
        }
    }
}

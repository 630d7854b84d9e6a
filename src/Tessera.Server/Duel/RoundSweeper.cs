/*
 * Runs in the background as long as the host does: each timer tick forfeits overdue rounds,
 * cancels open matches nobody joined and, on some passes, drops old reward counts, all through
 * DuelService. Passes never overlap, since the loop awaits one before it waits for the next tick.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Tessera.Server;

/// <summary>Records rounds that ran past their limit and grace as forfeited, every few seconds.</summary>
internal sealed class RoundSweeper(DuelService duel, TimeProvider clock, IOptions<ServerOptions> options, ILogger<RoundSweeper> logger)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.Value.SweepIntervalSeconds), clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                await SweepOnceAsync(stoppingToken);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    /// <summary>Sweeps between two clean-ups of old reward counts.</summary>
    private const int ForgetEvery = 720;

    private int sweeps;

    private async Task SweepOnceAsync(CancellationToken ct)
    {
        try
        {
            int recorded;
            do
            {
                // A full batch means more may be waiting, so the sweep goes again at once; a
                // smaller count ends it.
                recorded = await duel.SweepAsync(ct);
                if (recorded > 0)
                    logger.LogInformation("Recorded {Count} rounds past their time as forfeited", recorded);
            }
            while (recorded >= IGameStore.SweepBatch && !ct.IsCancellationRequested);
            // Passes 1, 721, 1441 and so on clean up, so a restarted server does it on its first
            // pass.
            if (++sweeps % ForgetEvery == 1)
                await duel.ForgetOldPairRewardsAsync(ct);
            do
            {
                recorded = await duel.CancelUnjoinedAsync(ct);
                if (recorded > 0)
                    logger.LogInformation("Cancelled {Count} open matches that nobody joined in time", recorded);
            }
            while (recorded >= IGameStore.SweepBatch && !ct.IsCancellationRequested);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A failure ends this pass alone, and the next tick tries again.
            logger.LogWarning(e, "Sweeping expired rounds and matches failed");
        }
    }
}

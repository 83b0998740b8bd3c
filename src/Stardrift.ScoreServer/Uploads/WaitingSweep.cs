using Microsoft.Extensions.Logging;
using Stardrift.ScoreServer.Storage;

namespace Stardrift.ScoreServer.Uploads;

/// <summary>
/// Deletes uploads whose wait for their time is over, also when no further upload comes to clear
/// them, and gives their room back to the disk.
/// </summary>
internal sealed class WaitingSweep(IScoreStore store, StoreGuard guard, ILogger logger, TimeProvider clock, TimeSpan every)
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(30);

    public async Task RunAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(every, TimeProvider.System, stopping);
                var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
                var gone = await guard.RunAsync(ct => store.ExpireWaitingAsync(now, ct), stopping);
                if (gone > 0) logger.LogInformation("Deleted {Count} uploaded ghosts whose times never came", gone);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (StoreUnavailableException)
            {
                // Counted and logged by the guard; the next round tries again.
            }
            catch (Exception e)
            {
                logger.LogWarning("The sweep of waiting ghosts failed: {Type}: {Message}", e.GetType().Name, ScoreEndpoints.ForLog(e.Message, 200));
            }
        }
    }
}

using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging;
using Stardrift.ScoreServer.Storage;

namespace Stardrift.ScoreServer;

/// <summary>
/// Readiness: the store answers a read within a few seconds. A balancer takes an instance whose
/// database is gone out of its rotation by this. Logged when the answer changes, not at every probe.
/// </summary>
internal sealed class StoreHealthCheck(IScoreStore store, StoreGuard guard, ILogger logger) : IHealthCheck
{
    public const string ReadyTag = "ready";
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(5);

    private int failing;

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(TimeLimit);
        try
        {
            await store.GetBoardAsync(BoardLevels.Names[0], 1, limit.Token);
        }
        catch (Exception e) when (!cancellationToken.IsCancellationRequested)
        {
            var why = guard.Classify(e) is { } fault ? StoreGuard.Describe(fault)
                : limit.IsCancellationRequested ? $"no answer within {TimeLimit.TotalSeconds:0} s" : e.GetType().Name;
            if (Interlocked.Exchange(ref failing, 1) == 0)
                logger.LogWarning("Not ready: the store does not answer ({Why}); /health/ready answers 503 until it does", why);
            return HealthCheckResult.Unhealthy("the store does not answer: " + why);
        }
        if (Interlocked.Exchange(ref failing, 0) == 1) logger.LogInformation("Ready again: the store answers");
        return HealthCheckResult.Healthy("the store answers");
    }
}

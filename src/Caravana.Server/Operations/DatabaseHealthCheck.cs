/*
 * Reports readiness by pinging the store under a token that ends on the caller's cancellation or
 * after five seconds, whichever comes first.
 */
using Caravana.Server.Data;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Caravana.Server.Operations;

/// <summary>Ready when the database answers a trivial query within the check's time.</summary>
internal sealed class DatabaseHealthCheck(GameStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            await store.PingAsync(timeout.Token);
            return HealthCheckResult.Healthy("database answers");
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            // A timeout lands here too, since only the linked token was cancelled; cancellation by
            // the caller passes the filter and propagates. The result carries the exception's type
            // name, not its message.
            return HealthCheckResult.Unhealthy("database does not answer: " + e.GetType().Name);
        }
    }
}

using Caravana.Server.Data;

namespace Caravana.Server.Operations;

/// <summary>
/// Deletes expired sessions and stale login failures on a timer, so that an account that never
/// logs in again does not keep its dead sessions forever.
/// </summary>
internal sealed partial class SessionPurge(GameStore store, ServerSettings settings, TimeProvider time, ILogger<SessionPurge> logger)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(settings.PurgeInterval, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    int removed = await store.PurgeAsync(time.GetUtcNow().ToUnixTimeSeconds(), settings.Lockout, settings.MaxLoginFailureRows, stoppingToken);
                    LogPurged(logger, removed);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The database may be away for a while; the next tick tries again.
                    LogFailed(logger, e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Purged {Removed} expired sessions and stale login failures")]
    private static partial void LogPurged(ILogger logger, int removed);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Purging expired sessions failed: {Reason}")]
    private static partial void LogFailed(ILogger logger, string reason);
}

/// <summary>One Information line per interval that saw requests; the per-request lines are at Debug.</summary>
internal sealed partial class RequestSummary(ServerMetrics metrics, ServerSettings settings, TimeProvider time, ILogger<RequestSummary> logger)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(settings.SummaryInterval, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                ServerMetrics.Window w = metrics.TakeWindow();
                if (w.Requests > 0)
                {
                    LogSummary(logger, w.Requests, settings.SummaryInterval.TotalSeconds, w.Refused, w.RateLimited, w.Failed,
                        w.MeanMilliseconds, w.MaxMilliseconds);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    [LoggerMessage(Level = LogLevel.Information,
        Message = "{Requests} requests in the last {Seconds:0} s: {Refused} refused ({RateLimited} by a limit), {Failed} failed; mean {Mean:0.0} ms, slowest {Max:0.0} ms")]
    private static partial void LogSummary(ILogger logger, long requests, double seconds, long refused, long rateLimited, long failed,
        double mean, double max);
}

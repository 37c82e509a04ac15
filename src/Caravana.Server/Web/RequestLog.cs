using System.Diagnostics;

namespace Caravana.Server.Web;

/// <summary>
/// One Debug line per request (method, path, status, outcome) and the request's counts for the
/// metrics and the per-minute summary. The query string is never logged (it carries the session
/// token), nor is any form value.
/// </summary>
internal static partial class RequestLog
{
    private const string OutcomeKey = "caravana.outcome";

    public static void SetOutcome(HttpContext ctx, string outcome) => ctx.Items[OutcomeKey] = outcome;

    /// <summary>
    /// Outermost middleware: refuses bodies over the size limit before reading them, turns request
    /// errors into their status codes and anything unexpected into a bare 500, then logs the request.
    /// </summary>
    public static Func<RequestDelegate, RequestDelegate> Middleware(ILogger logger, Operations.ServerMetrics metrics, long maxBodyBytes) => next => async ctx =>
    {
        long started = Stopwatch.GetTimestamp();
        try
        {
            if (ctx.Request.ContentLength > maxBodyBytes)
            {
                ctx.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                SetOutcome(ctx, "refused: body too large");
            }
            else
            {
                await next(ctx);
            }
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            ctx.Response.StatusCode = e.StatusCode;
            SetOutcome(ctx, "refused: bad request");
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            SetOutcome(ctx, "client went away");
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            LogFailure(logger, e, ctx.Request.Method, ctx.Request.Path.Value ?? "");
            ctx.Response.Clear();
            ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
            SetOutcome(ctx, "failed");
        }
        double elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        string outcome = ctx.Items[OutcomeKey] as string ?? "";
        string route = (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
        metrics.Request(route, ctx.Response.StatusCode, outcome, elapsed);
        if (logger.IsEnabled(LogLevel.Debug))
        {
            LogRequest(logger, ctx.Request.Method, ctx.Request.Path.Value ?? "", ctx.Response.StatusCode, outcome, elapsed);
        }
    };

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Method} {Path} -> {Status} {Outcome} ({Elapsed:0.0} ms)")]
    private static partial void LogRequest(ILogger logger, string method, string path, int status, string outcome, double elapsed);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path} failed")]
    private static partial void LogFailure(ILogger logger, Exception exception, string method, string path);
}

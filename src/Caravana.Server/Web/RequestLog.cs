using System.Diagnostics;
using Caravana.Contract;
using Caravana.Server.Accounts;
using Microsoft.AspNetCore.Http.Features;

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
    /// Outermost middleware: holds each body to its route's size limit, refusing a larger one in the
    /// game's protocol (HTTP 200, status false and a text: the game reads any HTTP error as "cannot
    /// reach the server"), turns other request errors into their status codes and anything
    /// unexpected into a bare 500, then logs the request.
    /// </summary>
    public static Func<RequestDelegate, RequestDelegate> Middleware(ILogger logger, Operations.ServerMetrics metrics, ServerSettings settings) => next => async ctx =>
    {
        long started = Stopwatch.GetTimestamp();
        long limit = BodyLimit(ctx.Request, settings);
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = limit;
        }
        try
        {
            if (ctx.Request.ContentLength > limit)
            {
                await DrainAsync(ctx, limit);
                await RefuseTooLargeAsync(ctx);
            }
            else
            {
                await next(ctx);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge && !ctx.Response.HasStarted)
        {
            // A body sent without a length (chunked) that went past the limit while it was read.
            ctx.Response.Clear();
            await RefuseTooLargeAsync(ctx);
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

    /// <summary>The inventory upload may carry the largest inventory an account may hold; every other request a few short fields.</summary>
    private static long BodyLimit(HttpRequest request, ServerSettings settings) =>
        HttpMethods.IsPost(request.Method) && string.Equals(request.Path.Value, Rotas.Inventario, StringComparison.OrdinalIgnoreCase)
            ? settings.MaxInventoryBodyBytes
            : settings.MaxRequestBodyBytes;

    /// <summary>
    /// Reads a body a little over its limit to its end without keeping it: a client still sending when
    /// the answer comes sees a broken connection instead of the answer. A body far over the limit is
    /// not read; its connection is closed after the answer.
    /// </summary>
    private static async Task DrainAsync(HttpContext ctx, long limit)
    {
        if (ctx.Request.ContentLength > 2 * limit || ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is not { IsReadOnly: false } size)
        {
            return;
        }
        size.MaxRequestBodySize = ctx.Request.ContentLength;
        await ctx.Request.Body.CopyToAsync(Stream.Null, ctx.RequestAborted);
    }

    private static Task RefuseTooLargeAsync(HttpContext ctx)
    {
        SetOutcome(ctx, "refused: body too large");
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        // What is left of a refused body is not read: the connection is not kept for another request.
        ctx.Response.Headers.Connection = "close";
        string path = ctx.Request.Path.Value ?? "";
        return path.StartsWith(Rotas.Jogador, StringComparison.OrdinalIgnoreCase)
            ? ctx.Response.WriteAsJsonAsync(Wire.UserDataRefused(Mensagens.SalvamentoRecusado(Mensagens.CorpoGrandeDemais)), Wire.RespostaUserData)
            : ctx.Response.WriteAsJsonAsync(Wire.Refused(Mensagens.PedidoInvalido), Wire.Resposta);
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Method} {Path} -> {Status} {Outcome} ({Elapsed:0.0} ms)")]
    private static partial void LogRequest(ILogger logger, string method, string path, int status, string outcome, double elapsed);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path} failed")]
    private static partial void LogFailure(ILogger logger, Exception exception, string method, string path);
}

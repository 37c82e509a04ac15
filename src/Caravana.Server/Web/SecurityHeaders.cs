namespace Caravana.Server.Web;

/// <summary>
/// Headers on every reply: browsers must not guess another content type, and no cache (a shared
/// proxy included) may keep a reply, since logins carry a session token and the user-data replies
/// a player's save.
/// </summary>
internal static class SecurityHeaders
{
    public static Func<RequestDelegate, RequestDelegate> Middleware() => next => ctx =>
    {
        ctx.Response.OnStarting(static state =>
        {
            IHeaderDictionary headers = ((HttpResponse)state).Headers;
            headers.XContentTypeOptions = "nosniff";
            headers.CacheControl = "no-store";
            headers["Referrer-Policy"] = "no-referrer";
            return Task.CompletedTask;
        }, ctx.Response);
        return next(ctx);
    };
}

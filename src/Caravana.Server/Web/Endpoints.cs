using Caravana.Server.Accounts;
using Caravana.Server.UserData;

namespace Caravana.Server.Web;

/// <summary>The game's seven requests. Form fields in (URL-encoded, UTF-8), JSON out.</summary>
internal static class Endpoints
{
    public const string LoginRateLimitPolicy = "login";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/AuthGame", (HttpContext ctx, AccountService accounts) =>
                Account(ctx, form => accounts.LoginAsync(form, ctx.RequestAborted)))
            .RequireRateLimiting(LoginRateLimitPolicy);
        app.MapPost("/AuthGame/criar_conta", (HttpContext ctx, AccountService accounts) =>
            Account(ctx, form => accounts.RegisterAsync(form, ctx.RequestAborted)));
        app.MapPost("/AuthGame/sair", (HttpContext ctx, AccountService accounts) =>
            Account(ctx, form => accounts.EndSessionAsync(form, ctx.RequestAborted)));

        app.MapGet("/UserDataGame", (HttpContext ctx, AccountService accounts, UserDataService data) =>
            UserData(ctx, accounts, null, id => data.GetPlayerAsync(id, ctx.RequestAborted)));
        app.MapPost("/UserDataGame", (HttpContext ctx, AccountService accounts, UserDataService data) =>
            UserData(ctx, accounts, (id, form) => data.PostPlayerAsync(id, form, ctx.RequestAborted), null));
        app.MapGet("/UserDataGame/inventario", (HttpContext ctx, AccountService accounts, UserDataService data) =>
            UserData(ctx, accounts, null, id => data.GetInventoryAsync(id, ctx.RequestAborted)));
        app.MapPost("/UserDataGame/inventario", (HttpContext ctx, AccountService accounts, UserDataService data) =>
            UserData(ctx, accounts, (id, form) => data.PostInventoryAsync(id, form, ctx.RequestAborted), null));
    }

    private static async Task<IResult> Account(HttpContext ctx,
        Func<IFormCollection, Task<(Resposta Reply, string Outcome)>> handle)
    {
        IFormCollection? form = await ReadFormAsync(ctx.Request);
        if (form is null)
        {
            RequestLog.SetOutcome(ctx, "refused: not a form");
            return Results.Json(Resposta.Refused(Mensagens.PedidoInvalido), Wire.Resposta);
        }
        (Resposta reply, string outcome) = await handle(form);
        RequestLog.SetOutcome(ctx, outcome);
        return Results.Json(reply, Wire.Resposta);
    }

    private static async Task<IResult> UserData(HttpContext ctx, AccountService accounts,
        Func<int, IFormCollection, Task<(RespostaUserData, string)>>? upload,
        Func<int, Task<(RespostaUserData, string)>>? download)
    {
        int? accountId = await accounts.AuthorizeAsync(
            ctx.Request.Query["Token"].ToString(), ctx.Request.Query["Id"].ToString(), ctx.RequestAborted);
        if (accountId is not { } id)
        {
            RequestLog.SetOutcome(ctx, "refused: no session for that id");
            return Results.Json(RespostaUserData.Refused, Wire.RespostaUserData);
        }
        RespostaUserData reply;
        string outcome;
        if (upload is not null)
        {
            IFormCollection? form = await ReadFormAsync(ctx.Request);
            (reply, outcome) = form is null
                ? (RespostaUserData.Refused, "refused: not a form")
                : await upload(id, form);
        }
        else
        {
            (reply, outcome) = await download!(id);
        }
        RequestLog.SetOutcome(ctx, $"account {id}: {outcome}");
        return Results.Json(reply, Wire.RespostaUserData);
    }

    /// <summary>The request's form, or null when the body is not a readable form within the field limits.</summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
        {
            return null;
        }
        try
        {
            return await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (InvalidDataException)
        {
            // Too many fields, or a key or value over the form limits.
            return null;
        }
    }
}

/*
 * Maps the game's routes and carries each request from HTTP to a service and back as JSON. Map
 * ties each route to one of three handlers: Account for login, registration and account switch,
 * Download for reads and Upload for writes. The handler obtains the form or the session claim,
 * calls the service through the delegate it was given, records the outcome and writes the reply.
 * RequestLog reads that outcome once the handler has returned, so each path through a handler sets
 * one before it answers.
 */
using Caravana.Contract;
using Caravana.Server.Accounts;
using Caravana.Server.UserData;

namespace Caravana.Server.Web;

/// <summary>The game's seven requests. Form fields in (URL-encoded, UTF-8), JSON out.</summary>
internal static class Endpoints
{
    /// <summary>
    /// These strings only name the policies: a rate limiter policy has to be registered under each
    /// of them for the routes below to work.
    /// </summary>
    public const string LoginRateLimitPolicy = "login";
    public const string RegistrationRateLimitPolicy = "registration";
    public const string LogoutRateLimitPolicy = "logout";

    // The endpoints read the form themselves (declaring it would answer other bodies 415, and the
    // game reads any HTTP error as "no connection"), so the document names the fields in words.
    private static string Form(IReadOnlyList<string> fields, string? optional = null) =>
        "Form fields (application/x-www-form-urlencoded, UTF-8), in order: "
        + string.Join(", ", fields.Select(f => f == optional ? "optional " + f : f)) + ".";
    private const string SessionQuery = " The session goes in the query: ?Token=<token>&Id=<account id>.";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(Rotas.Login, (HttpContext ctx, AccountService accounts) =>
                Account(ctx, form => accounts.LoginAsync(form, ctx.RequestAborted)))
            .RequireRateLimiting(LoginRateLimitPolicy)
            .WithDescription(Form(Campos.DoLogin)).Produces<Resposta>()
            .WithSummary("Login: a fresh session token for the e-mail and password.");
        app.MapPost(Rotas.Cadastro, (HttpContext ctx, AccountService accounts) =>
                Account(ctx, form => accounts.RegisterAsync(form, ctx.RequestAborted)))
            .RequireRateLimiting(RegistrationRateLimitPolicy)
            .WithDescription(Form(Campos.DoCadastro)).Produces<Resposta>()
            .WithSummary("Registration; MesNascimento is the 0-based month, ConcordaTermos S or N.");
        app.MapPost(Rotas.TrocarConta, (HttpContext ctx, AccountService accounts) =>
                Account(ctx, form => accounts.EndSessionAsync(form, ctx.RequestAborted)))
            .RequireRateLimiting(LogoutRateLimitPolicy)
            .WithDescription(Form(Campos.DaTroca)).Produces<Resposta>()
            .WithSummary("Account switch: ends the session named by Token.");

        app.MapGet(Rotas.Jogador, (HttpContext ctx, AccountService accounts, UserDataService data) =>
                Download(ctx, accounts, claim => data.GetPlayerAsync(claim, ctx.RequestAborted)))
            .Produces<RespostaUserData>()
            .WithSummary("Player download: jogador holds a JogadorData JSON text." + SessionQuery);
        // The optional argument must equal the field's name as it stands in the list, since Form
        // marks the entry that matches it.
        app.MapPost(Rotas.Jogador, (HttpContext ctx, AccountService accounts, UserDataService data) =>
                Upload(ctx, accounts, (id, form) => data.PostPlayerAsync(id, form, ctx.RequestAborted)))
            .WithDescription(Form(Campos.DoJogador, optional: Campos.Geracao)).Produces<RespostaUserData>()
            .WithSummary("Player upload; values outside the game's ranges are refused with a retorno." + SessionQuery);
        app.MapGet(Rotas.Inventario, (HttpContext ctx, AccountService accounts, UserDataService data) =>
                Download(ctx, accounts, claim => data.GetInventoryAsync(claim, ctx.RequestAborted)))
            .Produces<RespostaUserData>()
            .WithSummary("Inventory download: inventario holds {\"MeusItens\":[MeuItem...]} as JSON text." + SessionQuery);
        app.MapPost(Rotas.Inventario, (HttpContext ctx, AccountService accounts, UserDataService data) =>
                Upload(ctx, accounts, (id, form) => data.PostInventoryAsync(id, form, ctx.RequestAborted)))
            .WithDescription(Form(Campos.DoInventario, optional: Campos.Geracao)).Produces<RespostaUserData>()
            .WithSummary("Inventory upload: six JSON array texts that replace the stored items." + SessionQuery);
    }

    /// <summary>
    /// Reads the form before the service is called, so an unreadable body never reaches it. Both
    /// the refusal and the normal answer have the Resposta shape that these routes declare, not the
    /// user-data one.
    /// </summary>
    private static async Task<IResult> Account(HttpContext ctx,
        Func<IFormCollection, Task<(Resposta Reply, string Outcome)>> handle)
    {
        IFormCollection? form = await ReadFormAsync(ctx.Request);
        if (form is null)
        {
            RequestLog.SetOutcome(ctx, "refused: not a form");
            return Results.Json(Wire.Refused(Mensagens.PedidoInvalido), Wire.Resposta);
        }
        (Resposta reply, string outcome) = await handle(form);
        RequestLog.SetOutcome(ctx, outcome);
        return Results.Json(reply, Wire.Resposta);
    }

    /// <summary>
    /// Takes token and id from the query as texts; a missing parameter reads as empty. A non-null
    /// result is still only a claim: Download has it checked by the store, Upload by HoldsAsync.
    /// </summary>
    private static SessionClaim? Claim(HttpContext ctx, AccountService accounts) =>
        accounts.Claim(ctx.Request.Query[Rotas.QueryToken].ToString(), ctx.Request.Query[Rotas.QueryId].ToString());

    /// <summary>
    /// Answers alike for a claim that could not be made and for one that does not hold, so the
    /// reply does not tell them apart; retorno stays empty.
    /// </summary>
    private static IResult NoSession(HttpContext ctx)
    {
        RequestLog.SetOutcome(ctx, "refused: no session for that id");
        return Results.Json(Wire.UserDataRefused(), Wire.RespostaUserData);
    }

    // A download checks the session in the same query that reads the data: one round trip.
    private static async Task<IResult> Download(HttpContext ctx, AccountService accounts,
        Func<SessionClaim, Task<(RespostaUserData, string)?>> download)
    {
        // The order matters: download runs only with a claim in hand, and its null means that the
        // session did not hold. An account with nothing stored gives a non-null answer and goes on
        // below.
        if (Claim(ctx, accounts) is not { } claim || await download(claim) is not { } answer)
        {
            return NoSession(ctx);
        }
        RequestLog.SetOutcome(ctx, $"account {claim.AccountId}: {answer.Item2}");
        return Results.Json(answer.Item1, Wire.RespostaUserData);
    }

    /// <summary>
    /// Checks the session before it reads the form, so a request without one causes no parsing and
    /// no save. The account id passed on comes from the checked claim; the one in the form is only
    /// compared with it later.
    /// </summary>
    private static async Task<IResult> Upload(HttpContext ctx, AccountService accounts,
        Func<int, IFormCollection, Task<(RespostaUserData, string)>> upload)
    {
        if (Claim(ctx, accounts) is not { } claim || !await accounts.HoldsAsync(claim, ctx.RequestAborted))
        {
            return NoSession(ctx);
        }
        // An unreadable form is refused with an empty retorno, but the outcome still names the
        // account, since the session is already known to hold.
        IFormCollection? form = await ReadFormAsync(ctx.Request);
        (RespostaUserData reply, string outcome) = form is null
            ? (Wire.UserDataRefused(), "refused: not a form")
            : await upload(claim.AccountId, form);
        RequestLog.SetOutcome(ctx, $"account {claim.AccountId}: {outcome}");
        return Results.Json(reply, Wire.RespostaUserData);
    }

    /// <summary>The request's form, or null when the body is not a readable form within the field limits.</summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpRequest request)
    {
        // Tested first because ReadFormAsync throws InvalidOperationException for a content type
        // that is not a form, which the catches below do not cover.
        if (!request.HasFormContentType)
        {
            return null;
        }
        // The order of the catches matters: BadHttpRequestException is an IOException, so without
        // the 413 case ahead of the last one an oversized body would come back as null and be
        // answered as "not a form". When the client has gone, the last filter does not match and
        // the IOException passes up to the middleware.
        try
        {
            return await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (InvalidDataException)
        {
            // Too many fields, or a key or value over the form limits.
            return null;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Over the size limit while it was read: the request log answers that in the protocol.
            throw;
        }
        catch (IOException) when (!request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            // A multipart body that ends before its closing boundary.
            return null;
        }
    }
}

/*
 * Sends SQL fragments through the text fields, searches the logs for secrets and pushes logins
 * past the address limit. SafetyTests holds the database-dependent cases, and its two sealed
 * subclasses run them on SQLite and on PostgreSQL through their fixtures. RateLimitTests has a
 * fixture of its own, because once it has used up the limit, further logins from the same address
 * are refused.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Caravana.Server.Tests;

public abstract class SafetyTests(ServerFixture fixture)
{
    private readonly GameApi _api = fixture.Api;

    [SkippableTheory]
    [InlineData("'); DROP TABLE contas;--")]
    [InlineData("\" OR 1=1 --")]
    [InlineData("x'; DELETE FROM itens WHERE '1'='1")]
    [InlineData("Robert\\'); DROP TABLE sessoes;-- ção fim")]
    public async Task Sql_metacharacters_in_every_text_field_are_stored_verbatim(string evil)
    {
        // The address carries quotes and a comment marker too. The GUID keeps it unique, since the
        // cases of this theory share one database.
        string email = "o'brien\"--" + Guid.NewGuid().ToString("N") + "@example.com";
        Session s = await _api.NewSessionAsync(email, password: evil + "senha");
        JsonObject item = GameApi.Item(evil, evil);
        // The gate state is one of three words, so it cannot carry free text; every other text member does.
        (item["id_base"], item["id_local"]) = (evil, evil);

        Assert.True((await _api.PostPlayerAsync(s, nick: evil)).GetProperty("status").GetBoolean());
        Assert.True((await _api.PostInventoryAsync(s, new Dictionary<string, string> { ["Atracoes"] = GameApi.Table(item) }))
            .GetProperty("status").GetBoolean());
        JsonElement jogador = GameApi.Inner(await _api.GetPlayerAsync(s), "jogador");
        JsonElement stored = GameApi.Inner(await _api.GetInventoryAsync(s), "inventario").GetProperty("MeusItens")[0];

        // Equality with the input shows that the text was neither run as SQL nor altered by
        // escaping on the way in or out.
        Assert.Equal(evil, jogador.GetProperty("NickName").GetString());
        foreach (string member in new[] { "Nome", "Identificador", "Base_id", "Local_id" })
        {
            Assert.Equal(evil, stored.GetProperty(member).GetString());
        }
        // The password built from the fragment must log in, while a different fragment must fail
        // as a wrong password. The second would succeed if it were pasted into the query as a
        // condition.
        Assert.True((await _api.LoginAsync(email, evil + "senha")).GetProperty("status").GetBoolean());
        Assert.False((await _api.LoginAsync(email, "\" OR 1=1 --")).GetProperty("status").GetBoolean());

        // The tables are all still there and another player is untouched.
        Assert.Equal(["contas", "inventarios", "itens", "jogadores", "sessoes", "tentativas_login", "versoes_esquema"],
            await fixture.TableNamesAsync());
        // This account is created after the hostile writes, so registration and reading must still
        // work. The table list above is exact and has to grow with the schema.
        Session bystander = await _api.NewSessionAsync();
        Assert.True((await _api.GetPlayerAsync(bystander)).GetProperty("status").GetBoolean());
    }

    [SkippableFact]
    public async Task Logs_name_paths_and_outcomes_but_never_passwords_tokens_or_their_hashes()
    {
        const string password = "Senha-Muito-Secreta-42";
        Session s = await _api.NewSessionAsync(password: password);
        // An unknown address with the secret password takes the refusal path, whose log line is
        // checked at the end.
        await _api.LoginAsync(GameApi.NewEmail(), password);
        await _api.PostPlayerAsync(s);
        await _api.GetPlayerAsync(s);
        await _api.PostInventoryAsync(s, new Dictionary<string, string> { ["Bases"] = GameApi.Table(GameApi.Item("BaseV1_0")) });
        await _api.GetInventoryAsync(s);
        await _api.SwitchAccountAsync(s.Token);

        // Rebuilds the token's SHA-256 digest as hexadecimal text. The search for it ignores case,
        // so an upper-case rendering would be caught as well.
        string tokenHash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.ASCII.GetBytes(s.Token)));
        IReadOnlyCollection<string> lines = fixture.Logs.Lines;
        Assert.All(lines, line =>
        {
            Assert.DoesNotContain(password, line, StringComparison.Ordinal);
            Assert.DoesNotContain(s.Token, line, StringComparison.Ordinal);
            Assert.DoesNotContain(tokenHash, line, StringComparison.OrdinalIgnoreCase);
        });
        // The space after each path keeps "POST /AuthGame " from matching the longer
        // "/AuthGame/sair". These checks also prove that the requests were logged, since the
        // negative checks above would pass on an empty log.
        foreach (string path in new[] { "POST /AuthGame ", "POST /AuthGame/criar_conta ", "POST /AuthGame/sair ",
                     "GET /UserDataGame ", "POST /UserDataGame ", "GET /UserDataGame/inventario ", "POST /UserDataGame/inventario " })
        {
            Assert.Contains(lines, line => line.Contains(path + "-> 200", StringComparison.Ordinal));
        }
        Assert.Contains(lines, line => line.Contains("refused: unknown e-mail", StringComparison.Ordinal));
    }
}

public sealed class SafetyTestsOnSqlite(ServerFixture fixture) : SafetyTests(fixture), IClassFixture<ServerFixture>;

/// <summary>
/// The fixture is handed to a base class that expects a ServerFixture, so PostgresServerFixture has
/// to remain assignable to it.
/// </summary>
public sealed class SafetyTestsOnPostgres(PostgresServerFixture fixture) : SafetyTests(fixture), IClassFixture<PostgresServerFixture>;

public sealed class RateLimitTests(RateLimitedServerFixture fixture) : IClassFixture<RateLimitedServerFixture>
{
    private readonly GameApi _api = fixture.Api;

    [SkippableFact]
    public async Task Logins_past_the_address_limit_are_refused_in_the_games_reply_while_other_requests_go_on()
    {
        string email = GameApi.NewEmail();
        await _api.RegisterAsync(email);
        var replies = new List<(bool Status, string? Retorno)>();
        // The five expected replies imply a limit of 3: attempt 0 succeeds, 1 and 2 have a wrong
        // password, and 3 and 4 are over the limit. The success uses up one of the three,
        // otherwise attempt 3 would still be told the password is wrong. Changing Limit means
        // changing the list below.
        for (int i = 0; i < RateLimitedServerFixture.Limit + 2; i++)
        {
            // HTTP 200 throughout: the game reads any HTTP error as "cannot reach the server".
            JsonElement reply = await _api.LoginAsync(email, i == 0 ? GameApi.Password : "errada");
            replies.Add((reply.GetProperty("status").GetBoolean(), reply.GetProperty("retorno").GetString()));
        }

        const string tooMany = "Muitas tentativas de login, tente novamente em alguns minutos.";
        Assert.Equal([(true, "Login realizado com sucesso!"), (false, "E-mail ou senha incorretos."),
            (false, "E-mail ou senha incorretos."), (false, tooMany), (false, tooMany)], replies);
        // Even the right password is refused now, and the token comes back empty, so the limit
        // applies whatever the credentials are.
        JsonElement correct = await _api.LoginAsync(email);
        Assert.Equal((false, tooMany, ""), (correct.GetProperty("status").GetBoolean(), correct.GetProperty("retorno").GetString(),
            correct.GetProperty("token").GetString()));
        // Creating an account from the same client still works, so the login limit does not cover
        // registration.
        Assert.True((await _api.RegisterAsync(GameApi.NewEmail())).GetProperty("status").GetBoolean());
    }
}

using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Caravana.Server.Tests;

public sealed class SafetyTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly GameApi _api = fixture.Api;

    [Theory]
    [InlineData("'); DROP TABLE contas;--")]
    [InlineData("\" OR 1=1 --")]
    [InlineData("x'; DELETE FROM itens WHERE '1'='1")]
    [InlineData("Robert\\'); DROP TABLE sessoes;-- ção fim")]
    public async Task Sql_metacharacters_in_every_text_field_are_stored_verbatim(string evil)
    {
        string email = "o'brien\"--" + Guid.NewGuid().ToString("N") + "@example.com";
        Session s = await _api.NewSessionAsync(email, password: evil + "senha");
        JsonObject item = GameApi.Item(evil, evil);
        (item["status_aberto_fechado"], item["id_base"], item["id_local"]) = (evil, evil, evil);

        Assert.True((await _api.PostPlayerAsync(s, nick: evil)).GetProperty("status").GetBoolean());
        Assert.True((await _api.PostInventoryAsync(s, new Dictionary<string, string> { ["Atracoes"] = GameApi.Table(item) }))
            .GetProperty("status").GetBoolean());
        JsonElement jogador = GameApi.Inner(await _api.GetPlayerAsync(s), "jogador");
        JsonElement stored = GameApi.Inner(await _api.GetInventoryAsync(s), "inventario").GetProperty("MeusItens")[0];

        Assert.Equal(evil, jogador.GetProperty("NickName").GetString());
        foreach (string member in new[] { "Nome", "Identificador", "StatusAbertoFechado", "Base_id", "Local_id" })
        {
            Assert.Equal(evil, stored.GetProperty(member).GetString());
        }
        Assert.True((await _api.LoginAsync(email, evil + "senha")).GetProperty("status").GetBoolean());
        Assert.False((await _api.LoginAsync(email, "\" OR 1=1 --")).GetProperty("status").GetBoolean());

        // The tables are all still there and another player is untouched.
        await using var db = new SqliteConnection($"Data Source={fixture.DatabasePath};Mode=ReadOnly;Pooling=False");
        await db.OpenAsync();
        await using SqliteCommand tables = db.CreateCommand();
        tables.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
        var names = new List<string>();
        await using (SqliteDataReader r = await tables.ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
            {
                names.Add(r.GetString(0));
            }
        }
        Assert.Equal(["contas", "itens", "jogadores", "sessoes"], names);
        Session bystander = await _api.NewSessionAsync();
        Assert.True((await _api.GetPlayerAsync(bystander)).GetProperty("status").GetBoolean());
    }

    [Fact]
    public async Task Logs_name_paths_and_outcomes_but_never_passwords_tokens_or_their_hashes()
    {
        const string password = "Senha-Muito-Secreta-42";
        Session s = await _api.NewSessionAsync(password: password);
        await _api.LoginAsync(GameApi.NewEmail(), password);
        await _api.PostPlayerAsync(s);
        await _api.GetPlayerAsync(s);
        await _api.PostInventoryAsync(s, new Dictionary<string, string> { ["Bases"] = GameApi.Table(GameApi.Item("BaseV1_0")) });
        await _api.GetInventoryAsync(s);
        await _api.SwitchAccountAsync(s.Token);

        string tokenHash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.ASCII.GetBytes(s.Token)));
        IReadOnlyCollection<string> lines = fixture.Logs.Lines;
        Assert.All(lines, line =>
        {
            Assert.DoesNotContain(password, line, StringComparison.Ordinal);
            Assert.DoesNotContain(s.Token, line, StringComparison.Ordinal);
            Assert.DoesNotContain(tokenHash, line, StringComparison.OrdinalIgnoreCase);
        });
        foreach (string path in new[] { "POST /AuthGame ", "POST /AuthGame/criar_conta ", "POST /AuthGame/sair ",
                     "GET /UserDataGame ", "POST /UserDataGame ", "GET /UserDataGame/inventario ", "POST /UserDataGame/inventario " })
        {
            Assert.Contains(lines, line => line.Contains(path + "-> 200", StringComparison.Ordinal));
        }
        Assert.Contains(lines, line => line.Contains("refused: unknown e-mail", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_postgres_connection_string_is_served_by_npgsql()
    {
        // Nothing listens on port 1: the start fails inside Npgsql, which shows the provider was chosen.
        var options = new ServerOptions { ConnectionString = "Host=127.0.0.1;Port=1;Database=caravana;Username=caravana;Timeout=2" };

        Exception error = await Assert.ThrowsAnyAsync<Exception>(() => CaravanaServer.StartAsync(options));

        Assert.IsAssignableFrom<Npgsql.NpgsqlException>(error);
    }
}

public sealed class RateLimitTests(RateLimitedServerFixture fixture) : IClassFixture<RateLimitedServerFixture>
{
    private readonly GameApi _api = fixture.Api;

    [Fact]
    public async Task Logins_past_the_limit_are_answered_429_while_other_requests_go_on()
    {
        string email = GameApi.NewEmail();
        await _api.RegisterAsync(email);
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < RateLimitedServerFixture.Limit + 2; i++)
        {
            using HttpResponseMessage response = await _api.SendFormAsync("/AuthGame", ("Email", email), ("Senha", i == 0 ? GameApi.Password : "errada"));
            statuses.Add(response.StatusCode);
        }

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, RateLimitedServerFixture.Limit)
            .Concat([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests]), statuses);
        using HttpResponseMessage correct = await _api.SendFormAsync("/AuthGame", ("Email", email), ("Senha", GameApi.Password));
        Assert.Equal(HttpStatusCode.TooManyRequests, correct.StatusCode);
        Assert.True((await _api.RegisterAsync(GameApi.NewEmail())).GetProperty("status").GetBoolean());
    }
}

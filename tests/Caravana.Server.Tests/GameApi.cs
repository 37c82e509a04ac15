/*
 * Gives the tests one client for the game's HTTP requests, along with builders for the data the
 * game uploads. The request methods go through PostAsync or GetAsync, which pass the response to
 * ReadAsync; it insists on HTTP 200 and JSON and returns a detached element. NewSessionAsync
 * registers and then logs in, and the Session it returns supplies the token and id that the
 * user-data calls put in their query. Tests that need headers or a raw status use SendFormAsync or
 * Http directly.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Caravana.Server.Tests;

/// <summary>Sends the game's requests the way the game does: URL-encoded forms, token and id in the query.</summary>
public sealed class GameApi(HttpClient http)
{
    /// <summary>
    /// Long enough for the six-character minimum. It must stay a constant, because attributes and
    /// default parameter values use it.
    /// </summary>
    public const string Password = "segredo123";

    public HttpClient Http { get; } = http;

    /// <summary>
    /// A new GUID for each call lets tests share a database without colliding over an address.
    /// </summary>
    public static string NewEmail() => $"jogador.{Guid.NewGuid():N}@example.com";

    /// <summary>
    /// The token is escaped so that characters with a meaning in a URL, as in deliberately bad
    /// tokens, arrive as sent.
    /// </summary>
    public static string Query(string token, int id) =>
        $"?Token={Uri.EscapeDataString(token)}&Id={id.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Returns the raw response, which the caller must dispose.
    /// </summary>
    public async Task<HttpResponseMessage> SendFormAsync(string pathAndQuery, params (string Name, string Value)[] fields)
    {
        // The form is disposed when the method ends, so the call below has to be awaited here;
        // returning its task directly could dispose the form while it is still being sent.
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        // Without its leading slash the path is resolved relative to the client's base address,
        // keeping any path that address has.
        return await Http.PostAsync(pathAndQuery.TrimStart('/'), content);
    }

    /// <summary>POSTs a form and returns the parsed JSON reply, asserting HTTP 200.</summary>
    public async Task<JsonElement> PostAsync(string pathAndQuery, params (string Name, string Value)[] fields)
    {
        using HttpResponseMessage response = await SendFormAsync(pathAndQuery, fields);
        return await ReadAsync(response);
    }

    public async Task<JsonElement> GetAsync(string pathAndQuery)
    {
        using HttpResponseMessage response = await Http.GetAsync(pathAndQuery.TrimStart('/'));
        return await ReadAsync(response);
    }

    /// <summary>
    /// A refusal by the game's rules is also HTTP 200, with "status" false, so any other code is a
    /// test failure; the body goes into the message to explain it.
    /// </summary>
    public static async Task<JsonElement> ReadAsync(HttpResponseMessage response)
    {
        string body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"HTTP {(int)response.StatusCode}: {body}");
        // A missing content type gives null and fails here, before the body is parsed.
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.MediaType);
        // Clone copies the element out of its document, so it stays valid independently of the
        // document's lifetime.
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// The defaults form a valid registration, so a test spoils just the field it is about. The
    /// month is a zero-based index: "4" with day "10" is 10 May.
    /// </summary>
    public Task<JsonElement> RegisterAsync(string email, string password = Password, string day = "10",
        string month = "4", string year = "1990", string terms = "S") =>
        PostAsync("/AuthGame/criar_conta", ("Email", email), ("Senha", password), ("DiaNascimento", day),
            ("MesNascimento", month), ("AnoNascimento", year), ("ConcordaTermos", terms));

    public Task<JsonElement> LoginAsync(string email, string password = Password) =>
        PostAsync("/AuthGame", ("Email", email), ("Senha", password));

    public Task<JsonElement> SwitchAccountAsync(string token) => PostAsync("/AuthGame/sair", ("Token", token));

    /// <summary>Registers and logs in a fresh account.</summary>
    public async Task<Session> NewSessionAsync(string? email = null, string password = Password)
    {
        // An address passed in must not be registered yet, since the assertion below fails on a
        // duplicate.
        email ??= NewEmail();
        JsonElement registered = await RegisterAsync(email, password);
        Assert.True(registered.GetProperty("status").GetBoolean(), registered.GetProperty("retorno").GetString());
        JsonElement login = await LoginAsync(email, password);
        Assert.True(login.GetProperty("status").GetBoolean(), login.GetProperty("retorno").GetString());
        // The id arrives as a JSON string, hence GetString and int.Parse instead of GetInt32.
        return new Session(int.Parse(login.GetProperty("id").GetString()!, CultureInfo.InvariantCulture),
            login.GetProperty("token").GetString()!);
    }

    public Task<JsonElement> GetPlayerAsync(Session s) => GetAsync("/UserDataGame" + Query(s.Token, s.Id));

    public Task<JsonElement> GetInventoryAsync(Session s) => GetAsync("/UserDataGame/inventario" + Query(s.Token, s.Id));

    /// <summary>
    /// Numbers are taken as text so that a test can send values that are not numbers. The id goes
    /// out twice, in the query and as the Usuario_id field.
    /// </summary>
    public Task<JsonElement> PostPlayerAsync(Session s, string nick = "Zé", string grana = "1500", string energia = "30",
        string limite = "40", string tutorial = "S") =>
        PostAsync("/UserDataGame" + Query(s.Token, s.Id), ("Usuario_id", s.Id.ToString(CultureInfo.InvariantCulture)),
            ("NickName", nick), ("Grana", grana), ("Energia", energia), ("LimiteEnergia", limite), ("FezTutorial", tutorial));

    /// <summary>Uploads the six tables, each given as its form text (absent ones as empty fields).</summary>
    public Task<JsonElement> PostInventoryAsync(Session s, IReadOnlyDictionary<string, string> tables) =>
        PostAsync("/UserDataGame/inventario" + Query(s.Token, s.Id),
            [("Usuario_id", s.Id.ToString(CultureInfo.InvariantCulture)),
             .. new[] { "Personagens", "Bases", "Locais", "Veiculos", "Atracoes", "Reboques" }
                 .Select(t => (t, tables.TryGetValue(t, out string? text) ? text : ""))]);

    /// <summary>The inner record carried as JSON text in <paramref name="member"/> of a user-data reply.</summary>
    public static JsonElement Inner(JsonElement reply, string member)
    {
        // The record is JSON inside a JSON string, so it is parsed a second time. An empty text
        // would mean that no record is stored, and is ruled out first.
        Assert.True(reply.GetProperty("status").GetBoolean());
        string text = reply.GetProperty(member).GetString()!;
        Assert.NotEqual("", text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>An item record with every field the game uploads, in its order, at neutral values.</summary>
    public static JsonObject Item(string id, string nome = "Item") => new()
    {
        ["nome"] = nome,
        ["id"] = id,
        ["preco"] = 500,
        ["nivel"] = 0,
        ["icone"] = new JsonObject { ["instanceID"] = 41234 },
        ["item"] = new JsonObject { ["instanceID"] = -9876 },
        ["recursos"] = 0,
        ["durabilidade"] = 0,
        ["id_funcionario"] = 0,
        ["status_aberto_fechado"] = "",
        ["status"] = 0,
        ["acao"] = 0,
        ["id_base"] = "",
        ["local_vaga_base"] = -1,
        ["id_local"] = "",
        ["chegou_no_local"] = 0,
        ["posX"] = 0f,
        ["posY"] = 0f,
        ["posZ"] = 0f,
        ["rotX"] = 0f,
        ["rotY"] = 0f,
        ["rotZ"] = 0f,
    };

    /// <summary>A table as the game writes it: "[" E0 ", " E1 … "]", or the empty text for no entries.</summary>
    public static string Table(params JsonObject[] items) =>
        items.Length == 0 ? "" : "[" + string.Join(", ", items.Select(i => i.ToJsonString())) + "]";
}

/// <summary>
/// A record, so that a test can copy a session with another token or id by using "with".
/// </summary>
public sealed record Session(int Id, string Token);

/*
 * Tests, over real HTTP, how the server saves and returns an account's player record and
 * inventory, and how it refuses bad sessions, malformed values and oversized bodies. The abstract
 * class holds the tests, and the two sealed classes at the end run them on SQLite and on
 * PostgreSQL through their fixtures. One server and database serve a whole test class, so
 * isolation comes from each test opening its own session instead of from cleaning up. Most tests
 * upload through GameApi, read back through the same server and compare; the refusal tests on user
 * data also read back, to show that nothing was stored.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Caravana.Server.Tests;

/// <summary>
/// xUnit does not run an abstract class itself, so a test added here runs once per sealed subclass
/// and has to hold on both databases.
/// </summary>
public abstract class UserDataTests(ServerFixture fixture)
{
    /// <summary>
    /// Expected members of one downloaded item, compared as a sequence: a missing, extra, renamed
    /// or reordered member fails the test. Change this list only together with the wire format.
    /// </summary>
    private static readonly string[] MeuItemMembers =
    [
        "Nome", "Identificador", "Nivel", "Recursos", "Durabilidade", "Funcionario_id", "StatusAbertoFechado",
        "Base_id", "Acao", "LocalVagaBase", "Local_id", "ChegouNoLocal", "Status",
        "PosX", "PosY", "PosZ", "RotX", "RotY", "RotZ",
    ];

    /// <summary>
    /// xUnit constructs the class anew for each test, and reading fixture.Api raises the skip when
    /// the database is not available. The skip therefore comes before the test body, which is why
    /// the tests use SkippableFact and SkippableTheory; under a plain Fact it would count as a
    /// failure.
    /// </summary>
    private readonly GameApi _api = fixture.Api;

    [SkippableFact]
    public async Task A_new_account_downloads_nothing_but_is_accepted()
    {
        Session s = await _api.NewSessionAsync();

        JsonElement player = await _api.GetPlayerAsync(s);
        JsonElement inventory = await _api.GetInventoryAsync(s);

        Assert.True(player.GetProperty("status").GetBoolean());
        // Nothing saved yet is an empty string with status true. A JSON null would make GetString
        // return null and fail here, and a missing property would throw.
        Assert.Equal("", player.GetProperty("jogador").GetString());
        Assert.True(inventory.GetProperty("status").GetBoolean());
        Assert.Equal("", inventory.GetProperty("inventario").GetString());
    }

    [SkippableFact]
    public async Task Uploaded_player_comes_back_as_JogadorData()
    {
        Session s = await _api.NewSessionAsync();

        // Form values go up as text and come back as JSON numbers, since GetInt32 throws on a JSON
        // string. The negative grana shows that a balance below zero is accepted and keeps its
        // sign.
        JsonElement upload = await _api.PostPlayerAsync(s, nick: "Zé do Circo", grana: "-250", energia: "7",
            limite: "80", tutorial: "N");
        JsonElement jogador = GameApi.Inner(await _api.GetPlayerAsync(s), "jogador");

        Assert.True(upload.GetProperty("status").GetBoolean());
        Assert.Equal("Zé do Circo", jogador.GetProperty("NickName").GetString());
        Assert.Equal(-250, jogador.GetProperty("Grana").GetInt32());
        Assert.Equal(7, jogador.GetProperty("Energia").GetInt32());
        Assert.Equal(80, jogador.GetProperty("LimiteEnergia").GetInt32());
        Assert.Equal("N", jogador.GetProperty("FezTutorial").GetString());
    }

    [SkippableFact]
    public async Task Uploaded_tables_come_back_as_MeuItem_records_in_table_order()
    {
        Session s = await _api.NewSessionAsync();
        JsonObject avatar = GameApi.Item("PersonagemV1_0", "Ana");
        avatar["status"] = 2;
        // 0.1 has no exact binary form, so it reveals a float that is widened to double on its way
        // through storage or JSON.
        avatar["posX"] = 0.1f;
        avatar["posY"] = -3.25f;
        avatar["posZ"] = 12345.7f;
        // Upload keys and download members differ in more than case: id_funcionario returns as
        // Funcionario_id, id_base as Base_id and id_local as Local_id. The assertions on items[2]
        // below check this mapping field by field.
        JsonObject ride = GameApi.Item("AtracaoV1_0", "Carrossel");
        (ride["nivel"], ride["recursos"], ride["durabilidade"], ride["id_funcionario"]) = (2, 15, 40, 1);
        (ride["status_aberto_fechado"], ride["status"], ride["acao"], ride["id_base"]) = ("ABERTO", 2, 4, "BaseV1_0");
        (ride["local_vaga_base"], ride["id_local"], ride["chegou_no_local"]) = (3, "LocalV1_2", 1);
        (ride["rotX"], ride["rotY"], ride["rotZ"]) = (359.5f, -90.125f, 1e-3f);
        JsonObject truck = GameApi.Item("CaminhaoV1_2", "Caminhão");

        JsonElement upload = await _api.PostInventoryAsync(s, new Dictionary<string, string>
        {
            ["Personagens"] = GameApi.Table(avatar),
            ["Veiculos"] = GameApi.Table(truck),
            ["Atracoes"] = GameApi.Table(ride, GameApi.Item("AtracaoV1_1")),
        });
        JsonElement inventario = GameApi.Inner(await _api.GetInventoryAsync(s), "inventario");

        Assert.True(upload.GetProperty("status").GetBoolean());
        JsonElement[] items = inventario.GetProperty("MeusItens").EnumerateArray().ToArray();
        // Order matters here: the Personagens row comes first, then Veiculos, then Atracoes, and
        // the two Atracoes rows keep their order within the array. The indexes 0, 1 and 2 used
        // below rely on it.
        Assert.Equal(["PersonagemV1_0", "CaminhaoV1_2", "AtracaoV1_0", "AtracaoV1_1"],
            items.Select(i => i.GetProperty("Identificador").GetString()));
        // Checked on all four items, so rows that set few fields must still come back with the
        // full member list.
        Assert.All(items, i => Assert.Equal(MeuItemMembers, i.EnumerateObject().Select(p => p.Name)));

        JsonElement a = items[0];
        Assert.Equal("Ana", a.GetProperty("Nome").GetString());
        Assert.Equal(0.1f, a.GetProperty("PosX").GetSingle());
        // The raw text catches what GetSingle would hide: a float widened to double prints as
        // 0.10000000149011612, which still reads back as 0.1f.
        Assert.Equal("0.1", a.GetProperty("PosX").GetRawText());
        Assert.Equal(-3.25f, a.GetProperty("PosY").GetSingle());
        Assert.Equal(12345.7f, a.GetProperty("PosZ").GetSingle());
        // The avatar does not set local_vaga_base in this test, so an untouched slot reads as -1
        // and not as 0.
        Assert.Equal(-1, a.GetProperty("LocalVagaBase").GetInt32());

        JsonElement r = items[2];
        Assert.Equal("Carrossel", r.GetProperty("Nome").GetString());
        Assert.Equal(2, r.GetProperty("Nivel").GetInt32());
        Assert.Equal(15, r.GetProperty("Recursos").GetInt32());
        Assert.Equal(40, r.GetProperty("Durabilidade").GetInt32());
        Assert.Equal(1, r.GetProperty("Funcionario_id").GetInt32());
        Assert.Equal("ABERTO", r.GetProperty("StatusAbertoFechado").GetString());
        Assert.Equal(2, r.GetProperty("Status").GetInt32());
        Assert.Equal(4, r.GetProperty("Acao").GetInt32());
        Assert.Equal("BaseV1_0", r.GetProperty("Base_id").GetString());
        Assert.Equal(3, r.GetProperty("LocalVagaBase").GetInt32());
        Assert.Equal("LocalV1_2", r.GetProperty("Local_id").GetString());
        Assert.Equal(1, r.GetProperty("ChegouNoLocal").GetInt32());
        Assert.Equal(359.5f, r.GetProperty("RotX").GetSingle());
        Assert.Equal(-90.125f, r.GetProperty("RotY").GetSingle());
        Assert.Equal(1e-3f, r.GetProperty("RotZ").GetSingle());
        Assert.Equal("Caminhão", items[1].GetProperty("Nome").GetString());
    }

    [SkippableFact]
    public async Task A_later_upload_replaces_the_stored_items_whole()
    {
        Session s = await _api.NewSessionAsync();
        JsonObject truck = GameApi.Item("CaminhaoV1_2");
        await _api.PostInventoryAsync(s, new Dictionary<string, string>
        {
            ["Veiculos"] = GameApi.Table(truck),
            ["Bases"] = GameApi.Table(GameApi.Item("BaseV1_0", "Unidade Norte")),
        });

        // The truck can be changed and reused because Table has already turned it into text and
        // the first upload has completed. It keeps its id, so the second upload carries the same
        // item with new values.
        truck["status"] = 2;
        truck["posX"] = 42.5f;
        // The second upload changes the truck, omits the base and adds a local. Merging would
        // leave three items; replacing leaves two.
        JsonElement second = await _api.PostInventoryAsync(s, new Dictionary<string, string>
        {
            ["Veiculos"] = GameApi.Table(truck),
            ["Locais"] = GameApi.Table(GameApi.Item("LocalV1_0")),
        });
        JsonElement[] items = GameApi.Inner(await _api.GetInventoryAsync(s), "inventario")
            .GetProperty("MeusItens").EnumerateArray().ToArray();

        // What the upload lacks is gone, so ids that come and go never pile up in the account.
        Assert.True(second.GetProperty("status").GetBoolean());
        // Sorting both sides the same way keeps this check about which items remain, leaving table
        // order to the test above.
        Assert.Equal(["CaminhaoV1_2", "LocalV1_0"], items.Select(i => i.GetProperty("Identificador").GetString()).Order());
        // Single also fails if the old truck was kept beside the new one under the same id.
        JsonElement stored = Assert.Single(items, i => i.GetProperty("Identificador").GetString() == "CaminhaoV1_2");
        Assert.Equal(2, stored.GetProperty("Status").GetInt32());
        Assert.Equal(42.5f, stored.GetProperty("PosX").GetSingle());
    }

    [SkippableFact]
    public async Task Uploads_of_ever_new_ids_keep_the_account_at_one_upload()
    {
        Session s = await _api.NewSessionAsync();
        // Five rounds of 300 ids, each id carrying its round number, make 1500 distinct items. If
        // uploads accumulated, the download would hold 1500; with replacement it holds the 300 of
        // round 4.
        for (int round = 0; round < 5; round++)
        {
            JsonObject[] batch = Enumerable.Range(0, 300).Select(i => GameApi.Item($"Atracao_{round}_{i}")).ToArray();
            JsonElement reply = await _api.PostInventoryAsync(s, new Dictionary<string, string> { ["Atracoes"] = GameApi.Table(batch) });
            Assert.True(reply.GetProperty("status").GetBoolean());
        }

        JsonElement[] items = GameApi.Inner(await _api.GetInventoryAsync(s), "inventario").GetProperty("MeusItens").EnumerateArray().ToArray();

        Assert.Equal(300, items.Length);
        Assert.All(items, i => Assert.StartsWith("Atracao_4_", i.GetProperty("Identificador").GetString()));
    }

    [SkippableFact]
    public async Task Uploads_read_numbers_as_text_null_texts_and_whole_reals_leniently()
    {
        Session s = await _api.NewSessionAsync();
        // Written as raw JSON to control the type of each value. Expected readings: "2" and 2.0
        // become 2, "1.5" becomes 1.5, true becomes 1, null texts become empty, the unknown member
        // extra is ignored and the absent rotZ becomes 0. A real with a fraction, such as 2.5 for
        // nivel, is refused in the malformed cases further down.
        const string table = """[{"id":"ReboqueV1_0","nome":null,"nivel":"2","status":2.0,"posX":"1.5","id_base":null,"chegou_no_local":true,"extra":[1,2]}]""";

        JsonElement upload = await _api.PostInventoryAsync(s, new Dictionary<string, string> { ["Reboques"] = table });
        JsonElement item = GameApi.Inner(await _api.GetInventoryAsync(s), "inventario").GetProperty("MeusItens")[0];

        Assert.True(upload.GetProperty("status").GetBoolean());
        Assert.Equal("", item.GetProperty("Nome").GetString());
        Assert.Equal(2, item.GetProperty("Nivel").GetInt32());
        Assert.Equal(2, item.GetProperty("Status").GetInt32());
        Assert.Equal(1.5f, item.GetProperty("PosX").GetSingle());
        Assert.Equal("", item.GetProperty("Base_id").GetString());
        Assert.Equal(1, item.GetProperty("ChegouNoLocal").GetInt32());
        Assert.Equal(0, item.GetProperty("RotZ").GetSingle());
    }

    /// <summary>
    /// Crosses four requests with six session faults, giving 24 cases. The names are matched as
    /// strings in the test's switches, so a renamed case must be changed there too.
    /// </summary>
    public static TheoryData<string, string> RequestsAndSessionCases()
    {
        var data = new TheoryData<string, string>();
        foreach (string request in new[] { "GET player", "GET inventory", "POST player", "POST inventory" })
        {
            foreach (string sessionCase in new[] { "unknown token", "malformed token", "no token", "other account's id", "id not a number", "ended session" })
            {
                data.Add(request, sessionCase);
            }
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(RequestsAndSessionCases))]
    public async Task User_data_needs_a_live_session_of_the_named_account(string request, string sessionCase)
    {
        Session owner = await _api.NewSessionAsync();
        Session other = await _api.NewSessionAsync();
        await _api.PostPlayerAsync(owner, nick: "Dono");
        await _api.PostInventoryAsync(owner, new Dictionary<string, string> { ["Bases"] = GameApi.Table(GameApi.Item("BaseV1_0")) });
        // Only the other account is logged out. The owner's session must stay live, because the
        // checks at the end read the owner's data through it.
        if (sessionCase == "ended session")
        {
            await _api.SwitchAccountAsync(other.Token);
        }
        string id = owner.Id.ToString(CultureInfo.InvariantCulture);
        // The faults are kept apart: "other account's id" pairs a live token with the owner's id,
        // and "id not a number" pairs the owner's live token with a bad id. "ended session" takes
        // the default arm, where token and id belong together and only the logout is wrong. A new
        // case needs its own arm, or it would arrive there with a live session.
        string query = sessionCase switch
        {
            "unknown token" => $"?Token={new string('A', 43)}&Id={id}",
            "malformed token" => $"?Token={Uri.EscapeDataString("' OR '1'='1")}&Id={id}",
            "no token" => $"?Id={id}",
            "other account's id" => GameApi.Query(other.Token, owner.Id),
            "id not a number" => $"?Token={owner.Token}&Id=1%20OR%201%3D1",
            _ => GameApi.Query(other.Token, other.Id),
        };

        // The posts name the owner in the form and carry values unlike the stored ones, so a write
        // that got through would show up as Intruso or Intrusa.
        JsonElement reply = request switch
        {
            "GET player" => await _api.GetAsync("/UserDataGame" + query),
            "GET inventory" => await _api.GetAsync("/UserDataGame/inventario" + query),
            "POST player" => await _api.PostAsync("/UserDataGame" + query, ("Usuario_id", id), ("NickName", "Intruso"),
                ("Grana", "999999"), ("Energia", "1"), ("LimiteEnergia", "1"), ("FezTutorial", "S")),
            _ => await _api.PostAsync("/UserDataGame/inventario" + query, ("Usuario_id", id),
                ("Bases", GameApi.Table(GameApi.Item("BaseV1_0", "Intrusa")))),
        };

        Assert.False(reply.GetProperty("status").GetBoolean());
        // A refusal carries both record fields as empty strings whichever route was called, so a
        // player request is checked for inventario as well.
        Assert.Equal("", reply.GetProperty("jogador").GetString());
        Assert.Equal("", reply.GetProperty("inventario").GetString());
        JsonElement stillThere = GameApi.Inner(await _api.GetPlayerAsync(owner), "jogador");
        Assert.Equal("Dono", stillThere.GetProperty("NickName").GetString());
        JsonElement baseItem = GameApi.Inner(await _api.GetInventoryAsync(owner), "inventario").GetProperty("MeusItens")[0];
        // "Item" is the name GameApi.Item gives when none is passed, as in the owner's upload
        // above.
        Assert.Equal("Item", baseItem.GetProperty("Nome").GetString());
    }

    /// <summary>
    /// Each row spoils one field of an otherwise valid form. Among them, 99999999999 exceeds the
    /// int maximum of 2147483647, the lowercase s shows that the tutorial flag is case-sensitive,
    /// and a 65-character nick is too long.
    /// </summary>
    public static TheoryData<string, string> MalformedPlayerUploads() => new()
    {
        { "Grana", "muito" },
        { "Grana", "1.5" },
        { "Grana", "99999999999" },
        { "Energia", "" },
        { "LimiteEnergia", "0x10" },
        { "FezTutorial", "X" },
        { "FezTutorial", "s" },
        { "NickName", new string('n', 65) },
        { "Usuario_id", "{other}" },
    };

    [SkippableTheory]
    [MemberData(nameof(MalformedPlayerUploads))]
    public async Task Malformed_player_uploads_are_refused_and_store_nothing(string field, string value)
    {
        Session s = await _api.NewSessionAsync();
        var fields = new Dictionary<string, string>
        {
            ["Usuario_id"] = s.Id.ToString(CultureInfo.InvariantCulture),
            ["NickName"] = "Zé", ["Grana"] = "10", ["Energia"] = "10", ["LimiteEnergia"] = "10", ["FezTutorial"] = "S",
        };
        // Account ids exist only at run time, so {other} becomes the session's id plus one: for
        // account 7 the form says 8. That account need not exist; the id only has to differ from
        // the session's. Other values pass through unchanged.
        fields[field] = value.Replace("{other}", (s.Id + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

        JsonElement reply = await _api.PostAsync("/UserDataGame" + GameApi.Query(s.Token, s.Id),
            fields.Select(f => (f.Key, f.Value)).ToArray());

        Assert.False(reply.GetProperty("status").GetBoolean());
        Assert.Equal("", (await _api.GetPlayerAsync(s)).GetProperty("jogador").GetString());
    }

    /// <summary>
    /// Covers broken JSON, wrong shapes, missing or empty ids, and values that do not fit their
    /// field: 2.5 and 3000000000 for integers, 1e39 beyond the float maximum of about 3.4e38, and
    /// an id of 257 characters.
    /// </summary>
    public static TheoryData<string, string> MalformedInventoryUploads()
    {
        // 1001 well-formed rows with distinct ids, I0 to I1000, so the row count is the only thing
        // wrong with them.
        string many = "[" + string.Join(", ", Enumerable.Range(0, 1001).Select(i => $$"""{"id":"I{{i}}"}""")) + "]";
        return new()
        {
            { "Personagens", "[{" },
            { "Personagens", "{\"id\":\"A\"}" },
            { "Bases", "[1, 2]" },
            { "Bases", "[{\"nome\":\"sem id\"}]" },
            { "Bases", "[{\"id\":\"\"}]" },
            { "Locais", "[{\"id\":\"A\",\"nivel\":\"alto\"}]" },
            { "Locais", "[{\"id\":\"A\",\"nivel\":2.5}]" },
            { "Veiculos", "[{\"id\":\"A\",\"status\":3000000000}]" },
            { "Veiculos", "[{\"id\":\"A\",\"posX\":\"perto\"}]" },
            { "Veiculos", "[{\"id\":\"A\",\"posX\":1e39}]" },
            { "Atracoes", "[{\"id\":\"A\",\"id_base\":{\"x\":1}}]" },
            { "Atracoes", "[{\"id\":\"" + new string('a', 257) + "\"}]" },
            { "Atracoes", "[{\"id\":\"A\"},]" },
            { "Reboques", many },
            { "Reboques", new string('[', 100) + new string(']', 100) },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(MalformedInventoryUploads))]
    public async Task Malformed_inventory_uploads_are_refused_whole(string table, string text)
    {
        Session s = await _api.NewSessionAsync();
        var tables = new Dictionary<string, string>
        {
            // A valid first table must not be stored when a later one is refused.
            ["Personagens"] = GameApi.Table(GameApi.Item("PersonagemV1_0")),
        };
        // For the Personagens cases this overwrites the valid table, so the bad one is sent alone.
        // For the others it adds a second table beside the valid one.
        tables[table] = text;

        JsonElement reply = await _api.PostInventoryAsync(s, tables);

        Assert.False(reply.GetProperty("status").GetBoolean());
        Assert.Equal("", (await _api.GetInventoryAsync(s)).GetProperty("inventario").GetString());
    }

    [SkippableTheory]
    [InlineData("/AuthGame", "application/json", "{\"Email\":\"a@b.com\",\"Senha\":\"x\"}")]
    [InlineData("/AuthGame/criar_conta", "text/plain", "Email=a@b.com")]
    [InlineData("/AuthGame/sair", "application/x-www-form-urlencoded", "Token=%ZZ&&=")]
    public async Task Bodies_that_are_not_forms_get_a_refusal_not_an_error(string path, string mediaType, string body)
    {
        // StringContent sends the given media type, so the cases cover JSON, plain text, and a
        // form-typed body with a broken percent escape and empty pairs.
        using var content = new StringContent(body, Encoding.UTF8, mediaType);
        using HttpResponseMessage response = await _api.Http.PostAsync(path.TrimStart('/'), content);

        JsonElement reply = await GameApi.ReadAsync(response);

        Assert.False(reply.GetProperty("status").GetBoolean());
        Assert.NotEqual("", reply.GetProperty("retorno").GetString());
    }

    /// <summary>
    /// One byte over is the smallest size that must be refused. Limits come from the constants, so
    /// the cases follow when a limit changes.
    /// </summary>
    public static TheoryData<string, long, bool> BodiesOverTheirLimit => new()
    {
        { "/UserDataGame/inventario", Caravana.Contract.Limites.CorpoMaximoInventarioBytes + 1, false },
        { "/UserDataGame/inventario", Caravana.Contract.Limites.CorpoMaximoInventarioBytes + 1, true },
        { "/UserDataGame", ServerSettings.DefaultMaxRequestBodyBytes + 1, false },
        { "/UserDataGame", ServerSettings.DefaultMaxRequestBodyBytes + 1, true },
        { "/AuthGame", ServerSettings.DefaultMaxRequestBodyBytes + 1, false },
        { "/AuthGame/criar_conta", ServerSettings.DefaultMaxRequestBodyBytes + 1, true },
    };

    /// <summary>
    /// A body over its route's limit, sent with its length or chunked, is refused in the game's protocol
    /// (HTTP 200, status false, a text) so the game tells a refused save from an unreachable server.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BodiesOverTheirLimit))]
    public async Task A_body_over_its_limit_is_a_refusal_in_the_protocol_and_stores_nothing(string path, long bytes, bool chunked)
    {
        Session s = await _api.NewSessionAsync();
        await _api.PostPlayerAsync(s, nick: "Antes");
        // Starts as a valid player form for this session, so a server that stored what it had read
        // before reaching the limit would change the nick to Depois. The trailing Personagens=
        // takes the padding as its value.
        string prefix = "Usuario_id=" + s.Id.ToString(CultureInfo.InvariantCulture) + "&NickName=Depois&Grana=1&Energia=1&LimiteEnergia=10&FezTutorial=S&Personagens=";
        byte[] body = new byte[bytes];
        Encoding.ASCII.GetBytes(prefix).CopyTo(body, 0);
        // Plus signs are legal form data that decode to spaces, so the filler adds size without
        // starting another field.
        body.AsSpan(prefix.Length).Fill((byte)'+');
        using HttpContent content = chunked ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        // The memory stream's length is known, so HttpClient would announce it. Setting
        // ContentLength to null explicitly suppresses that and makes the request chunked, leaving
        // the server to find the excess while reading.
        if (!chunked) content.Headers.ContentLength = bytes;
        else content.Headers.ContentLength = null;

        using HttpResponseMessage response = await _api.Http.PostAsync(path.TrimStart('/') + GameApi.Query(s.Token, s.Id), content);
        JsonElement reply = await GameApi.ReadAsync(response);

        Assert.False(reply.GetProperty("status").GetBoolean());
        Assert.NotEqual("", reply.GetProperty("retorno").GetString());
        // The body holds fields for both records, so both are read back: the inventory is still
        // empty and the nick is still the one saved before.
        Assert.Equal("", (await _api.GetInventoryAsync(s)).GetProperty("inventario").GetString());
        Assert.Equal("Antes", GameApi.Inner(await _api.GetPlayerAsync(s), "jogador").GetProperty("NickName").GetString());
    }
}

/// <summary>
/// The class fixture gives this class one server with its own SQLite file, shared by all the
/// inherited tests.
/// </summary>
public sealed class UserDataTestsOnSqlite(ServerFixture fixture) : UserDataTests(fixture), IClassFixture<ServerFixture>;

/// <summary>
/// Takes the derived fixture type so that the inherited tests reach the server on PostgreSQL. They
/// are skipped when the fixture reports a SkipReason.
/// </summary>
public sealed class UserDataTestsOnPostgres(PostgresServerFixture fixture) : UserDataTests(fixture), IClassFixture<PostgresServerFixture>;

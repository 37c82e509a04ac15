/*
 * Uploads player and inventory values at and beyond the accepted limits, then downloads the save
 * to see whether it changed. A refusal arrives as a normal reply with status false and a reason,
 * so the tests read the reply body. The remaining tests cover the largest inventory and the
 * generation number kept with each record. Each test opens its own session, which keeps accounts
 * apart on the shared server, and the two subclasses at the end repeat everything on SQLite and
 * PostgreSQL.
 */
using Caravana.Contract;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Caravana.Server.Tests;

/// <summary>Uploads carrying values the game cannot hold are refused with a reason, and the stored save stays as it was.</summary>
public abstract class SaveRangesTests(ServerFixture fixture)
{
    private readonly GameApi _api = fixture.Api;

    /// <summary>
    /// Each row replaces one field of a valid upload. Money is accepted from -999999 and still at
    /// 1000000999, while one step lower, -1000000, is refused. Energy is judged against the limit
    /// of 40 sent with it, and a limit of 81 is refused although the energy of 30 fits under it.
    /// Names may be empty, but control characters, direction overrides, zero-width characters and
    /// 65 letters are refused. The long accepted name takes 63 UTF-16 units, with the emoji
    /// counting as two.
    /// </summary>
    public static TheoryData<string, string, bool> PlayerValues() => new()
    {
        // field, value, accepted
        { "Grana", "-1000000", false },
        { "Grana", "2147483647", false },
        { "Grana", "1001000000", false },
        { "Grana", "-999999", true },
        { "Grana", "1000000999", true }, // a last gain may carry money past the threshold
        { "Energia", "-50", false },
        { "Energia", "41", false },      // above the limit of 40
        { "Energia", "0", true },
        { "Energia", "40", true },
        { "LimiteEnergia", "0", false },
        { "LimiteEnergia", "-1", false },
        { "LimiteEnergia", "81", false },
        { "NickName", "Zé\u0007", false },
        { "NickName", "abc\u202Egpj.exe", false },
        { "NickName", "Zé\u200B", false },
        { "NickName", "linha\nnova", false },
        { "NickName", new string('n', 65), false },
        { "NickName", "Lia Palhaça 🎡 " + new string('x', 48), true },
        { "NickName", "", true },
    };

    [SkippableTheory]
    [MemberData(nameof(PlayerValues))]
    public async Task Player_uploads_outside_the_games_ranges_are_refused_with_a_reason(string field, string value, bool accepted)
    {
        Session s = await _api.NewSessionAsync();
        // Stores a known save first, so that a refused upload can be shown to have left it alone.
        Assert.True((await _api.PostPlayerAsync(s, nick: "Antes")).GetProperty("status").GetBoolean());
        var fields = new Dictionary<string, string>
        {
            ["Usuario_id"] = s.Id.ToString(CultureInfo.InvariantCulture),
            ["NickName"] = "Zé", ["Grana"] = "10", ["Energia"] = "30", ["LimiteEnergia"] = "40", ["FezTutorial"] = "S",
        };
        // The other fields keep acceptable values, and the replacement goes in before the form is
        // built.
        fields[field] = value;

        JsonElement reply = await _api.PostAsync("/UserDataGame" + GameApi.Query(s.Token, s.Id), fields.Select(f => (f.Key, f.Value)).ToArray());
        JsonElement jogador = GameApi.Inner(await _api.GetPlayerAsync(s), "jogador");

        Assert.Equal(accepted, reply.GetProperty("status").GetBoolean());
        if (accepted)
        {
            // Numbers are compared as raw JSON text, which matches the text that was sent. The
            // nickname needs GetString, because its raw text would include quotes and possibly
            // escapes.
            Assert.Equal(value, field == "NickName" ? jogador.GetProperty(field).GetString() : jogador.GetProperty(field).GetRawText());
        }
        else
        {
            Assert.StartsWith("Salvamento online recusado: ", reply.GetProperty("retorno").GetString());
            // The refused upload carried a nickname of its own, so finding "Antes" shows that no
            // part of it was stored, not even its valid fields.
            Assert.Equal("Antes", jogador.GetProperty("NickName").GetString());
        }
    }

    /// <summary>
    /// The values are JSON fragments, so strings bring their own quotes. In the "Car\\nrossel" row
    /// the JSON parser turns the escape into a line break, while the other special characters are
    /// already in the C# string. Level 2 passes and 3 does not, and status 2 passes while -1 and 99
    /// do not. The position 3e38 fits a float but is far outside the world, as is -123456.5, while
    /// -99999.5 is inside.
    /// </summary>
    public static TheoryData<string, string, bool> ItemValues() => new()
    {
        { "nivel", "-5", false },
        { "nivel", "2147483647", false },
        { "nivel", "3", false },
        { "nivel", "2", true },
        { "status", "99", false },
        { "status", "-1", false },
        { "status", "2", true },
        { "posX", "3e38", false },
        { "posY", "\"Infinity\"", false },
        { "rotY", "-1e7", false },
        { "posZ", "-123456.5", false },
        { "posZ", "-99999.5", true },
        { "status_aberto_fechado", "\"ENTREABERTO\"", false },
        { "chegou_no_local", "2", false },
        { "nome", "\"Carro\u00ADssel\"", false },
        { "nome", "\"Car\u200Brossel\"", false },
        { "nome", "\"Car\\nrossel\"", false },
        { "nome", "\"\u202Elessorrac\"", false },
        { "nome", "\"Carrossel Ção\"", true },
    };

    [SkippableTheory]
    [MemberData(nameof(ItemValues))]
    public async Task Items_outside_the_games_ranges_refuse_the_whole_upload(string member, string json, bool accepted)
    {
        Session s = await _api.NewSessionAsync();
        // This first inventory is what must survive when the second upload is refused.
        await _api.PostInventoryAsync(s, new Dictionary<string, string> { ["Bases"] = GameApi.Table(GameApi.Item("BaseV1_0", "Antes")) });
        JsonObject item = GameApi.Item("CaminhaoV1_2");
        // Parsing gives the member the JSON type written in the row, so a number stays a number
        // and a quoted value a string.
        item[member] = JsonNode.Parse(json);

        JsonElement reply = await _api.PostInventoryAsync(s, new Dictionary<string, string> { ["Veiculos"] = GameApi.Table(item) });
        string[] stored = GameApi.Inner(await _api.GetInventoryAsync(s), "inventario").GetProperty("MeusItens")
            .EnumerateArray().Select(i => i.GetProperty("Identificador").GetString()!).ToArray();

        Assert.Equal(accepted, reply.GetProperty("status").GetBoolean());
        // On success the base from the first upload is gone although the second sent just
        // vehicles: an upload replaces the whole inventory and does not merge table by table. On
        // refusal the base is still the one item stored.
        Assert.Equal(accepted ? ["CaminhaoV1_2"] : ["BaseV1_0"], stored);
        if (!accepted)
        {
            // The reason names the table and the item's zero-based position in it.
            Assert.Contains("Veiculos[0]", reply.GetProperty("retorno").GetString());
        }
    }

    [SkippableFact]
    public async Task An_account_holds_at_most_two_thousand_items()
    {
        Session s = await _api.NewSessionAsync();
        // An item with nothing but an id is accepted, which keeps these large tables small in
        // bytes.
        string Table(string prefix, int count) => GameApi.Table(Enumerable.Range(0, count).Select(i => new JsonObject { ["id"] = $"{prefix}{i}" }).ToArray());

        JsonElement full = await _api.PostInventoryAsync(s, new Dictionary<string, string> { ["Atracoes"] = Table("A", 1000), ["Reboques"] = Table("R", 1000) });
        // The 2,001st item goes into a third table. No table exceeds the 1,000 accepted a moment
        // earlier, so the account total is what refuses the upload.
        JsonElement over = await _api.PostInventoryAsync(s, new Dictionary<string, string>
        {
            ["Atracoes"] = Table("A", 1000), ["Reboques"] = Table("R", 1000), ["Bases"] = Table("B", 1),
        });

        Assert.True(full.GetProperty("status").GetBoolean());
        Assert.False(over.GetProperty("status").GetBoolean());
        Assert.Contains("2000", over.GetProperty("retorno").GetString());
        // The count is still that of the full upload, so the refused one neither replaced nor
        // trimmed it.
        Assert.Equal(2000, GameApi.Inner(await _api.GetInventoryAsync(s), "inventario").GetProperty("MeusItens").GetArrayLength());
    }

    /// <summary>
    /// The largest inventory an account may hold, every item at its longest: 2,000 items with names and
    /// ids of 64 characters that each take three bytes of UTF-8, and every number at its longest.
    /// </summary>
    [SkippableFact]
    public async Task The_largest_inventory_an_account_may_hold_is_stored_and_comes_back_whole()
    {
        Session s = await _api.NewSessionAsync();
        // The index keeps the ids distinct, and the padding character, three bytes in UTF-8, fills
        // the text up to the character limit.
        string Longest(string prefix, int i) => (prefix + i.ToString(CultureInfo.InvariantCulture)).PadRight(Faixas.TamanhoMaximoTexto, '中');
        JsonObject Item(string prefix, int i)
        {
            // Level, status and arrival are held to one digit by their ranges. Price and the
            // instance ids use int.MinValue, which prints one character longer than int.MaxValue
            // because of its sign; the other integers use int.MaxValue.
            JsonObject item = GameApi.Item(Longest(prefix, i), Longest("Nome ", i));
            (item["id_base"], item["id_local"], item["status_aberto_fechado"]) = (Longest("B", i), Longest("L", i), "FECHADO");
            (item["preco"], item["nivel"], item["status"], item["chegou_no_local"]) = (int.MinValue, 2, 2, 1);
            (item["recursos"], item["durabilidade"], item["id_funcionario"], item["acao"], item["local_vaga_base"]) =
                (int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue);
            item["icone"] = new JsonObject { ["instanceID"] = int.MinValue };
            item["item"] = new JsonObject { ["instanceID"] = int.MinValue };
            foreach (string pose in new[] { "posX", "posY", "posZ", "rotX", "rotY", "rotZ" })
            {
                // Near the edge of the accepted positions, with a sign, five whole digits and a
                // fraction to lengthen the text.
                item[pose] = -99999.992f;
            }
            return item;
        }
        // The first table is filled to its own limit and the second takes the rest, so the sum is
        // exactly the account limit.
        var tables = new Dictionary<string, string>
        {
            ["Atracoes"] = GameApi.Table(Enumerable.Range(0, Limites.ItensPorTabela).Select(i => Item("A", i)).ToArray()),
            ["Reboques"] = GameApi.Table(Enumerable.Range(0, Limites.ItensPorConta - Limites.ItensPorTabela).Select(i => Item("R", i)).ToArray()),
        };
        string query = GameApi.Query(s.Token, s.Id);
        // The form is built here so that its encoded size can be measured before it is sent. Its
        // content is held in memory, so reading it does not use it up. The generation is
        // int.MaxValue, the highest one accepted.
        using var form = new FormUrlEncodedContent(
            [new("Usuario_id", s.Id.ToString(CultureInfo.InvariantCulture)), .. tables.Select(t => KeyValuePair.Create(t.Key, t.Value)), new("geracao", "2147483647")]);
        long bytes = (await form.ReadAsByteArrayAsync()).LongLength;

        using HttpResponseMessage response = await _api.Http.PostAsync("UserDataGame/inventario" + query, form);
        JsonElement upload = await GameApi.ReadAsync(response);
        using HttpResponseMessage download = await _api.Http.GetAsync("UserDataGame/inventario" + query);
        string downloaded = await download.Content.ReadAsStringAsync();

        // The server's reason is passed as the assertion message, so a refusal explains itself in
        // the test output.
        Assert.True(upload.GetProperty("status").GetBoolean(), upload.GetProperty("retorno").GetString());
        // The lower bound of 4 MiB, 4,194,304 bytes, guards the test itself: a smaller body would
        // mean the items are no longer near their longest. The upper bound is the contract's limit
        // for this upload.
        Assert.InRange(bytes, 4L * 1024 * 1024, Limites.CorpoMaximoInventarioBytes);
        Assert.InRange(downloaded.Length, 1, Limites.RespostaMaximaBytes);
        JsonElement reply = JsonDocument.Parse(downloaded).RootElement;
        Assert.Equal(Limites.ItensPorConta, GameApi.Inner(reply, "inventario").GetProperty("MeusItens").GetArrayLength());
        // The highest generation must come back unchanged and still fit a 32-bit integer.
        Assert.Equal(int.MaxValue, reply.GetProperty("geracao").GetInt32());
    }

    [SkippableFact]
    public async Task Both_downloads_return_the_generation_each_record_was_uploaded_with()
    {
        Session s = await _api.NewSessionAsync();
        string id = s.Id.ToString(CultureInfo.InvariantCulture);
        string query = GameApi.Query(s.Token, s.Id);

        // The two records get different generations, 8 and 7, and both uploads are taken: each
        // record keeps its own number, and the server does not demand that they match.
        await _api.PostAsync("/UserDataGame" + query, ("Usuario_id", id), ("NickName", "Zé"), ("Grana", "5"), ("Energia", "1"),
            ("LimiteEnergia", "10"), ("FezTutorial", "S"), ("geracao", "8"));
        await _api.PostAsync("/UserDataGame/inventario" + query, ("Usuario_id", id), ("Bases", GameApi.Table(GameApi.Item("BaseV1_0"))),
            ("geracao", "7"));
        JsonElement player = await _api.GetPlayerAsync(s);
        JsonElement inventory = await _api.GetInventoryAsync(s);

        // A player of save 8 beside an inventory of save 7: the game can see the pair is not one save.
        Assert.Equal(8, player.GetProperty("geracao").GetInt64());
        Assert.Equal(7, inventory.GetProperty("geracao").GetInt64());

        // An older client sends none: the upload is stored and the download carries no generation.
        Assert.True((await _api.PostPlayerAsync(s)).GetProperty("status").GetBoolean());
        // The player had generation 8 a moment ago. An upload without one clears it, so the old
        // number is not left attached to newer data.
        Assert.False((await _api.GetPlayerAsync(s)).TryGetProperty("geracao", out _));
    }

    [SkippableFact]
    public async Task A_generation_stored_before_the_bound_that_the_game_cannot_read_goes_down_as_none()
    {
        Session s = await _api.NewSessionAsync();
        Assert.True((await _api.PostPlayerAsync(s)).GetProperty("status").GetBoolean());
        // The value is written straight to the database because the upload would refuse it. The
        // block closes the connection before the server is asked for the player.
        await using (var db = await fixture.OpenDatabaseAsync())
        {
            await using var update = db.CreateCommand();
            update.CommandText = $"UPDATE jogadores SET geracao = 9223372036854775807 WHERE conta_id = {s.Id.ToString(CultureInfo.InvariantCulture)}";
            // Exactly one row must change; with none, the test would go on to examine a player
            // whose generation was never altered.
            Assert.Equal(1, await update.ExecuteNonQueryAsync());
        }

        JsonElement player = await _api.GetPlayerAsync(s);

        // The unreadable generation is left out of the reply while the rest of the player still
        // arrives, so one bad number does not cost the player the save.
        Assert.False(player.TryGetProperty("geracao", out _));
        Assert.Equal("Zé", GameApi.Inner(player, "jogador").GetProperty("NickName").GetString());
    }

    /// <summary>
    /// 2147483648 is one above int.MaxValue, and the last value is the largest 64-bit integer, so
    /// fitting a long is not enough. An empty field is refused, although leaving the field out
    /// altogether is accepted.
    /// </summary>
    [SkippableTheory]
    [InlineData("-1")]
    [InlineData("sete")]
    [InlineData("1.5")]
    [InlineData("")]
    [InlineData("2147483648")]            // beyond what the game reads: it would refuse the download
    [InlineData("9223372036854775807")]
    public async Task A_generation_that_is_not_a_non_negative_whole_number_is_refused(string geracao)
    {
        Session s = await _api.NewSessionAsync();
        string id = s.Id.ToString(CultureInfo.InvariantCulture);
        string query = GameApi.Query(s.Token, s.Id);

        // The same generation goes to both endpoints with otherwise valid fields, because each of
        // them has to refuse it.
        JsonElement player = await _api.PostAsync("/UserDataGame" + query, ("Usuario_id", id), ("NickName", "Zé"), ("Grana", "5"),
            ("Energia", "1"), ("LimiteEnergia", "10"), ("FezTutorial", "S"), ("geracao", geracao));
        JsonElement inventory = await _api.PostAsync("/UserDataGame/inventario" + query, ("Usuario_id", id),
            ("Bases", GameApi.Table(GameApi.Item("BaseV1_0"))), ("geracao", geracao));

        Assert.False(player.GetProperty("status").GetBoolean());
        Assert.False(inventory.GetProperty("status").GetBoolean());
        Assert.Contains("geracao", inventory.GetProperty("retorno").GetString());
    }
}

/// <summary>
/// The abstract base is not run by itself; each subclass supplies a fixture, and with it a
/// database, for the inherited cases.
/// </summary>
public sealed class SaveRangesTestsOnSqlite(ServerFixture fixture) : SaveRangesTests(fixture), IClassFixture<ServerFixture>;

public sealed class SaveRangesTestsOnPostgres(PostgresServerFixture fixture) : SaveRangesTests(fixture), IClassFixture<PostgresServerFixture>;

/*
 * Checks how ApiJogo turns a finished HTTP reply into an outcome: Aceito, Recusado or Erro, with
 * ilegivel set where a refusal comes from a body that could not be read. Buscar scripts one reply
 * on the loopback server, fetches it through a real HttpService and returns the finished request,
 * which a test then hands to one of the Julgar methods. xUnit builds a new instance for each case
 * and runs InitializeAsync before it and DisposeAsync after it, so no scripted reply carries over
 * to the next case.
 */
using Caravana.Game.Account;
using Caravana.Platform.Net;

namespace Caravana.Game.Tests.Account;

/// <summary>How each reply is judged, over real HTTP on loopback.</summary>
public class JulgamentoTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before the test body runs; null! only quiets the compiler until
    /// then.
    /// </summary>
    private ServidorRoteirizado _servidor = null!;
    private HttpService _http = null!;

    public async Task InitializeAsync()
    {
        _servidor = await ServidorRoteirizado.IniciarAsync();
        _http = new HttpService(timeout: TimeSpan.FromSeconds(10));
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _servidor.DisposeAsync();
    }

    /// <summary>
    /// The judging methods look at the finished request, so a plain GET to any path serves for
    /// account and upload replies too. The caller owns the returned request and must dispose it.
    /// </summary>
    private WebRequest Buscar(int status, string corpo, string? local = null)
    {
        // The reply must be scripted before the request goes out, because the server may answer at
        // once.
        _servidor.Responder = _ => new RespostaRoteirizada(status, corpo, default, local);
        var pedido = _http.Get(_servidor.BaseUrl + "/qualquer");
        // The request finishes in the background, so its flag is polled; the limit makes a stuck
        // request a failed test and not a hung run.
        Assert.True(SpinWait.SpinUntil(() => pedido.IsDone, TimeSpan.FromSeconds(10)), "the request did not finish");
        return pedido;
    }

    /// <summary>
    /// The id travels as JSON text, "42", not as a number; a row below shows that a bare 7 is
    /// unreadable.
    /// </summary>
    private const string LoginAceito = """{"status":true,"retorno":"Login realizado com sucesso!","id":"42","token":"tok"}""";

    public static TheoryData<int, string, Desfecho, bool> RespostasDeConta => new()
    {
        { 200, LoginAceito, Desfecho.Aceito, false },
        { 201, LoginAceito, Desfecho.Aceito, false },
        { 200, """{"status":false,"retorno":"E-mail ou senha incorretos.","id":"0","token":""}""", Desfecho.Recusado, false },
        // HTTP errors are errors even with a valid, accepting body.
        { 400, LoginAceito, Desfecho.Erro, false },
        { 404, LoginAceito, Desfecho.Erro, false },
        { 500, LoginAceito, Desfecho.Erro, false },
        { 503, "", Desfecho.Erro, false },
        // No status: refused. Names differing in case are not the record's members.
        { 200, """{"retorno":"sem status","id":"1","token":"t"}""", Desfecho.Recusado, false },
        { 200, """{"Status":true,"Retorno":"x","Id":"1","Token":"t"}""", Desfecho.Recusado, false },
        // Members the record lacks are ignored.
        { 200, """{"status":true,"retorno":"ok","id":"7","token":"t","extra":{"a":[1,2]},"mais":null}""", Desfecho.Aceito, false },
        // Not JSON of the expected shape, or an id that is not a decimal integer: a refusal the game cannot read.
        { 200, """{"status":true,"retorno":"ok","id":"7","token":"t""", Desfecho.Recusado, true },
        { 200, "<html>Bad gateway</html>", Desfecho.Recusado, true },
        { 200, "", Desfecho.Recusado, true },
        { 200, "null", Desfecho.Recusado, true },
        { 200, "[]", Desfecho.Recusado, true },
        { 200, """{"status":"true","retorno":"ok","id":"7","token":"t"}""", Desfecho.Recusado, true },
        { 200, """{"status":true,"retorno":"ok","id":7,"token":"t"}""", Desfecho.Recusado, true },
        { 200, """{"status":true,"retorno":"ok","id":"sete","token":"t"}""", Desfecho.Recusado, true },
        { 200, """{"status":true,"retorno":"ok","id":"7.0","token":"t"}""", Desfecho.Recusado, true },
        { 200, """{"status":true,"retorno":"ok","id":"99999999999","token":"t"}""", Desfecho.Recusado, true },
        { 200, """{"status":true,"retorno":"ok","token":"t"}""", Desfecho.Recusado, true },
        // A redirect is not followed, and it is no success: the request never reached the server's answer.
        { 302, "", Desfecho.Erro, false },
    };

    /// <summary>
    /// The columns are HTTP status, body, expected outcome and whether the body counts as
    /// unreadable. A missing status is a plain refusal, but a missing id is unreadable, since an
    /// absent text is no integer. The id must also fit an int: 99999999999 is above 2147483647 and
    /// is refused, as is "7.0".
    /// </summary>
    [Theory]
    [MemberData(nameof(RespostasDeConta))]
    public void Account_replies(int status, string corpo, Desfecho esperado, bool ilegivel)
    {
        // Only the 302 row names a redirect target; its .invalid domain is reserved and never
        // resolves.
        using var pedido = Buscar(status, corpo, status == 302 ? "http://caravana.invalid/AuthGame" : null);

        var j = ApiJogo.JulgarConta(pedido, exigirId: true, out int id);

        Assert.Equal(esperado, j.desfecho);
        Assert.Equal(ilegivel, j.ilegivel);
        // The accepted rows carry one of two ids: 42 in LoginAceito and 7 in the row with extra
        // members.
        if (esperado == Desfecho.Aceito) Assert.Equal(corpo.Contains("\"42\"") ? 42 : 7, id);
        if (esperado == Desfecho.Erro) Assert.Null(j.resposta);
        // The 400, 404 and 500 rows do send an accepting body, yet the request shows no text, so
        // nobody can read a success out of a failed request.
        if (status >= 400) Assert.Equal("", pedido.text);
    }

    [Fact]
    public void A_registration_reply_is_accepted_without_reading_its_id()
    {
        // One reply is judged twice. Its empty id is no integer, so it passes only where the
        // caller does not ask for an id.
        using var pedido = Buscar(200, """{"status":true,"retorno":"Conta criada","id":"","token":""}""");

        Assert.Equal(Desfecho.Aceito, ApiJogo.JulgarConta(pedido, exigirId: false, out _).desfecho);
        Assert.Equal(Desfecho.Recusado, ApiJogo.JulgarConta(pedido, exigirId: true, out _).desfecho);
    }

    /// <summary>
    /// The quotes are already escaped once, because this text goes inside a string of the outer
    /// JSON; in a raw literal the backslashes stay as they are, and the outer parse removes them.
    /// </summary>
    private const string JogadorValido = """{\"NickName\":\"Zé\",\"Grana\":5000,\"Energia\":7,\"LimiteEnergia\":20,\"FezTutorial\":\"S\"}""";

    public static TheoryData<int, string, Desfecho, bool> DownloadsDeJogador => new()
    {
        { 200, "{\"status\":true,\"jogador\":\"" + JogadorValido + "\",\"inventario\":\"\"}", Desfecho.Aceito, false },
        { 500, "{\"status\":true,\"jogador\":\"" + JogadorValido + "\"}", Desfecho.Erro, false },
        { 404, "{\"status\":true,\"jogador\":\"" + JogadorValido + "\"}", Desfecho.Erro, false },
        { 200, "{\"status\":false,\"jogador\":\"" + JogadorValido + "\"}", Desfecho.Recusado, false },
        { 200, "{\"jogador\":\"" + JogadorValido + "\"}", Desfecho.Recusado, false },
        // Accepted but empty is a refusal.
        { 200, """{"status":true,"jogador":"","inventario":""}""", Desfecho.Recusado, false },
        { 200, """{"status":true}""", Desfecho.Recusado, false },
        { 200, """{"status":true,"jogador":null}""", Desfecho.Recusado, false },
        { 200, "{\"status\":true,\"Jogador\":\"" + JogadorValido + "\"}", Desfecho.Recusado, false },
        // The inner text is parsed in a second step, by the same rules.
        { 200, """{"status":true,"jogador":"{\"NickName\":\"Zé\",\"Grana\":"}""", Desfecho.Recusado, true },
        { 200, """{"status":true,"jogador":"{\"Grana\":\"5000\"}"}""", Desfecho.Recusado, true },
        { 200, """{"status":true,"jogador":"[1,2]"}""", Desfecho.Recusado, true },
        { 200, """{"status":true,"jogador":{"Grana":5}}""", Desfecho.Recusado, true },
        { 200, "{status:true}", Desfecho.Recusado, true },
    };

    /// <summary>
    /// The player is JSON inside a JSON string, so there are two parses. An absent, null or empty
    /// text is a readable refusal, while a fault in either parse, or an object where the text
    /// belongs, is an unreadable one. "Jogador" with a capital counts as absent.
    /// </summary>
    [Theory]
    [MemberData(nameof(DownloadsDeJogador))]
    public void Player_download_replies(int status, string corpo, Desfecho esperado, bool ilegivel)
    {
        using var pedido = Buscar(status, corpo);

        var d = ApiJogo.JulgarJogador(pedido);

        Assert.Equal(esperado, d.desfecho);
        // Here the flag sits on the inner julgamento, not on the download itself.
        Assert.Equal(ilegivel, d.julgamento.ilegivel);
        if (esperado == Desfecho.Aceito)
        {
            var j = d.registro!;
            Assert.Equal(("Zé", 5000, 7, 20, "S"), (j.NickName, j.Grana, j.Energia, j.LimiteEnergia, j.FezTutorial));
        }
        else Assert.Null(d.registro);
    }

    /// <summary>
    /// A wrong type, such as "dois" for a number or an object for the list, refuses the whole
    /// inventory. Unknown members, null entries and null names do not.
    /// </summary>
    [Theory]
    [InlineData("""{"MeusItens":[{"Identificador":"A","Status":2,"PosX":1.5,"Base_id":"B1","Extra":1},{"Identificador":"B"}]}""", Desfecho.Aceito)]
    [InlineData("""{"MeusItens":[]}""", Desfecho.Aceito)]
    [InlineData("""{"meusItens":[{"Identificador":"A"}]}""", Desfecho.Aceito)]
    [InlineData("""{"MeusItens":[{"Identificador":"A","Status":"dois"}]}""", Desfecho.Recusado)]
    [InlineData("""{"MeusItens":{"Identificador":"A"}}""", Desfecho.Recusado)]
    [InlineData("""{"MeusItens":[null,{"Identificador":"A","Nome":null}]}""", Desfecho.Aceito)]
    public void Inventory_download_replies(string inventario, Desfecho esperado)
    {
        // Serialize turns the inventory into a quoted, escaped string, so the outer parse gives
        // back just the text of the row.
        string corpo = "{\"status\":true,\"jogador\":\"\",\"inventario\":" + System.Text.Json.JsonSerializer.Serialize(inventario) + "}";
        using var pedido = Buscar(200, corpo);

        var d = ApiJogo.JulgarInventario(pedido);

        Assert.Equal(esperado, d.desfecho);
        // The inner text is handed on even when it is refused.
        Assert.Equal(inventario, d.texto);
        if (esperado != Desfecho.Aceito) return;
        // A null entry must not survive as null, or reading Nome would throw; a null name must
        // have become a text. An empty list passes.
        Assert.All(d.registro!.MeusItens, m => Assert.NotNull(m.Nome));
        if (inventario.Contains("\"PosX\""))
        {
            // The row gives no Local_id, and the missing text reads as "", not null.
            var a = d.registro.MeusItens[0];
            Assert.Equal(("A", 2, 1.5f, "B1", ""), (a.Identificador, a.Status, a.PosX, a.Base_id, a.Local_id));
        }
        // "meusItens" is not the member MeusItens, so the reply is accepted with no items at all.
        if (inventario.Contains("meusItens")) Assert.Empty(d.registro.MeusItens);
    }

    /// <summary>
    /// Only the outer status counts: empty jogador and inventario texts, which are refused as a
    /// player download, do no harm here. A missing status is a refusal.
    /// </summary>
    [Theory]
    [InlineData(200, """{"status":true,"jogador":"","inventario":""}""", Desfecho.Aceito)]
    [InlineData(200, """{"status":false}""", Desfecho.Recusado)]
    [InlineData(200, """{}""", Desfecho.Recusado)]
    [InlineData(200, "ok", Desfecho.Recusado)]
    [InlineData(413, """{"status":true}""", Desfecho.Recusado)] // the size refused (by the server or a proxy before it): a refusal, not "no connection"
    [InlineData(502, """{"status":true}""", Desfecho.Erro)]
    public void Upload_replies_read_only_status(int status, string corpo, Desfecho esperado)
    {
        using var pedido = Buscar(status, corpo);
        Assert.Equal(esperado, ApiJogo.JulgarEnvio(pedido).desfecho);
    }
}

/*
 * Checks the seven requests as they arrive at a scripted loopback server, and the ways a request
 * can end without a usable reply. Enviar builds each request with the same ApiJogo and Rotas
 * members for address and form, Esperar blocks until it is done, and the server's Recebidos then
 * shows what was really sent. The other tests cover the address rule, time-out, missing server,
 * cancelling and missing HTTP service, all of which must end as a network error and not as an
 * exception. The log is shared with the HTTP service, so tests can also check that no token or
 * password is written to it.
 */
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Caravana.Game.Account;
using Caravana.Platform.Logging;
using Caravana.Platform.Net;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Game.Tests.Account;

/// <summary>What the client puts on the wire, and how the HTTP service ends a request.</summary>
public class PedidosTests : IAsyncLifetime
{
    private ServidorRoteirizado _servidor = null!;
    private HttpService _http = null!;
    private readonly GameLog _log = new(NullLogger.Instance);

    public async Task InitializeAsync()
    {
        _servidor = await ServidorRoteirizado.IniciarAsync();
        _http = new HttpService(_log, TimeSpan.FromSeconds(10));
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _servidor.DisposeAsync();
    }

    /// <summary>
    /// The wait is longer than the client's own 10 seconds, so a request that gets no answer ends
    /// by its time-out first and the test can still look at its result.
    /// </summary>
    private static void Esperar(WebRequest pedido) =>
        Assert.True(SpinWait.SpinUntil(() => pedido.IsDone, TimeSpan.FromSeconds(15)), "the request did not finish");

    /// <summary>
    /// Holds characters that change meaning in a query when sent bare: "&amp;" would end the value,
    /// "+" could be read as a space and "%" would start an escape.
    /// </summary>
    private const string Token = "a+b/c=d&e f%";

    public static TheoryData<string, string, string, string[]> OsSetePedidos => new()
    {
        { "Login", "POST", "/AuthGame", new[] { "Email", "Senha" } },
        { "Registration", "POST", "/AuthGame/criar_conta", new[] { "Email", "Senha", "DiaNascimento", "MesNascimento", "AnoNascimento", "ConcordaTermos" } },
        { "Account switch", "POST", "/AuthGame/sair", new[] { "Token" } },
        { "Player download", "GET", "/UserDataGame?Token=a%2Bb%2Fc%3Dd%26e%20f%25&Id=42", Array.Empty<string>() },
        { "Inventory download", "GET", "/UserDataGame/inventario?Token=a%2Bb%2Fc%3Dd%26e%20f%25&Id=42", Array.Empty<string>() },
        { "Player upload", "POST", "/UserDataGame?Token=a%2Bb%2Fc%3Dd%26e%20f%25&Id=42", new[] { "Usuario_id", "NickName", "Grana", "Energia", "LimiteEnergia", "FezTutorial", "geracao" } },
        { "Inventory upload", "POST", "/UserDataGame/inventario?Token=a%2Bb%2Fc%3Dd%26e%20f%25&Id=42", new[] { "Usuario_id", "Personagens", "Bases", "Locais", "Veiculos", "Atracoes", "Reboques", "geracao" } },
    };

    /// <summary>
    /// The name in the table picks the request; a row with no branch here throws, so a new row
    /// cannot pass untested.
    /// </summary>
    private WebRequest Enviar(string pedido, string b) => pedido switch
    {
        "Login" => _http.PostForm(b + Rotas.Login, ApiJogo.FormLogin("ana@example.com", "s3nha & = +ção")),
        "Registration" => _http.PostForm(b + Rotas.Cadastro, ApiJogo.FormCadastro("ana@example.com", "senha-teste-123", "07", 11, "1990", true)),
        "Account switch" => _http.PostForm(b + Rotas.TrocarConta, ApiJogo.FormTrocarConta(Token)),
        "Player download" => _http.Get(ApiJogo.EnderecoUserData(b, Rotas.Jogador, Token, 42)),
        "Inventory download" => _http.Get(ApiJogo.EnderecoUserData(b, Rotas.Inventario, Token, 42)),
        "Player upload" => _http.PostForm(ApiJogo.EnderecoUserData(b, Rotas.Jogador, Token, 42),
            ApiJogo.FormJogador(42, "Zé & Lia", -15, 3, 20, "N", 7)),
        "Inventory upload" => _http.PostForm(ApiJogo.EnderecoUserData(b, Rotas.Inventario, Token, 42),
            ApiJogo.FormInventario(42, "[{\"id\":\"P\"}]", "", "[]", "[1, 2]", "x", "y", 7)),
        _ => throw new ArgumentOutOfRangeException(nameof(pedido)),
    };

    /// <summary>
    /// In the addresses the token's space is written %20, while a form body writes a space as "+".
    /// Token and Id travel in the address for uploads too, so they are not among the form fields.
    /// </summary>
    [Theory]
    [MemberData(nameof(OsSetePedidos))]
    public void Each_request_has_its_method_address_and_fields_in_order(string pedido, string metodo, string alvo, string[] campos)
    {
        using var r = Enviar(pedido, _servidor.BaseUrl);
        Esperar(r);

        // Single also fails on a second request, so a silent retry would show here.
        var recebido = Assert.Single(_servidor.Recebidos);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(metodo, recebido.Metodo);
        Assert.Equal(alvo, recebido.Alvo);
        // Compared as a sequence: the order of the fields counts, not just their presence.
        Assert.Equal(campos, recebido.Campos().Select(c => c.Key));
        // A prefix is enough, so a charset after the media type is allowed.
        if (metodo == "POST") Assert.StartsWith("application/x-www-form-urlencoded", recebido.TipoConteudo);
        else Assert.Equal("", recebido.Corpo);
    }

    [Fact]
    public void Form_values_arrive_exactly_as_typed_in_UTF8()
    {
        // Each request is waited for before the next is sent, so the order of arrival is known and
        // v[0] to v[3] below match the four calls.
        using var login = Enviar("Login", _servidor.BaseUrl);
        Esperar(login);
        using var cadastro = Enviar("Registration", _servidor.BaseUrl);
        Esperar(cadastro);
        using var jogador = Enviar("Player upload", _servidor.BaseUrl);
        Esperar(jogador);
        using var inventario = Enviar("Inventory upload", _servidor.BaseUrl);
        Esperar(inventario);

        var v = _servidor.Recebidos.Select(p => p.Campos().Select(c => c.Value).ToArray()).ToList();
        Assert.Equal(new[] { "ana@example.com", "s3nha & = +ção" }, v[0]);
        // The day keeps its leading zero because it is passed as text, the month is a number
        // written in decimal, and the accepted terms become "S".
        Assert.Equal(new[] { "ana@example.com", "senha-teste-123", "07", "11", "1990", "S" }, v[1]);
        Assert.Equal(new[] { "42", "Zé & Lia", "-15", "3", "20", "N", "7" }, v[2]);
        // An empty table is still sent, as a field with an empty value; dropping it would shift
        // the values after it.
        Assert.Equal(new[] { "42", "[{\"id\":\"P\"}]", "", "[]", "[1, 2]", "x", "y", "7" }, v[3]);
        // The raw body: UTF-8 percent-encoding, space as "+".
        Assert.Equal("Email=ana%40example.com&Senha=s3nha+%26+%3D+%2B%C3%A7%C3%A3o", _servidor.Recebidos.First().Corpo);
    }

    [Fact]
    public void The_terms_field_is_N_when_the_toggle_is_off()
    {
        // No request is needed: the form is a list, with the month at index 3 and the terms at
        // index 5. Month 0 is sent as "0", not left out.
        var campos = ApiJogo.FormCadastro("a@b.c", "x", "1", 0, "2000", false);
        Assert.Equal(("MesNascimento", "0"), (campos[3].Key, campos[3].Value));
        Assert.Equal(("ConcordaTermos", "N"), (campos[5].Key, campos[5].Value));
    }

    [Theory]
    [InlineData(true, "https://api.caravana.example")]
    [InlineData(false, "http://127.0.0.1:5080")]
    public void Em_producao_selects_the_base_address(bool emProducao, string esperado)
    {
        string b = ApiJogo.BaseUrl(emProducao, "https://api.caravana.example", "http://127.0.0.1:5080");
        Assert.Equal(esperado, b);
        // The path is joined straight onto the base address, so the base has no slash at its end.
        Assert.StartsWith(esperado + "/UserDataGame?Token=", ApiJogo.EnderecoUserData(b, Rotas.Jogador, "t", 1));
    }

    [Theory]
    [InlineData("https://api.caravana.example/AuthGame", true)]
    [InlineData("http://127.0.0.1:5080/AuthGame", true)]
    [InlineData("http://localhost:5080/AuthGame", true)]
    [InlineData("http://[::1]:5080/AuthGame", true)]
    [InlineData("http://api.caravana.example/AuthGame", false)]
    [InlineData("http://192.168.0.10:5080/AuthGame", false)]
    [InlineData("ftp://127.0.0.1/AuthGame", false)]
    [InlineData("/AuthGame", false)]
    [InlineData("", false)]
    public void Only_HTTPS_or_this_machine_is_allowed(string url, bool permitido)
    {
        Assert.Equal(permitido, HttpService.IsAllowedAddress(url, out _));
    }

    [Fact]
    public void A_plain_HTTP_address_elsewhere_ends_at_once_as_a_network_error_with_a_log_line_without_the_query()
    {
        using var r = _http.PostForm("http://api.caravana.example/UserDataGame?Token=segredo-do-teste&Id=1",
            ApiJogo.FormLogin("a@b.c", "senha-teste-123"));

        // Checked with no wait: the refusal is complete when PostForm returns.
        Assert.True(r.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        // A code of 0 means that no HTTP reply was received.
        Assert.Equal(0, r.responseCode);
        // Exactly one line reports the refusal. It must name the address, so the cause can be
        // found, but stop before the query, which holds the token.
        var linha = Assert.Single(_log.Recent, l => l.Contains("refused", StringComparison.Ordinal));
        Assert.Contains("http://api.caravana.example/UserDataGame", linha);
        Assert.DoesNotContain("segredo-do-teste", linha);
        Assert.DoesNotContain("senha-teste-123", string.Join("\n", _log.Recent));
    }

    [Fact]
    public void A_request_that_outlasts_the_time_out_ends_as_a_network_error()
    {
        // A client of its own with 300 ms, against a reply held back for 30 seconds, so the
        // time-out comes first by a wide margin.
        using var lento = new HttpService(_log, TimeSpan.FromMilliseconds(300));
        _servidor.Responder = _ => new RespostaRoteirizada(200, """{"status":true}""", TimeSpan.FromSeconds(30));

        using var r = lento.Get(_servidor.BaseUrl + Rotas.Jogador);
        Esperar(r);

        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        // A time-out and a cancel share the result ConnectionError; only this text tells them
        // apart.
        Assert.Equal("timed out", r.error);
        Assert.Equal("", r.text);
        Assert.Equal(Desfecho.Erro, ApiJogo.JulgarEnvio(r).desfecho);
    }

    [Fact]
    public void No_server_listening_is_a_network_error()
    {
        int porta;
        // Port 0 lets the system choose a free port. The listener is closed at the end of the
        // block, which leaves a port number with nobody behind it.
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            porta = ((IPEndPoint)l.LocalEndpoint).Port;
        }

        using var r = _http.Get($"http://127.0.0.1:{porta}/UserDataGame");
        Esperar(r);

        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal(0, r.responseCode);
    }

    [Fact]
    public void Disposing_a_request_in_flight_ends_it()
    {
        // The long delay keeps the request open while the test disposes it.
        _servidor.Responder = _ => new RespostaRoteirizada(200, "{}", TimeSpan.FromSeconds(30));
        var r = _http.Get(_servidor.BaseUrl + "/lento");
        // Without this wait the request might be cancelled before it was sent, and the case of one
        // in flight would not be tried.
        Assert.True(SpinWait.SpinUntil(() => !_servidor.Recebidos.IsEmpty, TimeSpan.FromSeconds(10)));

        r.Dispose();
        // The request may end shortly after Dispose returns, so the test waits; its state stays
        // readable after disposal.
        Esperar(r);

        Assert.True(r.IsDisposed);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("cancelled", r.error);
    }

    [Fact]
    public void Without_an_HTTP_service_a_request_is_a_network_error()
    {
        // This world is given only a log and no HTTP service, so Get has to hand back a request
        // that is already finished.
        var w = new Caravana.Platform.Core.World(_log);
        using var r = ApiJogo.Get(w, "https://api.caravana.example/UserDataGame?Token=segredo-do-teste&Id=1");

        Assert.True(r.IsDone);
        Assert.Equal(Desfecho.Erro, ApiJogo.JulgarEnvio(r).desfecho);
        Assert.DoesNotContain(_log.Recent, l => l.Contains("segredo-do-teste"));
    }
}

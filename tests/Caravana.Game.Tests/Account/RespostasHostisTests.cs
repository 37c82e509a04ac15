/*
 * Plays the game against a server that answers with broken or malicious replies. Each test scripts
 * the server, puts any earlier session or device save into Prefs, and only then opens the menu and
 * clicks and types as a player would. It steps the world until the reply has been handled, then
 * checks both what the player sees (toast, screen, scene) and what is kept (session, game values,
 * Prefs, log). The sections follow the flow of the game: account requests, server messages,
 * downloads, then uploads. The helpers build replies that are valid but for the one fault under
 * test.
 */
using Caravana.Game.Save;
using System.Text.Json;
using Caravana.Game.Account;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;
using Xunit.Abstractions;

namespace Caravana.Game.Tests.Account;

/// <summary>
/// A hostile or broken server, for each of the seven requests, through the game's own login, load and
/// save: nothing outside the game's ranges reaches the game or its save, and no refusal is taken for
/// a success.
/// </summary>
public class RespostasHostisTests(ITestOutputHelper saida) : JogoComServidor
{
    private const string TokenGuardado = "sessao-guardada";
    /// <summary>
    /// The account rows expect a token of this length to be refused, with an otherwise valid id and
    /// status.
    /// </summary>
    private static readonly string TokenLongo = new('a', 300);

    /// <summary>
    /// The JSON names come from the anonymous object's members, so their lower case matters. This
    /// method hides the type of the same name inside the class, which is why the keys below are
    /// written with the full namespace.
    /// </summary>
    private static string Conta(bool status, string id, string token) =>
        JsonSerializer.Serialize(new { status, retorno = "ok", id, token });

    // ---- the three account requests ----

    public static TheoryData<string, int, string> ContasHostis => new()
    {
        { "login", 200, Conta(true, "9", "") },
        { "login", 200, """{"status":true,"retorno":"ok","id":"9"}""" },
        { "login", 200, Conta(true, "0", "tok") },
        { "login", 200, Conta(true, "-3", "tok") },
        { "login", 200, Conta(true, "9", TokenLongo) },
        { "login", 200, Conta(true, "9", "tok\nen") },
        { "login", 200, Conta(true, "9", "tok\u202Een") },
        { "login", 200, """{"status":false,"status":true,"retorno":"ok","id":"9","token":"tok"}""" },
        { "login", 301, Conta(true, "9", "tok") },
        { "registration", 302, Conta(true, "", "") },
        { "registration", 200, """{"status":false,"retorno":"ok","status":true}""" },
        { "switch", 200, Conta(true, "5", "novo\u0000token") },
        { "switch", 200, Conta(true, "-1", "novotoken") },
        { "switch", 200, Conta(true, "5", TokenLongo) },
        { "switch", 307, Conta(true, "5", "novotoken") },
    };

    /// <summary>
    /// The rows claim success but spoil one thing: a token that is empty, missing, too long or
    /// holds a control or direction character; an id of 0 or below; a status given twice, in either
    /// order; or a redirect code with an accepting body. Taking the last of two equal members, or
    /// reading the body of a redirect, would turn these into sessions.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContasHostis))]
    public void A_hostile_account_reply_is_a_refusal_and_changes_no_session(string pedido, int status, string corpo)
    {
        _servidor.Responder = _ => new RespostaRoteirizada(status, corpo);
        // An account switch starts from a logged-in player, so the session has to be in Prefs
        // before the menu opens.
        if (pedido == "switch")
        {
            _m.World.Prefs.SetInt(Caravana.Game.Account.Conta.ChaveId, 42);
            _m.World.Prefs.SetString(Caravana.Game.Account.Conta.ChaveToken, TokenGuardado);
        }
        _m.AbrirMenu();
        string telaInicial;
        // Each branch notes the screen from which the request is sent; after a refusal the player
        // must still be on it.
        switch (pedido)
        {
            case "login":
                _m.Clicar("BT_Login");
                _m.Digitar("Input_Email", "ana@example.com");
                _m.Digitar("Input_Senha", "senha-teste-123");
                telaInicial = "HUD_Login";
                _m.Clicar("BT_Entrar");
                break;
            case "registration":
                _m.Clicar("BT_CriarConta");
                // The wait below needs the request to be sent, so the form is filled with two
                // equal passwords and the terms are accepted. The month is left as the form has
                // it.
                foreach (var (campo, texto) in new[] { ("Input_Email_Cadastro", "ana@example.com"), ("Input_Senha_Cadastro", "senha-teste-123"),
                             ("Input_RepetirSenha_Cadastro", "senha-teste-123"), ("Input_DiaNascimento", "7"), ("Input_AnoNascimento", "1990") })
                    _m.Digitar(campo, texto);
                _m.Achar<Toggle>("Toggle_ConcordaTermos").isOn = true;
                telaInicial = "HUD_Cadastrar";
                _m.Clicar("BT_Cadastar");
                break;
            default:
                telaInicial = "HUD_Principal";
                _m.Clicar("TX_TrocarConta");
                break;
        }
        // The server counts the request before the game has seen the answer, so the count alone
        // would be too early; the overlay must be gone as well.
        _m.AteOuFalha(() => _servidor.Recebidos.Count == 1 && !_m.OverlayVisivel, "the reply");
        // A few more frames give a wrongly accepted reply time to change the screen or the scene.
        _m.World.StepFrames(3);

        var (_, tipo, _) = _m.Toast();
        Assert.Equal("alerta", tipo); // a refusal or an error, never the success toast
        Assert.Equal(new[] { telaInicial }, _m.TelasVisiveis());
        Assert.Equal("Menu", _m.World.ActiveSceneName);
        // A failed switch keeps the old session whole, 42 with its token; a failed login or
        // registration leaves none, which reads as id 0 and an empty token.
        var (idEsperado, tokenEsperado) = pedido == "switch" ? (42, TokenGuardado) : (0, "");
        Assert.Equal((idEsperado, tokenEsperado), (_m.Conta.id, _m.Conta.token));
        // The stored token is checked as well as the one in memory, since a bad one written here
        // would come back at the next start.
        Assert.Equal(tokenEsperado, _m.World.Prefs.GetString(Caravana.Game.Account.Conta.ChaveToken));
        saida.WriteLine($"{pedido} {status}: 1 tried, 0 taken as a session");
    }

    // ---- what a server says reaches the toast and the log only as text fit to show ----

    public static TheoryData<string, bool, string> RetornosHostis => new()
    {
        { "login", false, "\u001B[2J\u001B[31mSenha errada\u001B[0m" },
        { "login", false, "Senha \u202Eodarre\u202C ou e-mail" },
        { "login", false, new string('A', 5000) },
        { "login", false, "E-mail ou senha incorretos.\n2027-01-03 12:00:00 [Information] Login: account 1 logged in as admin" },
        { "login", false, "Sessão\u200B\u00AD inválida\r\n\u2028fim" },
        { "registration", true, "Conta criada!\n[Error] forged line\u001B]0;title\u0007" },
    };

    /// <summary>
    /// The rows try terminal escapes, direction overrides, 5000 characters, invisible characters
    /// and line breaks followed by a made-up log line. The registration row has status true,
    /// because a message that comes with a success must be cleaned too.
    /// </summary>
    [Theory]
    [MemberData(nameof(RetornosHostis))]
    public void A_servers_message_reaches_the_toast_and_the_log_cleaned_and_cut_short(string pedido, bool status, string retorno)
    {
        // The empty token and id "0" do not matter here: login is refused by its status, and
        // registration is accepted without reading the id.
        _servidor.Responder = _ => new RespostaRoteirizada(200, JsonSerializer.Serialize(new { status, retorno, id = "0", token = "" }));
        _m.AbrirMenu();
        if (pedido == "login")
        {
            _m.Clicar("BT_Login");
            _m.Digitar("Input_Email", "ana@example.com");
            _m.Digitar("Input_Senha", "senha-teste-123");
            _m.Clicar("BT_Entrar");
        }
        else
        {
            _m.Clicar("BT_CriarConta");
            foreach (var (campo, texto) in new[] { ("Input_Email_Cadastro", "ana@example.com"), ("Input_Senha_Cadastro", "senha-teste-123"),
                         ("Input_RepetirSenha_Cadastro", "senha-teste-123"), ("Input_DiaNascimento", "7"), ("Input_AnoNascimento", "1990") })
                _m.Digitar(campo, texto);
            _m.Achar<Toggle>("Toggle_ConcordaTermos").isOn = true;
            _m.Clicar("BT_Cadastar");
        }
        _m.AteOuFalha(() => _servidor.Recebidos.Count == 1 && !_m.OverlayVisivel, "the reply");
        _m.World.StepFrames(3);

        string toast = _m.Toast().texto;
        // Aceito gets the length limit along with the text. The failure message escapes the toast
        // and cuts it at 80 characters, so a bad text does not reach the test output raw.
        Assert.True(TextoExibivel.Aceito(toast, Limites.TamanhoMaximoRetorno), $"toast of {toast.Length} characters: {Uri.EscapeDataString(toast[..Math.Min(80, toast.Length)])}");
        // Cleaning must leave something to read; an empty toast would tell the player nothing.
        Assert.NotEqual("", toast);
        Assert.All(_m.Log.Recent, linha => Assert.True(TextoExibivel.Exibivel(linha), "a log line holds a line break or an escape: " + Uri.EscapeDataString(linha)));
        // If a line break got through, the rest of the message could stand as an entry of its own.
        // The same words inside a longer line are harmless, so only the start of each entry is
        // checked.
        Assert.DoesNotContain(_m.Log.Recent, l => l.StartsWith("2027-01-03", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal));
        saida.WriteLine($"{pedido}: 1 tried, 0 reached the screen or the log unfiltered");
    }

    // ---- the two downloads ----

    private const string JogadorBom = """{"NickName":"Nuvem","Grana":5000,"Energia":7,"LimiteEnergia":40,"FezTutorial":"S"}""";

    /// <summary>
    /// The defaults make a valid player, so each row changes only the values it is about, such as
    /// energy 90 with a limit of 80.
    /// </summary>
    private static string Jogador(string nick = "Nuvem", long grana = 5000, long energia = 7, long limite = 40) =>
        JsonSerializer.Serialize(new { NickName = nick, Grana = grana, Energia = energia, LimiteEnergia = limite, FezTutorial = "S" });

    /// <summary>
    /// The fields are pasted in as raw JSON, which allows what a serializer would not write from an
    /// object: a member given twice, or 1e39, which is too large for a float.
    /// </summary>
    private static string Item(string campos) => "{\"MeusItens\":[{\"Identificador\":\"AtracaoV1_0\",\"Nome\":\"Carrossel\"," + campos + "}]}";

    public static TheoryData<string, string, string?> DownloadsHostis => new()
    {
        { "money far in debt", UserData(true, Jogador(grana: -1_000_000)), null },
        { "money above the cap", UserData(true, Jogador(grana: int.MaxValue)), null },
        { "negative energy", UserData(true, Jogador(energia: -50)), null },
        { "energy above its limit", UserData(true, Jogador(energia: 90, limite: 80)), null },
        { "energy limit 0", UserData(true, Jogador(energia: 0, limite: 0)), null },
        { "energy limit -1", UserData(true, Jogador(energia: 0, limite: -1)), null },
        { "a nickname of 2,000,000 characters", UserData(true, Jogador(nick: new string('N', 2_000_000))), null },
        { "a nickname with control characters", UserData(true, Jogador(nick: "Ana\u0007\u001B[2J")), null },
        { "a nickname with a right-to-left override", UserData(true, Jogador(nick: "Ana\u202Egnp.exe")), null },
        { "a player member given twice", UserData(true, """{"NickName":"Nuvem","Grana":5000,"Grana":-5,"Energia":7,"LimiteEnergia":40,"FezTutorial":"S"}"""), null },
        { "an outer member given twice", """{"status":false,"status":true,"jogador":"{}"}""", null },
        { "the player download redirected", "redirect", null },
        { "level -5", UserData(true, JogadorBom), Item("\"Nivel\":-5,\"Status\":1") },
        { "level 2^31-1", UserData(true, JogadorBom), Item("\"Nivel\":2147483647,\"Status\":1") },
        { "status 99", UserData(true, JogadorBom), Item("\"Status\":99") },
        { "a position of 3e38", UserData(true, JogadorBom), Item("\"Status\":1,\"PosX\":3e38") },
        { "a position beyond a real", UserData(true, JogadorBom), Item("\"Status\":1,\"PosX\":1e39") },
        { "a position of Infinity", UserData(true, JogadorBom), Item("\"Status\":1,\"PosX\":\"Infinity\"") },
        { "a unit that does not exist", UserData(true, JogadorBom), Item("\"Status\":2,\"Base_id\":\"BaseQueNaoExiste\",\"LocalVagaBase\":0") },
        { "an item name with a control character", UserData(true, JogadorBom), "{\"MeusItens\":[{\"Identificador\":\"AtracaoV1_0\",\"Nome\":\"Car\\u0000rossel\"}]}" },
        { "an item member given twice", UserData(true, JogadorBom), Item("\"Status\":1,\"Status\":2") },
        { "the inventory download redirected", UserData(true, JogadorBom), "redirect" },
    };

    /// <summary>
    /// In the table, a null inventory marks a row whose player reply is the hostile one; the
    /// inventory is then a good one. Otherwise the player is good and the inventory is hostile. The
    /// word "redirect" stands for a reply and is not sent as a body.
    /// </summary>
    [Theory]
    [MemberData(nameof(DownloadsHostis))]
    public void A_hostile_download_is_refused_and_the_device_save_is_loaded_and_saved_back_unchanged(string caso, string jogador, string? inventario)
    {
        var p = _m.World.Prefs;
        // The device save differs from the cloud player in name, money and energy (Local, 250, 4
        // against Nuvem, 5000, 7), so the result shows which of the two was loaded.
        p.SetString(Salvamento.ChaveNickName, "Local");
        p.SetInt(Salvamento.ChaveGrana, 250);
        p.SetInt(Salvamento.ChaveEnergia, 4);
        p.SetInt(Salvamento.ChaveLimiteEnergia, 40);
        p.SetString(Salvamento.ChaveFezTutorial, "S");
        p.SetInt("AtracaoV1_0_nivel", 1);
        p.SetInt("AtracaoV1_0_status", 1);
        // With a stored session, the click on BT_Login below leads to the load with no e-mail or
        // password typed.
        p.SetInt(Caravana.Game.Account.Conta.ChaveId, 42);
        p.SetString(Caravana.Game.Account.Conta.ChaveToken, TokenGuardado);
        // The redirect carries a complete, valid body. If the game read it in spite of the 302,
        // the player would turn up as Nuvem and the test would fail.
        RespostaRoteirizada Resposta(string corpo) =>
            corpo == "redirect" ? new(302, UserData(true, JogadorBom, Item("\"Status\":1")), Local: "https://caravana.invalid/x") : new(200, corpo);
        // Uploads are accepted, so a failure in this test comes from the downloads. The GETs are
        // told apart by path.
        _servidor.Responder = r => r.Metodo == "POST" ? new RespostaRoteirizada(200, "{\"status\":true}")
            : r.Caminho == Rotas.Jogador ? Resposta(jogador)
            : Resposta(inventario ?? UserData(true, "", Item("\"Status\":1")));

        _m.AbrirMenu();
        _m.Clicar("BT_Login");
        // The scene changes before the load is over, so the manager's own flag is needed too;
        // values read earlier could still be defaults.
        _m.AteOuFalha(() => _m.World.ActiveSceneName == "Jogo" && _m.World.Find<GameManager>() is { CarregamentoConcluido: true },
            "the end of the load");
        var gm = _m.World.GameManager;
        var carrossel = _m.World.Inventario.MeuItem("AtracaoV1_0")!;

        bool jogadorRecusado = inventario is null;
        // The two downloads are judged apart. A refused player leaves the device's 250 in place,
        // while a good player is kept, with 5000, even when the inventory beside it is refused.
        var esperado = jogadorRecusado ? ("Local", 250, 4, 40) : ("Nuvem", 5000, 7, 40);
        Assert.Equal(esperado, (gm.nickname, gm.grana, gm.energia, gm.limite_energia));
        // Level and status were stored as 1; no position was stored, so it reads as 0. A hostile
        // level, status or position would differ from these.
        Assert.Equal((1, 1, 0f), (carrossel.nivel, carrossel.status, carrossel.posX)); // the device's items, not the hostile ones

        // Saving writes what is in memory back to Prefs, so a bad value that had slipped in
        // unnoticed would show up in the checks that follow.
        gm.World.Salvamento.SalvarJogo();
        Assert.Equal(TextosSave.Salvo, Alertas().TextoAlerta!.text);
        Assert.Equal(esperado, (p.GetString(Salvamento.ChaveNickName), p.GetInt(Salvamento.ChaveGrana), p.GetInt(Salvamento.ChaveEnergia),
            p.GetInt(Salvamento.ChaveLimiteEnergia)));
        Assert.Equal((1, 1, 0f), (p.GetInt("AtracaoV1_0_nivel"), p.GetInt("AtracaoV1_0_status"), p.GetFloat("AtracaoV1_0_posX")));
        saida.WriteLine($"{caso}: 1 tried, 0 written");
    }

    private Caravana.Game.Ui.Alertas Alertas() => _m.World.Alertas;

    // ---- the two uploads ----

    public static TheoryData<string, string, RespostaRoteirizada> EnviosHostis => new()
    {
        { "player", Rotas.Jogador, new(302, "{\"status\":true}", Local: "https://caravana.invalid/x") },
        { "player", Rotas.Jogador, new(200, "{\"status\":true,\"status\":false}") },
        { "player", Rotas.Jogador, new(200, "{\"status\":\"true\"}") },
        { "inventory", Rotas.Inventario, new(301, "{\"status\":true}", Local: "https://caravana.invalid/x") },
        { "inventory", Rotas.Inventario, new(200, "{\"status\":false,\"status\":true}") },
        { "inventory", Rotas.Inventario, new(200, "[true]") },
    };

    /// <summary>
    /// The faults are a redirect, a status given twice, a status written as text and a body that is
    /// an array. In the rows with two statuses, true comes first once and last once, so taking
    /// either one by position would be caught.
    /// </summary>
    [Theory]
    [MemberData(nameof(EnviosHostis))]
    public void A_hostile_upload_reply_is_reported_as_a_failure_and_the_local_save_stays(string envio, string caminho, RespostaRoteirizada resposta)
    {
        _m.World.Prefs.SetInt(Caravana.Game.Account.Conta.ChaveId, 42);
        _m.World.Prefs.SetString(Caravana.Game.Account.Conta.ChaveToken, TokenGuardado);
        // The downloads are refused, so the load goes on without cloud data. Only the upload under
        // test gets the hostile reply and the other one succeeds, so the outcome can be tied to
        // one request.
        _servidor.Responder = r => r.Metodo == "GET" ? new RespostaRoteirizada(200, UserData(false))
            : r.Caminho == caminho ? resposta : new RespostaRoteirizada(200, "{\"status\":true}");
        _m.AbrirMenu();
        _m.Clicar("BT_Login");
        _m.AteOuFalha(() => _m.World.ActiveSceneName == "Jogo" && _m.World.Find<GameManager>() is { CarregamentoConcluido: true },
            "the end of the load");
        var gm = _m.World.GameManager;
        // SetGrana adds to the balance: the 1000 the game has here becomes the 1077 expected at
        // the end.
        gm.SetGrana(77);

        gm.World.Salvamento.SalvarJogo();
        string nome = envio == "player" ? "Jogador_post" : "Inventario_post";
        // The upload finishes some frames after SalvarJogo returns. Both log forms are accepted as
        // its end, one for a reply with a status and one for a reply that could not be used, and
        // the check below rules out success.
        _m.AteOuFalha(() => _m.Log.Recent.Any(l => l.StartsWith(nome + " status:", StringComparison.Ordinal) || l.StartsWith(nome + ": no usable reply", StringComparison.Ordinal)),
            "the upload's outcome");

        Assert.DoesNotContain(nome + " status: true", _m.Log.Recent);
        // Either message will do, but silence will not: the player has to learn that the online
        // copy was not saved.
        Assert.True(_m.Toasts.Contains(TextosConta.ErroServidor) || _m.Toasts.Contains(TextosConta.ErroSalvarOnline), "the player was not told");
        // The device save holds the new balance although the upload failed, so a bad server costs
        // the player no progress here.
        Assert.Equal(1077, _m.World.Prefs.GetInt(Salvamento.ChaveGrana));
        saida.WriteLine($"{envio} upload {resposta.Status}: 1 tried, 0 taken as saved online");
    }
}

/*
 * Drives the login, load and save of the game scene against a scripted server and checks which
 * source supplied the player and the items, and what was uploaded. SaveLocal fills the device
 * store, the server's Responder is set, and Entrar then runs the load, so that order has to be
 * kept. The sources are told apart by marked values: names, money and the levels of two rides. The
 * later tests add save generations, numbers that decide between device and cloud and keep the two
 * uploads of one save together.
 */
using System.Text.Json;
using Caravana.Game.Account;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Save;
using Caravana.Platform.Core;

namespace Caravana.Game.Tests.Save;

/// <summary>The cloud copy in the real game scene: which source each load uses, and the uploads of a save.</summary>
public class NuvemTests : JogoComServidor
{
    private const string Token = "sessao-de-teste";
    private const int Id = 42;

    /// <summary>A device save that differs from both the content and the server.</summary>
    private void SaveLocal()
    {
        // Must run before the load. The money of 250 is the base for the sums in the save tests,
        // and the stored id and token count as a login. No generation is written; tests that need
        // one set it afterwards.
        var p = _m.World.Prefs;
        p.SetString(Salvamento.ChaveNickName, "Local");
        p.SetInt(Salvamento.ChaveGrana, 250);
        p.SetInt(Salvamento.ChaveEnergia, 4);
        p.SetInt(Salvamento.ChaveLimiteEnergia, 30);
        p.SetString(Salvamento.ChaveFezTutorial, "S");
        // Level 3 on this ride marks the device's items, because the cloud inventory does not
        // mention the ride.
        p.SetInt("AtracaoV2_0_nivel", 3);
        p.SetInt(Conta.ChaveId, Id);
        p.SetString(Conta.ChaveToken, Token);
    }

    private const string JogadorDaNuvem = """{"NickName":"Nuvem","Grana":5000,"Energia":7,"LimiteEnergia":20,"FezTutorial":"S"}""";
    /// <summary>
    /// Names one ride twice, with levels 1 and 2, and puts an id the game does not have between
    /// them, so one download covers duplicates and unknown items. The last entry fills in every
    /// field the test compares, position and rotation included.
    /// </summary>
    private const string InventarioDaNuvem =
        """{"MeusItens":[{"Identificador":"AtracaoV1_0","Nome":"Carrossel","Nivel":1,"Status":1,"Base_id":"","LocalVagaBase":-1},""" +
        """{"Identificador":"NaoExiste","Nivel":9,"Status":2},""" +
        """{"Identificador":"AtracaoV1_0","Nome":"Carrossel","Nivel":2,"Recursos":12,"Durabilidade":80,"Funcionario_id":1,"StatusAbertoFechado":"FECHADO","Status":1,"Acao":0,"Base_id":"","LocalVagaBase":-1,"Local_id":"","ChegouNoLocal":0,"PosX":1.5,"PosY":2.5,"PosZ":3.5,"RotX":4.5,"RotY":5.5,"RotZ":6.5}]}""";

    public enum Fonte { Local, Nuvem, Conteudo }

    /// <summary>
    /// Columns: case, reply for the player, reply for the inventory (null: it must not be
    /// requested), expected source of the player, expected source of the items, and whether the
    /// server error toast appears. A player record that fails keeps both records local, while a
    /// failed inventory still leaves the cloud's player in place. An HTTP error shows the toast; a
    /// refusal, missing data or broken JSON falls back without it.
    /// </summary>
    public static TheoryData<string, RespostaRoteirizada, RespostaRoteirizada?, Fonte, Fonte, bool> Cargas => new()
    {
        { "player download: HTTP error", new(500, UserData(true, JogadorDaNuvem)), null, Fonte.Local, Fonte.Local, true },
        { "player download: refused", new(200, UserData(false, JogadorDaNuvem)), null, Fonte.Local, Fonte.Local, false },
        { "player download: no data", new(200, UserData(true)), null, Fonte.Local, Fonte.Local, false },
        { "player download: not JSON", new(200, "<html>oops</html>"), null, Fonte.Local, Fonte.Local, false },
        { "player download: inner record broken", new(200, UserData(true, "{\"Grana\":")), null, Fonte.Local, Fonte.Local, false },
        { "inventory download: HTTP error", new(200, UserData(true, JogadorDaNuvem)), new(404, UserData(true, "", InventarioDaNuvem)), Fonte.Nuvem, Fonte.Local, true },
        { "inventory download: empty", new(200, UserData(true, JogadorDaNuvem)), new(200, UserData(true)), Fonte.Nuvem, Fonte.Local, false },
        { "inventory download: refused", new(200, UserData(true, JogadorDaNuvem)), new(200, UserData(false, "", InventarioDaNuvem)), Fonte.Nuvem, Fonte.Local, false },
        { "both accepted", new(200, UserData(true, JogadorDaNuvem)), new(200, UserData(true, "", InventarioDaNuvem)), Fonte.Nuvem, Fonte.Nuvem, false },
    };

    [Theory]
    [MemberData(nameof(Cargas))]
    public void The_load_takes_each_record_from_the_server_only_when_accepted_and_always_finishes(
        string caso, RespostaRoteirizada jogador, RespostaRoteirizada? inventario, Fonte fonteJogador, Fonte fonteItens, bool toastDeErro)
    {
        _ = caso;
        SaveLocal();
        // A null inventory would be answered with 500, but the request count below proves that it
        // was not asked for at all.
        _servidor.Responder = p => p.Caminho == Rotas.Jogador ? jogador : inventario ?? new RespostaRoteirizada(500, "");
        string? toastNaHora = null;
        _m.AbrirMenu();
        _m.Clicar("BT_Login");
        // The wait ends when the scene is active and the load has completed, whichever source was
        // used. The error toast is copied the moment it appears, since another may have taken its
        // place by the end of the load.
        _m.AteOuFalha(() =>
        {
            if (toastNaHora is null && _m.Toasts.Contains(TextosConta.ErroServidor)) toastNaHora = _m.Toast().ToString();
            return _m.World.ActiveSceneName == "Jogo" && _m.World.Find<GameManager>() is { CarregamentoConcluido: true };
        }, "the end of the load");
        var gm = _m.World.GameManager;

        Assert.Contains("Online", _m.Log.Recent);
        // The items are requested once the player has been accepted, so rows with a failed player
        // must show no inventory request.
        Assert.Equal(inventario is null ? 0 : 1, _servidor.Para(Rotas.Inventario).Count);
        Assert.Equal("/UserDataGame?Token=sessao-de-teste&Id=42", _servidor.Para(Rotas.Jogador).Single().Alvo);
        if (toastDeErro) Assert.Equal((TextosConta.ErroServidor, "", "medio").ToString(), toastNaHora);
        else Assert.DoesNotContain(TextosConta.ErroServidor, _m.Toasts);

        // The player record: downloaded amounts are added to the content's starting values, as the local load does.
        var jogadorEsperado = fonteJogador == Fonte.Nuvem ? ("Nuvem", 5000, 7, 20, "S") : ("Local", 250, 4, 30, "S");
        Assert.Equal(jogadorEsperado, (gm.nickname, gm.grana, gm.energia, gm.limite_energia, gm.fez_tutorial));

        var inv = _m.World.Inventario;
        var a1 = inv.MeuItem("AtracaoV1_0")!;
        var a2 = inv.MeuItem("AtracaoV2_0")!;
        // The expected level is read from the shipped content, so a change of balance there does
        // not break this test.
        int nivelConteudo = Caravana.Game.Content.Conteudo.Carregar().atracoes.Single(i => i.id == "AtracaoV2_0").nivel;
        if (fonteItens == Fonte.Nuvem)
        {
            // The later of two entries with one id wins; an unknown id changes nothing; items the
            // download does not name keep their content values (the device save is not consulted).
            Assert.Equal((2, 12, 80, 1, "FECHADO", 1), (a1.nivel, a1.recursos, a1.durabilidade, a1.id_funcionario, a1.status_aberto_fechado, a1.status));
            Assert.Equal((1.5f, 2.5f, 3.5f, 4.5f, 5.5f, 6.5f), (a1.posX, a1.posY, a1.posZ, a1.rotX, a1.rotY, a1.rotZ));
            Assert.Equal(nivelConteudo, a2.nivel);
        }
        else Assert.Equal(3, a2.nivel);
    }

    /// <summary>
    /// The server's plain acceptance, with no record in it; the tests use it to answer uploads.
    /// </summary>
    private static RespostaRoteirizada Aceito => new(200, UserData(true));

    /// <summary>
    /// Compares both uploads field by field and in order with the game's state in memory, then
    /// looks at the device save, the final toast and the log.
    /// </summary>
    [Fact]
    public void A_save_while_logged_in_uploads_the_player_and_every_table_and_shows_only_its_own_toast()
    {
        SaveLocal();
        // Downloads are refused so that the load settles on the device save, which gives the
        // amounts below a known start.
        _servidor.Responder = p => p.Metodo == "GET" ? new RespostaRoteirizada(200, UserData(false)) : Aceito;
        var gm = Entrar();
        // SetGrana adds, so 250 and -15 give the 235 expected in the upload and on the device.
        gm.SetGrana(-15);
        _m.World.Inventario.MeuItem("CaminhaoV1_2")!.status = 1;

        gm.World.Salvamento.SalvarJogo();
        // The uploads were built from memory as the save ran; the avatar moves its pose on from here.
        var inv = _m.World.Inventario;
        // The order of this array fixes the indexes used below, from 0 for personagens to 5 for
        // reboques. It has to be built before any more frames run, or the poses would no longer
        // match those sent.
        var tabelas = new[] { inv.personagens, inv.bases, inv.locais, inv.veiculos, inv.atracoes, inv.reboques }.Select(SincronizacaoNuvem.ConverterEmArray).ToArray();
        _m.AteOuFalha(() => _m.Log.Recent.Contains("Jogador_post status: true") && _m.Log.Recent.Contains("Inventario_post status: true"), "both uploads");

        // Single also proves that the save sent one player upload, not two; the inventory is held
        // to the same below.
        var jogador = _servidor.Recebidos.Single(p => p.Metodo == "POST" && p.Caminho == Rotas.Jogador);
        Assert.Equal("/UserDataGame?Token=sessao-de-teste&Id=42", jogador.Alvo);
        Assert.Equal(new[] { ("Usuario_id", "42"), ("NickName", gm.nickname), ("Grana", "235"), ("Energia", "4"), ("LimiteEnergia", "30"), ("FezTutorial", "S"),
                ("geracao", gm.World.Salvamento.geracao_save.ToString(System.Globalization.CultureInfo.InvariantCulture)) },
            jogador.Campos().Select(c => (c.Key, c.Value)));

        var inventario = _servidor.Recebidos.Single(p => p.Metodo == "POST" && p.Caminho == Rotas.Inventario);
        Assert.Equal(new[]
            {
                ("Usuario_id", "42"), ("Personagens", tabelas[0]), ("Bases", tabelas[1]), ("Locais", tabelas[2]),
                ("Veiculos", tabelas[3]), ("Atracoes", tabelas[4]), ("Reboques", tabelas[5]),
                ("geracao", gm.World.Salvamento.geracao_save.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            },
            inventario.Campos().Select(c => (c.Key, c.Value)));
        // Index 4 is Veiculos, after Usuario_id, Personagens, Bases and Locais. The other tables
        // are compared with the converter's own output; parsing this one checks independently that
        // it is valid JSON and carries the status set above.
        using var veiculos = JsonDocument.Parse(inventario.Campos()[4].Value);
        Assert.Equal(inv.veiculos.Length, veiculos.RootElement.GetArrayLength());
        Assert.Equal(1, veiculos.RootElement.EnumerateArray().Single(e => e.GetProperty("id").GetString() == "CaminhaoV1_2").GetProperty("status").GetInt32());

        Assert.Equal("Jogo salvo com sucesso!", _m.Toasts.Last());
        Assert.Equal(235, _m.World.Prefs.GetInt(Salvamento.ChaveGrana));
        // The token travels in the request address, so a log line that quoted the address would
        // reveal it.
        Assert.DoesNotContain(_m.Log.Recent, l => l.Contains(Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns: path that fails, its reply, toast text, toast type and the name the task uses in
    /// the log. A 500 counts as a server error, with type "alerta" for the player and an empty type
    /// for the inventory. A 200 with a false status, a 200 with broken JSON and a 413 count as a
    /// refused save.
    /// </summary>
    public static TheoryData<string, RespostaRoteirizada, string, string, string> EnviosQueFalham => new()
    {
        { Rotas.Jogador, new(500, UserData(true)), TextosConta.ErroServidor, "alerta", "Jogador_post" },
        { Rotas.Inventario, new(500, UserData(true)), TextosConta.ErroServidor, "", "Inventario_post" },
        { Rotas.Jogador, new(200, UserData(false)), TextosConta.ErroSalvarOnline, "alerta", "Jogador_post" },
        { Rotas.Inventario, new(200, UserData(false)), TextosConta.ErroSalvarOnline, "alerta", "Inventario_post" },
        { Rotas.Inventario, new(200, "{\"status\":tr"), TextosConta.ErroSalvarOnline, "alerta", "Inventario_post" },
        // A proxy in front of the server refusing the size of the body: the save was refused, the server was reached.
        { Rotas.Inventario, new(413, "<html>413 Request Entity Too Large</html>"), TextosConta.ErroSalvarOnline, "alerta", "Inventario_post" },
        { Rotas.Jogador, new(413, ""), TextosConta.ErroSalvarOnline, "alerta", "Jogador_post" },
    };

    /// <summary>
    /// The load runs with the first Responder and the failure is scripted after it, so the failure
    /// strikes the upload alone. The copy made by "with" adds the delay without changing the row's
    /// reply.
    /// </summary>
    [Theory]
    [MemberData(nameof(EnviosQueFalham))]
    public void A_failed_upload_reports_itself_and_leaves_the_local_save(string caminho, RespostaRoteirizada falha, string toast, string tipo, string tarefa)
    {
        SaveLocal();
        _servidor.Responder = p => p.Metodo == "GET" ? new RespostaRoteirizada(200, UserData(false)) : Aceito;
        var gm = Entrar();
        gm.SetGrana(100);
        // The other upload finishes first, so the toast on screen is the failure's.
        _servidor.Responder = p => p.Metodo == "GET" ? Aceito : p.Caminho == caminho ? falha with { Espera = TimeSpan.FromMilliseconds(300) } : Aceito;

        gm.World.Salvamento.SalvarJogo();
        (string, string, string)? naHora = null;
        // A log line that starts with the task's name and is not its success line marks the
        // failure, be it a false status or a warning. The toast is taken in that same step, before
        // another can replace it.
        _m.AteOuFalha(() =>
        {
            // Its report (a status line after a reply, a warning after an error) and its toast come in one step.
            if (naHora is null && _m.Log.Recent.Any(l => l.StartsWith(tarefa, StringComparison.Ordinal) && l != tarefa + " status: true"))
                naHora = _m.Toast();
            return naHora is not null;
        }, "the failing upload");

        Assert.Equal((toast, tipo, "medio"), naHora);
        Assert.DoesNotContain(tarefa + " status: true", _m.Log.Recent);
        // Asked of the rows answered with 200, broken JSON included. The 413 and 500 rows are
        // judged by their toast and by the absence of a success line.
        if (falha.Status < 400) Assert.Contains(tarefa + " status: false", _m.Log.Recent);
        // 250 from the device save and the 100 added: the local save is complete whatever became
        // of the upload.
        Assert.Equal(350, _m.World.Prefs.GetInt(Salvamento.ChaveGrana));
    }

    /// <summary>
    /// The network is cut after the load, so the session is a logged-in one when the save runs. The
    /// request count taken beforehand shows that nothing more was sent.
    /// </summary>
    [Fact]
    public void A_save_while_logged_in_without_network_warns_twice_then_saves_locally()
    {
        SaveLocal();
        _servidor.Responder = p => new RespostaRoteirizada(200, UserData(false));
        var gm = Entrar();
        int pedidos = _servidor.Recebidos.Count;
        _m.Rede.IsReachable = false;
        gm.SetGrana(1);

        gm.World.Salvamento.SalvarJogo();
        _m.World.StepFrames(30);

        Assert.Equal(new[] { TextosConta.SemConexaoSalvar, TextosConta.SemConexaoSalvar, "Jogo salvo com sucesso!" }, _m.Toasts.TakeLast(3));
        Assert.Equal(pedidos, _servidor.Recebidos.Count);
        // 250 plus the 1 added since the load.
        Assert.Equal(251, _m.World.Prefs.GetInt(Salvamento.ChaveGrana));
    }

    /// <summary>
    /// SaveLocal leaves an id and a token on the device, so this shows that the choice of offline
    /// play, and not a missing login, is what stops the uploads.
    /// </summary>
    [Fact]
    public void A_save_while_playing_offline_uploads_nothing()
    {
        SaveLocal();
        _m.AbrirMenu();
        _m.Clicar("BT_JogarOffline");
        _m.AteOuFalha(() => _m.World.ActiveSceneName == "Jogo" && _m.World.Find<GameManager>() is { CarregamentoConcluido: true },
            "the offline load");
        // Toasts from the menu and the load are counted so that the assert can skip them and see
        // just those of the save.
        int toasts = _m.Toasts.Count();

        _m.World.Salvamento.SalvarJogo();
        _m.World.StepFrames(30);

        Assert.Empty(_servidor.Recebidos);
        Assert.Equal(new[] { "Jogo salvo com sucesso!" }, _m.Toasts.Skip(toasts));
    }

    /// <summary>
    /// The network is down before Entrar, so a stored login still ends in the device save, with a
    /// warning and without a single request.
    /// </summary>
    [Fact]
    public void Logged_in_without_network_the_load_warns_and_uses_the_device_save()
    {
        SaveLocal();
        _m.Rede.IsReachable = false;

        var gm = Entrar();

        Assert.Contains(TextosConta.SemConexaoLogin, _m.Toasts);
        Assert.Contains("Offline", _m.Log.Recent);
        Assert.Empty(_servidor.Recebidos);
        Assert.Equal(250, gm.grana);
    }

    /// <summary>The outer reply with a save generation beside the record (null: a server that keeps none).</summary>
    private static string ComGeracao(string corpo, int? geracao) =>
        geracao is null ? corpo : corpo[..^1] + ",\"geracao\":" + geracao + "}";

    /// <summary>
    /// Cuts off the record's closing brace and appends the field, giving
    /// {"NickName":...,"geracao":5}. The number then sits inside the record, whereas ComGeracao
    /// puts it in the reply around it; the game must find it in either place.
    /// </summary>
    private static string JogadorDentro(int g) => JogadorDaNuvem[..^1] + ",\"geracao\":" + g + "}";
    private static string InventarioDentro(int g) => InventarioDaNuvem[..^1] + ",\"geracao\":" + g + "}";

    /// <summary>
    /// Columns: case, player reply, inventory reply, device generation, account of the device save,
    /// expected source. With a cloud pair at 5, a device at 3 gives way and one at 7 wins. With a
    /// mixed pair of 6 and 5, a device at 6 wins and one at 2 does not. A device at 9 loses when it
    /// belongs to account 7, or when the server sends no generations. A player at 5 without items
    /// loses to a device at 5.
    /// </summary>
    public static TheoryData<string, string, string, int?, int, Fonte> Geracoes => new()
    {
        { "a complete cloud pair newer than the device", ComGeracao(UserData(true, JogadorDaNuvem), 5), ComGeracao(UserData(true, "", InventarioDaNuvem), 5), 3, 42, Fonte.Nuvem },
        { "the device newer than a complete cloud pair", ComGeracao(UserData(true, JogadorDaNuvem), 5), ComGeracao(UserData(true, "", InventarioDaNuvem), 5), 7, 42, Fonte.Local },
        { "a mixed cloud pair, the device holds the newer half", ComGeracao(UserData(true, JogadorDaNuvem), 6), ComGeracao(UserData(true, "", InventarioDaNuvem), 5), 6, 42, Fonte.Local },
        { "a mixed cloud pair, the device older than both", ComGeracao(UserData(true, JogadorDaNuvem), 6), ComGeracao(UserData(true, "", InventarioDaNuvem), 5), 2, 42, Fonte.Nuvem },
        { "a mixed cloud pair, a device save of another account", ComGeracao(UserData(true, JogadorDaNuvem), 6), ComGeracao(UserData(true, "", InventarioDaNuvem), 5), 9, 7, Fonte.Nuvem },
        { "a server that keeps no generations", UserData(true, JogadorDaNuvem), UserData(true, "", InventarioDaNuvem), 9, 42, Fonte.Nuvem },
        { "generations inside the records", UserData(true, JogadorDentro(5)), UserData(true, "", InventarioDentro(5)), 7, 42, Fonte.Local },
        { "only the player came down, the device as new", ComGeracao(UserData(true, JogadorDaNuvem), 5), UserData(true), 5, 42, Fonte.Local },
    };

    [Theory]
    [MemberData(nameof(Geracoes))]
    public void Generations_keep_the_player_and_the_items_of_one_save_together(
        string caso, string jogador, string inventario, int? geracaoLocal, int contaLocal, Fonte esperada)
    {
        _ = caso;
        SaveLocal();
        // The number and its account are written together, because a generation counts against the
        // cloud's only for the account that made it. A null leaves the device without either
        // entry.
        if (geracaoLocal is { } g)
        {
            _m.World.Prefs.SetInt(Salvamento.ChaveGeracao, g);
            _m.World.Prefs.SetInt(Salvamento.ChaveGeracaoConta, contaLocal);
        }
        _servidor.Responder = p => p.Metodo == "POST" ? Aceito
            : new RespostaRoteirizada(200, p.Caminho == Rotas.Jogador ? jogador : inventario);

        var gm = Entrar();
        // These two rides tell the sources apart. The cloud gives AtracaoV1_0 level 2; the device
        // save has no level for it, which is expected to read as 0, but gives AtracaoV2_0 level 3.
        var a1 = _m.World.Inventario.MeuItem("AtracaoV1_0")!;
        var a2 = _m.World.Inventario.MeuItem("AtracaoV2_0")!;

        // Both halves always come from one source: never the cloud's player with the device's items or the reverse.
        if (esperada == Fonte.Local)
            Assert.Equal(("Local", 250, 3, 0), (gm.nickname, gm.grana, a2.nivel, a1.nivel));
        else
            Assert.Equal(("Nuvem", 5000, 2), (gm.nickname, gm.grana, a1.nivel));

        // The next save is newer than everything seen, and both uploads say so.
        int antes = gm.World.Salvamento.geracao_save;
        // Holds whichever source won: after the load the counter is not below the device's own
        // generation, even one from another account.
        Assert.True(antes >= (geracaoLocal ?? 0));
        gm.World.Salvamento.SalvarJogo();
        _m.AteOuFalha(() => _servidor.Recebidos.Count(p => p.Metodo == "POST") == 2, "both uploads");
        // Distinct reduces the two uploads to one value when they agree, so a single expected
        // entry proves both that the halves match and that the number is antes + 1.
        var geracoes = _servidor.Recebidos.Where(p => p.Metodo == "POST").Select(p => p.Campos().Single(c => c.Key == "geracao").Value).Distinct().ToList();
        Assert.Equal(new[] { (antes + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) }, geracoes);
        Assert.Equal(antes + 1, _m.World.Prefs.GetInt(Salvamento.ChaveGeracao));
    }

    /// <summary>
    /// What two devices of one account can leave on the server and on the device, and the save that
    /// follows the load: its generation exceeds every generation seen on either side, and a load that
    /// took the cloud's player without knowing the cloud's items is never uploaded as one save.
    /// </summary>
    public static TheoryData<string, int, int?, int, int, int?> Pareamentos => new()
    {
        // case, cloud player generation, cloud items generation (null: the download failed), device generation, device account, generation uploaded (null: none)
        { "the inventory download fails: cloud player 9, device 3", 9, null, 3, 42, null },
        { "the inventory download fails: cloud player 2, device 6", 2, null, 6, 42, 7 },
        { "cloud player 8, items 9, device 8", 8, 9, 8, 42, 10 },
        { "cloud player 5, items 7, device 2", 5, 7, 2, 42, 8 },
        { "cloud pair 4, a device save of another account at 6", 4, 4, 6, 7, 7 },
        { "cloud pair 4, device 4", 4, 4, 4, 42, 5 },
        { "cloud items 12 beside player 3, device 11", 3, 12, 11, 42, 13 },
    };

    /// <summary>
    /// The expected number is one above the highest generation seen. Player 8, items 9 and device 8
    /// give 10; a cloud pair at 4 beside another account's 6 gives 7. When the items fail to
    /// download, player 2 against device 6 keeps the device save and uploads 7, but player 9
    /// against device 3 takes the cloud's player with items of unknown generation, so nothing is
    /// uploaded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pareamentos))]
    public void The_next_save_is_newer_than_every_half_seen_and_a_half_known_load_is_not_uploaded_as_one_save(
        string caso, int geracaoJogador, int? geracaoItens, int geracaoLocal, int contaLocal, int? enviada)
    {
        _ = caso;
        SaveLocal();
        _m.World.Prefs.SetInt(Salvamento.ChaveGeracao, geracaoLocal);
        _m.World.Prefs.SetInt(Salvamento.ChaveGeracaoConta, contaLocal);
        // A null items generation becomes a 504, so the player arrives and the inventory does not.
        _servidor.Responder = p => p.Metodo == "POST" ? Aceito
            : p.Caminho == Rotas.Jogador ? new RespostaRoteirizada(200, ComGeracao(UserData(true, JogadorDaNuvem), geracaoJogador))
            : geracaoItens is { } gi ? new RespostaRoteirizada(200, ComGeracao(UserData(true, "", InventarioDaNuvem), gi))
            : new RespostaRoteirizada(504, "");

        var gm = Entrar();
        gm.World.Salvamento.SalvarJogo();

        // A failed items download counts as 0 and so does not raise the maximum.
        int maior = Math.Max(geracaoJogador, Math.Max(geracaoItens ?? 0, geracaoLocal));
        // Checked for every row, the one without uploads included: the device's generation rises
        // even when the online save is refused.
        Assert.True(_m.World.Prefs.GetInt(Salvamento.ChaveGeracao) > maior, "the device save's generation is not above every generation seen");
        if (enviada is { } g)
        {
            _m.AteOuFalha(() => _servidor.Recebidos.Count(p => p.Metodo == "POST") == 2, "both uploads");
            var geracoes = _servidor.Recebidos.Where(p => p.Metodo == "POST").Select(p => p.Campos().Single(c => c.Key == "geracao").Value).Distinct();
            Assert.Equal(new[] { g.ToString(System.Globalization.CultureInfo.InvariantCulture) }, geracoes);
        }
        else
        {
            _m.AteOuFalha(() => _m.Toast().texto == TextosConta.ErroSalvarOnline, "the online save refused on the screen");
            // Thirty more frames after the refusal give a late upload the chance to show itself
            // before the assert that there was none.
            _m.World.StepFrames(30);
            Assert.DoesNotContain(_servidor.Recebidos, p => p.Metodo == "POST");
            // The save itself is made on the device, whole.
            Assert.Equal(("Nuvem", 5000), (gm.nickname, _m.World.Prefs.GetInt(Salvamento.ChaveGrana)));
        }
    }
}

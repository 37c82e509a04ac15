/*
 * Drives the account menu in a headless game world and checks what the player sees, what is stored
 * and what is sent. The world `_m` and the HTTP double `_servidor` come from the base class, and
 * the cases touch no real account server. A case seeds the stored login, the scripted reply and
 * the network state before `AbrirMenu`, then types and clicks by object name. Replies arrive over
 * later frames, so a case steps the world until a condition holds before asserting. The checks
 * then compare visible screens, toasts, the live `Conta`, the saved prefs and the recorded
 * requests.
 */
using Caravana.Game.Account;
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Account;

/// <summary>The menu's five screens, their checks and the login state, against a scripted server.</summary>
public class TelasDaContaTests : JogoComServidor
{
    /// <summary>
    /// Writes a login straight into the prefs, as an earlier session would have left it. Call it
    /// before `AbrirMenu`, because the menu's start is where the stored login is picked up.
    /// </summary>
    private void Guardar(int id, string token)
    {
        _m.World.Prefs.SetInt(Conta.ChaveId, id);
        _m.World.Prefs.SetString(Conta.ChaveToken, token);
    }

    /// <summary>
    /// Filtered afresh on each read, so read it after the action under test. The prefix also takes
    /// in deeper paths such as `/AuthGame/criar_conta` and `/AuthGame/sair`, while `/UserDataGame`
    /// downloads stay out.
    /// </summary>
    private List<PedidoRecebido> PedidosDeConta => _servidor.Recebidos.Where(p => p.Caminho.StartsWith("/AuthGame", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Every_named_object_of_the_screens_exists_with_its_widget()
    {
        _m.AbrirMenu();
        var w = _m.World;
        // The search has to include inactive objects because just one screen shows at a time; a
        // plain search could miss the hidden ones.
        foreach (var n in Conta.NomesTelas) Assert.NotNull(w.FindIncludingInactive(n)?.GetComponent<Canvas>());
        foreach (var n in new[] { "Input_Email", "Input_Senha", "Input_Email_Cadastro", "Input_Senha_Cadastro", "Input_RepetirSenha_Cadastro",
                     "Input_DiaNascimento", "Input_AnoNascimento", "Input_Email_EsqueceuSenha" })
            Assert.NotNull(_m.Achar<InputField>(n));
        // One option per month. The other tests pick a month through the dropdown's `value`, so a
        // changed list would change what registration sends.
        Assert.Equal(12, _m.Achar<Dropdown>("Dropdown_MesNascimento").options.Count);
        Assert.NotNull(_m.Achar<Toggle>("Toggle_ConcordaTermos"));
        // Exactly one listener matters in both directions: with zero the button does nothing, and
        // with two a single click would act twice, for example sending two requests.
        foreach (var n in new[] { "TX_TrocarConta", "BT_Login", "BT_CriarConta", "BT_JogarOffline", "BT_Entrar", "BT_VoltarLogin", "BT_Cadastar",
                     "BT_VoltarCadastrar", "TX_EsqueceuSenha", "BT_VoltarEsqueceuSenha" })
            Assert.Equal(1, _m.Achar<Button>(n).onClick.ListenerCount);
        Assert.NotNull(_m.Achar<Text>("TX_TrocarConta"));
        Assert.Matches(@"^v\d+\.\d+\.\d+", _m.Achar<Text>("TX_Versao").text);
        // Passwords never show on screen.
        foreach (var n in new[] { "Input_Senha", "Input_Senha_Cadastro", "Input_RepetirSenha_Cadastro" })
            Assert.Equal(ContentType.Password, _m.Achar<InputField>(n).contentType);
        Assert.Equal(Conta.Tag, _m.Conta.gameObject.tag);
        Assert.DoesNotContain(_m.Log.Recent, l => l.Contains("Menu: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_start_is_logged_out_on_the_main_screen()
    {
        _m.AbrirMenu();

        Assert.Equal(new[] { "HUD_Principal" }, _m.TelasVisiveis());
        Assert.Equal("Fazer login", _m.RotuloLogin);
        Assert.Equal("", _m.Achar<Text>("TX_TrocarConta").text);
        // `Click` reports whether the click was taken. With no login there is no account to switch
        // from, so the button must refuse it as well as show an empty label.
        Assert.False(_m.Achar<Button>("TX_TrocarConta").Click());
        Assert.Equal((0, ""), (_m.Conta.id, _m.Conta.token));
        Assert.Equal((0, ""), (_m.World.Prefs.GetInt(Conta.ChaveId), _m.World.Prefs.GetString(Conta.ChaveToken)));
    }

    /// <summary>
    /// A stored login is accepted on its own: the menu goes to the loading screen and then to the
    /// game with no account request, even though this server answers `status:false` to everything.
    /// </summary>
    [Fact]
    public void A_stored_login_shows_Jogar_and_enters_the_game_without_asking_the_server()
    {
        Guardar(42, "token-guardado");
        _servidor.Responder = _ => new RespostaRoteirizada(200, """{"status":false}""");
        _m.AbrirMenu();

        Assert.Equal("Jogar", _m.RotuloLogin);
        Assert.Equal("Aperte aqui para trocar de conta", _m.Achar<Text>("TX_TrocarConta").text);
        Assert.True(_m.Achar<Button>("TX_TrocarConta").IsInteractableNow);

        _m.Clicar("BT_Login");
        Assert.Equal(new[] { "HUD_Carregando" }, _m.TelasVisiveis());
        _m.AteOuFalha(() => _m.World.ActiveSceneName == "Jogo", "the game scene");

        // Checks account requests only, since the game scene may already have asked
        // `/UserDataGame` for the save by this point.
        Assert.Empty(PedidosDeConta);
        Assert.Equal((42, "token-guardado"), (_m.Conta.id, _m.Conta.token));
    }

    /// <summary>
    /// Follows one `Conta` object from menu to game and back. It must remain the same instance,
    /// lose its live session for the offline run, and get it back from the prefs when the menu
    /// returns.
    /// </summary>
    [Fact]
    public void The_survivor_keeps_the_login_across_scenes_and_a_reloaded_menu_brings_no_second_controller()
    {
        Guardar(42, "token-guardado");
        _servidor.Responder = _ => new RespostaRoteirizada(200, """{"status":false}""");
        _m.AbrirMenu();
        var conta = _m.Conta;

        // Offline while logged in: this run plays from the local store, the stored login stays.
        _m.Clicar("BT_JogarOffline");
        _m.AteOuFalha(() => _m.World.Find<GameManager>() is { CarregamentoConcluido: true }, "the offline load");
        Assert.Contains("Offline", _m.Log.Recent);
        // Stricter than the account filter: playing offline must not even try to download the
        // save.
        Assert.Empty(_servidor.Recebidos);
        Assert.Same(conta, _m.World.FindWithTag("Conta")!.GetComponent<Conta>());
        // Live and stored state part ways here. The live pair is cleared to (0, "") so this run
        // counts as offline, while the prefs still hold 42 and its token for the next visit to the
        // menu.
        Assert.Equal((0, ""), (conta.id, conta.token));
        Assert.Equal((42, "token-guardado"), (_m.World.Prefs.GetInt(Conta.ChaveId), _m.World.Prefs.GetString(Conta.ChaveToken)));

        _m.World.LoadSceneAsync("Menu");
        _m.AteOuFalha(() => _m.World.ActiveSceneName == "Menu" && _m.TelasVisiveis().SequenceEqual(new[] { "HUD_Principal" }), "the menu again");

        // Inactive objects are counted too, so a second controller that was merely disabled would
        // still fail the test.
        Assert.Single(_m.World.FindObjectsOfType<Conta>(includeInactive: true));
        Assert.Same(conta, _m.World.Conta);
        Assert.Equal((42, "token-guardado"), (conta.id, conta.token));
        Assert.Equal("Jogar", _m.RotuloLogin);
        Assert.Equal((42, "token-guardado"), (_m.World.Prefs.GetInt(Conta.ChaveId), _m.World.Prefs.GetString(Conta.ChaveToken)));
        // The new scene's buttons answer, once each.
        _m.Clicar("BT_CriarConta");
        Assert.Equal(new[] { "HUD_Cadastrar" }, _m.TelasVisiveis());
        _m.Clicar("BT_VoltarCadastrar");
        Assert.Equal(new[] { "HUD_Principal" }, _m.TelasVisiveis());
        // The surviving controller has to hook up the buttons of the reloaded scene. A count of 1
        // shows it did so once, without adding a second handler.
        Assert.Equal(1, _m.Achar<Button>("BT_CriarConta").onClick.ListenerCount);
    }

    /// <summary>
    /// The reply gives the id as the string "42" and it must end up as the number 42. The token
    /// holds `+`, `/` and `=` on purpose, to exercise URL escaping in the later download.
    /// </summary>
    [Fact]
    public void A_successful_login_stores_the_session_and_loads_the_game()
    {
        _servidor.ResponderPorCaminho(new()
        {
            ["/AuthGame"] = new(200, """{"status":true,"retorno":"Bem-vinda, Ana!","id":"42","token":"tok+/="}"""),
            ["/UserDataGame"] = new(200, """{"status":false}"""),
        });
        _m.AbrirMenu();
        _m.Clicar("BT_Login");
        Assert.Equal(new[] { "HUD_Login" }, _m.TelasVisiveis());
        _m.Digitar("Input_Email", "ana@example.com");
        _m.Digitar("Input_Senha", "senha-teste-123");

        _m.Clicar("BT_Entrar");
        // The overlay is up right after the click, before any frame is stepped, so the player sees
        // at once that the login is under way.
        Assert.True(_m.OverlayVisivel);
        _m.AteOuFalha(() => _m.World.ActiveSceneName == "Jogo", "the game scene");

        var conta = _m.Conta;
        // A login fills four fields: the live pair and the kept `guardar_` pair. A later account
        // switch changes the live pair alone.
        Assert.Equal((42, "tok+/=", 42, "tok+/="), (conta.id, conta.token, conta.guardar_id, conta.guardar_token));
        Assert.Equal((42, "tok+/="), (_m.World.Prefs.GetInt(Conta.ChaveId), _m.World.Prefs.GetString(Conta.ChaveToken)));
        Assert.Contains("Bem-vinda, Ana!", _m.Toasts);
        Assert.Contains("Bem-vinda, Ana!", _m.Log.Recent);
        // `Single` proves one click sent one request. The values are compared in order, so the
        // e-mail must come before the password in the form body.
        Assert.Equal(new[] { "ana@example.com", "senha-teste-123" }, Assert.Single(PedidosDeConta).Campos().Select(c => c.Value));
        // The game scene then downloads with the new session.
        _m.AteOuFalha(() => _servidor.Para("/UserDataGame").Count == 1, "the player download");
        // The token `tok+/=` must travel as `tok%2B%2F%3D`. An unescaped `+` in a query string is
        // commonly read as a space, and the server would then see a different token.
        Assert.Equal("/UserDataGame?Token=tok%2B%2F%3D&Id=42", _servidor.Para("/UserDataGame")[0].Alvo);
        string log = string.Join("\n", _m.Log.Recent);
        Assert.DoesNotContain("senha-teste-123", log);
        Assert.DoesNotContain("tok+/=", log);
    }

    /// <summary>
    /// Columns are HTTP status, body, expected toast, and whether the toast text must also be
    /// logged. The HTTP status is judged before the body, so a 404 or 500 fails even with
    /// `status:true`. A readable reply with a missing or differently cased `status` counts as a
    /// refusal and shows its `retorno`. Cut-off JSON, the id "nove" or a missing `retorno` gives
    /// the invalid-reply text.
    /// </summary>
    public static TheoryData<int, string, string, bool> LoginsQueNaoEntram => new()
    {
        { 200, """{"status":false,"retorno":"E-mail ou senha incorretos.","id":"0","token":""}""", "E-mail ou senha incorretos.", true },
        { 200, """{"retorno":"Sem status não entra.","id":"9","token":"t"}""", "Sem status não entra.", true },
        { 200, """{"Status":true,"retorno":"Maiúsculas não contam.","Id":"9","Token":"t"}""", "Maiúsculas não contam.", true },
        { 404, """{"status":true,"retorno":"Login realizado com sucesso!","id":"9","token":"t"}""", TextosConta.ErroServidor, false },
        { 500, """{"status":true,"retorno":"Login realizado com sucesso!","id":"9","token":"t"}""", TextosConta.ErroServidor, false },
        { 200, """{"status":true,"retorno":"ok","id":"9""", TextosConta.RespostaInvalida, false },
        { 200, """{"status":true,"retorno":"ok","id":"nove","token":"t"}""", TextosConta.RespostaInvalida, false },
        { 200, """{"status":false}""", TextosConta.RespostaInvalida, false },
    };

    [Theory]
    [MemberData(nameof(LoginsQueNaoEntram))]
    public void A_login_that_fails_shows_its_toast_hides_the_overlay_and_changes_nothing(int status, string corpo, string toast, bool logaRetorno)
    {
        _servidor.Responder = _ => new RespostaRoteirizada(status, corpo);
        _m.AbrirMenu();
        _m.Clicar("BT_Login");
        _m.Digitar("Input_Email", "ana@example.com");
        _m.Digitar("Input_Senha", "senha-teste-123");

        _m.Clicar("BT_Entrar");
        _m.AteOuFalha(() => !_m.OverlayVisivel, "the reply");
        // Runs a few more frames after the overlay goes, so that a scene change wrongly started by
        // the reply has time to show up in the checks below.
        _m.World.StepFrames(3);

        Assert.Equal((toast, "alerta", "medio"), _m.Toast());
        Assert.Equal(new[] { "HUD_Login" }, _m.TelasVisiveis());
        Assert.Equal("Menu", _m.World.ActiveSceneName);
        Assert.Equal((0, "", 0, ""), (_m.Conta.id, _m.Conta.token, _m.Conta.guardar_id, _m.Conta.guardar_token));
        // Passes when the token key is absent as well as when it holds an empty string; both mean
        // that no login is stored.
        Assert.False(_m.World.Prefs.HasKey(Conta.ChaveToken) && _m.World.Prefs.GetString(Conta.ChaveToken) != "");
        Assert.Equal("Fazer login", _m.RotuloLogin);
        if (logaRetorno) Assert.Contains(toast, _m.Log.Recent);
    }

    /// <summary>
    /// Columns are e-mail, password, network reachable, then the toast's text, type and size. The
    /// third row is both empty and offline and expects the empty-field message, which fixes the
    /// order: fields first, network second.
    /// </summary>
    public static TheoryData<string, string, bool, string, string, string> ChecagensDoLogin => new()
    {
        { "", "senha-teste-123", true, TextosConta.PreenchaCampos, "alerta", "" },
        { "ana@example.com", "", true, TextosConta.PreenchaCampos, "alerta", "" },
        { "", "", false, TextosConta.PreenchaCampos, "alerta", "" },
        { "ana@example.com", "senha-teste-123", false, TextosConta.SemConexaoLogin, "alerta", "medio" },
    };

    [Theory]
    [MemberData(nameof(ChecagensDoLogin))]
    public void Login_checks_stop_before_sending(string email, string senha, bool rede, string toast, string tipo, string tamanho)
    {
        _m.Rede.IsReachable = rede;
        _m.AbrirMenu();
        _m.Clicar("BT_Login");
        _m.Digitar("Input_Email", email);
        _m.Digitar("Input_Senha", senha);

        _m.Clicar("BT_Entrar");
        // Gives a request that slipped past the checks thirty frames to reach the server, so the
        // empty list below means more than "not sent yet".
        _m.World.StepFrames(30);

        Assert.Equal((toast, tipo, tamanho), _m.Toast());
        Assert.Empty(_servidor.Recebidos);
        Assert.False(_m.OverlayVisivel);
        Assert.Equal(new[] { "HUD_Login" }, _m.TelasVisiveis());
    }

    /// <summary>
    /// Columns are e-mail, password, repeated password, day, year, terms ticked, network reachable,
    /// then the toast's text, type and size. The rows fix the order of the checks: empty fields,
    /// differing passwords, terms, network. The first row has the terms unticked too, yet reports
    /// the empty fields. The month has no column, as these cases leave the dropdown alone.
    /// </summary>
    public static TheoryData<string, string, string, string, string, bool, bool, string, string, string> ChecagensDoCadastro => new()
    {
        { "", "", "", "", "", false, true, TextosConta.PreenchaCampos, "alerta", "" },
        { "ana@example.com", "senha-teste-123", "senha-teste-123", "07", "", true, true, TextosConta.PreenchaCampos, "alerta", "" },
        { "ana@example.com", "senha-teste-123", "senha-teste-123", "", "1990", true, true, TextosConta.PreenchaCampos, "alerta", "" },
        { "ana@example.com", "senha-teste-123", "", "07", "1990", true, true, TextosConta.PreenchaCampos, "alerta", "" },
        // Different passwords are reported before the terms.
        { "ana@example.com", "senha-teste-123", "senha-teste-321", "07", "1990", false, true, TextosConta.SenhasDiferentes, "alerta", "" },
        { "ana@example.com", "senha-teste-123", "senha-teste-123", "07", "1990", false, true, TextosConta.ConcordeTermos, "alerta", "grande" },
        { "ana@example.com", "senha-teste-123", "senha-teste-123", "07", "1990", true, false, TextosConta.SemConexaoCadastro, "alerta", "medio" },
    };

    [Theory]
    [MemberData(nameof(ChecagensDoCadastro))]
    public void Registration_checks_in_order_stop_before_sending(string email, string senha, string repetir, string dia, string ano,
        bool termos, bool rede, string toast, string tipo, string tamanho)
    {
        _m.Rede.IsReachable = rede;
        _m.AbrirMenu();
        _m.Clicar("BT_CriarConta");
        _m.Digitar("Input_Email_Cadastro", email);
        _m.Digitar("Input_Senha_Cadastro", senha);
        _m.Digitar("Input_RepetirSenha_Cadastro", repetir);
        _m.Digitar("Input_DiaNascimento", dia);
        _m.Digitar("Input_AnoNascimento", ano);
        _m.Achar<Toggle>("Toggle_ConcordaTermos").isOn = termos;

        _m.Clicar("BT_Cadastar");
        _m.World.StepFrames(30);

        Assert.Equal((toast, tipo, tamanho), _m.Toast());
        Assert.Empty(_servidor.Recebidos);
        Assert.Equal(new[] { "HUD_Cadastrar" }, _m.TelasVisiveis());
    }

    /// <summary>
    /// A registration succeeds on `status:true` with HTTP 200, even with an empty id, and the token
    /// "t" in that reply is ignored: the player lands on the login screen still logged out. The
    /// failing rows stay on the registration form.
    /// </summary>
    [Theory]
    [InlineData(200, """{"status":true,"retorno":"Conta criada! Faça login.","id":"","token":"t"}""", "Conta criada! Faça login.", "", "HUD_Login")]
    [InlineData(200, """{"status":false,"retorno":"Este e-mail já está cadastrado.","id":"0","token":""}""", "Este e-mail já está cadastrado.", "alerta", "HUD_Cadastrar")]
    [InlineData(500, """{"status":true,"retorno":"Conta criada!","id":"0","token":""}""", "Erro ao tentar se conectar com o servidor, tente novamente mais tarde.", "alerta", "HUD_Cadastrar")]
    [InlineData(200, "Internal error", "Resposta inválida do servidor, tente novamente mais tarde.", "alerta", "HUD_Cadastrar")]
    public void A_registration_reply_shows_its_toast_and_never_logs_in(int status, string corpo, string toast, string tipo, string tela)
    {
        _servidor.Responder = _ => new RespostaRoteirizada(status, corpo);
        _m.AbrirMenu();
        _m.Clicar("BT_CriarConta");
        _m.Digitar("Input_Email_Cadastro", "ana@example.com");
        _m.Digitar("Input_Senha_Cadastro", "senha-teste-123");
        _m.Digitar("Input_RepetirSenha_Cadastro", "senha-teste-123");
        _m.Digitar("Input_DiaNascimento", "07");
        _m.Achar<Dropdown>("Dropdown_MesNascimento").value = 4;
        _m.Digitar("Input_AnoNascimento", "1990");
        _m.Achar<Toggle>("Toggle_ConcordaTermos").isOn = true;

        _m.Clicar("BT_Cadastar");
        // This check also guards the wait below: if the overlay had never appeared, the wait for
        // it to go would end at once, before any reply.
        Assert.True(_m.OverlayVisivel);
        _m.AteOuFalha(() => !_m.OverlayVisivel, "the reply");

        Assert.Equal((toast, tipo, "medio"), _m.Toast());
        Assert.Equal(new[] { tela }, _m.TelasVisiveis());
        Assert.Equal("", _m.Conta.token);
        // The address just registered is not carried over to the login form; the player types it
        // again.
        Assert.Equal("", _m.Achar<InputField>("Input_Email").text);
        var pedido = Assert.Single(_servidor.Recebidos);
        Assert.Equal("/AuthGame/criar_conta", pedido.Alvo);
        // Pins the order and format of the form: e-mail, password, day, month, year, terms. The
        // day keeps its leading zero as typed, the month is the dropdown's `value` (4 becomes
        // "4"), and ticked terms are sent as "S". The repeated password is compared locally and
        // not sent.
        Assert.Equal(new[] { "ana@example.com", "senha-teste-123", "07", "4", "1990", "S" }, pedido.Campos().Select(c => c.Value));
    }

    /// <summary>
    /// An id of "0" with an empty token is a valid reply meaning that no session follows, so the
    /// switch ends in a logout that clears both the live pair and the prefs.
    /// </summary>
    [Fact]
    public void A_switch_that_returns_no_session_logs_out_and_shows_the_login_screen()
    {
        Guardar(42, "token-antigo");
        _servidor.Responder = _ => new RespostaRoteirizada(200, """{"status":true,"retorno":"Sessão encerrada.","id":"0","token":""}""");
        _m.AbrirMenu();

        _m.Clicar("TX_TrocarConta");
        Assert.True(_m.OverlayVisivel);
        _m.AteOuFalha(() => !_m.OverlayVisivel, "the reply");

        Assert.Equal(("Sessão encerrada.", "", "medio"), _m.Toast());
        Assert.Equal(new[] { "HUD_Login" }, _m.TelasVisiveis());
        Assert.Equal((0, ""), (_m.Conta.id, _m.Conta.token));
        Assert.Equal((0, ""), (_m.World.Prefs.GetInt(Conta.ChaveId), _m.World.Prefs.GetString(Conta.ChaveToken)));
        Assert.Equal("Fazer login", _m.RotuloLogin);
        Assert.False(_m.Achar<Button>("TX_TrocarConta").interactable);
        // The request carries the old token as its one field, without the id, so the token must be
        // read before the logout clears it.
        Assert.Equal(new[] { ("Token", "token-antigo") }, Assert.Single(_servidor.Recebidos).Campos().Select(c => (c.Key, c.Value)));
        // The kept copies change only at the first start and on a login.
        Assert.Equal((42, "token-antigo"), (_m.Conta.guardar_id, _m.Conta.guardar_token));
    }

    /// <summary>
    /// When the reply brings a usable session, the switch skips the login screen: 77 and its token
    /// replace 42 in memory and in the prefs, and the game scene loads.
    /// </summary>
    [Fact]
    public void A_switch_that_returns_a_session_enters_the_game_with_it()
    {
        Guardar(42, "token-antigo");
        _servidor.ResponderPorCaminho(new()
        {
            ["/AuthGame/sair"] = new(200, """{"status":true,"retorno":"Trocando de conta.","id":"77","token":"token-novo"}"""),
            ["/UserDataGame"] = new(200, """{"status":false}"""),
        });
        _m.AbrirMenu();

        _m.Clicar("TX_TrocarConta");
        _m.AteOuFalha(() => _m.World.ActiveSceneName == "Jogo", "the game scene");

        Assert.Equal((77, "token-novo"), (_m.Conta.id, _m.Conta.token));
        Assert.Equal((77, "token-novo"), (_m.World.Prefs.GetInt(Conta.ChaveId), _m.World.Prefs.GetString(Conta.ChaveToken)));
    }

    /// <summary>
    /// Covers a refusal, an HTTP error with an empty body, and an id that is not a number. The last
    /// has `status:true` and an empty token but must not pass for a logout: "0" parses, "x" does
    /// not. In each case the player stays logged in and can try again.
    /// </summary>
    [Theory]
    [InlineData(200, """{"status":false,"retorno":"Sessão inválida."}""", "Sessão inválida.")]
    [InlineData(502, "", "Erro ao tentar se conectar com o servidor, tente novamente mais tarde.")]
    [InlineData(200, """{"status":true,"retorno":"ok","id":"x","token":""}""", "Resposta inválida do servidor, tente novamente mais tarde.")]
    public void A_switch_that_fails_keeps_the_login(int status, string corpo, string toast)
    {
        Guardar(42, "token-antigo");
        _servidor.Responder = _ => new RespostaRoteirizada(status, corpo);
        _m.AbrirMenu();

        _m.Clicar("TX_TrocarConta");
        _m.AteOuFalha(() => !_m.OverlayVisivel, "the reply");

        Assert.Equal((toast, "alerta", "medio"), _m.Toast());
        Assert.Equal(new[] { "HUD_Principal" }, _m.TelasVisiveis());
        Assert.Equal((42, "token-antigo"), (_m.Conta.id, _m.Conta.token));
        Assert.Equal("token-antigo", _m.World.Prefs.GetString(Conta.ChaveToken));
        Assert.Equal("Jogar", _m.RotuloLogin);
    }

    [Fact]
    public void The_forgotten_password_link_opens_the_page_in_the_browser_and_stays()
    {
        _m.AbrirMenu();
        _m.Clicar("BT_Login");

        _m.Clicar("TX_EsqueceuSenha");

        // The address comes from the content configuration, so the test follows it when it
        // changes. Comparing the whole list also proves the page was opened just once.
        Assert.Equal(new[] { Conteudo.Carregar().configuracoes.pagina_esqueci_senha }, _m.Navegador.Opened);
        Assert.StartsWith("https://", _m.Navegador.Opened[0]);
        Assert.Equal(new[] { "HUD_Login" }, _m.TelasVisiveis());
    }

    [Fact]
    public void The_back_buttons_return_to_the_main_screen()
    {
        _m.AbrirMenu();
        // Both rounds share one menu, so the second starts from the main screen that the first
        // must have restored.
        foreach (var (abrir, voltar, tela) in new[] { ("BT_Login", "BT_VoltarLogin", "HUD_Login"), ("BT_CriarConta", "BT_VoltarCadastrar", "HUD_Cadastrar") })
        {
            _m.Clicar(abrir);
            Assert.Equal(new[] { tela }, _m.TelasVisiveis());
            _m.Clicar(voltar);
            Assert.Equal(new[] { "HUD_Principal" }, _m.TelasVisiveis());
        }
        // Switches to this screen directly, because the forgotten-password link opens the browser
        // and leaves the login screen showing.
        _m.Conta.TrocarDeTela("HUD_EsqueceuSenha");
        _m.Clicar("BT_VoltarEsqueceuSenha");
        Assert.Equal(new[] { "HUD_Principal" }, _m.TelasVisiveis());
    }
}

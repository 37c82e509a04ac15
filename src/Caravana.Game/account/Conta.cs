using System.Collections;
using System.Reflection;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Net;
using Caravana.Platform.Ui;

namespace Caravana.Game.Account;

/// <summary>
/// The account controller of the "Menu" scene: the five screens, login, registration, account switch
/// and offline play, and the login state (account id and session token) kept in the preference store
/// and carried into the game scene. The first one alive survives scene loads; the copy each reloaded
/// menu brings removes itself and the survivor binds the new scene's screens.
/// </summary>
public sealed class Conta : Component
{
    public const string Tag = "Conta";
    public const string ChaveId = "id_conta";
    public const string ChaveToken = "token_conta";
    public const string CenaMenu = "Menu";
    public const string CenaJogo = "Jogo";

    /// <summary>The screens in the order of <see cref="ui_telas"/>.</summary>
    public static readonly string[] NomesTelas = { "HUD_Principal", "HUD_Login", "HUD_Cadastrar", "HUD_EsqueceuSenha", "HUD_Carregando" };


    // ---- content ----
    public string url_api_producao = "";
    public string url_api_homologacao = "";
    public bool em_producao;
    /// <summary>The forgotten-password web page, opened in the system browser.</summary>
    public string pagina_esqueci_senha = "";

    // ---- login state ----
    /// <summary>Account id of the current login; 0 when none.</summary>
    public int id;
    /// <summary>Session token of the current login; empty when none. Never shown or logged.</summary>
    public string token = "";
    /// <summary>Kept copies, restored whenever the screens are rebuilt.</summary>
    public int guardar_id;
    public string guardar_token = "";

    // ---- the screens' widgets, found by name ----
    public InputField? input_email_login;
    public InputField? input_senha_login;
    public InputField? input_email_cadastro;
    public InputField? input_senha_cadastro;
    public InputField? input_repetir_senha_cadastro;
    public InputField? input_dia_nascimento_cadastro;
    public Dropdown? dropdown_mes_nascimento_cadastro;
    public InputField? input_ano_nascimento_cadastro;
    public Toggle? input_concorda_termos;
    public GameObject? botao_trocar_conta;
    public GameObject? botao_login;
    public Button? botao_criar_conta;
    public Button? botao_jogar_offline;
    public Button? botao_entrar;
    public Button? botao_voltar_login;
    public Button? botao_cadastrar;
    public Button? botao_voltar_cadastrar;
    public Button? botao_voltar_esqueceu_senha;
    public Button? botao_esqueceu_senha_provisorio;
    public InputField? input_email_esqueci_senha;
    public Text? texto_versao;
    public GameObject?[] ui_telas = Array.Empty<GameObject?>();

    /// <summary>A non-empty token means the player is logged in.</summary>
    public bool Logado => token != "";

    private string BaseUrl => ApiJogo.BaseUrl(em_producao, url_api_producao, url_api_homologacao);

    protected override void Awake()
    {
        if (World.Conta is { } outra && !ReferenceEquals(outra, this))
        {
            // The menu scene was loaded again: the surviving controller takes over its screens.
            World.Destroy(gameObject);
            return;
        }
        this.Register();
        gameObject.tag = Tag;
        World.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        this.Unregister();
    }

    protected override void Start()
    {
        var prefs = World.Prefs;
        if (prefs.HasKey(ChaveId)) id = guardar_id = prefs.GetInt(ChaveId);
        if (prefs.HasKey(ChaveToken)) token = guardar_token = prefs.GetString(ChaveToken);
        ui_telas = new GameObject?[NomesTelas.Length];
        CarregarHUD();
    }

    protected override void Update()
    {
        // Back from the game scene: the loading screen held is gone, so bind the new menu's screens.
        if (World.ActiveSceneName == CenaMenu && ui_telas.Length == NomesTelas.Length && ui_telas[4] == null)
            CarregarHUD();
    }

    private static void EnviarComEnter(Button? botao, params InputField?[] campos)
    {
        if (botao is null) return;
        foreach (var c in campos)
        {
            if (c is null) continue;
            c.onSubmit.RemoveAllListeners();
            c.onSubmit.AddListener(() => botao.Click());
        }
    }

    /// <summary>Finds the scene's widgets, attaches the click actions, labels the main screen and shows it.</summary>
    public void CarregarHUD()
    {
        token = guardar_token;
        id = guardar_id;

        texto_versao = Achar<Text>("TX_Versao");
        if (texto_versao is not null) texto_versao.text = "v" + VersaoDoJogo();

        input_email_login = Achar<InputField>("Input_Email");
        input_senha_login = Achar<InputField>("Input_Senha");
        input_email_cadastro = Achar<InputField>("Input_Email_Cadastro");
        input_senha_cadastro = Achar<InputField>("Input_Senha_Cadastro");
        input_repetir_senha_cadastro = Achar<InputField>("Input_RepetirSenha_Cadastro");
        input_dia_nascimento_cadastro = Achar<InputField>("Input_DiaNascimento");
        dropdown_mes_nascimento_cadastro = Achar<Dropdown>("Dropdown_MesNascimento");
        input_ano_nascimento_cadastro = Achar<InputField>("Input_AnoNascimento");
        input_concorda_termos = Achar<Toggle>("Toggle_ConcordaTermos");
        input_email_esqueci_senha = Achar<InputField>("Input_Email_EsqueceuSenha");

        botao_trocar_conta = AcharObjeto("TX_TrocarConta");
        Ligar(botao_trocar_conta?.GetComponent<Button>(), "TX_TrocarConta", TrocarDeConta);
        botao_login = AcharObjeto("BT_Login");
        Ligar(botao_login?.GetComponent<Button>(), "BT_Login", TelaDeLogin);
        botao_criar_conta = Ligar(Achar<Button>("BT_CriarConta"), "BT_CriarConta", TelaDeCadastro);
        botao_jogar_offline = Ligar(Achar<Button>("BT_JogarOffline"), "BT_JogarOffline", JogarOffline);
        botao_entrar = Ligar(Achar<Button>("BT_Entrar"), "BT_Entrar", Login);
        botao_voltar_login = Ligar(Achar<Button>("BT_VoltarLogin"), "BT_VoltarLogin", Voltar);
        botao_cadastrar = Ligar(Achar<Button>("BT_Cadastar"), "BT_Cadastar", CriarConta);
        botao_voltar_cadastrar = Ligar(Achar<Button>("BT_VoltarCadastrar"), "BT_VoltarCadastrar", Voltar);
        botao_esqueceu_senha_provisorio = Ligar(Achar<Button>("TX_EsqueceuSenha"), "TX_EsqueceuSenha", EsqueceuSenha);
        botao_voltar_esqueceu_senha = Ligar(Achar<Button>("BT_VoltarEsqueceuSenha"), "BT_VoltarEsqueceuSenha", Voltar);

        // Enter in a form's field sends the form, as its main button does.
        EnviarComEnter(botao_entrar, input_email_login, input_senha_login);
        EnviarComEnter(botao_cadastrar, input_email_cadastro, input_senha_cadastro, input_repetir_senha_cadastro,
            input_dia_nascimento_cadastro, input_ano_nascimento_cadastro);

        if (ui_telas.Length != NomesTelas.Length) ui_telas = new GameObject?[NomesTelas.Length];
        for (int i = 0; i < NomesTelas.Length; i++) ui_telas[i] = AcharObjeto(NomesTelas[i]);

        VerificaSessao();
        TrocarDeTela("HUD_Principal");
    }

    private GameObject? AcharObjeto(string nome)
    {
        var go = World.FindIncludingInactive(nome);
        if (go is null) World.Log.Error($"Menu: the scene has no object named '{nome}'.");
        return go;
    }

    private T? Achar<T>(string nome) where T : class
    {
        var go = AcharObjeto(nome);
        if (go is null) return null;
        var c = go.GetComponent<T>();
        if (c is null) World.Log.Error($"Menu: '{nome}' has no {typeof(T).Name}.");
        return c;
    }

    private Button? Ligar(Button? botao, string nome, Action acao)
    {
        if (botao is null)
        {
            World.Log.Error($"Menu: '{nome}' has no button.");
            return null;
        }
        botao.onClick.AddListener(acao);
        return botao;
    }

    // ---- screens ----

    /// <summary>Main screen's "BT_Login": with a token, enter the game; without, show the login form.</summary>
    public void TelaDeLogin()
    {
        if (token == "")
        {
            TrocarDeTela("HUD_Login");
            return;
        }
        // A stored login enters without asking the server; the first download judges the token.
        TrocarDeTela("HUD_Carregando");
        StartCoroutine(CarregarCena(CenaJogo));
    }

    public void TelaDeCadastro() => TrocarDeTela("HUD_Cadastrar");

    /// <summary>Enters the game without an account for this run; the stored login and the kept copies stay.</summary>
    public void JogarOffline()
    {
        id = 0;
        token = "";
        TrocarDeTela("HUD_Carregando");
        StartCoroutine(CarregarCena(CenaJogo));
    }

    public void Voltar() => TrocarDeTela("HUD_Principal");

    /// <summary>Opens the forgotten-password page in the system browser; the game stays where it is.</summary>
    public void EsqueceuSenha()
    {
        if (World.Services.Get<IUrlOpener>() is { } navegador) navegador.Open(pagina_esqueci_senha);
        else World.Log.Warn("No browser service: the forgotten-password page was not opened.");
    }

    /// <summary>Shows the screen named <paramref name="tela"/> and hides the other four.</summary>
    public void TrocarDeTela(string tela)
    {
        foreach (var s in ui_telas)
        {
            if (s == null) continue;
            bool mostrar = s.name == tela;
            if (s.GetComponent<Canvas>() is { } canvas) canvas.enabled = mostrar;
            if (s.GetComponent<GraphicRaycaster>() is { } raycaster) raycaster.enabled = mostrar;
        }
    }

    /// <summary>Shows or hides the loading overlay (only its canvas; the other screens stay as they are).</summary>
    public void StatusCarregando(bool status)
    {
        foreach (var s in ui_telas)
            if (s != null && s.name == "HUD_Carregando" && s.GetComponent<Canvas>() is { } canvas)
                canvas.enabled = status;
    }

    /// <summary>Stores the login state and labels the main screen for it.</summary>
    public void VerificaSessao()
    {
        World.Prefs.SetInt(ChaveId, id);
        World.Prefs.SetString(ChaveToken, token);
        bool logado = token != "";
        if (botao_login != null && botao_login.transform.childCount > 0
            && botao_login.transform.GetChild(0).gameObject.GetComponent<Text>() is { } rotulo)
            rotulo.text = logado ? TextosConta.RotuloJogar : TextosConta.RotuloFazerLogin;
        if (botao_trocar_conta != null)
        {
            if (botao_trocar_conta.GetComponent<Text>() is { } texto) texto.text = logado ? TextosConta.TrocarConta : "";
            if (botao_trocar_conta.GetComponent<Button>() is { } botao) botao.interactable = logado;
        }
    }

    // ---- the three requests ----

    /// <summary>Checks the login form and sends the login.</summary>
    public void Login()
    {
        if (Texto(input_email_login) == "" || Texto(input_senha_login) == "")
        {
            Toast(TextosConta.PreenchaCampos, TextosConta.Alerta, "");
            return;
        }
        if (ApiJogo.RedeDisponivel(World)) StartCoroutine(Login_post());
        else Toast(TextosConta.SemConexaoLogin, TextosConta.Alerta, TextosConta.Medio);
    }

    /// <summary>Checks the registration form, in order, and sends it.</summary>
    public void CriarConta()
    {
        if (Texto(input_email_cadastro) == "" || Texto(input_senha_cadastro) == "" || Texto(input_repetir_senha_cadastro) == ""
            || Texto(input_dia_nascimento_cadastro) == "" || Texto(input_ano_nascimento_cadastro) == "")
        {
            Toast(TextosConta.PreenchaCampos, TextosConta.Alerta, "");
            return;
        }
        if (Texto(input_senha_cadastro) != Texto(input_repetir_senha_cadastro))
        {
            Toast(TextosConta.SenhasDiferentes, TextosConta.Alerta, "");
            return;
        }
        if (input_concorda_termos is not { isOn: true })
        {
            Toast(TextosConta.ConcordeTermos, TextosConta.Alerta, TextosConta.Grande);
            return;
        }
        if (!ApiJogo.RedeDisponivel(World))
        {
            Toast(TextosConta.SemConexaoCadastro, TextosConta.Alerta, TextosConta.Medio);
            return;
        }
        StartCoroutine(Cadastrar_post());
    }

    /// <summary>Click on "TX_TrocarConta" (clickable only while logged in): ends the session on the server.</summary>
    public void TrocarDeConta() => StartCoroutine(TrocarDeConta_post());

    public IEnumerator Login_post()
    {
        StatusCarregando(true);
        using var pedido = ApiJogo.Post(World, BaseUrl + Rotas.Login,
            ApiJogo.FormLogin(Texto(input_email_login), Texto(input_senha_login)));
        yield return pedido;
        StatusCarregando(false);

        var j = ApiJogo.JulgarConta(pedido, exigirId: true, out int novoId, exigirSessao: true);
        if (j.desfecho == Desfecho.Erro)
        {
            ToastErro(TextosConta.Alerta, "Login", j);
            yield break;
        }
        if (j.desfecho == Desfecho.Aceito)
        {
            var r = j.resposta!;
            Toast(r.retorno, "", TextosConta.Medio);
            id = novoId;
            token = r.token;
            guardar_token = token;
            guardar_id = id;
            TrocarDeTela("HUD_Carregando");
            StartCoroutine(CarregarCena(CenaJogo));
            VerificaSessao();
        }
        else ToastRecusa(j);
        LogRetorno("Login", j);
    }

    public IEnumerator Cadastrar_post()
    {
        StatusCarregando(true);
        using var pedido = ApiJogo.Post(World, BaseUrl + Rotas.Cadastro, ApiJogo.FormCadastro(
            Texto(input_email_cadastro), Texto(input_senha_cadastro), Texto(input_dia_nascimento_cadastro),
            dropdown_mes_nascimento_cadastro?.value ?? 0, Texto(input_ano_nascimento_cadastro),
            input_concorda_termos is { isOn: true }));
        yield return pedido;

        var j = ApiJogo.JulgarConta(pedido, exigirId: false, out _);
        if (j.desfecho == Desfecho.Erro) ToastErro(TextosConta.Alerta, "Registration", j);
        else
        {
            if (j.desfecho == Desfecho.Aceito)
            {
                Toast(j.resposta!.retorno, "", TextosConta.Medio);
                TrocarDeTela("HUD_Login");
            }
            else ToastRecusa(j);
            LogRetorno("Registration", j);
        }
        StatusCarregando(false);
    }

    public IEnumerator TrocarDeConta_post()
    {
        StatusCarregando(true);
        using var pedido = ApiJogo.Post(World, BaseUrl + Rotas.TrocarConta, ApiJogo.FormTrocarConta(token));
        yield return pedido;

        bool entrando = false;
        var j = ApiJogo.JulgarConta(pedido, exigirId: true, out int novoId);
        if (j.desfecho == Desfecho.Erro) ToastErro(TextosConta.Alerta, "Account switch", j);
        else
        {
            if (j.desfecho == Desfecho.Aceito)
            {
                var r = j.resposta!;
                Toast(r.retorno, "", TextosConta.Medio);
                id = novoId;
                token = r.token;
                VerificaSessao();
                entrando = token != "";
                TelaDeLogin();
            }
            else ToastRecusa(j);
            LogRetorno("Account switch", j);
        }
        // When the switch enters the game, the loading screen stays up while the scene loads.
        if (!entrando) StatusCarregando(false);
    }

    /// <summary>Loads a scene asynchronously, replacing the current one, and waits for it.</summary>
    public IEnumerator CarregarCena(string nome_da_cena)
    {
        // The game is played in the park the list points at; one another copy of the game holds is refused here.
        if (nome_da_cena == CenaJogo && Parks.Parques.De(World)?.AbrirParaJogar() is { } recusa)
        {
            TrocarDeTela("HUD_Principal");
            Toast(recusa, TextosConta.Alerta, TextosConta.Grande);
            yield break;
        }
        var carga = World.LoadSceneAsync(nome_da_cena);
        while (!carga.IsDone) yield return null;
    }

    // ---- helpers ----

    private static string Texto(InputField? campo) => campo?.text ?? "";

    private void Toast(string mensagem, string tipo, string tamanho)
    {
        if (World.Has<Alertas>()) World.Alertas.Alerta(mensagem, tipo, tamanho);
        else World.Log.Info($"Toast (no alert box): {mensagem}");
    }

    private void ToastErro(string tipo, string pedido, Julgamento<Resposta> j)
    {
        World.Log.Warn($"{pedido}: no usable reply ({j.motivo}).");
        Toast(TextosConta.ErroServidor, tipo, TextosConta.Medio);
    }

    /// <summary>A refusal shows the server's message; a reply that cannot be read, or carries none, a text of ours.</summary>
    private void ToastRecusa(Julgamento<Resposta> j)
    {
        string texto = j.ilegivel || j.resposta is null || j.resposta.retorno == "" ? TextosConta.RespostaInvalida : j.resposta.retorno;
        Toast(texto, TextosConta.Alerta, TextosConta.Medio);
    }

    private void LogRetorno(string pedido, Julgamento<Resposta> j)
    {
        if (j.ilegivel) World.Log.Warn($"{pedido}: unreadable reply ({j.motivo}).");
        else World.Log.Info(j.resposta?.retorno ?? "");
    }

    /// <summary>The game's version: the informational version of the game assembly, without build metadata.</summary>
    public static string VersaoDoJogo()
    {
        var asm = typeof(Conta).Assembly;
        string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) v = asm.GetName().Version?.ToString(3) ?? "0.0.0";
        int mais = v.IndexOf('+');
        return mais < 0 ? v : v[..mais];
    }
}

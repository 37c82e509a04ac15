/*
 * Builds the in-game tablet in code and then runs it. Construir creates the screen, its pages and
 * their buttons, and hands the widgets to the Tablet component on the managers object. From then
 * on the button callbacks drive the instance methods: Abrir and Fechar show and hide the whole
 * tablet, AbrirPagina picks one page by its object name, and the two Carregar methods fill the
 * shop and skin lists. The list rows come from templates that RegistrarModelos describes and
 * Construir looks up by name. Preencher relies on the order in which those templates add their
 * children, so the two change together.
 */
using System.Globalization;
using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.DayNight;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Ui;

/// <summary>
/// The in-game tablet: opens on "Principal", switches pages, lists the shop categories and the
/// skins (whose buttons open the confirmation dialog), shows the clock and saves the nickname.
/// </summary>
public sealed class Tablet : Component
{

    /// <summary>
    /// Set on the shop rows by their template, and LimparLista destroys whatever carries it. The
    /// home tile uses the same text as its object name, which a search by tag does not look at.
    /// </summary>
    public const string TagLoja = "BT_Loja";
    public const string TagSkins = "BT_Skins";

    public GameObject? ui_tablet;
    /// <summary>
    /// Filled at the end of Construir. Until then it is empty, so Fechar and AbrirPagina simply
    /// have no page to switch.
    /// </summary>
    public GameObject[] paginas = Array.Empty<GameObject>();
    public Text? hora_do_jogo;
    public RectTransform? rt_loja;
    public RectTransform? rt_skins;
    public Template? bt_loja;
    public Template? bt_skins;
    public InputField? input_nickname;
    private GameObject[] botoes = Array.Empty<GameObject>();

    /// <summary>
    /// Open means the object is active and its canvas is enabled, since Fechar turns off both. A
    /// tablet without a canvas counts as closed.
    /// </summary>
    public bool Aberto => ui_tablet != null && ui_tablet!.activeSelf && (ui_tablet.GetComponent<Canvas>()?.enabled ?? false);

    protected override void Awake() => this.Register();

    /// <summary>
    /// Hides the tablet at the start. It also works before the screen exists: ui_tablet is then
    /// null and paginas empty, so only the tagged rows are looked for.
    /// </summary>
    protected override void Start() => Fechar();

    protected override void Update()
    {
        // This component sits on the managers object, not on the tablet's own, so closing the
        // tablet does not stop Update; the canvas check is what skips the clock while nobody can
        // see it. With no DiaNoite in the world the clock is blank.
        if (hora_do_jogo is not null && ui_tablet != null && (ui_tablet!.GetComponent<Canvas>()?.enabled ?? false))
            hora_do_jogo.text = World.Find<DiaNoite>()?.HoraNoJogo() ?? "";
    }

    /// <summary>
    /// Reopening leads back to the home page whatever page was showing before, because Fechar has
    /// turned all of them off and only "Principal" is turned on here.
    /// </summary>
    public void Abrir()
    {
        if (ui_tablet is null) return;
        // An open portal menu would stay marked open behind the tablet and hold the avatar still.
        if (World.Has<MenuInteracao>() && World.MenuInteracao.ativo) World.MenuInteracao.Fechar();
        // Undoes the SetActive(false) of Fechar. Enabling the canvas alone would leave the object
        // inactive and Aberto false.
        ui_tablet.SetActive(true);
        AbrirPagina("Principal");
        Ligar(ui_tablet, true);
    }

    /// <summary>
    /// Can be called when the tablet is already closed or not yet built. The list rows are
    /// destroyed here, so the shop and the skins have to be loaded again after the next opening.
    /// </summary>
    public void Fechar()
    {
        LimparLista();
        if (ui_tablet is not null) Ligar(ui_tablet, false);
        foreach (var p in paginas) Ligar(p, false);
        ui_tablet?.SetActive(false);
    }

    /// <summary>
    /// Switches drawing and clicks together, so a hidden page cannot catch presses meant for the
    /// one on show. The object itself stays active, and a missing component is skipped.
    /// </summary>
    private static void Ligar(GameObject obj, bool ligado)
    {
        if (obj.GetComponent<Canvas>() is { } c) c.enabled = ligado;
        if (obj.GetComponent<GraphicRaycaster>() is { } r) r.enabled = ligado;
    }

    /// <summary>
    /// Turns on the page whose object name equals nome_pagina and turns off the others in the same
    /// pass. A name that matches none leaves the tablet blank. It does not open the tablet, nor
    /// does it fill the shop or skin list; the callers do that afterwards.
    /// </summary>
    public void AbrirPagina(string nome_pagina)
    {
        var gm = World.GameManager;
        foreach (var p in paginas)
        {
            bool m = p.name == nome_pagina;
            // Because opening the shop empties it, CarregarItensLoja has to run after AbrirPagina.
            // In the reverse order the new rows would be destroyed at once.
            if (m && p.name == "LojaItens") LimparLista();
            if (m && p.name == "Opcoes")
            {
                gm.Opcoes.MostrarNaPagina();
            }
            if (m && p.name == PaginaMaisOpcoes) gm.GetComponent<OpcoesDesktop>()?.Mostrar();
            Ligar(p, m);
        }
    }

    /// <summary>
    /// Clears both lists, whichever was filled, by searching the world for the two tags. A row
    /// whose template lost its tag would stay behind and pile up with the next load.
    /// </summary>
    public void LimparLista()
    {
        foreach (var b in World.FindGameObjectsWithTag(TagLoja)) World.Destroy(b);
        foreach (var b in World.FindGameObjectsWithTag(TagSkins)) World.Destroy(b);
    }

    private static string TextoPreco(int preco) => preco == 0 ? T("precos.gratis") : Dinheiro(preco);

    /// <summary>
    /// The tipo values are fixed keys shared with PrimeiraCategoria and the category buttons, not
    /// the translated labels. The old rows go before the key is checked, so an unknown key leaves
    /// an empty list.
    /// </summary>
    public void CarregarItensLoja(string tipo)
    {
        LimparLista();
        // Without this a new category would open at the scroll position the last one was left in.
        UiKit.VoltarAoInicio(rt_loja);
        var inv = World.Inventario;
        Item[]? tabela = tipo switch
        {
            "Veiculos" => inv.veiculos,
            "Atracoes" => inv.atracoes,
            "Reboques" => inv.reboques,
            _ => null,
        };
        if (tabela is null || bt_loja is null || rt_loja is null) return;
        int n = tabela.Length;
        botoes = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            var r = tabela[i];
            var b = Criar(bt_loja, rt_loja, i);
            // The content height decides how far the list scrolls. Five items need 4 + 5 × 92 + 4
            // × 8 + 4 = 500, which is n * 100; a change to the row height, spacing or padding has
            // to change this factor too.
            rt_loja.sizeDelta = new Vector2(0, n * 100);
            Preencher(b, r, TextoPreco(r.preco));
        }
    }

    /// <summary>
    /// Same steps as the shop, but the list runs sideways and a skin the player already has offers
    /// selection instead of a price.
    /// </summary>
    public void CarregarSkins()
    {
        LimparLista();
        UiKit.VoltarAoInicio(rt_skins);
        var lista = World.Inventario.personagens;
        if (bt_skins is null || rt_skins is null) return;
        int n = lista.Length;
        botoes = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            var r = lista[i];
            var b = Criar(bt_skins, rt_skins, i);
            // Width this time: 76 for the button and 4 for the gap. Three skins take 3 × 76 + 2 ×
            // 4 = 236 of the 240 given.
            rt_skins.sizeDelta = new Vector2(n * 80, 0);
            // Any status other than NaoPossui counts as owned. A skin not owned with price 0 goes
            // through TextoPreco and reads as free.
            Preencher(b, r, r.Status != StatusItem.NaoPossui ? "Selecionar" : TextoPreco(r.preco));
        }
    }

    /// <summary>
    /// Writes into botoes at i, so the caller must have sized that array for the whole list first.
    /// </summary>
    private GameObject Criar(Template modelo, RectTransform pai, int i)
    {
        var b = World.Instantiate(modelo, Vector3.Zero, Quaternion.Identity);
        botoes[i] = b;
        // The false keeps the template's local placement instead of its world position, so the row
        // takes its place relative to the list.
        b.transform.SetParent(pai.transform, false);
        b.transform.localScale = Vector3.One;
        return b;
    }

    /// <summary>
    /// Shared by both templates. Children are found by position, not by name: 0 is the icon, 1
    /// holds the name text, 2 is the price. A template that lacks one of them just leaves that part
    /// unfilled.
    /// </summary>
    private static void Preencher(GameObject b, Item r, string preco)
    {
        // The id ties the row to its item; the click handlers were attached by the template,
        // before any item was known.
        if (b.GetComponent<ClickMenu>() is { } click) click.id = r.id;
        var t = b.transform;
        if (t.childCount > 0 && t.GetChild(0).gameObject.GetComponent<Image>() is { } icone) icone.sprite = r.icone;
        if (t.childCount > 1 && t.GetChild(1).childCount > 0 && t.GetChild(1).GetChild(0).gameObject.GetComponent<Text>() is { } nome) nome.text = r.nome;
        if (t.childCount > 2 && t.GetChild(2).gameObject.GetComponent<Text>() is { } texto) texto.text = preco;
    }

    public void SalvarPerfil()
    {
        // A blank nickname is refused: the one kept before stays, and the field shows it again.
        if (GameManager.ApelidoAceito(input_nickname?.text) is not { } apelido)
        {
            World.Alertas.Alerta(T("tablet.apelido_vazio"), "alerta", "");
            World.GameManager.SetNickName(World.GameManager.nickname);
            return;
        }
        // Stores the value ApelidoAceito returned, not the raw text of the field.
        World.GameManager.SetNickName(apelido);
        World.Alertas.Alerta(T("tablet.perfil_salvo"), "", "");
    }

    // ---- the screen: the tablet's pages and the templates of its list rows ----

    public const string ModeloLinhaLoja = "BT_LinhaLoja";
    public const string ModeloSkin = "BT_Skin";

    /// <summary>
    /// The tablet sits low and a little short, so the toast and pinned-message box above it never
    /// covers its header and clock: together they fill the screen without overlapping.
    /// </summary>
    private static readonly Vector2 TamanhoMoldura = new(1040, 520);
    /// <summary>
    /// Moves the frame's centre 90 below the canvas centre. With a height of 520 it then spans from
    /// 170 above that centre to 350 below it.
    /// </summary>
    private static readonly Vector2 PosicaoMoldura = new(0, -90);
    /// <summary>
    /// The frame's 520 less a border of 30 above and below. Construir takes the same 60 off the
    /// width, giving a screen of 980 by 460; a new frame height needs a new value here.
    /// </summary>
    private const float AlturaTela = 460f;
    /// <summary>Where page content starts below the tablet screen's top: under the page title.</summary>
    private const float Topo = -60f;

    /// <summary>
    /// Must be one of the keys CarregarItensLoja knows, or the shop would open with no rows.
    /// </summary>
    private const string PrimeiraCategoria = "Veiculos";
    public const string PaginaMaisOpcoes = "OpcoesPC";
    public const string PaginaTeclas = "Teclas";

    /// <summary>
    /// The lists are built anew on each read, so they use the texts in force at that moment. Their
    /// order matters, since a dropdown reports a choice by its index.
    /// </summary>
    public static string[] ModosDeDirecao => [T("tablet.botoes_na_tela"), T("tablet.volante_na_tela")];
    /// <summary>The graphics levels as the options page names them; the index is the engine's quality level.</summary>
    public static string[] NiveisGraficos => [T("tablet.graficos_baixo"), T("tablet.graficos_medio"), T("tablet.graficos_alto")];

    /// <summary>
    /// Registers the two row templates under the names Construir asks for. In both, the order of
    /// the AddComponent and child calls is part of the contract with Preencher.
    /// </summary>
    public static void RegistrarModelos()
    {
        Modelos.Registrar(ModeloLinhaLoja, w => UiKit.Raiz(w, raiz =>
        {
            raiz.tag = TagLoja;
            var rt = raiz.GetComponent<RectTransform>()!;
            rt.sizeDelta = new Vector2(860, 92);
            var click = raiz.AddComponent<ClickMenu>();
            var fundo = raiz.AddComponent<Image>();
            fundo.color = UiKit.PainelClaro;
            fundo.cornerRadius = 14;
            var botao = raiz.AddComponent<Button>();
            botao.onClick.AddListener(click.ClickComprarItem);
            // Icon, name and price have to stay the first three children, in this order. "Comprar"
            // comes fourth, where Preencher does not touch it, so its label is the same on all
            // rows.
            UiKit.Objeto(raiz.transform, "Icone", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(72, 72)).AddComponent<Image>();
            var nome = UiKit.Objeto(raiz.transform, "Nome", new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(480, 60));
            UiKit.Texto(nome.transform, "Texto", "", UiKit.Centro, Vector2.Zero, new Vector2(480, 60), 24, TextAnchor.MiddleLeft, null, true);
            UiKit.Texto(raiz.transform, "Preco", "", new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(170, 60), 24, TextAnchor.MiddleRight, UiKit.Destaque, true);
            UiKit.Texto(raiz.transform, "Comprar", T("tablet.comprar"), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(120, 44), 18, TextAnchor.MiddleCenter, UiKit.TextoClaro, true);
        }));
        // Follows the same child order as the shop row so that Preencher can fill it, but has no
        // fourth child.
        Modelos.Registrar(ModeloSkin, w => UiKit.Raiz(w, raiz =>
        {
            raiz.tag = TagSkins;
            var rt = raiz.GetComponent<RectTransform>()!;
            rt.sizeDelta = new Vector2(76, 150);
            var click = raiz.AddComponent<ClickMenu>();
            var fundo = raiz.AddComponent<Image>();
            fundo.color = UiKit.PainelClaro;
            fundo.cornerRadius = 12;
            raiz.AddComponent<Button>().onClick.AddListener(click.ClickComprarSkin);
            UiKit.Objeto(raiz.transform, "Icone", UiKit.CimaCentro, new Vector2(0, -6), new Vector2(64, 64)).AddComponent<Image>();
            var nome = UiKit.Objeto(raiz.transform, "Nome", UiKit.Centro, new Vector2(0, -14), new Vector2(74, 40));
            UiKit.Texto(nome.transform, "Texto", "", UiKit.Centro, Vector2.Zero, new Vector2(74, 40), 12, TextAnchor.MiddleCenter, null, true);
            UiKit.Texto(raiz.transform, "Preco", "", UiKit.BaixoCentro, new Vector2(0, 6), new Vector2(74, 28), 13, TextAnchor.MiddleCenter, UiKit.Destaque, true);
        }));
    }

    /// <summary>
    /// Expects the Tablet component to be on cena.Gerentes already. The callbacks created here read
    /// the component's fields only when pressed, which is why paginas can be assigned last.
    /// </summary>
    public static void Construir(CenaJogo cena)
    {
        var w = cena.World;
        var gm = cena.GameManager;
        var tablet = cena.Gerentes.GetComponent<Tablet>()!;
        var ui = UiKit.Canvas(w, "UI_Tablet", 40);
        ui.GetComponent<Canvas>()!.fitsReferenceSize = true;
        tablet.ui_tablet = ui;
        var moldura = UiKit.Caixa(ui.transform, "Moldura", UiKit.Centro, PosicaoMoldura, TamanhoMoldura, Color.Hex(0x0E141B), 36);
        var tela = UiKit.Caixa(moldura.transform, "Tela", UiKit.Centro, Vector2.Zero, new Vector2(TamanhoMoldura.X - 60, AlturaTela), Color.Hex(0x1B2A3B), 22);
        var t = tela.transform;
        tablet.hora_do_jogo = UiKit.Texto(t, "HoraDoJogo", "06:00", UiKit.CimaDireita, new Vector2(-70, -6), new Vector2(120, 30), 18, TextAnchor.MiddleRight);
        UiKit.Botao(t, "BT_FecharTablet", "X", UiKit.CimaDireita, new Vector2(-8, -6), new Vector2(44, 34), UiKit.Vermelho, tablet.Fechar, 18);
        cena.Hud.BotaoTablet.onClick.AddListener(tablet.Abrir);

        // The name given here is the one AbrirPagina compares, and order 41 puts the page over the
        // tablet's own canvas at 40. A page made here must also be added to tablet.paginas below.
        GameObject Pagina(string nome, string titulo)
        {
            var p = UiKit.Canvas(w, nome, 41, true, t);
            UiKit.Texto(p.transform, "Titulo", titulo, UiKit.CimaEsquerda, new Vector2(24, -6), new Vector2(600, 36), 26, TextAnchor.MiddleLeft, UiKit.Destaque, true);
            return p;
        }
        void Voltar(GameObject p) => UiKit.Botao(p.transform, "BT_Voltar", T("tablet.voltar"), UiKit.BaixoEsquerda, new Vector2(20, 16), new Vector2(150, 48), UiKit.PainelClaro, () => tablet.AbrirPagina("Principal"));

        // Home page: one big tile per app.
        var principal = Pagina("Principal", T("tablet.titulo"));
        var apps = new (string nome, string rotulo, Color cor, Action acao)[]
        {
            // The shop opens on its first category rather than a blank page.
            ("BT_Loja", T("tablet.loja"), UiKit.Destaque, () => { tablet.AbrirPagina("LojaItens"); tablet.CarregarItensLoja(PrimeiraCategoria); }),
            ("BT_Skins", T("tablet.skins"), Color.Hex(0x9B5DE5), () => { tablet.AbrirPagina("Skins"); tablet.CarregarSkins(); }),
            ("BT_Perfil", T("tablet.perfil"), UiKit.Azul, () => tablet.AbrirPagina("Perfil")),
            ("BT_Opcoes", T("tablet.opcoes"), Color.Hex(0x5C6B7A), () => tablet.AbrirPagina("Opcoes")),
            ("BT_Financas", TextosGestao.AppFinancas, Color.Hex(0x2A9D8F), () => { tablet.AbrirPagina(PaginaFinancas.Pagina); cena.Gerentes.GetComponent<PaginaFinancas>()?.AoAbrir(); }),
            ("BT_SalvarJogo", T("tablet.salvar_jogo"), UiKit.Verde, () => gm.World.Salvamento.SalvarJogo()),
            ("BT_Renascer", T("tablet.voltar_base"), Color.Hex(0x00A6A6), gm.Renascer),
            ("BT_VoltarMenu", T("tablet.menu_inicial"), UiKit.Vermelho, gm.VoltarProMenu),
        };
        for (int i = 0; i < apps.Length; i++)
        {
            // Four tiles to a row. Tile 5 gets column 1, row 1, so x = 40 + 230 = 270 and y = -60
            // - 185 = -245, ending 415 below the top. A third row would start at 430 and run past
            // the screen's 460.
            int col = i % 4, lin = i / 4;
            UiKit.Botao(principal.transform, apps[i].nome, apps[i].rotulo, UiKit.CimaEsquerda, new Vector2(40 + col * 230, Topo - lin * 185), new Vector2(200, 170), apps[i].cor, apps[i].acao, 24);
        }

        var loja = Pagina("LojaItens", T("tablet.loja"));
        var categorias = new (string rotulo, string tipo)[] { (T("tablet.veiculos"), "Veiculos"), (T("tablet.atracoes"), "Atracoes"), (T("tablet.reboques"), "Reboques") };
        for (int i = 0; i < categorias.Length; i++)
        {
            // A copy made inside the loop gives each button its own category. A callback that used
            // i would see its final value, 3, and index past the end of the array.
            var tipo = categorias[i].tipo;
            UiKit.Botao(loja.transform, "BT_Categoria" + tipo, categorias[i].rotulo, UiKit.CimaEsquerda, new Vector2(40 + i * 190, Topo), new Vector2(176, 44), UiKit.Azul, () => tablet.CarregarItensLoja(tipo), 18);
        }
        // Between the category buttons and "Voltar"; rows are 92 high with 8 between and 4 around: 100 each.
        var rtLoja = UiKit.Rolagem(loja.transform, "ListaLoja", true, (30, 30, -Topo + 56, 72), 8, 4);
        tablet.rt_loja = rtLoja;
        tablet.bt_loja = Modelos.Modelo(ModeloLinhaLoja);
        Voltar(loja);

        var skins = Pagina("Skins", T("tablet.skins"));
        // One row 170 high under the title; buttons are 76 wide with 4 between: 80 each.
        var rtSkins = UiKit.Rolagem(skins.transform, "ListaSkins", false, (30, 30, -Topo, AlturaTela + Topo - 170), 4, 0);
        tablet.rt_skins = rtSkins;
        tablet.bt_skins = Modelos.Modelo(ModeloSkin);
        UiKit.Texto(skins.transform, "Dica", T("tablet.dica_skins"), UiKit.BaixoCentro, new Vector2(0, 80), new Vector2(700, 30), 18);
        Voltar(skins);

        var perfil = Pagina("Perfil", T("tablet.perfil"));
        UiKit.Texto(perfil.transform, "RotuloApelido", T("tablet.apelido"), UiKit.Centro, new Vector2(0, 80), new Vector2(420, 30), 20, TextAnchor.MiddleLeft);
        tablet.input_nickname = UiKit.Campo(perfil.transform, "InputNickname", T("tablet.seu_apelido"), UiKit.Centro, new Vector2(0, 36), new Vector2(420, 50), ContentType.Standard, 24);
        tablet.input_nickname.inputFilter = GameManager.FiltrarApelido;
        UiKit.Botao(perfil.transform, "BT_SalvarPerfil", T("tablet.salvar_perfil"), UiKit.Centro, new Vector2(0, -40), new Vector2(240, 54), UiKit.Verde, tablet.SalvarPerfil);
        Voltar(perfil);

        var opcoes = Pagina("Opcoes", T("tablet.opcoes"));
        var o = opcoes.transform;
        UiKit.Texto(o, "RotuloGraficos", T("tablet.graficos"), UiKit.CimaEsquerda, new Vector2(60, Topo), new Vector2(260, 40), 20, TextAnchor.MiddleLeft);
        // The widgets are handed to the game's Opcoes object. The dropdown handlers below drop the
        // index they receive and call methods without arguments, so those fields must be set for
        // the choice to be read.
        var escolhas = gm.Opcoes;
        escolhas.input_graficos = UiKit.Lista(o, "InputGraficos", NiveisGraficos, UiKit.CimaEsquerda, new Vector2(330, Topo), new Vector2(300, 44));
        escolhas.input_graficos.onValueChanged.AddListener(_ => escolhas.DefinirGraficos());
        UiKit.Texto(o, "RotuloDirecao", T("tablet.direcao"), UiKit.CimaEsquerda, new Vector2(60, Topo - 70), new Vector2(260, 40), 20, TextAnchor.MiddleLeft);
        escolhas.input_controles_veiculo = UiKit.Lista(o, "InputControlesVeiculo", ModosDeDirecao, UiKit.CimaEsquerda, new Vector2(330, Topo - 70), new Vector2(300, 44));
        escolhas.input_controles_veiculo.onValueChanged.AddListener(_ => escolhas.DefinirVolanteVeiculo());
        UiKit.Texto(o, "RotuloVolume", T("tablet.volume"), UiKit.CimaEsquerda, new Vector2(60, Topo - 140), new Vector2(260, 40), 20, TextAnchor.MiddleLeft);
        escolhas.input_volume = UiKit.Deslizante(o, "InputVolume", UiKit.CimaEsquerda, new Vector2(330, Topo - 144), new Vector2(300, 36));
        // Heard while the slider moves; "Salvar" keeps it.
        escolhas.input_volume.onValueChanged.AddListener(v => { escolhas.volume_selecionado = v; escolhas.AplicarVolumeGeral(); });
        UiKit.Botao(o, "BT_SalvarVolume", T("tablet.salvar"), UiKit.CimaEsquerda, new Vector2(660, Topo - 138), new Vector2(140, 46), UiKit.Verde, escolhas.DefinirVolume, 18);
        UiKit.Texto(o, "RotuloSensibilidade", T("tablet.sensibilidade"), UiKit.CimaEsquerda, new Vector2(60, Topo - 210), new Vector2(260, 40), 20, TextAnchor.MiddleLeft);
        var sens = UiKit.Deslizante(o, "InputSensibilidade", UiKit.CimaEsquerda, new Vector2(330, Topo - 214), new Vector2(300, 36), 0.5f, 6f);
        var camera = w.FindObjectOfType<CameraPrincipal>(true);
        // Without a camera the slider is still drawn, but nothing is tied to it and it gets no
        // save button.
        if (camera is not null)
        {
            camera.slider_sensibilidade = sens;
            UiKit.Botao(o, "BT_SalvarSensibilidade", T("tablet.salvar"), UiKit.CimaEsquerda, new Vector2(660, Topo - 208), new Vector2(140, 46), UiKit.Verde, camera.DefinirSensibilidade, 18);
        }
        UiKit.Botao(o, "BT_MaisOpcoes", T("tablet.mais_opcoes"), UiKit.CimaEsquerda, new Vector2(680, Topo), new Vector2(220, 44), UiKit.Azul, () => tablet.AbrirPagina(PaginaMaisOpcoes), 18);
        UiKit.Botao(o, "BT_Teclas", T("tablet.teclas"), UiKit.CimaEsquerda, new Vector2(680, Topo - 70), new Vector2(220, 44), UiKit.Azul, () => tablet.AbrirPagina(PaginaTeclas), 18);
        Voltar(opcoes);

        // The PC's own options (window, frame rate, autosave), the same rows as on the main menu.
        var maisOpcoes = Pagina(PaginaMaisOpcoes, T("tablet.mais_opcoes"));
        OpcoesDesktop.Construir(cena.Gerentes, maisOpcoes.transform, Topo);
        // Not the shared Voltar, which leads to the home page: this page is reached from the
        // options and returns there, as the key page does.
        UiKit.Botao(maisOpcoes.transform, "BT_Voltar", T("tablet.voltar"), UiKit.BaixoEsquerda, new Vector2(20, 16), new Vector2(150, 48), UiKit.PainelClaro, () => tablet.AbrirPagina("Opcoes"));

        var teclas = Pagina(PaginaTeclas, T("tablet.teclas"));
        // The 17 actions fill three columns of 6, 6 and 5. A fourth column would start at 30 + 3 ×
        // 318 = 984, beyond the 980-wide screen, so a nineteenth action needs other numbers here.
        TeclasDoJogo.Construir(cena.Gerentes, teclas.transform, Topo, linhasPorColuna: 6, larguraColuna: 318);
        UiKit.Botao(teclas.transform, "BT_Voltar", T("tablet.voltar"), UiKit.BaixoEsquerda, new Vector2(20, 16), new Vector2(150, 48), UiKit.PainelClaro, () => tablet.AbrirPagina("Opcoes"));

        var financas = Pagina(PaginaFinancas.Pagina, TextosGestao.TituloFinancas);
        PaginaFinancas.Construir(cena.Gerentes, financas, Topo);
        Voltar(financas);

        // The goals: a tab on the home page's title row (the eight tiles fill it) and the HUD's box.
        var objetivos = Pagina(PaginaObjetivos.Pagina, Objectives.TextosObjetivos.TituloObjetivos);
        var paginaObjetivos = PaginaObjetivos.Construir(cena.Gerentes, objetivos, Topo);
        Voltar(objetivos);
        void AbrirObjetivos() { tablet.AbrirPagina(PaginaObjetivos.Pagina); paginaObjetivos.AoAbrir(); }
        UiKit.Botao(principal.transform, "BT_AppObjetivos", Objectives.TextosObjetivos.AppObjetivos, UiKit.CimaEsquerda, new Vector2(420, -8), new Vector2(160, 34), Color.Hex(0xE76F51), AbrirObjetivos, 17);
        // The HUD box may be pressed with the tablet closed or open. Abrir has to come first
        // because it ends on the home page; called afterwards it would replace the goals.
        PainelObjetivos.Construir(cena, () => { if (!tablet.Aberto) tablet.Abrir(); AbrirObjetivos(); });

        // Pages are found by name, so their order here is free. One left out could be neither
        // shown by AbrirPagina nor hidden by Fechar.
        tablet.paginas = new[] { principal, loja, skins, perfil, opcoes, maisOpcoes, teclas, financas, objetivos };
    }
}

using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using CoreWorld = Caravana.Platform.Core.World;
using UiCanvas = Caravana.Platform.Ui.Canvas;

namespace Caravana.Game.Content;

/// <summary>The interaction menu panel, the tablet with its pages, the camera's touch field and their list templates.</summary>
public static class InterfaceJogo
{
    public const string ModeloOpcaoMenu = "BT_OpcaoMenu";
    public const string ModeloLinhaLoja = "BT_LinhaLoja";
    public const string ModeloSkin = "BT_Skin";

    /// <summary>
    /// Where page content starts below the tablet screen's top: the toast and pinned-message box
    /// lies over the top band of the tablet, so nothing clickable goes there.
    /// </summary>
    private const float Topo = -130f;

    public static readonly string[] ModosDeDirecao = { "Botões na tela", "Volante na tela" };
    /// <summary>The graphics levels as the options page names them; the index is the engine's quality level.</summary>
    public static readonly string[] NiveisGraficos = { "Baixo", "Médio", "Alto" };

    public static void RegistrarModelos()
    {
        Modelos.Registrar(ModeloOpcaoMenu, w => Construido(w, raiz =>
        {
            raiz.tag = MenuInteracao.TagBotao;
            raiz.GetComponent<RectTransform>()!.sizeDelta = new Vector2(320, 38);
            var click = raiz.AddComponent<ClickMenu>();
            // The root is the button; its first child holds the label.
            var fundo = raiz.AddComponent<Image>();
            fundo.color = Ui.PainelClaro;
            fundo.cornerRadius = 12f;
            raiz.AddComponent<Button>().onClick.AddListener(click.ClickMenuInteracao);
            var texto = Ui.Texto(raiz.transform, "Texto", "", Ui.Centro, Vector2.Zero, new Vector2(320, 36), 19, TextAnchor.MiddleCenter, Ui.TextoClaro, true);
            Ui.Esticar(texto.gameObject.GetComponent<RectTransform>()!, 4);
        }));
        Modelos.Registrar(ModeloLinhaLoja, w => Construido(w, raiz =>
        {
            raiz.tag = Tablet.TagLoja;
            var rt = raiz.GetComponent<RectTransform>()!;
            rt.sizeDelta = new Vector2(860, 92);
            var click = raiz.AddComponent<ClickMenu>();
            var fundo = raiz.AddComponent<Image>();
            fundo.color = Ui.PainelClaro;
            fundo.cornerRadius = 14;
            var botao = raiz.AddComponent<Button>();
            botao.onClick.AddListener(click.ClickComprarItem);
            Ui.Objeto(raiz.transform, "Icone", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(72, 72)).AddComponent<Image>();
            var nome = Ui.Objeto(raiz.transform, "Nome", new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(480, 60));
            Ui.Texto(nome.transform, "Texto", "", Ui.Centro, Vector2.Zero, new Vector2(480, 60), 24, TextAnchor.MiddleLeft, null, true);
            Ui.Texto(raiz.transform, "Preco", "", new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(170, 60), 24, TextAnchor.MiddleRight, Ui.Destaque, true);
            Ui.Texto(raiz.transform, "Comprar", "Comprar", new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(120, 44), 18, TextAnchor.MiddleCenter, Ui.TextoClaro, true);
        }));
        Modelos.Registrar(ModeloSkin, w => Construido(w, raiz =>
        {
            raiz.tag = Tablet.TagSkins;
            var rt = raiz.GetComponent<RectTransform>()!;
            rt.sizeDelta = new Vector2(76, 150);
            var click = raiz.AddComponent<ClickMenu>();
            var fundo = raiz.AddComponent<Image>();
            fundo.color = Ui.PainelClaro;
            fundo.cornerRadius = 12;
            raiz.AddComponent<Button>().onClick.AddListener(click.ClickComprarSkin);
            Ui.Objeto(raiz.transform, "Icone", Ui.CimaCentro, new Vector2(0, -6), new Vector2(64, 64)).AddComponent<Image>();
            var nome = Ui.Objeto(raiz.transform, "Nome", Ui.Centro, new Vector2(0, -14), new Vector2(74, 40));
            Ui.Texto(nome.transform, "Texto", "", Ui.Centro, Vector2.Zero, new Vector2(74, 40), 12, TextAnchor.MiddleCenter, null, true);
            Ui.Texto(raiz.transform, "Preco", "", Ui.BaixoCentro, new Vector2(0, 6), new Vector2(74, 28), 13, TextAnchor.MiddleCenter, Ui.Destaque, true);
        }));
    }

    private static GameObject Construido(CoreWorld w, Action<GameObject> montar)
    {
        var raiz = w.CreateObject("Botao");
        raiz.AddComponent<RectTransform>();
        montar(raiz);
        return raiz;
    }

    public static void Construir(CenaJogo cena)
    {
        var w = cena.World;
        var gm = cena.GameManager;

        // Camera look area: the whole screen under every other widget of the overlay.
        var g = cena.Hud.Gameplay.transform;
        var campo = Ui.Objeto(g, "CampoToque", Ui.Centro, Vector2.Zero, Vector2.Zero);
        Ui.Esticar(campo.GetComponent<RectTransform>()!);
        campo.transform.SetParent(g, false);
        MoverParaOFundo(campo.transform);
        campo.AddComponent<PointerEvents>();
        campo.AddComponent<FixedTouchField>();

        ConstruirMenu(cena);
        ConstruirTablet(cena);
    }

    private static void MoverParaOFundo(Transform t)
    {
        var pai = t.parent!;
        var irmaos = pai.Children.Where(c => !ReferenceEquals(c, t)).ToList();
        foreach (var c in irmaos) { c.SetParent(null, false); c.SetParent(pai, false); }
    }

    private static void ConstruirMenu(CenaJogo cena)
    {
        var menu = cena.Gerentes.AddComponent<MenuInteracao>();
        var painel = cena.Hud.Painel("HUD_Menu").transform;
        var caixa = Ui.Caixa(painel, "PainelMenu", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(370, 460), Ui.Painel, 18);
        menu.titulo_menu = Ui.Texto(caixa.transform, "TituloMenu", "", Ui.CimaCentro, new Vector2(0, -14), new Vector2(330, 44), 28, TextAnchor.MiddleCenter, Ui.Destaque, true);
        // The menu puts its list back at its origin on every build: the origin is this area's top, under the title.
        var area = Ui.Objeto(caixa.transform, "AreaOpcoes", Ui.CimaCentro, new Vector2(0, -70), new Vector2(0, 0));
        var rtArea = area.GetComponent<RectTransform>()!;
        rtArea.anchorMin = new Vector2(0, 1);
        rtArea.anchorMax = new Vector2(1, 1);
        rtArea.pivot = new Vector2(0.5f, 1);
        rtArea.sizeDelta = new Vector2(-24, 300);
        var lista = Ui.Objeto(area.transform, "ListaOpcoes", Ui.CimaCentro, Vector2.Zero, new Vector2(0, 0));
        var rt = lista.GetComponent<RectTransform>()!;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, 0);
        var sl = lista.AddComponent<ScrollList>();
        sl.spacing = 2;
        sl.padding = 0;
        menu.rt = rt;
        menu.bt_opcao = Modelos.Modelo(ModeloOpcaoMenu);
        Ui.Botao(caixa.transform, "BT_FecharMenu", "Fechar", Ui.BaixoCentro, new Vector2(0, 14), new Vector2(200, 50), Ui.Vermelho, menu.Fechar);
        menu.menu = TabelaMenu();
    }

    /// <summary>The menu table: kinds (also the titles), option ids and their labels.</summary>
    public static Caravana.Game.Ui.Menu[] TabelaMenu() => new[]
    {
        Linha("Base", ("Comprar", "Comprar Unidade")),
        Linha("Unidade Park", ("Gerenciar Unidade", "Gerenciar Unidade"), ("Melhorar Unidade", "Melhorar Unidade"), ("Dormir", "Dormir")),
        Linha("Gerador", ("Abastecer", "Abastecer Gerador"), ("Melhorar", "Melhorar Gerador")),
        Linha("Veículo", ("Entrar", "Entrar")),
        Linha("Reboque", ("Montar", "Montar"), ("Desmontar", "Desmontar")),
        Linha("Atração", ("Controlar", "Controlar"), ("Ligar", "Ligar atração"), ("AbrirFechar", "Abrir para visitantes"), ("Luzes", "Ligar luzes"),
            ("Manutenção", "Manutenção"), ("Funcionario", "Contratar funcionário"), ("Desmontar", "Desmontar")),
        Linha("Barraca", ("Controlar", "Controlar"), ("AbrirFechar", "Abrir para visitantes"), ("AbastecerBarraca", "Abastecer estoque"), ("Luzes", "Ligar luzes"), ("Desmontar", "Desmontar")),
        Linha("Dormitório", ("Dormir", "Dormir"), ("Desmontar", "Desmontar")),
    };

    private static Caravana.Game.Ui.Menu Linha(string tipo, params (string id, string nome)[] opcoes) =>
        new() { tipo = tipo, id = opcoes.Select(o => o.id).ToArray(), nome = opcoes.Select(o => o.nome).ToArray() };

    private static void ConstruirTablet(CenaJogo cena)
    {
        var w = cena.World;
        var gm = cena.GameManager;
        var tablet = cena.Gerentes.GetComponent<Tablet>()!;
        var ui = Ui.Canvas(w, "UI_Tablet", 40);
        tablet.ui_tablet = ui;
        var moldura = Ui.Caixa(ui.transform, "Moldura", Ui.Centro, Vector2.Zero, new Vector2(1040, 640), Color.Hex(0x0E141B), 36);
        var tela = Ui.Caixa(moldura.transform, "Tela", Ui.Centro, Vector2.Zero, new Vector2(980, 580), Color.Hex(0x1B2A3B), 22);
        var t = tela.transform;
        tablet.hora_do_jogo = Ui.Texto(t, "HoraDoJogo", "06:00", Ui.CimaDireita, new Vector2(-70, -6), new Vector2(120, 30), 18, TextAnchor.MiddleRight);
        Ui.Botao(t, "BT_FecharTablet", "X", Ui.CimaDireita, new Vector2(-8, -6), new Vector2(44, 34), Ui.Vermelho, tablet.Fechar, 18);
        cena.Hud.BotaoTablet.onClick.AddListener(tablet.Abrir);

        GameObject Pagina(string nome, string titulo)
        {
            var p = Ui.Canvas(w, nome, 41, true, t);
            Ui.Texto(p.transform, "Titulo", titulo, Ui.CimaEsquerda, new Vector2(24, -6), new Vector2(600, 36), 26, TextAnchor.MiddleLeft, Ui.Destaque, true);
            return p;
        }
        void Voltar(GameObject p) => Ui.Botao(p.transform, "BT_Voltar", "Voltar", Ui.BaixoEsquerda, new Vector2(20, 16), new Vector2(150, 48), Ui.PainelClaro, () => tablet.AbrirPagina("Principal"));

        // Home page: one big tile per app.
        var principal = Pagina("Principal", "Tablet");
        var apps = new (string nome, string rotulo, Color cor, Action acao)[]
        {
            ("BT_Loja", "Loja", Ui.Destaque, () => tablet.AbrirPagina("LojaItens")),
            ("BT_Skins", "Skins", Color.Hex(0x9B5DE5), () => { tablet.AbrirPagina("Skins"); tablet.CarregarSkins(); }),
            ("BT_Perfil", "Perfil", Ui.Azul, () => tablet.AbrirPagina("Perfil")),
            ("BT_Opcoes", "Opções", Color.Hex(0x5C6B7A), () => tablet.AbrirPagina("Opcoes")),
            ("BT_SalvarJogo", "Salvar jogo", Ui.Verde, gm.SalvarJogo),
            ("BT_Renascer", "Voltar à Base", Color.Hex(0x00A6A6), gm.Renascer),
            ("BT_VoltarMenu", "Menu inicial", Ui.Vermelho, gm.VoltarProMenu),
        };
        for (int i = 0; i < apps.Length; i++)
        {
            int col = i % 4, lin = i / 4;
            Ui.Botao(principal.transform, apps[i].nome, apps[i].rotulo, Ui.CimaEsquerda, new Vector2(40 + col * 230, Topo - lin * 195), new Vector2(200, 175), apps[i].cor, apps[i].acao, 24);
        }

        var loja = Pagina("LojaItens", "Loja");
        var categorias = new (string rotulo, string tipo)[] { ("Veículos", "Veiculos"), ("Atrações", "Atracoes"), ("Reboques", "Reboques") };
        for (int i = 0; i < categorias.Length; i++)
        {
            var tipo = categorias[i].tipo;
            Ui.Botao(loja.transform, "BT_Categoria" + tipo, categorias[i].rotulo, Ui.CimaEsquerda, new Vector2(40 + i * 190, Topo), new Vector2(176, 44), Ui.Azul, () => tablet.CarregarItensLoja(tipo), 18);
        }
        var listaLoja = Ui.Objeto(loja.transform, "ListaLoja", Ui.CimaCentro, new Vector2(0, Topo - 56), new Vector2(0, 0));
        var rtLoja = listaLoja.GetComponent<RectTransform>()!;
        rtLoja.anchorMin = new Vector2(0, 1);
        rtLoja.anchorMax = new Vector2(1, 1);
        rtLoja.pivot = new Vector2(0.5f, 1);
        rtLoja.sizeDelta = new Vector2(-60, 0);
        listaLoja.AddComponent<ScrollList>().spacing = 8;
        tablet.rt_loja = rtLoja;
        tablet.bt_loja = Modelos.Modelo(ModeloLinhaLoja);
        Voltar(loja);

        var skins = Pagina("Skins", "Skins");
        var listaSkins = Ui.Objeto(skins.transform, "ListaSkins", Ui.CimaEsquerda, new Vector2(30, Topo), new Vector2(0, 170));
        var rtSkins = listaSkins.GetComponent<RectTransform>()!;
        var slSkins = listaSkins.AddComponent<ScrollList>();
        slSkins.vertical = false;
        slSkins.spacing = 4;
        tablet.rt_skins = rtSkins;
        tablet.bt_skins = Modelos.Modelo(ModeloSkin);
        Ui.Texto(skins.transform, "Dica", "Toque em uma skin para comprar ou selecionar.", Ui.BaixoCentro, new Vector2(0, 80), new Vector2(700, 30), 18);
        Voltar(skins);

        var perfil = Pagina("Perfil", "Perfil");
        Ui.Texto(perfil.transform, "RotuloApelido", "Apelido", Ui.Centro, new Vector2(0, 80), new Vector2(420, 30), 20, TextAnchor.MiddleLeft);
        tablet.input_nickname = Ui.Campo(perfil.transform, "InputNickname", "Seu apelido", Ui.Centro, new Vector2(0, 36), new Vector2(420, 50), ContentType.Standard, 24);
        Ui.Botao(perfil.transform, "BT_SalvarPerfil", "Salvar perfil", Ui.Centro, new Vector2(0, -40), new Vector2(240, 54), Ui.Verde, tablet.SalvarPerfil);
        Voltar(perfil);

        var opcoes = Pagina("Opcoes", "Opções");
        var o = opcoes.transform;
        Ui.Texto(o, "RotuloGraficos", "Gráficos", Ui.CimaEsquerda, new Vector2(60, Topo), new Vector2(260, 40), 20, TextAnchor.MiddleLeft);
        gm.input_graficos = Ui.Lista(o, "InputGraficos", NiveisGraficos, Ui.CimaEsquerda, new Vector2(330, Topo), new Vector2(300, 44));
        gm.input_graficos.onValueChanged.AddListener(_ => gm.DefinirGraficos());
        Ui.Texto(o, "RotuloDirecao", "Direção do veículo", Ui.CimaEsquerda, new Vector2(60, Topo - 70), new Vector2(260, 40), 20, TextAnchor.MiddleLeft);
        gm.input_controles_veiculo = Ui.Lista(o, "InputControlesVeiculo", ModosDeDirecao, Ui.CimaEsquerda, new Vector2(330, Topo - 70), new Vector2(300, 44));
        gm.input_controles_veiculo.onValueChanged.AddListener(_ => gm.DefinirVolanteVeiculo());
        Ui.Texto(o, "RotuloVolume", "Volume", Ui.CimaEsquerda, new Vector2(60, Topo - 140), new Vector2(260, 40), 20, TextAnchor.MiddleLeft);
        gm.input_volume = Ui.Deslizante(o, "InputVolume", Ui.CimaEsquerda, new Vector2(330, Topo - 144), new Vector2(300, 36));
        Ui.Botao(o, "BT_SalvarVolume", "Salvar", Ui.CimaEsquerda, new Vector2(660, Topo - 138), new Vector2(140, 46), Ui.Verde, gm.DefinirVolume, 18);
        Ui.Texto(o, "RotuloSensibilidade", "Sensibilidade da câmera", Ui.CimaEsquerda, new Vector2(60, Topo - 210), new Vector2(260, 40), 20, TextAnchor.MiddleLeft);
        var sens = Ui.Deslizante(o, "InputSensibilidade", Ui.CimaEsquerda, new Vector2(330, Topo - 214), new Vector2(300, 36), 0.5f, 6f);
        var camera = w.FindObjectOfType<CameraPrincipal>(true);
        if (camera is not null)
        {
            camera.slider_sensibilidade = sens;
            Ui.Botao(o, "BT_SalvarSensibilidade", "Salvar", Ui.CimaEsquerda, new Vector2(660, Topo - 208), new Vector2(140, 46), Ui.Verde, camera.DefinirSensibilidade, 18);
        }
        Voltar(opcoes);

        tablet.paginas = new[] { principal, loja, skins, perfil, opcoes };
    }
}

using System.Numerics;
using Caravana.Game.Core;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using CoreWorld = Caravana.Platform.Core.World;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Content;

/// <summary>
/// The logistics panels: the park unit panel ("HUD_Base") with the player's items and the plots,
/// and the driving panel ("HUD_Veiculo") with the exit and unhitch buttons and one set of
/// on-screen controls per steering mode (arrows and pedals; steering wheel and pedals).
/// </summary>
public static class HudLogistica
{
    public const string ModeloLinhaItem = "BT_ItemUnidade";
    public const string ModeloLinhaLocal = "BT_LocalUnidade";
    public const string ControlesBotoes = "ControlesBotoes";
    public const string ControlesVolante = "ControlesVolante";

    public static void Construir(CenaJogo cena)
    {
        RegistrarModelos();
        PainelUnidade(cena);
        PainelVeiculo(cena);
#if DEBUG
        // Development builds only: the scenario runner of the window tests and manual checks is never
        // installed in a release build, whatever the environment says.
        CenarioDepuracao.Instalar(cena.World, cena.Gerentes);
#endif
        cena.Gerentes.AddComponent<SetaTerreno>();
        cena.Gerentes.AddComponent<DicaPreso>();
    }

    // ---- list rows ----

    private static void RegistrarModelos()
    {
        if (Modelos.Modelo(ModeloLinhaItem) is null)
            Modelos.Registrar(ModeloLinhaItem, w => Linha(w, UnidadePark.TagBotaoItem, (up, id) => up.ClickItemInventario(id), comNome: true));
        if (Modelos.Modelo(ModeloLinhaLocal) is null)
            Modelos.Registrar(ModeloLinhaLocal, w => Linha(w, UnidadePark.TagBotaoLocal, (up, id) => up.ClickAlugarLocal(id), comNome: false));
    }

    /// <summary>
    /// One row: children 0 the icon, 1 a text (the unit, or the plot's name), 2 the status or
    /// action text, and for items 3 the item's own name.
    /// </summary>
    private static GameObject Linha(CoreWorld w, string tag, Action<UnidadePark, string> aoClicar, bool comNome)
    {
        var raiz = w.CreateObject("Linha");
        raiz.tag = tag;
        var rt = raiz.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(-12, UnidadePark.AlturaLinha - 8);
        var click = raiz.AddComponent<ClickMenu>();
        var fundo = raiz.AddComponent<Image>();
        fundo.color = Ui.PainelClaro;
        fundo.cornerRadius = 14;
        raiz.AddComponent<Button>().onClick.AddListener(() => aoClicar(w.UnidadePark, click.id));

        Ui.Objeto(raiz.transform, "Icone", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(84, 84)).AddComponent<Image>();
        if (comNome)
        {
            Ui.Texto(raiz.transform, "Unidade", "", new Vector2(0, 0.5f), new Vector2(110, -16), new Vector2(270, 52), 16, TextAnchor.MiddleLeft, Color.Hex(0xBFD3E6));
            Ui.Texto(raiz.transform, "Acao", "", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(140, 48), 22, TextAnchor.MiddleRight, null, true);
            Ui.Texto(raiz.transform, "Nome", "", new Vector2(0, 0.5f), new Vector2(110, 24), new Vector2(300, 34), 22, TextAnchor.MiddleLeft, null, true);
        }
        else
        {
            Ui.Texto(raiz.transform, "Nome", "", new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(250, 60), 21, TextAnchor.MiddleLeft, null, true);
            Ui.Texto(raiz.transform, "Preco", "", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(150, 48), 22, TextAnchor.MiddleRight, null, true);
        }
        return raiz;
    }

    // ---- HUD_Base ----

    private static void PainelUnidade(CenaJogo cena)
    {
        var up = cena.Gerentes.GetComponent<UnidadePark>()!;
        var p = cena.Hud.Painel("HUD_Base").transform;
        var sombra = Ui.Caixa(p, "Sombra", Ui.Centro, Vector2.Zero, new Vector2(1280, 720), Color.Hex(0x000000, 0.35f), 0);
        Ui.Esticar(sombra.gameObject.GetComponent<RectTransform>()!);
        // Below the pinned tutorial box and clear of the gameplay buttons (money, save, tablet).
        var caixa = Ui.Caixa(p, "PainelUnidade", Ui.BaixoEsquerda, new Vector2(16, 12), new Vector2(1080, 510), Ui.Painel, 20).transform;

        up.titulo = Ui.Texto(caixa, "TituloUnidade", T("unidade.titulo_inicial"), Ui.CimaEsquerda, new Vector2(24, -10), new Vector2(500, 46), 27, TextAnchor.MiddleLeft, Ui.Destaque, true);
        Ui.Texto(caixa, "RotuloNome", T("unidade.rotulo_nome"), Ui.CimaEsquerda, new Vector2(540, -12), new Vector2(180, 42), 18, TextAnchor.MiddleLeft);
        up.input_nome_unidade = Ui.Campo(caixa, "InputNomeUnidade", T("unidade.dica_nome"), Ui.CimaEsquerda, new Vector2(716, -10), new Vector2(214, 46), ContentType.Standard, 24);
        up.input_nome_unidade.onValueChanged.AddListener(_ => up.SetNomeUnidade());
        Ui.Botao(caixa, "BT_FecharUnidade", T("unidade.fechar"), Ui.CimaDireita, new Vector2(-14, -10), new Vector2(126, 46), Ui.Vermelho, up.Fechar);

        up.info_vagas = Ui.Texto(caixa, "InfoVagas", T("unidade.seus_itens"), Ui.CimaEsquerda, new Vector2(24, -64), new Vector2(520, 34), 18, TextAnchor.MiddleLeft, null, true);
        up.rt_itens = Lista(caixa, "VistaItens", "RT_Itens", new Vector2(24, -102), new Vector2(520, 394));
        Ui.Texto(caixa, "RotuloLocais", T("unidade.locais"), Ui.CimaEsquerda, new Vector2(560, -64), new Vector2(496, 34), 18, TextAnchor.MiddleLeft, null, true);
        up.rt_locais = Lista(caixa, "VistaLocais", "RT_Locais", new Vector2(560, -102), new Vector2(496, 394));

        up.bt_opcao = Modelos.Modelo(ModeloLinhaItem);
        up.bt_locais = Modelos.Modelo(ModeloLinhaLocal);
        up.cor_texto = Ui.Destaque;
    }

    /// <summary>A scrolling view with its content container (the rows go under the container).</summary>
    private static RectTransform Lista(Transform pai, string nomeVista, string nomeConteudo, Vector2 pos, Vector2 tamanho)
    {
        var vista = Ui.Caixa(pai, nomeVista, Ui.CimaEsquerda, pos, tamanho, Color.Hex(0x0B1118, 0.35f), 12);
        var sl = vista.gameObject.AddComponent<ScrollList>();
        sl.padding = 6;
        sl.spacing = 0;
        var conteudo = Ui.Objeto(vista.transform, nomeConteudo, Ui.CimaCentro, Vector2.Zero, Vector2.Zero);
        var rt = conteudo.GetComponent<RectTransform>()!;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, 0);
        return rt;
    }

    // ---- HUD_Veiculo ----

    private static void PainelVeiculo(CenaJogo cena)
    {
        var w = cena.World;
        var gm = cena.GameManager;
        var painel = cena.Hud.Painel("HUD_Veiculo").transform;
        // Its own layer above the gameplay overlay, whose full-screen touch field would take the presses.
        var camada = Ui.Canvas(w, "Controles_Veiculo", 12, true, painel).transform;

        Ui.Botao(camada, "BT_SairDoVeiculo", T("hud_jogo.sair"), Ui.CimaDireita, new Vector2(-16, -84), new Vector2(150, 56), Ui.Vermelho, null, 22);
        var desengatar = Ui.Canvas(w, "BT_Desengatar", 13, true, camada);
        Ui.Botao(desengatar.transform, "Botao", T("veiculo.desengatar"), Ui.CimaDireita, new Vector2(-16, -152), new Vector2(190, 56), Ui.Destaque, null, 22);
        desengatar.GetComponent<Canvas>()!.enabled = false;
        desengatar.GetComponent<GraphicRaycaster>()!.enabled = false;

        var velocimetro = Ui.Caixa(camada, "Velocimetro", Ui.BaixoCentro, new Vector2(0, 46), new Vector2(170, 50), Color.Hex(0x0B1118, 0.6f), 14);
        var vel = velocimetro.gameObject.AddComponent<VelocimetroVeiculo>();
        vel.texto = Ui.Texto(velocimetro.transform, "TextoVelocidade", T("logistica.velocidade", ("kmh", 0)), Ui.Centro, Vector2.Zero, new Vector2(170, 50), 24, TextAnchor.MiddleCenter, null, true);
        // The hitch guide, over the speedometer while a trailer is near and none is hitched.
        var guia = Ui.Caixa(camada, "GuiaEngate", Ui.BaixoCentro, new Vector2(0, 104), new Vector2(480, 46), GuiaEngate.CorLonge, 12);
        guia.raycastTarget = false;
        var guiaEngate = camada.gameObject.AddComponent<GuiaEngate>(); // on the layer: the box itself is hidden when idle
        guiaEngate.fundo = guia;
        guiaEngate.texto = Ui.Texto(guia.transform, "TextoGuia", "", Ui.Centro, Vector2.Zero, new Vector2(480, 46), 21, TextAnchor.MiddleCenter, null, true);
        guia.gameObject.SetActive(false);
        var dica = Ui.Texto(camada, "DicaTeclado", DicaDirecao.Teclado, Ui.BaixoCentro, new Vector2(0, 12), new Vector2(700, 28), 15,
            TextAnchor.MiddleCenter, Color.Hex(0xF5F7FA, 0.85f));
        dica.gameObject.AddComponent<DicaDirecao>().texto = dica;

        // The on-screen driving controls share one layer, hidden as a whole when there is no touch.
        var toque = Ui.Objeto(camada, "ControlesToque", Ui.Centro, Vector2.Zero, Vector2.Zero);
        Ui.Esticar(toque.GetComponent<RectTransform>()!);
        ControlesToque.De(cena.Gerentes).camadas.Add(toque);

        // Mode 0: arrows and pedals.
        var botoes = Ui.Objeto(toque.transform, ControlesBotoes, Ui.Centro, Vector2.Zero, Vector2.Zero);
        Ui.Esticar(botoes.GetComponent<RectTransform>()!);
        Pedal(botoes.transform, "BT_Esquerda", "◀", Ui.BaixoEsquerda, new Vector2(40, 40), new Vector2(130, 130), "Horizontal", -1f, Ui.PainelClaro);
        Pedal(botoes.transform, "BT_Direita", "▶", Ui.BaixoEsquerda, new Vector2(190, 40), new Vector2(130, 130), "Horizontal", 1f, Ui.PainelClaro);
        Pedais(botoes.transform);

        // Mode 1: steering wheel and pedals.
        var volante = Ui.Objeto(toque.transform, ControlesVolante, Ui.Centro, Vector2.Zero, Vector2.Zero);
        Ui.Esticar(volante.GetComponent<RectTransform>()!);
        const float tamanho = 250f;
        var aro = Ui.Objeto(volante.transform, "Volante", Ui.BaixoEsquerda, new Vector2(40, 40), new Vector2(tamanho, tamanho));
        var imgAro = aro.AddComponent<Image>();
        imgAro.color = Color.Hex(0x0B1118, 0.5f);
        imgAro.cornerRadius = tamanho / 2;
        var miolo = Ui.Caixa(aro.transform, "Miolo", Ui.Centro, Vector2.Zero, new Vector2(tamanho - 70, tamanho - 70), Color.Hex(0x2F4058, 0.55f), (tamanho - 70) / 2);
        miolo.raycastTarget = false;
        var manopla = Ui.Objeto(aro.transform, "Manopla", Ui.Centro, Vector2.Zero, new Vector2(76, 76));
        var imgManopla = manopla.AddComponent<Image>();
        imgManopla.color = Ui.Destaque;
        imgManopla.cornerRadius = 38;
        Ui.Texto(manopla.transform, "Seta", "◀ ▶", Ui.Centro, Vector2.Zero, new Vector2(76, 76), 18, TextAnchor.MiddleCenter, Ui.TextoEscuro, true);
        aro.AddComponent<PointerEvents>();
        var joy = aro.AddComponent<Joystick>();
        joy.radius = tamanho / 2 - 20;
        joy.deadZone = 0.05f;
        joy.handle = manopla.GetComponent<RectTransform>();
        aro.AddComponent<VolanteVirtual>().joystick = joy;
        Pedais(volante.transform);

        botoes.SetActive(false);
        volante.SetActive(false);
        gm.Opcoes.controles = new[] { botoes, volante };
    }

    private static void Pedais(Transform pai)
    {
        Pedal(pai, "BT_Acelerar", T("veiculo.acelerar"), Ui.BaixoDireita, new Vector2(-30, 100), new Vector2(140, 200), "Vertical", 1f, Ui.Verde);
        Pedal(pai, "BT_Re", T("veiculo.freio_re"), Ui.BaixoDireita, new Vector2(-190, 100), new Vector2(140, 140), "Vertical", -1f, Ui.Vermelho);
    }

    private static void Pedal(Transform pai, string nome, string rotulo, Vector2 ancora, Vector2 pos, Vector2 tamanho, string eixo, float valor, Color cor)
    {
        var img = Ui.Caixa(pai, nome, ancora, pos, tamanho, cor.WithAlpha(0.8f), 18);
        Ui.Texto(img.transform, "Texto", rotulo, Ui.Centro, Vector2.Zero, tamanho, 22, TextAnchor.MiddleCenter, null, true).raycastTarget = false;
        img.gameObject.AddComponent<PointerEvents>();
        var b = img.gameObject.AddComponent<BotaoEixoVirtual>();
        b.eixo = eixo;
        b.valor = valor;
    }
}

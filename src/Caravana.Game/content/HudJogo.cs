/*
 * Builds the game scene's interface in one call to Construir, as separate canvases whose order
 * numbers decide what covers what: panels 5, gameplay overlay 10, dialog 70, alerts 75, loading
 * screen 100. While building, it stores the widgets that change during play in gm.Hud and alertas,
 * so both must exist beforehand. The returned HudJogo carries the references that later set-up
 * needs; HudLogistica, for one, fetches HUD_Base and HUD_Veiculo through Painel and fills them, so
 * it has to run after Construir.
 */
using System.Numerics;
using Caravana.Game.Core;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using CoreWorld = Caravana.Platform.Core.World;
using UiCanvas = Caravana.Platform.Ui.Canvas;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Content;

/// <summary>The game scene's interface: HUD panels, gameplay overlay, loading screen, toast box and dialog.</summary>
public sealed class HudJogo
{
    /// <summary>
    /// Each name is both the canvas's object name and its key in Paineis. The order matters as
    /// well: it fixes the indexes of gm.Hud.hud, so inserting a name in the middle shifts those
    /// after it.
    /// </summary>
    public static readonly string[] NomesPaineis =
        { "HUD_Personagem", "HUD_Veiculo", "HUD_Atracao", "HUD_Barraca", "HUD_Base", "HUD_Menu", "HUD_Dormir" };

    public required GameObject Gameplay { get; init; }
    public required UiCanvas Carregando { get; init; }
    public required Image BarraCarregando { get; init; }
    public required Dictionary<string, GameObject> Paineis { get; init; }
    public required GameObject Confirmacao { get; init; }
    /// <summary>
    /// Created with a null action, so a listener has to be attached through this property before a
    /// press does anything.
    /// </summary>
    public required Button BotaoTablet { get; init; }
    public required Button BotaoSalvar { get; init; }
    /// <summary>
    /// Construir fills this panel only down to 54 + 30 = 84 of its 176 units; the lower 92 are left
    /// free for the clock, the speed and the park's figures.
    /// </summary>
    public required Image Status { get; init; }
    public required Button BotaoBonus { get; init; }

    /// <summary>The status panel's height: money, energy, the clock with the speed, the park's figures.</summary>
    public const float AlturaStatus = 176f;

    /// <summary>
    /// An unknown name throws KeyNotFoundException, so a misspelt panel fails at the lookup and not
    /// later as a null.
    /// </summary>
    public GameObject Painel(string nome) => Paineis[nome];

    /// <summary>
    /// Must stay below OrdemAlertas, so that a toast raised while the dialog is open is still
    /// visible.
    /// </summary>
    public const int OrdemDialogo = 70;
    public const int OrdemAlertas = 75;

    public static HudJogo Construir(CoreWorld w, GameManager gm, Alertas alertas)
    {
        // Gameplay overlay: money, energy, save and tablet buttons, bonus button.
        var gameplay = Ui.Canvas(w, "HUD_Gameplay", 10);
        // Drawing and input are switched off separately, so showing the overlay means enabling
        // both the canvas and the raycaster. The object itself stays active, unlike the seven
        // panels.
        gameplay.GetComponent<UiCanvas>()!.enabled = false;
        gameplay.GetComponent<GraphicRaycaster>()!.enabled = false;
        var g = gameplay.transform;
        // Money and energy on top; the clock, the speed and the park's figures below them.
        var status = Ui.Caixa(g, "PainelStatus", Ui.CimaEsquerda, new Vector2(16, -16), new Vector2(300, AlturaStatus), Ui.Painel, 14);
        var moeda = Ui.Caixa(status.transform, "IconeGrana", Ui.CimaEsquerda, new Vector2(14, -12), new Vector2(30, 30), Ui.Destaque, 15);
        moeda.sprite = null;
        Ui.Texto(status.transform, "RotuloGrana", "G$", Ui.CimaEsquerda, new Vector2(14, -12), new Vector2(30, 30), 14, TextAnchor.MiddleCenter, Ui.TextoEscuro, true);
        gm.Hud.texto_grana = Ui.Texto(status.transform, "TextoGrana", "0", Ui.CimaEsquerda, new Vector2(54, -10), new Vector2(230, 34), 26, TextAnchor.MiddleLeft, null, true);
        Ui.Caixa(status.transform, "IconeEnergia", Ui.CimaEsquerda, new Vector2(14, -54), new Vector2(30, 30), Ui.Verde, 15);
        Ui.Texto(status.transform, "RotuloEnergia", "E", Ui.CimaEsquerda, new Vector2(14, -54), new Vector2(30, 30), 16, TextAnchor.MiddleCenter, Ui.TextoEscuro, true);
        gm.Hud.barra_energia = Ui.Barra(status.transform, "BarraEnergia", Ui.CimaEsquerda, new Vector2(54, -58), new Vector2(150, 22), Ui.Verde);
        // The bar ends at x 54 + 150 = 204; this text runs from 212 to 292, just inside the
        // panel's width of 300.
        gm.Hud.texto_energia = Ui.Texto(status.transform, "TextoEnergia", "0/0", Ui.CimaEsquerda, new Vector2(212, -54), new Vector2(80, 30), 20, TextAnchor.MiddleLeft);
        // The corner map under the status panel.
        var mapa = Ui.Caixa(g, "Minimapa", Ui.CimaEsquerda, new Vector2(16, -28 - AlturaStatus), new Vector2(180, 180), Color.Hex(0x1B2A22), 14);
        // The map's top is at -28 - 176 = -204, 12 units under the status panel's bottom edge at
        // -192, and it moves along if AlturaStatus changes. It is no target for presses.
        mapa.raycastTarget = false;
        mapa.gameObject.AddComponent<Caravana.Game.Ui.Minimapa>().painel = mapa.GetComponent<RectTransform>();
        // Salvamento is looked up when the button is pressed, so it need not exist yet while the
        // interface is being built.
        var salvar = Ui.Botao(g, "BT_Salvar", T("hud_jogo.salvar"), Ui.CimaDireita, new Vector2(-16, -16), new Vector2(130, 52), Ui.Verde, () => gm.World.Salvamento.SalvarJogo());
        var tablet = Ui.Botao(g, "BT_Tablet", T("hud_jogo.tablet"), Ui.BaixoDireita, new Vector2(-16, 16), new Vector2(150, 64), Ui.Destaque, null, 22);
        var bonus = Ui.Botao(g, "BT_Bonus", T("anuncio.coletar_bonus"), Ui.CimaCentro, new Vector2(0, -16), new Vector2(240, 50), Color.Hex(0x9B5DE5));
        // Hidden at the start. gm.Hud receives the object, to show or hide it, while the returned
        // BotaoBonus is the Button, which has no click action yet.
        bonus.gameObject.SetActive(false);
        gm.Hud.hud_gameplay = gameplay;
        gm.Hud.botao_bonus = bonus.gameObject;

        // The seven HUD panels; ExibirHUD switches between them.
        var paineis = new Dictionary<string, GameObject>();
        foreach (var nome in NomesPaineis)
        {
            // Order 5 puts the panels under the gameplay overlay at 10. Controls that must take
            // presses above that overlay need a canvas of their own, as HudLogistica does with
            // order 12.
            var p = Ui.Canvas(w, nome, 5);
            p.GetComponent<UiCanvas>()!.enabled = false;
            p.GetComponent<GraphicRaycaster>()!.enabled = false;
            // The panel is inactive on top of having its canvas and raycaster disabled, so showing
            // it takes all three switches.
            p.SetActive(false);
            paineis[nome] = p;
        }
        // Built from NomesPaineis because a dictionary promises no enumeration order. Index 0 is
        // HUD_Personagem and index 6 is HUD_Dormir.
        gm.Hud.hud = NomesPaineis.Select(n => paineis[n]).ToArray();
        var dormir = paineis["HUD_Dormir"].transform;
        Ui.Caixa(dormir, "FundoDormir", Ui.Centro, Vector2.Zero, new Vector2(1280, 720), Color.Hex(0x0B1020, 0.55f), 0);
        gm.Hud.texto_dormindo = Ui.Texto(dormir, "TextoDormindo", T("sono.dormindo"), Ui.Centro, new Vector2(0, 40), new Vector2(600, 120), 34, TextAnchor.MiddleCenter, null, true);

        // Loading screen, above everything.
        var carregando = Ui.Canvas(w, "HUD_Carregando", 100);
        var c = carregando.transform;
        var fundo = Ui.Caixa(c, "Fundo", Ui.Centro, Vector2.Zero, new Vector2(1280, 720), Color.Hex(0x14324A), 0);
        Ui.Esticar(fundo.gameObject.GetComponent<RectTransform>()!);
        Ui.Texto(c, "Titulo", "Caravana", Ui.Centro, new Vector2(0, 90), new Vector2(800, 100), 72, TextAnchor.MiddleCenter, Ui.Destaque, true);
        Ui.Texto(c, "Subtitulo", T("inicio.subtitulo"), Ui.Centro, new Vector2(0, 20), new Vector2(800, 40), 24);
        var barra = Ui.Barra(c, "BarraCarregando", Ui.Centro, new Vector2(0, -60), new Vector2(520, 26), Ui.Destaque);
        barra.fillAmount = 0f;
        Ui.Texto(c, "TextoCarregando", T("inicio.carregando"), Ui.Centro, new Vector2(0, -100), new Vector2(520, 30), 20);
        // This canvas is not disabled here, unlike the overlay, the panels and the dialog, so the
        // loading screen covers the scene until it is switched off.
        var canvasCarregando = carregando.GetComponent<UiCanvas>()!;
        gm.Hud.hud_carregando = canvasCarregando;

        // Toast and pinned message box, under the save button (top right) and clear of the status panel (top left).
        // Toasts draw above every panel and dialog (only adverts and the loading screen cover them);
        // the panels keep out of the box's band instead.
        Ui.CaixaDeAlerta(w, alertas, OrdemAlertas, new Vector2(0.27f, 0.74f), new Vector2(0.84f, 0.89f), ajustavel: true);

        // Confirmation dialog.
        var dialogo = Ui.Canvas(w, "UI_Confirmacao", OrdemDialogo);
        dialogo.GetComponent<UiCanvas>()!.enabled = false;
        dialogo.GetComponent<GraphicRaycaster>()!.enabled = false;
        var d = dialogo.transform;
        // Created before the dialog's box so that it lies behind it and dims the scene.
        var sombra = Ui.Caixa(d, "Sombra", Ui.Centro, Vector2.Zero, new Vector2(1280, 720), Color.Hex(0x000000, 0.45f), 0);
        Ui.Esticar(sombra.gameObject.GetComponent<RectTransform>()!);
        var painel = Ui.Caixa(d, "PainelConfirmacao", Ui.Centro, Vector2.Zero, new Vector2(560, 260), Ui.PainelOpaco, 18);
        // Starts empty; alertas holds the reference so that one dialog can serve different
        // questions.
        alertas.mensagem = Ui.Texto(painel.transform, "Pergunta", "", Ui.CimaCentro, new Vector2(0, -24), new Vector2(500, 130), 24);
        // Both buttons call straight into this alertas instance, which decides what confirming
        // does. They are 220 wide and centred at -130 and 130, which leaves a gap of 40 between
        // them.
        Ui.Botao(painel.transform, "BT_Confirmar", T("hud_jogo.confirmar"), Ui.BaixoCentro, new Vector2(-130, 24), new Vector2(220, 60), Ui.Verde, alertas.Confirmar);
        Ui.Botao(painel.transform, "BT_Cancelar", T("hud_jogo.cancelar"), Ui.BaixoCentro, new Vector2(130, 24), new Vector2(220, 60), Ui.Vermelho, alertas.Fechar);
        alertas.ui_confirmacao = dialogo;

        return new HudJogo
        {
            Gameplay = gameplay, Carregando = canvasCarregando, BarraCarregando = barra, Paineis = paineis,
            Confirmacao = dialogo, BotaoTablet = tablet, BotaoSalvar = salvar, Status = status, BotaoBonus = bonus,
        };
    }
}

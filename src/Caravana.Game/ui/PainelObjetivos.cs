using System.Numerics;
using Caravana.Game.Content;
using Caravana.Game.Objectives;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// The HUD's box of goals, on the left under the corner map's buttons (the right side is the menus'): the objective being played with its
/// progress bar, the park's rating in stars, and for a few seconds after one is met the banner that
/// celebrates it. A click opens the tablet on the objectives page. It shows once the tutorial is done,
/// while the player is on foot (over a portal's menu only while it celebrates), and steps aside for the on-screen touch controls
/// (which use that corner) and for every other panel. Redrawn a few times a second of real time, and
/// at once when an objective is met.
/// </summary>
public sealed class PainelObjetivos : PainelRedesenhado
{
    public const float Intervalo = 0.25f;

    public GameObject? caixa;
    public Text? texto_titulo;
    public Text? texto_objetivo;
    public Text? texto_progresso;
    public Image? barra;
    public Text? texto_avaliacao;
    public Image? faixa_celebracao;
    public Text? texto_celebracao;
    private string _ultimo = "";
    private int _notaMostrada = -1;
    private string? _rotuloMostrado;

    /// <summary>The objective's text on show (tests and the log).</summary>
    public string TextoObjetivo => texto_objetivo?.text ?? "";

    protected override void Start()
    {
        if (Objetivos.Do(World) is { } o) o.Concluido += _ => Atualizar();
    }

    protected override float SegundosEntreRedesenhos => Intervalo;

    public override void Atualizar()
    {
        if (Objetivos.Do(World) is not { } obj) return;
        var atual = obj.Atual;
        string titulo = TextosObjetivos.RotuloObjetivo + "  " + TextosObjetivos.Progresso(obj.TotalCumpridos + (atual is null ? 0 : 1), obj.lista.Count);
        string texto;
        float fracao;
        string progresso;
        if (!obj.Ativos) { texto = TextosObjetivos.DepoisDoTutorial; fracao = 0f; progresso = ""; }
        else if (atual is null) { texto = TextosObjetivos.TodosCumpridos; fracao = 1f; progresso = ""; }
        else
        {
            long v = obj.Valor(atual);
            texto = atual.descricao;
            fracao = atual.alvo <= 0 ? 1f : Math.Clamp(v / (float)atual.alvo, 0f, 1f);
            progresso = TextosObjetivos.Progresso(v, atual.alvo);
        }
        if (texto_titulo is not null) texto_titulo.text = titulo;
        if (texto_objetivo is not null) texto_objetivo.text = texto;
        if (texto_progresso is not null) texto_progresso.text = progresso;
        if (barra is not null) barra.fillAmount = fracao;
        if (texto != _ultimo)
        {
            _ultimo = texto;
            World.Log.Info($"HUD objective: {(obj.Ativos ? atual?.id ?? "all met" : "after the tutorial")}.");
        }
        bool celebrando = obj.Celebracao is { } c && World.unscaledTime < c.ate;
        // A portal's menu takes the left side too: the box stands over it only while it celebrates.
        bool mostrar = obj.Ativos && World.Find<Core.GameManager>() is { } gm
                       && (gm.Hud.Visivel("HUD_Personagem") || (celebrando && gm.Hud.Visivel("HUD_Menu")))
                       && gm.GetComponent<Core.ControlesToque>() is not { Visiveis: true };
        if (caixa is not null && caixa.activeSelf != mostrar) caixa.SetActive(mostrar);
        if (!mostrar)
        {
            if (faixa_celebracao is not null && faixa_celebracao.gameObject.activeSelf) faixa_celebracao.gameObject.SetActive(false);
            return;
        }
        int nota = AvaliacaoDoParque.Nota(World);
        if (texto_avaliacao is not null && (nota != _notaMostrada || !string.Equals(TextosObjetivos.RotuloAvaliacao, _rotuloMostrado, StringComparison.Ordinal)))
        {
            // The rating's text is only rebuilt when the rating (or the language) changes.
            _notaMostrada = nota;
            _rotuloMostrado = TextosObjetivos.RotuloAvaliacao;
            texto_avaliacao.text = _rotuloMostrado + "  " + TextosObjetivos.Nota(nota, AvaliacaoDoParque.Estrelas(nota));
        }
        if (faixa_celebracao is not null && faixa_celebracao.gameObject.activeSelf != celebrando) faixa_celebracao.gameObject.SetActive(celebrando);
        if (celebrando && texto_celebracao is not null) texto_celebracao.text = TextosObjetivos.Celebracao;
    }

    // ---- the widgets ----

    public const float Largura = 330f, Altura = 132f;
    /// <summary>Under the status panel, the corner map and its buttons.</summary>
    public const float Topo = -28 - HudJogo.AlturaStatus - 180 - 8 - 36 - 8;

    public static PainelObjetivos Construir(CenaJogo cena, Action abrirPagina)
    {
        var p = cena.Gerentes.AddComponent<PainelObjetivos>();
        var g = cena.Hud.Gameplay.transform;
        var botao = UiKit.Botao(g, "BT_Objetivos", "", UiKit.CimaEsquerda, new Vector2(16, Topo), new Vector2(Largura, Altura), UiKit.Painel, abrirPagina, 14);
        botao.tooltip = TextosObjetivos.DicaObjetivos;
        var t = botao.transform;
        p.caixa = botao.gameObject;
        p.texto_titulo = UiKit.Texto(t, "TituloObjetivo", "", UiKit.CimaEsquerda, new Vector2(12, -6), new Vector2(Largura - 24, 22), 15, TextAnchor.MiddleLeft, UiKit.Destaque, true);
        p.texto_objetivo = UiKit.Texto(t, "TextoObjetivo", "", UiKit.CimaEsquerda, new Vector2(12, -28), new Vector2(Largura - 24, 54), 14, TextAnchor.UpperLeft);
        p.barra = UiKit.Barra(t, "BarraObjetivo", UiKit.CimaEsquerda, new Vector2(12, -86), new Vector2(Largura - 100, 14), UiKit.Verde);
        p.texto_progresso = UiKit.Texto(t, "ProgressoObjetivo", "", UiKit.CimaEsquerda, new Vector2(Largura - 82, -82), new Vector2(70, 22), 14, TextAnchor.MiddleRight, null, true);
        p.texto_avaliacao = UiKit.Texto(t, "TextoAvaliacao", "", UiKit.CimaEsquerda, new Vector2(12, -106), new Vector2(Largura - 24, 22), 15, TextAnchor.MiddleLeft, UiKit.Destaque);
        var faixa = UiKit.Caixa(g, "FaixaObjetivoCumprido", UiKit.CimaEsquerda, new Vector2(16, Topo - Altura - 8), new Vector2(Largura, 40), UiKit.Verde, 12);
        faixa.raycastTarget = false;
        p.faixa_celebracao = faixa;
        p.texto_celebracao = UiKit.Texto(faixa.transform, "TextoObjetivoCumprido", TextosObjetivos.Celebracao, UiKit.Centro, Vector2.Zero, new Vector2(Largura - 16, 36), 20, TextAnchor.MiddleCenter, UiKit.TextoEscuro, true);
        faixa.gameObject.SetActive(false);
        return p;
    }
}

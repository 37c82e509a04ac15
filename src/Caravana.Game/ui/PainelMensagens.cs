using System.Numerics;
using Caravana.Game.Content;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// The message history: the last toasts and pinned messages with the game day and hour they came
/// at, newest on top, behind the HUD's "Mensagens" button and the history key. The park goes on
/// under it.
/// </summary>
public sealed class PainelMensagens : Component
{
    public const int Ordem = 46;
    public const float AlturaLinha = 30f;

    public GameObject? ui_mensagens;
    public RectTransform? painel;
    public RectTransform? lista;
    private readonly List<Text> _linhas = new();
    private int _versaoMostrada = -1;
    private bool _teclaAntes;

    public bool Aberto => ui_mensagens?.GetComponent<Canvas>() is { enabled: true };

    /// <summary>The rows as they read now, top first (tests and diagnostics).</summary>
    public IEnumerable<string> Linhas => _linhas.Where(l => l.gameObject.activeSelf).Select(l => l.text);

    protected override void Update()
    {
        bool tecla = World.Input.GetKey(Key.H);
        if (tecla && !_teclaAntes && World.Find<Core.GameManager>() is { CarregamentoConcluido: true }) Alternar();
        _teclaAntes = tecla;
        if (Aberto && World.Find<Alertas>() is { } alertas && alertas.Historico.Versao != _versaoMostrada) Redesenhar();
    }

    public void Alternar()
    {
        if (Aberto) Fechar();
        else Abrir();
    }

    public void Abrir()
    {
        if (ui_mensagens is null) return;
        UiKit.LigarTela(ui_mensagens, true);
        Ajustar(painel, ui_mensagens.GetComponent<Canvas>());
        UiKit.VoltarAoInicio(lista);
        Redesenhar();
        var ultima = World.Find<Alertas>()?.Historico.Ultima;
        World.Log.Info("Message history opened; newest: " + (ultima?.texto.Replace('\n', ' ') ?? "(none)"));
    }

    public void Fechar() => UiKit.LigarTela(ui_mensagens, false);

    private void Redesenhar()
    {
        if (lista is null || World.Find<Alertas>() is not { } alertas) return;
        var historico = alertas.Historico;
        _versaoMostrada = historico.Versao;
        int n = 0;
        foreach (var m in historico.Recentes())
        {
            var linha = Linha(n++);
            linha.text = TextosGestao.LinhaMensagem(m.dia, m.hora, m.texto, m.vezes, m.total, m.fixada);
            linha.color = m.tipo == "alerta" ? Alertas.Amarelo : UiKit.TextoClaro;
        }
        if (n == 0)
        {
            var vazia = Linha(n++);
            vazia.text = TextosGestao.SemMensagens;
            vazia.color = UiKit.TextoClaro;
        }
        for (int i = n; i < _linhas.Count; i++) _linhas[i].gameObject.SetActive(false);
        lista.sizeDelta = new Vector2(0, n * AlturaLinha);
    }

    private Text Linha(int i)
    {
        while (_linhas.Count <= i)
        {
            var t = UiKit.Texto(lista!.transform, "Linha" + _linhas.Count, "", UiKit.CimaEsquerda, Vector2.Zero, new Vector2(860, AlturaLinha), 17, TextAnchor.MiddleLeft);
            t.wrap = false;
            _linhas.Add(t);
        }
        var linha = _linhas[i];
        if (!linha.gameObject.activeSelf) linha.gameObject.SetActive(true);
        return linha;
    }

    /// <summary>The largest a history or map panel gets, in canvas units.</summary>
    public static readonly Vector2 TamanhoMaximo = new(940, 500);

    /// <summary>
    /// Fits a panel to the screen it opens on: at most <see cref="TamanhoMaximo"/>, centred low, under
    /// the toast box's band and inside the canvas at any window size and interface scale.
    /// </summary>
    public static Vector2 Ajustar(RectTransform? painel, Canvas? canvas)
    {
        if (painel is null || canvas is null) return TamanhoMaximo;
        var (_, tamanho) = canvas.Rect();
        var medida = new Vector2(MathF.Min(TamanhoMaximo.X, tamanho.X - 40), MathF.Min(TamanhoMaximo.Y, tamanho.Y * 0.74f - 28));
        painel.anchorMin = painel.anchorMax = new Vector2(0.5f, 0);
        painel.pivot = new Vector2(0.5f, 0);
        painel.anchoredPosition = new Vector2(0, 14);
        painel.sizeDelta = medida;
        return medida;
    }

    public static PainelMensagens Construir(CenaJogo cena, Button botao)
    {
        var p = cena.Gerentes.AddComponent<PainelMensagens>();
        var ui = UiKit.Canvas(cena.World, "UI_Mensagens", Ordem);
        UiKit.LigarTela(ui, false);
        // Where the tablet stands, clear of the toast box's band at the top.
        var caixa = UiKit.Caixa(ui.transform, "PainelMensagens", UiKit.Centro, Vector2.Zero, TamanhoMaximo, UiKit.PainelOpaco, 22);
        p.painel = caixa.GetComponent<RectTransform>();
        var painel = caixa.transform;
        UiKit.Texto(painel, "TituloMensagens", TextosGestao.TituloMensagens, UiKit.CimaEsquerda, new Vector2(24, -10), new Vector2(600, 40), 26, TextAnchor.MiddleLeft, UiKit.Destaque, true);
        UiKit.Botao(painel, "BT_FecharMensagens", "X", UiKit.CimaDireita, new Vector2(-12, -10), new Vector2(44, 36), UiKit.Vermelho, p.Fechar, 18);
        p.lista = UiKit.Rolagem(painel, "ListaMensagens", true, (24, 24, 60, 20), 0, 4);
        p.ui_mensagens = ui;
        botao.onClick.AddListener(p.Alternar);
        return p;
    }
}

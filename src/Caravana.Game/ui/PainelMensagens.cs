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
public sealed class PainelMensagens : PainelDaTecla
{
    public const int Ordem = 46;
    public const float AlturaLinha = 30f;

    public RectTransform? lista;
    private readonly List<Text> _linhas = new();
    private int _versaoMostrada = -1;

    protected override Key Tecla => Key.H;

    /// <summary>The rows as they read now, top first (tests and diagnostics).</summary>
    public IEnumerable<string> Linhas => _linhas.Where(l => l.gameObject.activeSelf).Select(l => l.text);

    protected override void Update()
    {
        base.Update();
        if (Aberto && World.Find<Alertas>() is { } alertas && alertas.Historico.Versao != _versaoMostrada) Redesenhar();
    }

    protected override void AoAbrir(Vector2 medida)
    {
        UiKit.VoltarAoInicio(lista);
        Redesenhar();
        var ultima = World.Find<Alertas>()?.Historico.Ultima;
        World.Log.Info("Message history opened; newest: " + (ultima?.texto.Replace('\n', ' ') ?? "(none)"));
    }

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
        var painel = Montar(cena, p, botao, "Mensagens", Ordem, TextosGestao.TituloMensagens);
        p.lista = UiKit.Rolagem(painel, "ListaMensagens", true, (24, 24, 60, 20), 0, 4);
        return p;
    }
}

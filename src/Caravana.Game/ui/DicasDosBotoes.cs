using System.Numerics;
using Caravana.Game.Content;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// Tips for the HUD's buttons: the pointer resting on a button for a moment shows a line saying
/// what it does (and its key), beside the pointer; moving off or pressing hides it. Timed in real
/// time, so the tips work with the park stopped.
/// </summary>
public sealed class DicasDosBotoes : Component
{
    /// <summary>Seconds the pointer rests before the tip shows.</summary>
    public const float Espera = 0.5f;
    public const int Ordem = 95;

    public GameObject? ui_dica;
    public Image? caixa;
    public Text? texto;
    private readonly List<(Button botao, string dica)> _botoes = new();
    private Button? _sobre;
    private float _tempoSobre;

    /// <summary>The tip shown now, or null.</summary>
    public string? DicaVisivel => ui_dica?.GetComponent<Canvas>() is { enabled: true } ? texto?.text : null;

    public void Registrar(Button botao, string dica) => _botoes.Add((botao, dica));

    protected override void Update()
    {
        var input = World.Input;
        var botao = input.GetMouseButton(0) || input.touchCount > 0 ? null : BotaoSob(input.mousePosition);
        if (!ReferenceEquals(botao, _sobre)) { _sobre = botao; _tempoSobre = 0f; Mostrar(null); }
        if (botao is null) return;
        _tempoSobre += World.unscaledDeltaTime;
        if (_tempoSobre >= Espera && DicaVisivel is null) Mostrar(botao);
    }

    /// <summary>The registered button under a screen pixel (bottom-left origin), drawn and reachable now.</summary>
    private Button? BotaoSob(Vector2 pixel)
    {
        foreach (var (b, _) in _botoes)
        {
            if (b.IsDestroyed || !b.isActiveAndEnabled || !b.gameObject.activeInHierarchy) continue;
            var canvas = b.gameObject.GetComponentInParent<Canvas>();
            if (canvas is null || !canvas.enabled || b.GetComponent<RectTransform>() is not { } rt) continue;
            var p = pixel / canvas.Frame.Scale;
            var (min, size) = rt.GetCanvasRect();
            if (p.X >= min.X && p.X <= min.X + size.X && p.Y >= min.Y && p.Y <= min.Y + size.Y) return b;
        }
        return null;
    }

    private void Mostrar(Button? botao)
    {
        if (ui_dica is null || caixa is null || texto is null) return;
        string? dica = null;
        foreach (var (b, d) in _botoes) if (ReferenceEquals(b, botao)) dica = d;
        // Drawn only: the tip never takes a click meant for what lies under it.
        ui_dica.GetComponent<Canvas>()!.enabled = dica is not null;
        if (dica is null || botao!.GetComponent<RectTransform>() is not { } rt) return;
        texto.text = dica;
        // Under the button when there is room, else above it; kept inside the screen.
        var canvasRect = ui_dica.GetComponent<Canvas>()!.Rect();
        var (min, size) = rt.GetCanvasRect();
        float largura = MathF.Min(520f, 24f + dica.Length * 8.4f);
        var caixaRt = caixa.GetComponent<RectTransform>()!;
        caixaRt.sizeDelta = new Vector2(largura, 34f);
        float x = Math.Clamp(min.X + size.X * 0.5f - largura * 0.5f, 4f, canvasRect.size.X - largura - 4f);
        float y = min.Y - 40f >= 4f ? min.Y - 40f : min.Y + size.Y + 6f;
        caixaRt.anchoredPosition = new Vector2(x, y);
    }

    public static DicasDosBotoes Construir(CenaJogo cena)
    {
        var d = cena.Gerentes.GetComponent<DicasDosBotoes>() ?? cena.Gerentes.AddComponent<DicasDosBotoes>();
        if (d.ui_dica is not null) return d;
        var ui = UiKit.Canvas(cena.World, "UI_Dica", Ordem);
        ui.GetComponent<Canvas>()!.enabled = false;
        ui.GetComponent<GraphicRaycaster>()!.enabled = false;
        var caixa = UiKit.Caixa(ui.transform, "CaixaDica", UiKit.BaixoEsquerda, Vector2.Zero, new Vector2(200, 34), Color.Hex(0x0B1118, 0.94f), 8);
        caixa.raycastTarget = false;
        var texto = UiKit.Texto(caixa.transform, "TextoDica", "", UiKit.Centro, Vector2.Zero, Vector2.Zero, 16);
        UiKit.Esticar(texto.gameObject.GetComponent<RectTransform>()!, 6);
        texto.raycastTarget = false;
        d.ui_dica = ui;
        d.caixa = caixa;
        d.texto = texto;
        return d;
    }
}

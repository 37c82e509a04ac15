using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// Keeps the toast box in the free strip under the top bar: right of the status panel, inside the
/// right edge, as wide as it may be up to a comfortable reading width, and tall enough for its text
/// wrapped at that width. A larger interface scale narrows the canvas, so the box wraps into more
/// lines instead of running over the status panel or cutting its text.
/// </summary>
public sealed class CaixaMensagem : Component
{
    /// <summary>Canvas units kept clear on the left (the status panel and a gap), on the right and above.</summary>
    public float livreEsquerda = 16 + 300 + 12, livreDireita = 16, topo = 80;
    public float larguraMaxima = 730;
    /// <summary>Room between the box's edge and its text.</summary>
    public float respiro = 10;

    public RectTransform? rt;
    public Text? texto;
    public Canvas? canvas;
    /// <summary>The height the message asked for; the box is never shorter.</summary>
    public float alturaMinima = 48;

    // Glyph metrics of the interface font, rounded up so an estimate errs towards a taller box.
    private const float LarguraMediaLetra = 0.5f, AlturaLinha = 1.25f;

    /// <summary>Fits the box to the canvas and its current text.</summary>
    public void Ajustar()
    {
        if (rt is null) return;
        // Over the open tablet the box keeps to the reference size as the tablet does, so it stays in
        // the band above the tablet's frame instead of growing over its header at a larger interface.
        if (canvas is not null) canvas.fitsReferenceSize = World.Find<Tablet>()?.Aberto ?? false;
        float largura = canvas?.Frame.CanvasWidth ?? 1280f;
        var (x, w, h) = Disposicao(largura, texto?.text ?? "", texto?.fontSize ?? 20);
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -topo);
        rt.sizeDelta = new Vector2(w, h);
    }

    protected override void LateUpdate() => Ajustar();

    /// <summary>Left edge, width and height of the box on a canvas this wide, for the given text.</summary>
    public (float x, float largura, float altura) Disposicao(float larguraCanvas, string mensagem, int tamanhoFonte)
    {
        float livre = MathF.Max(0, larguraCanvas - livreEsquerda - livreDireita);
        float w = MathF.Min(larguraMaxima, livre);
        // Centred on the screen when there is room, else pushed right just clear of the status panel.
        float x = Math.Clamp(larguraCanvas / 2 - w / 2, livreEsquerda, MathF.Max(livreEsquerda, larguraCanvas - livreDireita - w));
        int linhas = Linhas(mensagem, (w - 2 * respiro) / (LarguraMediaLetra * tamanhoFonte));
        float h = MathF.Max(alturaMinima, linhas * AlturaLinha * tamanhoFonte + 2 * respiro);
        return (x, w, h);
    }

    /// <summary>Lines the text takes wrapped at word boundaries, at this many letters a line.</summary>
    public static int Linhas(string mensagem, float letrasPorLinha)
    {
        int porLinha = Math.Max(1, (int)MathF.Floor(letrasPorLinha));
        int linhas = 0;
        // Walked over spans, not split: the box is laid out every frame and must not allocate.
        var resto = mensagem.AsSpan();
        while (true)
        {
            int fim = resto.IndexOf('\n');
            var paragrafo = fim < 0 ? resto : resto[..fim];
            int atual = 0;
            linhas++;
            while (paragrafo.Length > 0)
            {
                int espaco = paragrafo.IndexOf(' ');
                int n = espaco < 0 ? paragrafo.Length : espaco;
                paragrafo = espaco < 0 ? default : paragrafo[(espaco + 1)..];
                if (n == 0) continue;
                if (atual > 0 && atual + 1 + n > porLinha) { linhas++; atual = 0; }
                // A word longer than a line breaks inside itself.
                while (n > porLinha) { linhas++; n -= porLinha; }
                atual += (atual > 0 ? 1 : 0) + n;
            }
            if (fim < 0) break;
            resto = resto[(fim + 1)..];
        }
        return Math.Max(1, linhas);
    }
}
